/*
 * Checks shared-screen play in two stages: first the normalising of a seat list alone, then a
 * whole Quick match driven through the host's taps and keys. The match loop is led by the game's
 * state: it waits for the current player's die, throws, waits for the outcome, then moves a pawn
 * if one can move. It ends when the finish window opens, and the totals gathered on the way are
 * compared afterwards.
 */
using Brinzo.Engine;
using Brinzo.Game.Match;

namespace Brinzo.Game.Tests.Match;

/// <summary>Several people taking turns on one screen.</summary>
public class PassAndPlayTests
{
    [Theory]
    [InlineData(new[] { "Ana", " ", "" }, new[] { false, false, true }, "Ana|Player 2|Player 3")]
    [InlineData(new[] { " Rui " }, new[] { false }, null)]                       // one seat is no match
    [InlineData(new[] { "", "" }, new[] { true, false }, null)]                  // the first seat is a person's
    [InlineData(new[] { "", "", "", "", "" }, new[] { false, false, false, false, false }, null)]
    public void Seats_are_named_and_checked(string[] names, bool[] bots, string? expected)
    {
        // Zip pairs names and bot flags by position. A refused list comes back as null, not as an
        // empty list, which is why the expected text is null in those rows. In the first row the
        // blank second seat becomes "Player 2", numbered from 1 by its place.
        var seats = PassAndPlay.Normalize(names.Zip(bots, (n, b) => new PassAndPlaySeat(n, b)).ToList());
        Assert.Equal(expected, seats == null ? null : string.Join("|", seats.Select(s => s.Name)));
    }

    [Fact]
    public void Three_people_play_a_three_seat_match_each_on_his_own_turn_to_the_finish()
    {
        var seats = new[] { new PassAndPlaySeat("Ana", false), new PassAndPlaySeat("", false), new PassAndPlaySeat("Rui", false) };
        using var f = new MatchFixture(new OfflineMatchOptions { Players = 3, Mode = MyGameMode.Quick, Seats = seats }, seed: 5);
        // Read before the first throw, so the last assertion can show that the match left the
        // balance alone.
        int coins = f.Coins;
        var g = f.Gui;
        Assert.Equal(3, g.playerObjects.Count);
        Assert.Equal(new[] { "Ana", "Player 2", "Rui" }, g.playerObjects.Select(p => p.name).Order(StringComparer.Ordinal));
        var turns = new HashSet<int>();
        Key[] digits = { Key.D1, Key.D2, Key.D3, Key.D4 };
        for (int step = 0; !g.FinishWindowActive; step++)
        {
            Assert.True(step < 3000, "the match ended within 3000 throws");
            // The current index is read anew at each check, because the turn may pass while
            // waiting. The finish window is part of the condition, as no die need become ready
            // once the match is over.
            f.Host.RunUntil(() => g.FinishWindowActive || g.playerObjects[g.currentPlayerIndex].dice?.GetComponent<Button>() is { CanInteract: true }, 120, "a person's die became ready");
            if (g.FinishWindowActive) break;
            int cur = g.currentPlayerIndex;
            turns.Add(cur);
            Assert.Equal(PassAndPlay.YourTurn(g.playerObjects[cur].name), g.turnBanner!.Value);
            Assert.True(g.turnBannerBand!.ActiveSelf);
            // Only the die of the one on turn answers.
            Assert.All(g.playerObjects.Where((_, i) => i != cur), p => Assert.False(p.dice?.GetComponent<Button>()?.CanInteract ?? false));
            // Even steps tap the die and odd steps press Space, so one match exercises both
            // inputs.
            bool byKeys = step % 2 == 1;
            if (byKeys) f.Host.PressKey(f.Device, Key.Space); else f.Host.Tap(f.Device, g.playerObjects[cur].dice!);
            var pawns = g.playerObjects[cur].pawns;
            // A throw can end in four ways: the match finishes, the turn passes, a pawn becomes
            // movable, or the same player's die is ready again. Leaving one out would let the wait
            // run to its limit.
            f.Host.RunUntil(() => g.FinishWindowActive || g.currentPlayerIndex != cur || pawns.Any(p => p.GetComponent<Button>()!.CanInteract)
                || g.playerObjects[cur].dice?.GetComponent<Button>() is { CanInteract: true }, 60, "the throw was resolved");
            var movable = Enumerable.Range(0, 4).Where(k => pawns[k].GetComponent<Button>()!.CanInteract).ToList();
            // With pawns 0 and 2 movable, a key step presses D1 and a tap step D3, so the choice
            // varies between first and last.
            if (movable.Count == 0) continue;
            // Pawns may stand on one another; the window test picks them by pointer.
            f.Host.PressKey(f.Device, digits[byKeys ? movable[0] : movable[^1]]);
        }
        Assert.Equal(new[] { 0, 1, 2 }, turns.Order());
        Assert.Equal(3, g.playersFinished.Count);
        Assert.False(g.turnBannerBand!.ActiveSelf);
        Assert.Equal(coins, f.Coins);
    }
}
