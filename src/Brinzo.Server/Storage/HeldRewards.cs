using System.Data.Common;

namespace Brinzo.Server.Storage;

/// <summary>
/// Rewards for bringing a player in (an invite link, linking a social profile) are held until
/// that player has finished a match against another person, so accounts made only to be
/// rewarded pay nothing. Each is credited once, under its ledger key.
/// </summary>
public static class HeldRewards
{
    public const string InviteReason = "invite reward";
    public const string LinkReason = "link bonus";

    public static async Task HoldAsync(DbConnection c, DbTransaction tx, string beneficiary, string entryKey, string earner, string reason, Deltas d, long now)
    {
        if (await c.ScalarAsync(tx, "SELECT 1 FROM ledger WHERE player_id = @p AND entry_key = @k", ("@p", beneficiary), ("@k", entryKey)) is not null) return;
        if (await c.ScalarAsync(tx, "SELECT 1 FROM entitlements WHERE player_id = @p AND ent_key = @k", ("@p", beneficiary), ("@k", entryKey)) is not null) return;
        if (await c.ScalarAsync(tx, "SELECT 1 FROM held_rewards WHERE beneficiary = @p AND entry_key = @k", ("@p", beneficiary), ("@k", entryKey)) is not null) return;
        await c.ExecAsync(tx,
            "INSERT INTO held_rewards (beneficiary, entry_key, earner, reason, coins, gems, created_ms) VALUES (@b, @k, @e, @r, @c, @g, @now)",
            ("@b", beneficiary), ("@k", entryKey), ("@e", earner), ("@r", reason), ("@c", d.Coins), ("@g", d.Gems), ("@now", now));
    }

    /// <summary>The earner finished a match against another person: what his arrival earned is
    /// credited, an inviter's up to his daily cap (the rest waits for a later match).</summary>
    public static async Task ReleaseAsync(DbConnection c, DbTransaction tx, string earner, long now)
    {
        var held = await c.QueryAsync(tx,
            "SELECT beneficiary, entry_key, reason, coins, gems FROM held_rewards WHERE earner = @e ORDER BY created_ms, entry_key",
            r => (Beneficiary: r.GetString(0), Key: r.GetString(1), Reason: r.GetString(2), Deltas: new Deltas(r.Long(3), r.Long(4))), ("@e", earner));
        var dayStart = now - now % 86_400_000;
        foreach (var h in held)
        {
            if (h.Reason == InviteReason)
            {
                var today = Convert.ToInt64(await c.ScalarAsync(tx,
                    "SELECT COUNT(*) FROM ledger WHERE player_id = @p AND reason = @r AND created_ms >= @d", ("@p", h.Beneficiary), ("@r", InviteReason), ("@d", dayStart)));
                if (today >= Protocol.EconomyTables.InviteRewardsPerDay) continue;
            }
            var values = await LedgerStore.OpenAsync(c, tx, h.Beneficiary, now);
            await Economy.Ledger.CreditAsync(c, tx, h.Beneficiary, values, h.Key, h.Reason, h.Deltas, now);
            await c.ExecAsync(tx, "DELETE FROM held_rewards WHERE beneficiary = @b AND entry_key = @k", ("@b", h.Beneficiary), ("@k", h.Key));
        }
    }
}
