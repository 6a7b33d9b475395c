using System.Globalization;
using Brinzo.Game.Art;

namespace Brinzo.Game.Account;

/// <summary>
/// What the waiting room shows of another player, read from his public record. Every field has
/// a fallback, so a record that is missing, damaged or written by a stranger still fills the slot.
/// </summary>
public sealed record OpponentProfile(string Name, int AvatarIndex, int Dice, string? PictureUrl)
{
    public const string FallbackName = "Guest857643";

    /// <summary>Keys of a player's record that hold numbers.</summary>
    public static readonly string[] NumericKeys =
    {
        MyPlayerData.CoinsKey, MyPlayerData.GemsKey, MyPlayerData.TotalEarningsKey, MyPlayerData.GamesPlayedKey,
        MyPlayerData.TwoPlayerWinsKey, MyPlayerData.FourPlayerWinsKey, MyPlayerData.EquippedDiceKey,
    };

    public static OpponentProfile FromRecord(IReadOnlyDictionary<string, string>? record)
    {
        record ??= new Dictionary<string, string>();
        var name = record.TryGetValue(MyPlayerData.PlayerName, out var n) && !string.IsNullOrWhiteSpace(n) ? n : FallbackName;
        if (record.TryGetValue(MyPlayerData.AvatarIndexKey, out var av) && av == "fb")
        {
            // The profile picture stands in for the dice skin as well.
            var url = record.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var u) && !string.IsNullOrWhiteSpace(u) ? u : null;
            return new OpponentProfile(name, 0, 0, url);
        }
        return new OpponentProfile(name, Index(av, AvatarArt.Count), Index(record.GetValueOrDefault(MyPlayerData.EquippedDiceKey), DiceArt.SkinCount), null);
    }

    private static int Index(string? s, int count) =>
        s != null && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 0 && v < count ? v : 0;

    /// <summary>A copy of another player's record in which every numeric key holds a number
    /// (missing or malformed ones read 0), so his info window cannot fail.</summary>
    public static Dictionary<string, string> SafeRecord(IReadOnlyDictionary<string, string>? record)
    {
        var map = record == null ? new Dictionary<string, string>() : new Dictionary<string, string>(record);
        foreach (var key in NumericKeys)
            if (!map.TryGetValue(key, out var v) || !long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                map[key] = "0";
        return map;
    }
}
