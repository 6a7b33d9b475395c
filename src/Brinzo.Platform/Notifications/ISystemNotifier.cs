using System.Diagnostics;

namespace Brinzo.Platform.Notifications;

/// <summary>The desktop's notification service: a message shown outside the game's window.</summary>
public interface ISystemNotifier
{
    /// <summary>Shows a notification at once; false when the desktop could not show it.</summary>
    bool Show(string title, string message);
    /// <summary>Removes every notification this program showed that is still on screen.</summary>
    void ClearAll();
}

/// <summary>
/// Notifications through the freedesktop notification service, by its command-line tools
/// (notify-send to show, gdbus to close). The programs are started with argument lists, never a
/// shell, so a text cannot become a command. Nothing outlives the game: nothing is scheduled with
/// the desktop, and a reminder is shown only while the program runs.
/// </summary>
public sealed class FreedesktopNotifier : ISystemNotifier
{
    private readonly string _notifySend;
    private readonly string? _gdbus;
    private readonly string _appName;
    private readonly List<uint> _shown = new();

    private FreedesktopNotifier(string notifySend, string? gdbus, string appName)
    {
        _notifySend = notifySend; _gdbus = gdbus; _appName = appName;
    }

    /// <summary>The notifier of this desktop, or null when it has no notify-send.</summary>
    public static FreedesktopNotifier? TryCreate(string appName) =>
        FindOnPath("notify-send") is { } send ? new FreedesktopNotifier(send, FindOnPath("gdbus"), appName) : null;

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return (-1, "");
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return (-1, ""); }
            return (p.ExitCode, output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException) { return (-1, ""); }
    }

    public bool Show(string title, string message)
    {
        var (code, output) = Run(_notifySend, "--app-name", _appName, "--print-id", "--", title, message);
        if (code != 0) return false;
        if (uint.TryParse(output.Trim(), out var id)) _shown.Add(id);
        return true;
    }

    public void ClearAll()
    {
        if (_gdbus != null)
            foreach (var id in _shown)
                Run(_gdbus, "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
                    "--method", "org.freedesktop.Notifications.CloseNotification", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _shown.Clear();
    }
}
