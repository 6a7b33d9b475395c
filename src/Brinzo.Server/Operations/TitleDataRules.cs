using System.Globalization;
using System.Text.RegularExpressions;
using Brinzo.Protocol;

namespace Brinzo.Server.Operations;

/// <summary>What an operator may write into title data: a plain key, a bounded text, and for the
/// keys the game and the server read as numbers a whole number in the range they make sense in
/// (the game skips the rest of the contest keys when one of them does not parse), and for the
/// pages the menu opens a web address.</summary>
public static partial class TitleDataRules
{
    public const int MaxValueLength = 10_000;

    private static readonly Dictionary<string, (int Min, int Max)> Numbers = new(StringComparer.Ordinal)
    {
        [RewardTables.EndYearKey] = (2000, 9998),
        [RewardTables.EndMonthKey] = (1, 12),
        [RewardTables.EndDateKey] = (1, 31),
        [RewardTables.EntryFeeKey] = (0, 1_000_000),
        [RewardTables.WheelTurnCostKey] = (0, 1_000_000),
        [EconomyTables.HouseOffersPerDayKey] = (0, 1_000),
    };

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,63}$")]
    private static partial Regex KeyRule();

    /// <summary>Why the pair may not be stored, or null when it may.</summary>
    public static string? Problem(string key, string value)
    {
        if (!KeyRule().IsMatch(key)) return "A key is a letter followed by up to 63 letters, digits or underscores.";
        if (value.Length > MaxValueLength) return $"A value has at most {MaxValueLength} characters.";
        foreach (var ch in value)
            if (char.IsControl(ch) && ch is not ('\n' or '\r' or '\t')) return "A value may not hold control characters.";
        if (PageAddresses.Keys.Contains(key) && PageAddresses.WebAddress(value) == null)
            return $"{key} is a web address beginning with https:// or http://.";
        if (Numbers.TryGetValue(key, out var range))
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < range.Min || n > range.Max)
                return $"{key} is a whole number from {range.Min} to {range.Max}.";
        }
        return null;
    }
}
