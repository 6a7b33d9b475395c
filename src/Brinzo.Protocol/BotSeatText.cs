using System.Globalization;
using System.Text;

namespace Brinzo.Protocol;

/// <summary>
/// Who the bots of a random room are, as the room carries it (room property "bs"): for each of
/// the three opponent slots a guest name, a face number and a dice skin, "name,face,skin" joined
/// by "|". The server draws it once when it creates the room, so every member seats the same
/// bots; the face number is reduced to the built-in pictures by the game.
/// </summary>
public static class BotSeatText
{
    public const int Slots = 3;
    public const int SkinCount = 7;

    public readonly record struct Seat(string Name, int Face, int Skin);

    /// <param name="next">a uniform integer in [min, max)</param>
    public static string Generate(Func<int, int, int> next)
    {
        var sb = new StringBuilder(64);
        for (int i = 0; i < Slots; i++)
        {
            if (i > 0) sb.Append('|');
            sb.Append("Guest").Append(next(100000, 999999).ToString(CultureInfo.InvariantCulture))
              .Append(',').Append(next(0, 1 << 20).ToString(CultureInfo.InvariantCulture))
              .Append(',').Append(next(0, SkinCount).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The seats of the text; null for anything but three well-formed seats (the text
    /// is a room property any member could have been handed).</summary>
    public static Seat[]? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 200) return null;
        var parts = text.Split('|');
        if (parts.Length != Slots) return null;
        var seats = new Seat[Slots];
        for (int i = 0; i < Slots; i++)
        {
            var f = parts[i].Split(',');
            if (f.Length != 3 || f[0].Length is < 1 or > 20 || !f[0].All(char.IsAsciiLetterOrDigit)) return null;
            if (!int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var face)) return null;
            if (!int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var skin) || skin >= SkinCount) return null;
            seats[i] = new Seat(f[0], face, skin);
        }
        return seats;
    }
}
