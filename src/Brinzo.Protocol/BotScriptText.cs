using System.Globalization;
using System.Text;

namespace Brinzo.Protocol;

/// <summary>
/// The text of a bot script as rooms carry it: 100 die values from 1 to 6, ";", then 100 delays
/// drawn from [max(playerTime / 10, 1.5), playerTime × 0.125], written with a point and at most
/// 7 significant digits. Drawn by the server for random rooms and by a device for offline matches.
/// </summary>
public static class BotScriptText
{
    public const int Length = 100;

    /// <param name="dieFrom1To6">a uniform die value 1..6</param>
    /// <param name="unit">a uniform value in [0, 1)</param>
    public static string Generate(Func<int> dieFrom1To6, Func<double> unit, float playerTime)
    {
        var sb = new StringBuilder(1100);
        for (int i = 0; i < Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(dieFrom1To6().ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(';');
        float low = MathF.Max(playerTime / 10f, 1.5f), high = playerTime * 0.125f;
        for (int i = 0; i < Length; i++)
        {
            if (i > 0) sb.Append(',');
            float d = low + (float)unit() * (high - low);
            sb.Append(d.ToString("G7", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
