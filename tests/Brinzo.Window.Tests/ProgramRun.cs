using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brinzo.Desktop;

namespace Brinzo.Window.Tests;

/// <summary>The program started from the command line with a home of its own (or a shared one),
/// its standard output and error kept line by line.</summary>
public sealed class ProgramRun : IDisposable
{
    private readonly Process _p;
    private readonly BlockingCollection<string> _out = new();
    public List<string> Lines { get; } = new();
    private readonly ConcurrentQueue<string> _err = new();

    public ProgramRun(string home, IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = WindowSession.RepoRoot };
        foreach (var a in new[] { "run", "--no-build", "--project", "src/Brinzo.Desktop", "--" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        foreach (var kv in env ?? new Dictionary<string, string>()) psi.Environment[kv.Key] = kv.Value;
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) _out.Add(e.Data); else _out.CompleteAdding(); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) _err.Enqueue(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public string Err => string.Join("\n", _err);
    public int Pid => _p.Id;

    /// <summary>The next line of standard output matching the pattern.</summary>
    public Match WaitFor(string pattern, TimeSpan timeout, string what)
    {
        var re = new Regex(pattern);
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_out.TryTake(out var line, left))
                throw new TimeoutException($"within {timeout.TotalSeconds:0} s this never happened: {what}\nstdout:\n{string.Join("\n", Lines.TakeLast(20))}\nstderr:\n{Err}");
            Lines.Add(line);
            var m = re.Match(line);
            if (m.Success) return m;
        }
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) throw new TimeoutException($"the program did not end within {timeout.TotalSeconds:0} s\nstderr:\n{Err}");
        _p.WaitForExit();
        while (_out.TryTake(out var l)) Lines.Add(l);
        return _p.ExitCode;
    }

    /// <summary>The window closed, the program gone at once (as a killed or crashed copy).</summary>
    public void Kill() { try { _p.Kill(true); _p.WaitForExit(10_000); } catch (InvalidOperationException) { } }

    public void Dispose() { Kill(); _p.Dispose(); }

    /// <summary>The shared game server recorded under a home, if one runs.</summary>
    public static int? ServerPid(string home)
    {
        var file = SharedServer.PidFile(Path.Combine(home, "data", "LudoBrinzo"));
        try { return int.TryParse(File.ReadAllText(file).Trim(), out var pid) && Alive(pid) ? pid : null; }
        catch (IOException) { return null; }
    }

    public static bool Alive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Ends the shared server a test's programs started, so no test leaves one behind.</summary>
    public static void StopServer(string home)
    {
        if (ServerPid(home) is not { } pid) return;
        try { using var p = Process.GetProcessById(pid); p.Kill(); p.WaitForExit(10_000); }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
    }
}
