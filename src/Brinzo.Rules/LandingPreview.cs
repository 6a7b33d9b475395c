namespace Brinzo.Rules;

/// <summary>Where a pawn would land with a throw, what it would capture there, and which
/// opponents' pawns could capture it on their next throw.</summary>
public sealed class Landing
{
    /// <summary>The mover's path index after the move (0..56).</summary>
    public int PathIndex { get; init; }
    /// <summary>The board square it lands on.</summary>
    public int Square { get; init; }
    /// <summary>Pawns the move would send home.</summary>
    public IReadOnlyList<int> Captured { get; init; } = Array.Empty<int>();
    /// <summary>Opponents' pawns behind the landing square that one throw (1..6) would bring onto it
    /// with a capture, under the mode's rules for protected squares, blocks and joints.</summary>
    public IReadOnlyList<int> Threats { get; init; } = Array.Empty<int>();
    public bool AtRisk => Threats.Count > 0;
}

/// <summary>
/// Answers what a move would do by playing it, and every opponent's next throw after it, on copies
/// of the board: the preview follows the rules because it is the rules.
/// </summary>
public sealed class LandingPreview
{
    private readonly LudoBoard _after, _probe;

    public LandingPreview(LudoBoard like)
    {
        _after = new LudoBoard(like.Mode, like.Players, like.Seat, like.NeedKill);
        _probe = new LudoBoard(like.Mode, like.Players, like.Seat, like.NeedKill);
    }

    /// <summary>The landing of the pawn with the throw, or null when the rules do not let it move.</summary>
    public Landing? Of(LudoBoard board, int pawn, int steps)
    {
        if (!board.CanMove(pawn, steps)) return null;
        _after.CopyFrom(board);
        var moved = _after.Move(pawn, steps);
        var captured = moved.Captured.ToArray();
        var threats = new List<int>();
        int owner = LudoBoard.OwnerOf(pawn);
        // Home stretches belong to one colour and home is final: nobody can reach a pawn there.
        if (moved.To < LudoBoard.HomeStretchStart)
            for (int o = 0; o < _after.PawnCount; o++)
            {
                int oOwner = LudoBoard.OwnerOf(o);
                if (oOwner == owner || !_after.Playing[oOwner] || !_after.IsOnBoard(o) || threats.Contains(o)) continue;
                for (int d = 1; d <= 6; d++)
                {
                    if (!_after.CanMove(o, d)) continue;
                    _probe.CopyFrom(_after);
                    _probe.Move(o, d);
                    if (_probe.IsOnBoard(pawn)) continue;
                    threats.Add(o);
                    break;
                }
            }
        return new Landing { PathIndex = moved.To, Square = moved.Square, Captured = captured, Threats = threats };
    }
}
