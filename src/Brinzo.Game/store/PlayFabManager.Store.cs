using Brinzo.Game.Store;

namespace Brinzo.Game.Account;

public sealed partial class PlayFabManager
{
    /// <summary>
    /// Buys a pack: the charge and the owned-list entry travel in one write, so the server judges
    /// them as one purchase and either both land or neither does. The local copy changes at once.
    /// </summary>
    /// <param name="listKey">"BoughtDices", "Emoji" or "Chats"</param>
    public void buyPackRequest(string listKey, int index, bool inGems, int price)
    {
        var record = Gm.myPlayerData;
        SendUserData(new()
        {
            [inGems ? MyPlayerData.GemsKey : MyPlayerData.CoinsKey] = inGems ? S(record.GetGems() - price) : S(record.GetCoins() - price),
            [listKey] = OwnedList(record, listKey) + ";'" + S(index) + "'",
        });
    }

    /// <summary>The owned list of a kind; a record without it (an older account) owns nothing,
    /// rather than appending to the getter's "error".</summary>
    private static string OwnedList(MyPlayerData record, string listKey) =>
        record.data != null && record.data.TryGetValue(listKey, out var list) && list != "error" ? list : "";

    /// <summary>Whether the local player owns pack n of a kind.</summary>
    public static bool Owns(string listKey, int n) => ShopText.Owns(OwnedList(GameManager.Instance().myPlayerData, listKey), n);
}
