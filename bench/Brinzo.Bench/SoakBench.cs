/*
 * Measures whether staked matches stay consistent under load by splitting the work between two
 * processes. The parent hosts the server nodes on a temporary database, starts this same program
 * again with the nodes' addresses, relays its output and samples its own memory. The child runs
 * many rooms at once; each room keeps two devices that log in, meet, play through a TurnEngine fed
 * from a socket queue, and leave before the next match. The child's counters are static and
 * updated with Interlocked because the rooms share them. Once the child has exited, and before the
 * nodes stop, the parent sums the database's coins.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Brinzo.Protocol;
using Brinzo.Rules;
using Brinzo.Server;
using Brinzo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Brinzo.Bench;

/// <summary>
/// Rooms of two devices with bot rules playing staked Quick matches back to back through the real
/// server (backend logins, matchmaking, the room's referee and ledger) for some minutes, on one
/// node or two of a cluster on a throwaway PostgreSQL. Each device follows its room to the room's
/// node as the game does and draws its own dice. Prints matches finished, desyncs (boards that
/// differ at a match's end), refusals, the server's resident memory each minute, and the coins
/// created or lost: every balance against what accounts start with and the stakes still held by
/// open matches. The servers run here; the devices in a child process.
/// </summary>
public static class SoakBench
{
    private const string Version = "1.4";
    /// <summary>
    /// Used in three places that must agree: the room filter, each device's own coin count and the
    /// test for when a device needs replacing.
    /// </summary>
    private static readonly int Stake = EconomyTables.Stakes[0];
    /// <summary>
    /// Joins mode, player count and stake into one string, so a stake of 100 would give
    /// QuickTwoPlayer100.
    /// </summary>
    private static string Filter => "Quick" + "TwoPlayer" + Stake.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Falls back to the default when the name is absent or is the last argument; a value that is
    /// not a whole number throws. The first occurrence wins.
    /// </summary>
    private static int IntArg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    /// <summary>
    /// The parent adds --devices when it starts the child, so that argument alone decides which
    /// role this process takes.
    /// </summary>
    public static int Run(string[] args) => args.Contains("--devices")
        ? Devices(args).GetAwaiter().GetResult()
        : Servers(args).GetAwaiter().GetResult();

    /// <summary>
    /// The parent's role. The database is disposed when the method returns, which is after the
    /// nodes using it have been stopped at the end.
    /// </summary>
    private static async Task<int> Servers(string[] args)
    {
        int nodes = IntArg(args, "--nodes", 1), minutes = IntArg(args, "--minutes", 10);
        using var pg = new BackendBench.TempCluster();
        var handles = new List<BrinzoServerHandle>();
        // Port 0 lets the system pick a free port for each node; the real one is read back from
        // the handle's Address. The nodes share one connection string.
        for (int i = 0; i < nodes; i++)
            handles.Add(await BrinzoServer.StartAsync(new BrinzoServerOptions
            {
                Urls = "http://127.0.0.1:0", Db = pg.ConnectionString,
                Settings = new ServerSettings { PasswordIterations = 1000 }.WithRaisedLimits(),
                Logging = l => l.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
            }));
        // One node's database service is enough for the final sums, since the nodes work on the
        // same database.
        var db = (IDb)handles[0].Services.GetService(typeof(IDb))!;

        // Standard output alone is redirected, so the errors the child writes for failed rooms go
        // straight to the console.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false, FileName = Environment.ProcessPath! };
        // Started through the dotnet host, the process path is dotnet itself and the assembly must
        // come first; a native executable needs no such argument.
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(SoakBench).Assembly.Location);
        // The parent's own arguments follow the addresses, so --rooms, --minutes and --event-ms
        // reach the child unchanged.
        foreach (var a in new[] { "soak", "--devices", string.Join(",", handles.Select(h => h.Address.ToString())) }.Concat(args)) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var started = Stopwatch.StartNew();
        using var sampling = new CancellationTokenSource();
        // Each delay is computed from the common start time, so the cost of taking a sample does
        // not push later samples back.
        var rss = Task.Run(async () =>
        {
            for (int minute = 1; !sampling.IsCancellationRequested; minute++)
            {
                try { await Task.Delay(Until(started, minute), sampling.Token); }
                catch (OperationCanceledException) { return; }
                // This process hosts the nodes and the devices live in the child, so its working
                // set leaves the devices' memory out.
                var me = Process.GetCurrentProcess();
                me.Refresh();
                // The first field of /proc/loadavg is the one-minute load average of the whole
                // machine, devices included; reading it needs Linux.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak minute={minute} server_rss_mb={me.WorkingSet64 / 1048576.0:0} load_average={File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
            }
        });
        string? line, result = null;
        // Reading until null keeps the child from blocking on a full pipe and ends when it closes
        // its output.
        while ((line = await child.StandardOutput.ReadLineAsync()) != null)
        {
            // The prefix is 7 characters long: "result matches_finished=12" is kept as
            // "matches_finished=12" for the final line, and other lines are passed on as they
            // come.
            if (line.StartsWith("result ", StringComparison.Ordinal)) result = line[7..];
            else Console.WriteLine(line);
        }
        await child.WaitForExitAsync();
        sampling.Cancel();
        // Awaiting the sampler makes sure it prints nothing after this point and brings up an
        // exception it may have met.
        await rss;

        // Two-player prizes give back exactly the two stakes: all balances, the prizes granted and
        // not yet claimed by a record write, and the stakes open matches hold add up to the opening balances.
        var (players, coins, held, opening, owed) = await db.ReadAsync(async c =>
        {
            var ids = await c.QueryAsync(null, "SELECT id FROM players", r => r.GetString(0));
            long sum = 0;
            foreach (var id in ids) sum += LedgerStore.Num(await LedgerStore.ReadAsync(c, null, id), "Coins");
            // The join with match_players gives one row per player, so an open match of two with a
            // stake of 100 counts as 200.
            var open = Convert.ToInt64(await c.ScalarAsync(null,
                "SELECT COALESCE(SUM(m.stake), 0) FROM open_matches o JOIN matches m ON m.id = o.match_id JOIN match_players mp ON mp.match_id = m.id") ?? 0L);
            long opening = Convert.ToInt64(await c.ScalarAsync(null, "SELECT COALESCE(SUM(coins), 0) FROM ledger WHERE reason = 'opening balance'") ?? 0L);
            long owed = Convert.ToInt64(await c.ScalarAsync(null, "SELECT COALESCE(SUM(coins), 0) FROM entitlements WHERE claimed_ms IS NULL") ?? 0L);
            return (ids.Count, sum, open, opening, owed);
        });
        // Zero means the books balance; positive means coins created, negative coins lost. Two
        // accounts opening with 5000 each and staking 100 hold 9800, plus 200 in the open match,
        // less 10000, which is 0. With the match over and a prize of 200 unclaimed, the 200 moves
        // from held to owed and the sum stays 0.
        long unaccounted = coins + owed + held - opening;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak nodes={nodes} minutes={minutes} {result} players={players} coins_unaccounted={unaccounted} coins_in_open_matches={held} prizes_unclaimed={owed}"));
        foreach (var h in handles) await h.DisposeAsync();
        return 0;
    }

    /// <summary>The time left till the given whole minute since the clock started.</summary>
    private static TimeSpan Until(Stopwatch clock, int minute) => TimeSpan.FromMinutes(minute) - clock.Elapsed is { Ticks: > 0 } left ? left : TimeSpan.Zero;

    /// <summary>
    /// Creates a new account on each call, because the custom id holds a fresh GUID. The session
    /// ticket from the login authorises the second request, whose token the sockets then use to
    /// authenticate.
    /// </summary>
    private static async Task<(string Id, string Token)> GuestAsync(HttpClient http)
    {
        var login = await Post<LoginResult>(http, BackendOperations.LoginWithCustomID,
            new LoginWithCustomIDRequest { TitleId = new ServerSettings().TitleId, CustomId = "soak-" + Guid.NewGuid().ToString("N"), CreateAccount = true });
        var token = await Post<GetPhotonAuthenticationTokenResult>(http, BackendOperations.GetPhotonAuthenticationToken,
            new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "soak" }, login.SessionTicket);
        return (login.PlayFabId, token.PhotonCustomAuthenticationToken);
    }

    /// <summary>
    /// A status outside the 2xx range throws, which the room loop counts as a failure.
    /// </summary>
    private static async Task<T> Post<T>(HttpClient http, string op, object body, string? ticket = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, BackendOperations.Prefix.TrimStart('/') + op) { Content = JsonContent.Create(body, body.GetType(), options: Wire.Json) };
        if (ticket != null) req.Headers.Add(BackendOperations.TicketHeader, ticket);
        var r = await http.SendAsync(req);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<T>(Wire.Json))!;
    }

    // ---- the devices ----

    private static long _matches, _desyncs, _refusals, _failures;

    /// <summary>
    /// The child's role: runs the rooms until the time is up, then prints the result line the
    /// parent looks for.
    /// </summary>
    private static async Task<int> Devices(string[] args)
    {
        var nodes = args[Array.IndexOf(args, "--devices") + 1].Split(',').Select(u => new Uri(u)).ToArray();
        int rooms = IntArg(args, "--rooms", 100), minutes = IntArg(args, "--minutes", 10), pace = IntArg(args, "--event-ms", 100);
        // The pool adds threads slowly above its minimum, so a higher minimum keeps a burst of
        // work from many rooms from waiting on that growth.
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(minutes);
        var clock = Stopwatch.StartNew();
        var report = Task.Run(async () =>
        {
            for (int minute = 1; DateTime.UtcNow < until; minute++)
            {
                await Task.Delay(Until(clock, minute));
                Console.WriteLine($"soak minute={minute} matches_finished={Interlocked.Read(ref _matches)} desyncs={Interlocked.Read(ref _desyncs)} refusals={Interlocked.Read(ref _refusals)} failures={Interlocked.Read(ref _failures)}");
            }
        });
        // The degree of parallelism equals the room count so that the rooms all play at the same
        // time. Starts are spread 10 ms apart: room 150 waits 1.5 s, and room 2000 wraps round to
        // 0.
        await Parallel.ForAsync(0, rooms, new ParallelOptions { MaxDegreeOfParallelism = rooms }, async (r, _) =>
        {
            // Device 0 and 1 of a room meet through different nodes when there are two.
            await Task.Delay(r * 10 % 20_000);
            var http = nodes.Select(n => new HttpClient { BaseAddress = n, Timeout = TimeSpan.FromSeconds(120) }).ToArray();
            // Goes into the room name and grows with each attempt to play, even a failed one, so
            // room 3 uses s3-0, s3-1 and so on without reusing a name.
            int seq = 0;
            SoakDevice? a = null, b = null;
            // Time is checked between matches, so one already under way is played to its end and
            // the child may run past the limit.
            while (DateTime.UtcNow < until)
            {
                try
                {
                    // The same two devices play match after match on their connections; one out of coins for a stake is a new player.
                    a ??= await SoakDevice.OpenAsync(http[0], await GuestAsync(http[0]));
                    // With two nodes, even rooms put this device on node 1 and odd rooms put both
                    // devices on node 0, so both kinds of meeting are exercised. With one node, 1
                    // % 1 is 0.
                    b ??= await SoakDevice.OpenAsync(http[r % 2 == 0 ? 1 % nodes.Length : 0], await GuestAsync(http[r % 2 == 0 ? 1 % nodes.Length : 0]));
                    await PlayOneAsync(a, b, $"s{r}-{seq++}", pace);
                    // Disposing and clearing the device makes the next pass open a new guest in
                    // its place.
                    if (a.Coins < Stake) { a.Dispose(); a = null; }
                    if (b.Coins < Stake) { b.Dispose(); b = null; }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Interlocked.Increment(ref _failures);
                    Console.Error.WriteLine($"room {r}: {e.GetType().Name}: {e.Message}");
                    // After an error it is unknown what either socket still has queued or which
                    // room it is in, so both devices are dropped and the next pass starts with new
                    // accounts.
                    a?.Dispose(); b?.Dispose(); a = b = null;
                    await Task.Delay(1000);
                }
            }
            a?.Dispose(); b?.Dispose();
        });
        // Waiting for the minute reports keeps the result line last.
        await report;
        Console.WriteLine($"result matches_finished={_matches} desyncs={_desyncs} refusals={_refusals} failures={_failures}");
        return 0;
    }

    /// <summary>One staked match of two devices: one creates the random room, the other joins it by name.</summary>
    private static async Task PlayOneAsync(SoakDevice a, SoakDevice b, string name, int pace)
    {
        {
            await a.Main.SendAsync(new RealtimeMessage
            {
                Op = RealtimeOps.CreateRoom, Room = name, MaxPlayers = 2,
                Properties = RoomProperties.ToJson(new Dictionary<string, object> { [RoomKeys.Mode] = Filter }), LobbyProperties = [RoomKeys.Mode],
            });
            // The room must exist before the other device can join it by name, so the creator's
            // join is awaited first.
            var joinedA = await a.JoinedAsync();
            await b.Main.SendAsync(new RealtimeMessage { Op = RealtimeOps.JoinRoom, Room = name });
            var joinedB = await b.JoinedAsync();
            // Holds back the start until the creator has been told that the second player is in
            // the room.
            await a.Until(m => m.Op == RealtimeOps.PlayerEntered);
            RoomProperties.TryFromJson(joinedA.Properties, out var props);
            // Falls back to seat 0 if the property is missing or not an int. Both engines get this
            // same value, as they must to begin on the same turn.
            int first = props.TryGetValue(RoomKeys.FirstPlayer, out var fp) && fp is int f ? f : 0;
            var ids = new[] { a.Id, b.Id };
            // Seats follow the ordinal order of the ids, so "9C" sits before "A1" whichever device
            // created the room.
            Array.Sort(ids, string.CompareOrdinal);
            // The master starts the match: the room charges the stakes and referees from here.
            await a.Room.SendEventAsync(MatchMessage.StartGame, null);
            await b.UntilEvent(MatchMessage.StartGame);
            // Both sides have to run together, since each waits for events caused by the other's
            // turns.
            var engines = await Task.WhenAll(
                a.PlayAsync(Array.IndexOf(ids, a.Id), first, pace),
                b.PlayAsync(Array.IndexOf(ids, b.Id), first, pace));
            if (engines[0].Hash != engines[1].Hash) Interlocked.Increment(ref _desyncs);
            Interlocked.Increment(ref _matches);
            // Prizes wait for a record write that claims them, which these devices do not make.
            a.Coins -= Stake;
            b.Coins -= Stake;
            // The sockets are reused for the next match, so both devices must be out of this room
            // before it is created.
            await Task.WhenAll(a.LeaveAsync(), b.LeaveAsync());
        }
    }

    /// <summary>A client socket with its messages queued in arrival order.</summary>
    private sealed class Link : IDisposable
    {
        public readonly ClientWebSocket Ws = new();
        /// <summary>
        /// Text frames fill Message and binary frames fill Event. The queue is unbounded, so the
        /// receiving loop does not wait for a slow reader.
        /// </summary>
        public readonly Channel<(RealtimeMessage? Message, byte[]? Event)> In = Channel.CreateUnbounded<(RealtimeMessage?, byte[]?)>();

        /// <summary>
        /// Returns once the Auth message is sent, not when it is accepted; the caller waits for the
        /// answer. A room is named when the socket is to attach to a match on that room's node.
        /// </summary>
        public async Task OpenAsync(Uri node, string user, string token, string? room = null)
        {
            var b = new UriBuilder(node) { Path = RealtimeOps.RealtimePath };
            b.Scheme = b.Scheme == "https" ? "wss" : "ws";
            await Ws.ConnectAsync(b.Uri, default);
            _ = Task.Run(ReceiveAsync);
            await SendAsync(new RealtimeMessage
            {
                Op = RealtimeOps.Auth, AppVersion = Version, AuthType = RealtimeOps.AuthTypeCustom,
                AuthParameters = new() { [RealtimeOps.UsernameParameter] = user, [RealtimeOps.TokenParameter] = token }, UserId = user, Room = room,
            });
        }

        private async Task ReceiveAsync()
        {
            var buf = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    int n = 0;
                    ValueWebSocketReceiveResult r;
                    // Fragments are appended at offset n until the message ends: 3000 bytes and
                    // then 500 are handled as one message of 3500.
                    do
                    {
                        r = await Ws.ReceiveAsync(buf.AsMemory(n), default);
                        n += r.Count;
                    } while (!r.EndOfMessage);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    // The bytes are copied because buf is overwritten by the next message.
                    if (r.MessageType == WebSocketMessageType.Binary) In.Writer.TryWrite((null, buf.AsSpan(0, n).ToArray()));
                    else In.Writer.TryWrite((JsonSerializer.Deserialize(buf.AsSpan(0, n), RealtimeJson.Default.RealtimeMessage), null));
                }
            }
            catch (Exception) { }
            // Reached on a close frame and on an exception alike. Readers first drain what is
            // queued; then WaitToReadAsync gives false and ReadAsync throws, so a lost connection
            // does not leave them waiting for their timeout.
            In.Writer.TryComplete();
        }

        public Task SendAsync(RealtimeMessage m) =>
            Ws.SendAsync(JsonSerializer.SerializeToUtf8Bytes(m, RealtimeJson.Default.RealtimeMessage), WebSocketMessageType.Text, true, default);

        public Task SendEventAsync(byte code, object? content) =>
            Ws.SendAsync(RealtimeEventFrame.Encode(code, 0, content), WebSocketMessageType.Binary, true, default);

        /// <summary>
        /// Abort drops the connection without a closing handshake, which also ends a receive still
        /// pending in ReceiveAsync.
        /// </summary>
        public void Dispose() { Ws.Abort(); Ws.Dispose(); }
    }

    /// <summary>
    /// One account and its sockets. Main lasts as long as the device; game traffic goes through
    /// Room, which may point to a second socket during a match.
    /// </summary>
    private sealed class SoakDevice : IDisposable
    {
        public required string Id;
        public required string Token;
        public required Link Main;
        /// <summary>
        /// Set by JoinedAsync when the room lives on another node and cleared by LeaveAsync, so it
        /// is null between matches.
        /// </summary>
        public Link? Match;
        /// <summary>The coins the server holds for this device: what accounts start with, less the stakes.</summary>
        public long Coins = 5000;
        public Link Room => Match ?? Main;
        /// <summary>
        /// Limits a whole wait, however many unrelated messages arrive during it.
        /// </summary>
        private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

        public static async Task<SoakDevice> OpenAsync(HttpClient node, (string Id, string Token) guest)
        {
            var d = new SoakDevice { Id = guest.Id, Token = guest.Token, Main = new Link() };
            await d.Main.OpenAsync(node.BaseAddress!, guest.Id, guest.Token);
            await UntilOn(d.Main, m => m.Op == RealtimeOps.AuthOk);
            return d;
        }

        /// <summary>
        /// Drops the messages and events it passes over, so waits must be made in the order the
        /// answers arrive; one for a message already read runs until the timeout.
        /// </summary>
        private static async Task<RealtimeMessage> UntilOn(Link link, Func<RealtimeMessage, bool> what)
        {
            using var cts = new CancellationTokenSource(Patience);
            while (true)
            {
                var (m, _) = await link.In.Reader.ReadAsync(cts.Token);
                if (m == null) continue;
                // A refusal met here is counted twice in the totals: as a refusal now, and as a
                // failure when the room loop catches the exception.
                if (m.Op is RealtimeOps.OperationFailed or RealtimeOps.AuthFailed) { Interlocked.Increment(ref _refusals); throw new InvalidOperationException($"{m.For}: {m.Message}"); }
                if (what(m)) return m;
            }
        }

        public Task<RealtimeMessage> Until(Func<RealtimeMessage, bool> what) => UntilOn(Room, what);

        /// <summary>In the room; on a match connection at the room's node when it lives on another.</summary>
        public async Task<RealtimeMessage> JoinedAsync()
        {
            var joined = await UntilOn(Main, m => m.Op == RealtimeOps.JoinedRoom);
            // No node in the answer means the room is reachable on the Main connection, so no
            // second socket is opened.
            if (joined.Node == null) return joined;
            var match = new Link();
            await match.OpenAsync(new Uri(joined.Node), Id, Token, joined.Room);
            await UntilOn(match, m => m.Op == RealtimeOps.AttachedRoom);
            await UntilOn(Main, m => m.Op == RealtimeOps.RoomMoved);
            // Assigned last, so Room keeps pointing to Main until the new socket is attached and
            // Main has reported the move.
            Match = match;
            return joined;
        }

        public async Task UntilEvent(byte code)
        {
            using var cts = new CancellationTokenSource(Patience);
            while (true)
            {
                var (m, e) = await Room.In.Reader.ReadAsync(cts.Token);
                // The first byte of a frame is its event code, so the frame need not be decoded.
                // Whatever arrives before the wanted event is discarded.
                if (e != null && e[0] == code) return;
            }
        }

        /// <summary>Plays the match by the rules with its own dice to the end; the board's hash then.</summary>
        private bool _asked, _endDue;

        /// <summary>
        /// Runs one seat, me, on a local engine. _asked means a throw was requested and not yet
        /// answered; _endDue means a throw ended the turn and NextPlayerTurn is still to be sent.
        /// Both are reset because the device plays many matches.
        /// </summary>
        public async Task<(ulong Hash, bool Won)> PlayAsync(int me, int first, int pace)
        {
            _asked = _endDue = false;
            // Picks among the legal pawns; the dice values come from the room in DiceRolled
            // events.
            var rnd = new Random();
            var e = new TurnEngine(MyGameMode.Quick, 2, first);
            var reader = Room.In.Reader;
            using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            while (!e.IsFinished)
            {
                // What the other sent (or the room's position after a refusal) first.
                while (reader.TryRead(out var item))
                    if (item.Event != null) Take(e, item.Event, me);
                if (_endDue)
                {
                    // The room's throw closed this turn: its end is this device's to send.
                    _endDue = false;
                    await Room.SendEventAsync(MatchMessage.NextPlayerTurn, me);
                }
                // The events just drained may have finished the match, in which case no further
                // turn must be played.
                if (e.IsFinished) break;
                if (e.Current != me)
                {
                    // Waits without taking the item, which the drain loop at the top then reads
                    // and applies.
                    if (!await reader.WaitToReadAsync(cts.Token)) throw new InvalidOperationException("the room's connection closed");
                    continue;
                }
                await Task.Delay(pace, cts.Token);
                if (e.Phase == TurnPhase.AwaitThrow)
                {
                    // The room throws: ask, and take its value when it comes.
                    if (!_asked)
                    {
                        // Keeps a wake-up by some other frame from sending a second request while
                        // the phase is still AwaitThrow.
                        _asked = true;
                        await Room.SendEventAsync(MatchMessage.ThrowRequestCode, me);
                    }
                    if (!await reader.WaitToReadAsync(cts.Token)) throw new InvalidOperationException("the room's connection closed");
                }
                else if (e.Phase == TurnPhase.AwaitMove)
                {
                    int pawn = e.Legal[rnd.Next(e.Legal.Count)];
                    // Engine ids run across the whole board while the message carries the pawn's
                    // index within its player: with 4 pawns each, id 6 is sent as pawn 2, and the
                    // receiver rebuilds it with PawnId. The message is built before ApplyMove,
                    // while LastThrow is still the throw being played.
                    await Room.SendEventAsync(MatchMessage.PawnMove, new PawnMoved(pawn % LudoBoard.PawnsPerPlayer, me, e.LastThrow).Content);
                    var outcome = e.ApplyMove(pawn);
                    if (outcome == MoveOutcome.Placed) await Room.SendEventAsync(MatchMessage.FinishedGame, Id);
                    // The finish test covers both outcomes, as the or belongs to the pattern. A
                    // placing is announced first, and the turn is passed if the match goes on;
                    // other outcomes send nothing and the loop continues.
                    if (outcome is MoveOutcome.TurnPassed or MoveOutcome.Placed && !e.IsFinished)
                        await Room.SendEventAsync(MatchMessage.NextPlayerTurn, me);
                }
            }
            return (e.PositionHash(), e.Placings.Count > 0 && e.Placings[0] == me);
        }

        /// <summary>
        /// Applies one frame from the room to the local engine. It is not async, so a turn end it
        /// finds due is left in _endDue for PlayAsync to send.
        /// </summary>
        private void Take(TurnEngine e, byte[] frame, int me)
        {
            if (!RealtimeEventFrame.TryDecode(frame, out var code, out _, out var content)) return;
            switch (MatchMessage.Decode(code, content))
            {
                case DiceRolled t:
                    // Throws are applied for both seats, because the room makes them and neither
                    // engine advances on its own request.
                    var thrown = e.ApplyThrow(t.Value);
                    if (t.Participant == me)
                    {
                        _asked = false;
                        // A third six or a throw without a legal move ends the turn with no pawn
                        // moved, so the move branch of PlayAsync will not pass it on.
                        _endDue = thrown is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove && !e.IsFinished;
                    }
                    break;
                // This device's own moves are skipped since PlayAsync has already applied them;
                // applying one again would put the boards out of step.
                case PawnMoved m when m.Participant != me: e.ApplyMove(LudoBoard.PawnId(m.Participant, m.Pawn)); break;
                case RoomPosition p:
                    // The room refused one of this device's events: its board is the room's from here.
                    Interlocked.Increment(ref _refusals);
                    e.ReadPosition(p.Engine);
                    // Flags from before the refusal no longer fit the new position; left set,
                    // _asked would block the next throw request.
                    _asked = _endDue = false;
                    // Tells the room which position was taken up, by its serial, without waiting
                    // for the send to finish.
                    _ = Room.SendEventAsync(MatchMessage.PositionTakenCode, p.Serial);
                    break;
            }
        }

        public async Task LeaveAsync()
        {
            await Room.SendAsync(new RealtimeMessage { Op = RealtimeOps.LeaveRoom });
            await Until(m => m.Op == RealtimeOps.LeftRoom);
            // With a second socket, the room is left on its own node first. Clearing Match turns
            // Room back to Main, which then leaves as well and is ready for the next match.
            if (Match != null)
            {
                Match.Dispose();
                Match = null;
                await Main.SendAsync(new RealtimeMessage { Op = RealtimeOps.LeaveRoom });
                await UntilOn(Main, m => m.Op == RealtimeOps.LeftRoom);
            }
        }

        public void Dispose() { Match?.Dispose(); Main.Dispose(); }
    }
}
