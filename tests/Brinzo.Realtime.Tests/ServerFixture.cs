/*
 * Hosts the realtime server in-process on a loopback port and gives tests two ways to talk to it:
 * the real client, watched by a recorder of its callbacks, and a bare WebSocket that sends
 * hand-built messages. The fixture hands the server in-memory token and friend stores, and tests
 * fill those same instances while the server reads them. InitializeAsync has to finish before the
 * address or the services are used. Connecting then means issuing a token for the player, opening
 * the connection and waiting for the authenticated state. Waits are bounded by deadlines, so a
 * step that never completes ends the wait instead of hanging the test run.
 */
using System.Runtime.CompilerServices;
using Brinzo.Platform;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Chat;
using Brinzo.Server.Realtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brinzo.Realtime.Tests;

/// <summary>Tokens the backend would have issued: one per player, set by the test.</summary>
public sealed class TestTokens : IRealtimeTokens
{
    /// <summary>
    /// Used as a set; the bool carries nothing. The key pairs player and token, so a token issued
    /// to P0001 does not validate for P0002. It is concurrent because tests add entries while
    /// server threads look them up.
    /// </summary>
    private readonly ConcurrentDictionary<(string, string), bool> _issued = new();
    /// <summary>
    /// Earlier tokens of the same player stay valid, since nothing removes an entry.
    /// </summary>
    public string Issue(string playerId) { var t = Guid.NewGuid().ToString("N"); _issued[(playerId, t)] = true; return t; }
    public Task<string?> ValidateAsync(string playFabId, string token, CancellationToken ct = default) =>
        Task.FromResult(_issued.ContainsKey((playFabId, token)) ? playFabId : null);
}

/// <summary>Friend lists the backend would hold: who counts whom as a friend, set by the test.</summary>
public sealed class TestFriends : IFriendships
{
    /// <summary>
    /// Entries point one way: Befriend("A", "B") puts B on A's list and leaves B's list as it was.
    /// </summary>
    private readonly ConcurrentDictionary<(string Owner, string Friend), bool> _lists = new();
    public void Befriend(string owner, string friend) => _lists[(owner, friend)] = true;
    /// <summary>
    /// Looks in the lists of the given players for the watcher, not in the watcher's own list.
    /// After Befriend("P1", "P2"), asking for watcher P2 about P1 and P3 gives P1 alone, while
    /// watcher P1 asking about P2 gets an empty set.
    /// </summary>
    public Task<IReadOnlySet<string>> WhoCountAsFriendAsync(string watcher, IReadOnlyList<string> players) =>
        Task.FromResult<IReadOnlySet<string>>(players.Where(p => _lists.ContainsKey((p, watcher))).ToHashSet());
}

/// <summary>The real server (Kestrel on loopback with its Orleans silo), shared by the tests.</summary>
public class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Sent by both the real client and the raw peer, so the two present the same app version.
    /// </summary>
    public const string Version = "1.4";
    private WebApplication? _app;
    private int _users;
    public TestTokens Tokens { get; } = new();
    public TestFriends Friends { get; } = new();
    public Uri Address { get; private set; } = null!;
    /// <summary>
    /// Throws a NullReferenceException before InitializeAsync has built the app; the "!" only
    /// quiets the compiler.
    /// </summary>
    public IServiceProvider Services => _app!.Services;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Port 0 lets the system pick a free port, so parallel test runs do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // Applied before AddBrinzoRealtime, so the values are already there if registration reads
        // them. "SendQueueBytes" ends up under the key "Realtime:SendQueueBytes".
        foreach (var (key, value) in Settings) builder.Configuration["Realtime:" + key] = value;
        builder.Services.AddSingleton<IRealtimeTokens>(Tokens);
        builder.Services.AddSingleton<IFriendships>(Friends);
        builder.AddBrinzoRealtime();
        _app = builder.Build();
        _app.MapBrinzoRealtime();
        await _app.StartAsync();
        // Read only after StartAsync: until the socket is bound, the port chosen for ":0" is not
        // known.
        var addr = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(addr);
    }

    /// <summary>Realtime settings over the defaults, e.g. "SendQueueBytes" = "262144".</summary>
    protected virtual Dictionary<string, string> Settings => new();

    public async Task DisposeAsync()
    {
        // The null check covers a setup that failed before Build, so cleanup does not hide the
        // first error behind a second one.
        if (_app != null) { await _app.StopAsync(); await _app.DisposeAsync(); }
    }

    /// <summary>
    /// The counter is shared by all stems and tests on this fixture, so names do not repeat on the
    /// shared server: the first two calls could give P0001 and then Q0002. Past 9999 the number
    /// just grows longer.
    /// </summary>
    public string NewUser(string stem = "P") => $"{stem}{Interlocked.Increment(ref _users):D4}";

    /// <summary>A realtime client connected and authenticated as a new player.</summary>
    public (RealtimeClient Client, Recorder Rec) Connect(string? user = null)
    {
        user ??= NewUser();
        var c = new RealtimeClient();
        // Attached before Connect, so that the recorder misses none of the callbacks the
        // connection causes.
        var r = new Recorder(c);
        c.Connect(Address, Version, AuthenticationValues.Custom(user, Tokens.Issue(user)));
        Wait.Until(() => c.State == ClientState.ConnectedToMaster, $"{user} connected to master", c);
        return (c, r);
    }
}

/// <summary>
/// xUnit creates one fixture for the whole collection and does not run its test classes in parallel
/// with each other. They share one server, so state left by one test is there for the next.
/// </summary>
[CollectionDefinition("server")]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>;

/// <summary>Waits that service the clients like a frame loop and end with a message naming what never happened.</summary>
public static class Wait
{
    public static void Until(Func<bool> condition, string what, params IServicedClient[] clients) =>
        Until(condition, what, () => { foreach (var c in clients) c.Service(); }, clients.Select(c => c.IncomingArrived).ToArray());

    /// <summary>For conditions that step frames themselves: asks again at once.</summary>
    public static void Until(Func<bool> condition, string what) => Until(condition, what, () => { }, Array.Empty<WaitHandle>());

    /// <summary>Waits without servicing, waking when one of the clients receives something.</summary>
    public static void UntilReceived(Func<bool> condition, string what, IServicedClient client) =>
        Until(condition, what, () => { }, client.IncomingArrived);

    private static void Until(Func<bool> condition, string what, Action service, params WaitHandle[] arrivals)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // Serviced before the condition is asked, so each check sees what this pass delivered.
            // The deadline is looked at last, which lets a condition that turns true in the final
            // pass still succeed.
            service();
            if (condition()) return;
            // Bounds the sleep as well as the loop: with 3 s left the wait lasts at most 50 ms,
            // with 20 ms left at most 20 ms.
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"Never happened: {what}");
            // Wake when a message lands; the cap lets a client's own timers (reconnection) run too.
            if (arrivals.Length > 0) WaitHandle.WaitAny(arrivals, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }
}

/// <summary>Records a client's callbacks and events as short lines.</summary>
public sealed class Recorder : IRealtimeCallbacks
{
    public List<string> Log { get; } = new();
    public List<(byte Code, object? Content, int Sender)> Events { get; } = new();
    public DisconnectCause? Disconnected;
    /// <summary>
    /// Shared by the create, join and random-join failures, each overwriting the last; the log line
    /// tells which one it was.
    /// </summary>
    public short? FailCode;

    public Recorder(RealtimeClient c)
    {
        c.AddCallbackTarget(this);
        c.AddEventHandler((code, content, sender) => Events.Add((code, content, sender)));
    }

    /// <summary>
    /// Matches a whole line, so "entered 2 P0002" is found but "entered" alone is not.
    /// </summary>
    public bool Has(string line) => Log.Contains(line);
    public void OnConnectedToMaster() => Log.Add("master");
    public void OnJoinedLobby() => Log.Add("lobby");
    public void OnDisconnected(DisconnectCause cause) { Disconnected = cause; Log.Add("disconnected " + cause); }
    public void OnCreatedRoom() => Log.Add("created");
    public void OnCreateRoomFailed(short code, string message) { FailCode = code; Log.Add("create failed " + code); }
    public void OnJoinedRoom() => Log.Add("joined");
    public void OnJoinRoomFailed(short code, string message) { FailCode = code; Log.Add("join failed " + code); }
    public void OnJoinRandomFailed(short code, string message) { FailCode = code; Log.Add("random failed " + code); }
    public void OnLeftRoom() => Log.Add("left");
    public void OnPlayerEnteredRoom(RealtimePlayer p) => Log.Add($"entered {p.ActorNumber} {p.UserId}");
    public void OnPlayerLeftRoom(RealtimePlayer p) => Log.Add($"player left {p.ActorNumber} {p.UserId}");
    public void OnMasterClientSwitched(RealtimePlayer p) => Log.Add($"master is {p.ActorNumber}");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Log.Add("room list");
}

/// <summary>A bare WebSocket speaking the protocol by hand, to send what the real client never would.</summary>
public sealed class RawPeer : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    public static async Task<RawPeer> ConnectAsync(ServerFixture s, string user)
    {
        var p = new RawPeer();
        await p._ws.ConnectAsync(RealtimeClient.EndpointFor(s.Address), CancellationToken.None);
        await p.SendAsync(new RealtimeMessage
        {
            Op = RealtimeOps.Auth, AppVersion = ServerFixture.Version, AuthType = RealtimeOps.AuthTypeCustom,
            AuthParameters = new() { [RealtimeOps.UsernameParameter] = user, [RealtimeOps.TokenParameter] = s.Tokens.Issue(user) },
        });
        // Consumes the reply, so a returned peer is authenticated and the caller's next read
        // starts after the handshake.
        await p.ExpectAsync(RealtimeOps.AuthOk);
        return p;
    }

    public Task SendAsync(RealtimeMessage m) =>
        _ws.SendAsync(JsonSerializer.SerializeToUtf8Bytes(m, RealtimeJson.Default.RealtimeMessage), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] frame) => _ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>Reads text messages until one with the op (or one of the ops) arrives (binary frames are skipped).</summary>
    public async Task<RealtimeMessage> ExpectAsync(params string[] ops)
    {
        var op = string.Join(" or ", ops);
        // One budget for the whole call: messages that are skipped do not extend it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buf = new byte[64 * 1024];
        while (true)
        {
            WebSocketReceiveResult r;
            try { r = await _ws.ReceiveAsync(buf, cts.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"Never received {op}"); }
            if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException($"Closed before {op}");
            if (r.MessageType != WebSocketMessageType.Text) continue;
            var m = JsonSerializer.Deserialize(buf.AsSpan(0, r.Count), RealtimeJson.Default.RealtimeMessage)!;
            // Text messages with other ops are dropped for good, so a later call cannot find them.
            // Expect ops in the order they arrive, or pass the alternatives together.
            if (ops.Contains(m.Op)) return m;
        }
    }

    /// <summary>Reads everything, counting event frames, until that many came and a message with the op arrived.</summary>
    public async Task<(int Events, RealtimeMessage? Notice)> CountEventsAsync(int expected, string until, StrongBox<int>? progress = null)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buf = new byte[64 * 1024];
        int events = 0;
        RealtimeMessage? notice = null;
        try
        {
            // Both conditions must hold, so the count can pass the expected number: with 100
            // expected and the notice after the 120th event, the result is 120.
            while (events < expected || notice == null)
            {
                var r = await _ws.ReceiveAsync(buf, cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException($"Closed after {events} events: {r.CloseStatusDescription}");
                if (r.MessageType == WebSocketMessageType.Binary)
                {
                    // A frame larger than the buffer arrives over several reads and only its last
                    // piece counts; a 150 KB frame takes at least three reads and adds one. The
                    // volatile write lets another thread follow the count while this loop runs.
                    if (r.EndOfMessage && progress != null) Volatile.Write(ref progress.Value, ++events);
                    else if (r.EndOfMessage) events++;
                    continue;
                }
                var m = JsonSerializer.Deserialize(buf.AsSpan(0, r.Count), RealtimeJson.Default.RealtimeMessage)!;
                if (m.Op == until) notice = m;
            }
        }
        catch (OperationCanceledException) { }
        // Running out of time also ends here, with the count so far and perhaps a null notice, so
        // callers have to check both.
        return (events, notice);
    }

    /// <summary>Reads at a trickle until the server closes; the close status and reason, or none after a reset.</summary>
    public async Task<(WebSocketCloseStatus? Status, string? Description)> ReadSlowlyUntilClosedAsync(int delayMs = 5, Func<bool>? hurry = null)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var buf = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var r = await _ws.ReceiveAsync(buf, cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) return (r.CloseStatus, r.CloseStatusDescription);
                // At most 16 KB is read per pause, about 3 MB/s at the default 5 ms. Once hurry
                // returns true the pause is skipped for that pass, and the rest can drain quickly.
                if (delayMs > 0 && hurry?.Invoke() != true) await Task.Delay(delayMs);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { return (null, "no close: " + e.Message); }
    }

    /// <summary>Closes from this side and returns the status the server answered with.</summary>
    public async Task<WebSocketCloseStatus?> CloseAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", cts.Token);
        return _ws.CloseStatus;
    }

    public async ValueTask DisposeAsync()
    {
        // Drops the connection without a close handshake, so disposal does not wait for the
        // server. A test that wants the handshake calls CloseAsync first.
        _ws.Abort();
        _ws.Dispose();
        await Task.CompletedTask;
    }
}
