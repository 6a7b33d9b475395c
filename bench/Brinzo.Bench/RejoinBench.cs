using System.Diagnostics;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.EndToEnd.Tests;
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Server;

namespace Brinzo.Bench;

/// <summary>
/// The way back into a match after a network cut: the real server on loopback, two headless
/// devices in a staked match, and a TCP proxy in front of one that resets its sockets and refuses
/// new ones until the device has seen the drop. Timed from the moment the proxy takes connections
/// again to the device holding the room's board (its position taken, the match going on), over
/// many cuts of one match.
/// </summary>
public static class RejoinBench
{
    public static int Run(string[] args)
    {
        int cuts = args.SkipWhile(a => a != "--cuts").Skip(1).Select(int.Parse).FirstOrDefault(100);
        return RunAsync(cuts).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int cuts)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "brinzo-rejoin-bench", Guid.NewGuid().ToString("N"))).FullName;
        await using var server = await BrinzoServer.StartAsync(new BrinzoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Db = Path.Combine(folder, "server.db"),
            Settings = new ServerSettings { PasswordIterations = 1000, PaymentProvider = "sandbox" }.WithRaisedLimits(),
            Logging = _ => { },
        });
        await using var proxy = new CuttingProxy(server.Address);
        var host = new HeadlessHost();
        var cut = NewDevice(host, folder, "cut", 1, server.Address, proxy.Address);
        var other = NewDevice(host, folder, "other", 2, server.Address, server.Address);
        var both = new[] { cut, other };
        foreach (var (d, m) in both) using (d.Enter()) m.Login();
        Until(host, () => both.All(x => x.M.isInLobby && x.D.Global<GameManager>().Player.logged && x.D.Global<GameManager>().Components.controlAvatars != null), "both logged in", 60);
        foreach (var (d, m) in both)
            using (d.Enter())
            {
                var choice = MatchChoice.Instance();
                (choice.mode, choice.type, choice.payoutCoins, choice.JoinedByID) = (MyGameMode.Quick, MyGameType.TwoPlayer, StaticStrings.bidValues[0], false);
                ((ControlAvatars)d.Global<GameManager>().Components.controlAvatars!).reset();
                m.JoinRoomAndStartGame();
            }
        Until(host, () => both.All(x => Gui(x.D) is { AllPlayersReady: true }), "the match started", 120);

        var times = new List<double>();
        var back = cut.M.Realtime.Return;
        for (int i = 0; i < cuts; i++)
        {
            proxy.Refusing = true;
            proxy.Cut();
            Until(host, () => back.Room != null, "the device saw the drop", 30);
            proxy.Refusing = false;
            var sw = Stopwatch.StartNew();
            Until(host, () => back.Room == null, "the device was back on the match's board", 30);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (Gui(cut.D) is not { FinishWindowActive: false }) { Console.Error.WriteLine("the match ended before the cuts did"); break; }
        }
        times.Sort();
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        Console.WriteLine($"rejoin cuts={times.Count} p50_ms={F(P(0.5))} p99_ms={F(P(0.99))} max_ms={F(times[^1])}");
        foreach (var (d, _) in both) d.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    private static GameGUIController? Gui(Device d) => d.Scenes.Find("GameGui")?.GetComponent<GameGUIController>();

    private static (Device D, PlayFabManager M) NewDevice(HeadlessHost host, string folder, string name, int seed, Uri server, Uri realtime)
    {
        var root = Path.Combine(folder, name);
        var d = host.Add(new Device(new DeviceOptions { Name = name, Seed = seed, ConfigDir = Path.Combine(root, "config"), DataDir = Path.Combine(root, "data") }));
        using var _ = d.Enter();
        GameSceneRegistry.Register(d);
        Brinzo.Game.Scenes.PersistentDialogsBuilder.Install(d);
        BackendServices.Install(d, server);
        var m = PlayFabManager.Create(d);
        m.Realtime.EnableOnline(realtime);
        // Nobody plays: the room's clock passes the turns, and the match lasts as long as the cuts.
        return (d, m);
    }

    private static void Until(HeadlessHost host, Func<bool> done, string what, double wallSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException("never happened: " + what);
            host.Step();
            Thread.Yield();
        }
    }
}
