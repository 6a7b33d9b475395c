using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Brinzo.Platform.Realtime;

/// <summary>
/// A client WebSocket with one receive loop and one send loop. Received messages and the close
/// are handed to the owner from the network thread; the owner queues them for its main thread.
/// </summary>
internal sealed class WsTransport
{
    private const int MaxMessage = 1 << 20;
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// Holds messages queued before the socket opens, so the client can queue its auth request
    /// right after Start. With one reader, no two sends overlap on the socket.
    /// </summary>
    private readonly Channel<(byte[] Data, WebSocketMessageType Type)> _outgoing =
        Channel.CreateUnbounded<(byte[], WebSocketMessageType)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cts = new();
    private readonly Action<byte[], bool> _onMessage;
    private readonly Action<Exception?, bool> _onClosed;
    private int _closed;

    /// <param name="onMessage">(data, binary) for each whole message.</param>
    /// <param name="onClosed">(error, connected) once, when the socket is gone; connected tells whether it ever opened.</param>
    public WsTransport(Action<byte[], bool> onMessage, Action<Exception?, bool> onClosed)
    {
        _onMessage = onMessage;
        _onClosed = onClosed;
        _ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        _ws.Options.KeepAliveTimeout = TimeSpan.FromSeconds(30);
    }

    /// <param name="connectTimeout">how long the socket may take to open; unset, as long as the system lets it</param>
    public void Start(Uri uri, TimeSpan? connectTimeout = null) => _ = RunAsync(uri, connectTimeout);

    private async Task RunAsync(Uri uri, TimeSpan? connectTimeout)
    {
        bool opened = false;
        Exception? error = null;
        try
        {
            using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token))
            {
                if (connectTimeout is { } limit) connecting.CancelAfter(limit);
                try { await _ws.ConnectAsync(uri, connecting.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!_cts.IsCancellationRequested) { throw new TimeoutException($"{uri} did not open in time"); }
            }
            opened = true;
            var sending = SendLoopAsync();
            await ReceiveLoopAsync().ConfigureAwait(false);
            _outgoing.Writer.TryComplete();
            await sending.ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { error = e; }
        finally
        {
            Interlocked.Exchange(ref _closed, 1);
            _outgoing.Writer.TryComplete();
            _ws.Abort();
            _onClosed(error, opened);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[4096];
        var assembly = new ArrayBufferWriter<byte>();
        while (true)
        {
            var r = await _ws.ReceiveAsync(buffer.AsMemory(), _cts.Token).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return;
            if (r.EndOfMessage && assembly.WrittenCount == 0)
            {
                // Copied because the next receive overwrites the buffer.
                _onMessage(buffer.AsSpan(0, r.Count).ToArray(), r.MessageType == WebSocketMessageType.Binary);
                continue;
            }
            assembly.Write(buffer.AsSpan(0, r.Count));
            // Checked after each chunk: exactly 1,048,576 assembled bytes pass, one more ends the
            // connection with an error.
            if (assembly.WrittenCount > MaxMessage) throw new WebSocketException("Message over the size limit");
            if (r.EndOfMessage)
            {
                _onMessage(assembly.WrittenSpan.ToArray(), r.MessageType == WebSocketMessageType.Binary);
                assembly.Clear();
            }
        }
    }

    private async Task SendLoopAsync()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_cts.Token).ConfigureAwait(false))
                while (reader.TryRead(out var f))
                    await _ws.SendAsync(f.Data, f.Type, true, _cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { Close(); }
    }

    /// <summary>
    /// True means queued, not sent.
    /// </summary>
    public bool SendText(byte[] json) => Volatile.Read(ref _closed) == 0 && _outgoing.Writer.TryWrite((json, WebSocketMessageType.Text));
    public bool SendBinary(byte[] frame) => Volatile.Read(ref _closed) == 0 && _outgoing.Writer.TryWrite((frame, WebSocketMessageType.Binary));

    /// <summary>Drops the connection at once; the close callback follows from the network thread.</summary>
    public void Close()
    {
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }
}
