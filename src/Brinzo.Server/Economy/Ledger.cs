using System.Data.Common;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Economy;

/// <summary>Turns verdicts and grants into ledger rows and balances, inside the caller's transaction.</summary>
public static class Ledger
{
    public static async Task ApplyVerdictAsync(DbConnection c, DbTransaction tx, string player, Dictionary<string, string> values, Verdict v, long now)
    {
        foreach (var p in v.Purchases)
            await LedgerStore.ApplyAsync(c, tx, player, values, p.LedgerKey, p.Reason, new Deltas(-p.Coins, -p.Gems), now);
        foreach (var e in v.Claimed)
            await LedgerStore.ApplyAsync(c, tx, player, values, e.Key, e.Kind, e.Deltas, now);
        foreach (var (key, text) in v.Texts)
        {
            values[key] = text;
            await LedgerStore.WriteValueAsync(c, tx, player, key, text, now);
        }
    }

    /// <summary>Applies everything still pending, so that the values a refused write is answered
    /// with hold every stake charged and every prize and bonus owed: a client that takes them has
    /// nothing left to claim.</summary>
    public static async Task SettleAsync(DbConnection c, DbTransaction tx, string player, Dictionary<string, string> values, IEnumerable<Entitlement> pending, long now)
    {
        foreach (var e in pending)
            await LedgerStore.ApplyAsync(c, tx, player, values, e.Key, e.Kind, e.Deltas, now);
    }

    /// <summary>Grants and applies a change at once (orders, house offers): false when its key
    /// was applied before.</summary>
    public static async Task<bool> CreditAsync(DbConnection c, DbTransaction tx, string player, Dictionary<string, string> values, string key, string reason, Deltas d, long now) =>
        await LedgerStore.ApplyAsync(c, tx, player, values, key, reason, d, now);
}
