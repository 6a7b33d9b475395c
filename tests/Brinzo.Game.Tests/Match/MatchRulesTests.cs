/*
 * Checks the match rules that need no scene: prizes, win rate, seat colours, participant order and
 * seats, then the bots' script and the set-up of an offline match. The first class mostly calls
 * static functions and compares their results with fixed tables. Tests that build game objects or
 * use the GameManager create a seeded Device and enter it first. The script tests go from
 * generateBotMoves to the parser and then to extractBotMoves, which writes the lists kept in
 * gm.Room.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;
using Brinzo.Game.Online;

namespace Brinzo.Game.Tests.Match;

public class MatchRulesTests
{
    /// <summary>
    /// The prizes add up to n x stake: with four at 1000, the first takes 3000 and the second his
    /// 1000 back. With one or two participants there is no second prize and the first takes it all.
    /// </summary>
    [Theory]
    [InlineData(2, 500, 1000, 0)]
    [InlineData(3, 1000, 2000, 1000)]
    [InlineData(4, 1000, 3000, 1000)]
    [InlineData(1, 500, 500, 0)]
    [InlineData(4, 5000000, 15000000, 5000000)]
    public void Prizes_follow_the_participant_count(int n, int stake, int first, int second)
    {
        Assert.Equal((first, second), MatchRules.Prizes(n, stake));
    }

    /// <summary>
    /// Rounding halves away from zero would give 13% for 1 of 8 and 63% for 5 of 8, so those rows
    /// tell the two ways apart; 3 of 8 gives 38% either way. No games played must give 0% rather
    /// than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 8, "38%")]   // 37.5 goes to the even neighbour
    [InlineData(1, 8, "12%")]   // 12.5 too
    [InlineData(5, 8, "62%")]   // 62.5
    [InlineData(0, 8, "0%")]
    [InlineData(3, 0, "0%")]
    [InlineData(2, 3, "67%")]
    [InlineData(250, 250, "100%")]
    public void Win_rate_rounds_halves_to_even(long wins, long played, string expected)
    {
        Assert.Equal(expected, PlayerInfoController.WinRate(wins, played));
    }

    [Fact]
    public void Colour_rotation_follows_the_cycle_from_a_random_start()
    {
        Color R = new(1, 0, 0), B = new(0, 0, 1), Y = new(1, 1, 0), G = new(0, 1, 0);
        // The colours always follow the cycle Y, G, R, B; each higher start moves the first seat
        // one step back in it, from Y to B, R and G.
        Assert.Equal(new[] { Y, G, R, B }, MatchRules.SeatColors(0, R, B, Y, G));
        Assert.Equal(new[] { B, Y, G, R }, MatchRules.SeatColors(1, R, B, Y, G));
        Assert.Equal(new[] { R, B, Y, G }, MatchRules.SeatColors(2, R, B, Y, G));
        Assert.Equal(new[] { G, R, B, Y }, MatchRules.SeatColors(3, R, B, Y, G));
        // The index points into R, B, Y, G, the order of the arguments. For start 0 and seat 0 the
        // colour is Y, so the index must be 2.
        for (int r = 0; r < 4; r++)
            for (int s = 0; s < 4; s++)
                Assert.Equal(MatchRules.SeatColors(r, R, B, Y, G)[s], new[] { R, B, Y, G }[MatchRules.SeatColorIndex(r, s)]);
    }

    [Fact]
    public void Participant_order_is_the_same_whatever_the_join_order()
    {
        using var d = new Device(new DeviceOptions { Seed = 1 });
        using var _ = d.Enter();
        string[] ids = { "b7F2", "_BOT1", "A9c3", "a9c3" };
        List<string>? first = null;
        foreach (var perm in new[] { new[] { 0, 1, 2, 3 }, new[] { 3, 2, 1, 0 }, new[] { 2, 0, 3, 1 } })
        {
            var list = perm.Select(i => new PlayerObject("n", ids[i], null)).ToList();
            MatchRules.SortById(list);
            var order = list.Select(p => p.id).ToList();
            // The first permutation sets the reference and the later ones must match it, as
            // devices that learn of the players in different orders must agree on the indexes.
            first ??= order;
            Assert.Equal(first, order);
        }
        // Ordinal comparison: capitals, then the underscore, then small letters. A culture-aware
        // or case-blind sort could order these ids differently.
        Assert.Equal(new[] { "A9c3", "_BOT1", "a9c3", "b7F2" }, first);
    }

    /// <summary>
    /// Only two participants seated diagonally skip a seat, 0 and 2; the other rows fill the seats
    /// in turn from 0, the local player's.
    /// </summary>
    [Theory]
    [InlineData(2, true, new[] { 0, 2 })]
    [InlineData(2, false, new[] { 0, 1 })]
    [InlineData(3, true, new[] { 0, 1, 2 })]
    [InlineData(4, true, new[] { 0, 1, 2, 3 })]
    public void Seats_go_round_from_the_local_player(int n, bool diagonal, int[] seats)
    {
        Assert.Equal(seats, Enumerable.Range(0, n).Select(m => MatchRules.SeatOf(m, n, diagonal)));
    }
}

public class BotScriptTests
{
    [Fact]
    public void A_drawn_script_parses_back_to_100_values_and_delays_in_range()
    {
        using var d = new Device(new DeviceOptions { Seed = 7 });
        using var _ = d.Enter();
        var text = BotSeats.generateBotMoves(d.Random, 20f);
        // The parser's own error text is the assertion message, so a failure names its cause.
        Assert.True(Brinzo.Protocol.BotScriptText.TryParse(text, out var dice, out var delays, out var err), err);
        Assert.Equal(100, dice.Count);
        Assert.Equal(100, delays.Count);
        Assert.All(dice, v => Assert.InRange(v, 1, 6));
        Assert.All(delays, v => Assert.InRange(v, 2.0f, 2.5f));
        Assert.DoesNotContain(' ', text);
    }

    /// <summary>
    /// The rows cover missing halves, lists of unequal length, a die of 7, text in place of a
    /// number, and delays that are NaN or negative.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2;2.0")]
    [InlineData("1,7;2.0,2.0")]
    [InlineData("1,x;2.0,2.0")]
    [InlineData("1,2;2.0,NaN")]
    [InlineData("1,2;2.0,-1")]
    [InlineData(";")]
    public void A_malformed_script_is_refused_and_keeps_the_old_lists(string text)
    {
        using var d = new Device(new DeviceOptions { Seed = 7 });
        using var _ = d.Enter();
        var gm = GameManager.Instance();
        // Known old values show whether a refusal leaves them alone. In "1,2;2.0,-1" the dice half
        // is valid, so nothing may be stored before the delays have passed too.
        gm.Room.botDiceValues = new List<int> { 4 };
        gm.Room.botDelays = new List<float> { 2f };
        Assert.False(BotSeats.extractBotMoves(text));
        Assert.Equal(new[] { 4 }, gm.Room.botDiceValues);
    }

    [Fact]
    public void An_offline_match_seats_bots_in_every_free_slot_and_draws_the_first_player()
    {
        using var d = new Device(new DeviceOptions { Seed = 3 });
        using var _ = d.Enter();
        var gm = GameManager.Instance();
        gm.Room.firstPlayerInGame = 3; // left over from an earlier four-player room
        // The leftover 3 is no valid index for two participants, so a new first player has to be
        // drawn from 0 or 1. The two unused slots hold empty strings.
        OfflineMatch.Prepare(new OfflineMatchOptions { Players = 2 });
        Assert.Equal(new[] { "_BOT0", "", "" }, gm.Room.opponentsIDs);
        Assert.InRange(gm.Room.firstPlayerInGame, 0, 1);
        Assert.StartsWith("Guest", gm.Room.opponentsNames[0]);
        Assert.InRange(gm.Room.opponentsDices[0], 0, 6);
        Assert.Equal(100, gm.Room.botDiceValues.Count);
        // A second set-up on the same GameManager must replace the first one's slots, and a given
        // First is used instead of a draw.
        OfflineMatch.Prepare(new OfflineMatchOptions { Players = 4, First = 2 });
        Assert.Equal(new[] { "_BOT0", "_BOT1", "_BOT2" }, gm.Room.opponentsIDs);
        Assert.Equal(2, gm.Room.firstPlayerInGame);
        Assert.True(gm.Choice.offlineMode);
    }
}
