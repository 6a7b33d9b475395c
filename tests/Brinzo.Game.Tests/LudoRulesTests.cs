using Brinzo.Game;
using Brinzo.Game.Ludo;

namespace Brinzo.Game.Tests;

/// <summary>The rules core on hand-made boards. Two participants sit opposite: participant 1's path
/// index j is the same track square as participant 0's index j + 26.</summary>
public class LudoRulesTests
{
    private const MyGameMode C = MyGameMode.Classic, M = MyGameMode.Master, Q = MyGameMode.Quick;
    private static int P0(int k) => LudoBoard.PawnId(0, k);
    private static int P1(int k) => LudoBoard.PawnId(1, k);

    private static LudoBoard Board(MyGameMode mode, params (int pawn, int pos)[] placed)
    {
        var b = new LudoBoard(mode, 2);
        foreach (var (pawn, pos) in placed) b.Place(pawn, pos);
        return b;
    }

    [Theory]
    // mode, position, throw, captured before, legal
    [InlineData(C, -1, 6, false, true)]
    [InlineData(C, -1, 5, false, false)]
    [InlineData(M, -1, 1, false, false)]
    [InlineData(C, 56, 1, false, false)]   // home: finished for good
    [InlineData(C, 53, 3, false, true)]    // L-4: a three reaches home
    [InlineData(C, 53, 4, false, false)]   // ... a four overshoots
    [InlineData(C, 54, 2, false, true)]    // L-3: a two reaches home
    [InlineData(C, 54, 3, false, false)]   // ... a three overshoots: home is reached exactly
    [InlineData(C, 50, 1, false, true)]    // L-7 into the home stretch: free in Classic
    [InlineData(M, 50, 1, false, false)]   // a capture is needed first
    [InlineData(Q, 50, 1, false, false)]
    [InlineData(M, 50, 1, true, true)]
    [InlineData(Q, 50, 6, true, true)]
    [InlineData(Q, 44, 6, false, true)]    // ends on L-7, still on the track
    [InlineData(Q, 45, 6, false, false)]
    public void Legality_of_a_single_pawn(MyGameMode mode, int pos, int steps, bool captured, bool legal)
    {
        var b = Board(mode, (P0(0), pos));
        b.CanEnterHome[0] = captured;
        Assert.Equal(legal, b.CanMove(P0(0), steps));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(3, false)]
    [InlineData(6, true)]
    [InlineData(2, true)]
    public void A_joint_moves_by_half_an_even_throw(int steps, bool legal)
    {
        var b = Board(M, (P0(0), 10), (P0(1), 10));
        b.Bind(P0(0), P0(1));
        Assert.Equal(legal, b.CanMove(P0(1), steps));
        if (!legal) return;
        var r = b.Move(P0(0), steps);
        Assert.Equal(new[] { P0(1), P0(0) }, r.Movers); // the partner starts first
        Assert.Equal(10 + steps / 2, b.Position(P0(0)));
        Assert.Equal(10 + steps / 2, b.Position(P0(1)));
    }

    [Theory]
    // who stands the blockade on participant 0's index 23 (0 own, 1 opponent), mover is a joint, from, throw, legal
    [InlineData(0, false, 21, 3, false)]  // a single may not pass its own blockade
    [InlineData(0, false, 22, 1, false)]  // nor land on it
    [InlineData(1, false, 21, 3, false)]  // nor pass an opponent's
    [InlineData(1, false, 22, 1, false)]  // nor land on it
    [InlineData(1, true, 22, 2, true)]    // a joint may land on an opponent's joint
    [InlineData(1, true, 22, 4, false)]   // but not pass it
    [InlineData(0, true, 22, 2, false)]   // and not land on its own colour's joint
    [InlineData(0, true, 22, 4, false)]
    [InlineData(1, false, 23, 1, true)]   // leaving it is fine (a single beside it)
    public void Blockades_in_Master(int owner, bool moverIsJoint, int from, int steps, bool legal)
    {
        var b = new LudoBoard(M, 2);
        int a = owner == 0 ? P0(2) : P1(2), c = owner == 0 ? P0(3) : P1(3);
        int at = owner == 0 ? 23 : 49;
        b.Place(a, at); b.Place(c, at); b.Bind(a, c);
        b.Place(P0(0), from);
        if (moverIsJoint) { b.Place(P0(1), from); b.Bind(P0(1), P0(0)); }
        Assert.Equal(legal, b.CanMove(P0(0), steps));
    }

    [Fact]
    public void A_joint_landing_on_an_opponents_joint_captures_both_and_unlocks_home()
    {
        var b = new LudoBoard(M, 2);
        b.Place(P1(0), 49); b.Place(P1(1), 49); b.Bind(P1(0), P1(1)); // participant 0's index 23
        b.Place(P0(0), 20); b.Place(P0(1), 20); b.Bind(P0(0), P0(1));
        Assert.True(b.CanMove(P0(1), 6));
        var r = b.Move(P0(1), 6);
        Assert.Equal(2, r.Captured.Count);
        Assert.Equal(-1, b.Position(P1(0)));
        Assert.Equal(-1, b.Position(P1(1)));
        Assert.False(b.InJoint(P1(0)));
        Assert.True(b.CanEnterHome[0]);
        Assert.False(b.CanEnterHome[1]);
        Assert.Equal(new[] { P0(0), P0(1) }, b.PawnsOn(r.Square));
        Assert.True(b.InJoint(P0(0)));
    }

    [Theory]
    // mode, opponent pawns already on the square, captured count, pawns left on the square
    [InlineData(C, 1, 1, 1)]
    [InlineData(C, 2, 0, 3)]  // a double is safe in Classic
    [InlineData(Q, 2, 0, 3)]  // and in Quick
    [InlineData(Q, 1, 1, 1)]
    public void Captures_of_singles_and_doubles(MyGameMode mode, int opponents, int captured, int left)
    {
        var b = new LudoBoard(mode, 2);
        for (int k = 0; k < opponents; k++) b.Place(P1(k), 40); // participant 0's square 14
        b.Place(P0(0), 10);
        var r = b.Move(P0(0), 4);
        Assert.Equal(captured, r.Captured.Count);
        Assert.Equal(left, b.PawnsOn(r.Square).Count);
        Assert.Equal(captured > 0, b.CanEnterHome[0]);
    }

    [Fact]
    public void Capturing_one_pawn_of_a_joint_sends_both_home_and_frees_its_square()
    {
        var b = new LudoBoard(M, 2);
        b.Place(P1(0), 40); b.Place(P1(1), 40); b.Bind(P1(0), P1(1));
        b.SendHome(P1(0));
        Assert.Equal(-1, b.Position(P1(1)));
        Assert.Empty(b.PawnsOn(b.SquareOf(1, 40)));
        b.Place(P0(0), 10);
        Assert.True(b.CanMove(P0(0), 4)); // nothing blocks there any more
    }

    [Theory]
    [InlineData(C, 8, false)]  // Classic: no joints at all
    [InlineData(M, 8, false)]  // star square: protected
    [InlineData(M, 9, true)]
    public void Joints_form_only_in_Master_off_protected_squares(MyGameMode mode, int square, bool joint)
    {
        var b = Board(mode, (P0(0), square), (P0(1), square - 3));
        var r = b.Move(P0(1), 3);
        Assert.Equal(joint, r.JointWith == P0(0));
        Assert.Equal(joint, b.IsMainInJoint(P0(1)));
        Assert.Equal(joint, b.InJoint(P0(0)) && !b.IsMainInJoint(P0(0)));
    }

    [Fact]
    public void A_joint_landing_on_a_protected_square_splits_and_captures_nothing()
    {
        var b = new LudoBoard(M, 2);
        b.Place(P1(0), 47); // participant 0's index 21, the star after seat 1's start
        b.Place(P0(0), 18); b.Place(P0(1), 18); b.Bind(P0(0), P0(1));
        var star = b.SquareOf(0, 21);
        Assert.True(LudoBoard.IsProtected(star));
        var r = b.Move(P0(0), 6);
        Assert.True(r.JointDissolved);
        Assert.Empty(r.Captured);
        Assert.False(b.InJoint(P0(0)));
        Assert.False(b.InJoint(P0(1)));
        Assert.Equal(3, b.PawnsOn(star).Count);
    }

    [Fact]
    public void A_pawn_joining_three_of_its_colour_binds_only_with_the_free_one()
    {
        // A single and then a joint on index 20 (three pawns, no blockade); a fourth arrives.
        var b = new LudoBoard(M, 2);
        b.Place(P0(2), 20);
        b.Place(P0(0), 20); b.Place(P0(1), 20); b.Bind(P0(0), P0(1));
        b.Place(P0(3), 18);
        Assert.True(b.CanMove(P0(3), 2));
        var r = b.Move(P0(3), 2);
        Assert.Equal(P0(2), r.JointWith);
        Assert.Equal((P0(1), P0(0)), (b.Partner(P0(0)), b.Partner(P0(1)))); // the joint keeps its partners
        Assert.Equal(P0(3), b.Partner(P0(2)));
        var movable = new List<int>();
        LudoTurnRules.Movable(b, 0, 2, movable);
        Assert.Equal(4, movable.Count);
        Assert.Equal(MoveChoice.Free, LudoTurnRules.Decide(b, movable, out _));
    }

    [Fact]
    public void The_home_square_is_protected_so_Master_never_locks_the_last_pawns()
    {
        var b = Board(M, (P0(0), 56), (P0(1), 53), (P0(2), 52), (P0(3), 52));
        b.CanEnterHome[0] = true;
        var r = b.Move(P0(1), 3);
        Assert.Equal(1, r.ArrivedHome);
        Assert.False(b.InJoint(P0(1)));                 // no joint on the home square
        Assert.True(b.CanMove(P0(2), 4));                // the others can still get home
        Assert.Equal(2, b.FinishedPawns(0));
    }

    [Fact]
    public void A_joint_that_reaches_home_counts_two()
    {
        var b = Board(M, (P0(0), 53), (P0(1), 53));
        b.CanEnterHome[0] = true;
        b.Bind(P0(0), P0(1));
        var r = b.Move(P0(0), 6);
        Assert.Equal(2, r.ArrivedHome);
        Assert.Equal(2, b.FinishedPawns(0));
    }

    [Theory]
    [InlineData(new[] { 6, 6, 6 }, new[] { true, true, false }, new[] { true, true, false })]
    [InlineData(new[] { 6, 2, 6 }, new[] { true, true, true }, new[] { true, false, true })]
    [InlineData(new[] { 6, 6, 1, 6, 6, 6 }, new[] { true, true, true, true, true, false }, new[] { true, true, false, true, true, false })]
    public void Three_sixes_in_a_row_forfeit_the_throw(int[] throws, bool[] playable, bool[] extra)
    {
        int sixes = 0;
        for (int i = 0; i < throws.Length; i++)
        {
            Assert.Equal(playable[i], LudoTurnRules.CountThrow(ref sixes, throws[i], out bool again));
            Assert.Equal(extra[i], again);
        }
    }

    [Fact]
    public void A_lone_joint_moves_at_once_on_its_non_main_pawn()
    {
        var b = Board(M, (P0(0), 10), (P0(1), 10));
        b.Bind(P0(1), P0(0)); // P0(0) is the main pawn
        var movable = new List<int>();
        LudoTurnRules.Movable(b, 0, 4, movable);
        Assert.Equal(MoveChoice.Forced, LudoTurnRules.Decide(b, movable, out int pawn));
        Assert.Equal(P0(1), pawn);
        b.Place(P0(2), 30);
        LudoTurnRules.Movable(b, 0, 4, movable);
        Assert.Equal(MoveChoice.Free, LudoTurnRules.Decide(b, movable, out _));
        LudoTurnRules.Movable(b, 0, 5, movable); // the joint cannot move on a five
        Assert.Equal(MoveChoice.Forced, LudoTurnRules.Decide(b, movable, out pawn));
        Assert.Equal(P0(2), pawn);
    }

    [Theory]
    // mode, pawn position, throw, captured, opponent on 0's index, own other pawn on index, score
    [InlineData(C, -1, 6, false, -1, -1, 300)]
    [InlineData(C, -1, 3, false, -1, -1, 0)]
    [InlineData(Q, 10, 3, true, -1, -1, 500)]      // Quick after a capture: every pawn on the board
    [InlineData(C, 52, 4, false, -1, -1, 1000)]    // reaches home
    [InlineData(C, 5, 3, false, -1, 8, 400)]       // onto a star from an unprotected square beats joining
    [InlineData(C, 5, 4, false, 9, 9, 700)]        // joining its own pawn beats an opponent
    [InlineData(C, 5, 4, false, 9, -1, 500)]
    [InlineData(C, 8, 2, false, -1, -1, -100)]     // leaving a star for an empty square
    [InlineData(C, 9, 2, false, -1, -1, 0)]
    public void Bot_move_scores(MyGameMode mode, int pos, int steps, bool captured, int opponentAt, int ownAt, int score)
    {
        var b = Board(mode, (P0(0), pos));
        b.CanEnterHome[0] = captured;
        if (opponentAt >= 0) b.Place(P1(0), opponentAt + 26);
        if (ownAt >= 0) b.Place(P0(1), ownAt);
        Assert.Equal(score, b.MoveScore(P0(0), steps));
    }

    [Theory]
    [InlineData(C, 1)]   // home (1000) beats landing on an opponent (500)
    [InlineData(Q, 0)]   // Quick after a capture: both 500, the earlier pawn moves
    public void Bot_choice_home_against_capture(MyGameMode mode, int chosenIndex)
    {
        var b = Board(mode, (P0(0), 5), (P0(1), 52), (P1(0), 9 + 26));
        b.CanEnterHome[0] = true;
        Assert.Equal(P0(chosenIndex), b.ChooseBotPawn(new[] { P0(0), P0(1) }, 4));
        Assert.Equal(P0(2), b.ChooseBotPawn(new[] { P0(2), P0(3) }, 6)); // equal scores: first in array order
    }

    [Fact]
    public void A_board_where_nothing_can_ever_move_lifts_the_capture_rule()
    {
        // Quick, no capture made: every pawn parked on L-7 can never move again.
        var b = new LudoBoard(Q, 2);
        for (int k = 0; k < 4; k++) { b.Place(P0(k), 50); b.Place(P1(k), 50); }
        Assert.True(b.IsStalemate());
        var r = BotMatchRunner.Play(b, () => 3, maxThrows: 50);
        Assert.True(r.CaptureRuleLifted);
        Assert.True(r.Ended);

        // One pawn still in a yard can leave on a six: not stuck.
        var c = new LudoBoard(Q, 2);
        for (int k = 0; k < 4; k++) c.Place(P0(k), 50);
        for (int k = 0; k < 3; k++) c.Place(P1(k), 50);
        Assert.False(c.IsStalemate());
        c.Playing[1] = false; // ... unless its owner no longer plays
        Assert.True(c.IsStalemate());
    }

    [Theory]
    [InlineData(C, 2)] [InlineData(C, 4)]
    [InlineData(M, 2)] [InlineData(M, 3)] [InlineData(M, 4)]
    [InlineData(Q, 2)] [InlineData(Q, 3)] [InlineData(Q, 4)]
    public void Every_bot_match_ends(MyGameMode mode, int players)
    {
        int lifted = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            var rng = new Random(seed);
            var r = BotMatchRunner.Play(new LudoBoard(mode, players), () => rng.Next(1, 7), maxThrows: 20_000);
            Assert.True(r.Ended, $"{mode} with {players}, seed {seed}: no end after {r.Throws} throws");
            Assert.Equal(players, r.Placings.Distinct().Count());
            if (r.CaptureRuleLifted) lifted++;
        }
        if (mode == C) Assert.Equal(0, lifted);
    }

    [Fact]
    public void Without_the_lift_a_stalemated_match_never_ends()
    {
        for (int seed = 0; seed < 2000; seed++)
        {
            var rng = new Random(seed);
            var r = BotMatchRunner.Play(new LudoBoard(Q, 2), () => rng.Next(1, 7), maxThrows: 20_000);
            if (!r.CaptureRuleLifted) continue;
            Assert.True(r.Ended);
            var again = new Random(seed);
            var stuck = BotMatchRunner.Play(new LudoBoard(Q, 2), () => again.Next(1, 7), maxThrows: 20_000, liftStalemate: false);
            Assert.False(stuck.Ended);
            return;
        }
        Assert.Fail("no match of 2000 reached a stalemate");
    }

    [Fact]
    public void The_hash_follows_the_board_and_agrees_across_devices()
    {
        ulong[] Run(int seed)
        {
            var rng = new Random(seed);
            var b = new LudoBoard(M, 4);
            var hashes = new List<ulong>();
            BotMatchRunner.Play(b, () => rng.Next(1, 7), afterMove: x => hashes.Add(x.Hash()));
            return hashes.ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));

        // Order of arrival on a square counts: it decides blockades and who is examined first.
        var a = Board(C, (P0(0), 5), (P0(1), 5));
        var c = Board(C, (P0(1), 5), (P0(0), 5));
        Assert.NotEqual(a.Hash(), c.Hash());
    }

    [Theory]
    [InlineData(0, 0, true)] [InlineData(0, 8, true)] [InlineData(0, 13, true)] [InlineData(0, 21, true)]
    [InlineData(0, 1, false)] [InlineData(0, 50, false)] [InlineData(0, 51, false)] [InlineData(0, 55, false)]
    [InlineData(0, 56, true)] [InlineData(3, 13, true)] [InlineData(3, 10, false)]
    public void Protected_squares(int seat, int index, bool expected)
    {
        Assert.Equal(expected, LudoBoardInstaller.IsProtected(seat, index));
        var b = new LudoBoard(C, 4);
        Assert.Equal(expected, LudoBoard.IsProtected(b.SquareOf(seat, index)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(2)]
    public void Every_device_seats_the_participants_the_same_way_round_the_board(int n)
    {
        // Seat of each participant on the device of participant `me`, counted from participant 0's seat.
        int[] Relative(int me)
        {
            var seat = new int[n];
            for (int m = 0; m < n; m++) seat[(me + m) % n] = Brinzo.Game.Match.MatchRules.SeatOf(m, n, true, me);
            return seat.Select(s => (s - seat[0] + 4) % 4).ToArray();
        }
        for (int me = 0; me < n; me++) Assert.Equal(LudoBoard.DefaultSeats(n), Relative(me));
    }
}
