using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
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
    private readonly byte[] _key;
    private byte[]? _prefix;   // "matchId|seed1|...|seedK|" in UTF-8, once the seeds are fixed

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
        _key = Convert.FromHexString(_seed);
    }

    /// <summary>The seat (index in seat order) of a member; -1 for none.</summary>
    public int SeatOf(string userId)
    {
        for (int i = 0; i < _seats.Count; i++) if (_seats[i] == userId) return i;
        return -1;
    }

    /// <summary>A member's seed from his ready event; only his first, and only before the first throw.</summary>
    public void Offer(string userId, string seed)
    {
        if (_fixed == null && _seats.Contains(userId)) _offered.TryAdd(userId, seed);
    }

    /// <summary>Every member's ready event is in (or the throws began): the devices give the first turn.</summary>
    public bool AllReady => _fixed != null || _seats.All(_offered.ContainsKey);

    public IReadOnlyList<string> MemberSeeds => _fixed ?? _seats.Select(id => _offered.GetValueOrDefault(id, "")).ToArray();

    /// <summary>The next throw of the match and its number.</summary>
    public (int N, int Value) Draw()
    {
        if (_fixed == null)
        {
            _fixed = _seats.Select(id => _offered.GetValueOrDefault(id, "")).ToArray();
            var message = FairDice.Message(MatchId, _fixed, 0);
            _prefix = Encoding.UTF8.GetBytes(message[..^1]);
        }
        int n = Drawn++;
        // FairDice's first round without its allocations; the rare second round goes through it.
        Span<byte> text = stackalloc byte[_prefix!.Length + 11];
        _prefix.CopyTo(text);
        Utf8Formatter.TryFormat(n, text[_prefix.Length..], out int digits);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_key, text[..(_prefix.Length + digits)], mac);
        foreach (var b in mac) if (b < 252) return (n, 1 + b % 6);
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
