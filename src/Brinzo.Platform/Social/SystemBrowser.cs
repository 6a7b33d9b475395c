using System.Diagnostics;

namespace Brinzo.Platform.Social;

/// <summary>Opens an address in the user's browser.</summary>
public interface IBrowserLauncher
{
    /// <summary>Starts the browser on the address; null when started, else why not.</summary>
    string? Open(Uri address);
}

/// <summary>
/// The system browser: the BROWSER setting when there is one (commands separated by ':', "%s"
/// standing for the address, else the address comes last), otherwise the desktop's opener. The
/// address is always one argument of its own; no shell ever reads it.
/// </summary>
public sealed class SystemBrowser : IBrowserLauncher
{
    private readonly string? _commands;

    /// <param name="commands">a BROWSER-style setting; null for the desktop's opener</param>
    public SystemBrowser(string? commands) => _commands = string.IsNullOrWhiteSpace(commands) ? null : commands;

    public static SystemBrowser FromEnvironment() => new(Environment.GetEnvironmentVariable("BROWSER"));

    public string? Open(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) return "only web addresses are opened";
        string? last = null;
        foreach (var argv in Commands(address.AbsoluteUri))
        {
            try
            {
                var psi = new ProcessStartInfo(argv[0]) { UseShellExecute = false, RedirectStandardInput = false };
                foreach (var a in argv.Skip(1)) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p != null) return null;
                last = argv[0] + " did not start";
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                last = argv[0] + ": " + e.Message;
            }
        }
        return last ?? "no browser is set up";
    }

    private IEnumerable<string[]> Commands(string url)
    {
        if (_commands != null)
        {
            foreach (var entry in _commands.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var words = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0) continue;
                bool placed = false;
                for (int i = 0; i < words.Length; i++)
                    if (words[i].Contains("%s")) { words[i] = words[i].Replace("%s", url); placed = true; }
                yield return placed ? words : words.Append(url).ToArray();
            }
            yield break;
        }
        if (OperatingSystem.IsMacOS()) yield return new[] { "open", url };
        else if (OperatingSystem.IsWindows()) yield return new[] { "rundll32", "url.dll,FileProtocolHandler", url };
        else yield return new[] { "xdg-open", url };
    }
}
