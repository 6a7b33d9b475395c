/*
 * Checks when the connection-lost dialog opens at start, by installing the whole app on a device
 * whose host reports the network as up or down. Only a remote server together with a missing
 * network may open it; a loopback address or no server at all must not.
 */
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Menu;

namespace Brinzo.Game.Tests.Menu;

public class NoNetworkTests
{
    /// <summary>A host whose network is up or down as the case needs.</summary>
    private sealed class HostWithNetwork(bool up) : IHostServices
    {
        /// <summary>
        /// Everything but HasNetwork is passed on to the ordinary headless services, so the network
        /// state is the one thing that differs.
        /// </summary>
        private readonly HeadlessServices _inner = new();
        public string Clipboard { get => _inner.Clipboard; set => _inner.Clipboard = value; }
        public void OpenUrl(string url) => _inner.OpenUrl(url);
        public void CaptureScreen(string path) => _inner.CaptureScreen(path);
        public void Quit() => _inner.Quit();
        public void Vibrate() => _inner.Vibrate();
        public bool IsHeadless => true;
        public bool HasNetwork => up;
    }

    [Theory]
    [InlineData("https://games.example.org/", false, true)]
    [InlineData("https://games.example.org/", true, false)]
    [InlineData("http://127.0.0.1:5000/", false, false)] // the shared server of this machine needs no network
    [InlineData(null, false, false)] // offline play needs none either
    public void The_connection_lost_dialog_opens_at_start_when_a_remote_server_cannot_be_reached(string? server, bool network, bool shown)
    {
        var host = new HeadlessHost();
        using var d = host.Add(new Device(new DeviceOptions { Seed = 5, Host = new HostWithNetwork(network) }));
        // The address must be set before Install, since the app decides at start whether it needs
        // the network. With null it is left untouched, which is the offline case.
        if (server != null) d.Global<RealtimeSession.OnlineAddress>().Server = new Uri(server);
        using (d.Enter()) GameApp.Install(d);
        host.Step(2);
        var lost = d.Global<GameManager>().Components.connectionLost!;
        Assert.Equal(shown, lost.IsShown);
        // The reason is compared only when the dialog is open.
        if (shown) Assert.Equal(ConnectionLostController.NoNetworkText, lost.Reason);
    }
}
