/*
 * Times single frames of a generated scene and prints the median, the 99th percentile and the
 * bytes allocated per frame. Run builds the scene through Build, then either steps and renders the
 * device itself in a loop or lets the window host run it and measures in the AfterFrame callback.
 * Both paths skip the warm-up frames and fill the same times array and allocation counters, which
 * are summarised together at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Engine.Raylib;
using Brinzo.Game.Art;

namespace Brinzo.Bench;

/// <summary>
/// Cost of one frame for a scene of animated nodes: step (components, animators, scheduler) plus
/// drawing. Headless it draws into a renderer that only counts calls; with --window it draws in a
/// real window without a frame cap. Allocations are counted on the main thread after a warm-up.
/// </summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        int nodes = IntArg(args, "--nodes", 200);
        int frames = IntArg(args, "--frames", window ? 1200 : 6000);
        int warmup = IntArg(args, "--warmup", 300);

        var device = new Device(new DeviceOptions { Name = "bench", Seed = 1, Host = window ? new RaylibHost() : null });
        device.Scenes.Register("Bench", root => Build(root, nodes));
        device.LoadScene("Bench");

        var times = new double[frames];
        long allocStart = 0, allocEnd = 0;
        var sw = new Stopwatch();
        if (!window)
        {
            var host = new HeadlessHost();
            host.Add(device);
            var r = new NullRenderer();
            // Negative indices are the warm-up: with 300, i runs from -300, and timing and
            // allocation counting begin at i = 0.
            for (int i = -warmup; i < frames; i++)
            {
                if (i == 0) allocStart = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                // A fixed step moves the animations equally far each frame, however fast the
                // machine is.
                device.Step(1f / 60f);
                device.Render(r, Matrix3x2.Identity);
                if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
            }
            allocEnd = GC.GetAllocatedBytesForCurrentThread();
        }
        else
        {
            long frame = 0;
            sw.Start();
            ((RaylibHost)device.Host).Run(device, new WindowOptions
            {
                Uncapped = true, Audio = false, Frames = warmup + frames,
                AfterFrame = f =>
                {
                    // Shifts the host's frame number past the warm-up: with 300, f = 301 fills
                    // times[0] and f = 300 + frames fills the last slot.
                    long i = f - 1 - warmup;
                    if (i == 0) allocStart = GC.GetAllocatedBytesForCurrentThread();
                    if (i >= 0 && i < frames) times[i] = sw.Elapsed.TotalMilliseconds;
                    if (i == frames - 1) allocEnd = GC.GetAllocatedBytesForCurrentThread();
                    // Restarting at the end of the callback makes each time span from one callback
                    // to the next, so it covers the whole window frame.
                    sw.Restart();
                    frame = f;
                    return true;
                },
            });
            // Without this check, slots never filled would count as frames of 0 ms.
            if (frame < warmup + frames) { Console.Error.WriteLine("the window closed early"); return 1; }
        }

        Array.Sort(times);
        // Needs the sorted array. For 1,250 frames, P(0.99) reads index (int)1237.5 = 1237; the
        // Min keeps q = 1 inside the array.
        double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        double perFrame = (double)(allocEnd - allocStart) / frames;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"frame p50_ms={P(0.5):0.000} p99_ms={P(0.99):0.000} alloc_bytes_per_frame={perFrame:0} nodes={nodes} frames={frames} mode={(window ? "window" : "headless")}"));
        return 0;
    }

    /// <summary>
    /// Lays the nodes out 20 to a row: i = 45 gives column 5 and row 2, so x = 30 + 5 * 34 = 200
    /// and y = 80 + 2 * 110 = 300.
    /// </summary>
    private static void Build(Node root, int count)
    {
        var bg = new Node("bg", root).Stretch();
        bg.AddComponent<Image>().Color = Palette.Background;
        var pawnColors = new[] { Palette.Red, Palette.Blue, Palette.Yellow, Palette.Green };
        for (int i = 0; i < count; i++)
        {
            int col = i % 20, row = i / 20;
            var n = new Node("n" + i, root).At(0, 0, 30 + col * 34, 80 + row * 110, 40, 40);
            var img = n.AddComponent<Image>();
            img.Sprite = PawnArt.Pawn(pawnColors[i % 4]);
            // One node in ten also carries text, so 200 nodes include 20 labels.
            if (i % 10 == 0)
            {
                var label = new Node("label", n).At(0.5f, 1f, 0, 14, 60, 20).AddComponent<Text>();
                label.Value = "P" + i.ToString(CultureInfo.InvariantCulture);
                label.FontSize = 16;
            }
            var anim = n.AddComponent<Animator>();
            // Lengths run from 0.6 to 0.9 s by i % 7, so the nodes do not all loop in step.
            anim.Add(new AnimationClip("hop", 0.6f + (i % 7) * 0.05f,
                new AnimTrack(AnimProperty.PositionY, new Keyframe(0, 0), new Keyframe(0.3f, -30), new Keyframe(0.6f, 0)),
                new AnimTrack(AnimProperty.ScaleX, new Keyframe(0, 1), new Keyframe(0.3f, 1.2f), new Keyframe(0.6f, 1)),
                new AnimTrack(AnimProperty.Rotation, new Keyframe(0, 0), new Keyframe(0.6f, 360)),
                new AnimTrack(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.3f, 0.7f), new Keyframe(0.6f, 1))) { Loop = true });
            anim.Play("hop");
        }
    }

    /// <summary>
    /// Gives the fallback when the option is absent, stands last without a value, or is not
    /// followed by an integer.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
