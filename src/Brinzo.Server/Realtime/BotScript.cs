using System.Globalization;
using System.Text;

namespace Brinzo.Server.Realtime;

/// <summary>
/// The room properties the server draws itself for a random room: the bots' script ("bt") and
/// the first player ("fp"). Letting the creator write them would let him hand the bots a script
/// without sixes, or always start first.
/// </summary>
public static class BotScript
{
    public const string ModeKey = "m";
    public const string ScriptKey = "bt";
    public const string FirstPlayerKey = "fp";
    public const string PrivateStakeKey = "pc";
    public const int Length = 100;

    /// <summary>100 die values from 1 to 6, ";", then 100 delays drawn from
    /// [max(playerTime / 10, 1.5), playerTime × 0.125] written with a point and at most 7 significant digits.</summary>
    public static string Generate(Random rnd, float playerTime)
    {
        var sb = new StringBuilder(1100);
        for (int i = 0; i < Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(rnd.Next(1, 7).ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(';');
        float low = MathF.Max(playerTime / 10f, 1.5f), high = playerTime * 0.125f;
        for (int i = 0; i < Length; i++)
        {
            if (i > 0) sb.Append(',');
            float d = low + (float)rnd.NextDouble() * (high - low);
            sb.Append(d.ToString("G7", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
