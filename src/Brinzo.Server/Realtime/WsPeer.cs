using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Brinzo.Server.Realtime;

/// <summary>
/// One WebSocket with a single sender: anything (a room grain, a presence grain, the receive loop)
/// queues frames without waiting, and one loop writes them in the order queued. The queue is
/// bounded in bytes: a peer that falls that far behind is dropped with a close frame saying why,
/// since silently skipping a frame would break the promise of reliable, ordered delivery.
/// </summary>
internal sealed class WsPeer
{
    /// <summary>What a queued frame costs beyond its bytes (the frame record, the array header).</summary>
    private const int FrameOverhead = 64;
    public const string QueueFullReason = "send queue full";

    private readonly WebSocket _socket;
    private readonly Channel<Frame> _outgoing;
    private readonly CancellationTokenSource _closed = new();
    private readonly ILogger _log;
    private readonly long _queueLimit;
    private long _queuedBytes;
    private int _closing;
    private int _listQueued;
    private volatile bool _overflowed;
    private volatile bool _closeSent;

    private readonly record struct Frame(byte[]? Data, WebSocketMessageType Type, bool CloseAfter, bool IsList = false);

    public long Id { get; }
    public CancellationToken Closed => _closed.Token;
    public string? CloseReason { get; private set; }
    /// <summary>Bytes waiting to be written, with the per-frame overhead.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    public WsPeer(long id, WebSocket socket, long queueLimitBytes, ILogger log)
    {
        Id = id;
        _socket = socket;
        _log = log;
        _queueLimit = queueLimitBytes;
        _outgoing = Channel.CreateUnbounded<Frame>(new UnboundedChannelOptions { SingleReader = true });
    }

    public bool SendText(byte[] json) => Enqueue(new Frame(json, WebSocketMessageType.Text, false));
    public bool SendBinary(byte[] frame) => Enqueue(new Frame(frame, WebSocketMessageType.Binary, false));

    /// <summary>Queues a room list unless one is still waiting to go out; false then (or when closing).</summary>
    public bool SendList(byte[] json)
    {
        if (Interlocked.CompareExchange(ref _listQueued, 1, 0) != 0) return false;
        if (Enqueue(new Frame(json, WebSocketMessageType.Text, false, IsList: true))) return true;
        Volatile.Write(ref _listQueued, 0);
        return false;
    }

    /// <summary>Sends a last text frame, then closes the socket.</summary>
    public void SendTextAndClose(byte[] json, string reason)
    {
        CloseReason ??= reason;
        if (!Enqueue(new Frame(json, WebSocketMessageType.Text, true))) Abort(reason);
    }

    /// <summary>Closes the socket with a close frame once what is queued has gone out.</summary>
    public void Close(string reason)
    {
        CloseReason ??= reason;
        if (!Enqueue(new Frame(null, WebSocketMessageType.Close, true))) Abort(reason);
    }

    private bool Enqueue(Frame f)
    {
        if (Volatile.Read(ref _closing) != 0) return false;
        long size = (f.Data?.Length ?? 0) + FrameOverhead;
        if (Interlocked.Add(ref _queuedBytes, size) > _queueLimit && !f.CloseAfter)
        {
            Interlocked.Add(ref _queuedBytes, -size);
            Overflow();
            return false;
        }
        if (_outgoing.Writer.TryWrite(f)) return true;
        Interlocked.Add(ref _queuedBytes, -size);
        return false;
    }

    /// <summary>
    /// The reader is too slow: what is queued is dropped and a close frame with the reason follows
    /// the frame being written now. A reader that does not even take that is cut off shortly after.
    /// </summary>
    private void Overflow()
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        CloseReason ??= QueueFullReason;
        _overflowed = true;
        _outgoing.Writer.TryComplete();
        // The close waits behind the frame being written, which waits for the reader; the queue is
        // empty by then, so the wait costs nothing but the socket.
        try { _closed.CancelAfter(TimeSpan.FromSeconds(10)); } catch (ObjectDisposedException) { }
    }

    public void Abort(string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0 && !_overflowed) return;
        CloseReason ??= reason;
        _outgoing.Writer.TryComplete();
        try { _closed.Cancel(); } catch (ObjectDisposedException) { }
        _socket.Abort();
    }

    public async Task SendLoopAsync()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_closed.Token).ConfigureAwait(false))
            {
                while (!_overflowed && reader.TryRead(out var f))
                {
                    if (f.Data != null) await _socket.SendAsync(f.Data, f.Type, true, _closed.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _queuedBytes, -((f.Data?.Length ?? 0) + FrameOverhead));
                    if (f.IsList) Volatile.Write(ref _listQueued, 0);
                    if (f.CloseAfter)
                    {
                        Interlocked.Exchange(ref _closing, 1);
                        var status = f.Data == null ? WebSocketCloseStatus.NormalClosure : WebSocketCloseStatus.PolicyViolation;
                        await CloseOutputAsync(status).ConfigureAwait(false);
                        return;
                    }
                }
                if (_overflowed)
                {
                    while (reader.TryRead(out _)) { }
                    Interlocked.Exchange(ref _queuedBytes, 0);
                    await CloseOutputAsync(WebSocketCloseStatus.PolicyViolation).ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (Exception e) { _log.LogWarning("Send loop of connection {Id} failed: {Error}", Id, e.Message); }
        if (!_closeSent) Abort(CloseReason ?? "send loop ended");
    }

    private async Task CloseOutputAsync(WebSocketCloseStatus status)
    {
        await _socket.CloseOutputAsync(status, CloseReason, _closed.Token).ConfigureAwait(false);
        // Dropping the socket now could reset the connection before the client reads the close;
        // give it a moment to answer. A slow reader has the sockets' buffers to read before it.
        _closeSent = true;
        _closed.CancelAfter(TimeSpan.FromSeconds(_overflowed ? 10 : 2));
    }

    /// <summary>Lets the queued frames go out and the close be answered (each for a bounded time), then drops the socket.</summary>
    public async Task FinishAsync(Task sendLoop)
    {
        _outgoing.Writer.TryComplete();
        await Task.WhenAny(sendLoop, Task.Delay(TimeSpan.FromSeconds(_overflowed ? 10 : 2))).ConfigureAwait(false);
        if (_closeSent)
        {
            var buf = new byte[256];
            try
            {
                while (_socket.State is WebSocketState.CloseSent)
                    if ((await _socket.ReceiveAsync(buf, _closed.Token).ConfigureAwait(false)).MessageType == WebSocketMessageType.Close) break;
            }
            catch (Exception) { }
        }
        Abort(CloseReason ?? "connection ended");
        await sendLoop.ConfigureAwait(false);
    }

    /// <summary>
    /// Receives one whole message. Small messages (the usual case) land in the caller's buffer;
    /// a larger one is assembled in a pooled buffer. Returns null when the socket closed or the
    /// message is over the limit. A close from the client is answered with a close once what is
    /// queued has gone out.
    /// </summary>
    public async ValueTask<Received?> ReceiveAsync(byte[] small, int maxSize)
    {
        int count = 0;
        byte[] buffer = small;
        bool rented = false;
        try
        {
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (buffer.Length >= maxSize) { Abort("message too large"); return null; }
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(maxSize, buffer.Length * 4));
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    if (rented) ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger; rented = true;
                }
                var r = await _socket.ReceiveAsync(buffer.AsMemory(count), _closed.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) { Close("closed by client"); return null; }
                count += r.Count;
                if (count > maxSize) { Abort("message too large"); return null; }
                if (r.EndOfMessage)
                {
                    var data = buffer.AsSpan(0, count).ToArray();
                    return new Received(data, r.MessageType == WebSocketMessageType.Binary);
                }
            }
        }
        catch (OperationCanceledException) { return null; }
        catch (WebSocketException) { Abort("connection lost"); return null; }
        finally { if (rented) ArrayPool<byte>.Shared.Return(buffer); }
    }

    public readonly record struct Received(byte[] Data, bool Binary);
}
