/*
 * Answers the shop and house offer calls. A purchase takes two calls: StartPurchase records an
 * order and opens a checkout with the payment provider, and ConfirmPurchase asks that provider
 * whether the order is paid before the store credits it. A house offer is likewise issued by
 * GetHouseOffer and then claimed through ClaimHouseOffer with the issued id. Balances, daily
 * counts and claim outcomes come from the economy store; the code here checks input and turns
 * outcomes into results or refusals.
 */
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>Orders of coins and gems, and house offers: credits the server gives itself, each once.</summary>
internal sealed partial class ClientApi
{
    private static readonly string[] OfferCards = { "mode", "dice", "contest" };

    // Asked before any login: the store shows its prices, or that the shop is closed, as it opens.
    private Task<object> GetShop(Call call, GetShopRequest r) => Task.FromResult<object>(new GetShopResult { Open = _payments.Open });

    private async Task<object> StartPurchase(Call call, StartPurchaseRequest r)
    {
        var product = EconomyTables.ProductById(Required(r.ProductId, "ProductId", 64))
            ?? throw ApiException.Field(BackendErrorCode.InvalidParams, "ProductId", "is not a product of this title");
        // Checked before the order is recorded, so a closed shop leaves no order behind.
        if (!_payments.Open) throw new ApiException(BackendErrorCode.ShopClosed, "This server takes no orders: no payment provider is set up");
        var id = Secrets.NewId();
        // The order is stored before the provider hears its id, so by then the id can already be
        // looked up.
        await _economy.StartOrderAsync(id, call.PlayerId, product);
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
        // The product comes from the stored order, not from the request, and the lookup takes the
        // player too, so an id alone is not enough.
        var product = await _economy.OrderProductAsync(id, call.PlayerId) ?? throw new ApiException(BackendErrorCode.OrderNotFound, "No such order");
        if (!await _payments.IsPaidAsync(id, call.PlayerId, product))
            throw new ApiException(BackendErrorCode.PaymentRefused, "The payment provider has not confirmed this order");
        var (credited, after) = await _economy.ConfirmOrderAsync(id, call.PlayerId, product);
        return new ConfirmPurchaseResult { OrderId = id, Credited = credited, Coins = after.Coins, Gems = after.Gems };
    }

    private async Task<object> GetHouseOffer(Call call, GetHouseOfferRequest r)
    {
        var cap = await _economy.HouseOffersPerDayAsync();
        // The new id is only a candidate: the offer to show is the one the store returns, and null
        // means none is available.
        var (today, gems, offerId) = await _economy.IssueHouseOfferAsync(call.PlayerId, cap, Secrets.NewId());
        // Max keeps the remaining count at zero if the cap has dropped below today's number. The
        // card goes round with the counts: today 2 and gems 5 give 7 % 3 = 1, which is dice.
        return new GetHouseOfferResult
        {
            Available = offerId != null, DailyCap = cap, RemainingToday = Math.Max(0, cap - today),
            GemsProgress = gems % EconomyTables.HouseOffersPerGem, SecondsToWatch = _settings.HouseOfferSeconds,
            OfferId = offerId, Card = offerId == null ? "" : OfferCards[(today + gems) % OfferCards.Length],
        };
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
        var cap = await _economy.HouseOffersPerDayAsync();
        // The setting is in seconds and the store is given milliseconds, so 30 is passed as 30000.
        var (outcome, today, gems, after) = await _economy.ClaimHouseOfferAsync(call.PlayerId, id, kind, cap, _settings.HouseOfferSeconds * 1000L);
        // An outcome other than the two refusals is a normal answer, even with Granted false, and
        // still brings the balances and counts up to date for the client.
        return outcome switch
        {
            EconomyStore.OfferClaim.Unknown => throw new ApiException(BackendErrorCode.OrderNotFound, "No such offer"),
            EconomyStore.OfferClaim.TooEarly => throw new ApiException(BackendErrorCode.OfferNotReady, "The offer has not been shown long enough"),
            _ => new ClaimHouseOfferResult
            {
                Granted = outcome == EconomyStore.OfferClaim.Granted, Coins = after.Coins, Gems = after.Gems,
                GemsProgress = gems % EconomyTables.HouseOffersPerGem, RemainingToday = Math.Max(0, cap - today), Available = today < cap,
            },
        };
    }
}
