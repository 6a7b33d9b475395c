using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Brinzo.Bench;

/// <summary>
/// Time from launching the desktop program to its first screen drawn (the splash, which shows
/// while the server is looked for), with the embedded game server: "cold" starts find no server
/// and start the shared one, "warm" starts find it running. Each start gets a fresh home. Needs a
/// display (run it under xvfb-run). Prints the program's own figure (from its process start), the
/// launcher's (from Process.Start, which adds the runtime's start-up), and when the program had
/// found its server (the login screen follows in the next frames).
/// </summary>
public static class StartBench
{
    public static int Run(string[] args)
    {
        int runs = 5;
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("start: needs a display; run under xvfb-run -a -s \"-screen 0 800x1400x24\"");
            return 2;
        }
        var program = FindProgram();
        if (program == null) { Console.Error.WriteLine("start: build src/Brinzo.Desktop first (LudoBrinzo.dll not found)"); return 2; }
        Console.WriteLine($"start: {program}, {runs} runs each, load average {LoadAverage()}");
        foreach (var warm in new[] { false, true })
        {
            var own = new List<double>();
            var launcher = new List<double>();
            var found = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var home = Directory.CreateTempSubdirectory("brinzo-start-").FullName;
                try
                {
                    if (warm && Launch(program, home, out _) is null) return 1; // a first copy leaves the shared server running
                    var res = Launch(program, home, out var wall);
                    if (res is not var (ms, server)) return 1;
                    own.Add(ms);
                    launcher.Add(wall);
                    found.Add(server);
                }
                finally
                {
                    StopServer(home);
                    try { Directory.Delete(home, true); } catch (IOException) { }
                }
            }
            string Fig(List<double> v) => $"median {Median(v):0} ms, min {v.Min():0}, max {v.Max():0}";
            Console.WriteLine($"{(warm ? "warm" : "cold")}: program {Fig(own)}; launcher {Fig(launcher)}; server found {Fig(found)}");
        }
        return 0;
    }

    /// <summary>Starts the program, waits for its first drawn screen and for its server, and ends it.</summary>
    private static (double FirstScreen, double ServerFound)? Launch(string program, string home, out double wallMs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        psi.ArgumentList.Add("--seed");
        psi.ArgumentList.Add("1");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["BRINZO_SERVER_IDLE_SECONDS"] = "30";
        var re = new Regex(@"First screen drawn (\d+) ms after start");
        var serverRe = new Regex(@"Game server found (\d+) ms after start");
        var found = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        double wall = 0;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        void Line(string? l)
        {
            if (l == null) return;
            if (re.Match(l) is { Success: true } m) { found.TrySetResult(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)); wall = sw.Elapsed.TotalMilliseconds; }
            if (serverRe.Match(l) is { Success: true } s) server.TrySetResult(double.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = Task.WaitAll([found.Task, server.Task], TimeSpan.FromSeconds(120));
        try { p.Kill(true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
        wallMs = wall;
        if (!ok) { Console.Error.WriteLine("start: within 120 s the program drew no first screen or found no server"); return null; }
        return (found.Task.Result, server.Task.Result);
    }

    private static void StopServer(string home)
    {
        var pidFile = Path.Combine(home, "data", "LudoBrinzo", "server", "server.pid");
        try
        {
            if (!File.Exists(pidFile) || !int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid)) return;
            using var s = Process.GetProcessById(pid);
            s.Kill();
            s.WaitForExit(10_000);
        }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
        catch (IOException) { }
    }

    private static string? FindProgram()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Brinzo.slnx"))) continue;
            // The newer of the Release and Debug builds.
            return new[] { "Release", "Debug" }.Select(cfg => Path.Combine(d.FullName, "src", "Brinzo.Desktop", "bin", cfg, "net10.0", "LudoBrinzo.dll"))
                .Where(File.Exists).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        }
        return null;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
