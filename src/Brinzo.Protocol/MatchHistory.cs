namespace Brinzo.Protocol;

/// <summary>A page of the caller's finished online matches, newest first.</summary>
public sealed class GetMatchHistoryRequest
{
    /// <summary>The <see cref="GetMatchHistoryResult.NextCursor"/> of the page before; null for the first page.</summary>
    public string? Cursor { get; set; }
    /// <summary>1 to <see cref="MatchHistoryLimits.MaxPageSize"/>.</summary>
    public int PageSize { get; set; } = MatchHistoryLimits.DefaultPageSize;
}

public sealed class GetMatchHistoryResult
{
    /// <summary>Each match's whole record: the device checks its dice and plays it again itself.</summary>
    public List<MatchRecord> Matches { get; set; } = new();
    /// <summary>Null on the last page.</summary>
    public string? NextCursor { get; set; }
    /// <summary>The caller's dice and captures over his last <see cref="MatchHistoryLimits.LuckMatches"/> matches (first page only).</summary>
    public LuckFigures? Luck { get; set; }
}

/// <summary>Sums of one player's dice and captures over a number of matches.</summary>
public sealed class LuckFigures
{
    public int Matches { get; set; }
    public int Throws { get; set; }
    public int Sixes { get; set; }
    public int CapturesMade { get; set; }
    public int CapturesSuffered { get; set; }
}

public static class MatchHistoryLimits
{
    public const int DefaultPageSize = 10;
    public const int MaxPageSize = 50;
    public const int LuckMatches = 100;
}
