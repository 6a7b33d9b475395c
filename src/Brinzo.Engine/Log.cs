namespace Brinzo.Engine;

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// One device's log: kept in memory for tests, echoed to the console's error stream (standard
/// output belongs to the program's own results) and written to a file. The file is one copy's
/// alone while it runs: a second copy on the same profile writes its own file next to it instead of
/// overwriting and interleaving lines. It is rotated by size, one older file kept.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Size at which the file is moved aside to NAME.1.log and started afresh.</summary>
    public const long DefaultMaxFileBytes = 2 * 1024 * 1024;
    private readonly List<LogLine> _lines = new();
    private FileStream? _file;
    private string? _claimed;
    // Files this process writes: two devices of one process on one folder must not share a file either.
    private static readonly HashSet<string> s_openHere = new(StringComparer.Ordinal);
    private static int s_ownFiles;
    private readonly object _fileLock = new();
    private readonly string _prefix;
    public bool Console { get; set; }
    public int MaxLines { get; set; } = 20000;
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
    /// <summary>The file this log writes, when it has one.</summary>
    public string? FilePath { get; private set; }

    public Log(string deviceName, string? filePath = null, bool console = false)
    {
        _prefix = deviceName;
        Console = console;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            _file = Open(Claim(filePath) ? filePath : OwnFile(filePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"[{deviceName}] log file unavailable: {e.Message}");
        }
    }

    /// <summary>Takes the usual file unless a running copy writes it (its id is in NAME.owner).
    /// A plain file, not a lock, so that anyone may read it.</summary>
    private bool Claim(string path)
    {
        var owner = path + ".owner";
        lock (s_openHere)
        {
            if (s_openHere.Contains(path)) return false;
            try
            {
                if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner).Trim(), out var pid) && pid != Environment.ProcessId && Running(pid)) return false;
                File.WriteAllText(owner, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            s_openHere.Add(path);
            _claimed = path;
            return true;
        }
    }

    private static string OwnFile(string path) =>
        Path.ChangeExtension(path, $"{Environment.ProcessId}-{Interlocked.Increment(ref s_ownFiles)}.log");

    private static bool Running(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private FileStream Open(string path)
    {
        var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        f.Seek(0, SeekOrigin.End);
        FilePath = path;
        return f.Length >= MaxFileBytes ? Rotate(f) : f;
    }

    private FileStream Rotate(FileStream f)
    {
        var path = FilePath!;
        var old = Path.ChangeExtension(path, "1.log");
        f.Dispose();
        try { File.Move(path, old, overwrite: true); }
        catch (IOException) { }
        var fresh = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        fresh.SetLength(0);
        return fresh;
    }

    public IReadOnlyList<LogLine> Lines => _lines;
    public event Action<LogLine>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_lines)
        {
            if (_lines.Count >= MaxLines) _lines.RemoveRange(0, MaxLines / 4);
            _lines.Add(line);
        }
        var stamped = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z [{_prefix}] {level.ToString().ToUpperInvariant()} {text}";
        if (Console) System.Console.Error.WriteLine(stamped);
        WriteFile(stamped);
        Written?.Invoke(line);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lines)
            foreach (var l in _lines)
                if ((level == null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public List<LogLine> Snapshot() { lock (_lines) return new List<LogLine>(_lines); }

    /// <summary>Shows only the ends of a secret, for log lines that must refer to one.</summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "(none)";
        if (secret.Length <= 6) return new string('*', secret.Length);
        return secret[..2] + new string('*', Math.Min(8, secret.Length - 4)) + secret[^2..];
    }

    private void WriteFile(string stamped)
    {
        if (_file == null) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(stamped + "\n");
        lock (_fileLock)
        {
            try
            {
                if (_file == null) return;
                if (_file.Length + bytes.Length > MaxFileBytes && _file.Length > 0) _file = Rotate(_file);
                _file.Write(bytes);
                _file.Flush();
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_fileLock) { _file?.Dispose(); _file = null; }
        if (_claimed == null) return;
        lock (s_openHere)
        {
            s_openHere.Remove(_claimed);
            try { if (File.ReadAllText(_claimed + ".owner").Trim() == Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)) File.Delete(_claimed + ".owner"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _claimed = null;
        }
    }
}
