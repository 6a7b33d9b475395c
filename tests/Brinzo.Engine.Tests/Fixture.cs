using Brinzo.Engine;

namespace Brinzo.Engine.Tests;

/// <summary>A headless device with one empty scene loaded, and a temporary folder for its files.</summary>
public sealed class Rig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Device Device { get; }
    public Node Root => Device.Scenes.Root!;
    public string Dir { get; }

    public Rig(string name = "dev", bool files = false, string? dir = null)
    {
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "brinzo-engine-" + Guid.NewGuid().ToString("N"));
        Device = Host.Add(new Device(new DeviceOptions
        {
            Name = name, Seed = 7,
            ConfigDir = files ? Path.Combine(Dir, "config") : null,
            DataDir = files ? Path.Combine(Dir, "data") : null,
        }));
        Device.Scenes.Register("Empty", _ => { });
        Device.LoadScene("Empty");
        Host.Step();
    }

    public T Add<T>(string name = "node") where T : Component, new()
    {
        using var _ = Device.Enter();
        return new Node(name, Root).AddComponent<T>();
    }

    public void Dispose()
    {
        Device.Dispose();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}

/// <summary>A component that records what happens to it, for tests of timed calls.</summary>
public sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    public void Ping() => Calls.Add("Ping@" + Time.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
}
