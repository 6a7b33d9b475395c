using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinzo.Protocol;

/// <summary>
/// Dice anyone can check afterwards. The room commits to a secret seed (SHA-256 of it) before the
/// first throw; every member adds a seed of his own with his ready event, so the room cannot pick
/// its seed after seeing theirs; throw n is HMAC-SHA256 keyed by the room's seed over
/// "matchId|memberSeed1|...|memberSeedK|n" (UTF-8; seeds as lowercase hex in seat order, n from 0),
/// whose bytes are read in order and the first below 252 gives 1 + byte mod 6 (252 is the largest
/// multiple of 6 a byte holds, so each face is equally likely). Should all 32 bytes be 252 or more,
/// the message is hashed again with "|" and a round counter from 1 appended. The room reveals its
/// seed when the match ends.
/// </summary>
public static class FairDice
{
    public const int SeedBytes = 32;

    public static string NewSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SeedBytes));

    /// <summary>The commitment the room sends before the first throw.</summary>
    public static string Commitment(string roomSeedHex) => Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(roomSeedHex)));

    public static string Message(string matchId, IReadOnlyList<string> memberSeeds, int n) =>
        matchId + "|" + string.Join("|", memberSeeds) + "|" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Throw n of the match, 1..6, with the bytes that decided it (for a printed derivation).</summary>
    public static (int Value, string Hmac, int ByteIndex, int Round) Derive(string roomSeedHex, string matchId, IReadOnlyList<string> memberSeeds, int n)
    {
        var key = Convert.FromHexString(roomSeedHex);
        var message = Message(matchId, memberSeeds, n);
        for (int round = 0; ; round++)
        {
            var text = round == 0 ? message : message + "|" + round.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text));
            for (int i = 0; i < mac.Length; i++)
                if (mac[i] < 252) return (1 + mac[i] % 6, Convert.ToHexStringLower(mac), i, round);
        }
    }

    public static int Throw(string roomSeedHex, string matchId, IReadOnlyList<string> memberSeeds, int n) =>
        Derive(roomSeedHex, matchId, memberSeeds, n).Value;

    /// <summary>What does not match in a finished match's record; empty when every throw checks.</summary>
    public static List<string> Verify(MatchRecord r)
    {
        var problems = new List<string>();
        bool seedReadable = r.RoomSeed is { Length: SeedBytes * 2 } && r.RoomSeed.All(Uri.IsHexDigit);
        if (!seedReadable) { problems.Add("the room's seed was not revealed"); return problems; }
        if (!string.Equals(Commitment(r.RoomSeed!), r.Commitment, StringComparison.OrdinalIgnoreCase))
            problems.Add("the revealed seed does not match the commitment sent at the start");
        for (int i = 0; i < r.Throws.Count; i++)
        {
            var t = r.Throws[i];
            if (t.N != i) { problems.Add($"throw {i} is missing (the record jumps to {t.N})"); break; }
            int expected = Throw(r.RoomSeed!, r.MatchId, r.MemberSeeds, t.N);
            if (expected != t.Value) problems.Add($"throw {t.N} (seat {t.Seat}) was {t.Value}, the seeds give {expected}");
        }
        return problems;
    }
}

/// <summary>A finished online match as a device saw it: enough to check every throw and to play it again.</summary>
public sealed class MatchRecord
{
    public string MatchId { get; set; } = "";
    public string Mode { get; set; } = "";
    public int Participants { get; set; }
    public long FinishedUnixMs { get; set; }
    /// <summary>SHA-256 of the room's seed, hex, as sent before the first throw.</summary>
    public string Commitment { get; set; } = "";
    /// <summary>The room's seed, hex, revealed at the end.</summary>
    public string? RoomSeed { get; set; }
    /// <summary>The members' seeds, hex, in seat order.</summary>
    public List<string> MemberSeeds { get; set; } = new();
    public List<RecordedThrow> Throws { get; set; } = new();
    /// <summary>Pawn moves in order: "seat pawn".</summary>
    public List<string> Moves { get; set; } = new();
    /// <summary>Participant indices in finishing order.</summary>
    public List<int> Placings { get; set; } = new();
    /// <summary>"online" for a match the room dealt, "practice" for one against bots on this device.</summary>
    public string Kind { get; set; } = "online";
    public int FirstPlayer { get; set; }
    /// <summary>Every change of the board in order, as the rules' step texts: enough to play the match again.</summary>
    public List<string> Steps { get; set; } = new();
    /// <summary>The participants in the match's order (humans by id, then the bots).</summary>
    public List<RecordedPlayer> Players { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    private static readonly JsonSerializerOptions Compact = new(Options) { WriteIndented = false };
    /// <summary>Without indentation, as a database keeps it.</summary>
    public string ToCompactJson() => JsonSerializer.Serialize(this, Compact);

    /// <summary>Null for a file that is not a match record.</summary>
    public static MatchRecord? FromJson(string json)
    {
        try { return JsonSerializer.Deserialize<MatchRecord>(json, Options) is { MatchId.Length: > 0 } r ? r : null; }
        catch (JsonException) { return null; }
    }
}

public sealed record RecordedThrow(int N, int Seat, int Value);

/// <summary>A participant of a recorded match: who he was, his picture (a built-in avatar's index,
/// or a picture address), and what the match did to his coins (the ledger's figure; bots have none).</summary>
public sealed class RecordedPlayer
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public int Avatar { get; set; }
    public string? PictureUrl { get; set; }
    public bool Bot { get; set; }
    public long Coins { get; set; }
}
