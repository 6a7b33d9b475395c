using System.Globalization;

namespace Brinzo.Rules;

/// <summary>
/// Every call that changed a match's engine, in order, as short texts: "t V" a throw, "m P" a
/// move of pawn P (its id on the board), "b P" a turn given to P by the match's own rotation (a
/// timer that ran out), "h P" pawn P sent to its yard by a departure, "x P" P off the board.
/// Played again on a fresh engine of the same mode, participants and first player they give the
/// same board at every step: a replay shows the match's own throws and moves, and never draws one.
/// </summary>
public sealed class MatchSteps
{
    private readonly List<string> _steps = new();
    public IReadOnlyList<string> Steps => _steps;

    private static string S(char kind, int v) => kind + " " + v.ToString(CultureInfo.InvariantCulture);

    public ThrowOutcome Throw(TurnEngine e, int value)
    {
        var outcome = e.ApplyThrow(value);
        _steps.Add(S('t', value));
        return outcome;
    }

    public MoveOutcome Move(TurnEngine e, int pawn, MoveResult? into = null)
    {
        var outcome = into != null ? e.ApplyMove(pawn, into) : e.ApplyMove(pawn);
        _steps.Add(S('m', pawn));
        return outcome;
    }

    public void Begin(TurnEngine e, int participant)
    {
        e.BeginTurn(participant);
        _steps.Add(S('b', participant));
    }

    public void SendHome(TurnEngine e, int pawn)
    {
        e.Board.SendHome(pawn);
        _steps.Add(S('h', pawn));
    }

    public void Depart(TurnEngine e, int participant)
    {
        e.Depart(participant);
        _steps.Add(S('x', participant));
    }

    /// <summary>One step on the engine; false for a step that is not well formed or that the
    /// engine cannot take where it stands (a damaged record), and nothing changes then.</summary>
    public static bool Apply(TurnEngine e, string step, MoveResult? into = null)
    {
        if (step.Length < 3 || step[1] != ' ' || !int.TryParse(step.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return false;
        var b = e.Board;
        switch (step[0])
        {
            case 't':
                if (e.Phase != TurnPhase.AwaitThrow || v is < 1 or > 6) return false;
                e.ApplyThrow(v);
                return true;
            case 'm':
                if (!e.IsLegal(v)) return false;
                if (into != null) e.ApplyMove(v, into); else e.ApplyMove(v);
                return true;
            case 'b':
                if (v >= b.Players || !b.Playing[v] || e.IsFinished) return false;
                e.BeginTurn(v);
                return true;
            case 'h':
                if (v >= b.PawnCount) return false;
                if (b.Position(v) >= 0) b.SendHome(v);
                return true;
            case 'x':
                if (v >= b.Players) return false;
                e.Depart(v);
                return true;
        }
        return false;
    }
}
