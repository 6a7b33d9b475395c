using System.Globalization;
using Brinzo.Platform.Backend;
using Brinzo.Game.Store;
using Brinzo.Protocol;
using static Brinzo.Game.Account.PlayFabManager;

namespace Brinzo.Game.Account;

/// <summary>The economy as the server keeps it: packs bought at the price table's price,
/// orders and house offers. The server credits them and answers with its balances, which become
/// the local copy. The device never credits coins or gems itself.</summary>
public sealed class Economy : AccountService
{
    public Economy(PlayFabManager manager) : base(manager) { }

    /// <summary>Raised after the server's own balances replaced the local ones (a refused claim,
    /// a confirmed order, a house offer).</summary>
    public event Action? EconomyCorrected;

    /// <summary>The server's balances become the local copy: the server keeps the economy and a
    /// write it could not stand behind is answered with what it holds.</summary>
    public void TakeServerEconomy(string account, IReadOnlyDictionary<string, string> values)
    {
        if (account != PlayFabId || LocalPlayer.Instance().myPlayerData.data is not { } data) return;
        foreach (var kv in values) data[kv.Key] = kv.Value;
        Log.Info("Balances taken from the server");
        EconomyCorrected?.Invoke();
    }

    internal void TakeBalances(long coins, int gems) =>
        TakeServerEconomy(PlayFabId, new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
            [MyPlayerData.GemsKey] = gems.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>Buys a pack of an owned list ("BoughtDices", "Emoji", "Chats") at the price
    /// table's price: the charge and the item go in one write, so the server judges them as one
    /// purchase. False, and nothing written, when the balance is short.</summary>
    public bool BuyPack(string listKey, int index)
    {
        var record = LocalPlayer.Instance().myPlayerData;
        long price = listKey switch
        {
            MyPlayerData.EmojiKey => EconomyTables.EmojiPrices[index],
            MyPlayerData.ChatsKey => EconomyTables.ChatPrices[index],
            _ => EconomyTables.DicePrices[index],
        };
        bool gems = listKey == BoughtDicesKey && EconomyTables.IsDicePricedInGems(index);
        long balance = gems ? record.GetGems() : record.GetCoins();
        if (balance < price) return false;
        var list = OwnedList(record, listKey);
        SendUserData(new()
        {
            [gems ? MyPlayerData.GemsKey : MyPlayerData.CoinsKey] = S(balance - price),
            [listKey] = list + ";'" + S(index) + "'",
        });
        return true;
    }

    /// <summary>Opens an order of a product (6.2's product id) on the server's checkout.</summary>
    public void StartPurchase(string productId, Action<StartPurchaseResult> started, Action<BackendError>? failed = null)
    {
        if (!WithClient(out var client, failed)) return;
        client.StartPurchase(new StartPurchaseRequest { ProductId = productId }, started, e =>
        {
            Log.Error("IAP purchase FAILED!! " + e.Error);
            failed?.Invoke(e);
        });
    }

    /// <summary>Asks the server to confirm a paid order; it credits the order once.</summary>
    public void ConfirmPurchase(string orderId, Action<ConfirmPurchaseResult>? confirmed = null, Action<BackendError>? failed = null)
    {
        if (!WithClient(out var client, failed)) return;
        var account = PlayFabId;
        client.ConfirmPurchase(new ConfirmPurchaseRequest { OrderId = orderId }, r =>
        {
            if (account == PlayFabId) TakeBalances(r.Coins, r.Gems);
            confirmed?.Invoke(r);
        }, e =>
        {
            Log.Error("IAP purchase FAILED!! " + e.Error);
            failed?.Invoke(e);
        });
    }

    /// <summary>Whether a house offer can be shown now; issues one when it can.</summary>
    public void GetHouseOffer(Action<GetHouseOfferResult> answered, Action<BackendError>? failed = null)
    {
        if (!WithClient(out var client, failed)) return;
        client.GetHouseOffer(new GetHouseOfferRequest(), answered, e =>
        {
            Log.Warning("House offer unavailable: " + e.Error);
            failed?.Invoke(e);
        });
    }

    /// <summary>Claims the reward of an offer that was shown (kind Coins or Gems).</summary>
    public void ClaimHouseOffer(string offerId, string kind, Action<ClaimHouseOfferResult>? claimed = null, Action<BackendError>? failed = null)
    {
        if (!WithClient(out var client, failed)) return;
        var account = PlayFabId;
        client.ClaimHouseOffer(new ClaimHouseOfferRequest { OfferId = offerId, Kind = kind }, r =>
        {
            if (account == PlayFabId) TakeBalances(r.Coins, r.Gems);
            claimed?.Invoke(r);
        }, e =>
        {
            Log.Warning("House offer reward refused: " + e.Error);
            failed?.Invoke(e);
        });
    }

    /// <summary>The owned list of a kind; a record without it (an older account) owns nothing,
    /// rather than appending to the getter's "error".</summary>
    private static string OwnedList(MyPlayerData record, string listKey) =>
        record.data != null && record.data.TryGetValue(listKey, out var list) && list != "error" ? list : "";

    /// <summary>Whether the local player owns pack n of a kind.</summary>
    public static bool Owns(string listKey, int n) => ShopText.Owns(OwnedList(LocalPlayer.Instance().myPlayerData, listKey), n);
}
