using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Brinzo.Window.Tests;

/// <summary>
/// A private X display with the program running in it, driven as a person would with xdotool:
/// mouse clicks and key presses at the window. The program's log lines tell the driver what it
/// shows; every wait ends with a message naming what never happened.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private readonly Process _xvfb;
    private Process? _game;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _seen = new();
    private readonly SemaphoreSlim _lineArrived = new(0);
    public string Display { get; }
    private readonly string _fbDir;
    public string? WindowId { get; private set; }
    public string Home { get; }
    private readonly bool _ownsHome;
    public static string RepoRoot { get; } = FindRoot();

    /// <summary>A display of its own; the program's home is the session's own unless home names
    /// one that another session shares (its owner then ends the shared server and removes it).</summary>
    /// <param name="screen">the virtual screen's size, large enough for the windows the test opens</param>
    public WindowSession(string? home = null, string screen = "800x1400")
    {
        _ownsHome = home == null;
        Home = home ?? Directory.CreateTempSubdirectory("brinzo-window-").FullName;
        _fbDir = Directory.CreateTempSubdirectory("brinzo-screen-").FullName;
        // -noreset: a display resets when its last client leaves, and a program started again in
        // that moment cannot open it.
        var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen}x24 -nolisten tcp -noreset -fbdir {_fbDir}")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        var num = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(num)) throw new InvalidOperationException("Xvfb reported no display: " + _xvfb.StandardError.ReadToEnd());
        Display = ":" + num.Trim();
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brinzo.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Variables the program is started with, beside the session's own folders.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>Starts the program with the README's command and waits for its window.</summary>
    public void Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoRoot };
        foreach (var a in new[] { "run", "--no-build", "--project", "src/Brinzo.Desktop", "--" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        // The program's screenshots go to the user's pictures folder: this session's own.
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(Home, "Pictures");
        // The shared game server a session starts ends soon after its window, and Dispose ends it anyway.
        psi.Environment[Brinzo.Desktop.SharedServer.IdleVariable] = "10";
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        _game = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        _game.EnableRaisingEvents = true;
        _game.OutputDataReceived += (_, e) => { if (e.Data != null) Stdout.Enqueue(e.Data); Received(e.Data); };
        _game.ErrorDataReceived += (_, e) => Received(e.Data);
        _game.Exited += (_, _) => _lineArrived.Release();
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (WindowId == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the program's window never appeared\n" + Tail());
            if (_game.HasExited) throw new InvalidOperationException("the program exited before showing its window\n" + Tail());
            var (rc, output) = Xdo("search", "--name", "Ludo Brinzo");
            if (rc == 0 && output.Trim().Length > 0) WindowId = output.Trim().Split('\n')[0];
            else Thread.Sleep(50);
        }
    }

    private void Received(string? line)
    {
        if (line == null) { _lineArrived.Release(); return; }
        _lines.Enqueue(line);
        _lineArrived.Release();
    }

    /// <summary>Ends the program at once, as a person pulling the plug would (its login is on disk already).</summary>
    public void StopProgram()
    {
        if (_game is { HasExited: false }) { _game.Kill(true); _game.WaitForExit(10000); }
        // The window goes with the X connection a moment later; the next start must not find it.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && Xdo("search", "--name", "Ludo Brinzo") is (0, var found) && found.Trim().Length > 0) Thread.Sleep(100);
        WindowId = null;
        while (_lines.TryDequeue(out var l)) _seen.Add(l);
    }

    /// <summary>Saves what the program's window shows now as a PNG.</summary>
    public void Snapshot(string pngPath)
    {
        var (pos, size) = Geometry();
        int x = int.Parse(pos.Groups[1].Value, CultureInfo.InvariantCulture), y = int.Parse(pos.Groups[2].Value, CultureInfo.InvariantCulture);
        int w = int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture);
        Thread.Sleep(100); // the frame after the last input is on screen
        ScreenFile.SaveRegion(Path.Combine(_fbDir, "Xvfb_screen0"), x, y, w, h, pngPath);
    }

    /// <summary>Saves what the window shows once it stands still (a window's show animation has
    /// ended and the frame after it is on screen): two snapshots a moment apart that agree.</summary>
    public void SnapshotStill(string pngPath)
    {
        var last = Path.Combine(_fbDir, "still-a.png");
        Snapshot(last);
        for (int i = 0; i < 10; i++)
        {
            Thread.Sleep(250); // the window paints again; a moving screen differs
            var next = Path.Combine(_fbDir, i % 2 == 0 ? "still-b.png" : "still-a.png");
            Snapshot(next);
            bool same = File.ReadAllBytes(last).AsSpan().SequenceEqual(File.ReadAllBytes(next));
            last = next;
            if (same) break;
        }
        File.Copy(last, pngPath, true);
    }

    /// <summary>Snapshots go to BRINZO_ARTIFACTS (CI keeps them) or the session's folder.</summary>
    public string ArtifactPath(string name)
    {
        var dir = System.Environment.GetEnvironmentVariable("BRINZO_ARTIFACTS") is { Length: > 0 } a ? a : Home;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>What the program printed on standard output alone (its results, not its log).</summary>
    public ConcurrentQueue<string> Stdout { get; } = new();

    public bool Exited => _game?.HasExited == true;
    public int ExitCode => _game!.ExitCode;

    public bool WaitForExit(TimeSpan t) => _game!.WaitForExit(t);

    /// <summary>The next log line matching the pattern (lines already seen are skipped).</summary>
    public Match WaitFor(string pattern, TimeSpan timeout, string what) => WaitForAny(timeout, what, pattern).m;

    /// <summary>Returns the first of several patterns to appear, with its match.</summary>
    public (int which, Match m) WaitForAny(TimeSpan timeout, string what, params string[] patterns)
    {
        var res = patterns.Select(p => new Regex(p)).ToArray();
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            while (_lines.TryDequeue(out var line))
            {
                _seen.Add(line);
                for (int i = 0; i < res.Length; i++) { var m = res[i].Match(line); if (m.Success) return (i, m); }
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"within {timeout.TotalSeconds:0} s this never happened: {what}\n" + Tail());
            if (Exited && _lines.IsEmpty) throw new InvalidOperationException($"the program exited before: {what}\n" + Tail());
            _lineArrived.Wait(left); // released for every line and when the program ends
        }
    }

    public IReadOnlyList<string> Seen { get { while (_lines.TryDequeue(out var l)) _seen.Add(l); return _seen; } }

    public string Tail() => string.Join("\n", Seen.TakeLast(40));

    /// <summary>Window pixel of a point in the game's 720 x 1280 design units (scaled to fit, centred).</summary>
    /// <summary>The window's position and size; xdotool can come back empty-handed on a loaded machine, so it is asked again.</summary>
    private (Match Position, Match Size) Geometry()
    {
        for (int i = 0; ; i++)
        {
            var (_, geo) = Xdo("getwindowgeometry", WindowId!);
            var pos = Regex.Match(geo, @"Position: (\d+),(\d+)");
            var size = Regex.Match(geo, @"Geometry: (\d+)x(\d+)");
            if (pos.Success && size.Success) return (pos, size);
            if (i >= 10) throw new InvalidOperationException("the window's geometry could not be read: " + geo);
            Thread.Sleep(200);
        }
    }

    /// <summary>The window's size in pixels, as the window system has it.</summary>
    public (int W, int H) WindowSize()
    {
        var (_, m) = Geometry();
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Resizes the window as a person dragging its edge would.</summary>
    public void Resize(int w, int h) => Run("windowsize", WindowId!, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));

    public Vector2 ToWindow(Vector2 design)
    {
        var (_, m) = Geometry();
        float w = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), h = float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        float s = MathF.Min(w / 720f, h / 1280f);
        return new Vector2((w - 720 * s) / 2 + design.X * s, (h - 1280 * s) / 2 + design.Y * s);
    }

    /// <summary>Moves the pointer over a point without pressing.</summary>
    public void Point(Vector2 design)
    {
        var p = ToWindow(design);
        Run("mousemove", "--window", WindowId!, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
    }

    public void Click(Vector2 design, int holdMs = 90)
    {
        var p = ToWindow(design);
        Run("mousemove", "--window", WindowId!, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
        // The window reads the button once per frame: a press and release inside one slow frame
        // (a loaded machine) would be no click at all, so hold it as long as a person does.
        Thread.Sleep(holdMs); // the pointer must be seen over the widget for a frame before the press
        Run("mousedown", "1");
        Thread.Sleep(holdMs);
        Run("mouseup", "1");
    }

    /// <summary>Clicks until the program answers with the pattern, as a person clicks again when
    /// nothing happened (a click can still be lost while the window paints a slow frame).</summary>
    public Match ClickUntil(Vector2 design, string pattern, TimeSpan each, int tries, string what, Action? before = null)
    {
        for (int i = 1; ; i++)
        {
            before?.Invoke();
            // Each try holds longer, as a person presses more firmly on a window that lags.
            Click(design, Math.Min(90 << (i - 1), 1500));
            try { return WaitFor(pattern, each, what); }
            catch (TimeoutException) when (i < tries) { }
        }
    }

    /// <summary>The window's close button.</summary>
    public void CloseWindow() => X11Close.Request(Display, WindowId!);

    /// <summary>Presses a key and holds it as a person does: a press and release inside one slow
    /// frame would be no press at all.</summary>
    public void Key(string key)
    {
        Run("windowfocus", "--sync", WindowId!);
        // Held like the mouse button: a press and release inside one slow frame is no press at all.
        // Frames of a loaded machine run past 90 ms; 300 ms still ends before the X server repeats a key.
        Run("keydown", key);
        Thread.Sleep(300);
        Run("keyup", key);
    }

    /// <summary>Presses the key until the program answers with the pattern.</summary>
    public Match KeyUntil(string key, string pattern, TimeSpan each, int tries, string what)
    {
        for (int i = 1; ; i++)
        {
            Key(key);
            try { return WaitFor(pattern, each, what); }
            catch (TimeoutException) when (i < tries) { }
        }
    }

    /// <summary>Turns the mouse wheel over a point: positive clicks scroll towards the end of a list.</summary>
    public void Wheel(Vector2 design, int clicks)
    {
        var p = ToWindow(design);
        Run("mousemove", "--window", WindowId!, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < Math.Abs(clicks); i++)
        {
            Run("click", clicks > 0 ? "5" : "4");
            Thread.Sleep(40);
        }
    }

    /// <summary>Saves what the display shows now as a PNG (Xvfb keeps its screen in a file).</summary>
    public void Capture(string path) => ScreenFile.SaveRegion(Path.Combine(_fbDir, "Xvfb_screen0"), 0, 0, int.MaxValue, int.MaxValue, path);

    private void Run(params string[] args)
    {
        var (rc, output) = Xdo(args);
        if (rc != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
    }

    private (int, string) Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(5000);
        return (p.ExitCode, o);
    }

    /// <summary>Types text into the focused field, a key at a time.</summary>
    /// <summary>Presses the keys one after another with no pause, as a fast typist does: they
    /// reach the program between two of its frames.</summary>
    public void KeysAtOnce(params string[] keys)
    {
        Run("windowfocus", "--sync", WindowId!);
        Run(new[] { "key", "--delay", "0" }.Concat(keys).ToArray());
    }

    public void Type(string text)
    {
        Run("windowfocus", "--sync", WindowId!);
        Run("type", "--delay", "120", text);
    }

    /// <summary>Ends the program (as closing its window would) so that it can be started again
    /// on the same folders.</summary>
    public void Stop()
    {
        if (_game is { HasExited: false }) { _game.Kill(true); _game.WaitForExit(10_000); }
        _game = null;
        WindowId = null;
        // The next start must find its own window, not this one on its way out.
        for (int i = 0; i < 100 && Xdo("search", "--name", "Ludo Brinzo") is (0, var o) && o.Trim().Length > 0; i++) Thread.Sleep(50);
        while (_lines.TryDequeue(out var l)) _seen.Add(l);
        _seen.Clear();
    }

    public void Dispose()
    {
        try { if (_game is { HasExited: false }) { _game.Kill(true); _game.WaitForExit(5000); } } catch (InvalidOperationException) { }
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
        try { Directory.Delete(_fbDir, true); } catch (IOException) { }
        if (!_ownsHome) return;
        ProgramRun.StopServer(Home);
        try { Directory.Delete(Home, true); } catch (IOException) { }
    }
}
