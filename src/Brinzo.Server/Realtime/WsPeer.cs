using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Brinzo.Server.Realtime;

/// <summary>
/// One WebSocket with a single sender: anything (a room grain, a presence grain, the receive loop)
/// queues frames without waiting, and one loop writes them in the order queued. A peer that
/// falls too far behind is dropped rather than letting its queue grow without bound, since
/// silently skipping a frame would break the promise of reliable, ordered delivery.
/// </summary>
internal sealed class WsPeer
{
    private readonly WebSocket _socket;
    private readonly Channel<Frame> _outgoing;
    private readonly CancellationTokenSource _closed = new();
    private readonly ILogger _log;
    private int _closing;

    private readonly record struct Frame(byte[]? Data, WebSocketMessageType Type, bool CloseAfter);

    public long Id { get; }
    public CancellationToken Closed => _closed.Token;
    public string? CloseReason { get; private set; }

    public WsPeer(long id, WebSocket socket, int queueLimit, ILogger log)
    {
        Id = id;
        _socket = socket;
        _log = log;
        _outgoing = Channel.CreateBounded<Frame>(new BoundedChannelOptions(queueLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public bool SendText(byte[] json) => Enqueue(new Frame(json, WebSocketMessageType.Text, false));
    public bool SendBinary(byte[] frame) => Enqueue(new Frame(frame, WebSocketMessageType.Binary, false));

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
        if (_outgoing.Writer.TryWrite(f)) return true;
        Abort("send queue full");
        return false;
    }

    public void Abort(string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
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
                while (reader.TryRead(out var f))
                {
                    if (f.Data != null) await _socket.SendAsync(f.Data, f.Type, true, _closed.Token).ConfigureAwait(false);
                    if (f.CloseAfter)
                    {
                        Interlocked.Exchange(ref _closing, 1);
                        var status = f.Data == null ? WebSocketCloseStatus.NormalClosure : WebSocketCloseStatus.PolicyViolation;
                        await _socket.CloseOutputAsync(status, CloseReason, _closed.Token).ConfigureAwait(false);
                        // Dropping the socket now could reset the connection before the client
                        // reads the close; give it a moment to answer.
                        _closeSent = true;
                        _closed.CancelAfter(TimeSpan.FromSeconds(2));
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (Exception e) { _log.LogWarning("Send loop of connection {Id} failed: {Error}", Id, e.Message); }
        if (!_closeSent) Abort(CloseReason ?? "send loop ended");
    }

    private volatile bool _closeSent;

    /// <summary>Lets the queued frames go out and the close be answered (each for a bounded time), then drops the socket.</summary>
    public async Task FinishAsync(Task sendLoop)
    {
        _outgoing.Writer.TryComplete();
        await Task.WhenAny(sendLoop, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false);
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
    /// message is over the limit.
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
                if (r.MessageType == WebSocketMessageType.Close) { Abort("closed by client"); return null; }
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
