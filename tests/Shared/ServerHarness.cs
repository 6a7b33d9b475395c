using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using Brinzo.Server;

namespace Brinzo.Tests;

/// <summary>A clock the test moves by hand (session expiry).</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The real server on a loopback port with a SQLite file, stoppable and restartable on the same port.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "brinzo-client-tests", Guid.NewGuid().ToString("N"));
    public ManualClock Clock { get; } = new();
    // Bound as port 0 first: a port probed free and bound later can be taken in between by
    // another process on a busy machine. A restart reuses the port the first start got.
    public int Port { get; private set; }
    public Uri Address => new($"http://127.0.0.1:{Port}/");
    private BrinzoServerHandle? _handle;
    public IServiceProvider Services => _handle!.Services;

    private string? _titleData;

    private string _payments = "sandbox";

    public static async Task<TestServer> StartAsync(Dictionary<string, string>? titleData = null, string payments = "sandbox")
    {
        var s = new TestServer { _payments = payments };
        Directory.CreateDirectory(s.Folder);
        if (titleData != null)
        {
            s._titleData = Path.Combine(s.Folder, "title-data.json");
            File.WriteAllText(s._titleData, JsonSerializer.Serialize(titleData));
        }
        await s.StartAgainAsync();
        return s;
    }

    public async Task StartAgainAsync()
    {
        if (_handle != null) return;
        _handle = await BrinzoServer.StartAsync(new BrinzoServerOptions
        {
            Urls = $"http://127.0.0.1:{Port}",
            Db = Path.Combine(Folder, "server.db"),
            Settings = new ServerSettings { PasswordIterations = 1000, PaymentProvider = _payments }.WithRaisedLimits(),
            Clock = Clock,
            TitleDataFile = _titleData,
            Logging = _ => { },
        });
        Port = _handle.Address.Port;
    }

    public async Task StopAsync()
    {
        if (_handle == null) return;
        await _handle.DisposeAsync();
        _handle = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    // ---- direct calls, for setting up and checking what the server holds ----

    private static readonly HttpClient Http = new();

    public async Task<TRes> CallAsync<TRes>(string op, object request, string? ticket = null)
    {
        using var msg = new HttpRequestMessage(HttpMethod.Post, new Uri(Address, "Client/" + op))
        {
            Content = JsonContent.Create(request, request.GetType(), options: Wire.Json),
        };
        if (ticket != null) msg.Headers.Add(BackendOperations.TicketHeader, ticket);
        using var r = await Http.SendAsync(msg);
        var body = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{op} refused: {body}");
        return JsonSerializer.Deserialize<TRes>(body, Wire.Json)!;
    }

    /// <summary>Sets a player's "Wins" as the server's own count would (the server refuses them from clients).</summary>
    public Task SetWinsAsync(string playerId, int wins) =>
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Brinzo.Server.Storage.IDb>(Services).WriteAsync((c, tx) =>
            Brinzo.Server.Storage.Sql.ExecAsync(c, tx,
                "INSERT INTO statistics (player_id, stat_name, stat_value, updated_ms) VALUES (@p, 'Wins', @v, @now) ON CONFLICT (player_id, stat_name) DO UPDATE SET stat_value = excluded.stat_value, updated_ms = excluded.updated_ms",
                ("@p", playerId), ("@v", (long)wins), ("@now", Clock.Now.ToUnixTimeMilliseconds())));

    public Task<LoginResult> GuestAsync(string customId) =>
        CallAsync<LoginResult>(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = "LB7K2", CustomId = customId, CreateAccount = true });

    public async Task<Dictionary<string, string>> RecordAsync(string ticket, string? playFabId = null)
    {
        var r = await CallAsync<GetUserDataResult>(BackendOperations.GetUserData, new GetUserDataRequest { PlayFabId = playFabId }, ticket);
        return r.Data.ToDictionary(kv => kv.Key, kv => kv.Value.Value);
    }

    /// <summary>Puts values into a player's stored record as they are, past the ledger: records
    /// of another client or from before the ledger, with whatever they hold.</summary>
    public Task SeedAsync(string playFabId, Dictionary<string, string?> data) =>
        Db.WriteAsync(async (c, tx) =>
        {
            foreach (var (k, v) in data)
                await Brinzo.Server.Storage.LedgerStore.WriteValueAsync(c, tx, playFabId, k, v ?? "", 0);
            return 0;
        });

    private Brinzo.Server.Storage.IDb Db => (Brinzo.Server.Storage.IDb)_handle!.Services.GetService(typeof(Brinzo.Server.Storage.IDb))!;

    /// <summary>Records what the server owes or charges a player, as its match referee does.</summary>
    public Task GrantAsync(string playFabId, string key, string kind, Brinzo.Server.Storage.Deltas d) =>
        Db.WriteAsync((c, tx) => Brinzo.Server.Storage.LedgerStore.GrantAsync(c, tx, playFabId, key, kind, d, 0));

    public Task<Dictionary<string, string>> EconomyOfAsync(string playFabId) =>
        Db.ReadAsync(c => Brinzo.Server.Storage.LedgerStore.ReadAsync(c, null, playFabId));

    /// <summary>Each player's ledger sums.</summary>
    public Task<List<(string Player, Brinzo.Server.Storage.Deltas Sum)>> LedgerSumsAsync() =>
        Db.ReadAsync(c => Brinzo.Server.Storage.LedgerStore.SumsAsync(c));

    public Task WriteAsync(string ticket, Dictionary<string, string?> data) =>
        CallAsync<UpdateUserDataResult>(BackendOperations.UpdateUserData, new UpdateUserDataRequest { Data = data, Permission = UserDataPermission.Public }, ticket);

    public async Task<SocialSession> SocialSignUpAsync(string name)
    {
        using var r = await Http.PostAsync(new Uri(Address, SocialRoutes.SignUp.TrimStart('/')), JsonContent.Create(new SocialSignUpRequest { Name = name }, options: Wire.Json));
        r.EnsureSuccessStatusCode();
        return JsonSerializer.Deserialize<SocialSession>(await r.Content.ReadAsStringAsync(), Wire.Json)!;
    }
}

/// <summary>One copy of the game: a device with its own folders, connected to the server, with
/// the online services manager, stepped by a headless host on a virtual clock.</summary>
public sealed class TestDevice : IDisposable
{
    public Device Device { get; }
    public HeadlessHost Host { get; } = new();
    public BackendServices Services { get; }
    public PlayFabManager Manager { get; }
    public string Root { get; }
    public int ConnectionLostShown;

    /// <param name="host">what the window does for the game; by default the headless stand-in</param>
    public TestDevice(TestServer server, string? root = null, string name = "player", int seed = 7, IHostServices? host = null)
    {
        Root = root ?? Path.Combine(server.Folder, "device-" + Guid.NewGuid().ToString("N")[..8]);
        Device = new Device(new DeviceOptions { Name = name, Seed = seed, ConfigDir = Path.Combine(Root, "config"), DataDir = Path.Combine(Root, "data"), Host = host });
        Host.Add(Device);
        Services = BackendServices.Install(Device, server.Address);
        Manager = PlayFabManager.Create(Device);
        Manager.showConnectionLost = () => ConnectionLostShown++;
    }

    public GameManager Gm => Device.Global<GameManager>();
    public IBackendClient Client => Services.Client;

    public void Run(Action<PlayFabManager> action)
    {
        using (Device.Enter()) action(Manager);
    }

    public void Until(Func<bool> condition, string what, float seconds = 30) => Host.RunUntil(condition, seconds, what);

    /// <summary>Runs a login and waits until the player's record is read.</summary>
    public void LoginAndLoad(Action<PlayFabManager> login)
    {
        bool loaded = false;
        Manager.Records.PlayerDataLoaded += () => loaded = true;
        Run(login);
        Until(() => loaded, "the player's record was loaded after login");
    }

    /// <summary>Waits until the account's queue of writes is empty.</summary>
    public void Flush() => Until(() => Services.Outbox.PendingCount(Manager.PlayFabId) == 0, "every data write was acknowledged");

    public List<string> LogTexts() => Device.Log.Snapshot().Select(l => l.Text).ToList();

    public void Dispose()
    {
        Device.Dispose();
        Services.Dispose();
    }
}
