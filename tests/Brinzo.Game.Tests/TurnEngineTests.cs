namespace Brinzo.Game.Tests;

/// <summary>The turn engine alone: the turn's state machine, and perft counts derived by hand.</summary>
public class TurnEngineTests
{
    private const MyGameMode C = MyGameMode.Classic, M = MyGameMode.Master, Q = MyGameMode.Quick;
    private static int P(int player, int k) => LudoBoard.PawnId(player, k);

    private static TurnEngine Engine(MyGameMode mode, Action<LudoBoard> setUp, int sixes = 0)
    {
        var b = new LudoBoard(mode, 2);
        setUp(b);
        var e = new TurnEngine(b, 0);
        if (sixes > 0) e.BeginTurn(0, sixes);
        return e;
    }

    public static TheoryData<string, MyGameMode, Action<LudoBoard>, int, long[]> Positions => new()
    {
        // 1-5 no move (p1 then has 5 + 4), a six: four pawns may leave (each then 5 + 4).
        { "start", C, _ => { }, 0, new long[] { 9, 81 } },
        // one pawn out: 1-5 move it; a six moves it or frees one of three, ...
        { "six allowed", C, b => b.Place(P(0, 0), 10), 0, new long[] { 9 } },
        // ... but a third six moves nothing: one child.
        { "third six", C, b => b.Place(P(0, 0), 10), 2, new long[] { 6 } },
        // Joint on 10: odd throws no move (3), 2 and 4 move the joint once each, 6 the joint or one of two.
        { "joint once", M, b => { b.Place(P(0, 0), 10); b.Place(P(0, 1), 10); b.Bind(P(0, 0), P(0, 1)); }, 0, new long[] { 8 } },
        // Two pawns (10, 30) against one (ring 12): a 2 captures and throws again (12 children, not 6); a six throws again.
        { "capture throws again", C, b =>
            {
                b.Place(P(0, 0), 10); b.Place(P(0, 1), 30); b.Place(P(0, 2), 56); b.Place(P(0, 3), 56);
                b.Place(P(1, 0), 38); b.Place(P(1, 1), 56); b.Place(P(1, 2), 56); b.Place(P(1, 3), 56);
            }, 0, new long[] { 12, 90 } },
        // Quick, L-3 with home open: a 2 finishes the match (a leaf), a 1 moves, 3-5 nothing, a six frees one of three.
        { "match ends", Q, b => { b.Place(P(0, 0), 54); b.CanEnterHome[0] = true; }, 0, new long[] { 8, 66 } },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Perft_counts_positions_derived_by_hand(string name, MyGameMode mode, Action<LudoBoard> setUp, int sixes, long[] expected)
    {
        var root = Engine(mode, setUp, sixes);
        var counts = new Perft(root, expected.Length).Count(root, expected.Length);
        Assert.True(expected.SequenceEqual(counts[1..]), $"{name}: {string.Join(",", counts[1..])}");
        Assert.Equal(1, counts[0]);
    }

    /// <summary>The count as the rules define it, by brute force: each throw and each choice played
    /// on a copy, children compared by their position key.</summary>
    private static long[] CountByCopies(TurnEngine root, int depth)
    {
        var nodes = new long[depth + 1];
        nodes[0] = 1;
        void Expand(TurnEngine node, int d)
        {
            if (d == depth || node.IsFinished) return;
            for (int v = 1; v <= 6; v++)
            {
                var thrown = node.Clone();
                if (thrown.ApplyThrow(v) is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove) { nodes[d + 1]++; Expand(thrown, d + 1); continue; }
                var seen = new HashSet<ulong>();
                foreach (var pawn in thrown.Legal.ToArray())
                {
                    var moved = thrown.Clone();
                    moved.ApplyMove(pawn);
                    if (!seen.Add(moved.PositionKey())) continue;
                    nodes[d + 1]++;
                    Expand(moved, d + 1);
                }
            }
        }
        Expand(root, 0);
        return nodes;
    }

    /// <summary>Roots across modes and table sizes: bot matches stopped along the way (joints,
    /// captures, pawns home, placings), a departed participant, a board about to be stuck and
    /// Quick positions one throw from the end.</summary>
    public static IEnumerable<object[]> Roots()
    {
        var rng = new Random(19);
        foreach (var mode in new[] { C, M, Q })
            foreach (int players in new[] { 2, 3, 4 })
                foreach (int after in new[] { 0, 25, 60, 120, 200 })
                {
                    var e = new TurnEngine(mode, players, rng.Next(players));
                    new BotScriptWalk(Enumerable.Range(0, 61).Select(_ => rng.Next(1, 7)).ToList()).Play(e, after);
                    if (!e.IsFinished) yield return new object[] { $"{mode} {players}p after {after}", e };
                }
        var departed = new TurnEngine(M, 4, 1);
        new BotScriptWalk(Enumerable.Range(0, 50).Select(_ => rng.Next(1, 7)).ToList()).Play(departed, 80);
        departed.Depart(2);
        yield return new object[] { "departed", departed };
        yield return new object[] { "stuck", Engine(Q, b => { for (int k = 0; k < 4; k++) { b.Place(P(0, k), 50); b.Place(P(1, k), 50); } }) };
        yield return new object[] { "two sixes thrown", Engine(M, b => { b.Place(P(0, 0), 10); b.Place(P(0, 1), 10); b.Bind(P(0, 0), P(0, 1)); }, sixes: 2) };
        var ending = new LudoBoard(Q, 4);
        for (int p = 0; p < 4; p++) { ending.Place(P(p, 0), 53 + p % 2); ending.CanEnterHome[p] = true; }
        yield return new object[] { "Quick ending", new TurnEngine(ending, 0) };
    }

    [Theory]
    [MemberData(nameof(Roots))]
    public void Perft_counts_what_playing_every_choice_on_copies_counts(string name, TurnEngine root)
    {
        const int depth = 4;
        var before = root.PositionHash();
        var counts = new Perft(root, depth).Count(root, depth);
        Assert.True(CountByCopies(root, depth).SequenceEqual(counts), $"{name}: {string.Join(",", counts)}");
        Assert.Equal(before, root.PositionHash());
    }

    [Fact]
    public void A_count_allocates_nothing_but_its_result()
    {
        var root = new TurnEngine(M, 4, 0);
        new BotScriptWalk(Enumerable.Range(0, 40).Select(i => i * 7 % 6 + 1).ToList()).Play(root, 60);
        var perft = new Perft(root, 5);
        perft.Count(root, 5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var counts = perft.Count(root, 5);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(counts[5] > 1000);
        Assert.True(spent <= 128, $"{spent} bytes");
    }

    [Fact]
    public void A_turn_goes_through_throw_choice_move_and_passes()
    {
        var e = Engine(C, b => b.Place(P(0, 0), 10));
        Assert.Equal(ThrowOutcome.Forced, e.ApplyThrow(3));
        Assert.Equal(P(0, 0), e.ForcedPawn);
        Assert.Throws<InvalidOperationException>(() => e.ApplyThrow(2)); // a move is due first
        Assert.Throws<InvalidOperationException>(() => e.ApplyMove(P(0, 1)));
        Assert.Equal(MoveOutcome.TurnPassed, e.ApplyMove(P(0, 0)));
        Assert.Equal((1, TurnPhase.AwaitThrow), (e.Current, e.Phase));

        Assert.Equal(ThrowOutcome.Free, e.ApplyThrow(6));                 // p1: four pawns may leave
        Assert.Equal(4, e.Legal.Count);
        Assert.Equal(MoveOutcome.AnotherThrow, e.ApplyMove(P(1, 2)));
        Assert.Equal((1, 1), (e.Current, e.SixesInRow));
    }

    [Fact]
    public void A_third_six_and_a_throw_without_a_move_pass_the_turn()
    {
        var e = Engine(C, b => b.Place(P(0, 0), 10), sixes: 2);
        Assert.Equal(ThrowOutcome.ThirdSix, e.ApplyThrow(6));
        Assert.Equal((1, 0), (e.Current, e.SixesInRow));
        Assert.Equal(10, e.Board.Position(P(0, 0)));
        Assert.Equal(ThrowOutcome.NoMove, e.ApplyThrow(4));
        Assert.Equal(0, e.Current);
    }

    [Fact]
    public void Finishing_places_the_mover_and_the_last_one_ends_the_match()
    {
        var b = new LudoBoard(Q, 4);
        for (int p = 0; p < 3; p++) { b.Place(P(p, 0), 54); b.CanEnterHome[p] = true; }
        var e = new TurnEngine(b, 0);
        e.ApplyThrow(2);
        Assert.Equal(MoveOutcome.Placed, e.ApplyMove(P(0, 0)));
        Assert.Equal(1, e.Current);
        e.Depart(2);                                                      // leaves: off the rotation
        e.ApplyThrow(2);
        Assert.Equal(MoveOutcome.MatchOver, e.ApplyMove(P(1, 0)));
        Assert.True(e.IsFinished);
        Assert.Equal(new[] { 0, 1, 3 }, e.Placings);
        Assert.Throws<InvalidOperationException>(() => e.ApplyThrow(1));
    }

    [Fact]
    public void A_stuck_board_lifts_the_capture_rule_at_the_throw()
    {
        var e = Engine(Q, b => { for (int k = 0; k < 4; k++) { b.Place(P(0, k), 50); b.Place(P(1, k), 50); } });
        Assert.Equal(ThrowOutcome.NoMove, e.ApplyThrow(3));
        Assert.True(e.CaptureRuleLifted);
        Assert.All(e.Board.CanEnterHome, Assert.True);
        Assert.Equal(ThrowOutcome.Free, e.ApplyThrow(3));                 // p1 may enter now
    }

    [Fact]
    public void Throws_and_moves_allocate_nothing()
    {
        var rng = new Random(3);
        void Match()
        {
            var e = new TurnEngine(M, 4, 0);
            new BotScriptWalk(Enumerable.Range(0, 100).Select(_ => rng.Next(1, 7)).ToList()).Play(e, 20_000);
        }
        Match();
        var walk = new BotScriptWalk(Enumerable.Range(0, 100).Select(_ => rng.Next(1, 7)).ToList());
        var engine = new TurnEngine(M, 4, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        walk.Play(engine, 20_000);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(engine.Throws > 100);
        Assert.Equal(0, spent);
    }
}
