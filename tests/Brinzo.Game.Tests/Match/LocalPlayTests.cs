/*
 * Plays the local seat's turns against one bot through the same input a person uses: taps on the
 * die and pawns, or keys. PlayUntilChoice holds the shared turn loop and takes the throwing and
 * choosing actions as delegates, so the mouse and keyboard tests differ only in those. It waits on
 * button states and the current seat, and never reads the dice value.
 */
using Brinzo.Engine;
using Brinzo.Game.Match;

namespace Brinzo.Game.Tests.Match;

/// <summary>The local player's turns, clicked and typed as a person would.</summary>
public class LocalPlayTests
{
    private static Button? DieButton(MatchFixture f) => f.Gui.playerObjects[f.Gui.myIndex].dice!.GetComponent<Button>();

    /// <summary>
    /// Pawn indexes come out in rising order, which the arrow key checks below rely on; the list is
    /// empty when there is nothing to choose.
    /// </summary>
    private static List<int> Choosable(MatchFixture f) =>
        Enumerable.Range(0, 4).Where(k => f.Gui.playerObjects[f.Gui.myIndex].pawns[k].GetComponent<Button>()!.CanInteract).ToList();

    /// <summary>Plays the local turns with the given throw and choice actions until a choice has been made.</summary>
    private static void PlayUntilChoice(MatchFixture f, Action<MatchFixture> throwDie, Action<MatchFixture, List<int>> choose)
    {
        // Many throws offer no choice, for instance when no pawn can move, so turns are repeated
        // up to a bound.
        for (int turns = 0; turns < 80; turns++)
        {
            f.Host.RunUntil(() => DieButton(f)!.CanInteract, 120, "the local die became ready");
            throwDie(f);
            Assert.False(DieButton(f)!.CanInteract);
            // After the roll: a choice, or the turn goes on by itself.
            f.Host.RunUntil(() => Choosable(f).Count > 0 || DieButton(f)!.CanInteract || f.Gui.currentPlayerIndex != f.Gui.myIndex, 30, "the throw was resolved");
            var movable = Choosable(f);
            // Reached when the turn passed on or the die became ready again without a choice; the
            // loop then waits for the next local throw.
            if (movable.Count == 0) continue;
            // Counting this log line before and after shows that the choice made exactly one move,
            // neither ignored nor taken twice.
            int movesBefore = f.Device.Log.Lines.Count(l => l.Text == "Make move button");
            choose(f, movable);
            Assert.Equal(movesBefore + 1, f.Device.Log.Lines.Count(l => l.Text == "Make move button"));
            Assert.Empty(Choosable(f));
            return;
        }
        throw new Xunit.Sdk.XunitException("no throw offered a choice of pawns in 80 turns");
    }

    [Fact]
    public void Clicking_the_die_and_a_highlighted_pawn_plays_a_turn()
    {
        using var f = new MatchFixture(new OfflineMatchOptions { Players = 2, First = 0 }, seed: 4);
        PlayUntilChoice(f,
            f => f.Host.Tap(f.Device, f.Gui.playerObjects[f.Gui.myIndex].dice!),
            (f, movable) => f.Host.Tap(f.Device, f.Gui.playerObjects[f.Gui.myIndex].pawns[movable[^1]]));
    }

    [Fact]
    public void Space_throws_and_a_digit_or_the_arrows_and_enter_choose_a_pawn()
    {
        using var f = new MatchFixture(new OfflineMatchOptions { Players = 2, First = 0 }, seed: 6);
        Key[] digits = { Key.D1, Key.D2, Key.D3, Key.D4 };
        PlayUntilChoice(f, f => f.Host.PressKey(f.Device, Key.Space), (f, movable) =>
        {
            // All four pawns may be movable, and then there is no wrong digit to try.
            var unmovable = Enumerable.Range(0, 4).Except(movable).ToList();
            if (unmovable.Count > 0)
            {
                f.Host.PressKey(f.Device, digits[unmovable[0]]); // a pawn that may not move is not taken
                Assert.Equal(movable, Choosable(f));
            }
            f.Host.PressKey(f.Device, digits[movable[0]]);
        });
        // Continues the same match from the position left by the digit choice.
        PlayUntilChoice(f, f => f.Host.PressKey(f.Device, Key.Space), (f, movable) =>
        {
            var keys = f.Parts.Root.GetComponent<MatchKeyboard>()!;
            // With pawns 1 and 3 movable, the first Right selects 1, the second 3, and Left
            // returns to 1 before Enter plays it. With a single movable pawn only the first step
            // is checked.
            f.Host.PressKey(f.Device, Key.Right);
            Assert.Equal(movable[0], keys.selected);
            Assert.True(keys.marker!.ActiveSelf);
            if (movable.Count > 1)
            {
                f.Host.PressKey(f.Device, Key.Right);
                Assert.Equal(movable[1], keys.selected);
                f.Host.PressKey(f.Device, Key.Left);
            }
            f.Host.PressKey(f.Device, Key.Enter);
        });
    }
}
