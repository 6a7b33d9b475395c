using System.Numerics;
using Brinzo.Platform.Backend;

namespace Brinzo.Window.Tests;

/// <summary>Leaving a match asks first; the player's own seat is marked.</summary>
public class LeaveAndSeatTests
{
    private static readonly Vector2 LeaveButton = new(80, 44);
    // The confirmation's buttons: a 620 x 380 panel in the middle, buttons 70 above its bottom.
    private static readonly Vector2 Stay = new(220, 760), Leave = new(500, 760);

    [Fact]
    public void Leave_and_the_window_close_of_a_practice_match_ask_first_without_a_stake_and_stay_keeps_the_match()
    {
        using var w = new WindowSession();
        w.Start("--offline", "--seed", "11");
        w.WaitFor("MY DATA LOADED", TimeSpan.FromSeconds(30), "the first screen was built");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(3), 3, "the offline tables opened");
        w.ClickUntil(MenuPoints.Table(0), "SET TURN CALLED", TimeSpan.FromSeconds(6), 5, "the match began after the table was clicked");

        // A match against bots charges nothing, so the question says so rather than naming a stake.
        w.ClickUntil(LeaveButton, @"Asked before leaving: practice match, no stake$", TimeSpan.FromSeconds(5), 4, "Leave asked first");
        var shot = w.ArtifactPath("leave-confirmation.png");
        w.SnapshotStill(shot);
        ScreenFile.AssertShowsSomething(shot);
        w.ClickUntil(Stay, "Stayed in the match", TimeSpan.FromSeconds(5), 4, "Stay closed the question");
        Assert.DoesNotContain(w.Seen, l => l.Contains("Left the match", StringComparison.Ordinal));

        w.CloseWindow();
        w.WaitFor(@"Asked before leaving: practice match, no stake \(window closed\)$", TimeSpan.FromSeconds(10), "closing the window asked first");
        Assert.False(w.Exited, "the window stays open while it asks");
        w.ClickUntil(Leave, "Left the practice match", TimeSpan.FromSeconds(5), 4, "Leave confirmed");
        Assert.True(w.WaitForExit(TimeSpan.FromSeconds(30)), "the program ends after the confirmed close");
        Assert.Equal(0, w.ExitCode);
    }

    [Fact]
    public void The_own_seat_is_marked_You()
    {
        using var w = new WindowSession();
        var shot = Path.Combine(w.Home, "seat.png");
        w.Start("--offline", "--autoplay", "--players", "4", "--seed", "3", "--frames", "150", "--screenshot", shot);
        Assert.True(w.WaitForExit(TimeSpan.FromSeconds(90)), "the program ends after its frames");
        var img = PngDecoder.TryDecode(File.ReadAllBytes(shot))!;
        // The badge left of the own seat's die is the accent colour; the same place at the other seats is not.
        Assert.True(AccentShare(img, new Vector2(171 - 25, 1063)) > 0.3, "the own seat carries the You badge");
        Assert.True(AccentShare(img, new Vector2(171 - 25, 127)) < 0.05, "an opponent's seat carries none");
    }

    /// <summary>Share of accent-yellow pixels in a 20 x 16 design-unit patch of a 540 x 960 window.</summary>
    private static double AccentShare(Brinzo.Engine.PixelImage img, Vector2 design)
    {
        float s = MathF.Min(img.Width / 720f, img.Height / 1280f);
        float ox = (img.Width - 720 * s) / 2, oy = (img.Height - 1280 * s) / 2;
        int hits = 0, all = 0;
        for (float y = design.Y - 8; y < design.Y + 8; y++)
            for (float x = design.X - 10; x < design.X + 10; x++)
            {
                int px = (int)(ox + x * s), py = (int)(oy + y * s), i = (py * img.Width + px) * 4;
                all++;
                if (img.Pixels[i] > 220 && img.Pixels[i + 1] is > 160 and < 225 && img.Pixels[i + 2] < 80) hits++;
            }
        return (double)hits / all;
    }
}
