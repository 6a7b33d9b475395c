/*
 * Plays offline matches in the real window until a throw offers a choice of pawns, then checks
 * what the log says about the landing preview. OpenMatch starts the program and enters the first
 * table; NextChoice throws the die until it can return a pawn and its position. The test goes
 * through mouse, then arrow keys, then a second run with the preview switched off in the settings.
 */
using System.Globalization;
using System.Numerics;

namespace Brinzo.Window.Tests;

/// <summary>The landing preview in a real window: pointing with the mouse and selecting with the arrow keys.</summary>
public class LandingPreviewInWindowTests
{
    private static readonly TimeSpan Turn = TimeSpan.FromSeconds(90);

    /// <summary>Plays the local player's turns by keyboard until a throw offers a choice; returns the first choosable pawn.</summary>
    private static (string index, Vector2 at) NextChoice(WindowSession w)
    {
        // Each pass is one throw. An extra throw or a passed turn starts the next pass, which
        // waits for the die again.
        for (int turn = 0; turn < 80; turn++)
        {
            w.WaitFor("Your die is ready", Turn, "the local player's die became ready");
            w.KeyUntil("space", "Roll Dice", TimeSpan.FromSeconds(3), 3, "space threw the die");
            var (which, m) = w.WaitForAny(Turn, "the throw led to a choice, an extra throw or the next turn", @"Choose a pawn: (.+)$", "Your die is ready", "SET TURN CALLED");
            if (which != 0) continue;
            // The log lists pawns as index@x,y separated by spaces: from "2@310,540 3@400,200"
            // this returns "2" and the point (310, 540).
            var first = m.Groups[1].Value.Split(' ')[0];
            var xy = first.Split('@')[1].Split(',');
            return (first.Split('@')[0], new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
        }
        throw new InvalidOperationException("no throw offered a choice in 80 turns");
    }

    private static void OpenMatch(WindowSession w, Action? inMenu = null)
    {
        w.Start("--profile", "preview", "--offline", "--seed", "11", "--speed", "2");
        w.WaitFor("MY DATA LOADED", TimeSpan.FromSeconds(30), "the first screen was built");
        // Runs after the first screen is up and before a table is opened, so a setting changed
        // here is in place when the match begins.
        inMenu?.Invoke();
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(3), 3, "the offline tables opened");
        w.ClickUntil(MenuPoints.Table(0), "SET TURN CALLED", TimeSpan.FromSeconds(6), 5, "the match began after the table was clicked");
    }

    [Fact]
    public void Pointing_at_a_movable_pawn_previews_its_landing_and_the_settings_switch_turns_it_off()
    {
        using var w = new WindowSession();
        OpenMatch(w);
        var (k, at) = NextChoice(w);
        w.Point(at);
        w.WaitFor($@"Preview: pawn {k} lands on \d+, captures \d, (safe|at risk from \d)$", TimeSpan.FromSeconds(5), "the pawn under the pointer showed its landing");
        w.SnapshotStill(w.ArtifactPath("landing-preview.png"));
        w.ClickUntil(at, "Make move button", TimeSpan.FromSeconds(3), 3, "a click on the pawn moved it");

        // The pointer away from the board, the arrow keys select instead.
        w.Point(new Vector2(360, 1240));
        (k, _) = NextChoice(w);
        // Any pawn number is accepted, as the arrow key need not select the first one listed.
        w.KeyUntil("Right", @"Preview: pawn \d lands on", TimeSpan.FromSeconds(3), 3, "the arrow key's selection showed its landing");
        w.KeyUntil("Return", "Make move button", TimeSpan.FromSeconds(3), 3, "enter moved the selected pawn");
        w.StopProgram();

        OpenMatch(w, () =>
        {
            w.ClickUntil(ScreenSizeTests.SettingsPoints.Open, "Settings: .*LandingPreview on", TimeSpan.FromSeconds(5), 5, "the settings window opened");
            // The logged value 1 means the preview is off.
            w.ClickUntil(ScreenSizeTests.SettingsPoints.Switch(7), "Setting EnableLandingPreview: 1", TimeSpan.FromSeconds(5), 5, "the preview switch went off");
            w.ClickUntil(ScreenSizeTests.SettingsPoints.Done, "Settings closed", TimeSpan.FromSeconds(5), 5, "Done closed the settings");
        });
        Assert.Contains(w.Seen, l => l.EndsWith("Landing preview off", StringComparison.Ordinal));
        (k, at) = NextChoice(w);
        // The pointer must rest on a movable pawn, or the missing preview below would prove
        // nothing.
        w.Point(at);
        w.ClickUntil(at, "Make move button", TimeSpan.FromSeconds(3), 3, "a click on the pawn moved it");
        // Only lines from "Landing preview off" onwards count, so previews logged earlier do not
        // fail the check.
        Assert.DoesNotContain(w.Seen.SkipWhile(l => !l.Contains("Landing preview off", StringComparison.Ordinal)), l => l.Contains("Preview: pawn", StringComparison.Ordinal));
    }
}
