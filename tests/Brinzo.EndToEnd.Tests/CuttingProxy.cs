using System.Net;
using System.Net.Sockets;

namespace Brinzo.EndToEnd.Tests;

/// <summary>
/// A TCP proxy on loopback between devices and a server: <see cref="Cut"/> resets every
/// connection through it at once (an RST both ways, as a lost network or a dead router gives),
/// and while <see cref="Refusing"/> new connections are reset as they come.
/// </summary>
public sealed class CuttingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<(TcpClient Device, TcpClient Server)> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private int _refused;

    /// <summary>Where connections go on to; a test may move it (to another node of a cluster).</summary>
    public Uri Target { get; set; }
    public bool Refusing { get; set; }
    /// <summary>Connections reset on arrival so far.</summary>
    public int Refused => Volatile.Read(ref _refused);
    public Uri Address { get; }

    public CuttingProxy(Uri target)
    {
        Target = target;
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _accepting = AcceptAsync();
    }

    /// <summary>Resets every connection through the proxy.</summary>
    public void Cut()
    {
        List<(TcpClient, TcpClient)> open;
        lock (_open) { open = _open.ToList(); _open.Clear(); }
        foreach (var (a, b) in open) { Reset(a); Reset(b); }
    }

    private static void Reset(TcpClient c)
    {
        try { c.Client.LingerState = new LingerOption(true, 0); c.Client.Close(); }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient device;
            try { device = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (Refusing) { Interlocked.Increment(ref _refused); Reset(device); continue; }
            _ = Task.Run(() => PairAsync(device));
        }
    }

    private async Task PairAsync(TcpClient device)
    {
        // Small frames pass at once, as without the proxy (Nagle and delayed acks would add 40 ms).
        device.NoDelay = true;
        var server = new TcpClient { NoDelay = true };
        try { await server.ConnectAsync(Target.Host, Target.Port, _stop.Token); }
        catch (Exception) { Reset(device); return; }
        lock (_open) _open.Add((device, server));
        var a = PumpAsync(device, server);
        var b = PumpAsync(server, device);
        await Task.WhenAny(a, b);
        Reset(device); Reset(server);
        lock (_open) _open.Remove((device, server));
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var src = from.GetStream();
            var dst = to.GetStream();
            while (true)
            {
                int n = await src.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                await dst.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        try { await _accepting; } catch (Exception) { }
    }
}
