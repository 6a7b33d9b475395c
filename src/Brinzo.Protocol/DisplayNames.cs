using System.Globalization;
using System.Text;

namespace Brinzo.Protocol;

/// <summary>
/// Names other players read (display names, the record's nickname, social profile names, room
/// names): no control or format characters. Format characters include the invisible ones
/// (zero-width space and joiners) and the direction overrides that make one name look like another.
/// Names also carry few marks on one letter: a stack of combining accents draws far above and below
/// its line, over whatever the screen shows next to it.
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 50;
    /// <summary>Combining marks one character may carry once composed: pointed Hebrew needs three,
    /// composed Vietnamese one.</summary>
    public const int MaxMarks = 3;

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

    /// <summary>What is wrong with a name, as the end of a sentence naming the field; null when nothing is.</summary>
    public static string? Problem(string name, int maxLength = MaxLength)
    {
        var t = name.Trim();
        if (t.Length < 1 || t.Length > maxLength) return $"must have 1 to {maxLength} characters";
        if (!Printable(t)) return "must not contain control or invisible characters";
        return TooManyMarks(t) ? $"may carry at most {MaxMarks} accents on one letter" : null;
    }

    /// <summary>1 to <see cref="MaxLength"/> characters once trimmed, all printable, few marks on a letter.</summary>
    public static bool IsValid(string name) => Problem(name) is null;

    private static bool TooManyMarks(string printable)
    {
        // Composed first, so a letter with its usual accent counts as the one character it is.
        int run = int.MaxValue - MaxMarks;   // a mark with no letter before it is too many
        foreach (var rune in printable.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            bool mark = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            run = mark ? run + 1 : 0;
            if (run > MaxMarks) return true;
        }
        return false;
    }
}
