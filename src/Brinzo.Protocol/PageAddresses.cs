namespace Brinzo.Protocol;

/// <summary>The web pages the menu opens (the game's rating page and its privacy policy): the
/// operator sets their addresses in title data.</summary>
public static class PageAddresses
{
    public const string RatePageKey = "RatePageUrl", PrivacyPageKey = "PrivacyPolicyUrl";
    public const int MaxLength = 2000;

    public static readonly string[] Keys = { RatePageKey, PrivacyPageKey };

    /// <summary>The address when the text is an absolute web address with a host, else null: a
    /// player's browser is handed nothing else.</summary>
    public static Uri? WebAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength) return null;
        text = text.Trim();
        if (text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return null;
        return Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && u.Host.Length > 0
            ? u : null;
    }
}
