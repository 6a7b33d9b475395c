using System.Globalization;

namespace Brinzo.Protocol;

/// <summary>
/// A match against bots that the server issued: it draws the bots' script, the first player and
/// a seed the device draws the local player's throws from, and charges the stake. At the end the
/// device sends the local player's choices in order and the server replays them.
/// </summary>
public sealed class StartOfflineMatchRequest
{
    /// <summary>"Classic", "Master" or "Quick".</summary>
    public string? Mode { get; set; }
    /// <summary>2 or 4.</summary>
    public int Players { get; set; }
    public int Stake { get; set; }
}

public sealed class StartOfflineMatchResult
{
    public string MatchId { get; set; } = "";
    /// <summary>The bots' script in the room property's text.</summary>
    public string BotScript { get; set; } = "";
    public int FirstPlayer { get; set; }
    /// <summary>The local player's throws are <see cref="SeededThrows.Of"/> of this seed.</summary>
    public long Seed { get; set; }
    public int Stake { get; set; }
    /// <summary>The balances after the stake was charged.</summary>
    public long Coins { get; set; }
    public int Gems { get; set; }
}

public sealed class FinishOfflineMatchRequest
{
    public string? MatchId { get; set; }
    /// <summary>The local player's throws, moves and turns his timer ended, in order, as the
    /// match trace writes them: "throw P V", "move P I", "pass P".</summary>
    public List<string>? Choices { get; set; }
}

public sealed class FinishOfflineMatchResult
{
    /// <summary>False when the choices do not replay to a placing; nothing is paid then.</summary>
    public bool Accepted { get; set; }
    public string Reason { get; set; } = "";
    /// <summary>The local player's place by the replay (0 when refused).</summary>
    public int Place { get; set; }
    public long Prize { get; set; }
    /// <summary>False for a match that was finished before: nothing was paid this time.</summary>
    public bool Paid { get; set; }
    /// <summary>The server's economy values after it.</summary>
    public Dictionary<string, string> ServerData { get; set; } = new();
}

/// <summary>The local player's throws of an issued match: the k-th throw (0-based) is a die value
/// from the seed, the same on the device and in the server's replay.</summary>
public static class SeededThrows
{
    public static int Of(long seed, int k)
    {
        // SplitMix64 of the seed's k-th step; the modulo bias over 2^64 is negligible.
        ulong z = unchecked((ulong)seed + (ulong)(k + 1) * 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z % 6) + 1;
    }
}

/// <summary>The lines of a choice log.</summary>
public static class ChoiceLog
{
    public static string Throw(int participant, int value) => "throw " + I(participant) + " " + I(value);
    public static string Move(int participant, int pawn) => "move " + I(participant) + " " + I(pawn);
    public static string Pass(int participant) => "pass " + I(participant);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
