using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Game.Match;

/// <summary>
/// One match on this device: the rules engine, the seats and where the match stands (whose turn
/// this device has given, the placings, who left). Everything that changes the match comes in
/// here, from the local player (a throw, a pawn, his time ran out), from the bots, or from the
/// room (a typed message); what happened goes out as events for the screen to show. The value
/// of a throw is always an input: the device's random source or the bots' script draws it
/// offline, a room message carries it online. Once the match is over every input is refused.
/// </summary>
public sealed class MatchSession
{
    private readonly bool[] _bot;
    private readonly bool[] _departed;
    private readonly List<int> _placings = new(4);

    public TurnEngine Engine { get; }
    /// <summary>Every change of the board this device made, for a record it keeps of the match.</summary>
    public MatchSteps Steps { get; } = new();
    /// <summary>Each participant's throws, sixes and captures as this device saw them.</summary>
    public SeatLuck[] Luck { get; }
    public int First { get; }
    /// <summary>Participant ids in the match's order (ordinal by id on every device).</summary>
    public IReadOnlyList<string> Ids { get; }
    /// <summary>The local player's participant index.</summary>
    public int Local { get; }
    public int Participants => Ids.Count;
    /// <summary>The participant this device has given the turn. The rules may have passed it on
    /// already (a move that ended the turn): it moves on when his turn end comes.</summary>
    public int OnTurn { get; private set; }
    /// <summary>Participants in the order this device placed them.</summary>
    public IReadOnlyList<int> Placings => _placings;
    public bool IsOver { get; private set; }

    /// <summary>(participant, value, outcome) of a throw the rules took.</summary>
    public event Action<int, int, ThrowOutcome>? Threw;
    /// <summary>(participant, the move's details, outcome) of a move the rules took.</summary>
    public event Action<int, MoveResult, MoveOutcome>? Moved;
    /// <summary>(participant, place from 1).</summary>
    public event Action<int, int>? Placed;
    public event Action? MatchOver;

    public MatchSession(MyGameMode mode, IReadOnlyList<string> ids, IReadOnlyList<bool> bots, int local, int first, bool needKill)
    {
        if (ids.Count < 1 || bots.Count != ids.Count) throw new ArgumentException("one bot flag per participant", nameof(bots));
        Ids = ids.ToArray();
        _bot = bots.ToArray();
        _departed = new bool[ids.Count];
        Local = local;
        OnTurn = Math.Clamp(first, 0, ids.Count - 1);
        First = OnTurn;
        Luck = Enumerable.Repeat(SeatLuck.None, ids.Count).ToArray();
        Engine = new TurnEngine(new LudoBoard(mode, ids.Count, null, needKill), OnTurn);
    }

    public bool IsBot(int p) => _bot[p];
    public bool IsPlaced(int p) => _placings.Contains(p);
    public bool HasDeparted(int p) => _departed[p];
    /// <summary>Neither placed nor gone.</summary>
    public bool IsPlaying(int p) => p >= 0 && p < Participants && !_departed[p] && !_placings.Contains(p);
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int p = 0; p < Participants; p++) if (IsPlaying(p)) n++;
            return n;
        }
    }
    public int PlaceOf(int p) => _placings.IndexOf(p) + 1;

    // ---- turns ---------------------------------------------------------------------------------

    /// <summary>The next participant still playing after p (p itself when nobody else plays).</summary>
    public int NextAfter(int p)
    {
        for (int k = 1; k <= Participants; k++)
        {
            int q = (p + k) % Participants;
            if (IsPlaying(q)) return q;
        }
        return p;
    }

    /// <summary>p's turn is over here (his turn end, his time ran out, his finish, his departure):
    /// the turn goes to the next one still playing.</summary>
    public void PassFrom(int p)
    {
        if (IsOver) return;
        OnTurn = NextAfter(p);
    }

    /// <summary>This device gives the participant his turn, and the rules start it.</summary>
    public void GiveTurn(int p)
    {
        if (IsOver || p < 0 || p >= Participants) return;
        OnTurn = p;
        if (!Engine.IsFinished && Engine.Board.Playing[p]) Steps.Begin(Engine, p);
    }

    /// <summary>Where a position the room sent has the turn.</summary>
    public void TakeTurn(int p)
    {
        if (IsOver || p < 0 || p >= Participants) return;
        OnTurn = p;
    }

    // ---- inputs of the turn ----------------------------------------------------------------------

    public bool MayThrow(int p) => !IsOver && Engine.Phase == TurnPhase.AwaitThrow && Engine.Current == p && OnTurn == p;

    public bool MayMove(int p, int index, int throwValue) =>
        !IsOver && Engine.Phase == TurnPhase.AwaitMove && Engine.Current == p && Engine.LastThrow == throwValue
        && index >= 0 && index < LudoBoard.PawnsPerPlayer && Engine.IsLegal(LudoBoard.PawnId(p, index));

    /// <summary>A throw of the participant on turn, whoever drew its value; null when the rules
    /// expect no throw of his now (nothing changes then).</summary>
    public ThrowOutcome? Throw(int p, int value)
    {
        if (!MayThrow(p) || value is < 1 or > 6) return null;
        var outcome = Steps.Throw(Engine, value);
        Luck[p] += new SeatLuck(1, value == 6 ? 1 : 0, 0, 0);
        Threw?.Invoke(p, value, outcome);
        return outcome;
    }

    /// <summary>A move of a legal pawn by the last throw; null when the rules do not allow it.</summary>
    public MoveOutcome? Move(int pawnId, MoveResult into)
    {
        if (IsOver || !Engine.IsLegal(pawnId)) return null;
        int p = Engine.Current;
        var outcome = Steps.Move(Engine, pawnId, into);
        foreach (var c in into.Captured)
        {
            Luck[p] += new SeatLuck(0, 0, 1, 0);
            Luck[LudoBoard.OwnerOf(c)] += new SeatLuck(0, 0, 0, 1);
        }
        Moved?.Invoke(p, into, outcome);
        return outcome;
    }

    /// <summary>The participant's time ran out before the rules ended his turn: it ends there.</summary>
    public void TimeRanOut(int p)
    {
        if (IsOver) return;
        if (!Engine.IsFinished && Engine.Current == p && Engine.Board.Playing[p]) Steps.Begin(Engine, Engine.NextParticipant());
    }

    /// <summary>A turn event of a remote participant as the room relayed it: whether the rules
    /// take it now (a throw he may throw, a move the throw before it allows).</summary>
    public bool Accepts(MatchMessage m, int p) => m switch
    {
        DiceRolled r => r.Participant == p && MayThrow(p),
        PawnMoved mv => mv.Participant == p && MayMove(p, mv.Pawn, mv.Throw),
        _ => !IsOver,
    };

    // ---- placings, departures, the end ---------------------------------------------------------

    /// <summary>The participant is placed on this device; false when he already was (or the match is over).</summary>
    public bool Place(int p)
    {
        if (IsOver || p < 0 || p >= Participants || _placings.Contains(p)) return false;
        _placings.Add(p);
        Placed?.Invoke(p, _placings.Count);
        return true;
    }

    /// <summary>The participant's departure takes effect: he plays no more, and the rules count
    /// him out (the last one still playing is then placed by the rules).</summary>
    public void Depart(int p)
    {
        if (p < 0 || p >= Participants || _departed[p]) return;
        _departed[p] = true;
        if (!_placings.Contains(p)) Steps.Depart(Engine, p);
    }

    /// <summary>The match is over on this device: no input is taken any more.</summary>
    public void End()
    {
        if (IsOver) return;
        IsOver = true;
        MatchOver?.Invoke();
    }
}
