using Brinzo.Game.Store;

namespace Brinzo.Game.Account;

public sealed partial class PlayFabManager
{
    /// <summary>The owned list of a kind; a record without it (an older account) owns nothing,
    /// rather than appending to the getter's "error".</summary>
    private static string OwnedList(MyPlayerData record, string listKey) =>
        record.data != null && record.data.TryGetValue(listKey, out var list) && list != "error" ? list : "";

    /// <summary>Whether the local player owns pack n of a kind.</summary>
    public static bool Owns(string listKey, int n) => ShopText.Owns(OwnedList(GameManager.Instance().myPlayerData, listKey), n);
}
