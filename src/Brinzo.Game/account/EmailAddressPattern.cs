using System.Text.RegularExpressions;

namespace Brinzo.Game.Account;

/// <summary>The address rule of the registration dialog: the pattern must match the whole text,
/// case-sensitively.</summary>
public static partial class EmailAddressPattern
{
    public const string Pattern =
        @"^(?("")("".+?(?<!\\)""@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$";

    [GeneratedRegex(Pattern, RegexOptions.None, matchTimeoutMilliseconds: 250)]
    private static partial Regex Regex();

    public static bool IsValid(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 320) return false;
        try
        {
            var m = Regex().Match(address);
            // '$' also matches before a final line break; the whole text must be the address.
            return m.Success && m.Index == 0 && m.Length == address.Length;
        }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
