using System.Data.Common;
using System.Globalization;
using Brinzo.Protocol;
using Brinzo.Server.Economy;

namespace Brinzo.Server.Storage;

public sealed record JudgedWrite(long Version, Dictionary<string, string>? ServerValues);
public sealed record Balances(long Coins, int Gems);

/// <summary>
/// The economy's transactions: record writes with their claims judged, orders and their credits,
/// house offers and their rewards. Each balance change commits with its ledger row.
/// </summary>
public sealed class EconomyStore(IDb db, TimeProvider clock, ILogger<EconomyStore> log)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // A prize or stake claim can reach us a moment before the room's referee has granted it:
    // while the player has a match in play, a claim that matches nothing waits a little.
    private const long ClaimWaitMs = 3000;
    private static readonly TimeSpan ClaimWaitStep = TimeSpan.FromMilliseconds(100);

    /// <summary>Coins down by a stake of the table: the master's device writes its stake as it
    /// sends the match's start, so the write can come before the room's referee has charged it.</summary>
    private static bool IsStakeOfATable(Dictionary<string, string?> claims, Dictionary<string, string> values) =>
        claims.TryGetValue(EconomyKeys.Coins, out var text)
        && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var claimed)
        && Array.IndexOf(EconomyTables.Stakes, (int)Math.Clamp(LedgerStore.Num(values, EconomyKeys.Coins) - claimed, 0, int.MaxValue)) >= 0;

    private static Balances BalancesOf(Dictionary<string, string> values) =>
        new(LedgerStore.Num(values, EconomyKeys.Coins), (int)LedgerStore.Num(values, EconomyKeys.Gems));

    /// <summary>Writes a record update: the economy keys as claims (stored only when judged
    /// sound, else answered with the server's values), the rest as sent. Null past maxKeys.</summary>
    public async Task<JudgedWrite?> UpdateUserDataAsync(string player, IReadOnlyDictionary<string, string?> data, IReadOnlyList<string> remove, bool isPublic, int maxKeys)
    {
        var claims = new Dictionary<string, string?>(StringComparer.Ordinal);
        var plain = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in data) (EconomyKeys.IsEconomy(key) ? claims : plain)[key] = value;
        foreach (var key in remove) if (EconomyKeys.IsEconomy(key)) claims[key] = null;
        var plainRemove = remove.Where(k => !EconomyKeys.IsEconomy(k)).ToList();
        var started = Environment.TickCount64;
        try
        {
            while (true)
            {
                bool mayWait = claims.Count > 0 && Environment.TickCount64 - started < ClaimWaitMs;
                var result = await db.WriteAsync(async (c, tx) =>
                {
                    var now = Now;
                    Dictionary<string, string>? refused = null;
                    if (claims.Count > 0)
                    {
                        var values = await LedgerStore.OpenAsync(c, tx, player, now);
                        var pending = await LedgerStore.PendingAsync(c, tx, player);
                        var verdict = ClaimJudge.Judge(values, claims, pending);
                        if (!verdict.Accepted && mayWait && (IsStakeOfATable(claims, values) || await MatchStore.InPlayAsync(c, tx, player, now))) return null;
                        if (verdict.Accepted) await Ledger.ApplyVerdictAsync(c, tx, player, values, verdict, now);
                        else
                        {
                            log.LogInformation("Claim of {Player} refused: {Reason}", player, verdict.Reason);
                            await Ledger.SettleAsync(c, tx, player, values, pending, now);
                            refused = values;
                        }
                    }
                    var version = await PlayerDataStore.WriteUserDataAsync(c, tx, player, plain, plainRemove, isPublic, maxKeys, now);
                    return new JudgedWrite(version, refused);
                });
                if (result != null) return result;
                await Task.Delay(ClaimWaitStep);
            }
        }
        catch (PlayerDataStore.TooManyKeys) { return null; }
    }

    public Task StartOrderAsync(string id, string player, Product product) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "INSERT INTO orders (id, player_id, product_id, coins, gems, created_ms) VALUES (@id, @p, @prod, @c, @g, @now)",
            ("@id", id), ("@p", player), ("@prod", product.ProductId), ("@c", (long)product.Coins), ("@g", (long)product.Gems), ("@now", Now)));

    /// <summary>The product of the player's own order; null for an order that is not his.</summary>
    public async Task<Product?> OrderProductAsync(string id, string player)
    {
        var productId = await db.ReadAsync(async c => (await c.QueryAsync(null, "SELECT product_id FROM orders WHERE id = @id AND player_id = @p",
            rd => rd.GetString(0), ("@id", id), ("@p", player))).FirstOrDefault());
        return EconomyTables.ProductById(productId);
    }

    /// <summary>Credits a paid order once: the order turns confirmed and its credit lands in one
    /// transaction, keyed by the order.</summary>
    public Task<(bool Credited, Balances After)> ConfirmOrderAsync(string id, string player, Product product) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var values = await LedgerStore.OpenAsync(c, tx, player, now);
            bool credited = await Ledger.CreditAsync(c, tx, player, values, "order:" + id, "order " + product.ProductId,
                new Deltas(product.Coins, product.Gems), now);
            if (credited) await c.ExecAsync(tx, "UPDATE orders SET confirmed_ms = @now WHERE id = @id", ("@now", now), ("@id", id));
            return (credited, BalancesOf(values));
        });

    private static long Day(long ms) => ms / 86_400_000;

    public async Task<int> HouseOffersPerDayAsync()
    {
        var text = (string?)await db.ReadAsync(c => c.ScalarAsync(null, "SELECT data_value FROM title_data WHERE data_key = @k",
            ("@k", EconomyTables.HouseOffersPerDayKey)));
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var cap) ? cap : EconomyTables.DefaultHouseOffersPerDay;
    }

    private static async Task<(int ClaimedToday, int GemsWatched)> OfferCountsAsync(DbConnection c, DbTransaction tx, string player, long day)
    {
        var today = Convert.ToInt32(await c.ScalarAsync(tx, "SELECT COUNT(*) FROM house_offers WHERE player_id = @p AND day = @d AND claimed_ms IS NOT NULL",
            ("@p", player), ("@d", day)));
        var gems = Convert.ToInt32(await c.ScalarAsync(tx, "SELECT COUNT(*) FROM house_offers WHERE player_id = @p AND kind = @k AND claimed_ms IS NOT NULL",
            ("@p", player), ("@k", HouseOfferKind.Gems)));
        return (today, gems);
    }

    /// <summary>Today's offer count and the gems progress; issues an offer id when one is left today.</summary>
    public Task<(int ClaimedToday, int GemsWatched, string? OfferId)> IssueHouseOfferAsync(string player, int cap, string newId) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var (today, gems) = await OfferCountsAsync(c, tx, player, Day(now));
            if (today >= cap) return (today, gems, (string?)null);
            await c.ExecAsync(tx, "INSERT INTO house_offers (id, player_id, issued_ms, day) VALUES (@id, @p, @now, @d)",
                ("@id", newId), ("@p", player), ("@now", now), ("@d", Day(now)));
            return (today, gems, (string?)newId);
        });

    public enum OfferClaim { Granted, AlreadyClaimed, CapReached, TooEarly, Unknown }

    /// <summary>Grants an offer's reward once, no sooner than watchMs after it was issued and
    /// within the daily cap: 250 coins, or a step of the gems progress (every fifth a gem).</summary>
    public Task<(OfferClaim Outcome, int ClaimedToday, int GemsWatched, Balances After)> ClaimHouseOfferAsync(string player, string id, string kind, int cap, long watchMs) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var offer = (await c.QueryAsync(tx, "SELECT issued_ms, claimed_ms FROM house_offers WHERE id = @id AND player_id = @p",
                rd => (Issued: rd.Long(0), Claimed: !rd.IsDBNull(1)), ("@id", id), ("@p", player))).Cast<(long Issued, bool Claimed)?>().FirstOrDefault();
            if (offer is null) return (OfferClaim.Unknown, 0, 0, new Balances(0, 0));
            if (!offer.Value.Claimed && now - offer.Value.Issued < watchMs) return (OfferClaim.TooEarly, 0, 0, new Balances(0, 0));
            var values = await LedgerStore.OpenAsync(c, tx, player, now);
            var (today, gems) = await OfferCountsAsync(c, tx, player, Day(now));
            if (offer.Value.Claimed) return (OfferClaim.AlreadyClaimed, today, gems, BalancesOf(values));
            if (today >= cap) return (OfferClaim.CapReached, today, gems, BalancesOf(values));
            await c.ExecAsync(tx, "UPDATE house_offers SET claimed_ms = @now, kind = @k, day = @d WHERE id = @id",
                ("@now", now), ("@k", kind), ("@d", Day(now)), ("@id", id));
            today++;
            var reward = Deltas.Zero;
            if (kind == HouseOfferKind.Coins) reward = new Deltas(EconomyTables.HouseOfferCoins);
            else if (++gems % EconomyTables.HouseOffersPerGem == 0) reward = new Deltas(0, 1);
            if (reward != Deltas.Zero) await Ledger.CreditAsync(c, tx, player, values, "offer:" + id, "house offer " + kind, reward, now);
            return (OfferClaim.Granted, today, gems, BalancesOf(values));
        });
}

/// <summary>Online matches the server referees: the stakes when they start, the prizes of the
/// placings when they are decided, or the stakes back when the match was void. A charged match
/// stays open, with the node hosting its room, until it is settled or given back as lost.</summary>
public sealed class MatchLedger(IDb db, TimeProvider clock, ServerNode node)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task StartAsync(string matchId, Realtime.MatchReferee r) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            await c.ExecAsync(tx,
                "INSERT INTO matches (id, kind, game_type, mode, stake, participants, setup, created_ms) VALUES (@id, 'online', @t, 0, @s, @n, '', @now)",
                ("@id", matchId), ("@t", (long)r.GameType), ("@s", (long)r.Stake), ("@n", (long)r.Participants), ("@now", now));
            await c.ExecAsync(tx, "INSERT INTO open_matches (match_id, host_node, created_ms) VALUES (@m, @node, @now)",
                ("@m", matchId), ("@node", node.Id), ("@now", now));
            foreach (var p in r.Humans)
            {
                await c.ExecAsync(tx, "INSERT INTO match_players (match_id, player_id, stake_entry) VALUES (@m, @p, @k)",
                    ("@m", matchId), ("@p", p), ("@k", "stake:" + matchId));
                // Charged now rather than left for the device's claim: the master's device writes
                // its stake as it sends the start, and that write may come first; left pending, a
                // stake the refused write could not settle would stay unpaid.
                var values = await LedgerStore.OpenAsync(c, tx, p, now);
                await Economy.Ledger.CreditAsync(c, tx, p, values, "stake:" + matchId, "stake", new Deltas(-r.Stake), now);
            }
            return 0;
        });

    public Task SettleAsync(string matchId, Realtime.MatchReferee r) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            // Given back as lost already (its node was taken for dead): nothing more to pay.
            if (await c.ExecAsync(tx, "DELETE FROM open_matches WHERE match_id = @m", ("@m", matchId)) == 0) return 0;
            foreach (var p in r.Humans)
            {
                if (r.Void)
                {
                    await LedgerStore.GrantAsync(c, tx, p, "refund:" + matchId, "stake back: void match", new Deltas(r.Stake), now);
                    continue;
                }
                await PayAsync(c, tx, matchId, r, p, now);
                if (r.Humans.Count > 1 && r.PlaceOf(p) > 0) await HeldRewards.ReleaseAsync(c, tx, p, now);
            }
            await c.ExecAsync(tx, "UPDATE matches SET settled_ms = @now, setup = @why WHERE id = @id", ("@now", now), ("@why", r.VoidReason ?? ""), ("@id", matchId));
            return 0;
        });

    /// <summary>Pays placed players while the match goes on: a place once given never changes, and
    /// a player's device claims its prize as soon as it shows the place.</summary>
    public Task PayPlacedAsync(string matchId, Realtime.MatchReferee r, IReadOnlyList<string> players) =>
        db.WriteAsync(async (c, tx) =>
        {
            foreach (var p in players) await PayAsync(c, tx, matchId, r, p, Now);
            return 0;
        });

    // Once per match and player: the grant and the contest win are keyed by the match.
    private static async Task PayAsync(DbConnection c, DbTransaction tx, string matchId, Realtime.MatchReferee r, string p, long now)
    {
        int place = r.PlaceOf(p);
        await c.ExecAsync(tx, "UPDATE match_players SET place = @pl WHERE match_id = @m AND player_id = @p",
            ("@pl", (long)place), ("@m", matchId), ("@p", p));
        long prize = place == 0 ? 0 : EconomyTables.PrizeOf(place, r.Participants, r.Stake);
        if (prize <= 0) return;
        bool won = place == 1;
        await LedgerStore.GrantAsync(c, tx, p, "prize:" + matchId, $"prize of place {place}", new Deltas(prize, 0, prize,
            won && r.GameType == Realtime.MatchReferee.TwoPlayer ? 1 : 0, won && r.GameType == Realtime.MatchReferee.FourPlayer ? 1 : 0), now);
        if (won) await RewardStore.CountFirstPlaceAsync(c, tx, p, "match:" + matchId, now);
    }
}
