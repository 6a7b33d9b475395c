/*
 * Answers the client's calls about player records, display names, statistics, leaderboards and
 * title data. Each handler checks its request first and throws an ApiException on bad input, so a
 * refused call has written nothing. Reads and simple writes then go to _data, while a write of
 * player data passes through _economy and a posted win count is compared with _rewards. The caller
 * is known by call.PlayerId: reads may name another player, but the writes here store under the
 * caller's own id. The leaderboard handlers share one page reader and number the rows themselves,
 * counting from 0.
 */
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>User data, display names, statistics, leaderboards and title data.</summary>
internal sealed partial class ClientApi
{
    // Room for any social network name, which becomes the display name at a social login.
    public const int MaxDisplayNameLength = DisplayNames.MaxLength;
    public const int MaxStatisticNameLength = 50;
    /// <summary>
    /// Inclusive, and a larger request is refused, not cut down to this.
    /// </summary>
    public const int MaxLeaderboardResults = 100;


    private async Task<object> GetUserData(Call call, GetUserDataRequest r)
    {
        // An absent or empty id means the caller. Only another player's id needs the existence
        // check, which turns an unknown id into AccountNotFound instead of an empty result.
        var who = string.IsNullOrEmpty(r.PlayFabId) ? call.PlayerId : r.PlayFabId;
        var own = who == call.PlayerId;
        if (!own && !await _data.PlayerExistsAsync(who)) throw ApiException.Field(BackendErrorCode.AccountNotFound, "PlayFabId", "has no account");
        // Null stands for no filter, so an empty key list returns every visible record just as an
        // absent one does. Keys match by exact case, and a requested key with no visible record is
        // simply missing from the result.
        var keys = r.Keys is { Count: > 0 } ? new HashSet<string>(r.Keys, StringComparer.Ordinal) : null;
        // Another player sees only what its owner made public.
        var (rows, version) = await _data.UserDataAsync(who, publicOnly: !own);
        var result = new GetUserDataResult { PlayFabId = who, DataVersion = version };
        foreach (var (key, record) in rows)
            if (keys is null || keys.Contains(key)) result.Data[key] = record;
        return result;
    }

    private async Task<object> UpdateUserData(Call call, UpdateUserDataRequest r)
    {
        OwnOnly(call, r.PlayFabId);
        var data = WithoutServerOwnedKeys(r.Data);
        var remove = (r.KeysToRemove ?? new List<string>()).Where(k => !RewardStore.ServerOwnedKeys.Contains(k)).ToList();
        // Nothing is left to write, for one of two reasons. A request that was empty from the
        // start is an error; one whose keys were all server-owned succeeds with the current
        // version. With a single server-owned key in Data, data.Count is 0 but r.Data.Count is 1,
        // so the call returns without a write.
        if (data.Count == 0 && remove.Count == 0)
        {
            if ((r.Data?.Count ?? 0) + (r.KeysToRemove?.Count ?? 0) == 0) throw ApiException.Missing("Data");
            return new UpdateUserDataResult { DataVersion = await DataVersionAsync(call.PlayerId) };
        }
        // One permission covers the whole write. Leaving it out means private, and unknown text is
        // refused, so a misspelling can't quietly decide who sees the data.
        bool isPublic = r.Permission switch
        {
            null => false,
            _ when r.Permission.Equals(UserDataPermission.Private, StringComparison.OrdinalIgnoreCase) => false,
            _ when r.Permission.Equals(UserDataPermission.Public, StringComparison.OrdinalIgnoreCase) => true,
            _ => throw ApiException.Field(BackendErrorCode.InvalidParams, "Permission", "must be Public or Private"),
        };
        // Keys to remove must pass the same test as keys to store, so one bad name in either list
        // refuses the whole request.
        foreach (var key in data.Keys.Concat(remove))
            if (string.IsNullOrEmpty(key) || key.Length > _settings.MaxUserDataKeyLength || key.Any(char.IsControl))
                throw ApiException.Field(BackendErrorCode.InvalidParams, "Data", $"keys must have 1 to {_settings.MaxUserDataKeyLength} printable characters");
        foreach (var value in data.Values)
            if (value is not null && value.Length > _settings.MaxUserDataValueLength)
                throw ApiException.Field(BackendErrorCode.DataLimitExceeded, "Data", $"values may have at most {_settings.MaxUserDataValueLength} characters");
        // The nickname in the record is shown to other players as a display name is.
        if (data.TryGetValue(RecordKeys.PlayerName, out var nickname) && nickname is not null && DisplayNames.Problem(nickname) is { } nameProblem)
            throw ApiException.Field(BackendErrorCode.InvalidParams, "Data", $"{RecordKeys.PlayerName} {nameProblem}");

        // The economy keys of the write are claims the ledger judges; the rest is stored as sent.
        var written = await _economy.UpdateUserDataAsync(call.PlayerId, data, remove, isPublic, _settings.MaxUserDataKeys)
            ?? throw ApiException.Field(BackendErrorCode.DataLimitExceeded, "Data", $"a player may keep at most {_settings.MaxUserDataKeys} keys");
        // A null result was already turned into the key limit error, so the write was answered
        // here. ServerValues is set only when a claim was refused, and it carries the server's
        // values back to the client.
        return new UpdateUserDataResult { DataVersion = written.Version, ClaimRefused = written.ServerValues != null, ServerData = written.ServerValues };
    }

    /// <summary>
    /// Only the version is wanted, for a reply to a call that wrote nothing; the rows read with it
    /// are dropped.
    /// </summary>
    private async Task<long> DataVersionAsync(string player) => (await _data.UserDataAsync(player, true)).Version;

    /// <summary>The contest entry and the last free spin are the server's to write (JoinContest,
    /// SpinWheel); a client's copy of them in a write is dropped, the rest of the write stands.</summary>
    private static Dictionary<string, string?> WithoutServerOwnedKeys(Dictionary<string, string?>? data)
    {
        // Copies instead of removing from the request's dictionary, because UpdateUserData later
        // counts r.Data to tell an empty request from a fully dropped one.
        var kept = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (data != null)
            foreach (var (k, v) in data)
                if (!RewardStore.ServerOwnedKeys.Contains(k)) kept[k] = v;
        return kept;
    }

    private async Task<object> UpdateUserTitleDisplayName(Call call, UpdateUserTitleDisplayNameRequest r)
    {
        if (string.IsNullOrWhiteSpace(r.DisplayName)) throw ApiException.Missing("DisplayName");
        if (DisplayNames.Problem(r.DisplayName) is { } problem)
            throw ApiException.Field(BackendErrorCode.InvalidParams, "DisplayName", problem);
        // The check above ran on the text as sent, outer spaces included. The trimmed name is what
        // gets stored and returned, so " Ann " comes back as "Ann".
        var name = r.DisplayName.Trim();
        await _data.SetDisplayNameAsync(call.PlayerId, name);
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    /// <summary>
    /// Returns the name unchanged, neither trimmed nor case-folded. The field parameter only sets
    /// which request field the error names. A blank name counts as missing, while one of 51
    /// characters or with a non-ASCII letter is an invalid statistic.
    /// </summary>
    private static string StatisticName(string? name, string field = "StatisticName")
    {
        if (string.IsNullOrWhiteSpace(name)) throw ApiException.Missing(field);
        if (name.Length > MaxStatisticNameLength || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ' '))
            throw ApiException.Field(BackendErrorCode.InvalidStatistic, field, $"must have 1 to {MaxStatisticNameLength} letters, digits, '_', '-', '.' or spaces");
        return name;
    }

    private async Task<object> UpdatePlayerStatistics(Call call, UpdatePlayerStatisticsRequest r)
    {
        OwnOnly(call, r.PlayFabId);
        if (r.Statistics is not { Count: > 0 }) throw ApiException.Missing("Statistics");
        if (r.Statistics.Count > 25) throw ApiException.Field(BackendErrorCode.InvalidParams, "Statistics", "may hold at most 25 updates per call");
        // ToList runs the name check on all entries now, before anything is stored. A null entry
        // yields a null name, which throws before s!.Value is evaluated.
        var updates = r.Statistics.Select(s => (Name: StatisticName(s?.StatisticName, "Statistics.StatisticName"), s!.Value)).ToList();
        // "Wins" are the contest wins the server counted from its own placings: a post is taken
        // only as a claim of that count, and a different value changes nothing.
        foreach (var (name, value) in updates)
            if (name == RewardStore.WinsStatistic && value != await _rewards.WinsAsync(call.PlayerId))
                throw new ApiException(BackendErrorCode.WinsNotEarned, "Wins come from the placings the server computed");
        // The batch stands or falls together: one bad name or a wrong win count above keeps the
        // other updates from being stored too.
        await _data.SetStatisticsAsync(call.PlayerId, updates);
        return new EmptyResult();
    }

    private static int ResultCount(int? max)
    {
        // An absent count means 10; 0 and 101 are both errors.
        var n = max ?? 10;
        if (n < 1 || n > MaxLeaderboardResults)
            throw ApiException.Field(BackendErrorCode.InvalidParams, "MaxResultsCount", $"must be 1 to {MaxLeaderboardResults}");
        return n;
    }

    /// <summary>
    /// Leaves Position unset, since only the caller knows which rank the page starts at. A player
    /// without a display name gets an empty string.
    /// </summary>
    private async Task<List<PlayerLeaderboardEntry>> BoardPageAsync(string stat, int start, int count) =>
        (await _data.BoardPageAsync(stat, start, count))
            .Select(row => new PlayerLeaderboardEntry { PlayFabId = row.PlayerId, DisplayName = row.DisplayName ?? "", StatValue = (int)row.Value })
            .ToList();

    private async Task<object> GetLeaderboard(Call call, GetLeaderboardRequest r)
    {
        var stat = StatisticName(r.StatisticName);
        var count = ResultCount(r.MaxResultsCount);
        if (r.StartPosition < 0) throw ApiException.Field(BackendErrorCode.InvalidParams, "StartPosition", "must not be negative");
        var rows = await BoardPageAsync(stat, r.StartPosition, count);
        // Positions count from 0 over the whole board: with StartPosition 20 the first row is 20
        // and the next 21.
        for (int i = 0; i < rows.Count; i++) rows[i].Position = r.StartPosition + i;
        return new GetLeaderboardResult { Leaderboard = rows };
    }

    private async Task<object> GetLeaderboardAroundPlayer(Call call, GetLeaderboardAroundPlayerRequest r)
    {
        var stat = StatisticName(r.StatisticName);
        var count = ResultCount(r.MaxResultsCount);
        var who = string.IsNullOrEmpty(r.PlayFabId) ? call.PlayerId : r.PlayFabId;
        if (who != call.PlayerId && !await _data.PlayerExistsAsync(who)) throw ApiException.Field(BackendErrorCode.AccountNotFound, "PlayFabId", "has no account");
        var rank = await _data.RankAsync(stat, who);
        if (rank is null)
        {
            // A player who never posted the statistic stands after everyone who did, with 0.
            var total = await _data.BoardSizeAsync(stat);
            var name = await _data.DisplayNameAsync(who);
            // Leaves one place for the player, added last. With 50 entries and a count of 10, this
            // reads 9 rows from 41, numbered 41 to 49, and the player stands at 50. With 3 entries
            // the start is held at 0, and the rows are 0 to 2 with the player at 3.
            var before = await BoardPageAsync(stat, Math.Max(0, total - (count - 1)), count - 1);
            for (int i = 0; i < before.Count; i++) before[i].Position = total - before.Count + i;
            before.Add(new PlayerLeaderboardEntry { PlayFabId = who, DisplayName = name ?? "", StatValue = 0, Position = total });
            return new GetLeaderboardResult { Leaderboard = before };
        }
        // Puts the player near the middle, with the extra row below him when the count is even.
        // Rank 20 with a count of 10 starts at 16, giving four rows above and up to five below.
        // Rank 2 starts at 0. Near the end of the board the page gets shorter and is not shifted
        // up.
        var start = (int)Math.Max(0, rank.Value - (count - 1) / 2);
        var rows = await BoardPageAsync(stat, start, count);
        for (int i = 0; i < rows.Count; i++) rows[i].Position = start + i;
        return new GetLeaderboardResult { Leaderboard = rows };
    }

    private async Task<object> GetTitleData(Call call, GetTitleDataRequest r)
    {
        // Same filter rule as for player data: no keys means all. The full set is read and then
        // filtered here, and the answer doesn't depend on the caller.
        var keys = r.Keys is { Count: > 0 } ? new HashSet<string>(r.Keys, StringComparer.Ordinal) : null;
        var rows = await _data.TitleDataAsync();
        var result = new GetTitleDataResult();
        foreach (var (key, value) in rows)
            if (keys is null || keys.Contains(key)) result.Data[key] = value;
        return result;
    }
}
