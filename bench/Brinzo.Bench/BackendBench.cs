/*
 * Measures guest logins, user data writes and registrations per second against a server started in
 * the same process, once per chosen database. Run parses the options and calls RunOne for each
 * database in turn. RunOne prepares the database, starts the server and drives its phases through
 * Loop, which keeps one task per client busy until the phase time is over and returns the rate
 * with the raw latencies. Each write phase sends the session tickets that Login collected just
 * before it. TempCluster owns the PostgreSQL folder and processes of the "postgres" choice, and
 * RunOne disposes it in its finally block.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using Brinzo.Protocol;
using Brinzo.Server;

namespace Brinzo.Bench;

/// <summary>
/// Guest logins and UpdateUserData round trips against the real server on loopback, in-process,
/// on SQLite (a temporary file) and PostgreSQL (a throwaway cluster, or a given connection string).
/// Registrations are printed apart: their cost is the password hash, not the database.
/// </summary>
public static class BackendBench
{
    /// <summary>
    /// An option without a value fails its i + 1 &lt; args.Length guard and falls to the default
    /// case, so it ends with the usage line and code 2, just like an unknown option.
    /// </summary>
    public static int Run(string[] args)
    {
        var dbs = new List<string>();
        int clients = 16, addresses = 1;
        double seconds = 3;
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--db" when i + 1 < args.Length: dbs.Add(args[++i]); break;
                case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i]); break;
                // The count ends up in the last byte of the source address, 1 + n with n below the
                // count, so the limit of 250 gives 250 at most and the cast in ClientFrom cannot
                // overflow.
                case "--addresses" when i + 1 < args.Length: addresses = Math.Clamp(int.Parse(args[++i]), 1, 250); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: backend [--db sqlite|postgres|FILE|CONNECTION]... [--clients N] [--seconds S] [--addresses N]");
                    return 2;
            }
        if (dbs.Count == 0) dbs.AddRange(["sqlite", "postgres"]);
        Console.WriteLine($"# {Environment.ProcessorCount} cores visible, {clients} clients from {addresses} loopback addresses, {seconds} s per phase, server and clients in one process");
        foreach (var db in dbs) RunOne(db, clients, addresses, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>A client whose connections come from 127.0.0.N: the server's per-address limits
    /// count each source address apart, as they would count players behind different addresses.</summary>
    private static HttpClient ClientFrom(int n, int clients, Uri server) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = clients * 2,
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(new IPAddress(new byte[] { 127, 0, 0, (byte)(1 + n) }), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it with the connection; the
                // catch covers failures before this handover.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch { socket.Dispose(); throw; }
        },
    }) { BaseAddress = server };

    private static async Task RunOne(string db, int clients, int addresses, TimeSpan phase)
    {
        TempCluster? cluster = null;
        string? dir = null;
        string database = db, label = db;
        // The words sqlite and postgres create a throwaway database. Anything else is used as the
        // database itself, and only its kind goes into the label, so the result lines do not show
        // the path or connection string.
        if (db == "sqlite")
        {
            dir = Path.Combine(Path.GetTempPath(), "brinzo-bench-" + Guid.NewGuid().ToString("N")[..8]);
            database = Path.Combine(dir, "bench.db");
        }
        else if (db == "postgres") { cluster = new TempCluster(); database = cluster.ConnectionString; }
        else label = Brinzo.Server.Storage.DbFactory.IsPostgres(db) ? "postgres" : "sqlite";
        try
        {
            var settings = new ServerSettings().WithRaisedLimits();
            // Disposed on leaving the try block, so the server is gone before the finally block
            // stops the cluster and deletes the folder.
            await using var server = await BrinzoServer.StartAsync(new BrinzoServerOptions { Db = database, Settings = settings, Logging = _ => { } });
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.Address };
            // With one address the array holds the shared http client itself, which is why the
            // clean-up at the end skips that entry.
            var from = addresses == 1 ? [http] : Enumerable.Range(0, addresses).Select(n => ClientFrom(n, clients, server.Address)).ToArray();

            // Makes a new account per call, as the callers pass a fresh Guid and CreateAccount is
            // set. k picks the source address by remainder: with 4 addresses, clients 1 and 5
            // share entry 1.
            async Task<string> Login(string id, int k = 0)
            {
                var r = await from[k % from.Length].PostAsJsonAsync(BackendOperations.Prefix + BackendOperations.LoginWithCustomID,
                    new LoginWithCustomIDRequest { TitleId = settings.TitleId, CustomId = id, CreateAccount = true }, Wire.Json);
                r.EnsureSuccessStatusCode();
                return (await r.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!.SessionTicket;
            }

            // Warm up connections, JIT and the database.
            await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Login(Guid.NewGuid().ToString())));

            var logins = await Loop(clients, phase, async (k, _) => await Login(Guid.NewGuid().ToString(), k));

            // The same write three ways: no economy key (stored as sent), an economy claim the
            // ledger accepts (the balance it holds), and one it refuses (coins from nowhere).
            foreach (var kind in new[] { "plain", "judged", "refused" })
            {
                // Fresh accounts for each kind, so writes of one kind do not carry over into the
                // next. Slot k belongs to the client that Loop calls k.
                var tickets = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Login(Guid.NewGuid().ToString())));
                var updates = await Loop(clients, phase, async (k, n) =>
                {
                    var data = new Dictionary<string, string?> { ["GamesPlayed"] = n.ToString() };
                    if (kind == "judged") data["Coins"] = "5000";
                    // The claim grows with each call of a client: 5001, 5002, 5003 for n = 0, 1,
                    // 2.
                    if (kind == "refused") data["Coins"] = (5001 + n).ToString();
                    using var req = new HttpRequestMessage(HttpMethod.Post, BackendOperations.Prefix + BackendOperations.UpdateUserData)
                    {
                        Content = JsonContent.Create(new UpdateUserDataRequest { Data = data, Permission = UserDataPermission.Public }, options: Wire.Json),
                    };
                    req.Headers.Add(BackendOperations.TicketHeader, tickets[k]);
                    // Updates go through the shared client, so --addresses spreads only the
                    // measured logins.
                    using var resp = await http.SendAsync(req);
                    resp.EnsureSuccessStatusCode();
                });
                var lat = updates.Latencies;
                // Percentile reads by position and needs ascending order.
                lat.Sort();
                Console.WriteLine($"backend db={label} logins_per_s={logins.PerSecond:F0} update={kind} update_per_s={updates.PerSecond:F0} " +
                                  $"update_p50_ms={Percentile(lat, 0.50):F2} update_p99_ms={Percentile(lat, 0.99):F2}");
            }

            // One hash per registration at the configured cost; the hash alone, timed here, bounds the rate.
            var sw = Stopwatch.StartNew();
            Rfc2898DeriveBytes.Pbkdf2("benchmark password", new byte[16], settings.PasswordIterations, HashAlgorithmName.SHA256, 32);
            // Turned into the printed bound per core: a hash of 50 ms allows at most 1000 / 50 =
            // 20 registrations per second on one core.
            var hashMs = sw.Elapsed.TotalMilliseconds;
            // One client per core instead of --clients, because the hash keeps a core busy and
            // more clients would mostly wait.
            var regs = await Loop(Environment.ProcessorCount, phase, async (k, n) =>
            {
                var r = await http.PostAsJsonAsync(BackendOperations.Prefix + BackendOperations.RegisterPlayFabUser,
                    new RegisterPlayFabUserRequest { TitleId = settings.TitleId, Email = $"bench{k}x{n}x{Guid.NewGuid():N}@example.com", Password = "benchmark password" }, Wire.Json);
                r.EnsureSuccessStatusCode();
            });
            foreach (var c in from) if (c != http) c.Dispose();
            Console.WriteLine($"backend db={label} registrations_per_s={regs.PerSecond:F1} pbkdf2_sha256_iterations={settings.PasswordIterations} " +
                              $"hash_ms={hashMs:F0} bound_per_core_per_s={1000 / hashMs:F1} clients={Environment.ProcessorCount}");
        }
        finally
        {
            cluster?.Dispose();
            // dir is set only for the throwaway SQLite database, so a file named on the command
            // line is kept. A folder that was not created is no error either, since
            // DirectoryNotFoundException is an IOException.
            if (dir is not null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Latencies are in milliseconds and come grouped by client, not sorted.
    /// </summary>
    private sealed record Result(double PerSecond, List<double> Latencies);

    /// <summary>
    /// Each client starts its next call only when the last one has finished. A call begun before
    /// the phase ended still completes and counts. If a call throws, its client stops, and WhenAll
    /// rethrows after the other clients have ended.
    /// </summary>
    private static async Task<Result> Loop(int clients, TimeSpan phase, Func<int, int, Task> call)
    {
        var all = new List<double>[clients];
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(async () =>
        {
            // Each task fills only its own slot, so no lock is needed; the lists are joined after
            // all tasks are done.
            var mine = all[k] = new List<double>();
            for (int n = 0; sw.Elapsed < phase; n++)
            {
                var t = Stopwatch.GetTimestamp();
                await call(k, n);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })));
        // Real time up to the last answer, not the nominal phase: 30,000 calls in 3.02 s give
        // about 9,934 per second.
        var elapsed = sw.Elapsed.TotalSeconds;
        var lat = all.SelectMany(l => l).ToList();
        return new Result(lat.Count / elapsed, lat);
    }

    /// <summary>
    /// Nearest rank on an ascending list, with p above 0: for 150 samples and p = 0.99, 148.5
    /// rounds up to 149, which is index 148. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>A throwaway PostgreSQL cluster in a temporary folder (as the postgres user when run as root).</summary>
    internal sealed class TempCluster : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "brinzo-bench-pg-" + Guid.NewGuid().ToString("N")[..8]);
        private readonly bool _root = Environment.UserName == "root";
        public string ConnectionString { get; }

        public TempCluster()
        {
            const string bin = "/usr/lib/postgresql/15/bin";
            Directory.CreateDirectory(_dir);
            // The cluster commands run as postgres in this case, and that user must be able to
            // write here.
            if (_root) Exec("chown", $"postgres:postgres {_dir}", false);
            Exec($"{bin}/initdb", $"-D {_dir}/data -U postgres --auth=trust -E UTF8 --no-instructions", true);
            // Listening on port 0 reveals a free port. The listener must stop before PostgreSQL
            // starts, or the port would still be taken.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            // Durable settings (fsync on), as a real deployment would run.
            Exec($"{bin}/pg_ctl", $"-D {_dir}/data -l {_dir}/log -w -o \"-p {port} -k {_dir} -c listen_addresses=127.0.0.1 -c max_connections=200\" start", true);
            // pg_ctl -w has waited for the start, so the string can be used as soon as the
            // constructor returns. The pool of 64 stays below the 200 connections allowed above.
            ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Maximum Pool Size=64";
        }

        /// <summary>
        /// Runs a command to its end and throws with its error output on a non-zero exit code. As
        /// root it goes through runuser, because initdb and pg_ctl refuse to run as root.
        /// </summary>
        private void Exec(string file, string args, bool asPostgres)
        {
            var psi = asPostgres && _root ? new ProcessStartInfo("runuser", $"-u postgres -- {file} {args}") : new ProcessStartInfo(file, args);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            psi.WorkingDirectory = "/";
            using var p = Process.Start(psi)!;
            // Both pipes are read at the same time; reading one after the other could block the
            // child on a full pipe.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {err.Result}");
        }

        public void Dispose()
        {
            // The stop waits for shutdown before the folder goes. A failed stop is swallowed so
            // that the deletion is still tried.
            try { Exec("/usr/lib/postgresql/15/bin/pg_ctl", $"-D {_dir}/data -m fast -w stop", true); } catch (InvalidOperationException) { }
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }
}
