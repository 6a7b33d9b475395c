namespace Brinzo.Engine;

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>One device's log: kept in memory for tests, echoed to the console and a file.</summary>
public sealed class Log : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly StreamWriter? _file;
    private readonly string _prefix;
    public bool Console { get; set; }
    public int MaxLines { get; set; } = 20000;

    public Log(string deviceName, string? filePath = null, bool console = false)
    {
        _prefix = deviceName;
        Console = console;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                System.Console.Error.WriteLine($"[{deviceName}] log file unavailable: {e.Message}");
            }
        }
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
        var stamped = $"{DateTime.UtcNow:HH:mm:ss.fff} [{_prefix}] {level.ToString().ToUpperInvariant()} {text}";
        if (Console) (level == LogLevel.Error ? System.Console.Error : System.Console.Out).WriteLine(stamped);
        try { _file?.WriteLine(stamped); } catch (IOException) { }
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

    public void Dispose() => _file?.Dispose();
}
