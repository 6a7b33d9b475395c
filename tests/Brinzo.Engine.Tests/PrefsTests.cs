/*
 * Checks that stored preferences outlive a device, recover from a damaged file and stay separate
 * between devices. The file-backed tests build a rig on a directory, write through the device and
 * step the host once, because saving happens at the end of a frame. They then read the result back
 * from disk through a second rig, a new Prefs or the file mode. The last test uses two devices
 * without that rig and compares their prefs, globals, current device and log.
 */
using Brinzo.Engine;

namespace Brinzo.Engine.Tests;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_restart_of_the_device()
    {
        string dir;
        using (var first = new Rig(files: true))
        {
            dir = first.Dir;
            var p = first.Device.Prefs;
            p.SetInt("SoundOff", 1);
            p.SetFloat("Volume", 0.25f);
            p.SetString("LoggedType", "Guest");
            p.SetString("gone", "x");
            p.DeleteKey("gone");
            first.Host.Step(); // saved at the end of the frame
            first.Device.Dispose();

            // This rig gets the same directory but a new device, so the values it returns must
            // have been read from disk.
            var again = new Rig(files: true, dir: dir);
            var q = again.Device.Prefs;
            Assert.Equal(1, q.GetInt("SoundOff"));
            Assert.Equal(0.25f, q.GetFloat("Volume"));
            Assert.Equal("Guest", q.GetString("LoggedType"));
            Assert.False(q.HasKey("gone"));
            Assert.Equal(0, q.GetInt("NeverWritten")); // unwritten keys read as 0: switches start enabled
            // A leftover temporary file would mean that a save did not complete its last step.
            Assert.False(File.Exists(Path.Combine(dir, "config", "prefs.json.tmp")));

            q.DeleteAll();
            again.Host.Step();
            again.Device.Dispose();
            Assert.False(new Rig(files: true, dir: dir).Device.Prefs.HasKey("SoundOff"));
        }
    }

    [Theory]
    [InlineData("{ \"SoundOff\": 1, ")]    // cut off mid-write
    [InlineData("[1, 2, 3]")]               // not an object
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_damaged_file_starts_empty_with_one_warning(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brinzo-engine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", "prefs.json"), content);
        using var rig = new Rig(files: true, dir: dir);
        Assert.False(rig.Device.Prefs.HasKey("SoundOff"));
        // Exactly one warning is allowed: none would hide the lost settings, and two would report
        // one problem twice.
        Assert.Single(rig.Device.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.DoesNotContain(rig.Device.Log.Lines, l => l.Level == LogLevel.Error);

        rig.Device.Prefs.SetInt("SoundOff", 1); // and it is writable again
        rig.Host.Step();
        // A new Prefs on the same path reads the file itself, so the value cannot come from the
        // rig's memory.
        Assert.Equal(1, new Prefs(Path.Combine(dir, "config", "prefs.json")).GetInt("SoundOff"));
    }

    [Fact]
    public void Secrets_are_readable_by_their_owner_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so the test ends there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var rig = new Rig(files: true);
        rig.Device.Secrets.SetString("CustomID", "abcdef123456");
        rig.Host.Step();
        var mode = File.GetUnixFileMode(rig.Device.Secrets.FilePath!);
        // Equality, not a flag test, makes an extra group or other permission fail too.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Fact]
    public void Two_devices_in_one_process_keep_their_own_prefs_and_globals()
    {
        var host = new HeadlessHost();
        var a = host.Add(new Device(new DeviceOptions { Name = "a" }));
        var b = host.Add(new Device(new DeviceOptions { Name = "b" }));
        a.Prefs.SetInt("k", 1);
        b.Prefs.SetInt("k", 2);
        a.Global<Counter>().Value = 5;

        Assert.Equal(1, a.Prefs.GetInt("k"));
        Assert.Equal(2, b.Prefs.GetInt("k"));
        Assert.Equal(0, b.Global<Counter>().Value);
        Assert.Same(a.Global<Counter>(), a.Global<Counter>());
        using (a.Enter()) Assert.Same(a, Device.Current);
        using (b.Enter()) { Assert.Same(b, Device.Current); a.Log.Info("only a"); }
        Assert.False(b.Log.Contains("only a"));
    }

    public sealed class Counter { public int Value; }
}
