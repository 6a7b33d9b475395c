using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Brinzo.Server.Tests.Fixtures;

/// <summary>
/// A throwaway PostgreSQL 15 cluster for the whole test run: initdb into a temporary folder owned by
/// the postgres user (the server refuses to run as root), started on a free loopback port, stopped
/// when the test process exits. Each test server gets its own database in it.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> Instance = new(() => new PostgresCluster(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static PostgresCluster Shared => Instance.Value;

    private readonly string _dir;
    private readonly int _port;
    private readonly bool _asPostgresUser;

    private static string Bin(string tool)
    {
        foreach (var dir in new[] { "/usr/lib/postgresql/15/bin", "/usr/lib/postgresql/16/bin", "/usr/lib/postgresql/17/bin" })
            if (File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return tool;
    }

    private PostgresCluster()
    {
        _asPostgresUser = Environment.UserName == "root";
        SweepStale();
        _dir = Path.Combine(Path.GetTempPath(), "brinzo-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        if (_asPostgresUser) Run("chown", $"postgres:postgres {_dir}", asPostgres: false);
        var data = Path.Combine(_dir, "data");
        Run(Bin("initdb"), $"-D {data} -U postgres --auth=trust -E UTF8 --no-instructions", asPostgres: true);
        _port = FreePort();
        // Loopback only, socket in the cluster's own folder; fsync off because no test here kills PostgreSQL.
        Run(Bin("pg_ctl"), $"-D {data} -l {_dir}/log -w -t 60 -o \"-p {_port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300\" start", asPostgres: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Run(Bin("pg_ctl"), $"-D {data} -m immediate -w stop", asPostgres: true); } catch (Exception) { }
            try { Directory.Delete(_dir, true); } catch (Exception) { }
        };
    }

    // Clusters of earlier runs whose process exit came too late to delete them: stopped ones go.
    private static void SweepStale()
    {
        foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), "brinzo-pg-*"))
            // Another test run may be in the middle of initdb (no pid file yet): only old folders go.
            if (!File.Exists(Path.Combine(old, "data", "postmaster.pid")) && Directory.GetCreationTimeUtc(old) < DateTime.UtcNow.AddMinutes(-30))
                try { Directory.Delete(old, true); } catch (Exception) { }
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=50;Timeout=30";

    /// <summary>A new empty database in the cluster; returns its connection string.</summary>
    public string NewDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N")[..12];
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"CREATE DATABASE {name}";
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Run(string file, string args, bool asPostgres)
    {
        var psi = asPostgres && _asPostgresUser
            ? new ProcessStartInfo("runuser", $"-u postgres -- {file} {args}")
            : new ProcessStartInfo(file, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.WorkingDirectory = "/";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{file} {args} did not finish in 120 s"); }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"The PostgreSQL test cluster could not start: {file} {args} exited with {p.ExitCode}\n{stdout.Result}\n{stderr.Result}" +
                (File.Exists(Path.Combine(_dir, "log")) ? "\n" + File.ReadAllText(Path.Combine(_dir, "log")) : ""));
    }
}
