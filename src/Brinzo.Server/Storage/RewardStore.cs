using System.Data.Common;
using System.Globalization;
using Brinzo.Protocol;
using Brinzo.Server.Economy;

namespace Brinzo.Server.Storage;

public enum JoinOutcome { Joined, ContestOver, AlreadyJoined, NotEnoughGems }
public enum SpinOutcome { Spun, AlreadyClaimed, FreeSpinNotReady, NotEnoughGems }

public sealed record ContestTerms(int Season, DateTime End, int Fee);
public sealed record SpinDone(int Sector, Balances After, long LastFreeMs);

/// <summary>
/// The contest entry and the fortune wheel's spins. The fee and the entry, a spin's cost and its
/// prize, each commit in one transaction with their ledger row, keyed so that they apply once.
/// </summary>
public sealed class RewardStore(IDb db, TimeProvider clock)
{
    public const string SpookyKey = "Spooky";
    public const string LastFreeSpinKey = "FortuneWheelLastFreeTime";

    /// <summary>Record keys only the server writes: a client write of them is dropped.</summary>
    public static readonly string[] ServerOwnedKeys = { SpookyKey, LastFreeSpinKey };

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static int TitleInt(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static async Task<string?> TitleValueAsync(DbConnection c, DbTransaction? tx, string key) =>
        (string?)await c.ScalarAsync(tx, "SELECT data_value FROM title_data WHERE data_key = @k", ("@k", key));

    private Task<ContestTerms> ContestAsync(DbConnection c, DbTransaction? tx) => ContestAsync(c, tx, clock.GetUtcNow().UtcDateTime);

    /// <summary>The contest's season (its year), end and fee, from title data over the built-in
    /// values; with no year set, the contest is this year's.</summary>
    private static async Task<ContestTerms> ContestAsync(DbConnection c, DbTransaction? tx, DateTime utcNow)
    {
        int year = TitleInt(await TitleValueAsync(c, tx, RewardTables.EndYearKey), utcNow.Year);
        int month = TitleInt(await TitleValueAsync(c, tx, RewardTables.EndMonthKey), RewardTables.DefaultEndMonth);
        int day = TitleInt(await TitleValueAsync(c, tx, RewardTables.EndDateKey), RewardTables.DefaultEndDate);
        int fee = Math.Max(0, TitleInt(await TitleValueAsync(c, tx, RewardTables.EntryFeeKey), RewardTables.DefaultEntryFee));
        return new ContestTerms(year, RewardTables.ContestEnd(year, month, day), fee);
    }

    private static async Task<int> TurnCostAsync(DbConnection c, DbTransaction? tx) =>
        Math.Max(0, TitleInt(await TitleValueAsync(c, tx, RewardTables.WheelTurnCostKey), RewardTables.DefaultWheelTurnCost));

    private static Balances BalancesOf(Dictionary<string, string> values) =>
        new(LedgerStore.Num(values, EconomyKeys.Coins), (int)LedgerStore.Num(values, EconomyKeys.Gems));

    private static Task<int> TouchRecordAsync(DbConnection c, DbTransaction tx, string player) =>
        c.ExecAsync(tx, "UPDATE players SET data_version = data_version + 1 WHERE id = @p", ("@p", player));

    public Task<(JoinOutcome Outcome, ContestTerms Terms, Balances After)> JoinContestAsync(string player) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var terms = await ContestAsync(c, tx);
            var values = await LedgerStore.OpenAsync(c, tx, player, now);
            if (clock.GetUtcNow().UtcDateTime >= terms.End) return (JoinOutcome.ContestOver, terms, BalancesOf(values));
            if (await c.ScalarAsync(tx, "SELECT 1 FROM contest_entries WHERE player_id = @p AND season = @s", ("@p", player), ("@s", (long)terms.Season)) is not null)
                return (JoinOutcome.AlreadyJoined, terms, BalancesOf(values));
            if (LedgerStore.Num(values, EconomyKeys.Gems) < terms.Fee) return (JoinOutcome.NotEnoughGems, terms, BalancesOf(values));
            await c.ExecAsync(tx, "INSERT INTO contest_entries (player_id, season, fee, created_ms) VALUES (@p, @s, @f, @now)",
                ("@p", player), ("@s", (long)terms.Season), ("@f", (long)terms.Fee), ("@now", now));
            var key = "contest:" + terms.Season.ToString(CultureInfo.InvariantCulture);
            await Ledger.CreditAsync(c, tx, player, values, key, "contest entry " + terms.Season.ToString(CultureInfo.InvariantCulture), new Deltas(0, -terms.Fee), now);
            await LedgerStore.WriteValueAsync(c, tx, player, SpookyKey, "1", now);
            // A contest player stands on the wins board from the start, with the wins he has.
            await c.ExecAsync(tx,
                "INSERT INTO statistics (player_id, stat_name, stat_value, updated_ms) VALUES (@p, @n, 0, @now) ON CONFLICT (player_id, stat_name) DO NOTHING",
                ("@p", player), ("@n", WinsStatistic), ("@now", now));
            await TouchRecordAsync(c, tx, player);
            return (JoinOutcome.Joined, terms, BalancesOf(values));
        });

    public const string WinsStatistic = "Wins";

    /// <summary>
    /// Counts a first place the server computed (the match's referee or replay calls this in the
    /// transaction that settles the match): a player in this season's running contest gets one win
    /// per match key on the "Wins" board. False when he is not in the contest or the match counted before.
    /// </summary>
    public static async Task<bool> CountFirstPlaceAsync(DbConnection c, DbTransaction tx, string player, string matchKey, long now)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime;
        var terms = await ContestAsync(c, tx, at);
        if (at >= terms.End) return false;
        if (await c.ScalarAsync(tx, "SELECT 1 FROM contest_entries WHERE player_id = @p AND season = @s", ("@p", player), ("@s", (long)terms.Season)) is null)
            return false;
        if (await c.ScalarAsync(tx, "SELECT 1 FROM contest_wins WHERE player_id = @p AND match_key = @m", ("@p", player), ("@m", matchKey)) is not null)
            return false;
        await c.ExecAsync(tx, "INSERT INTO contest_wins (player_id, match_key, season, created_ms) VALUES (@p, @m, @s, @now)",
            ("@p", player), ("@m", matchKey), ("@s", (long)terms.Season), ("@now", now));
        var wins = Convert.ToInt64(await c.ScalarAsync(tx, "SELECT COUNT(*) FROM contest_wins WHERE player_id = @p AND season = @s", ("@p", player), ("@s", (long)terms.Season)));
        await c.ExecAsync(tx,
            "INSERT INTO statistics (player_id, stat_name, stat_value, updated_ms) VALUES (@p, @n, @v, @now) " +
            "ON CONFLICT (player_id, stat_name) DO UPDATE SET stat_value = excluded.stat_value, updated_ms = excluded.updated_ms",
            ("@p", player), ("@n", WinsStatistic), ("@v", wins), ("@now", now));
        return true;
    }

    /// <summary>The player's "Wins" as the server counted them; 0 before any.</summary>
    public Task<long> WinsAsync(string player) =>
        db.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync(null, "SELECT stat_value FROM statistics WHERE player_id = @p AND stat_name = @n",
            ("@p", player), ("@n", WinsStatistic)) ?? 0L));

    /// <summary>When the waiting period of the player's free spin started: his last free spin,
    /// or the creation of his account before he ever spun (the first login starts the first wait).</summary>
    private static async Task<long> FreeSpinStartAsync(DbConnection c, DbTransaction? tx, string player)
    {
        var last = await c.ScalarAsync(tx, "SELECT MAX(created_ms) FROM wheel_spins WHERE player_id = @p AND free = 1", ("@p", player));
        if (last is not null) return Convert.ToInt64(last);
        return Convert.ToInt64(await c.ScalarAsync(tx, "SELECT created_ms FROM players WHERE id = @p", ("@p", player)) ?? 0L);
    }

    /// <summary>Milliseconds until the free spin; 0 or less when it is ready. The whole remaining time counts.</summary>
    public static long WaitLeftMs(long startMs, long now) => startMs + (long)RewardTables.FreeSpinWait.TotalMilliseconds - now;

    public Task<(long WaitLeftMs, int TurnCost)> WheelStatusAsync(string player) =>
        db.ReadAsync(async c => (WaitLeftMs(await FreeSpinStartAsync(c, null, player), Now), await TurnCostAsync(c, null)));

    /// <summary>Spins once per spin id: charges the paid spin's cost and pays the drawn sector's
    /// prize in one transaction, or changes nothing.</summary>
    public Task<(SpinOutcome Outcome, SpinDone? Done, long WaitLeftMs)> SpinAsync(string player, string spinId, bool free, Func<int> draw) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var start = await FreeSpinStartAsync(c, tx, player);
            if (await c.ScalarAsync(tx, "SELECT 1 FROM wheel_spins WHERE player_id = @p AND spin_id = @s", ("@p", player), ("@s", spinId)) is not null)
                return (SpinOutcome.AlreadyClaimed, (SpinDone?)null, WaitLeftMs(start, now));
            var values = await LedgerStore.OpenAsync(c, tx, player, now);
            long cost = 0;
            if (free)
            {
                if (WaitLeftMs(start, now) > 0) return (SpinOutcome.FreeSpinNotReady, null, WaitLeftMs(start, now));
            }
            else
            {
                cost = await TurnCostAsync(c, tx);
                if (LedgerStore.Num(values, EconomyKeys.Gems) < cost) return (SpinOutcome.NotEnoughGems, null, WaitLeftMs(start, now));
            }
            int sector = draw();
            var prize = RewardTables.WheelSectors[sector];
            await c.ExecAsync(tx,
                "INSERT INTO wheel_spins (player_id, spin_id, free, sector, cost, created_ms) VALUES (@p, @s, @f, @sec, @cost, @now)",
                ("@p", player), ("@s", spinId), ("@f", free ? 1L : 0L), ("@sec", (long)sector), ("@cost", cost), ("@now", now));
            var change = new Deltas(prize.Gems ? 0 : prize.Amount, (prize.Gems ? prize.Amount : 0) - cost);
            await Ledger.CreditAsync(c, tx, player, values, "spin:" + spinId,
                $"{(free ? "free" : "paid")} spin, sector {sector.ToString(CultureInfo.InvariantCulture)}", change, now);
            if (free)
            {
                start = now;
                var ticks = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.Ticks.ToString(CultureInfo.InvariantCulture);
                await LedgerStore.WriteValueAsync(c, tx, player, LastFreeSpinKey, ticks, now);
            }
            await TouchRecordAsync(c, tx, player);
            return (SpinOutcome.Spun, new SpinDone(sector, BalancesOf(values), start), WaitLeftMs(start, now));
        });
}
