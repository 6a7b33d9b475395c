using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Realtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brinzo.Bench;

/// <summary>
/// The realtime service's relay against a bare Kestrel WebSocket broadcast in the same process:
/// R rooms of four clients on loopback. Throughput: every client sends its events back to back
/// and the deliveries to the other three are counted. Latency: every client sends at a fixed
/// pace and each delivery's time from send to receipt is taken. The connections subcommand holds
/// idle authenticated connections from a child process and measures the server's memory.
/// </summary>
public static class RelayBench
{
    private const string Version = "1.4";

    /// <summary>
    /// Accepts the token "t-" plus the user's own id and returns that id, otherwise null: u0_1 gets
    /// in with t-u0_1. Authenticate builds its tokens by the same rule, so the two must change
    /// together.
    /// </summary>
    private sealed class BenchTokens : IRealtimeTokens
    {
        public Task<string?> ValidateAsync(string playFabId, string token, CancellationToken ct = default) =>
            Task.FromResult<string?>(token == "t-" + playFabId ? playFabId : null);
    }

    public static int Run(string sub, string[] args)
    {
        // The server runs with the server collector, as the web host does by default; a bench
        // process started without it starts itself again with it.
        if (!System.Runtime.GCSettings.IsServerGC && sub is "relay" or "connections")
        {
            var again = StartChild([sub, .. args], serverGc: true);
            // Reading to the end of the stream before waiting for the exit keeps the pipe from
            // filling up, which would block the child.
            string? line;
            while ((line = again.StandardOutput.ReadLine()) != null) Console.WriteLine(line);
            again.WaitForExit();
            return again.ExitCode;
        }
        // Up to this number the pool adds threads on demand without its usual delay, so a sudden
        // load does not wait for threads. With 8 processors the minimum is 32.
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        return sub switch
        {
            "relay" => Relay(args).GetAwaiter().GetResult(),
            "connections" => Connections(args).GetAwaiter().GetResult(),
            "relay-clients" => RelayClients(args).GetAwaiter().GetResult(),
            _ => HoldClients(args).GetAwaiter().GetResult(),
        };
    }

    /// <summary>
    /// The first occurrence of the name counts. A name that is missing or stands last gives the
    /// default; a value that is not a number throws.
    /// </summary>
    private static int IntArg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    /// <summary>
    /// Starts either the realtime service or the bare broadcast, so both run on the same kind of
    /// host. A cluster database is used only with the realtime service.
    /// </summary>
    private static async Task<(WebApplication App, Uri Address)> StartAsync(bool realtime, string? clusterDb = null)
    {
        var builder = WebApplication.CreateBuilder();
        // Without providers nothing is logged, which keeps logging out of the measured cost and
        // out of the result lines.
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so several servers can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        if (realtime)
        {
            // Clients here send back to back, far past a player's pace; the budgets step aside.
            foreach (var budget in new[] { "Joins", "RoomLists", "Events" })
            {
                builder.Configuration[$"Realtime:{budget}:PerMinute"] = "1000000000";
                builder.Configuration[$"Realtime:{budget}:Burst"] = "100000000";
            }
            builder.Services.AddSingleton<IRealtimeTokens, BenchTokens>();
            builder.AddBrinzoRealtime(clusterDb);
        }
        var app = builder.Build();
        if (realtime) app.MapBrinzoRealtime();
        else
        {
            app.UseWebSockets();
            var groups = new ConcurrentDictionary<string, BareGroup>();
            app.Map("/bcast", (Func<HttpContext, Task>)(ctx => BareBroadcast(ctx, groups)));
        }
        await app.StartAsync();
        // The chosen port is known only after the start, so the address is read back here and
        // given the ws scheme for the clients.
        var addr = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(addr.Replace("http://", "ws://")));
    }

    // ---- the baseline: receive a frame, queue it to the other members of the group ----

    private sealed class BarePeer
    {
        /// <summary>
        /// TryWrite refuses a frame when the channel is full, and a lost frame would make the burst
        /// wait time out. A peer is owed at most three times the events per client: 3 * 250 = 750
        /// by default, well below 4096. Raise the bound along with much larger bursts.
        /// </summary>
        public readonly Channel<byte[]> Out = Channel.CreateBounded<byte[]>(4096);
    }

    private sealed class BareGroup
    {
        /// <summary>
        /// Read and changed only under a lock on the group.
        /// </summary>
        public readonly List<BarePeer> Members = new();
    }

    /// <summary>
    /// Serves one socket for its whole life. This method receives and puts frames into the other
    /// members' channels, while a separate task sends what arrives in its own channel. That leaves
    /// one sender per socket, as a WebSocket allows only one send at a time.
    /// </summary>
    private static async Task BareBroadcast(HttpContext ctx, ConcurrentDictionary<string, BareGroup> groups)
    {
        var group = groups.GetOrAdd(ctx.Request.Query["g"].ToString(), _ => new BareGroup());
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        var me = new BarePeer();
        lock (group) group.Members.Add(me);
        var sender = Task.Run(async () =>
        {
            try
            {
                // Ends once the writer is completed and the channel is empty; a failed send ends
                // it through the catch.
                while (await me.Out.Reader.WaitToReadAsync())
                    while (me.Out.Reader.TryRead(out var f)) await ws.SendAsync(f, WebSocketMessageType.Binary, true, default);
            }
            catch (Exception) { }
        });
        var buf = new byte[512];
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buf.AsMemory(), default);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // The copy is needed because buf is overwritten by the next receive while the
                // other members' channels still hold this frame. They share the one copy, which
                // nobody changes.
                var frame = buf.AsSpan(0, r.Count).ToArray();
                BarePeer[] others;
                // A snapshot, so the lock is not held while the frames are handed out and members
                // can join or leave meanwhile.
                lock (group) others = group.Members.ToArray();
                foreach (var o in others) if (o != me) o.Out.Writer.TryWrite(frame);
            }
        }
        catch (Exception) { }
        // Leaving the group first stops new snapshots from including this peer. Completing the
        // channel then lets the sender finish, and awaiting it keeps the socket from being
        // disposed during a send.
        lock (group) group.Members.Remove(me);
        me.Out.Writer.TryComplete();
        await sender;
    }

    // ---- clients ----

    private sealed class BenchClient
    {
        /// <summary>The socket the room's frames come on: the match connection once the client followed its room.</summary>
        public ClientWebSocket Ws = new();
        /// <summary>The connection the client met its room through, when it followed the room elsewhere.</summary>
        public ClientWebSocket? Main;
        public long Received;
        public readonly List<double> Latencies = new();
        public bool Measure;
        // The room's dice: the seat the room gives this client, the commitment and throws it got,
        // and when its own pending request went out (0: none).
        public int Seat;
        public long Commits, Throws;
        public long AskedAt;
        public TaskCompletionSource? Answer;
        public readonly List<double> ThrowLatencies = new();
    }

    private static async Task SendJson(ClientWebSocket ws, RealtimeMessage m) =>
        await ws.SendAsync(JsonSerializer.SerializeToUtf8Bytes(m, RealtimeJson.Default.RealtimeMessage), WebSocketMessageType.Text, true, default);

    /// <summary>
    /// Reads until the wanted operation arrives, dropping binary frames and other messages on the
    /// way; a close or a failure answer throws. It must not run beside ReceiveLoop on the same
    /// socket, since only one receive may be pending. A message has to fit into the buffer in one
    /// receive.
    /// </summary>
    private static async Task<RealtimeMessage> ExpectJson(ClientWebSocket ws, string op)
    {
        var buf = new byte[16 * 1024];
        while (true)
        {
            var r = await ws.ReceiveAsync(buf, default);
            if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("closed before " + op);
            if (r.MessageType != WebSocketMessageType.Text) continue;
            var m = JsonSerializer.Deserialize(buf.AsSpan(0, r.Count), RealtimeJson.Default.RealtimeMessage)!;
            if (m.Op == op) return m;
            if (m.Op is RealtimeOps.AuthFailed or RealtimeOps.OperationFailed) throw new InvalidOperationException($"{op}: {m.Op} {m.Message}");
        }
    }

    private static async Task Authenticate(ClientWebSocket ws, string user, string? room = null)
    {
        await SendJson(ws, new RealtimeMessage
        {
            Op = RealtimeOps.Auth, AppVersion = Version, AuthType = RealtimeOps.AuthTypeCustom,
            AuthParameters = new() { [RealtimeOps.UsernameParameter] = user, [RealtimeOps.TokenParameter] = "t-" + user },
            Room = room,
        });
        await ExpectJson(ws, RealtimeOps.AuthOk);
    }

    /// <param name="other">a second node: members 1 and 3 of each room connect there, and the room
    /// is placed on either node</param>
    /// <param name="follow">members open their match connection at the room's node, as the game does;
    /// otherwise they stay on the node they met it through, so half of them reach it over the node link</param>
    private static async Task<BenchClient[]> OpenRelayClients(Uri server, int rooms, Uri? other = null, string prefix = "u", bool follow = false)
    {
        var clients = new BenchClient[rooms * 4];
        await Parallel.ForAsync(0, rooms, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (r, _) =>
        {
            var name = prefix + "bench" + r.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < 4; i++)
            {
                var c = new BenchClient();
                var user = $"{prefix}{r}_{i}";
                await c.Ws.ConnectAsync(new Uri(other != null && i % 2 == 1 ? other : server, RealtimeOps.RealtimePath), default);
                await Authenticate(c.Ws, user);
                if (i == 0) await SendJson(c.Ws, new RealtimeMessage { Op = RealtimeOps.CreateRoom, Room = name, MaxPlayers = 4 });
                else await SendJson(c.Ws, new RealtimeMessage { Op = RealtimeOps.JoinRoom, Room = name });
                var joined = await ExpectJson(c.Ws, RealtimeOps.JoinedRoom);
                if (follow && joined.Node != null)
                {
                    var match = new ClientWebSocket();
                    await match.ConnectAsync(new Uri(new Uri(joined.Node.Replace("http://", "ws://")), RealtimeOps.RealtimePath), default);
                    await Authenticate(match, user, name);
                    await ExpectJson(match, RealtimeOps.AttachedRoom);
                    // What the room sent the first connection ends with its hand-over.
                    await ExpectJson(c.Ws, RealtimeOps.RoomMoved);
                    (c.Main, c.Ws) = (c.Ws, match);
                }
                clients[r * 4 + i] = c;
            }
        });
        return clients;
    }

    private static async Task<BenchClient[]> OpenBareClients(Uri server, int rooms)
    {
        var clients = new BenchClient[rooms * 4];
        await Parallel.ForAsync(0, rooms * 4, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var c = new BenchClient();
            // Integer division puts four clients in a row into one group: 0 to 3 into group 0, 4
            // to 7 into group 1.
            await c.Ws.ConnectAsync(new Uri(server, "/bcast?g=" + (i / 4).ToString(CultureInfo.InvariantCulture)), default);
            clients[i] = c;
        });
        // The last member may still be on its way into the group; a moment lets the server list them all.
        await Task.Delay(200);
        return clients;
    }

    private static Task ReceiveLoop(BenchClient c, CancellationToken stop) => Task.Run(async () =>
    {
        var buf = new byte[512];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var r = await c.Ws.ReceiveAsync(buf.AsMemory(), stop);
                if (r.MessageType == WebSocketMessageType.Close) return;
                if (r.MessageType != WebSocketMessageType.Binary) continue;
                if (buf[0] is MatchMessage.DiceRoll or MatchMessage.DiceCommitCode)
                {
                    // From the room itself: a throw (to every member) or the match's commitment.
                    if (!RealtimeEventFrame.TryDecode(buf.AsSpan(0, r.Count), out var code, out _, out var content)) continue;
                    if (code == MatchMessage.DiceCommitCode) { Interlocked.Increment(ref c.Commits); continue; }
                    Interlocked.Increment(ref c.Throws);
                    if (MatchMessage.Decode(code, content) is DiceRolled d && d.Participant == c.Seat && Interlocked.Exchange(ref c.AskedAt, 0) is var at and > 0)
                    {
                        lock (c.ThrowLatencies) c.ThrowLatencies.Add((Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency);
                        c.Answer?.TrySetResult();
                    }
                    continue;
                }
                int sentAt = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(RealtimeEventFrame.HeaderSize));
                if (c.Measure) lock (c.Latencies) c.Latencies.Add((NowMicros() - sentAt) / 1000.0);
                Interlocked.Increment(ref c.Received);
            }
        }
        catch (Exception) { }
    });

    /// <summary>
    /// Common zero point of the time stamps. Sender and receiver are in the same process, so their
    /// readings can be subtracted directly.
    /// </summary>
    private static readonly long T0 = Stopwatch.GetTimestamp();
    /// <summary>
    /// The value passes the int range after about 35.8 minutes (2^31 microseconds). In unchecked
    /// arithmetic it wraps, and the difference of two readings stays right as long as the delivery
    /// itself is shorter than that.
    /// </summary>
    private static int NowMicros() => (int)((Stopwatch.GetTimestamp() - T0) * 1_000_000 / Stopwatch.Frequency);

    /// <summary>An integer event the room relays as it is: the send time in microseconds, read back by the receivers.</summary>
    private static byte[] Frame() => RealtimeEventFrame.Encode(100, 0, NowMicros());

    /// <summary>One set of clients (baseline or relay) with its receive loops running.</summary>
    private sealed class ClientSet(BenchClient[] clients)
    {
        private readonly Task[] _loops = clients.Select(c => ReceiveLoop(c, CancellationToken.None)).ToArray();
        public BenchClient[] Clients => clients;
        public long Total() => clients.Sum(c => Interlocked.Read(ref c.Received));

        public async Task WarmUp()
        {
            long before = Total();
            await Parallel.ForEachAsync(clients, async (c, _) => { for (int i = 0; i < 10; i++) await c.Ws.SendAsync(Frame(), WebSocketMessageType.Binary, true, default); });
            await WaitFor(() => Total() >= before + clients.Length * 10L * 3, TimeSpan.FromSeconds(60));
        }

        /// <summary>Every client sends its events back to back; deliveries per second until all arrived.</summary>
        public async Task<double> Burst(int events)
        {
            long before = Total();
            var sw = Stopwatch.StartNew();
            await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = clients.Length }, async (c, _) =>
            {
                for (int i = 0; i < events; i++) await c.Ws.SendAsync(Frame(), WebSocketMessageType.Binary, true, default);
            });
            await WaitFor(() => Total() >= before + (long)clients.Length * events * 3, TimeSpan.FromSeconds(120));
            return (Total() - before) / sw.Elapsed.TotalSeconds;
        }

        /// <summary>Every client one event per interval, starts spread over the interval; delivery times in ms.</summary>
        public async Task<(double P50, double P99)> Paced(int seconds, int intervalMs)
        {
            foreach (var c in clients) { c.Measure = true; lock (c.Latencies) c.Latencies.Clear(); }
            var until = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
            var rnd = new Random(1);
            await Task.WhenAll(clients.Select(c =>
            {
                int offset = rnd.Next(intervalMs);
                return Task.Run(async () =>
                {
                    await Task.Delay(offset);
                    while (Stopwatch.GetTimestamp() < until)
                    {
                        await c.Ws.SendAsync(Frame(), WebSocketMessageType.Binary, true, default);
                        await Task.Delay(intervalMs);
                    }
                });
            }));
            await Task.Delay(500);
            foreach (var c in clients) c.Measure = false;
            var lat = clients.SelectMany(c => { lock (c.Latencies) return c.Latencies.ToArray(); }).OrderBy(x => x).ToArray();
            double P(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
            return (P(0.50), P(0.99));
        }

        /// <summary>Each room's first member starts a match: the room draws its seed and commits to it.</summary>
        public async Task StartMatches()
        {
            for (int i = 0; i < clients.Length; i++) clients[i].Seat = i % 4; // ids u{room}_{i} sort in join order
            var start = RealtimeEventFrame.Encode(MatchMessage.StartGame, 0, null);
            for (int i = 0; i < clients.Length; i += 4) await clients[i].Ws.SendAsync(start, WebSocketMessageType.Binary, true, default);
            await WaitFor(() => clients.All(c => Interlocked.Read(ref c.Commits) > 0), TimeSpan.FromSeconds(60));
        }

        private long TotalThrows() => clients.Sum(c => Interlocked.Read(ref c.Throws));

        private static byte[] Request(int seat) => RealtimeEventFrame.Encode(MatchMessage.ThrowRequestCode, 0, seat);

        /// <summary>Every client asks for throws back to back; the room's throws delivered per second
        /// (each goes to the four members).</summary>
        public async Task<double> ThrowBurst(int events)
        {
            long before = TotalThrows();
            var sw = Stopwatch.StartNew();
            await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = clients.Length }, async (c, _) =>
            {
                var frame = Request(c.Seat);
                for (int i = 0; i < events; i++) await c.Ws.SendAsync(frame, WebSocketMessageType.Binary, true, default);
            });
            await WaitFor(() => TotalThrows() >= before + (long)clients.Length * events * 4, TimeSpan.FromSeconds(120));
            return (TotalThrows() - before) / sw.Elapsed.TotalSeconds;
        }

        /// <summary>Every client presses once per interval (starts spread over it) and waits for
        /// its own throw: press-to-value times in ms.</summary>
        public async Task<(double P50, double P99, int Count)> ThrowPaced(int seconds, int intervalMs)
        {
            foreach (var c in clients) lock (c.ThrowLatencies) c.ThrowLatencies.Clear();
            var until = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
            var rnd = new Random(2);
            await Task.WhenAll(clients.Select(c =>
            {
                int offset = rnd.Next(intervalMs);
                return Task.Run(async () =>
                {
                    await Task.Delay(offset);
                    var frame = Request(c.Seat);
                    while (Stopwatch.GetTimestamp() < until)
                    {
                        c.Answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        Interlocked.Exchange(ref c.AskedAt, Stopwatch.GetTimestamp());
                        await c.Ws.SendAsync(frame, WebSocketMessageType.Binary, true, default);
                        await c.Answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
                        await Task.Delay(intervalMs);
                    }
                });
            }));
            var lat = clients.SelectMany(c => { lock (c.ThrowLatencies) return c.ThrowLatencies.ToArray(); }).OrderBy(x => x).ToArray();
            double P(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
            return (P(0.50), P(0.99), lat.Length);
        }

        public async Task Close()
        {
            foreach (var c in clients) { c.Ws.Abort(); c.Main?.Abort(); }
            await Task.WhenAll(_loops);
        }
    }

    /// <summary>
    /// Polls every 5 ms, so a measured time can run over by about that much. Passing the limit
    /// throws, so a lost delivery ends the run with an error and not with a wrong rate.
    /// </summary>
    private static async Task WaitFor(Func<bool> cond, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed > limit) throw new TimeoutException("deliveries did not all arrive");
            await Task.Delay(5);
        }
    }

    /// <summary>Both servers run here; the clients run in a child process so that their own
    /// work does not share this process's threads and collector with the servers.</summary>
    private static async Task<int> Relay(string[] args)
    {
        var (bare, bareUri) = await StartAsync(realtime: false);
        var (rt, rtUri) = await StartAsync(realtime: true);
        var apps = new List<WebApplication> { bare, rt };
        string[] cluster = [];
        BackendBench.TempCluster? pg = null;
        if (IntArg(args, "--nodes", 1) >= 2)
        {
            // Two nodes of one cluster on a throwaway PostgreSQL, beside the one-node server.
            pg = new BackendBench.TempCluster();
            await using (var db = Brinzo.Server.Storage.DbFactory.Create(pg.ConnectionString)) await Brinzo.Server.Storage.Schema.MigrateAsync(db);
            var (a, aUri) = await StartAsync(realtime: true, pg.ConnectionString);
            var (b, bUri) = await StartAsync(realtime: true, pg.ConnectionString);
            apps.Add(a); apps.Add(b);
            cluster = ["--node-a", aUri.ToString(), "--node-b", bUri.ToString()];
        }
        var child = StartChild(["relay-clients", "--bare", bareUri.ToString(), "--relay", rtUri.ToString(), .. cluster, .. args]);
        string? line;
        long linked = 0;
        int rooms = IntArg(args, "--rooms", 1000);
        // The server side's cost of each set's bursts: this process's CPU time and collections
        // between the child's marks, which a busy machine's other work does not inflate the way it
        // does the wall clock.
        var cost = new Dictionary<string, (double CpuMs, long Delivered, int Gen0, int Gen2, double PauseMs)>();
        (TimeSpan Cpu, int Gen0, int Gen2, TimeSpan Pause) mark = default;
        var self = Process.GetCurrentProcess();
        (TimeSpan, int, int, TimeSpan) Now() { self.Refresh(); return (self.TotalProcessorTime, GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration()); }
        while ((line = await child.StandardOutput.ReadLineAsync()) != null)
        {
            if (line.StartsWith("mark begin ", StringComparison.Ordinal))
            {
                // Each burst starts on a collected heap: no set pays for the garbage of the one
                // before it (the node link's batches leave much, and push collections of the
                // whole heap into whatever runs next).
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                mark = Now();
                await child.StandardInput.WriteLineAsync("go");
                await child.StandardInput.FlushAsync();
                continue;
            }
            if (line.StartsWith("mark end ", StringComparison.Ordinal))
            {
                var (cpu, g0, g2, pause) = Now();
                var parts = line[9..].Split(' ');
                var c = cost.GetValueOrDefault(parts[0]);
                cost[parts[0]] = (c.CpuMs + (cpu - mark.Cpu).TotalMilliseconds, c.Delivered + long.Parse(parts[1], CultureInfo.InvariantCulture),
                    c.Gen0 + g0 - mark.Gen0, c.Gen2 + g2 - mark.Gen2, c.PauseMs + (pause - mark.Pause).TotalMilliseconds);
                await child.StandardInput.WriteLineAsync("go");
                await child.StandardInput.FlushAsync();
                continue;
            }
            // The child marks where each set of clients ends: the frames that crossed between the nodes meanwhile.
            if (line.StartsWith("phase ", StringComparison.Ordinal))
            {
                long now = apps.Skip(2).Sum(a => a.Services.GetRequiredService<RealtimeNode>().LinkFrames);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay nodes=2 {line[6..]} cross_node_frames={now - linked} cross_node_frames_per_room={(now - linked) / (double)rooms:0.0}"));
                linked = now;
                continue;
            }
            Console.WriteLine(line);
        }
        foreach (var (set, c) in cost)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay server_cost set={set} cpu_ns_per_delivery={c.CpuMs * 1e6 / Math.Max(1, c.Delivered):0} gen0={c.Gen0} gen2={c.Gen2} gc_pause_ms={c.PauseMs:0}"));
        await child.WaitForExitAsync();
        foreach (var app in apps) await app.StopAsync();
        foreach (var app in apps) await app.DisposeAsync();
        pg?.Dispose();
        return child.ExitCode;
    }

    private static Process StartChild(string[] args, bool serverGc = true)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
        var path = Environment.ProcessPath!;
        psi.FileName = path;
        if (Path.GetFileNameWithoutExtension(path) == "dotnet") psi.ArgumentList.Add(typeof(RelayBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static async Task<int> RelayClients(string[] args)
    {
        int rooms = IntArg(args, "--rooms", 1000);
        int burst = IntArg(args, "--events", 250);
        int rounds = IntArg(args, "--rounds", 4);
        int seconds = IntArg(args, "--seconds", 5);
        int interval = IntArg(args, "--interval-ms", 1000);
        var bareUri = new Uri(args[Array.IndexOf(args, "--bare") + 1]);
        var rtUri = new Uri(args[Array.IndexOf(args, "--relay") + 1]);

        int nodeA = Array.IndexOf(args, "--node-a");
        var bare = new ClientSet(await OpenBareClients(bareUri, rooms));
        var relay = new ClientSet(await OpenRelayClients(rtUri, rooms));
        Uri? a = nodeA < 0 ? null : new Uri(args[nodeA + 1]), b = nodeA < 0 ? null : new Uri(args[Array.IndexOf(args, "--node-b") + 1]);
        // Members that follow their room's address, and members kept on the node they met it through.
        var split = a == null ? null : new ClientSet(await OpenRelayClients(a, rooms, b, "s", follow: true));
        var forced = a == null ? null : new ClientSet(await OpenRelayClients(a, rooms, b, "f", follow: false));
        await bare.WarmUp(); await relay.WarmUp();
        if (split != null) await split.WarmUp();
        if (forced != null) await forced.WarmUp();
        var bareRates = new List<double>(); var relayRates = new List<double>(); var splitRates = new List<double>(); var forcedRates = new List<double>();
        var sets = new List<(string Name, ClientSet Set, List<double> Rates)> { ("bare", bare, bareRates), ("one_node", relay, relayRates) };
        if (split != null) sets.Add(("following_room_address", split, splitRates));
        if (forced != null) sets.Add(("through_node_link", forced, forcedRates));
        // Each round starts one set further on, so that no set always runs right after another
        // (and pays for the garbage it left); a slow moment of the machine falls on all; the median counts.
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < sets.Count; k++)
            {
                var (name, set, rates) = sets[(k + r) % sets.Count];
                await Mark("begin " + name);
                rates.Add(await set.Burst(burst));
                await Mark(string.Create(CultureInfo.InvariantCulture, $"end {name} {(long)set.Clients.Length * burst * 3}"));
            }
        // Paced, each set again from a collected heap.
        async Task<(double P50, double P99)> Paced(string name, ClientSet set)
        {
            await Mark("begin paced_" + name);
            long before = set.Total();
            var lat = await set.Paced(seconds, interval);
            await Mark(string.Create(CultureInfo.InvariantCulture, $"end paced_{name} {set.Total() - before}"));
            return lat;
        }
        var bareLat = await Paced("bare", bare);
        var relayLat = await Paced("one_node", relay);
        // The room's throws: every room in a match, its members asking for throws.
        await relay.StartMatches();
        var throwRates = new List<double>();
        for (int r = 0; r < rounds; r++) throwRates.Add(await relay.ThrowBurst(burst));
        var press = await relay.ThrowPaced(seconds, interval);
        if (split != null) await Phase("before");
        var splitLat = split != null ? await Paced("following_room_address", split) : default;
        if (split != null) await Phase("following_room_address_paced");
        var forcedLat = forced != null ? await Paced("through_node_link", forced) : default;
        if (forced != null) await Phase("through_node_link_paced");
        await bare.Close(); await relay.Close();
        if (split != null) await split.Close();
        if (forced != null) await forced.Close();

        static double Median(List<double> x) { var y = x.Order().ToList(); return y[y.Count / 2]; }
        foreach (var (name, _, rates) in sets)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay rounds set={name} events_per_s={string.Join(",", rates.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}"));
        double rb = Median(bareRates), rr = Median(relayRates);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci,
            $"relay rooms={rooms} events_per_s={rr:0} baseline_events_per_s={rb:0} ratio={rr / rb:0.00} p50_ms={relayLat.P50:0.000} p99_ms={relayLat.P99:0.000}"));
        Console.WriteLine(string.Create(ci,
            $"relay baseline rooms={rooms} p50_ms={bareLat.P50:0.000} p99_ms={bareLat.P99:0.000} paced_interval_ms={interval} burst_events_per_client={burst} rounds={rounds}"));
        double rt = Median(throwRates);
        Console.WriteLine(string.Create(ci,
            $"relay throws rooms={rooms} throw_deliveries_per_s={rt:0} relay_events_per_s={rr:0} ratio={rt / rr:0.00} press_to_value_p50_ms={press.P50:0.000} press_to_value_p99_ms={press.P99:0.000} presses={press.Count} roll_animation_ms={Brinzo.Game.Art.DiceArt.RollDuration * 1000:0}"));
        if (split != null && forced != null)
        {
            // Each round's two-node rate against the one-node rate of the same round: the two ran
            // moments apart, so a change of the machine's load shifts both.
            static string Paired(List<double> two, List<double> one) =>
                string.Join(",", two.Zip(one, (t, o) => (t / o).ToString("0.00", CultureInfo.InvariantCulture)));
            var pairedSplit = Paired(splitRates, relayRates);
            var pairedForced = Paired(forcedRates, relayRates);
            double rs = Median(splitRates), rf = Median(forcedRates);
            Console.WriteLine(string.Create(ci,
                $"relay nodes=2 following_room_address rooms={rooms} events_per_s={rs:0} one_node_events_per_s={rr:0} ratio={rs / rr:0.00} ratio_by_round={pairedSplit} p50_ms={splitLat.P50:0.000} p99_ms={splitLat.P99:0.000}"));
            Console.WriteLine(string.Create(ci,
                $"relay nodes=2 through_node_link rooms={rooms} events_per_s={rf:0} one_node_events_per_s={rr:0} ratio={rf / rr:0.00} ratio_by_round={pairedForced} p50_ms={forcedLat.P50:0.000} p99_ms={forcedLat.P99:0.000} cross_node_deliveries=0.50"));
        }
        return 0;
    }

    /// <summary>Tells the parent where a burst begins or ends and waits till it has read its own counters there.</summary>
    private static async Task Mark(string what)
    {
        Console.WriteLine("mark " + what);
        Console.Out.Flush();
        if (await Console.In.ReadLineAsync() != "go") throw new InvalidOperationException("the server process did not answer a mark");
    }

    /// <summary>Marks the end of a stretch for the parent, which counts the node link's frames, and gives it a moment to read them.</summary>
    private static async Task Phase(string name)
    {
        Console.WriteLine("phase " + name);
        Console.Out.Flush();
        await Task.Delay(1000);
    }

    // ---- idle connections ----

    private static async Task<int> Connections(string[] args)
    {
        int count = IntArg(args, "--count", 5000);
        var (app, uri) = await StartAsync(realtime: true);
        var node = app.Services.GetRequiredService<RealtimeNode>();
        // One warm connection first, so start-up costs stay out of the figure.
        await HoldInChild(uri, 1, app, node, measure: false);
        // Read after the warm-up child is gone and its connection has been dropped, so the later
        // growth belongs to the held connections.
        long heap0 = Heap(); long ws0 = Environment.WorkingSet;
        var (child, held) = await HoldInChild(uri, count, app, node, measure: true);
        long heap1 = Heap(); long ws1 = Environment.WorkingSet;
        // The child may be killed only after the second reading, because its connections have to
        // be open while the memory is read.
        child.Kill(); await child.WaitForExitAsync();
        await app.StopAsync(); await app.DisposeAsync();
        var ci = CultureInfo.InvariantCulture;
        // Divides by the connections really held, at least 1 to avoid a division by zero. A growth
        // of 50000000 bytes over 5000 connections prints 10000.
        Console.WriteLine(string.Create(ci,
            $"connections held={held} heap_bytes_per_conn={(heap1 - heap0) / (double)Math.Max(1, held):0} working_set_bytes_per_conn={(ws1 - ws0) / (double)Math.Max(1, held):0}"));
        return 0;
    }

    private static long Heap()
    {
        // The second collection frees objects that the first one had to keep until their
        // finalizers had run.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// Starts a child that opens the connections and waits until the server counts them too. With
    /// measure on, the child is returned alive and the caller must kill it; otherwise it is killed
    /// here and the count is given time to fall back.
    /// </summary>
    private static async Task<(Process Child, int Held)> HoldInChild(Uri uri, int count, WebApplication app, RealtimeNode node, bool measure)
    {
        int before = node.ConnectionCount;
        // Different prefixes keep the user names of the warm-up and of the measured run apart.
        var child = StartChild(["connections-clients", "--url", uri.ToString(), "--count", count.ToString(CultureInfo.InvariantCulture), "--prefix", measure ? "m" : "w"]);
        // The child prints its line only after all its connections are authenticated; anything
        // else, including the end of the stream, means it failed.
        var line = await child.StandardOutput.ReadLineAsync();
        if (line != "ready") throw new InvalidOperationException("client process: " + line);
        var sw = Stopwatch.StartNew();
        while (node.ConnectionCount - before < count && sw.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        // Can be lower than count if the 30 seconds run out, which is why the result is worked out
        // from this number.
        int held = node.ConnectionCount - before;
        if (!measure) { child.Kill(); await child.WaitForExitAsync(); while (node.ConnectionCount > before && sw.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10); }
        return (child, held);
    }

    /// <summary>
    /// The child side of the connections bench: opens and authenticates the sockets, up to 64 at a
    /// time, and then keeps them idle.
    /// </summary>
    private static async Task<int> HoldClients(string[] args)
    {
        int urlAt = Array.IndexOf(args, "--url");
        var server = new Uri(args[urlAt + 1]);
        int count = IntArg(args, "--count", 1000);
        int prefixAt = Array.IndexOf(args, "--prefix");
        var prefix = prefixAt >= 0 ? args[prefixAt + 1] : "c";
        var sockets = new ClientWebSocket[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(server, RealtimeOps.RealtimePath), default);
            await Authenticate(ws, prefix + i.ToString(CultureInfo.InvariantCulture));
            sockets[i] = ws;
        });
        // The exact word HoldInChild waits for, so nothing else may be printed to standard output
        // before it.
        Console.WriteLine("ready");
        // Never completes; the connections stay open until the parent kills this process.
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}
