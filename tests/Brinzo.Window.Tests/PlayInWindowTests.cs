/*
 * Plays matches in a real window and judges them by the log lines the program writes. The tests
 * played by hand log in as a guest, open a match through the positions in MenuPoints and then
 * repeat one rhythm: wait for the local die, throw it, and branch on the line that follows, moving
 * a pawn only when a choice is offered. The two played in a server room go on to the finish window
 * and check its line about verified dice. The autoplay test sends no input: it passes options on
 * the command line, watches the places being given and checks the exit code, the picture and
 * standard output.
 */
using System.Globalization;
using System.Numerics;

namespace Brinzo.Window.Tests;

/// <summary>The program in a real window, played with the mouse and the keyboard.</summary>
public class PlayInWindowTests
{
    /// <summary>
    /// The limit for a single log line. It has to cover the opponent's whole turn too, since the
    /// next line awaited may be the player's own die becoming ready again.
    /// </summary>
    private static readonly TimeSpan Turn = TimeSpan.FromSeconds(90);
    // Design-unit positions of the login screen's guest button, the menu's offline button, the
    // first offline table (two players) and the local player's die.
    private static readonly Vector2 LocalDie = new(273, 1108);

    [Fact]
    public void A_person_plays_turns_by_mouse_and_by_keyboard()
    {
        using var w = new WindowSession();
        w.Start("--seed", "11", "--speed", "2");
        w.WaitFor("START SCRIPT", TimeSpan.FromSeconds(30), "the login screen was built");
        w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(10), 3, "the guest login led to the menu");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(3), 3, "the offline tables opened");
        w.ClickUntil(MenuPoints.Table(0), "SET TURN CALLED", TimeSpan.FromSeconds(6), 5, "the match began after the table was clicked");

        bool mouseThrow = false, mousePawn = false, keyThrow = false, keyPawn = false;
        // Stops as soon as a pawn has been moved both ways, so the match is not played out. The 60
        // turns bound a run in which the dice offer too few choices.
        for (int turn = 0; turn < 60 && !(mousePawn && keyPawn); turn++)
        {
            w.WaitFor("Your die is ready", Turn, "the local player's die became ready");
            // The mouse is used until it has moved a pawn, then the keyboard takes over. If turns
            // 0 and 1 offer no choice and turn 2 does, turns 0 to 2 are played by mouse and turn 3
            // is the first by keys.
            bool byMouse = !mousePawn;
            if (byMouse) { w.ClickUntil(LocalDie, "Roll Dice", TimeSpan.FromSeconds(3), 3, "a click on the die threw it"); mouseThrow = true; }
            else { w.KeyUntil("space", "Roll Dice", TimeSpan.FromSeconds(3), 3, "space threw the die"); keyThrow = true; }
            var (which, m) = w.WaitForAny(Turn, "the throw led to a choice, an extra throw or the next turn",
                @"Choose a pawn: (.+)$", "Your die is ready", "SET TURN CALLED");
            // Without a choice there is no pawn to move. For an extra throw, turn-- cancels the
            // loop's turn++, so it is not charged against the 60 turns.
            if (which != 0) { if (which == 1) turn--; continue; }
            // Only the first pawn offered is used: "1@300,640 2@360,700" gives k = "1" for the
            // keyboard and xy = "300", "640" for the mouse.
            var first = m.Groups[1].Value.Split(' ')[0]; // k@x,y
            var k = first.Split('@')[0];
            var xy = first.Split('@')[1].Split(',');
            if (byMouse)
            {
                w.ClickUntil(new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)),
                    "Make move button", TimeSpan.FromSeconds(3), 3, "a click on a highlighted pawn moved it");
                mousePawn = true;
            }
            else
            {
                w.KeyUntil(k, "Make move button", TimeSpan.FromSeconds(3), 3, $"key {k} moved the highlighted pawn");
                keyPawn = true;
            }
        }
        // The loop can also end by running out of turns, so these two checks are what fail the
        // test when no pawn was moved by one of the two means.
        Assert.True(mouseThrow && mousePawn, "a turn was played with the mouse");
        Assert.True(keyThrow && keyPawn, "a turn was played with the keyboard");
    }

}

/// <summary>A staked table against a bot, a room of the player's own on the game server, played
/// by mouse to its finish (a class of its own, so it runs beside the others).</summary>
public class BotsRoomInWindowTests
{
    private static readonly TimeSpan Turn = TimeSpan.FromSeconds(90);
    private static readonly Vector2 LocalDie = new(273, 1108);

    [Fact]
    public void A_staked_table_against_a_bot_is_a_room_played_by_mouse_to_a_finish_window_that_says_the_dice_were_verified()
    {
        using var w = new WindowSession();
        w.Start("--seed", "21", "--speed", "2");
        w.WaitFor("START SCRIPT", TimeSpan.FromSeconds(30), "the login screen was built");
        w.ClickUntil(MenuPoints.Guest, "MY DATA LOADED", TimeSpan.FromSeconds(15), 3, "the guest login loaded the server's record");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(5), 3, "the tables against bots opened");
        w.ClickUntil(MenuPoints.Table(0), "Create bots room: ", TimeSpan.FromSeconds(10), 3, "the first table asked the server for a room of its own");
        w.WaitFor("SET TURN CALLED", TimeSpan.FromSeconds(60), "the room seated its bot and the match began");
        bool shot = false;
        for (int turn = 0; ; turn++)
        {
            // Turns here are the local player's only, because the bot's pass inside the wait
            // below. The bound turns a match that never finishes into a failure instead of an
            // endless loop.
            Assert.True(turn < 400, "the match ended within 400 turns");
            // The bot may finish the match during its own turn, so the end is looked for here as
            // well as after the player's throw.
            var (which, m) = w.WaitForAny(Turn, "the local player's die became ready, or the match ended", "Your die is ready", "Finish window shown");
            if (which == 1) break;
            // The flag keeps this to one picture, taken when the player's seventh turn comes up,
            // with play well under way.
            if (!shot && turn >= 6)
            {
                w.Snapshot(w.ArtifactPath("bots-room-match.png"));
                shot = true;
            }
            w.ClickUntil(LocalDie, "Roll Dice", TimeSpan.FromSeconds(3), 3, "a click on the die asked the room for a throw");
            (which, m) = w.WaitForAny(Turn, "the room's throw led to a choice, an extra throw, the next turn or the end",
                @"Choose a pawn: (.+)$", "Your die is ready", "SET TURN CALLED", "Finish window shown");
            if (which == 3) break;
            // An extra throw (1) keeps the turn number as it was, while a passed turn (2) lets it
            // rise; neither has a pawn to click.
            if (which != 0) { if (which == 1) turn--; continue; }
            // Cuts the first pawn's position out of the list: "2@300,640 3@360,700" becomes
            // "2@300,640", then "300,640", then "300" and "640".
            var xy = m.Groups[1].Value.Split(' ')[0].Split('@')[1].Split(',');
            w.ClickUntil(new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)),
                "Make move button", TimeSpan.FromSeconds(3), 3, "a click on a highlighted pawn moved it");
        }
        // The line may already be among those seen by the time the loop ends, and then there is
        // nothing left to wait for.
        if (!w.Seen.Any(l => l.EndsWith("Finish window dice line: Dice verified", StringComparison.Ordinal)))
            w.WaitFor("Finish window dice line: Dice verified$", TimeSpan.FromSeconds(30), "the finish window said the room's dice were verified");
        var finish = w.ArtifactPath("bots-room-finish.png");
        w.SnapshotStill(finish);
        ScreenFile.AssertShowsSomething(finish);
    }
}

/// <summary>An online match against the room's bot, played by mouse: every throw of the player's
/// die comes from the room, and the finish window says the dice checked out.</summary>
public class DiceVerifiedInWindowTests
{
    private static readonly TimeSpan Turn = TimeSpan.FromSeconds(90);
    private static readonly Vector2 LocalDie = new(273, 1108);

    [Fact]
    public void A_quick_game_played_by_mouse_ends_on_a_finish_window_that_says_the_dice_were_verified()
    {
        using var w = new WindowSession();
        w.Start("--seed", "31", "--speed", "2");
        w.WaitFor("START SCRIPT", TimeSpan.FromSeconds(30), "the login screen was built");
        w.ClickUntil(MenuPoints.Guest, "MY DATA LOADED", TimeSpan.FromSeconds(15), 3, "the guest login loaded the server's record");
        w.ClickUntil(MenuPoints.QuickGame, "Create Room: ", TimeSpan.FromSeconds(10), 4, "Quick game searched a room");
        w.WaitFor("SET TURN CALLED", TimeSpan.FromSeconds(60), "the room seated a bot and the match began");
        // Counts the player's throws for the comparison at the end. Unlike turn, it also rises for
        // each extra throw, and a click that had to be repeated still counts once.
        int presses = 0;
        for (int turn = 0; ; turn++)
        {
            Assert.True(turn < 400, "the match ended within 400 turns");
            var (which, m) = w.WaitForAny(Turn, "the local player's die became ready, or the match ended", "Your die is ready", "Finish window shown");
            if (which == 1) break;
            w.ClickUntil(LocalDie, "Roll Dice", TimeSpan.FromSeconds(3), 3, "a click on the die asked the room for a throw");
            presses++;
            (which, m) = w.WaitForAny(Turn, "the room's throw led to a choice, an extra throw, the next turn or the end",
                @"Choose a pawn: (.+)$", "Your die is ready", "SET TURN CALLED", "Finish window shown");
            if (which == 3) break;
            // The turn number is taken back for an extra throw but presses is not: a throw, an
            // extra throw and a pawn move make one turn and two presses.
            if (which != 0) { if (which == 1) turn--; continue; }
            var xy = m.Groups[1].Value.Split(' ')[0].Split('@')[1].Split(',');
            w.ClickUntil(new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)),
                "Make move button", TimeSpan.FromSeconds(3), 3, "a click on a highlighted pawn moved it");
        }
        // The line is set as the window opens (the seed came first) or when the seed comes.
        if (!w.Seen.Any(l => l.EndsWith("Finish window dice line: Dice verified", StringComparison.Ordinal)))
            w.WaitFor("Finish window dice line: Dice verified$", TimeSpan.FromSeconds(30), "the finish window said the room's dice were verified");
        // The check logs before or after the window shows, as the room's seed and the end arrive.
        var verified = w.Seen.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"Dice verified: (\d+) throws")).Single(m => m.Success);
        // The comparison is "at least", so the verified count may hold throws beyond the player's
        // own; a smaller count would mean that some press was left out of the check.
        Assert.True(int.Parse(verified.Groups[1].Value, CultureInfo.InvariantCulture) >= presses, "every press was one of the room's throws");
        var shot = w.ArtifactPath("dice-verified-finish.png");
        w.SnapshotStill(shot);
        ScreenFile.AssertShowsSomething(shot);
    }
}

/// <summary>Design-unit positions of the login screen's and the menu's controls.</summary>
public static class MenuPoints
{
    /// <summary>
    /// The positions are in design units, not window pixels. Tests in several classes click through
    /// them, so a moved control is corrected here once for all of those.
    /// </summary>
    public static readonly Vector2 Guest = new(360, 690), Email = new(360, 800), Register = new(360, 910), LoginOffline = new(360, 1210);
    public static readonly Vector2 QuickGame = new(360, 450), TwoPlayers = new(208, 620), FourPlayers = new(512, 620), PrivateRoom = new(208, 780), PlayOffline = new(512, 780);
    /// <summary>
    /// Tables are numbered from 0, three to a row, with columns 215 apart and rows 220 apart.
    /// Table(0) is (145, 560), and Table(4) is the middle of the second row: 145 + 1 * 215 = 360
    /// and 560 + 1 * 220 = 780.
    /// </summary>
    public static Vector2 Table(int i) => new(145 + i % 3 * 215, 560 + i / 3 * 220);
}

/// <summary>The simulation in a real window (a class of its own, so it runs beside the other).</summary>
public class AutoplayInWindowTests
{
    [Fact]
    public void Autoplay_in_the_window_plays_a_four_player_Master_match_to_the_finish_window()
    {
        using var w = new WindowSession();
        // Bots draw faces no seat shows yet, so the finish window's four rows show four different faces.
        var shot = w.ArtifactPath("match-finish.png");
        // A picture left by an earlier run would satisfy the check at the end even if this run
        // wrote none. Deleting a file that does not exist is no error.
        File.Delete(shot);
        w.Start("--autoplay", "--players", "4", "--mode", "Master", "--seed", "3", "--speed", "60", "--screenshot", shot);
        w.WaitFor("^players 4 first [0-3] mode Master$", TimeSpan.FromSeconds(30), "the simulation announced its match");
        w.WaitFor("^place 4 [0-3]$", TimeSpan.FromMinutes(8), "the fourth place was given");
        // Nobody closes the window here: the program has to end by itself, and its exit code and
        // the finished picture are read only after that.
        Assert.True(w.WaitForExit(TimeSpan.FromSeconds(60)), "the program ends after the finish window");
        Assert.Equal(0, w.ExitCode);
        ScreenFile.AssertShowsSomething(shot);
        var lines = w.Seen;
        // The wait above saw only the fourth place; the exact count also catches a place that was
        // skipped or announced twice.
        Assert.Equal(4, lines.Count(l => l.StartsWith("place ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("move ", StringComparison.Ordinal));
        // Standard output holds the documented lines only: the libraries' and the log's chatter goes elsewhere.
        Assert.All(w.Stdout, l => Assert.Matches(@"^(players 4 first [0-3] mode Master|throw [0-3] [1-6]|move [0-3] [0-3]|place [1-4] [0-3])$", l));
    }
}
