namespace Brinzo.Game.Store;

/// <summary>Texts and tests the three shops share.</summary>
public static class ShopText
{
    /// <summary>A price as the store shows it: at least two digits, thousands set apart by a blank
    /// (6 as 06, 1000 as 1 000, 0 as 00).</summary>
    public static string Price(long price) => Brinzo.Protocol.EconomyTables.Amount(price);

    /// <summary>Whether an owned list holds pack n: the index between single quotes, so owning 11
    /// does not own 1. A missing list ("error", empty) owns nothing.</summary>
    public static bool Owns(string? list, int n) => !string.IsNullOrEmpty(list) && MyPlayerData.ListOwns(list, n);

    public const string EquipDice = "Equip Dice";
    public const string Equipped = "Equipped";
    public const string Owned = "Owned";
    public const string Buy = "Buy";
}
