using Brinzo.Game.Match;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Game.Tests;

public sealed class MatchLuckTests
{
    // The two-sided 95% range of sixes in n fair throws, each tail at most 2.5% (figures from
    // the binomial distribution computed apart from this code).
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(6, 0, 3)]
    [InlineData(60, 5, 16)]
    [InlineData(600, 82, 118)]
    [InlineData(3000, 460, 540)]
    [InlineData(10000, 1594, 1740)]
    public void The_range_of_sixes_chance_gives_is_the_binomial_one(int throws, int low, int high) =>
        Assert.Equal((low, high), DiceLuck.SixesRange(throws));

    [Theory]
    [InlineData(60, 10, "Sixes 10 of 60 (10.0 expected), within chance (95% range 5-16)")]
    [InlineData(60, 4, "Sixes 4 of 60 (10.0 expected), fewer sixes than chance gives (95% range 5-16)")]
    [InlineData(60, 17, "Sixes 17 of 60 (10.0 expected), more sixes than chance gives (95% range 5-16)")]
    [InlineData(60, 16, "Sixes 16 of 60 (10.0 expected), within chance (95% range 5-16)")]
    [InlineData(0, 0, "Sixes 0 of 0 (0.0 expected), no throws")]
    public void The_verdict_says_which_side_of_the_range_a_count_falls(int throws, int sixes, string line) =>
        Assert.Equal(line, DiceLuck.Line(new SeatLuck(throws, sixes, 0, 0)));

    // Classic, two players (seats 0 and 2), participant 0 first. His pawn 0 leaves on a six and
    // walks 6+5; participant 1's pawn 4 leaves and steps one past its start; pawn 0 walks 6+6+4
    // onto it (27 squares from his start) and captures it, then walks 3.
    private static readonly string[] Capture =
    {
        "t 6", "m 0", "t 6", "m 0", "t 5", "m 0",
        "t 6", "m 4", "t 1", "m 4",
        "t 6", "m 0", "t 6", "m 0", "t 4", "m 0", "t 3", "m 0",
    };

    public static TheoryData<string[], int, SeatLuck, SeatLuck> Records => new()
    {
        { Capture, Capture.Length, new SeatLuck(7, 4, 1, 0), new SeatLuck(2, 1, 0, 1) },
        // A throw nobody can take (a third six would be another: this one is a 7) cuts the record there.
        { Capture.Take(5).Append("t 7").Concat(Capture.Skip(5)).ToArray(), 5, new SeatLuck(3, 2, 0, 0), SeatLuck.None },
        // No move: the turn passes by the rules alone.
        { new[] { "t 3", "t 2", "t 6", "m 0" }, 4, new SeatLuck(2, 1, 0, 0), new SeatLuck(1, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_replay_counts_each_players_throws_sixes_and_captures_from_the_record(string[] steps, int taken, SeatLuck first, SeatLuck second)
    {
        var replay = new MatchReplay(MyGameMode.Classic, 2, 0, steps);
        Assert.Equal(taken, replay.Count);
        Assert.Equal(taken == steps.Length, replay.Whole);
        Assert.Equal(first, replay.Luck[0]);
        Assert.Equal(second, replay.Luck[1]);
    }

    [Fact]
    public void A_replay_goes_back_and_forth_by_turns_to_the_same_boards()
    {
        var replay = new MatchReplay(MyGameMode.Classic, 2, 0, Capture);
        Assert.Equal(27, replay.Engine.Board.Position(0) - 3);
        Assert.Equal(-1, replay.Engine.Board.Position(4));
        var end = string.Join(",", Enumerable.Range(0, 8).Select(replay.Engine.Board.Position));
        // Turns start at steps 0, 6 and 10.
        Assert.Equal(3, replay.TurnAt(replay.Count));
        Assert.Equal(10, replay.PreviousTurn(replay.Count));
        Assert.Equal(6, replay.PreviousTurn(10));
        replay.Seek(10);
        Assert.Equal(27 - 26, replay.Engine.Board.Position(4));
        replay.Seek(replay.PreviousTurn(10));
        Assert.Equal(-1, replay.Engine.Board.Position(4));
        Assert.Equal(11, replay.Engine.Board.Position(0));
        replay.Seek(replay.NextTurn(6));
        replay.Seek(replay.NextTurn(10));
        Assert.Equal(end, string.Join(",", Enumerable.Range(0, 8).Select(replay.Engine.Board.Position)));
    }

    [Fact]
    public void A_history_row_is_the_players_seat_place_coins_verified_dice_and_luck()
    {
        var seed = FairDice.NewSeed();
        var members = new List<string> { FairDice.NewSeed(), FairDice.NewSeed() };
        var r = new MatchRecord
        {
            MatchId = "abc123", Mode = "Classic", Participants = 2, Commitment = FairDice.Commitment(seed), RoomSeed = seed, MemberSeeds = members,
            Steps = Capture.ToList(), Placings = new() { 1, 0 },
            Players = new() { new RecordedPlayer { Id = "A", Name = "Ann", Coins = -500 }, new RecordedPlayer { Id = "B", Name = "Bob", Coins = 450 } },
        };
        // The record's throws are the seeds' own: verified; one changed is not.
        for (int n = 0; n < 3; n++) r.Throws.Add(new RecordedThrow(n, 0, FairDice.Throw(seed, r.MatchId, members, n)));
        var b = HistoryEntry.Of(r, "B")!;
        Assert.Equal((1, 1, 450L, true), (b.Seat, b.Place, b.Coins, b.Verified));
        Assert.Equal(new SeatLuck(2, 1, 0, 1), b.Luck);
        r.Throws[1] = r.Throws[1] with { Value = r.Throws[1].Value % 6 + 1 };
        var a = HistoryEntry.Of(r, "A")!;
        Assert.Equal((0, 2, -500L, false), (a.Seat, a.Place, a.Coins, a.Verified));
        Assert.Equal(new SeatLuck(7, 4, 1, 0), a.Luck);
    }
}
