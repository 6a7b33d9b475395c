using System.Diagnostics;
using System.Globalization;
using Brinzo.Server;
using Microsoft.Extensions.Logging;

namespace Brinzo.Desktop;

/// <summary>
/// The game server the copies of the game on this machine share: its own process, started by the
/// first copy that needs it and detached from it, so closing that copy's window leaves the others'
/// matches running. It records its address for the copies and ends once nobody has been
/// connected for the idle time.
/// </summary>
public static class SharedServer
{
    public const string Command = "--shared-server";
    public const string IdleVariable = "BRINZO_SERVER_IDLE_SECONDS";
    public const double DefaultIdleSeconds = 120;
    public const string PidFileName = "server.pid";

    public static double IdleSeconds =>
        double.TryParse(Environment.GetEnvironmentVariable(IdleVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : DefaultIdleSeconds;

    public static string ServerDir(string sharedDataDir) => Path.Combine(sharedDataDir, "server");
    public static string PidFile(string sharedDataDir) => Path.Combine(ServerDir(sharedDataDir), PidFileName);

    /// <summary>Starts the server process for this data folder; it outlives the caller. The process
    /// returned may be a launcher that ends at once; the server names itself in its pid file.</summary>
    public static Process Launch(string sharedDataDir, double idleSeconds)
    {
        var dll = typeof(SharedServer).Assembly.Location;
        var self = Environment.ProcessPath ?? "dotnet";
        var args = new List<string>();
        string file;
        static string Name(string p) => Path.GetFileNameWithoutExtension(p);
        // The program's own launcher (a published build), else the dotnet host running its assembly.
        if (dll.Length == 0 || Name(self).Equals(Name(dll), StringComparison.OrdinalIgnoreCase)) file = self;
        else if (Name(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) { file = self; args.Add(dll); }
        else { file = "dotnet"; args.Add(dll); }
        args.AddRange([Command, sharedDataDir, "--idle", idleSeconds.ToString(CultureInfo.InvariantCulture)]);
        // Its own session, and no child of this copy: a Ctrl+C, a closed terminal or a kill of this
        // copy's process tree meant for the window does not reach it.
        if (OperatingSystem.IsLinux() && File.Exists("/usr/bin/setsid")) { args.InsertRange(0, ["--fork", file]); file = "/usr/bin/setsid"; }
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            // Fresh pipes, never the caller's: a reader of the caller's output must see it end with the caller.
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the game server process did not start");
    }

    /// <summary>The server process itself (<c>--shared-server DIR --idle S</c>).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("error: " + Command + " needs the data folder"); return 2; }
        var shared = args[0];
        double idle = DefaultIdleSeconds;
        if (args.Length >= 3 && args[1] == "--idle" && !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out idle)) idle = DefaultIdleSeconds;
        var dir = ServerDir(shared);
        Directory.CreateDirectory(dir);
        // Its output goes to its own log: the pipes it was started with die with its starter.
        var logPath = Path.Combine(dir, "server.log");
        try { if (new FileInfo(logPath).Length > 2 * 1024 * 1024) File.Move(logPath, Path.Combine(dir, "server.1.log"), true); } catch (IOException) { }
        var writer = new StreamWriter(new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        Console.SetOut(writer);
        Console.SetError(writer);
        void Say(string s) => writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {s}");

        BrinzoServerHandle handle;
        try
        {
            handle = await BrinzoServer.StartAsync(new BrinzoServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Settings = new ServerSettings { PaymentProvider = Brinzo.Server.Economy.PaymentProviders.Sandbox },
                Db = Path.Combine(dir, "brinzo-server.db"),
                Logging = b => b.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff "; o.UseUtcTimestamp = true; }),
            });
        }
        catch (Exception e)
        {
            Say("the game server could not start: " + e.Message);
            return 1;
        }
        var addressFile = Path.Combine(shared, LocalServer.AddressFileName);
        var pidFile = PidFile(shared);
        await File.WriteAllTextAsync(pidFile, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var tmp = addressFile + ".tmp";
        await File.WriteAllTextAsync(tmp, handle.Address.AbsoluteUri);
        File.Move(tmp, addressFile, overwrite: true);
        // The idle time counts from when copies can find it, not from when the host was built.
        handle.Activity.Touch();
        Say($"listening on {handle.Address} (pid {Environment.ProcessId}); ends after {idle:0.#} s with nobody connected");

        using var stop = new CancellationTokenSource();
        var shutdown = handle.WaitForShutdownAsync(stop.Token);
        while (!shutdown.IsCompleted)
        {
            if (handle.Activity.IdleFor.TotalSeconds >= idle) { Say("nobody connected for " + idle.ToString("0.#", CultureInfo.InvariantCulture) + " s; stopping"); break; }
            await Task.WhenAny(shutdown, Task.Delay(500));
        }
        // Copies that look now start a new server rather than find a dead address.
        LocalServer.ForgetAddress(addressFile, handle.Address);
        try { if (File.ReadAllText(pidFile).Trim() == Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) File.Delete(pidFile); } catch (IOException) { }
        stop.Cancel();
        await handle.DisposeAsync();
        Say("stopped");
        return 0;
    }
}
