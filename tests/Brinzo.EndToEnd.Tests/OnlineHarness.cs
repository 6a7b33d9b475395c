using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Game.Ludo;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Server;

namespace Brinzo.EndToEnd.Tests;

/// <summary>One copy of the game logged in as a guest against the real server, online, with a
/// waiting room and its local seat played unattended.</summary>
public sealed class OnlineDevice
{
    public Device Device { get; }
    /// <summary>The device's current manager: a switch of user replaces the one made here, and
    /// the host must wait for the new one's replies too.</summary>
    public PlayFabManager Manager => Device.Global<GameManager>().Components.playfabManager as PlayFabManager ?? _first;
    private readonly PlayFabManager _first;
    /// <summary>The first screen's waiting room.</summary>
    public ControlAvatars WaitingRoom => (ControlAvatars)Gm.Components.controlAvatars!;
    /// <summary>Board hash after every move started on this device, in order.</summary>
    public List<ulong> Hashes { get; } = new();
    public bool Ended;
    private LudoGameController? _watched;

    /// <param name="realClock">the device's wall clock; null follows its game clock</param>
    /// <param name="server">the node the device talks to; the harness's first unless given</param>
    /// <param name="realtime">where its realtime and chat connections go (a proxy); its server unless given</param>
    public OnlineDevice(OnlineHarness h, string name, int seed, Func<double>? realClock = null, Uri? server = null, Uri? realtime = null)
    {
        server ??= h.Address;
        var root = Path.Combine(h.Folder, name);
        Device = new Device(new DeviceOptions { Name = name, Seed = seed, ConfigDir = Path.Combine(root, "config"), DataDir = Path.Combine(root, "data"), RealClock = realClock });
        h.Host.Add(Device);
        using var _ = Device.Enter();
        GameSceneRegistry.Register(Device);
        BackendServices.Install(Device, server);
        _first = PlayFabManager.Create(Device);
        var device = Device;
        Faults = new FaultyRealtime(() => device.Clock.UnscaledTime) { Ledger = h.Ledger };
        _first.Realtime.Room = new RoomClient(Faults);
        _first.Realtime.EnableOnline(realtime ?? server);
        _first.Node.AddComponent<OnlineAutoplay>();
        MatchTrace.Of(Device).End += () => Ended = true;
        MatchTrace.Of(Device).Throw += (p, v) => Throws.Add((p, v));
    }

    /// <summary>Every throw this device's board took in its current match: (participant, value).</summary>
    public List<(int Participant, int Value)> Throws { get; } = new();

    public GameManager Gm => Device.Global<GameManager>();
    public RoomClient Room => Manager.Realtime.Room!;
    /// <summary>The failures this device's realtime connection is put through.</summary>
    public FaultyRealtime Faults { get; }
    public GameGUIController? Gui => Device.Scenes.Find("GameGui")?.GetComponent<GameGUIController>();

    public void Run(Action<PlayFabManager> a) { using (Device.Enter()) a(Manager); }

    /// <summary>Watches the board of the current game scene.</summary>
    public void Watch()
    {
        if (Gm.Match.miniGame is LudoGameController lc && lc != _watched)
        {
            _watched = lc;
            Throws.Clear(); // a new match
            lc.MoveStarted += (_, _) => { if (lc.Board is { } b) Hashes.Add(b.Hash()); };
        }
    }

    public bool Online => Manager.isInLobby && Manager.isInMaster;
}

/// <summary>The wall clock plus an offset a test moves on.</summary>
public sealed class ShiftedClock : TimeProvider
{
    private long _offsetTicks;
    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
}

/// <summary>The real server on loopback with a SQLite file, and devices on one headless host
/// that lets the network land before the clock moves.</summary>
public sealed class OnlineHarness : IAsyncDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "brinzo-e2e", Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; } = new() { SettleTimeout = TimeSpan.FromSeconds(2) };
    public NetLedger Ledger { get; } = new();
    public List<OnlineDevice> Devices { get; } = new();
    public Uri Address => _address!;

    /// <summary>What the server holds of a player's economy keys.</summary>
    public Task<Dictionary<string, string>> EconomyOfAsync(string playFabId) =>
        Db.ReadAsync(c => Brinzo.Server.Storage.LedgerStore.ReadAsync(c, null, playFabId));
    /// <summary>The server's store of players and their records.</summary>
    public Brinzo.Server.Storage.PlayerDataStore Store =>
        (Brinzo.Server.Storage.PlayerDataStore)_server!.Services.GetService(typeof(Brinzo.Server.Storage.PlayerDataStore))!;
    /// <summary>The server's database: the running server's, or the file itself while the server
    /// runs as a process of its own.</summary>
    public Brinzo.Server.Storage.IDb Db => _server != null
        ? (Brinzo.Server.Storage.IDb)_server.Services.GetService(typeof(Brinzo.Server.Storage.IDb))!
        : _fileDb ??= Brinzo.Server.Storage.DbFactory.Create(Path.Combine(Folder, "server.db"));
    private Brinzo.Server.Storage.IDb? _fileDb;
    private ServerProcess? _process;

    /// <summary>Title data as the operator sets it.</summary>
    public Task SetTitleDataAsync(params (string Key, string Value)[] values) =>
        Db.WriteAsync(async (c, tx) =>
        {
            foreach (var (k, v) in values)
                await Brinzo.Server.Storage.Sql.ExecAsync(c, tx, "INSERT INTO title_data (data_key, data_value) VALUES (@k, @v) ON CONFLICT (data_key) DO UPDATE SET data_value = excluded.data_value", ("@k", k), ("@v", v));
            return 0;
        });

    /// <summary>A player's "Wins" as the server counted them (null when he has none).</summary>
    public Task<long?> WinsOfAsync(string playFabId) =>
        Db.ReadAsync(async c => await Brinzo.Server.Storage.Sql.ScalarAsync(c, null, "SELECT stat_value FROM statistics WHERE player_id = @p AND stat_name = 'Wins'", ("@p", playFabId))
            is { } v ? Convert.ToInt64(v) : (long?)null);

    /// <summary>Why the refereed matches were void, if they were ("" for a match paid by its placings).</summary>
    public Task<List<string>> MatchNotesAsync() =>
        Db.ReadAsync(c => Brinzo.Server.Storage.Sql.QueryAsync(c, null, "SELECT kind || ': ' || setup FROM matches", r => r.GetString(0)));

    /// <summary>The places the server gave in its refereed matches: "player: place", settled or not.</summary>
    public Task<List<string>> PlacesAsync() =>
        Db.ReadAsync(c => Brinzo.Server.Storage.Sql.QueryAsync(c, null,
            "SELECT mp.player_id || ': ' || COALESCE(mp.place, -1) || CASE WHEN m.settled_ms IS NULL THEN ' (unsettled)' ELSE '' END FROM match_players mp JOIN matches m ON m.id = mp.match_id", r => r.GetString(0)));

    private BrinzoServerHandle? _server;
    private Uri? _address;
    private string? _db;
    private readonly List<BrinzoServerHandle> _nodes = new();

    // Membership that finds a killed node dead within seconds rather than minutes.
    private static readonly string[] ClusterArgs =
    [
        "--Realtime:ProbeTimeoutSeconds=1", "--Realtime:MissedProbesLimit=2", "--Realtime:TableRefreshSeconds=2",
        "--Realtime:IAmAliveSeconds=5", "--Realtime:DeathVoteExpirationSeconds=30",
        // A loaded machine can keep a live node from answering the console within the usual 2 s.
        "--Realtime:NodeAnswerSeconds=20",
    ];

    /// <summary>Nodes of one cluster on a fresh PostgreSQL database of the test run; the first is
    /// the harness's server (its database is what the harness reads).</summary>
    /// <param name="nodeArgs">settings of node i beside the cluster's own</param>
    public static async Task<OnlineHarness> StartClusterAsync(int nodes, Func<int, string[]>? nodeArgs = null)
    {
        var h = new OnlineHarness();
        Directory.CreateDirectory(h.Folder);
        h._db = Brinzo.Server.Tests.Fixtures.PostgresCluster.Shared.NewDatabase();
        for (int i = 0; i < nodes; i++) h._nodes.Add(await h.StartNodeAsync(nodeArgs?.Invoke(i) ?? []));
        h._server = h._nodes[0];
        h._address = h._server.Address;
        h.Host.SettleChecks.Add(h.Quiet);
        return h;
    }

    /// <summary>The connection string of the cluster's database (for the server's own commands).</summary>
    public string ClusterDatabase => _db!;

    /// <summary>The services of the harness's server (the first node).</summary>
    public IServiceProvider Services => _server!.Services;

    /// <summary>The bound address of each node started in this process.</summary>
    public IReadOnlyList<Uri> Nodes => _nodes.Select(n => n.Address).ToList();

    /// <summary>The in-process nodes as handles (to drain, stop or read one).</summary>
    public IReadOnlyList<BrinzoServerHandle> NodeHandles => _nodes;

    private Task<BrinzoServerHandle> StartNodeAsync(string[] extra, string urls = "http://127.0.0.1:0") => BrinzoServer.StartAsync(new BrinzoServerOptions
    {
        Urls = urls,
        Db = _db!,
        Settings = new ServerSettings { PasswordIterations = 1000, PaymentProvider = "sandbox" }.WithRaisedLimits(),
        Args = [.. ClusterArgs, .. extra],
        Logging = _ => { },
    });

    /// <summary>Node i stopped (it drained, say) comes back as a new node at the same address.</summary>
    public async Task RestartNodeAsync(int i)
    {
        var old = _nodes[i];
        var urls = "http://" + old.Address.Authority;
        await old.DisposeAsync();
        var fresh = await StartNodeAsync([], urls);
        _nodes[i] = fresh;
        if (i == 0) _server = fresh;
    }

    /// <summary>A node of the cluster in a process of its own, for a test to kill.</summary>
    public async Task<NodeProcess> StartNodeProcessAsync()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Brinzo.Server.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", _db!, "--Brinzo:PasswordIterations=1000" }.Concat(ClusterArgs)) psi.ArgumentList.Add(a);
        var p = System.Diagnostics.Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        while (true)
        {
            string? line;
            try { line = await p.StandardOutput.ReadLineAsync(cts.Token); }
            catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the node process never printed its address within 120 s"); }
            if (line is null) throw new InvalidOperationException("the node process exited before listening");
            var m = System.Text.RegularExpressions.Regex.Match(line, @"listening on (\S+)");
            if (!m.Success) continue;
            _ = p.StandardOutput.ReadToEndAsync();
            var node = new NodeProcess(p, new Uri(m.Groups[1].Value));
            _processes.Add(node);
            return node;
        }
    }

    private readonly List<NodeProcess> _processes = new();

    /// <summary>The server goes away (its connections close).</summary>
    public async Task StopServerAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        _server = null;
    }

    /// <summary>The server comes back at the same address on the same database.</summary>
    public async Task RestartServerAsync()
    {
        await StopServerAsync();
        _server = await StartServer(Folder, "http://" + _address!.Authority, Clock);
    }

    /// <summary>The server process dies at once (SIGKILL): nothing of it runs on.</summary>
    public async Task KillServerProcessAsync()
    {
        if (_process == null) throw new InvalidOperationException("the server runs in this process");
        await _process.DisposeAsync();
        _process = null;
    }

    /// <summary>A new server process on the same database and address.</summary>
    public async Task StartServerProcessAsync()
    {
        if (_process != null) throw new InvalidOperationException("the server process still runs");
        _process = await ServerProcess.StartAsync(Path.Combine(Folder, "server.db"), "http://" + _address!.Authority);
    }

    /// <summary>The server's clock: the wall clock, moved on by hand where a test needs a turn's time to run out.</summary>
    public ShiftedClock Clock { get; } = new();

    private static Task<BrinzoServerHandle> StartServer(string folder, string urls, TimeProvider? clock = null, string[]? args = null) => BrinzoServer.StartAsync(new BrinzoServerOptions
    {
        Urls = urls,
        Clock = clock,
        Args = args ?? [],
        Db = Path.Combine(folder, "server.db"),
        Settings = new ServerSettings { PasswordIterations = 1000, PaymentProvider = "sandbox" }.WithRaisedLimits(),
        Logging = _ => { },
    });

    /// <param name="ownProcess">the server runs as a process of its own, which the test can kill</param>
    /// <param name="serverArgs">settings of the in-process server ("--Realtime:MaxWatchers=1")</param>
    public static async Task<OnlineHarness> StartAsync(bool ownProcess = false, string[]? serverArgs = null)
    {
        var h = new OnlineHarness();
        Directory.CreateDirectory(h.Folder);
        if (ownProcess)
        {
            h._process = await ServerProcess.StartAsync(Path.Combine(h.Folder, "server.db"), "http://127.0.0.1:0");
            h._address = h._process.Address;
        }
        else
        {
            h._server = await StartServer(h.Folder, "http://127.0.0.1:0", h.Clock, serverArgs);
            h._address = h._server.Address;
        }
        h.Host.SettleChecks.Add(h.Quiet);
        return h;
    }

    private bool Quiet()
    {
        foreach (var d in Devices)
        {
            if (d.Manager.Realtime.Room is { ReplyPending: true }) return false;
            if (d.Manager.chatClient is { } c && c.State is Brinzo.Platform.Chat.ChatState.Connecting or Brinzo.Platform.Chat.ChatState.Authenticating && !c.HasQueued) return false;
        }
        int outstanding = Ledger.Outstanding;
        if (outstanding <= 0) return true;
        foreach (var d in Devices) if (d.Manager.Realtime.Room?.Inner.HasQueued == true || d.Manager.chatClient?.HasQueued == true) return true;
        // A count that stops moving was off (a receiver left as the message went out): forget it
        // rather than stall every frame.
        if (outstanding != _lastOutstanding) { _lastOutstanding = outstanding; _stuckSince.Restart(); return false; }
        if (_stuckSince.ElapsedMilliseconds < 250) return false;
        Ledger.Reset();
        _lastOutstanding = 0;
        return true;
    }

    private int _lastOutstanding;
    private readonly System.Diagnostics.Stopwatch _stuckSince = System.Diagnostics.Stopwatch.StartNew();

    public OnlineDevice AddDevice(string name, int seed, Func<double>? realClock = null, Uri? server = null, Uri? realtime = null)
    {
        var d = new OnlineDevice(this, name, seed, realClock, server, realtime);
        Devices.Add(d);
        return d;
    }

    /// <summary>Devices logged in as guests and connected to the realtime service.</summary>
    /// <param name="servers">device i talks to servers[i % servers.Count]; the harness's server unless given</param>
    public List<OnlineDevice> Login(int count, int seed = 100, IReadOnlyList<Uri>? servers = null, string stem = "p")
    {
        var list = new List<OnlineDevice>();
        for (int i = 0; i < count; i++) list.Add(AddDevice(stem + i, seed + i, server: servers?[i % servers.Count]));
        foreach (var d in list) d.Run(m => m.Login());
        Until(() => list.All(d => d.Online && d.Gm.Player.logged && d.Gm.Components.controlAvatars != null), "every device logged in, reached the lobby and shows the first screen", 30);
        return list;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            foreach (var d in Devices) { using (d.Device.Enter()) d.Watch(); }
        }
    }

    public void Until(Func<bool> condition, string what, float seconds)
    {
        double end = Host.VirtualTime + seconds;
        while (!condition())
        {
            if (Host.VirtualTime >= end) throw new TimeoutException($"Within {seconds:0.#} s of game time this never happened: {what}");
            Step();
        }
    }

    /// <summary>Keeps every device's log in the temporary folder for a failure's reader.</summary>
    public static void DumpLogs(IEnumerable<OnlineDevice> ds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brinzo-e2e-logs");
        Directory.CreateDirectory(dir);
        foreach (var d in ds) File.WriteAllLines(Path.Combine(dir, d.Device.Name + ".txt"), d.Device.Log.Snapshot().Select(l => l.Text));
    }

    public static void Choose(OnlineDevice d, MyGameMode mode, MyGameType type, int stake)
    {
        using var _ = d.Device.Enter();
        var g = d.Gm;
        g.Choice.mode = mode; g.Choice.type = type; g.Choice.payoutCoins = stake;
        g.Choice.JoinedByID = false;
        d.WaitingRoom.reset();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in Devices) { try { d.Device.Dispose(); } catch (IOException) { } }
        foreach (var p in _processes) p.Kill();
        if (_nodes.Count > 0) await Task.WhenAll(_nodes.Select(n => n.DisposeAsync().AsTask()));
        else if (_server != null) await _server.DisposeAsync();
        if (_process != null) await _process.DisposeAsync();
        if (_fileDb != null) await _fileDb.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A server node running as a process of its own.</summary>
public sealed class NodeProcess(System.Diagnostics.Process process, Uri address)
{
    public Uri Address { get; } = address;

    /// <summary>Sends the process the stop signal an operator or a service manager sends (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>The process's exit code, once it has exited; null while it runs.</summary>
    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    /// <summary>Ends the process at once, as a crash would: no shutdown, no goodbye to the cluster.</summary>
    public void Kill()
    {
        try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(30_000); } }
        catch (InvalidOperationException) { }
    }
}

/// <summary>The server as its own process (the published entry point, as players run it).</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly System.Diagnostics.Process _p;
    public Uri Address { get; }
    private ServerProcess(System.Diagnostics.Process p, Uri address) { _p = p; Address = address; }

    public static async Task<ServerProcess> StartAsync(string db, string urls)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Brinzo.Server.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", urls, "--db", db, "--Brinzo:PasswordIterations=1000" }) psi.ArgumentList.Add(a);
        // The address may still be held a moment after the process before it was killed.
        for (int attempt = 1; ; attempt++)
        {
            var p = System.Diagnostics.Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            while (true)
            {
                string? line;
                try { line = await p.StandardOutput.ReadLineAsync(cts.Token); }
                catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the server process never printed its address within 120 s"); }
                if (line is null)
                {
                    await p.WaitForExitAsync();
                    var text = await errors;
                    p.Dispose();
                    if (attempt < 5 && text.Contains("address already in use", StringComparison.OrdinalIgnoreCase)) { await Task.Delay(500); break; }
                    throw new InvalidOperationException($"the server process exited before listening: {text}");
                }
                var m = System.Text.RegularExpressions.Regex.Match(line, @"listening on (\S+)");
                if (!m.Success) continue;
                _ = p.StandardOutput.ReadToEndAsync();
                return new ServerProcess(p, new Uri(m.Groups[1].Value));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);   // SIGKILL: no shutdown of any kind
        await _p.WaitForExitAsync();
        _p.Dispose();
    }
}
