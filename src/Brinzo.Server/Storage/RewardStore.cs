using System.Data.Common;
using System.Globalization;

namespace Brinzo.Server.Storage;

/// <summary>
/// Contest entries and fortune-wheel spins. Every method runs inside the caller's write
/// transaction, so a charge, its prize and the row that makes it happen once commit together.
/// </summary>
public static class RewardStore
{
    public const string CoinsKey = "Coins";
    public const string GemsKey = "Gems";
    public const string SpookyKey = "Spooky";
    public const string LastFreeSpinKey = "FortuneWheelLastFreeTime";

    /// <summary>Record keys only the server writes: a client write of them is dropped.</summary>
    public static readonly string[] ServerOwnedKeys = { SpookyKey, LastFreeSpinKey };

    private static string S(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static async Task<string?> TitleValueAsync(DbConnection c, DbTransaction? tx, string key) =>
        (string?)await c.ScalarAsync(tx, "SELECT data_value FROM title_data WHERE data_key = @k", ("@k", key));

    public static async Task<long> CounterAsync(DbConnection c, DbTransaction tx, string player, string key)
    {
        var v = (string?)await c.ScalarAsync(tx, "SELECT data_value FROM user_data WHERE player_id = @p AND data_key = @k", ("@p", player), ("@k", key));
        return long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public static Task<int> WriteValueAsync(DbConnection c, DbTransaction tx, string player, string key, string value, long now) =>
        c.ExecAsync(tx,
            """
            INSERT INTO user_data (player_id, data_key, data_value, is_public, updated_ms) VALUES (@p, @k, @v, 1, @now)
            ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_ms = excluded.updated_ms
            """,
            ("@p", player), ("@k", key), ("@v", value), ("@now", now));

    /// <summary>Adds to the coin and gem balances; returns them after the change.</summary>
    public static async Task<(long Coins, long Gems)> AddAsync(DbConnection c, DbTransaction tx, string player, long coins, long gems, long now)
    {
        long haveCoins = await CounterAsync(c, tx, player, CoinsKey), haveGems = await CounterAsync(c, tx, player, GemsKey);
        if (coins != 0) await WriteValueAsync(c, tx, player, CoinsKey, S(haveCoins + coins), now);
        if (gems != 0) await WriteValueAsync(c, tx, player, GemsKey, S(haveGems + gems), now);
        return (haveCoins + coins, haveGems + gems);
    }

    public static Task<int> TouchRecordAsync(DbConnection c, DbTransaction tx, string player) =>
        c.ExecAsync(tx, "UPDATE players SET data_version = data_version + 1 WHERE id = @p", ("@p", player));

    // ---- contest --------------------------------------------------------------------------

    public static async Task<bool> HasEntryAsync(DbConnection c, DbTransaction? tx, string player, int season) =>
        await c.ScalarAsync(tx, "SELECT 1 FROM contest_entries WHERE player_id = @p AND season = @s", ("@p", player), ("@s", (long)season)) is not null;

    public static Task<int> AddEntryAsync(DbConnection c, DbTransaction tx, string player, int season, int fee, long now) =>
        c.ExecAsync(tx, "INSERT INTO contest_entries (player_id, season, fee, created_ms) VALUES (@p, @s, @f, @now)",
            ("@p", player), ("@s", (long)season), ("@f", (long)fee), ("@now", now));

    // ---- wheel ----------------------------------------------------------------------------

    public static async Task<bool> SpinExistsAsync(DbConnection c, DbTransaction tx, string player, string spinId) =>
        await c.ScalarAsync(tx, "SELECT 1 FROM wheel_spins WHERE player_id = @p AND spin_id = @s", ("@p", player), ("@s", spinId)) is not null;

    /// <summary>When the waiting period of the player's free spin started: his last free spin,
    /// or the creation of his account before he ever spun.</summary>
    public static async Task<long> FreeSpinStartAsync(DbConnection c, DbTransaction? tx, string player)
    {
        var last = await c.ScalarAsync(tx, "SELECT MAX(created_ms) FROM wheel_spins WHERE player_id = @p AND free = 1", ("@p", player));
        if (last is not null) return Convert.ToInt64(last);
        return Convert.ToInt64(await c.ScalarAsync(tx, "SELECT created_ms FROM players WHERE id = @p", ("@p", player)) ?? 0L);
    }

    public static Task<int> AddSpinAsync(DbConnection c, DbTransaction tx, string player, string spinId, bool free, int sector, long cost, long now) =>
        c.ExecAsync(tx,
            "INSERT INTO wheel_spins (player_id, spin_id, free, sector, cost, created_ms) VALUES (@p, @s, @f, @sec, @cost, @now)",
            ("@p", player), ("@s", spinId), ("@f", free ? 1L : 0L), ("@sec", (long)sector), ("@cost", cost), ("@now", now));
}
