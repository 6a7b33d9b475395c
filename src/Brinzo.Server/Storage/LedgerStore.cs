using System.Data.Common;
using System.Globalization;
using Brinzo.Protocol;

namespace Brinzo.Server.Storage;

/// <summary>A change of a player's counters: coins, gems, coins won, two- and four-player wins.</summary>
public readonly record struct Deltas(long Coins, long Gems = 0, long Earnings = 0, long TwoWins = 0, long FourWins = 0)
{
    public static readonly Deltas Zero = default;
    public static Deltas operator +(Deltas a, Deltas b) =>
        new(a.Coins + b.Coins, a.Gems + b.Gems, a.Earnings + b.Earnings, a.TwoWins + b.TwoWins, a.FourWins + b.FourWins);

    public long Of(string key) => key switch
    {
        EconomyKeys.Coins => Coins,
        EconomyKeys.Gems => Gems,
        EconomyKeys.TotalEarnings => Earnings,
        EconomyKeys.TwoPlayerWins => TwoWins,
        _ => FourWins,
    };
}

/// <summary>Something the server owes a player or charges him, waiting to be claimed by a write:
/// a stake of a match he is in, the prize of his placing, a granted bonus.</summary>
public sealed record Entitlement(string Key, string Kind, Deltas Deltas, long CreatedMs);

/// <summary>
/// The economy's truth per player: the economy keys' values in user_data, every change to them a
/// ledger row with its reason under an idempotency key (one row per key, ever), and the pending
/// entitlements. Every method runs inside the caller's write transaction, so a balance and its
/// ledger row commit together or not at all.
/// </summary>
public static class LedgerStore
{
    public const string OpeningKey = "open";

    private static string S(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored economy values of the player, opening his ledger first if it has none:
    /// an account from before the ledger opens with what it holds, a new one with the first-login
    /// values of its kind (never with values a client sent).</summary>
    public static async Task<Dictionary<string, string>> OpenAsync(DbConnection c, DbTransaction tx, string player, long now)
    {
        var values = await ReadAsync(c, tx, player);
        var opened = await c.ScalarAsync(tx, "SELECT 1 FROM ledger WHERE player_id = @p AND entry_key = @k", ("@p", player), ("@k", OpeningKey));
        if (opened is not null) return values;

        bool legacy = values.ContainsKey(EconomyKeys.Coins);
        if (!legacy)
        {
            var kind = (await c.QueryAsync(tx, "SELECT custom_id, email, facebook_id FROM players WHERE id = @p",
                r => (Custom: r.Str(0), Email: r.Str(1), Facebook: r.Str(2)), ("@p", player))).FirstOrDefault();
            foreach (var (k, v) in InitialValues(facebook: kind.Facebook != null, email: kind.Custom == null && kind.Email != null && kind.Facebook == null))
                if (!values.ContainsKey(k)) { values[k] = v; await WriteValueAsync(c, tx, player, k, v, now); }
        }
        var open = new Deltas(Num(values, EconomyKeys.Coins), Num(values, EconomyKeys.Gems), Num(values, EconomyKeys.TotalEarnings),
            Num(values, EconomyKeys.TwoPlayerWins), Num(values, EconomyKeys.FourPlayerWins));
        await InsertEntryAsync(c, tx, player, OpeningKey, legacy ? "opening balance (held before the ledger)" : "opening balance", open, now);
        return values;
    }

    /// <summary>The first-login economy values of each kind of account.</summary>
    public static IEnumerable<(string, string)> InitialValues(bool facebook, bool email)
    {
        yield return (EconomyKeys.Coins, S(facebook ? EconomyTables.InitCoinsFacebook : EconomyTables.InitCoinsGuest));
        yield return (EconomyKeys.TotalEarnings, "0");
        yield return (EconomyKeys.TwoPlayerWins, "0");
        yield return (EconomyKeys.FourPlayerWins, "0");
        yield return (EconomyKeys.Emoji, "");
        yield return (EconomyKeys.Chats, "");
        if (email) yield break; // e-mail accounts start without gems and without the dice list
        yield return (EconomyKeys.Gems, S(facebook ? EconomyTables.InitGemsFacebook : EconomyTables.InitGemsGuest));
        yield return (EconomyKeys.BoughtDices, ";'0'");
        yield return (EconomyKeys.EquippedDice, "0");
    }

    public static long Num(IReadOnlyDictionary<string, string> values, string key) =>
        values.TryGetValue(key, out var v) && long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static async Task<Dictionary<string, string>> ReadAsync(DbConnection c, DbTransaction? tx, string player)
    {
        var rows = await c.QueryAsync(tx,
            $"SELECT data_key, data_value FROM user_data WHERE player_id = @p AND data_key IN ({string.Join(", ", EconomyKeys.All.Select((_, i) => "@k" + i))})",
            r => (r.GetString(0), r.GetString(1)),
            EconomyKeys.All.Select((k, i) => ("@k" + i, (object?)k)).Prepend(("@p", player)).ToArray());
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in rows) values[k] = v;
        return values;
    }

    public static Task<int> WriteValueAsync(DbConnection c, DbTransaction tx, string player, string key, string value, long now) =>
        c.ExecAsync(tx,
            """
            INSERT INTO user_data (player_id, data_key, data_value, is_public, updated_ms) VALUES (@p, @k, @v, 1, @now)
            ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_ms = excluded.updated_ms
            """,
            ("@p", player), ("@k", key), ("@v", value), ("@now", now));

    private static Task<int> InsertEntryAsync(DbConnection c, DbTransaction tx, string player, string key, string reason, Deltas d, long now) =>
        c.ExecAsync(tx,
            """
            INSERT INTO ledger (player_id, entry_key, reason, coins, gems, earnings, two_wins, four_wins, created_ms)
            VALUES (@p, @k, @r, @c, @g, @e, @t, @f, @now)
            """,
            ("@p", player), ("@k", key), ("@r", reason), ("@c", d.Coins), ("@g", d.Gems), ("@e", d.Earnings),
            ("@t", d.TwoWins), ("@f", d.FourWins), ("@now", now));

    /// <summary>Applies a change once: false, and nothing changed, when its key was applied before.
    /// <paramref name="values"/> (the player's opened values) is updated to the new state.</summary>
    public static async Task<bool> ApplyAsync(DbConnection c, DbTransaction tx, string player, Dictionary<string, string> values,
        string key, string reason, Deltas d, long now)
    {
        if (await c.ScalarAsync(tx, "SELECT 1 FROM ledger WHERE player_id = @p AND entry_key = @k", ("@p", player), ("@k", key)) is not null)
            return false;
        await InsertEntryAsync(c, tx, player, key, reason, d, now);
        foreach (var counter in EconomyKeys.Counters)
        {
            var delta = d.Of(counter);
            if (delta == 0) continue;
            var v = S(Num(values, counter) + delta);
            values[counter] = v;
            await WriteValueAsync(c, tx, player, counter, v, now);
        }
        await c.ExecAsync(tx, "UPDATE entitlements SET claimed_ms = @now WHERE player_id = @p AND ent_key = @k AND claimed_ms IS NULL",
            ("@now", now), ("@p", player), ("@k", key));
        return true;
    }

    /// <summary>Records what the server owes or charges; a key granted before is not granted again.</summary>
    public static async Task<bool> GrantAsync(DbConnection c, DbTransaction tx, string player, string key, string kind, Deltas d, long now)
    {
        if (await c.ScalarAsync(tx, "SELECT 1 FROM entitlements WHERE player_id = @p AND ent_key = @k", ("@p", player), ("@k", key)) is not null)
            return false;
        await c.ExecAsync(tx,
            """
            INSERT INTO entitlements (player_id, ent_key, kind, coins, gems, earnings, two_wins, four_wins, created_ms)
            VALUES (@p, @k, @kind, @c, @g, @e, @t, @f, @now)
            """,
            ("@p", player), ("@k", key), ("@kind", kind), ("@c", d.Coins), ("@g", d.Gems), ("@e", d.Earnings),
            ("@t", d.TwoWins), ("@f", d.FourWins), ("@now", now));
        return true;
    }

    /// <summary>Unclaimed entitlements, oldest first.</summary>
    public static Task<List<Entitlement>> PendingAsync(DbConnection c, DbTransaction? tx, string player) =>
        c.QueryAsync(tx,
            "SELECT ent_key, kind, coins, gems, earnings, two_wins, four_wins, created_ms FROM entitlements WHERE player_id = @p AND claimed_ms IS NULL ORDER BY created_ms, ent_key",
            r => new Entitlement(r.GetString(0), r.GetString(1), new Deltas(r.Long(2), r.Long(3), r.Long(4), r.Long(5), r.Long(6)), r.Long(7)),
            ("@p", player));

    /// <summary>Ledger sums per player, for checks that every balance is its ledger's sum.</summary>
    public static Task<List<(string Player, Deltas Sum)>> SumsAsync(DbConnection c) =>
        c.QueryAsync(null,
            "SELECT player_id, SUM(coins), SUM(gems), SUM(earnings), SUM(two_wins), SUM(four_wins) FROM ledger GROUP BY player_id",
            r => (r.GetString(0), new Deltas(r.Long(1), r.Long(2), r.Long(3), r.Long(4), r.Long(5))));
}
