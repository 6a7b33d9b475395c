using System.Globalization;
using System.Text;

namespace Brinzo.Protocol;

/// <summary>
/// The text of a bot script as rooms carry it: 100 die values from 1 to 6, ";", then 100 delays
/// drawn from [max(playerTime / 10, 1.5), playerTime × 0.125], written with a point and at most
/// 7 significant digits. Drawn by a device for its practice matches, and by the server for random
/// rooms in the form of <see cref="ForRoom"/>; read with <see cref="TryParse"/> by every reader (the
/// device's bots, the room's referee), so a script one of them refuses is refused by all.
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

    /// <summary>Every die value of a room's script: the room draws each bot throw as its turn comes,
    /// so its script times the bots and says nothing of a throw.</summary>
    public const int RoomFiller = 1;

    /// <summary>A room's script: the delays drawn, each die value <see cref="RoomFiller"/>.</summary>
    public static string ForRoom(Func<double> unit, float playerTime) => Generate(() => RoomFiller, unit, playerTime);

    /// <summary>
    /// Reads a bot script. The text comes from a room property, a stored match or a file, so
    /// anything that would leave the bots without a value to read (an empty list, lists of
    /// different lengths, a die value outside 1..6, a negative or non-finite delay) is refused whole.
    /// </summary>
    public static bool TryParse(string? script, out List<int> dice, out List<float> delays, out string error)
    {
        dice = new List<int>(); delays = new List<float>(); error = "";
        if (string.IsNullOrWhiteSpace(script)) { error = "the bot script is empty"; return false; }
        var parts = script.Trim().Split(';');
        if (parts.Length != 2) { error = "a bot script holds two lists separated by ';'"; return false; }
        foreach (var piece in parts[0].Split(','))
        {
            if (!int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 1 || v > 6)
            { error = $"die value '{Clip(piece)}' is not a number from 1 to 6"; return false; }
            dice.Add(v);
        }
        foreach (var piece in parts[1].Split(','))
        {
            if (!float.TryParse(piece.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d < 0 || d > 3600)
            { error = $"delay '{Clip(piece)}' is not a number of seconds"; return false; }
            delays.Add(d);
        }
        if (dice.Count != delays.Count) { error = $"{dice.Count} die values but {delays.Count} delays"; return false; }
        return true;
    }

    private static string Clip(string s) => s.Length > 20 ? s[..20] + "..." : s;
}
