using System.Text;
using Brinzo.Engine;
using Brinzo.Game.Art;

namespace Brinzo.Desktop;

/// <summary>The files that make the program installable: its icon drawn by the game's art code
/// (PNG, and ICO for Windows) and a desktop entry for Linux menus.</summary>
public static class DesktopEntry
{
    public const string Name = "ludo-brinzo";
    public static readonly int[] IcoSizes = { 16, 32, 48, 256 };

    /// <summary>Writes the icon files and a desktop entry (the program found on the PATH) into dir.</summary>
    public static void Export(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, Name + ".png"), ImageFiles.Png(AppIcon.Image(256)));
        File.WriteAllBytes(Path.Combine(dir, Name + ".ico"), ImageFiles.Ico(IcoSizes.Select(AppIcon.Image).ToList()));
        File.WriteAllText(Path.Combine(dir, Name + ".desktop"), Text("LudoBrinzo", Name));
    }

    /// <summary>Puts the desktop entry and the icon into the user's data folder, pointing at this
    /// copy of the program wherever its folder now is. Returns the entry's path.</summary>
    public static string Install(string? dataHome = null)
    {
        dataHome ??= Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var iconDir = Path.Combine(dataHome, "icons", "hicolor", "256x256", "apps");
        var appsDir = Path.Combine(dataHome, "applications");
        Directory.CreateDirectory(iconDir);
        Directory.CreateDirectory(appsDir);
        var icon = Path.Combine(iconDir, Name + ".png");
        File.WriteAllBytes(icon, ImageFiles.Png(AppIcon.Image(256)));
        var entry = Path.Combine(appsDir, Name + ".desktop");
        File.WriteAllText(entry, Text(ExecLine(), icon));
        return entry;
    }

    /// <summary>The command that starts this copy: its own executable, or the runtime with the
    /// program's assembly when it was started through the dotnet command.</summary>
    public static string ExecLine()
    {
        var process = Environment.ProcessPath ?? "LudoBrinzo";
        var assembly = Path.Combine(AppContext.BaseDirectory, "LudoBrinzo.dll");
        bool viaRuntime = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return viaRuntime ? Quote(process) + " " + Quote(assembly) : Quote(process);
    }

    private static string Text(string exec, string icon) => new StringBuilder()
        .Append("[Desktop Entry]\n")
        .Append("Type=Application\n")
        .Append("Name=Ludo Brinzo\n")
        .Append("Comment=Ludo for two or four players, online or against bots\n")
        .Append("Exec=").Append(exec).Append('\n')
        .Append("Icon=").Append(icon).Append('\n')
        .Append("Terminal=false\n")
        .Append("Categories=Game;BoardGame;\n")
        .ToString();

    // Exec quoting of the desktop entry format: arguments with reserved characters go in double quotes,
    // with '"', '`', '$' and '\' escaped inside; the file format then doubles every backslash.
    private static string Quote(string arg)
    {
        if (arg.Length > 0 && arg.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '+' or ',' or ':'))
            return arg;
        var sb = new StringBuilder("\"");
        foreach (var c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString().Replace("\\", "\\\\");
    }
}
