using System.Globalization;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Economy;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>Orders of coins and gems, and house offers: credits the server gives itself, each
/// once, in the transaction that records why.</summary>
internal sealed partial class ClientApi
{
    private static readonly string[] OfferCards = { "mode", "dice", "contest" };

    private async Task<object> StartPurchase(Call call, StartPurchaseRequest r)
    {
        var product = EconomyTables.ProductById(Required(r.ProductId, "ProductId", 64))
            ?? throw ApiException.Field(BackendErrorCode.InvalidParams, "ProductId", "is not a product of this title");
        var id = Secrets.NewId();
        await _db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "INSERT INTO orders (id, player_id, product_id, coins, gems, created_ms) VALUES (@id, @p, @prod, @c, @g, @now)",
            ("@id", id), ("@p", call.PlayerId), ("@prod", product.ProductId), ("@c", (long)product.Coins), ("@g", (long)product.Gems), ("@now", Now)));
        var checkout = await _payments.BeginAsync(id, call.PlayerId, product);
        return new StartPurchaseResult
        {
            OrderId = id, ProductId = product.ProductId, Coins = product.Coins, Gems = product.Gems, Title = product.Title,
            Sandbox = checkout.Sandbox, Notice = checkout.Notice,
        };
    }

    private async Task<object> ConfirmPurchase(Call call, ConfirmPurchaseRequest r)
    {
        var id = Required(r.OrderId, "OrderId", 64);
        var order = await _db.ReadAsync(async c => (await c.QueryAsync(null, "SELECT product_id FROM orders WHERE id = @id AND player_id = @p",
            rd => rd.GetString(0), ("@id", id), ("@p", call.PlayerId))).FirstOrDefault());
        if (EconomyTables.ProductById(order) is not { } product) throw new ApiException(BackendErrorCode.OrderNotFound, "No such order");
        if (!await _payments.IsPaidAsync(id, call.PlayerId, product))
            throw new ApiException(BackendErrorCode.PaymentRefused, "The payment provider has not confirmed this order");
        return await _db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var values = await LedgerStore.OpenAsync(c, tx, call.PlayerId, now);
            // The order turns confirmed and its credit lands in one transaction, keyed by the order.
            bool credited = await Ledger.CreditAsync(c, tx, call.PlayerId, values, "order:" + id, "order " + product.ProductId,
                new Deltas(product.Coins, product.Gems), now);
            if (credited)
                await c.ExecAsync(tx, "UPDATE orders SET confirmed_ms = @now WHERE id = @id", ("@now", now), ("@id", id));
            return (object)new ConfirmPurchaseResult
            {
                OrderId = id, Credited = credited,
                Coins = LedgerStore.Num(values, EconomyKeys.Coins), Gems = (int)LedgerStore.Num(values, EconomyKeys.Gems),
            };
        });
    }

    private static long Day(long ms) => ms / 86_400_000;

    private async Task<int> HouseOffersPerDayAsync()
    {
        var text = (string?)await _db.ReadAsync(c => c.ScalarAsync(null, "SELECT data_value FROM title_data WHERE data_key = @k",
            ("@k", EconomyTables.HouseOffersPerDayKey)));
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var cap) ? cap : EconomyTables.DefaultHouseOffersPerDay;
    }

    private static async Task<(int claimedToday, int gemsWatched)> OfferCountsAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx, string player, long day)
    {
        var today = Convert.ToInt32(await c.ScalarAsync(tx, "SELECT COUNT(*) FROM house_offers WHERE player_id = @p AND day = @d AND claimed_ms IS NOT NULL",
            ("@p", player), ("@d", day)));
        var gems = Convert.ToInt32(await c.ScalarAsync(tx, "SELECT COUNT(*) FROM house_offers WHERE player_id = @p AND kind = @k AND claimed_ms IS NOT NULL",
            ("@p", player), ("@k", HouseOfferKind.Gems)));
        return (today, gems);
    }

    private async Task<object> GetHouseOffer(Call call, GetHouseOfferRequest r)
    {
        var cap = await HouseOffersPerDayAsync();
        return await _db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var (today, gems) = await OfferCountsAsync(c, tx, call.PlayerId, Day(now));
            var result = new GetHouseOfferResult
            {
                DailyCap = cap, RemainingToday = Math.Max(0, cap - today), GemsProgress = gems % EconomyTables.HouseOffersPerGem,
                SecondsToWatch = _settings.HouseOfferSeconds,
            };
            result.Available = result.RemainingToday > 0;
            if (!result.Available) return (object)result;
            result.OfferId = Secrets.NewId();
            result.Card = OfferCards[(today + gems) % OfferCards.Length];
            await c.ExecAsync(tx, "INSERT INTO house_offers (id, player_id, issued_ms, day) VALUES (@id, @p, @now, @d)",
                ("@id", result.OfferId), ("@p", call.PlayerId), ("@now", now), ("@d", Day(now)));
            return result;
        });
    }

    private async Task<object> ClaimHouseOffer(Call call, ClaimHouseOfferRequest r)
    {
        var id = Required(r.OfferId, "OfferId", 64);
        var kind = r.Kind switch
        {
            HouseOfferKind.Coins => HouseOfferKind.Coins,
            HouseOfferKind.Gems => HouseOfferKind.Gems,
            _ => throw ApiException.Field(BackendErrorCode.InvalidParams, "Kind", "must be Coins or Gems"),
        };
        var cap = await HouseOffersPerDayAsync();
        return await _db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var offer = (await c.QueryAsync(tx, "SELECT issued_ms, claimed_ms FROM house_offers WHERE id = @id AND player_id = @p",
                rd => (Issued: rd.Long(0), Claimed: rd.IsDBNull(1) ? (long?)null : rd.Long(1)), ("@id", id), ("@p", call.PlayerId)))
                .Cast<(long Issued, long? Claimed)?>().FirstOrDefault()
                ?? throw new ApiException(BackendErrorCode.OrderNotFound, "No such offer");
            if (offer.Claimed is null && now - offer.Issued < _settings.HouseOfferSeconds * 1000L)
                throw new ApiException(BackendErrorCode.OfferNotReady, "The offer has not been shown long enough");
            var values = await LedgerStore.OpenAsync(c, tx, call.PlayerId, now);
            var (today, gems) = await OfferCountsAsync(c, tx, call.PlayerId, Day(now));
            bool granted = false;
            if (offer.Claimed is null && today < cap)
            {
                await c.ExecAsync(tx, "UPDATE house_offers SET claimed_ms = @now, kind = @k, day = @d WHERE id = @id",
                    ("@now", now), ("@k", kind), ("@d", Day(now)), ("@id", id));
                today++;
                var reward = Deltas.Zero;
                if (kind == HouseOfferKind.Coins) reward = new Deltas(EconomyTables.HouseOfferCoins);
                else if (++gems % EconomyTables.HouseOffersPerGem == 0) reward = new Deltas(0, 1);
                if (reward != Deltas.Zero) await Ledger.CreditAsync(c, tx, call.PlayerId, values, "offer:" + id, "house offer " + kind, reward, now);
                granted = true;
            }
            return (object)new ClaimHouseOfferResult
            {
                Granted = granted,
                Coins = LedgerStore.Num(values, EconomyKeys.Coins), Gems = (int)LedgerStore.Num(values, EconomyKeys.Gems),
                GemsProgress = gems % EconomyTables.HouseOffersPerGem, RemainingToday = Math.Max(0, cap - today), Available = today < cap,
            };
        });
    }
}
