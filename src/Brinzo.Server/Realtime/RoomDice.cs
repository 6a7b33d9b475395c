using Brinzo.Protocol;

namespace Brinzo.Server.Realtime;

/// <summary>
/// The dice of one match in a room: a seed drawn when the match starts, whose commitment goes out
/// before any member's seed can come in, the members' seeds as their ready events bring them, and
/// throw n drawn from all of them (see <see cref="FairDice"/>). The members' seeds are fixed at the
/// first throw: a seed sent after it would let its sender steer the throws still to come.
/// </summary>
public sealed class RoomDice
{
    private readonly string _seed = FairDice.NewSeed();
    private readonly Dictionary<string, string> _offered = new();
    private readonly IReadOnlyList<string> _seats;
    private string[]? _fixed;

    public string MatchId { get; }
    public string Commitment { get; }
    /// <summary>Throws drawn so far.</summary>
    public int Drawn { get; private set; }
    public bool Revealed { get; private set; }

    /// <param name="seats">the humans' ids in seat order</param>
    public RoomDice(string matchId, IReadOnlyList<string> seats)
    {
        MatchId = matchId;
        _seats = seats;
        Commitment = FairDice.Commitment(_seed);
    }

    /// <summary>A member's seed from his ready event; only his first, and only before the first throw.</summary>
    public void Offer(string userId, string seed)
    {
        if (_fixed == null && _seats.Contains(userId)) _offered.TryAdd(userId, seed);
    }

    public IReadOnlyList<string> MemberSeeds => _fixed ?? _seats.Select(id => _offered.GetValueOrDefault(id, "")).ToArray();

    /// <summary>The next throw of the match and its number.</summary>
    public (int N, int Value) Draw()
    {
        _fixed ??= _seats.Select(id => _offered.GetValueOrDefault(id, "")).ToArray();
        int n = Drawn++;
        return (n, FairDice.Throw(_seed, MatchId, _fixed, n));
    }

    public DiceCommitment CommitMessage => new(MatchId, Commitment);

    /// <summary>The seed, once the match is over: every throw it gives has been made.</summary>
    public DiceReveal Reveal()
    {
        Revealed = true;
        return new DiceReveal(_seed, MemberSeeds.ToArray());
    }
}
