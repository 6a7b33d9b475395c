namespace Brinzo.Rules;

/// <summary>What one move did to the board, for the components to animate and announce.</summary>
public sealed class MoveResult
{
    /// <summary>The pawns that moved, in the order they started (a joint's partner first).</summary>
    public readonly List<int> Movers = new(2);
    public int From;
    public int To;
    /// <summary>Squares travelled (half the throw for a joint).</summary>
    public int Distance;
    public bool LeftYard;
    public int Square;
    /// <summary>Pawns sent back to their yards by this move (a captured joint gives two).</summary>
    public readonly List<int> Captured = new(4);
    /// <summary>The mover formed a joint with this pawn, or -1.</summary>
    public int JointWith = -1;
    /// <summary>An arriving joint split on a protected square.</summary>
    public bool JointDissolved;
    /// <summary>Number of the mover's pawns that reached the home square with this move.</summary>
    public int ArrivedHome;

    internal void Reset()
    {
        Movers.Clear(); Captured.Clear();
        From = To = Distance = Square = 0; LeftYard = false; JointWith = -1; JointDissolved = false; ArrivedHome = 0;
    }
}

/// <summary>
/// The rules' whole view of a Ludo board: where every pawn stands, joints, who has captured, and
/// the pawns on every square in order of arrival. It knows nothing of time, drawing or the
/// network, so every device (and a server, and a test) reaches the same board from the same moves.
/// A pawn is numbered player * 4 + index. Squares are numbered from participant 0's seat, so the
/// numbers, and <see cref="Hash"/>, agree on every device whatever seat it shows itself in.
/// </summary>
public sealed class LudoBoard
{
    public const int PawnsPerPlayer = 4;
    public const int PathLength = BoardTopology.PathLength;
    public const int HomeIndex = PathLength - 1;
    /// <summary>The first home-stretch index: entering it may need a capture first.</summary>
    public const int HomeStretchStart = PathLength - 6;
    public const int TrackSquares = BoardTopology.RingLength;
    public const int SquareCount = TrackSquares + 4 * 6;

    public readonly MyGameMode Mode;
    /// <summary>A capture is needed before entering the home stretch (Master and Quick).</summary>
    public readonly bool NeedKill;
    /// <summary>Two pawns of one colour on a square bind into a joint (Master).</summary>
    public readonly bool CanMakeJoint;
    public readonly int Players;
    /// <summary>Seat of each participant counted from participant 0's seat, 0..3.</summary>
    public readonly int[] Seat;

    private readonly int[] _pos;
    private readonly int[] _partner;
    private readonly bool[] _main;
    public readonly bool[] CanEnterHome;
    /// <summary>Participants still playing (not finished, not departed); only the stalemate check reads it.</summary>
    public readonly bool[] Playing;
    private readonly PawnList[] _squares;
    private readonly int[] _scratch = new int[16];

    public LudoBoard(MyGameMode mode, int players, int[]? seats = null, bool? needKill = null)
    {
        if (players < 1 || players > 4) throw new ArgumentOutOfRangeException(nameof(players));
        Mode = mode;
        NeedKill = needKill ?? mode != MyGameMode.Classic;
        CanMakeJoint = mode == MyGameMode.Master;
        Players = players;
        Seat = seats ?? DefaultSeats(players);
        if (Seat.Length != players || Seat.Distinct().Count() != players || Seat.Any(s => s < 0 || s > 3))
            throw new ArgumentException("every participant needs its own seat 0..3", nameof(seats));
        int n = players * PawnsPerPlayer;
        _pos = new int[n]; _partner = new int[n]; _main = new bool[n];
        Array.Fill(_pos, -1); Array.Fill(_partner, -1);
        CanEnterHome = new bool[players];
        Playing = Enumerable.Repeat(true, players).ToArray();
        _squares = new PawnList[SquareCount];
        for (int i = 0; i < SquareCount; i++) _squares[i] = new PawnList(n);
    }

    /// <summary>Two participants sit opposite each other; three or four in turn order.</summary>
    public static int[] DefaultSeats(int players) => players == 2 ? new[] { 0, 2 } : Enumerable.Range(0, players).ToArray();

    public int PawnCount => _pos.Length;
    public static int PawnId(int player, int index) => player * PawnsPerPlayer + index;
    public static int OwnerOf(int pawn) => pawn / PawnsPerPlayer;
    public static int IndexOf(int pawn) => pawn % PawnsPerPlayer;

    public int Position(int pawn) => _pos[pawn];
    public bool IsOnBoard(int pawn) => _pos[pawn] >= 0;
    public int Partner(int pawn) => _partner[pawn];
    public bool InJoint(int pawn) => _partner[pawn] >= 0;
    public bool IsMainInJoint(int pawn) => _partner[pawn] >= 0 && _main[pawn];
    public IReadOnlyList<int> PawnsOn(int square) => _squares[square];
    public int FinishedPawns(int player)
    {
        int c = 0;
        for (int k = 0; k < PawnsPerPlayer; k++) if (_pos[PawnId(player, k)] == HomeIndex) c++;
        return c;
    }

    /// <summary>The square of a participant's path index (0..56).</summary>
    public int SquareOf(int player, int pathIndex)
    {
        if (pathIndex <= HomeStretchStart - 1) return (BoardTopology.SeatStride * Seat[player] + pathIndex) % TrackSquares;
        return TrackSquares + Seat[player] * 6 + (pathIndex - HomeStretchStart);
    }

    /// <summary>Start squares, the star squares 8 after them, and every home square. The home square
    /// has to be safe: in Master the second pawn home would otherwise form a joint there, which
    /// blocks that colour's last pawns for ever.</summary>
    public static bool IsProtected(int square) =>
        square < TrackSquares
            ? square % BoardTopology.SeatStride == 0 || square % BoardTopology.SeatStride == BoardTopology.StarOffset
            : (square - TrackSquares) % 6 == 5;

    // ---- legality -------------------------------------------------------------------------------

    /// <summary>Whether the pawn may move by the throw. The log receives the checker's trace lines.</summary>
    public bool CanMove(int pawn, int steps, Action<string>? log = null)
    {
        int pos = _pos[pawn];
        if (pos < 0) return steps == 6;
        int distance;
        if (_partner[pawn] >= 0)
        {
            if (steps % 2 != 0) return false;
            distance = steps / 2;
        }
        else distance = steps;
        int owner = OwnerOf(pawn);
        int t = pos + distance;
        if (t < PathLength)
        {
            var dest = _squares[SquareOf(owner, t)];
            log?.Invoke("pawns count on destination: " + dest.Count);
            if (dest.Count == 2 && _partner[dest[0]] >= 0)
            {
                log?.Invoke("im inside");
                if (_partner[pawn] >= 0 && OwnerOf(dest[0]) != owner)
                {
                    log?.Invoke("return true");
                    return true;
                }
                return false;
            }
        }
        for (int i = pos + 1; i <= t && i < PathLength; i++)
        {
            var sq = _squares[SquareOf(owner, i)];
            log?.Invoke("check count: " + sq.Count);
            if (sq.Count >= 2)
            {
                log?.Invoke("more than 1");
                if (_partner[sq[0]] >= 0) { log?.Invoke("blockade"); return false; }
            }
        }
        if (pos == HomeIndex || t > HomeIndex) return false;
        if (t < HomeStretchStart) return true;
        return !NeedKill || CanEnterHome[owner];
    }

    /// <summary>Whether any pawn of a player may move by the throw.</summary>
    public bool AnyMovable(int player, int steps)
    {
        for (int k = 0; k < PawnsPerPlayer; k++) if (CanMove(PawnId(player, k), steps)) return true;
        return false;
    }

    /// <summary>
    /// True when no pawn of any participant still playing could move with any throw from 1 to 6.
    /// With a capture still needed, such a board can never change again; the turn controller then
    /// lifts the capture rule so the match can end.
    /// </summary>
    public bool IsStalemate()
    {
        for (int p = 0; p < Players; p++)
        {
            if (!Playing[p]) continue;
            for (int s = 1; s <= 6; s++) if (AnyMovable(p, s)) return false;
        }
        return true;
    }

    /// <summary>Every participant may enter the home stretch from now on.</summary>
    public void LiftCaptureRule()
    {
        for (int p = 0; p < Players; p++) CanEnterHome[p] = true;
    }

    // ---- moves ----------------------------------------------------------------------------------

    /// <summary>
    /// Moves a pawn by the throw (a joint by half of it, partner first) and applies the arrival
    /// rules: captures, joints forming and splitting, arriving home. The caller has checked
    /// legality (a move replayed from another device is trusted like the original).
    /// </summary>
    public MoveResult Move(int pawn, int steps, MoveResult? into = null)
    {
        var r = into ?? new MoveResult();
        r.Reset();
        int owner = OwnerOf(pawn);
        r.From = _pos[pawn];
        if (r.From < 0)
        {
            r.LeftYard = true;
            r.Movers.Add(pawn);
            r.To = 0;
            _pos[pawn] = 0;
            r.Distance = 0;
        }
        else
        {
            int partner = _partner[pawn];
            r.Distance = partner >= 0 ? steps / 2 : steps;
            r.To = Math.Min(r.From + r.Distance, HomeIndex);
            var from = _squares[SquareOf(owner, r.From)];
            if (partner >= 0)
            {
                from.Remove(partner);
                r.Movers.Add(partner);
                _pos[partner] = r.To;
            }
            from.Remove(pawn);
            r.Movers.Add(pawn);
            _pos[pawn] = r.To;
        }
        int sqId = SquareOf(owner, r.To);
        r.Square = sqId;
        var sq = _squares[sqId];
        foreach (var m in r.Movers) sq.Add(m);
        bool moverInJoint = _partner[pawn] >= 0;

        if (IsProtected(sqId))
        {
            if (moverInJoint)
            {
                int partner = _partner[pawn];
                _partner[pawn] = -1; _partner[partner] = -1; _main[pawn] = false; _main[partner] = false;
                r.JointDissolved = true;
            }
        }
        else
        {
            // The others, most recently arrived first; a capture shortens the list as it goes.
            int n = 0;
            for (int i = sq.Count - 1; i >= 0; i--)
            {
                int o = sq[i];
                if (r.Movers.Contains(o)) continue;
                _scratch[n++] = o;
            }
            for (int i = 0; i < n; i++)
            {
                int o = _scratch[i];
                if (_pos[o] < 0 || !sq.Contains(o)) continue;
                int oOwner = OwnerOf(o);
                if (oOwner == owner)
                {
                    // Only two free pawns bind: a pawn already in a joint keeps its partner.
                    if (CanMakeJoint && _partner[pawn] < 0 && _partner[o] < 0)
                    {
                        _partner[pawn] = o; _main[pawn] = true;
                        _partner[o] = pawn; _main[o] = false;
                        r.JointWith = o;
                    }
                    continue;
                }
                int count = 0;
                foreach (var x in sq) if (OwnerOf(x) == oOwner) count++;
                if (count == 1 || CanMakeJoint)
                {
                    CanEnterHome[owner] = true;
                    SendHome(o, r.Captured);
                }
            }
        }
        if (r.To == HomeIndex) r.ArrivedHome = r.Movers.Count;
        return r;
    }

    /// <summary>Sends a pawn back to its yard, and its joint partner with it.</summary>
    public void SendHome(int pawn, List<int>? sent = null)
    {
        if (_pos[pawn] >= 0) _squares[SquareOf(OwnerOf(pawn), _pos[pawn])].Remove(pawn);
        _pos[pawn] = -1;
        sent?.Add(pawn);
        int partner = _partner[pawn];
        _partner[pawn] = -1; _main[pawn] = false;
        if (partner >= 0)
        {
            _partner[partner] = -1; _main[partner] = false;
            if (_pos[partner] >= 0) _squares[SquareOf(OwnerOf(partner), _pos[partner])].Remove(partner);
            _pos[partner] = -1;
            sent?.Add(partner);
        }
    }

    // ---- bots -----------------------------------------------------------------------------------

    /// <summary>The bots' fixed score of moving a pawn by the throw; asked only of legal moves.</summary>
    public int MoveScore(int pawn, int steps)
    {
        int pos = _pos[pawn];
        if (pos < 0) return steps == 6 ? 300 : 0;
        int owner = OwnerOf(pawn);
        if (Mode == MyGameMode.Quick && CanEnterHome[owner]) return 500;
        int t = pos + (_partner[pawn] >= 0 ? steps / 2 : steps);
        if (t == HomeIndex) return 1000;
        if (t > HomeIndex) return int.MinValue; // never asked of a legal move
        int here = SquareOf(owner, pos), there = SquareOf(owner, t);
        if (!IsProtected(here) && IsProtected(there)) return 400;
        var dest = _squares[there];
        bool own = false, other = false;
        foreach (var x in dest)
        {
            if (x == pawn || x == _partner[pawn]) continue;
            if (OwnerOf(x) == owner) own = true; else other = true;
        }
        if (own) return 700;
        if (other) return 500;
        if (IsProtected(here)) return -100;
        return 0;
    }

    /// <summary>The first of the movable pawns with the strictly highest score.</summary>
    public int ChooseBotPawn(IReadOnlyList<int> movable, int steps)
    {
        int best = -1, bestScore = int.MinValue;
        bool first = true;
        for (int i = 0; i < movable.Count; i++)
        {
            int p = movable[i];
            int s = MoveScore(p, steps);
            if (first || s > bestScore) { best = p; bestScore = s; first = false; }
        }
        return best;
    }

    // ---- lockstep -------------------------------------------------------------------------------

    /// <summary>A hash of everything the rules read (FNV-1a, stable across processes and devices).</summary>
    public ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) { unchecked { h ^= (uint)v; h *= 1099511628211UL; } }
        Mix((int)Mode); Mix(NeedKill ? 1 : 0); Mix(Players);
        for (int i = 0; i < _pos.Length; i++) { Mix(_pos[i]); Mix(_partner[i]); Mix(_main[i] ? 1 : 0); }
        for (int p = 0; p < Players; p++) { Mix(Seat[p]); Mix(CanEnterHome[p] ? 1 : 0); }
        for (int s = 0; s < SquareCount; s++)
        {
            var sq = _squares[s];
            if (sq.Count == 0) continue;
            Mix(1000 + s);
            foreach (var x in sq) Mix(x);
        }
        return h;
    }

    /// <summary>Makes this board the same as other (same mode, participants and seats), without allocating.</summary>
    public void CopyFrom(LudoBoard other)
    {
        if (other.Players != Players || other.Mode != Mode || other.NeedKill != NeedKill) throw new ArgumentException("boards of different matches", nameof(other));
        Array.Copy(other._pos, _pos, _pos.Length);
        Array.Copy(other._partner, _partner, _partner.Length);
        Array.Copy(other._main, _main, _main.Length);
        Array.Copy(other.CanEnterHome, CanEnterHome, Players);
        Array.Copy(other.Playing, Playing, Players);
        for (int i = 0; i < SquareCount; i++)
        {
            var d = _squares[i];
            d.CopyFrom(other._squares[i]);
        }
    }

    /// <summary>Keeps what a move by the throw can change (the pawns, who may enter home, who plays,
    /// and the two squares it leaves and reaches) so <see cref="Restore"/> can take it back.</summary>
    internal void SaveForMove(BoardUndo u, int pawn, int steps)
    {
        _pos.CopyTo(u.Pos, 0);
        _partner.CopyTo(u.Partner, 0);
        _main.CopyTo(u.Main, 0);
        CanEnterHome.CopyTo(u.CanEnterHome, 0);
        Playing.CopyTo(u.Playing, 0);
        int owner = OwnerOf(pawn), pos = _pos[pawn];
        if (pos < 0)
        {
            u.From = -1;
            u.To = SquareOf(owner, 0);
        }
        else
        {
            u.From = SquareOf(owner, pos);
            u.To = SquareOf(owner, Math.Min(pos + (_partner[pawn] >= 0 ? steps / 2 : steps), HomeIndex));
            _squares[u.From].SaveTo(u.FromPawns, out u.FromCount);
        }
        _squares[u.To].SaveTo(u.ToPawns, out u.ToCount);
    }

    internal void Restore(BoardUndo u)
    {
        u.Pos.CopyTo(_pos, 0);
        u.Partner.CopyTo(_partner, 0);
        u.Main.CopyTo(_main, 0);
        u.CanEnterHome.CopyTo(CanEnterHome, 0);
        u.Playing.CopyTo(Playing, 0);
        if (u.From >= 0) _squares[u.From].RestoreFrom(u.FromPawns, u.FromCount);
        _squares[u.To].RestoreFrom(u.ToPawns, u.ToCount);
    }

    /// <summary>Places a pawn directly (board set-ups in tests and tools); the pawn is appended to
    /// its square's list. Joints are bound with <see cref="Bind"/>.</summary>
    public void Place(int pawn, int pathIndex)
    {
        if (_pos[pawn] >= 0) _squares[SquareOf(OwnerOf(pawn), _pos[pawn])].Remove(pawn);
        _pos[pawn] = pathIndex;
        if (pathIndex >= 0) _squares[SquareOf(OwnerOf(pawn), pathIndex)].Add(pawn);
    }

    /// <summary>Binds two pawns of one colour on one square into a joint; main is the second.</summary>
    public void Bind(int other, int main)
    {
        if (OwnerOf(other) != OwnerOf(main) || _pos[other] != _pos[main] || _pos[main] < 0)
            throw new InvalidOperationException("a joint is two pawns of one colour on one square");
        _partner[other] = main; _main[other] = false;
        _partner[main] = other; _main[main] = true;
    }
}

/// <summary>A board as it was before one move (see <see cref="LudoBoard.SaveForMove"/>).</summary>
internal sealed class BoardUndo
{
    public readonly int[] Pos, Partner, FromPawns, ToPawns;
    public readonly bool[] Main, CanEnterHome, Playing;
    public int From, To, FromCount, ToCount;

    public BoardUndo(LudoBoard board)
    {
        int n = board.PawnCount;
        Pos = new int[n]; Partner = new int[n]; Main = new bool[n];
        FromPawns = new int[n]; ToPawns = new int[n];
        CanEnterHome = new bool[board.Players]; Playing = new bool[board.Players];
    }
}
