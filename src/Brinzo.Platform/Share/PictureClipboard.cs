using System.Diagnostics;

namespace Brinzo.Platform.Share;

/// <summary>Puts a PNG picture on the desktop's clipboard.</summary>
public interface IPictureClipboard
{
    /// <summary>Why pictures cannot be copied here, or null when they can.</summary>
    string? Unavailable { get; }
    /// <summary>Copies the picture; null when done, else why not.</summary>
    string? Copy(string pngPath);
}

/// <summary>
/// The desktop's own clipboard tools: wl-copy on Wayland, xclip on X11, when installed. They are
/// started with argument lists; the picture's path is never read by a shell.
/// </summary>
public sealed class DesktopPictureClipboard : IPictureClipboard
{
    public const string NoToolText = "Copying the picture needs xclip (X11) or wl-copy (Wayland).";

    private readonly string? _wlCopy, _xclip;
    private readonly bool _wayland, _x11;

    public DesktopPictureClipboard()
    {
        _wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        _x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        _wlCopy = OnPath("wl-copy");
        _xclip = OnPath("xclip");
    }

    public string? Unavailable =>
        (_wayland && _wlCopy != null) || (_x11 && _xclip != null) ? null
        : !_wayland && !_x11 ? "This desktop has no clipboard for pictures." : NoToolText;

    public string? Copy(string pngPath)
    {
        if (Unavailable is { } why) return why;
        try
        {
            if (_wayland && _wlCopy != null)
            {
                var psi = new ProcessStartInfo(_wlCopy) { UseShellExecute = false, RedirectStandardInput = true };
                psi.ArgumentList.Add("--type");
                psi.ArgumentList.Add("image/png");
                using var p = Process.Start(psi)!;
                using (var file = File.OpenRead(pngPath)) file.CopyTo(p.StandardInput.BaseStream);
                p.StandardInput.Close();
                return p.WaitForExit(5000) && p.ExitCode != 0 ? "wl-copy failed" : null;
            }
            var x = new ProcessStartInfo(_xclip!) { UseShellExecute = false };
            foreach (var a in new[] { "-selection", "clipboard", "-t", "image/png", "-i", pngPath }) x.ArgumentList.Add(a);
            // xclip stays behind as the clipboard's owner until something else is copied.
            using var xp = Process.Start(x)!;
            return xp.WaitForExit(5000) && xp.ExitCode != 0 ? "xclip failed" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return e.Message;
        }
    }

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
