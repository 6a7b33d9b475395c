namespace Brinzo.Rules;

/// <summary>
/// A finished match played again from its steps (<see cref="MatchSteps"/>): the engine stands
/// after any number of them, and the turns, throws and captures of each participant are counted
/// on the way. Going back rebuilds from the start; a match is a few hundred steps.
/// </summary>
public sealed class MatchReplay
{
    private readonly MyGameMode _mode;
    private readonly int _participants, _first;
    private readonly bool? _needKill;
    private readonly List<string> _steps;
    private readonly int[] _mover;        // on turn before each step
    private readonly MoveResult _move = new();

    public TurnEngine Engine { get; private set; }
    /// <summary>Steps played so far.</summary>
    public int At { get; private set; }
    /// <summary>Steps the record holds that the rules take, in order (a damaged tail is cut off).</summary>
    public int Count => _steps.Count;
    /// <summary>Whether every step of the record was taken.</summary>
    public bool Whole { get; }
    public IReadOnlyList<SeatLuck> Luck { get; }
    /// <summary>The last move played (valid until the next step), or null when the last step was no move.</summary>
    public MoveResult? LastMove { get; private set; }
    public int Participants => _participants;

    public MatchReplay(MyGameMode mode, int participants, int first, IReadOnlyList<string> steps, bool? needKill = null)
    {
        _mode = mode; _participants = participants; _first = Math.Clamp(first, 0, Math.Max(0, participants - 1)); _needKill = needKill;
        Engine = Fresh();
        var throws = new int[participants];
        var sixes = new int[participants];
        var made = new int[participants];
        var suffered = new int[participants];
        _steps = new List<string>(steps.Count);
        var mover = new List<int>(steps.Count);
        foreach (var s in steps)
        {
            int who = Engine.Current;
            if (!MatchSteps.Apply(Engine, s, _move)) break;
            _steps.Add(s);
            mover.Add(who);
            if (s[0] == 't')
            {
                throws[who]++;
                if (Engine.LastThrow == 6) sixes[who]++;
            }
            else if (s[0] == 'm')
                foreach (var c in _move.Captured)
                {
                    made[who]++;
                    suffered[c / LudoBoard.PawnsPerPlayer]++;
                }
        }
        Whole = _steps.Count == steps.Count;
        _mover = mover.ToArray();
        Luck = Enumerable.Range(0, participants).Select(p => new SeatLuck(throws[p], sixes[p], made[p], suffered[p])).ToArray();
        At = _steps.Count;
    }

    private TurnEngine Fresh() => new(new LudoBoard(_mode, _participants, null, _needKill), _first);

    /// <summary>Stands the engine after the first k steps.</summary>
    public void Seek(int k)
    {
        k = Math.Clamp(k, 0, _steps.Count);
        if (k < At) { Engine = Fresh(); At = 0; LastMove = null; }
        while (At < k) Step();
    }

    private void Step()
    {
        var s = _steps[At++];
        MatchSteps.Apply(Engine, s, _move);
        LastMove = s[0] == 'm' ? _move : null;
    }

    /// <summary>Who was on turn at step i.</summary>
    public int MoverAt(int i) => _mover[Math.Clamp(i, 0, _mover.Length - 1)];

    /// <summary>Where the turn after the one at step <paramref name="from"/> starts (the end when none).</summary>
    public int NextTurn(int from)
    {
        if (from >= _steps.Count) return _steps.Count;
        int i = from + 1;
        while (i < _steps.Count && !TurnStartsAt(i)) i++;
        return i;
    }

    /// <summary>Where the turn before the one that holds step <paramref name="from"/> starts.</summary>
    public int PreviousTurn(int from)
    {
        int i = Math.Min(from, _steps.Count) - 1;
        while (i > 0 && !TurnStartsAt(i)) i--;
        return Math.Max(0, i);
    }

    private bool TurnStartsAt(int i) => i == 0 || _mover[i] != _mover[i - 1];

    /// <summary>The number of turns up to step k, and in all.</summary>
    public int TurnAt(int k)
    {
        int n = 0;
        for (int i = 0; i < Math.Min(k, _steps.Count); i++) if (TurnStartsAt(i)) n++;
        return n;
    }
}

/// <summary>One participant's dice and captures in a match (or summed over several).</summary>
public sealed record SeatLuck(int Throws, int Sixes, int CapturesMade, int CapturesSuffered)
{
    public double ExpectedSixes => Throws / 6.0;
    public (int Low, int High) Range => DiceLuck.SixesRange(Throws);
    public bool WithinChance => Sixes >= Range.Low && Sixes <= Range.High;

    public static SeatLuck operator +(SeatLuck a, SeatLuck b) =>
        new(a.Throws + b.Throws, a.Sixes + b.Sixes, a.CapturesMade + b.CapturesMade, a.CapturesSuffered + b.CapturesSuffered);

    public static readonly SeatLuck None = new(0, 0, 0, 0);
}

/// <summary>
/// Whether a count of sixes is what fair dice give: the sixes in n throws of a fair die are
/// binomial (n, 1/6), and the count is called within chance when it lies in the two-sided 95%
/// range, the counts outside of which each tail holds at most 2.5% of the chance.
/// </summary>
public static class DiceLuck
{
    public const double TailChance = 0.025;

    /// <summary>The lowest and highest number of sixes in n throws within the 95% range.</summary>
    public static (int Low, int High) SixesRange(int n)
    {
        if (n <= 0) return (0, 0);
        // The probabilities from the log of the first one: (5/6)^n underflows past a few thousand throws.
        double logP = n * Math.Log(5.0 / 6.0), cdf = 0;
        int low = -1, high = n;
        for (int k = 0; k <= n; k++)
        {
            cdf += Math.Exp(logP);
            if (low < 0 && cdf > TailChance) low = k;
            if (1 - cdf <= TailChance) { high = k; break; }
            logP += Math.Log((double)(n - k) / (k + 1)) + Math.Log(1.0 / 5.0);
        }
        return (Math.Max(0, low), high);
    }

    /// <summary>The plain words of a verdict, with the bound it was judged by.</summary>
    public static string Verdict(SeatLuck l)
    {
        if (l.Throws == 0) return "no throws";
        var (lo, hi) = l.Range;
        string what = l.Sixes < lo ? "fewer sixes than chance gives" : l.Sixes > hi ? "more sixes than chance gives" : "within chance";
        return $"{what} (95% range {lo}-{hi})";
    }

    /// <summary>"Sixes 5 of 31 (5.2 expected), within chance (95% range 2-9)".</summary>
    public static string Line(SeatLuck l) =>
        $"Sixes {l.Sixes} of {l.Throws} ({l.ExpectedSixes.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} expected), {Verdict(l)}";
}
