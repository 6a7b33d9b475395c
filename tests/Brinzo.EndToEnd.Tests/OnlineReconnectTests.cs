using System.Net;
using System.Net.Sockets;
using Brinzo.Game.Account;
using Brinzo.Platform.Realtime;

namespace Brinzo.EndToEnd.Tests;

public sealed class OnlineReconnectTests
{
    [Fact]
    public async Task A_lost_realtime_connection_retries_after_1_s_doubling_to_60_s_and_fetches_a_fresh_token_after_a_refusal()
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.Login(1, seed: 900)[0];
        var real = d.Manager.Realtime.RealtimeServer!;
        // A port nothing listens on: the server is gone.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var gone = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}");
        probe.Stop();

        // The same player logging in elsewhere drops this device's connection.
        var taker = new RealtimeClient();
        taker.Connect(real, PlayFabManager.AppVersion, AuthenticationValues.Custom(d.Manager.PlayFabId, d.Manager.authToken!));
        d.Manager.Realtime.RealtimeServer = gone;
        // The taker connects in real time, which a loaded machine can stretch over many quick frames.
        h.Until(() => d.Room.Inner.State == ClientState.Disconnected, "the device was dropped", 120);
        double dropped = h.Host.VirtualTime;
        h.Host.FrameTime = 0.05f;

        var attempts = new List<double>();
        string? refusedWith = null;
        bool wasDown = true;
        void Watch()
        {
            bool down = d.Room.Inner.State == ClientState.Disconnected;
            if (wasDown && !down) attempts.Add(h.Host.VirtualTime);
            wasDown = down;
            // Seven attempts find nobody; then the server is back but the device's token is stale.
            if (attempts.Count == 7 && d.Manager.Realtime.RealtimeServer == gone && down)
            {
                d.Manager.Realtime.RealtimeServer = real;
                d.Manager.authToken = refusedWith = "stale";
            }
        }
        h.Until(() => { Watch(); return d.Online; }, "the device was back in the lobby", 400);
        taker.Disconnect();

        double[] expected = [1, 2, 4, 8, 16, 32, 60, 60, 60];
        var gaps = attempts.Prepend(dropped).Zip(attempts, (x, y) => y - x).ToArray();
        Assert.Equal(expected.Length, gaps.Length);
        // Each gap is the wait plus a few frames to notice the failure (and to fetch the token).
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.5);
        Assert.Equal("stale", refusedWith);
        Assert.NotEqual("stale", d.Manager.authToken);
        Assert.Equal(1f, d.Manager.Realtime.reconnectDelay);
    }
}
