using System.Globalization;
using System.Text;

namespace Brinzo.Server.Api;

/// <summary>
/// Names other players read (display names, the record's nickname, social profile names): no
/// control or format characters. Format characters include the invisible ones (zero-width space
/// and joiners) and the direction overrides that make one name look like another.
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 50;

    public static bool Printable(string name)
    {
        ReadOnlySpan<char> rest = name;
        while (!rest.IsEmpty)
        {
            // A lone surrogate is no character at all.
            if (Rune.DecodeFromUtf16(rest, out var rune, out int used) != System.Buffers.OperationStatus.Done) return false;
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format) return false;
            rest = rest[used..];
        }
        return true;
    }

    /// <summary>1 to <see cref="MaxLength"/> characters once trimmed, all printable.</summary>
    public static bool IsValid(string name)
    {
        var t = name.Trim();
        return t.Length is >= 1 and <= MaxLength && Printable(t);
    }
}
