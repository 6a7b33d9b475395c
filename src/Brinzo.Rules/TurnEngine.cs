namespace Brinzo.Rules;

/// <summary>Where a match stands between two calls of the turn engine.</summary>
public enum TurnPhase
{
    /// <summary>The participant on turn throws next (<see cref="TurnEngine.ApplyThrow"/>).</summary>
    AwaitThrow,
    /// <summary>A throw left a forced or free choice: a legal pawn is moved next (<see cref="TurnEngine.ApplyMove"/>).</summary>
    AwaitMove,
    /// <summary>Fewer than two participants still play; the placings are complete.</summary>
    Finished,
}

/// <summary>What a throw led to.</summary>
public enum ThrowOutcome
{
    /// <summary>The third six in a row: forfeited, nothing moves, the turn has passed.</summary>
    ThirdSix,
    /// <summary>No pawn may move: the turn has passed (after the stalemate lift, if the board was stuck).</summary>
    NoMove,
    /// <summary>One pawn, or only the two pawns of one joint: <see cref="TurnEngine.ForcedPawn"/> moves without a choice.</summary>
    Forced,
    /// <summary>Several pawns may move: the player (or the bot's score) picks one of <see cref="TurnEngine.Legal"/>.</summary>
    Free,
}

/// <summary>What a move led to, after the arrival rules.</summary>
public enum MoveOutcome
{
    /// <summary>A six, a capture or a pawn home: the same participant throws again.</summary>
    AnotherThrow,
    /// <summary>The turn has passed to the next participant still playing.</summary>
    TurnPassed,
    /// <summary>The mover brought home the pawns his mode needs: placed, and the turn has passed.</summary>
    Placed,
    /// <summary>The mover was placed and fewer than two still play: the match is over.</summary>
    MatchOver,
}

/// <summary>
/// The whole turn of a Ludo match as a small state machine over a <see cref="LudoBoard"/>:
/// the participant on turn, sixes in a row, the legal moves of a throw and whether the choice is
/// forced, free or empty, the move and its arrival rules, another throw or the next participant,
/// finishing and placings, and the lift of the capture rule on a board that can never change.
/// Deterministic (the same throws and choices give the same positions on every machine) and free
/// of allocations per throw and per move.
/// <code>
/// var e = new TurnEngine(MyGameMode.Master, participants: 4, firstPlayer: 2);
/// switch (e.ApplyThrow(die))
/// {
///     case ThrowOutcome.Forced: e.ApplyMove(e.ForcedPawn); break;
///     case ThrowOutcome.Free:   e.ApplyMove(chosen /* one of e.Legal */); break;
/// }
/// // e.Current, e.Phase, e.Placings, e.PositionHash()
/// </code>
/// </summary>
public sealed class TurnEngine
{
    public readonly LudoBoard Board;
    /// <summary>false plays the capture rule without the stalemate lift: a stuck board stays stuck.</summary>
    public readonly bool StalemateLift;
    /// <summary>Pawns a participant needs home to finish: one in Quick, four otherwise.</summary>
    public readonly int PawnsToFinish;

    /// <summary>The participant whose turn it is (the last mover once the match is over).</summary>
    public int Current { get; private set; }
    public TurnPhase Phase { get; private set; }
    /// <summary>Sixes thrown in a row in the current turn.</summary>
    public int SixesInRow { get; private set; }
    /// <summary>The last throw, 0 before the first.</summary>
    public int LastThrow { get; private set; }
    /// <summary>The pawns that may move by the last throw, in pawn-array order (empty after a move).</summary>
    public IReadOnlyList<int> Legal => _legal;
    /// <summary>The pawn a forced choice moves (for a lone joint, the pawn that is not its main pawn); -1 otherwise.</summary>
    public int ForcedPawn { get; private set; } = -1;
    /// <summary>The last move's details (shared: valid until the next move).</summary>
    public MoveResult LastMove => _move;
    /// <summary>Whether the capture rule was lifted because nothing could move any more.</summary>
    public bool CaptureRuleLifted { get; private set; }
    /// <summary>Participants in the order they were placed; complete (every participant) once finished.</summary>
    public IReadOnlyList<int> Placings => _placings;
    public bool IsFinished => Phase == TurnPhase.Finished;
    public int PlayingCount { get; private set; }
    public int Throws { get; private set; }
    public int Moves { get; private set; }

    private readonly List<int> _legal = new(LudoBoard.PawnsPerPlayer);
    private readonly List<int> _placings = new(4);
    private readonly MoveResult _own = new();
    private MoveResult _move;
    private bool _sixExtra;

    /// <summary>A new match: every pawn in its yard, firstPlayer to throw.</summary>
    public TurnEngine(MyGameMode mode, int participants, int firstPlayer, int[]? seats = null, bool? needKill = null, bool stalemateLift = true)
        : this(new LudoBoard(mode, participants, seats, needKill), firstPlayer, stalemateLift) { }

    /// <summary>A match on a board already set up; participants whose Playing flag is off are out.</summary>
    public TurnEngine(LudoBoard board, int firstPlayer, bool stalemateLift = true)
    {
        if (firstPlayer < 0 || firstPlayer >= board.Players) throw new ArgumentOutOfRangeException(nameof(firstPlayer));
        Board = board;
        _move = _own;
        StalemateLift = stalemateLift;
        PawnsToFinish = LudoTurnRules.PawnsToFinish(board.Mode);
        for (int p = 0; p < board.Players; p++) if (board.Playing[p]) PlayingCount++;
        Current = firstPlayer;
        Phase = PlayingCount < 2 ? TurnPhase.Finished : TurnPhase.AwaitThrow;
        if (Phase == TurnPhase.Finished) PlaceTheRest();
        else if (!board.Playing[Current]) PassTurn();
    }

    // ---- the throw --------------------------------------------------------------------------------

    /// <summary>The participant on turn throws value (1..6).</summary>
    public ThrowOutcome ApplyThrow(int value)
    {
        if (Phase != TurnPhase.AwaitThrow) throw new InvalidOperationException($"a throw is not due ({Phase})");
        if (value < 1 || value > 6) throw new ArgumentOutOfRangeException(nameof(value));
        Throws++;
        LastThrow = value;
        _legal.Clear();
        ForcedPawn = -1;
        LudoTurnRules.Movable(Board, Current, value, _legal);
        // Checked on the board as the throw starts: no move for this throw (a third six
        // included) and none for anybody with any throw means no capture can ever happen again.
        bool stuck = _legal.Count == 0 && StalemateLift && Board.NeedKill && Board.IsStalemate();
        int sixes = SixesInRow;
        bool allowed = LudoTurnRules.CountThrow(ref sixes, value, out _sixExtra);
        SixesInRow = sixes;
        if (!allowed)
        {
            _legal.Clear();
            if (stuck) Lift();
            PassTurn();
            return ThrowOutcome.ThirdSix;
        }
        var choice = LudoTurnRules.Decide(Board, _legal, out int forced);
        if (choice == MoveChoice.None)
        {
            if (stuck) Lift();
            PassTurn();
            return ThrowOutcome.NoMove;
        }
        ForcedPawn = forced;
        Phase = TurnPhase.AwaitMove;
        return choice == MoveChoice.Forced ? ThrowOutcome.Forced : ThrowOutcome.Free;
    }

    public bool IsLegal(int pawn) => Phase == TurnPhase.AwaitMove && _legal.Contains(pawn);

    // ---- the move ---------------------------------------------------------------------------------

    /// <summary>Moves a legal pawn by the last throw and applies the arrival rules. Either pawn of a
    /// joint may be named: the joint moves as one.</summary>
    public MoveOutcome ApplyMove(int pawn) => ApplyMove(pawn, _own);

    /// <summary>As <see cref="ApplyMove(int)"/>, the details written into a result of the caller's
    /// (one that outlives the next move, for pictures that take their time).</summary>
    public MoveOutcome ApplyMove(int pawn, MoveResult into)
    {
        if (!IsLegal(pawn)) throw new InvalidOperationException($"pawn {pawn} may not move by {LastThrow} ({Phase})");
        _move = into;
        Board.Move(pawn, LastThrow, _move);
        Moves++;
        _legal.Clear();
        ForcedPawn = -1;
        bool extra = _sixExtra;
        if (_move.Captured.Count > 0) extra = true;
        if (_move.ArrivedHome > 0)
        {
            if (Board.FinishedPawns(Current) >= PawnsToFinish)
            {
                Place(Current);
                if (Phase == TurnPhase.Finished) return MoveOutcome.MatchOver;
                PassTurn();
                return MoveOutcome.Placed;
            }
            extra = true;
        }
        if (extra)
        {
            Phase = TurnPhase.AwaitThrow;
            return MoveOutcome.AnotherThrow;
        }
        PassTurn();
        return MoveOutcome.TurnPassed;
    }

    // ---- turns and participants -------------------------------------------------------------------

    /// <summary>Gives the turn to a participant still playing, with no sixes counted: for a match
    /// controller whose own rotation (a timer that ran out, a departure) decides who is next.</summary>
    public void BeginTurn(int participant) => BeginTurn(participant, 0);

    /// <summary>As <see cref="BeginTurn(int)"/>, resuming a turn in which sixesInRow sixes were
    /// already thrown (0..2).</summary>
    public void BeginTurn(int participant, int sixesInRow)
    {
        if (Phase == TurnPhase.Finished) return;
        if (participant < 0 || participant >= Board.Players || !Board.Playing[participant]) throw new ArgumentOutOfRangeException(nameof(participant));
        if (sixesInRow < 0 || sixesInRow >= LudoTurnRules.SixesForfeit) throw new ArgumentOutOfRangeException(nameof(sixesInRow));
        Current = participant;
        StartTurn();
        SixesInRow = sixesInRow;
    }

    /// <summary>A participant leaves the match: off the board's count of players; if it was his
    /// turn, the turn passes. The last one still playing is then placed.</summary>
    public void Depart(int participant)
    {
        if (Phase == TurnPhase.Finished || !Board.Playing[participant]) return;
        Board.Playing[participant] = false;
        PlayingCount--;
        if (PlayingCount < 2) { Finish(); return; }
        if (participant == Current) PassTurn();
    }

    /// <summary>The participant after the current one who still plays.</summary>
    public int NextParticipant()
    {
        int n = Board.Players, p = Current;
        for (int i = 0; i < n; i++)
        {
            p = (p + 1) % n;
            if (Board.Playing[p]) return p;
        }
        return Current;
    }

    private void PassTurn()
    {
        Current = NextParticipant();
        StartTurn();
    }

    private void StartTurn()
    {
        SixesInRow = 0;
        _sixExtra = false;
        _legal.Clear();
        ForcedPawn = -1;
        Phase = TurnPhase.AwaitThrow;
    }

    private void Place(int participant)
    {
        Board.Playing[participant] = false;
        PlayingCount--;
        _placings.Add(participant);
        if (PlayingCount < 2) Finish();
    }

    private void Finish()
    {
        PlaceTheRest();
        _legal.Clear();
        ForcedPawn = -1;
        Phase = TurnPhase.Finished;
    }

    private void PlaceTheRest()
    {
        for (int p = 0; p < Board.Players; p++)
            if (Board.Playing[p] && !_placings.Contains(p)) _placings.Add(p);
    }

    private void Lift()
    {
        Board.LiftCaptureRule();
        CaptureRuleLifted = true;
    }

    // ---- positions --------------------------------------------------------------------------------

    /// <summary>The board hash mixed with the turn: who is on turn, the sixes in a row and the phase.</summary>
    public ulong PositionHash()
    {
        ulong h = Board.Hash();
        unchecked
        {
            h ^= (uint)Current; h *= 1099511628211UL;
            h ^= (uint)SixesInRow; h *= 1099511628211UL;
            h ^= (uint)Phase; h *= 1099511628211UL;
            for (int p = 0; p < Board.Players; p++) { h ^= Board.Playing[p] ? 1u : 0u; h *= 1099511628211UL; }
        }
        return h;
    }

    /// <summary>
    /// A key of the position compared pawn by pawn (owner and index): where each stands and its
    /// joint, who may enter home, who still plays, whose turn, the sixes and the phase. Unlike
    /// <see cref="PositionHash"/> it ignores the order pawns arrived on a square, so moving either
    /// pawn of a joint gives one key.
    /// </summary>
    public ulong PositionKey()
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) { unchecked { h ^= (uint)v; h *= 1099511628211UL; } }
        var b = Board;
        for (int i = 0; i < b.PawnCount; i++) { Mix(b.Position(i)); Mix(b.Partner(i)); Mix(b.IsMainInJoint(i) ? 1 : 0); }
        for (int p = 0; p < b.Players; p++) { Mix(b.CanEnterHome[p] ? 1 : 0); Mix(b.Playing[p] ? 1 : 0); }
        Mix(Current); Mix(SixesInRow); Mix((int)Phase);
        return h;
    }

    /// <summary>Makes this engine the same match as other (same mode and participants): board,
    /// turn and placings, without allocating.</summary>
    public void CopyFrom(TurnEngine other)
    {
        Board.CopyFrom(other.Board);
        Current = other.Current;
        Phase = other.Phase;
        SixesInRow = other.SixesInRow;
        LastThrow = other.LastThrow;
        ForcedPawn = other.ForcedPawn;
        CaptureRuleLifted = other.CaptureRuleLifted;
        PlayingCount = other.PlayingCount;
        Throws = other.Throws;
        Moves = other.Moves;
        _sixExtra = other._sixExtra;
        _legal.Clear(); _legal.AddRange(other._legal);
        _placings.Clear(); _placings.AddRange(other._placings);
    }

    /// <summary>
    /// The position as text (no ";" in it), for a device that must take another's board as its
    /// own: the turn, the throw and its choice, the placings, who plays and may enter home, and
    /// every pawn with its joint, in the order pawns stand on their squares (the hash reads it).
    /// </summary>
    public string WritePosition()
    {
        static string Bits(bool[] a) => string.Concat(a.Select(x => x ? '1' : '0'));
        static string List(IEnumerable<int> v) => string.Join(',', v.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var b = Board;
        var pawns = new List<string>(b.PawnCount);
        for (int sq = 0; sq < LudoBoard.SquareCount; sq++)
            foreach (var id in b.PawnsOn(sq)) pawns.Add($"{id}:{b.Position(id)}:{b.Partner(id)}:{(b.IsMainInJoint(id) ? 1 : 0)}");
        return string.Join('/',
            List([Current, (int)Phase, SixesInRow, LastThrow, ForcedPawn, CaptureRuleLifted ? 1 : 0, _sixExtra ? 1 : 0, Throws, Moves]),
            List(_legal), List(_placings), Bits(b.Playing), Bits(b.CanEnterHome), string.Join(',', pawns));
    }

    /// <summary>Takes a position <see cref="WritePosition"/> wrote for the same match; false (and
    /// nothing changed) when the text is not one.</summary>
    public bool ReadPosition(string text)
    {
        var b = Board;
        var parts = text.Split('/');
        if (parts.Length != 6 || Ints(parts[0]) is not { Length: 9 } head || Ints(parts[1]) is not { } legal || Ints(parts[2]) is not { } placings
            || parts[3].Length != b.Players || parts[4].Length != b.Players) return false;
        var pawns = new List<int[]>();
        if (parts[5].Length > 0)
            foreach (var pawn in parts[5].Split(','))
                if (Ints(pawn, ':') is { Length: 4 } f && f[0] >= 0 && f[0] < b.PawnCount && f[1] >= 0 && f[1] <= LudoBoard.HomeIndex
                    && f[2] >= -1 && f[2] < b.PawnCount) pawns.Add(f);
                else return false;
        if (head[0] < 0 || head[0] >= b.Players || head[1] is < 0 or > 2 || legal.Any(x => x < 0 || x >= b.PawnCount)
            || placings.Any(x => x < 0 || x >= b.Players)) return false;
        for (int id = 0; id < b.PawnCount; id++) b.SendHome(id);
        foreach (var f in pawns) b.Place(f[0], f[1]);
        foreach (var f in pawns)
            if (f[3] == 1 && f[2] >= 0 && b.Position(f[2]) == f[1] && LudoBoard.OwnerOf(f[2]) == LudoBoard.OwnerOf(f[0])) b.Bind(f[2], f[0]);
        int playing = 0;
        for (int p = 0; p < b.Players; p++)
        {
            b.Playing[p] = parts[3][p] == '1';
            b.CanEnterHome[p] = parts[4][p] == '1';
            if (b.Playing[p]) playing++;
        }
        Current = head[0]; Phase = (TurnPhase)head[1]; SixesInRow = head[2]; LastThrow = head[3]; ForcedPawn = head[4];
        CaptureRuleLifted = head[5] == 1; _sixExtra = head[6] == 1; Throws = head[7]; Moves = head[8];
        PlayingCount = playing;
        _legal.Clear(); _legal.AddRange(legal);
        _placings.Clear(); _placings.AddRange(placings);
        return true;
    }

    private static int[]? Ints(string text, char separator = ',')
    {
        if (text.Length == 0) return [];
        var f = text.Split(separator);
        var v = new int[f.Length];
        for (int i = 0; i < f.Length; i++)
            if (!int.TryParse(f[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out v[i])) return null;
        return v;
    }

    /// <summary>Keeps the turn (and who may enter home, which a throw on a stuck board changes) so
    /// <see cref="Restore"/> can take a throw or a move back; the pawns are the board's to keep.</summary>
    internal void Save(TurnUndo u)
    {
        u.Current = Current; u.Phase = Phase; u.SixesInRow = SixesInRow; u.LastThrow = LastThrow; u.ForcedPawn = ForcedPawn;
        u.CaptureRuleLifted = CaptureRuleLifted; u.SixExtra = _sixExtra; u.PlayingCount = PlayingCount; u.Throws = Throws; u.Moves = Moves;
        u.LegalCount = _legal.Count;
        for (int i = 0; i < _legal.Count; i++) u.Legal[i] = _legal[i];
        u.PlacingsCount = _placings.Count;
        Board.CanEnterHome.CopyTo(u.CanEnterHome, 0);
    }

    internal void Restore(TurnUndo u)
    {
        Current = u.Current; Phase = u.Phase; SixesInRow = u.SixesInRow; LastThrow = u.LastThrow; ForcedPawn = u.ForcedPawn;
        CaptureRuleLifted = u.CaptureRuleLifted; _sixExtra = u.SixExtra; PlayingCount = u.PlayingCount; Throws = u.Throws; Moves = u.Moves;
        _legal.Clear();
        for (int i = 0; i < u.LegalCount; i++) _legal.Add(u.Legal[i]);
        _placings.RemoveRange(u.PlacingsCount, _placings.Count - u.PlacingsCount);
        u.CanEnterHome.CopyTo(Board.CanEnterHome, 0);
    }

    /// <summary>A new engine holding the same match.</summary>
    public TurnEngine Clone()
    {
        var e = new TurnEngine(new LudoBoard(Board.Mode, Board.Players, (int[])Board.Seat.Clone(), Board.NeedKill), 0, StalemateLift);
        e.CopyFrom(this);
        return e;
    }
}

/// <summary>A turn as it was before one throw or move (see <see cref="TurnEngine.Save"/>).</summary>
internal sealed class TurnUndo
{
    public int Current, SixesInRow, LastThrow, ForcedPawn, PlayingCount, Throws, Moves, LegalCount, PlacingsCount;
    public TurnPhase Phase;
    public bool CaptureRuleLifted, SixExtra;
    public readonly int[] Legal = new int[LudoBoard.PawnsPerPlayer];
    public readonly bool[] CanEnterHome;

    public TurnUndo(TurnEngine e) => CanEnterHome = new bool[e.Board.Players];
}
