/*
 * Checks the page size and cursor, then has the history store read one page and return the cursor
 * for the next.
 */
using Brinzo.Protocol;

namespace Brinzo.Server.Api;

/// <summary>The caller's finished online matches, a page at a time.</summary>
internal sealed partial class ClientApi
{
    private async Task<object> GetMatchHistory(Call call, GetMatchHistoryRequest r)
    {
        // A size out of range is refused rather than clamped, so zero is an error too.
        if (r.PageSize is < 1 or > MatchHistoryLimits.MaxPageSize)
            throw ApiException.Field(BackendErrorCode.InvalidParams, "PageSize", $"is not between 1 and {MatchHistoryLimits.MaxPageSize}");
        if (r.Cursor is { Length: > 100 }) throw ApiException.Field(BackendErrorCode.InvalidParams, "Cursor", "is too long");
        List<MatchRecord> matches;
        string? next;
        // The store reports an unreadable cursor by FormatException, which becomes a field error
        // instead of a server failure.
        try { (matches, next) = await _history.PageAsync(call.PlayerId, r.Cursor, r.PageSize); }
        catch (FormatException) { throw ApiException.Field(BackendErrorCode.InvalidParams, "Cursor", "is not a cursor of this history"); }
        // Luck is worked out only for the first page, when Cursor is null; later pages carry null.
        return new GetMatchHistoryResult
        {
            Matches = matches, NextCursor = next,
            Luck = r.Cursor == null ? await _history.LuckAsync(call.PlayerId, MatchHistoryLimits.LuckMatches) : null,
        };
    }
}
