/*
 * Drives a pass-and-play match in a real window, where three people and a bot share one screen and
 * the test acts for all the people. It reads the program's log lines through WindowSession to
 * learn whose turn it is, where the die lies and which pawns may move, and answers with clicks or
 * keys. The outer loop takes one turn per pass; the inner loop follows a person's turn through
 * throws, pawn choices and extra throws until the turn passes on or the finish window shows.
 * Afterwards the test checks the names it met, both ways of playing and a rematch with the same
 * people.
 */
using System.Globalization;
using System.Numerics;

namespace Brinzo.Window.Tests;

/// <summary>Several people taking turns in one window, with a bot in the last seat.</summary>
public class PassAndPlayInWindowTests
{
    private static readonly TimeSpan Turn = TimeSpan.FromSeconds(90);
    // Design-unit positions of the set-up window: the Quick mode, each seat's name field and its
    // person/bot/empty button, and Play.
    private static readonly Vector2 PlayOnScreen = new(512, 915), QuickMode = new(360, 330), Play = new(510, 1030), SeatLabel = new(360, 240), PlayAgain = new(210, 1105);
    /// <summary>
    /// Seats count from 0 here but from 1 in the log, and each row lies 120 units below the one
    /// before: NameField(2) is (370, 710), the field the log calls Name3.
    /// </summary>
    private static Vector2 NameField(int seat) => new(370, 470 + seat * 120);
    private static Vector2 SeatKind(int seat) => new(580, 470 + seat * 120);

    /// <summary>
    /// Turns a position from the log into a point, so "273,845" gives (273, 845). The invariant
    /// culture keeps the parsing the same under any machine locale; text without a comma throws.
    /// </summary>
    private static Vector2 At(string xy)
    {
        var p = xy.Split(',');
        return new(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Three_people_and_a_bot_play_a_match_by_mouse_and_keys_to_the_finish()
    {
        using var w = new WindowSession();
        w.Start("--seed", "7", "--speed", "4");
        w.WaitFor("START SCRIPT", TimeSpan.FromSeconds(30), "the login screen was built");
        w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(10), 3, "the guest login led to the menu");
        TimeSpan each = TimeSpan.FromSeconds(3);
        // A click the menu has not taken yet (a loaded machine) is made again.
        w.ClickUntil(PlayOnScreen, "Pass-and-play set-up shown$", each, 3, "the set-up opened");
        w.SnapshotStill(Path.Combine(w.Home, "opened.png")); // the window has come up
        w.ClickUntil(QuickMode, "mode Quick$", each, 3, "the Quick mode was chosen");
        // Seat 3 made a person, seat 4 a bot (person, then bot); seat 1 typed, seat 2 left as "Player 2".
        w.ClickUntil(SeatKind(2), "Seat 3: Person$", each, 3, "seat 3 became a person's");
        w.ClickUntil(SeatKind(3), "Seat 4: Person$", each, 3, "seat 4 became a person's");
        w.ClickUntil(SeatKind(3), "Seat 4: Bot$", each, 3, "seat 4 became a bot's");
        // Typed only once the field says it has the keys: a click the loaded window has not taken yet
        // would send the letters nowhere.
        w.ClickUntil(NameField(0), "Text field focused: Name1$", each, 3, "seat 1's name field took the keys"); w.Type("Ana");
        w.Click(SeatLabel); // leaves the field
        w.ClickUntil(NameField(2), "Text field focused: Name3$", each, 3, "seat 3's name field took the keys"); w.Type("Rui");
        w.Click(SeatLabel);
        w.SnapshotStill(w.ArtifactPath("pass-and-play-seats.png"));
        w.ClickUntil(Play, "Play on this screen: ", TimeSpan.FromSeconds(3), 3, "Play started the match");
        // The click above matched only the start of this line; here the whole seating is checked,
        // with the default name of the untouched second seat.
        Assert.Contains(w.Seen, l => l.Contains("Play on this screen: Ana, Player 2, Rui, bot (Quick)", StringComparison.Ordinal));

        var people = new HashSet<string>();
        bool mouseThrow = false, keyThrow = false, mousePawn = false, keyPawn = false, turnShot = false;
        int bots = 0;
        for (int turn = 0; ; turn++)
        {
            // The bot's turns count towards the 600 as well, since their branch also passes
            // through turn++. Extra throws stay in the inner loop and do not count.
            Assert.True(turn < 600, "the match ended within 600 turns");
            // The index in which follows the order of the patterns. The name group takes a word
            // and an optional digit after a space, so "Ana" and "Player 2" both come back whole.
            var (which, m) = w.WaitForAny(Turn, "a person's turn, a bot's turn or the end",
                @"Your turn, (\w+( \d)?)$", "Bot Turn", "Finish window shown");
            if (which == 2) break;
            if (which == 1) { bots++; continue; }
            var name = m.Groups[1].Value;
            people.Add(name);
            var ready = w.WaitFor(@"Your die is ready @(\d+,\d+)", Turn, $"{name}'s die became ready");
            // A few turns in, the board has long been on screen.
            if (!turnShot && turn >= 4) { w.Snapshot(w.ArtifactPath("pass-and-play-turn.png")); turnShot = true; }
            // Even turns go by mouse and odd ones by keys, and the choice holds for the whole
            // turn, extra throws and pawn moves included.
            bool byMouse = turn % 2 == 0;
            if (byMouse) { w.ClickUntil(At(ready.Groups[1].Value), "Roll Dice", TimeSpan.FromSeconds(3), 3, $"a click on {name}'s die threw it"); mouseThrow = true; }
            else { w.KeyUntil("space", "Roll Dice", TimeSpan.FromSeconds(3), 3, $"space threw {name}'s die"); keyThrow = true; }
            while (true)
            {
                (which, m) = w.WaitForAny(Turn, "the throw led to a choice, an extra throw, the next turn or the end",
                    @"Choose a pawn: (.+)$", @"Your die is ready @(\d+,\d+)", "SET TURN CALLED", "Finish window shown");
                if (which == 1)
                {
                    if (byMouse) w.ClickUntil(At(m.Groups[1].Value), "Roll Dice", TimeSpan.FromSeconds(3), 3, "a click threw again");
                    else w.KeyUntil("space", "Roll Dice", TimeSpan.FromSeconds(3), 3, "space threw again");
                    continue;
                }
                // A new turn (2) and the end (3) both leave the inner loop; the check after it
                // stops the match only for 3.
                if (which != 0) break;
                // The first pawn offered is taken. From "2@300,640 3@360,700" this keeps
                // "2@300,640": the part before the @ is the key to press, the part after it the
                // point to click.
                var first = m.Groups[1].Value.Split(' ')[0]; // k@x,y
                if (byMouse) { w.ClickUntil(At(first.Split('@')[1]), "Make move button", TimeSpan.FromSeconds(3), 3, "a click on a highlighted pawn moved it"); mousePawn = true; }
                else { w.KeyUntil(first.Split('@')[0], "Make move button", TimeSpan.FromSeconds(3), 3, "a digit moved the highlighted pawn"); keyPawn = true; }
            }
            if (which == 3) break;
        }
        Assert.Equal(new[] { "Ana", "Player 2", "Rui" }, people.Order(StringComparer.Ordinal).ToArray());
        Assert.True(bots > 0, "the bot played its turns");
        Assert.True(mouseThrow && mousePawn && keyThrow && keyPawn, "people played by mouse and by keys");

        w.SnapshotStill(w.ArtifactPath("pass-and-play-finish.png"));
        w.ClickUntil(PlayAgain, @"Your turn, (Ana|Player 2|Rui)$|Bot Turn", TimeSpan.FromSeconds(8), 3, "Play again seated the same people for the next match");
        // A person's panel line is expected once per match, so two in all show that the rematch
        // seated the same names.
        foreach (var person in new[] { "Ana", "Player 2", "Rui" })
            Assert.Equal(2, w.Seen.Count(l => l.Contains($": {person}, avatar", StringComparison.Ordinal)));
    }
}
