/*
 * Loads a server in a child process with five kinds of costly traffic and prints how its resident
 * memory and answer times respond. RunAsync starts the server, reads its address from the output,
 * makes guest accounts and runs the steps in order, with memory samples between them. Connect
 * turns an account into an authenticated Peer, a thin WebSocket wrapper that sends, waits for a
 * given answer or deliberately leaves answers unread. The order matters: the flood room is joined
 * by random match because the first step has used up the failed joins by name. The finally block
 * kills the server and removes its folder.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brinzo.Protocol;
using Brinzo.Server;

namespace Brinzo.Bench;

/// <summary>
/// A hostile client against a standalone server (a child process, SQLite, default realtime and
/// chat settings; only logins are raised so the bench can make its accounts): joins of rooms
/// nobody has, private messages to ids nobody has, rooms with large lobby properties and room
/// lists asked for and never read, an event flood into a room with a member that never reads, and
/// reset-form posts with a bad token. Prints the server's resident memory before, after and a
/// minute later, and the time of a reset post with a bad token against one with a good token.
/// Everything goes to loopback, bounded in count.
/// </summary>
public static class HostileBench
{
    private static readonly JsonSerializerOptions Json = Wire.Json;

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        int settleSeconds = args.Contains("--quick") ? 5 : 60;
        var dir = Path.Combine(Path.GetTempPath(), "brinzo-hostile-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "server.db");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, which is then read from the server's output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brinzo.Server.dll"), "--urls", "http://127.0.0.1:0", "--db", db,
                     "--Brinzo:LoginsPerMinute=100000", "--Brinzo:RegistrationsPerMinute=100000", "--Brinzo:RecoveryMailsPerMinute=100000" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Drained in the background, as a full error pipe would block the server. Standard output
        // gets the same treatment once the address is known.
        _ = server.StandardError.ReadToEndAsync();
        try
        {
            Uri address;
            // Reads line by line until one names the address, and takes the text up to the next
            // white space. A null line means the output has ended, so waiting longer would be
            // pointless.
            while (true)
            {
                var line = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server exited before listening");
                var m = Regex.Match(line, @"listening on (\S+)");
                if (m.Success) { address = new Uri(m.Groups[1].Value); break; }
            }
            _ = server.StandardOutput.ReadToEndAsync();
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };

            var players = new List<(string Id, string Token)>();
            // Each connection has its own account: 0 to 3 join, 4 chats, 5 to 34 own rooms, and
            // the last three are the idle member, the flooder and the lister. More than 32 rooms
            // would run into those last three.
            for (int i = 0; i < 40; i++) players.Add(await GuestAsync(http));
            // The server's own start-up and the accounts are the base line.
            await Task.Delay(2000);
            long before = Rss(server);

            var sw = Stopwatch.StartNew();
            // 1. Joins of rooms nobody has: 50,000 from four connections.
            var joinCodes = new Dictionary<int, int>();
            // 4 connections with 12,500 requests each make the 50,000 joins.
            await Task.WhenAll(Enumerable.Range(0, 4).Select(async k =>
            {
                await using var c = await Connect(address, RealtimeOps.RealtimePath, players[k]);
                // The connection number followed by seven digits keeps names distinct: k = 2 and i
                // = 15 ask for room 20000015.
                var codes = await c.Pipeline(12_500, i => new RealtimeMessage { Op = RealtimeOps.JoinRoom, Room = $"{k}{i:D7}" }, RealtimeOps.OperationFailed);
                // Four tasks add their counts to one dictionary, hence the lock.
                lock (joinCodes) foreach (var (code, n) in codes) joinCodes[code] = joinCodes.GetValueOrDefault(code) + n;
            }));
            Console.WriteLine($"hostile joins=50000 s={sw.Elapsed.TotalSeconds:F1} answers={string.Join(",", joinCodes.Select(p => $"{(RealtimeErrorCode)p.Key}:{p.Value}"))}");

            // 2. Private messages to 25,000 ids nobody has, from one chat connection.
            sw.Restart();
            await using (var chat = await Connect(address, RealtimeOps.ChatPath, players[4]))
            {
                for (int i = 0; i < 25_000; i++)
                    await chat.SendTextAsync(JsonSerializer.SerializeToUtf8Bytes(new ChatMessage { Op = ChatOps.SendPrivate, User = $"nobody-{i}", Text = "hi" }, ChatJson.Default.ChatMessage));
                // Nothing is read during the sends; this takes in the answers until the connection
                // has been silent for 2 seconds.
                await chat.DrainAsync(TimeSpan.FromSeconds(2));
            }
            Console.WriteLine($"hostile private_messages=25000 s={sw.Elapsed.TotalSeconds:F1}");

            // 3. 30 rooms with 16 lobby properties of 900 characters, then 200 room lists nobody reads.
            sw.Restart();
            // Keeps the connections referenced and open, so the owners stay in their rooms through
            // the list and flood steps.
            var owners = new List<Peer>();
            for (int r = 0; r < 30; r++)
            {
                var owner = await Connect(address, RealtimeOps.RealtimePath, players[5 + r]);
                // Keys p0 to p15 hold 900 times the letters a to p, which is 16 * 900 = 14,400
                // characters per room, or 432,000 over the 30 rooms.
                var props = Enumerable.Range(0, 16).ToDictionary(i => $"p{i}", i => JsonSerializer.SerializeToElement(new string((char)('a' + i), 900)));
                await owner.SendAsync(new RealtimeMessage { Op = RealtimeOps.CreateRoom, Room = $"big-{r}", MaxPlayers = 4, Properties = props, LobbyProperties = props.Keys.ToArray() });
                await owner.ExpectAsync(RealtimeOps.JoinedRoom);
                owners.Add(owner);
            }
            await using (var lister = await Connect(address, RealtimeOps.RealtimePath, players[^1]))
            {
                // The lister sends but never receives, so the answers have to wait in buffers
                // along the way.
                for (int i = 0; i < 200; i++) await lister.SendAsync(new RealtimeMessage { Op = RealtimeOps.GetRoomList });
                await Task.Delay(2000);
                // Sampled inside the block, while the lister is still connected and its answers
                // are still pending.
                Console.WriteLine($"hostile room_lists=200 unread rss_mb={Rss(server) / 1e6:F1}");
            }

            // 4. A flood of 8 KB events into a room whose other member never reads.
            sw.Restart();
            int floodSent = 0;
            string floodEnd = "sent all";
            await using (var flooder = await Connect(address, RealtimeOps.RealtimePath, players[^2]))
            await using (var idle = await Connect(address, RealtimeOps.RealtimePath, players[^3]))
            {
                // Joined by a random match: this address has spent its failed joins by name above.
                var key = new Dictionary<string, JsonElement> { [RoomKeys.Mode] = JsonSerializer.SerializeToElement("flood") };
                await flooder.SendAsync(new RealtimeMessage { Op = RealtimeOps.CreateRoom, Room = "flood", MaxPlayers = 4, Properties = key, LobbyProperties = [RoomKeys.Mode] });
                await flooder.ExpectAsync(RealtimeOps.JoinedRoom);
                // Must follow the flooder's JoinedRoom, since the room has to exist to be matched.
                // The mode value "flood" tells it apart from the big rooms, whose keys are only p0
                // to p15.
                await idle.SendAsync(new RealtimeMessage { Op = RealtimeOps.JoinRandomRoom, MaxPlayers = 4, Properties = key });
                await idle.ExpectAsync(RealtimeOps.JoinedRoom);
                // Encoded once and sent repeatedly, so the loop measures sending and not encoding.
                var frame = RealtimeEventFrame.Encode(50, 0, new string('x', RealtimeEventFrame.MaxTextBytes));
                try
                {
                    // Ends at 20,000 events or 10 seconds after the restart of sw, which includes
                    // connecting and joining. The counter rises only after a send completes, so a
                    // send that throws is not counted.
                    for (; floodSent < 20_000 && sw.Elapsed < TimeSpan.FromSeconds(10); floodSent++) await flooder.SendBinaryAsync(frame);
                }
                catch (WebSocketException e) { floodEnd = "dropped: " + e.Message; }
                Console.WriteLine($"hostile flood_events_sent={floodSent} ({floodEnd}) s={sw.Elapsed.TotalSeconds:F1} rss_mb={Rss(server) / 1e6:F1}");
            }
            foreach (var o in owners) await o.DisposeAsync();

            // 5. The reset form: posts with a bad token against one with a good token.
            var (badMs, goodMs) = await ResetTimesAsync(http, db);
            Console.WriteLine($"hostile reset_bad_token_ms={badMs:F1} reset_good_token_ms={goodMs:F1}");

            // Taken before the settling wait; the printed growth compares this value, not the
            // later one, with the base line.
            long after = Rss(server);
            await Task.Delay(TimeSpan.FromSeconds(settleSeconds));
            long later = Rss(server);
            Console.WriteLine($"hostile rss_before_mb={before / 1e6:F1} rss_after_mb={after / 1e6:F1} rss_after_{settleSeconds}s_mb={later / 1e6:F1} growth_mb={(after - before) / 1e6:F1}");
            return 0;
        }
        finally
        {
            // The server has to be dead before its database folder is deleted.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Resident memory in bytes from the Linux /proc file system. The line holds a figure in kB, so
    /// "VmRSS: 2000 kB" gives 2000 * 1024 = 2,048,000. Without such a line the result is 0.
    /// </summary>
    private static long Rss(Process p)
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    /// <summary>
    /// Takes two calls: the login creates the account and yields a session ticket, and that ticket
    /// buys the token that Connect presents with the player id.
    /// </summary>
    private static async Task<(string Id, string Token)> GuestAsync(HttpClient http)
    {
        var login = await Post<LoginResult>(http, BackendOperations.LoginWithCustomID,
            new LoginWithCustomIDRequest { TitleId = new ServerSettings().TitleId, CustomId = Guid.NewGuid().ToString(), CreateAccount = true });
        var token = await Post<GetPhotonAuthenticationTokenResult>(http, BackendOperations.GetPhotonAuthenticationToken,
            new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "bench" }, login.SessionTicket);
        return (login.PlayFabId, token.PhotonCustomAuthenticationToken);
    }

    private static async Task<T> Post<T>(HttpClient http, string op, object body, string? ticket = null)
    {
        // The leading slash is dropped to make the path relative to BaseAddress. The body's
        // runtime type is passed along because the parameter is only typed as object.
        using var req = new HttpRequestMessage(HttpMethod.Post, BackendOperations.Prefix.TrimStart('/') + op) { Content = JsonContent.Create(body, body.GetType(), options: Json) };
        if (ticket != null) req.Headers.Add(BackendOperations.TicketHeader, ticket);
        var r = await http.SendAsync(req);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<T>(Json))!;
    }

    /// <summary>
    /// Obtains a real reset token first: registers an account, asks for its recovery mail, then
    /// reads that mail through the operator's outbox command on the same database file.
    /// </summary>
    private static async Task<(double Bad, double Good)> ResetTimesAsync(HttpClient http, string db)
    {
        var email = $"reset-{Guid.NewGuid():N}@example.com";
        await Post<RegisterPlayFabUserResult>(http, BackendOperations.RegisterPlayFabUser,
            new RegisterPlayFabUserRequest { TitleId = new ServerSettings().TitleId, Email = email, Password = "old password" });
        await Post<EmptyResult>(http, BackendOperations.SendAccountRecoveryEmail, new SendAccountRecoveryEmailRequest { TitleId = new ServerSettings().TitleId, Email = email });
        var outbox = new StringWriter();
        await Operator.RunAsync("outbox", [], db, 1, outbox);
        // The token stands URL-encoded in the mail's link and must be decoded, since the form
        // content encodes it again.
        var token = Uri.UnescapeDataString(Regex.Match(outbox.ToString(), @"token=(\S+)").Groups[1].Value);

        // Times the full exchange including the response body. The status is not checked, so a
        // refusal is timed like a success.
        async Task<double> Post(string t)
        {
            var sw = Stopwatch.StartNew();
            await http.PostAsync("Account/ResetPassword", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = t, ["password"] = "new password", ["repeat"] = "new password" }));
            return sw.Elapsed.TotalMilliseconds;
        }
        // Within the form's per-address limit: five bad posts, then the good one.
        var bad = new List<double>();
        for (int i = 0; i < 5; i++) bad.Add(await Post("bad-" + i));
        // The bad figure is the mean of five posts, the good one a single sample. The tuple is
        // evaluated left to right, after the bad posts are done.
        return (bad.Average(), await Post(token));
    }

    /// <summary>
    /// Authenticates before returning, so callers can send requests at once. The caller owns the
    /// Peer and must dispose it.
    /// </summary>
    private static async Task<Peer> Connect(Uri server, string path, (string Id, string Token) player)
    {
        var ws = new ClientWebSocket();
        var b = new UriBuilder(server) { Scheme = "ws", Path = path };
        await ws.ConnectAsync(b.Uri, CancellationToken.None);
        var p = new Peer(ws);
        await p.SendAsync(new RealtimeMessage
        {
            Op = RealtimeOps.Auth, AppVersion = "1.4", AuthType = RealtimeOps.AuthTypeCustom,
            AuthParameters = new() { [RealtimeOps.UsernameParameter] = player.Id, [RealtimeOps.TokenParameter] = player.Token },
        });
        await p.ExpectAsync(RealtimeOps.AuthOk);
        return p;
    }

    /// <summary>
    /// One receive at a time, because all receives share _buf. A send may overlap a receive, which
    /// ClientWebSocket permits and Pipeline relies on.
    /// </summary>
    private sealed class Peer(ClientWebSocket ws) : IAsyncDisposable
    {
        private readonly byte[] _buf = new byte[256 * 1024];

        public Task SendAsync(RealtimeMessage m) => SendTextAsync(JsonSerializer.SerializeToUtf8Bytes(m, RealtimeJson.Default.RealtimeMessage));
        public Task SendTextAsync(byte[] json) => ws.SendAsync(json, WebSocketMessageType.Text, true, CancellationToken.None);
        public Task SendBinaryAsync(byte[] frame) => ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>
        /// Collects fragments in _buf until the message is complete, then parses it. A close frame
        /// gives null.
        /// </summary>
        private async Task<RealtimeMessage?> ReceiveAsync(CancellationToken ct)
        {
            int count = 0;
            while (true)
            {
                var r = await ws.ReceiveAsync(_buf.AsMemory(count), ct);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                count += r.Count;
                if (!r.EndOfMessage) { if (count == _buf.Length) count = 0; continue; }
                // A binary frame becomes an empty message, which callers waiting for a certain Op
                // pass over.
                if (r.MessageType != WebSocketMessageType.Text) return new RealtimeMessage();
                return JsonSerializer.Deserialize(_buf.AsSpan(0, count), RealtimeJson.Default.RealtimeMessage);
            }
        }

        public async Task<RealtimeMessage> ExpectAsync(string op)
        {
            // The 30 seconds cover the whole wait, not each message. Messages with another Op are
            // read and dropped.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                var m = await ReceiveAsync(cts.Token) ?? throw new InvalidOperationException($"closed before {op}");
                if (m.Op == op) return m;
            }
        }

        /// <summary>Sends n requests while reading their answers; counts the answers of the op by code.</summary>
        public async Task<Dictionary<int, int>> Pipeline(int n, Func<int, RealtimeMessage> request, string answer)
        {
            var codes = new Dictionary<int, int>();
            int answered = 0;
            // Reading runs beside the sending; if answers were left until the end, full buffers
            // could stall both sides. Only this task touches codes and answered until it has been
            // awaited.
            var reading = Task.Run(async () =>
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
                while (answered < n)
                {
                    var m = await ReceiveAsync(cts.Token);
                    // A closed connection ends the count early, so the codes may add up to less
                    // than n.
                    if (m == null) break;
                    if (m.Op != answer) continue;
                    codes[m.Code] = codes.GetValueOrDefault(m.Code) + 1;
                    answered++;
                }
            });
            for (int i = 0; i < n; i++) await SendAsync(request(i));
            await reading;
            return codes;
        }

        public async Task DrainAsync(TimeSpan quiet)
        {
            try
            {
                while (true)
                {
                    // A new timer for each message makes quiet count from the latest one.
                    // Cancelling a pending receive aborts the socket, so draining must be the last
                    // use of a Peer.
                    using var cts = new CancellationTokenSource(quiet);
                    if (await ReceiveAsync(cts.Token) == null) return;
                }
            }
            catch (OperationCanceledException) { }
        }

        public async ValueTask DisposeAsync()
        {
            // Aborts without a closing handshake, which could otherwise wait behind data that was
            // never read.
            ws.Abort();
            ws.Dispose();
            await Task.CompletedTask;
        }
    }
}
