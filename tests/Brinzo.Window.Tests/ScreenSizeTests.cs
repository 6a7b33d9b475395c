using System.Numerics;
using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Xunit.Abstractions;

namespace Brinzo.Window.Tests;

/// <summary>The match screen for eyes that tell colours apart poorly, and every screen at any window size.</summary>
public class ScreenSizeTests(ITestOutputHelper output)
{
    /// <summary>Machado, Oliveira and Fernandes (2009) at full severity, on linear RGB.</summary>
    private static readonly Dictionary<string, float[,]> Deficiencies = new()
    {
        ["deuteranopia"] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["protanopia"] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
    };

    /// <summary>CIE76 colour difference below which two seats could be taken for each other: about
    /// nine just-noticeable differences (2.3 each), the gap between two plainly different paints.</summary>
    private const double MinDistance = 20;

    [Fact]
    public void The_colour_blind_palette_keeps_the_four_seats_apart_under_deuteranopia_and_protanopia()
    {
        using var w = new WindowSession();
        w.Start("--offline", "--seed", "3");
        w.WaitFor("MY DATA LOADED", TimeSpan.FromSeconds(30), "the first screen was built");
        w.ClickUntil(SettingsPoints.Open, "Settings: .*ColourBlind off", TimeSpan.FromSeconds(5), 5, "the settings window opened");
        w.ClickUntil(SettingsPoints.Switch(6), "Setting ColourBlindPalette: 1", TimeSpan.FromSeconds(5), 5, "the colour-blind switch went on");
        w.ClickUntil(SettingsPoints.Done, "Settings closed", TimeSpan.FromSeconds(5), 5, "Done closed the settings");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(3), 3, "the offline tables opened");
        w.ClickUntil(MenuPoints.Table(3), "SET TURN CALLED", TimeSpan.FromSeconds(6), 5, "a four-player match began");
        Thread.Sleep(1000); // the board's cover lifts once every seat is ready
        var shot = w.ArtifactPath("colour-blind-match.png");
        w.Snapshot(shot);
        var img = PngDecoder.TryDecode(File.ReadAllBytes(shot))!;

        var yards = Enumerable.Range(0, 4).Select(k => YardColour(img, k)).ToArray();
        output.WriteLine("yards: " + string.Join(", ", yards.Select(c => $"({c.X:0},{c.Y:0},{c.Z:0})")));
        Assert.True(MinPairDistance(yards, null) >= MinDistance, "the yards differ to normal vision");
        foreach (var (name, m) in Deficiencies)
        {
            double d = MinPairDistance(yards, m);
            output.WriteLine($"{name}: closest two seats {d:0.0} apart (CIE76), at least {MinDistance} asked");
            Assert.True(d >= MinDistance, $"under {name} two seats are only {d:0.0} apart");
        }
    }

    /// <summary>Median colour of a yard's coloured rim (the strip between its edge and the white
    /// pen), seat corners in design units: a yard is six cells of 48 in a 720 board at y 280.</summary>
    private static Vector3 YardColour(PixelImage img, int corner)
    {
        float s = MathF.Min(img.Width / 720f, img.Height / 1280f);
        float ox = (img.Width - 720 * s) / 2, oy = (img.Height - 1280 * s) / 2;
        float x0 = corner % 2 == 0 ? 0 : 432, y0 = corner < 2 ? 280 : 712;
        var r = new List<byte>(); var g = new List<byte>(); var b = new List<byte>();
        for (float y = y0 + 8; y < y0 + 280; y += 1.5f)
            for (float x = x0 + 8; x < x0 + 280; x += 1.5f)
            {
                float edge = MathF.Min(MathF.Min(x - x0, x0 + 288 - x), MathF.Min(y - y0, y0 + 288 - y));
                if (edge > 30) continue;
                int i = ((int)(oy + y * s) * img.Width + (int)(ox + x * s)) * 4;
                r.Add(img.Pixels[i]); g.Add(img.Pixels[i + 1]); b.Add(img.Pixels[i + 2]);
            }
        static float Median(List<byte> v) { v.Sort(); return v[v.Count / 2]; }
        return new Vector3(Median(r), Median(g), Median(b));
    }

    private static double MinPairDistance(Vector3[] srgb, float[,]? deficiency)
    {
        var lab = srgb.Select(c => Lab(Simulate(Linear(c), deficiency))).ToArray();
        double min = double.MaxValue;
        for (int i = 0; i < lab.Length; i++)
            for (int j = i + 1; j < lab.Length; j++) min = Math.Min(min, Vector3.Distance(lab[i], lab[j]));
        return min;
    }

    private static Vector3 Linear(Vector3 srgb)
    {
        static float L(float c) { c /= 255f; return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f); }
        return new Vector3(L(srgb.X), L(srgb.Y), L(srgb.Z));
    }

    private static Vector3 Simulate(Vector3 lin, float[,]? m)
    {
        if (m == null) return lin;
        float R(int row) => Math.Clamp(m[row, 0] * lin.X + m[row, 1] * lin.Y + m[row, 2] * lin.Z, 0f, 1f);
        return new Vector3(R(0), R(1), R(2));
    }

    /// <summary>CIELAB under D65 from linear sRGB.</summary>
    private static Vector3 Lab(Vector3 l)
    {
        float x = (0.4124f * l.X + 0.3576f * l.Y + 0.1805f * l.Z) / 0.95047f;
        float y = 0.2126f * l.X + 0.7152f * l.Y + 0.0722f * l.Z;
        float z = (0.0193f * l.X + 0.1192f * l.Y + 0.9505f * l.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>The offline menu at each size: the click lands on the button under the pointer, the
    /// design fills the window's height or width with bars on the other sides, and what is drawn
    /// is kept for CI's image check.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1600, 900)]
    public void Every_size_shows_the_whole_screen_between_bars_and_the_pointer_hits_what_it_points_at(int width, int height)
    {
        using var w = new WindowSession(screen: "1700x2000");
        w.Start("--offline", "--window", $"{width}x{height}");
        Assert.Equal((width, height), w.WindowSize());
        w.WaitFor("MY DATA LOADED", TimeSpan.FromSeconds(30), "the first screen was built");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(3), 3, "Play offline answered the click at its place in the window");
        var shot = w.ArtifactPath($"window-{width}x{height}.png");
        w.SnapshotStill(shot);
        var img = PngDecoder.TryDecode(File.ReadAllBytes(shot))!;
        Assert.Equal((width, height), (img.Width, img.Height));

        // The design is 9:16; whatever is left over is bars of the window's clear colour.
        float s = MathF.Min(width / 720f, height / 1280f);
        int barX = (int)((width - 720 * s) / 2), barY = (int)((height - 1280 * s) / 2);
        if (barX > 4) Assert.True(IsBar(img, barX / 2, height / 2), "the bars beside a wide window are the clear colour");
        if (barY > 4) Assert.True(IsBar(img, width / 2, barY / 2), "the bars above a tall window are the clear colour");
        Assert.False(IsBar(img, barX + 4, height / 2), "the design starts where the bar ends");
    }

    /// <summary>The menu's Settings button and the settings window's switches (rows from 0) and Done.</summary>
    public static class SettingsPoints
    {
        public static readonly Vector2 Open = new(500, 1190), Done = new(360, 1110);
        public static Vector2 Switch(int row) => new(580, 100 + 160 + row * 96);
    }

    private static bool IsBar(PixelImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Pixels[i] == 12 && img.Pixels[i + 1] == 8 && img.Pixels[i + 2] == 28;
    }

    [Fact]
    public void A_resized_window_maps_the_pointer_anew_F11_goes_fullscreen_and_back_and_the_size_is_kept_for_the_next_start()
    {
        using var w = new WindowSession(screen: "1700x2000");
        w.Start("--offline");
        Assert.Equal((540, 960), w.WindowSize());
        w.WaitFor("MY DATA LOADED", TimeSpan.FromSeconds(30), "the first screen was built");
        w.Resize(1000, 700);
        w.WaitFor("Window size kept: 1000 x 700", TimeSpan.FromSeconds(10), "the new size was stored");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(3), 3, "Play offline answered the click in the resized window");

        w.KeyUntil("F11", "Window: fullscreen on", TimeSpan.FromSeconds(3), 3, "F11 went fullscreen");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (w.WindowSize() != (1700, 2000) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Equal((1700, 2000), w.WindowSize());
        w.KeyUntil("F11", "Window: fullscreen off", TimeSpan.FromSeconds(3), 3, "F11 left fullscreen");
        deadline = DateTime.UtcNow.AddSeconds(10);
        while (w.WindowSize() != (1000, 700) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Equal((1000, 700), w.WindowSize());

        w.StopProgram();
        w.Start("--offline");
        Assert.Equal((1000, 700), w.WindowSize());
    }
}
