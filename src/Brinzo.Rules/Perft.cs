namespace Brinzo.Rules;

/// <summary>
/// Counts the positions reachable by every throw and every legal choice, like a chess engine's
/// perft: a check of the rules that exercises all choices rather than the bots' own. Depth counts
/// throws. At each node the participant on turn throws each value 1..6; a throw without a move
/// (none legal, or a third six) gives one child; otherwise each distinct position a legal choice
/// produces is one child (compared pawn by pawn, so either pawn of a joint counts once). A node
/// where fewer than two still play is a leaf.
/// </summary>
public sealed class Perft
{
    private readonly TurnEngine[] _thrown, _moved;
    private readonly int[][] _legal;
    private readonly ulong[][] _seen;
    private readonly long[] _nodes;

    public Perft(TurnEngine root, int maxDepth)
    {
        if (maxDepth < 0) throw new ArgumentOutOfRangeException(nameof(maxDepth));
        _thrown = new TurnEngine[maxDepth];
        _moved = new TurnEngine[maxDepth];
        _legal = new int[maxDepth][];
        _seen = new ulong[maxDepth][];
        for (int d = 0; d < maxDepth; d++)
        {
            _thrown[d] = root.Clone();
            _moved[d] = root.Clone();
            _legal[d] = new int[LudoBoard.PawnsPerPlayer];
            _seen[d] = new ulong[LudoBoard.PawnsPerPlayer];
        }
        _nodes = new long[maxDepth + 1];
    }

    /// <summary>Nodes at each depth 0..depth (entry 0 is the root: 1).</summary>
    public long[] Count(TurnEngine root, int depth)
    {
        if (depth > _thrown.Length) throw new ArgumentOutOfRangeException(nameof(depth));
        Array.Clear(_nodes);
        _nodes[0] = 1;
        Expand(root, 0, depth);
        return _nodes[..(depth + 1)];
    }

    private void Expand(TurnEngine node, int d, int depth)
    {
        if (d == depth || node.IsFinished) return;
        var thrown = _thrown[d];
        var moved = _moved[d];
        var legal = _legal[d];
        var seen = _seen[d];
        for (int v = 1; v <= 6; v++)
        {
            thrown.CopyFrom(node);
            var outcome = thrown.ApplyThrow(v);
            if (outcome is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove)
            {
                _nodes[d + 1]++;
                Expand(thrown, d + 1, depth);
                continue;
            }
            int n = thrown.Legal.Count;
            for (int i = 0; i < n; i++) legal[i] = thrown.Legal[i];
            int distinct = 0;
            for (int i = 0; i < n; i++)
            {
                moved.CopyFrom(thrown);
                moved.ApplyMove(legal[i]);
                ulong key = moved.PositionKey();
                if (Array.IndexOf(seen, key, 0, distinct) >= 0) continue;
                seen[distinct++] = key;
                _nodes[d + 1]++;
                Expand(moved, d + 1, depth);
            }
        }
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
    public bool PlayThrow(TurnEngine e)
    {
        var outcome = e.ApplyThrow(NextThrow());
        if (outcome is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove) return false;
        int pawn = e.ForcedPawn;
        if (outcome == ThrowOutcome.Free)
        {
            FreeChoice();
            pawn = e.Board.ChooseBotPawn(e.Legal, e.LastThrow);
        }
        e.ApplyMove(pawn);
        return true;
    }
}
