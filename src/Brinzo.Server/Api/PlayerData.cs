using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>User data, display names, statistics, leaderboards and title data.</summary>
internal sealed partial class ClientApi
{
    // Room for any social network name, which becomes the display name at a social login.
    public const int MaxDisplayNameLength = 50;
    public const int MaxStatisticNameLength = 50;
    public const int MaxLeaderboardResults = 100;

    private static bool IsValidDisplayName(string name)
    {
        var t = name.Trim();
        return t.Length is >= 1 and <= MaxDisplayNameLength && !t.Any(char.IsControl);
    }

    private async Task<bool> PlayerExistsAsync(string id) =>
        await _db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1 FROM players WHERE id = @p", ("@p", id))) is not null;

    private async Task<object> GetUserData(Call call, GetUserDataRequest r)
    {
        var who = string.IsNullOrEmpty(r.PlayFabId) ? call.PlayerId : r.PlayFabId;
        var own = who == call.PlayerId;
        if (!own && !await PlayerExistsAsync(who)) throw ApiException.Field(BackendErrorCode.AccountNotFound, "PlayFabId", "has no account");
        var keys = r.Keys is { Count: > 0 } ? new HashSet<string>(r.Keys, StringComparer.Ordinal) : null;
        return await _db.ReadAsync(async c =>
        {
            // Another player sees only what its owner made public.
            var rows = await c.QueryAsync(null,
                "SELECT data_key, data_value, is_public, updated_ms FROM user_data WHERE player_id = @p" + (own ? "" : " AND is_public = 1"),
                rd => (Key: rd.GetString(0), Record: new UserDataRecord
                {
                    Value = rd.GetString(1),
                    Permission = rd.Long(2) == 1 ? UserDataPermission.Public : UserDataPermission.Private,
                    LastUpdated = DateTimeOffset.FromUnixTimeMilliseconds(rd.Long(3)).UtcDateTime,
                }), ("@p", who));
            var version = Convert.ToInt64(await c.ScalarAsync(null, "SELECT data_version FROM players WHERE id = @p", ("@p", who)) ?? 0L);
            var result = new GetUserDataResult { PlayFabId = who, DataVersion = version };
            foreach (var (key, record) in rows)
                if (keys is null || keys.Contains(key)) result.Data[key] = record;
            return (object)result;
        });
    }

    private async Task<object> UpdateUserData(Call call, UpdateUserDataRequest r)
    {
        OwnOnly(call, r.PlayFabId);
        var data = WithoutServerOwnedKeys(r.Data);
        var remove = (r.KeysToRemove ?? new List<string>()).Where(k => !RewardStore.ServerOwnedKeys.Contains(k)).ToList();
        if (data.Count == 0 && remove.Count == 0)
        {
            if ((r.Data?.Count ?? 0) + (r.KeysToRemove?.Count ?? 0) == 0) throw ApiException.Missing("Data");
            return new UpdateUserDataResult { DataVersion = await DataVersionAsync(call.PlayerId) };
        }
        long isPublic = r.Permission switch
        {
            null => 0,
            _ when r.Permission.Equals(UserDataPermission.Private, StringComparison.OrdinalIgnoreCase) => 0,
            _ when r.Permission.Equals(UserDataPermission.Public, StringComparison.OrdinalIgnoreCase) => 1,
            _ => throw ApiException.Field(BackendErrorCode.InvalidParams, "Permission", "must be Public or Private"),
        };
        foreach (var key in data.Keys.Concat(remove))
            if (string.IsNullOrEmpty(key) || key.Length > _settings.MaxUserDataKeyLength || key.Any(char.IsControl))
                throw ApiException.Field(BackendErrorCode.InvalidParams, "Data", $"keys must have 1 to {_settings.MaxUserDataKeyLength} printable characters");
        foreach (var value in data.Values)
            if (value is not null && value.Length > _settings.MaxUserDataValueLength)
                throw ApiException.Field(BackendErrorCode.DataLimitExceeded, "Data", $"values may have at most {_settings.MaxUserDataValueLength} characters");

        var version = await _db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            foreach (var (key, value) in data)
            {
                if (value is null)
                    await c.ExecAsync(tx, "DELETE FROM user_data WHERE player_id = @p AND data_key = @k", ("@p", call.PlayerId), ("@k", key));
                else
                    await c.ExecAsync(tx,
                        """
                        INSERT INTO user_data (player_id, data_key, data_value, is_public, updated_ms) VALUES (@p, @k, @v, @pub, @now)
                        ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, is_public = excluded.is_public, updated_ms = excluded.updated_ms
                        """,
                        ("@p", call.PlayerId), ("@k", key), ("@v", value), ("@pub", isPublic), ("@now", now));
            }
            foreach (var key in remove)
                await c.ExecAsync(tx, "DELETE FROM user_data WHERE player_id = @p AND data_key = @k", ("@p", call.PlayerId), ("@k", key));
            var count = Convert.ToInt64(await c.ScalarAsync(tx, "SELECT COUNT(*) FROM user_data WHERE player_id = @p", ("@p", call.PlayerId)));
            if (count > _settings.MaxUserDataKeys)
                throw ApiException.Field(BackendErrorCode.DataLimitExceeded, "Data", $"a player may keep at most {_settings.MaxUserDataKeys} keys");
            await c.ExecAsync(tx, "UPDATE players SET data_version = data_version + 1 WHERE id = @p", ("@p", call.PlayerId));
            return Convert.ToInt64(await c.ScalarAsync(tx, "SELECT data_version FROM players WHERE id = @p", ("@p", call.PlayerId)));
        });
        return new UpdateUserDataResult { DataVersion = version };
    }

    private async Task<long> DataVersionAsync(string player) =>
        Convert.ToInt64(await _db.ReadAsync(c => c.ScalarAsync(null, "SELECT data_version FROM players WHERE id = @p", ("@p", player))) ?? 0L);

    /// <summary>The contest entry and the last free spin are the server's to write (JoinContest,
    /// SpinWheel); a client's copy of them in a write is dropped, the rest of the write stands.</summary>
    private static Dictionary<string, string?> WithoutServerOwnedKeys(Dictionary<string, string?>? data)
    {
        var kept = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (data != null)
            foreach (var (k, v) in data)
                if (!RewardStore.ServerOwnedKeys.Contains(k)) kept[k] = v;
        return kept;
    }

    private async Task<object> UpdateUserTitleDisplayName(Call call, UpdateUserTitleDisplayNameRequest r)
    {
        if (string.IsNullOrWhiteSpace(r.DisplayName)) throw ApiException.Missing("DisplayName");
        if (!IsValidDisplayName(r.DisplayName))
            throw ApiException.Field(BackendErrorCode.InvalidParams, "DisplayName", $"must have 1 to {MaxDisplayNameLength} printable characters");
        var name = r.DisplayName.Trim();
        await _db.WriteAsync((c, tx) => c.ExecAsync(tx, "UPDATE players SET display_name = @d WHERE id = @p", ("@d", name), ("@p", call.PlayerId)));
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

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
        var updates = r.Statistics.Select(s => (Name: StatisticName(s?.StatisticName, "Statistics.StatisticName"), s!.Value)).ToList();
        await _db.WriteAsync(async (c, tx) =>
        {
            // The last posted value stands; the client sends absolute values.
            foreach (var (name, value) in updates)
                await c.ExecAsync(tx,
                    """
                    INSERT INTO statistics (player_id, stat_name, stat_value, updated_ms) VALUES (@p, @n, @v, @now)
                    ON CONFLICT (player_id, stat_name) DO UPDATE SET stat_value = excluded.stat_value, updated_ms = excluded.updated_ms
                    """,
                    ("@p", call.PlayerId), ("@n", name), ("@v", (long)value), ("@now", Now));
            return 0;
        });
        return new EmptyResult();
    }

    private static int ResultCount(int? max)
    {
        var n = max ?? 10;
        if (n < 1 || n > MaxLeaderboardResults)
            throw ApiException.Field(BackendErrorCode.InvalidParams, "MaxResultsCount", $"must be 1 to {MaxLeaderboardResults}");
        return n;
    }

    // Ties go to whoever reached the value first, then to the lower id, so positions are stable.
    private const string BoardOrder = "s.stat_value DESC, s.updated_ms ASC, s.player_id ASC";

    private Task<List<PlayerLeaderboardEntry>> BoardPageAsync(string stat, int start, int count) =>
        _db.ReadAsync(c => c.QueryAsync(null,
            $"""
             SELECT s.player_id, p.display_name, s.stat_value FROM statistics s JOIN players p ON p.id = s.player_id
             WHERE s.stat_name = @n ORDER BY {BoardOrder} LIMIT @count OFFSET @start
             """,
            rd => new PlayerLeaderboardEntry { PlayFabId = rd.GetString(0), DisplayName = rd.Str(1) ?? "", StatValue = (int)rd.Long(2) },
            ("@n", stat), ("@count", (long)count), ("@start", (long)start)));

    private async Task<object> GetLeaderboard(Call call, GetLeaderboardRequest r)
    {
        var stat = StatisticName(r.StatisticName);
        var count = ResultCount(r.MaxResultsCount);
        if (r.StartPosition < 0) throw ApiException.Field(BackendErrorCode.InvalidParams, "StartPosition", "must not be negative");
        var rows = await BoardPageAsync(stat, r.StartPosition, count);
        for (int i = 0; i < rows.Count; i++) rows[i].Position = r.StartPosition + i;
        return new GetLeaderboardResult { Leaderboard = rows };
    }

    private async Task<object> GetLeaderboardAroundPlayer(Call call, GetLeaderboardAroundPlayerRequest r)
    {
        var stat = StatisticName(r.StatisticName);
        var count = ResultCount(r.MaxResultsCount);
        var who = string.IsNullOrEmpty(r.PlayFabId) ? call.PlayerId : r.PlayFabId;
        if (who != call.PlayerId && !await PlayerExistsAsync(who)) throw ApiException.Field(BackendErrorCode.AccountNotFound, "PlayFabId", "has no account");
        var rank = await _db.ReadAsync(async c =>
        {
            var mine = (await c.QueryAsync(null, "SELECT stat_value, updated_ms FROM statistics WHERE player_id = @p AND stat_name = @n",
                rd => (Value: rd.Long(0), At: rd.Long(1)), ("@p", who), ("@n", stat))).Cast<(long Value, long At)?>().FirstOrDefault();
            if (mine is null) return (long?)null;
            return Convert.ToInt64(await c.ScalarAsync(null,
                """
                SELECT COUNT(*) FROM statistics WHERE stat_name = @n AND
                (stat_value > @v OR (stat_value = @v AND (updated_ms < @at OR (updated_ms = @at AND player_id < @p))))
                """, ("@n", stat), ("@v", mine.Value.Value), ("@at", mine.Value.At), ("@p", who)));
        });
        if (rank is null)
        {
            // A player who never posted the statistic stands after everyone who did, with 0.
            var total = Convert.ToInt32(await _db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM statistics WHERE stat_name = @n", ("@n", stat))));
            var name = (string?)await _db.ReadAsync(c => c.ScalarAsync(null, "SELECT display_name FROM players WHERE id = @p", ("@p", who)));
            var before = await BoardPageAsync(stat, Math.Max(0, total - (count - 1)), count - 1);
            for (int i = 0; i < before.Count; i++) before[i].Position = total - before.Count + i;
            before.Add(new PlayerLeaderboardEntry { PlayFabId = who, DisplayName = name ?? "", StatValue = 0, Position = total });
            return new GetLeaderboardResult { Leaderboard = before };
        }
        var start = (int)Math.Max(0, rank.Value - (count - 1) / 2);
        var rows = await BoardPageAsync(stat, start, count);
        for (int i = 0; i < rows.Count; i++) rows[i].Position = start + i;
        return new GetLeaderboardResult { Leaderboard = rows };
    }

    private async Task<object> GetTitleData(Call call, GetTitleDataRequest r)
    {
        var keys = r.Keys is { Count: > 0 } ? new HashSet<string>(r.Keys, StringComparer.Ordinal) : null;
        var rows = await _db.ReadAsync(c => c.QueryAsync(null, "SELECT data_key, data_value FROM title_data",
            rd => (Key: rd.GetString(0), Value: rd.GetString(1))));
        var result = new GetTitleDataResult();
        foreach (var (key, value) in rows)
            if (keys is null || keys.Contains(key)) result.Data[key] = value;
        return result;
    }
}
