namespace Brinzo.Rules;

/// <summary>
/// Counts the positions reachable by every throw and every legal choice, like a chess engine's
/// perft: a check of the rules that exercises all choices rather than the bots' own. Depth counts
/// throws. At each node the participant on turn throws each value 1..6; a throw without a move
/// (none legal, or a third six) gives one child; otherwise each distinct position a legal choice
/// produces is one child (compared pawn by pawn, so either pawn of a joint counts once). A node
/// where fewer than two still play is a leaf.
/// </summary>
/// <remarks>
/// One engine walks the whole tree, each throw and move taken back after its subtree, so a count
/// allocates nothing. Two choices reach the same position only when they name the two pawns of
/// one joint (any other pawn moved stands elsewhere afterwards), so the later of the two is
/// skipped without playing it; and the last throw of the depth is counted from the legal moves
/// alone, without moving.
/// </remarks>
public sealed class Perft
{
    private readonly TurnEngine _e;
    private readonly TurnUndo[] _atNode, _thrown;
    private readonly BoardUndo[] _beforeMove;
    private readonly int[][] _choices;
    private readonly long[] _nodes;

    public Perft(TurnEngine root, int maxDepth)
    {
        if (maxDepth < 0) throw new ArgumentOutOfRangeException(nameof(maxDepth));
        _e = root.Clone();
        _atNode = new TurnUndo[maxDepth];
        _thrown = new TurnUndo[maxDepth];
        _beforeMove = new BoardUndo[maxDepth];
        _choices = new int[maxDepth][];
        for (int d = 0; d < maxDepth; d++)
        {
            _atNode[d] = new TurnUndo(_e);
            _thrown[d] = new TurnUndo(_e);
            _beforeMove[d] = new BoardUndo(_e.Board);
            _choices[d] = new int[LudoBoard.PawnsPerPlayer];
        }
        _nodes = new long[maxDepth + 1];
    }

    /// <summary>Nodes at each depth 0..depth (entry 0 is the root: 1).</summary>
    public long[] Count(TurnEngine root, int depth)
    {
        if (depth > _atNode.Length) throw new ArgumentOutOfRangeException(nameof(depth));
        if (depth > 0 && root.Phase == TurnPhase.AwaitMove) throw new InvalidOperationException($"a throw is not due ({root.Phase})");
        Array.Clear(_nodes);
        _nodes[0] = 1;
        _e.CopyFrom(root);
        Expand(0, depth);
        return _nodes[..(depth + 1)];
    }

    private void Expand(int d, int depth)
    {
        var e = _e;
        if (d == depth || e.IsFinished) return;
        if (d + 1 == depth) { _nodes[depth] += LastThrows(); return; }
        var atNode = _atNode[d];
        var thrown = _thrown[d];
        var beforeMove = _beforeMove[d];
        var choices = _choices[d];
        var board = e.Board;
        e.Save(atNode);
        for (int v = 1; v <= 6; v++)
        {
            var outcome = e.ApplyThrow(v);
            if (outcome is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove)
            {
                _nodes[d + 1]++;
                Expand(d + 1, depth);
                e.Restore(atNode);
                continue;
            }
            var legal = e.Legal;
            int n = 0;
            for (int i = 0; i < legal.Count; i++)
                if (!JointPartnerListed(board, legal, i)) choices[n++] = legal[i];
            e.Save(thrown);
            for (int i = 0; i < n; i++)
            {
                board.SaveForMove(beforeMove, choices[i], v);
                e.ApplyMove(choices[i]);
                _nodes[d + 1]++;
                Expand(d + 1, depth);
                board.Restore(beforeMove);
                e.Restore(thrown);
            }
            e.Restore(atNode);
        }
    }

    /// <summary>The children of the node's six throws, from their legal moves (a third six and a
    /// throw without a move give one each).</summary>
    private long LastThrows()
    {
        var board = _e.Board;
        int first = LudoBoard.PawnId(_e.Current, 0);
        bool thirdSix = _e.SixesInRow == LudoTurnRules.SixesForfeit - 1;
        long children = 0;
        for (int v = 1; v <= 6; v++)
        {
            int distinct = 0;
            if (!(v == 6 && thirdSix))
                for (int p = first; p < first + LudoBoard.PawnsPerPlayer; p++)
                {
                    if (!board.CanMove(p, v)) continue;
                    int partner = board.Partner(p);
                    if (partner >= 0 && partner < p && board.CanMove(partner, v)) continue;
                    distinct++;
                }
            children += distinct == 0 ? 1 : distinct;
        }
        return children;
    }

    /// <summary>Whether legal[i]'s joint partner stands earlier in the list: the same move.</summary>
    private static bool JointPartnerListed(LudoBoard board, IReadOnlyList<int> legal, int i)
    {
        int partner = board.Partner(legal[i]);
        if (partner < 0) return false;
        for (int j = 0; j < i; j++) if (legal[j] == partner) return true;
        return false;
    }
}

/// <summary>
/// The bots' walk through a room's bot script, as every device walks it: before each throw the
/// counter c grows by one and the throw is entry (c+1) mod n; a free choice grows it once more
/// (its wait); forced moves and throws without a move leave it.
/// </summary>
public sealed class BotScriptWalk
{
    private readonly IReadOnlyList<int> _values;
    public int Counter { get; private set; }

    public BotScriptWalk(IReadOnlyList<int> values, int counter = 0)
    {
        if (values.Count == 0) throw new ArgumentException("a bot script has die values", nameof(values));
        _values = values;
        Counter = counter;
    }

    public int NextThrow()
    {
        Counter++;
        return _values[(Counter + 1) % _values.Count];
    }

    public void FreeChoice() => Counter++;

    /// <summary>The entry of a list the script carries beside its die values (the bots' delays)
    /// where the walk stands: read before the step it times.</summary>
    public T Ahead<T>(IReadOnlyList<T> list) => list[(Counter + 1) % list.Count];

    /// <summary>Plays throws (each with its move) of a bot-only match on the engine, each free
    /// choice by the bots' score; stops early when the match ends.</summary>
    public void Play(TurnEngine e, int throws, Action<TurnEngine>? afterMove = null)
    {
        for (int t = 0; t < throws && !e.IsFinished; t++)
            if (PlayThrow(e)) afterMove?.Invoke(e);
    }

    /// <summary>One throw of the bot on turn and its move, as every device plays it (the walk
    /// moves on once more for a free choice). False when the throw moved nothing.</summary>
    public bool PlayThrow(TurnEngine e) => PlayThrow(e, NextThrow());

    /// <summary>As <see cref="PlayThrow(TurnEngine)"/> with a value drawn elsewhere (the room's
    /// dice): the walk steps on as it would for its own value.</summary>
    public bool PlayThrow(TurnEngine e, int value, bool stepped = true) => PlayThrow(e, value, stepped, null);

    /// <summary>As <see cref="PlayThrow(TurnEngine, int, bool)"/>, the throw and the move written to steps.</summary>
    public bool PlayThrow(TurnEngine e, int value, bool stepped, MatchSteps? steps)
    {
        if (!stepped) Counter++;
        var outcome = steps != null ? steps.Throw(e, value) : e.ApplyThrow(value);
        if (outcome is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove) return false;
        int pawn = e.ForcedPawn;
        if (outcome == ThrowOutcome.Free)
        {
            FreeChoice();
            pawn = e.Board.ChooseBotPawn(e.Legal, e.LastThrow);
        }
        if (steps != null) steps.Move(e, pawn); else e.ApplyMove(pawn);
        return true;
    }
}
