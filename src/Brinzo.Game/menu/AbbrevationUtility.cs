using System.Globalization;

namespace Brinzo.Game.Menu;

/// <summary>
/// The game's number texts: balances shortened with K, M and B, and every other amount written
/// whole with a blank between thousands ("5 000"), so one format is seen everywhere.
/// </summary>
public static class AbbrevationUtility
{
    private static readonly SortedDictionary<long, string> Abbreviations = new()
    {
        [1000] = "K",
        [1000000] = "M",
        [1000000000] = "B",
    };
    private static readonly KeyValuePair<long, string>[] Descending = Abbreviations.Reverse().ToArray();

    private static readonly NumberFormatInfo Grouped = new() { NumberGroupSeparator = " ", NumberDecimalSeparator = ".", NegativeSign = "-" };

    /// <summary>1000 → 1K, 1500 → 1.5K, 999 → 999, −2000 → −2K. The quotient is taken in single
    /// precision and rounded to one decimal, midpoints to even, so 1050 reads 1K.</summary>
    public static string AbbreviateNumber(float number)
    {
        foreach (var (threshold, suffix) in Descending)
        {
            if (MathF.Abs(number) < threshold) continue;
            float quotient = number / threshold;
            double rounded = Math.Round((double)quotient, 1, MidpointRounding.ToEven);
            return rounded.ToString(CultureInfo.InvariantCulture) + suffix;
        }
        return number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A whole amount with a blank between thousands: 5000 → "5 000".</summary>
    public static string FormatNumber(long value) => value.ToString("#,0", Grouped);

    /// <summary>A coin balance as the balance labels show it.</summary>
    public static string Coins(long coins) => coins == 0 ? "0" : AbbreviateNumber(coins);

    /// <summary>A gem count as the gem label shows it: "0,0" with blanks (1500 → 1 500, 7 → 07).</summary>
    public static string Gems(int gems) =>
        gems == 0 ? "0" : gems.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
