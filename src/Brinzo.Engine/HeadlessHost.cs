using System.Diagnostics;
using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// Steps any number of devices on one thread with a virtual clock. Before the clock moves, work
/// each device has in flight (network replies) is given a bounded real-time wait to land, so a
/// test does not depend on how fast the machine is.
/// </summary>
public sealed class HeadlessHost
{
    public List<Device> Devices { get; } = new();
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Real time allowed for in-flight work to land before each frame.</summary>
    public TimeSpan SettleTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Extra hooks run before each frame (a network harness releasing delayed messages).</summary>
    public List<Func<bool>> SettleChecks { get; } = new();
    public double VirtualTime { get; private set; }

    public Device Add(Device d) { Devices.Add(d); return d; }

    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            Settle();
            foreach (var d in Devices) d.Step(FrameTime);
            VirtualTime += FrameTime;
        }
    }

    /// <summary>Waits (real time, bounded) until no device has operations in flight.</summary>
    public void Settle()
    {
        var sw = Stopwatch.StartNew();
        int spins = 0;
        while (true)
        {
            bool busy = false;
            foreach (var d in Devices) if (d.Dispatcher.InFlight > 0) { busy = true; break; }
            if (!busy) foreach (var c in SettleChecks) if (!c()) { busy = true; break; }
            if (!busy || sw.Elapsed > SettleTimeout) return;
            if (++spins < 50) Thread.SpinWait(100); else Thread.Yield();
        }
    }

    /// <summary>Steps until the condition holds; throws naming what never happened.</summary>
    public void RunUntil(Func<bool> condition, float virtualTimeout, string what)
    {
        double end = VirtualTime + virtualTimeout;
        while (!condition())
        {
            if (VirtualTime >= end) throw new TimeoutException($"Within {virtualTimeout:0.#} s of game time this never happened: {what}");
            Step();
        }
    }

    public void RunFor(float seconds)
    {
        double end = VirtualTime + seconds;
        while (VirtualTime < end - 1e-6) Step();
    }

    /// <summary>Clicks a node by path as a person would: press and release at its centre.
    /// Fails when something else covers it or it is not interactable.</summary>
    public void Tap(Device d, string path)
    {
        var node = d.Scenes.Find(path) ?? throw new InvalidOperationException($"No node at {path} on {d.Name}");
        Tap(d, node);
    }

    public void Tap(Device d, Node node)
    {
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"{node.PathFromRoot} on {d.Name} is not active");
        var p = node.WorldCenter;
        var hit = d.Events.HitTest(p, out _);
        if (hit == null || hit.Node != node)
            throw new InvalidOperationException($"Tap on {node.PathFromRoot} on {d.Name} would hit {(hit == null ? "nothing interactable" : hit.Node.PathFromRoot)}");
        ClickAt(d, p);
    }

    public void ClickAt(Device d, Vector2 p)
    {
        d.Input.MousePosition = p;
        d.Input.MouseDown = true; d.Input.MousePressed = true;
        Step();
        d.Input.MouseDown = false; d.Input.MouseReleased = true;
        Step();
    }

    public void PressKey(Device d, Key k)
    {
        d.Input.Press(k);
        d.Input.TypeKey(k);
        Step();
    }

    /// <summary>Types the text in one frame, as a fast typist's keys arrive between two frames:
    /// '\b' is a Backspace and '\n' an Enter in their places among the characters.</summary>
    public void Type(Device d, string text)
    {
        foreach (var ch in text)
        {
            var key = ch switch { '\b' => Key.Backspace, '\n' => Key.Enter, _ => Key.None };
            if (key == Key.None) d.Input.Type(ch);
            else { d.Input.Press(key); d.Input.TypeKey(key); }
        }
        Step();
    }
}
