using System.Buffers.Binary;
using System.Diagnostics;

namespace Brinzo.Window.Tests;

/// <summary>The installable build as the README has it: a self-contained folder that starts on a
/// machine without the runtime, with its icon and desktop entry, and nothing of the build tools.</summary>
public class PublishTests
{
    private static (int rc, string output) Run(string file, IEnumerable<string> args, string? home = null, int timeoutMs = 300_000)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = WindowSession.RepoRoot };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (home != null) { psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config"); psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data"); }
        psi.Environment["BRINZO_SERVER_IDLE_SECONDS"] = "5";
        // The published program must not lean on an installed runtime.
        psi.Environment.Remove("DOTNET_ROOT");
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read here; reading
        // them one after the other could deadlock once the child fills the pipe nobody reads.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException(file + " did not end in time"); }
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void The_linux_build_is_a_self_contained_folder_with_icon_and_desktop_entry()
    {
        var dir = Directory.CreateTempSubdirectory("brinzo-publish-").FullName;
        var home = Directory.CreateTempSubdirectory("brinzo-publish-home-").FullName;
        try
        {
            var pub = Run("dotnet", new[] { "publish", "src/Brinzo.Desktop", "-c", "Release", "-r", "linux-x64", "-o", dir, "-nologo" });
            Assert.True(pub.rc == 0, pub.output);

            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).ToList();
            Assert.Contains("LudoBrinzo", files);
            Assert.Contains("libcoreclr.so", files); // the runtime travels with the program
            Assert.DoesNotContain(files, f => f.Contains("CodeAnalysis") || f.Contains("Humanizer"));
            Assert.DoesNotContain(files, f => f.EndsWith(".dylib") || f.StartsWith("runtimes") || f is "raylib.dll" or "e_sqlite3.dll");
            Assert.Contains("libraylib.so", files);
            Assert.DoesNotContain(files, f => f.Contains(Path.DirectorySeparatorChar)); // no satellite or native subfolders
            // A player's folder holds no debug files: no symbols, no crash-dump writer.
            Assert.DoesNotContain(files, f => Path.GetExtension(f) is ".pdb" or ".dbg" || Path.GetFileNameWithoutExtension(f) == "createdump");

            var png = File.ReadAllBytes(Path.Combine(dir, "ludo-brinzo.png"));
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
            Assert.Equal(256, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            var ico = File.ReadAllBytes(Path.Combine(dir, "ludo-brinzo.ico"));
            Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
            Assert.Contains("Exec=LudoBrinzo", File.ReadAllText(Path.Combine(dir, "ludo-brinzo.desktop")));

            var exe = Path.Combine(dir, "LudoBrinzo");
            // The published program starts the game server from its own folder and shows the login
            // screen (a first start has no stored login kind).
            var run = Run(exe, new[] { "--headless", "--frames", "900" }, home, 60_000);
            Assert.True(run.rc == 0, run.output);
            Assert.Contains("Started the shared game server", run.output);
            Assert.Contains("START SCRIPT", run.output);

            var install = Run(exe, new[] { "--install-desktop-entry" }, home, 60_000);
            Assert.True(install.rc == 0, install.output);
            var entry = File.ReadAllLines(Path.Combine(home, "data", "applications", "ludo-brinzo.desktop"));
            Assert.Contains("Exec=" + exe, entry);
            var icon = entry.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))[5..];
            Assert.Equal(png, File.ReadAllBytes(icon));
        }
        finally
        {
            var pid = Path.Combine(home, "data", "LudoBrinzo", "server", "server.pid");
            if (File.Exists(pid) && int.TryParse(File.ReadAllText(pid).Trim().Split('\n')[0], out var id))
                try { using var server = Process.GetProcessById(id); server.Kill(); server.WaitForExit(5000); } catch (ArgumentException) { }
            Directory.Delete(dir, true);
            Directory.Delete(home, true);
        }
    }
}
