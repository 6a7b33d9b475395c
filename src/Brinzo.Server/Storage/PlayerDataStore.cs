/*
 * Stores each player's keyed data record, display name and statistics, and the title data shared
 * by all. Record writes go through WriteUserDataAsync, either from UpdateUserDataAsync in a
 * transaction of its own or directly inside a caller's transaction, and each successful call
 * raises the player's data_version by one. Leaderboards are not stored: pages and ranks are worked
 * out from the statistics rows at each read. BoardPageAsync and RankAsync state the same ordering
 * in two forms, so a change to one must be made in the other.
 */
using System.Data.Common;
using Brinzo.Protocol;

namespace Brinzo.Server.Storage;

public sealed record LeaderboardRow(string PlayerId, string? DisplayName, long Value);

/// <summary>What a player keeps on the server: his data record, display name and statistics
/// (with the leaderboards they make), and the title data every player reads.</summary>
public sealed class PlayerDataStore(IDb db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The query selects a constant, so a null result can only mean that no row has this id.
    /// </summary>
    public async Task<bool> PlayerExistsAsync(string id) =>
        await db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1 FROM players WHERE id = @p", ("@p", id))) is not null;

    public async Task<string?> DisplayNameAsync(string id) =>
        (string?)await db.ReadAsync(c => c.ScalarAsync(null, "SELECT display_name FROM players WHERE id = @p", ("@p", id)));

    public Task SetDisplayNameAsync(string id, string name) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, "UPDATE players SET display_name = @d WHERE id = @p", ("@d", name), ("@p", id)));

    /// <summary>The player's record and its version; with publicOnly only the keys its owner made public.</summary>
    public Task<(List<(string Key, UserDataRecord Record)> Rows, long Version)> UserDataAsync(string playerId, bool publicOnly) =>
        db.ReadAsync(async c =>
        {
            // The filter is part of the SQL, so private values are not even read when publicOnly
            // is set.
            var rows = await c.QueryAsync(null,
                "SELECT data_key, data_value, is_public, updated_ms FROM user_data WHERE player_id = @p" + (publicOnly ? " AND is_public = 1" : ""),
                rd => (Key: rd.GetString(0), Record: new UserDataRecord
                {
                    Value = rd.GetString(1),
                    Permission = rd.Long(2) == 1 ? UserDataPermission.Public : UserDataPermission.Private,
                    LastUpdated = DateTimeOffset.FromUnixTimeMilliseconds(rd.Long(3)).UtcDateTime,
                }), ("@p", playerId));
            // The version belongs to the whole record, so a reader limited to public keys also
            // sees it rise after a private change. An unknown player gives 0.
            var version = Convert.ToInt64(await c.ScalarAsync(null, "SELECT data_version FROM players WHERE id = @p", ("@p", playerId)) ?? 0L);
            return (rows, version);
        });

    /// <summary>
    /// Writes values (a null value removes its key) and removes keys in one transaction, then bumps
    /// the record's version. Null, with nothing changed, when the record would hold more than maxKeys.
    /// </summary>
    public async Task<long?> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string?> data, IReadOnlyList<string> remove, bool isPublic, int maxKeys)
    {
        try
        {
            // The exception has to leave WriteAsync before it is caught. Caught inside the lambda,
            // it would look like a normal end and the writes would be kept.
            return await db.WriteAsync((c, tx) => WriteUserDataAsync(c, tx, playerId, data, remove, isPublic, maxKeys, Now));
        }
        catch (TooManyKeys) { return null; }
    }

    /// <summary>The write of <see cref="UpdateUserDataAsync"/> inside the caller's transaction; throws
    /// <see cref="TooManyKeys"/> (rolling the transaction back) past maxKeys.</summary>
    public static async Task<long> WriteUserDataAsync(DbConnection c, DbTransaction tx, string playerId, IReadOnlyDictionary<string, string?> data,
        IReadOnlyList<string> remove, bool isPublic, int maxKeys, long now)
    {
        // isPublic applies to every value written in this call, and the upsert also changes the
        // visibility of a key that already exists.
        foreach (var (key, value) in data)
        {
            if (value is null)
                await c.ExecAsync(tx, "DELETE FROM user_data WHERE player_id = @p AND data_key = @k", ("@p", playerId), ("@k", key));
            else
                await c.ExecAsync(tx,
                    """
                    INSERT INTO user_data (player_id, data_key, data_value, is_public, updated_ms) VALUES (@p, @k, @v, @pub, @now)
                    ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, is_public = excluded.is_public, updated_ms = excluded.updated_ms
                    """,
                    ("@p", playerId), ("@k", key), ("@v", value), ("@pub", isPublic ? 1L : 0L), ("@now", now));
        }
        // Removals run after the writes, so a key present in both data and remove ends up absent.
        foreach (var key in remove)
            await c.ExecAsync(tx, "DELETE FROM user_data WHERE player_id = @p AND data_key = @k", ("@p", playerId), ("@k", key));
        // Counting after both steps judges the final record. With maxKeys 10 and 10 keys held,
        // removing one and adding another passes, while adding one alone makes 11 and throws.
        // Updating an existing key does not raise the count.
        var count = Convert.ToInt64(await c.ScalarAsync(tx, "SELECT COUNT(*) FROM user_data WHERE player_id = @p", ("@p", playerId)));
        // Thrown, not returned, so the transaction rolls the writes back.
        if (count > maxKeys) throw new TooManyKeys();
        // One step per call, however many keys changed: three writes take version 7 to 8. Reading
        // it back in the same transaction returns the number this call produced.
        await c.ExecAsync(tx, "UPDATE players SET data_version = data_version + 1 WHERE id = @p", ("@p", playerId));
        return Convert.ToInt64(await c.ScalarAsync(tx, "SELECT data_version FROM players WHERE id = @p", ("@p", playerId)));
    }

    /// <summary>
    /// A signal rather than a failure: UpdateUserDataAsync turns it into null, but a caller of
    /// WriteUserDataAsync has to handle it himself, outside his transaction.
    /// </summary>
    public sealed class TooManyKeys : Exception;

    /// <summary>Sets each statistic to its posted value; the last value posted stands.</summary>
    public Task SetStatisticsAsync(string playerId, IReadOnlyList<(string Name, int Value)> updates) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Entries are applied in list order, so a name listed twice keeps its later value. The
            // shared transaction means a failure midway leaves none of them changed.
            foreach (var (name, value) in updates)
                await c.ExecAsync(tx,
                    """
                    INSERT INTO statistics (player_id, stat_name, stat_value, updated_ms) VALUES (@p, @n, @v, @now)
                    ON CONFLICT (player_id, stat_name) DO UPDATE SET stat_value = excluded.stat_value, updated_ms = excluded.updated_ms
                    """,
                    ("@p", playerId), ("@n", name), ("@v", (long)value), ("@now", Now));
            return 0;
        });

    // Ties go to whoever reached the value first, then to the lower id, so positions are stable.
    private const string BoardOrder = "s.stat_value DESC, s.updated_ms ASC, s.player_id ASC";

    /// <summary>
    /// start is zero-based and serves as the SQL offset, so a player's RankAsync result can be used
    /// as the start of a page.
    /// </summary>
    public Task<List<LeaderboardRow>> BoardPageAsync(string stat, int start, int count) =>
        db.ReadAsync(c => c.QueryAsync(null,
            $"""
             SELECT s.player_id, p.display_name, s.stat_value FROM statistics s JOIN players p ON p.id = s.player_id
             WHERE s.stat_name = @n ORDER BY {BoardOrder} LIMIT @count OFFSET @start
             """,
            rd => new LeaderboardRow(rd.GetString(0), rd.Str(1), rd.Long(2)),
            ("@n", stat), ("@count", (long)count), ("@start", (long)start)));

    /// <summary>How many players stand before the player on the board; null when he never posted the statistic.</summary>
    public Task<long?> RankAsync(string stat, string playerId) =>
        db.ReadAsync(async c =>
        {
            // The nullable cast separates a missing row from a posted value of 0, which a plain
            // default tuple would not.
            var mine = (await c.QueryAsync(null, "SELECT stat_value, updated_ms FROM statistics WHERE player_id = @p AND stat_name = @n",
                rd => (Value: rd.Long(0), At: rd.Long(1)), ("@p", playerId), ("@n", stat))).Cast<(long Value, long At)?>().FirstOrDefault();
            if (mine is null) return (long?)null;
            // Spells out BoardOrder as a comparison with the player's own row. For player B with
            // 50 posted at time 200, those ahead are anyone with 70, anyone with 50 at time 100,
            // and player A with 50 at 200. One of each gives rank 3, and the leader gets 0.
            return Convert.ToInt64(await c.ScalarAsync(null,
                """
                SELECT COUNT(*) FROM statistics WHERE stat_name = @n AND
                (stat_value > @v OR (stat_value = @v AND (updated_ms < @at OR (updated_ms = @at AND player_id < @p))))
                """, ("@n", stat), ("@v", mine.Value.Value), ("@at", mine.Value.At), ("@p", playerId)));
        });

    public async Task<int> BoardSizeAsync(string stat) =>
        Convert.ToInt32(await db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM statistics WHERE stat_name = @n", ("@n", stat))));

    public Task<List<(string Key, string Value)>> TitleDataAsync() =>
        db.ReadAsync(c => c.QueryAsync(null, "SELECT data_key, data_value FROM title_data ORDER BY data_key", r => (r.GetString(0), r.GetString(1))));

    /// <summary>
    /// Merges into the stored title data: keys missing from values keep what they have, and only
    /// RemoveTitleDataAsync deletes one.
    /// </summary>
    public Task SetTitleDataAsync(IReadOnlyDictionary<string, string> values) =>
        db.WriteAsync(async (c, tx) =>
        {
            foreach (var (k, v) in values)
            {
                // Checked inside the transaction, so a bad key also undoes the pairs written
                // before it. A key of 64 characters passes and one of 65 throws.
                if (string.IsNullOrEmpty(k) || k.Length > 64) throw new ArgumentException($"Title data key \"{k}\" must have 1 to 64 characters");
                await c.ExecAsync(tx, "INSERT INTO title_data (data_key, data_value) VALUES (@k, @v) ON CONFLICT (data_key) DO UPDATE SET data_value = excluded.data_value",
                    ("@k", k), ("@v", v));
            }
            return 0;
        });

    /// <summary>
    /// Removing an absent key deletes no rows and is not reported to the caller.
    /// </summary>
    public Task RemoveTitleDataAsync(string key) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM title_data WHERE data_key = @k", ("@k", key)));
}
