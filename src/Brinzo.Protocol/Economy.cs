using System.Globalization;
using System.Text;

namespace Brinzo.Protocol;

/// <summary>A coin or gem product sold for money, with what it really credits.</summary>
public sealed record Product(int Index, string ProductId, int Coins, int Gems)
{
    /// <summary>The amount credited, as the store states it ("5 000 coins", "10 gems").</summary>
    public string Title => Coins > 0 ? EconomyTables.Amount(Coins) + " coins" : EconomyTables.Amount(Gems) + " gems";
}

/// <summary>
/// Prices, credits, stakes and prizes. The client shows them and the server judges claims by
/// them, so both read this one copy.
/// </summary>
public static class EconomyTables
{
    public static readonly int[] DicePrices = { 0, 6, 1000, 5000, 5000, 15, 10, 20, 10000, 20000, 25000, 50 };
    /// <summary>Dice packs priced in gems; the others cost coins.</summary>
    public static readonly int[] DicePricedInGems = { 1, 5, 6, 7, 11 };
    /// <summary>The last dice pack is never listed in the store, so it cannot be bought.</summary>
    public const int DicePacksForSale = 11;
    public static readonly int[] EmojiPrices = { 1000, 5000, 10000, 50000, 100000 };
    public static readonly int[] ChatPrices = { 1000, 5000, 10000, 50000, 100000, 250000 };

    public static readonly int[] Stakes = { 500, 1000, 2000, 5000, 10000, 50000, 250000, 1000000, 2000000, 5000000 };

    public static readonly Product[] Products =
    {
        new(1, "pool_5000_coins", 5000, 0),
        new(2, "pool_10000_coins", 10000, 0),
        new(3, "pool_25000_coins", 25000, 0),
        new(4, "pool_75000_coins", 75000, 0),
        new(5, "pool_200000_coins", 200000, 0),
        new(6, "ludo_100_gems", 0, 10),
        new(7, "ludo_200_gems", 0, 50),
        new(8, "ludo_500_gems", 0, 100),
        new(9, "ludo_1000_gems", 0, 500),
    };

    public const int InitCoinsGuest = 5000;
    public const int InitCoinsFacebook = 20000;
    public const int InitGemsGuest = 3;
    public const int InitGemsFacebook = 3;
    public const int LinkBonusCoins = 15000;
    public const int LinkBonusGems = 2;
    /// <summary>Paid for a post of the game's link to the provider's feed, which the server sees:
    /// once per match result the poster shares (his latest settled match), up to the daily cap.</summary>
    public const int ShareRewardCoins = 50;
    public const int ShareRewardsPerDay = 3;
    /// <summary>Paid to the inviter once per invited person who makes his game account, when that
    /// account has finished a match against another person; at most so many a day per inviter.</summary>
    public const int InviteRewardCoins = 250;
    public const int InviteRewardsPerDay = 5;
    public const int HouseOfferCoins = 250;
    /// <summary>Gems offers watched for one gem.</summary>
    public const int HouseOffersPerGem = 5;
    public const int DefaultHouseOffersPerDay = 10;
    /// <summary>Title-data key of the daily cap of house offers.</summary>
    public const string HouseOffersPerDayKey = "HouseOffersPerDay";
    public const string SandboxNotice = "Test purchase: no money is charged.";

    public static bool IsDicePricedInGems(int pack) => Array.IndexOf(DicePricedInGems, pack) >= 0;

    public static Product? ProductById(string? id) => Array.Find(Products, p => p.ProductId == id);

    /// <summary>Prizes of the first two places for n participants at stake s.</summary>
    public static (int first, int second) Prizes(int participants, int stake) => participants switch
    {
        2 => (2 * stake, 0),
        3 => (2 * stake, stake),
        4 => (3 * stake, stake),
        _ => (stake, 0),
    };

    /// <summary>The prize of a place (1-based); places three and four win nothing.</summary>
    public static long PrizeOf(int place, int participants, int stake)
    {
        var (first, second) = Prizes(participants, stake);
        return place switch { 1 => first, 2 => second, _ => 0 };
    }

    /// <summary>A count in the store's "0,0" form, commas shown as blanks: 1000 as "1 000".</summary>
    public static string Amount(long n) => n.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>The owned list text of the given indexes, in order: ;'0';'3'.</summary>
    public static string OwnedList(IEnumerable<int> items)
    {
        var sb = new StringBuilder();
        foreach (var i in items) sb.Append(";'").Append(i.ToString(CultureInfo.InvariantCulture)).Append('\'');
        return sb.ToString();
    }

    /// <summary>Reads an owned list (;'n' items); null when the text is not one.</summary>
    public static List<int>? ParseOwnedList(string? text)
    {
        var items = new List<int>();
        if (string.IsNullOrEmpty(text)) return items;
        int i = 0;
        while (i < text.Length)
        {
            if (i + 3 > text.Length || text[i] != ';' || text[i + 1] != '\'') return null;
            int end = text.IndexOf('\'', i + 2);
            if (end < 0) return null;
            var digits = text.AsSpan(i + 2, end - i - 2);
            if (digits.Length is 0 or > 4) return null;
            foreach (var ch in digits) if (!char.IsAsciiDigit(ch)) return null;
            items.Add(int.Parse(digits, CultureInfo.InvariantCulture));
            i = end + 1;
        }
        return items;
    }
}

/// <summary>The user-data keys whose values the server judges rather than stores as sent.</summary>
public static class EconomyKeys
{
    public const string Coins = "Coins";
    public const string Gems = "Gems";
    public const string TotalEarnings = "TotalEarnings";
    public const string TwoPlayerWins = "TwoPlayerWins";
    public const string FourPlayerWins = "FourPlayerWins";
    public const string BoughtDices = "BoughtDices";
    public const string Emoji = "Emoji";
    public const string Chats = "Chats";
    public const string EquippedDice = "EquippedDice";

    public static readonly string[] Counters = { Coins, Gems, TotalEarnings, TwoPlayerWins, FourPlayerWins };
    public static readonly string[] OwnedLists = { BoughtDices, Emoji, Chats };
    public static readonly string[] All = { Coins, Gems, TotalEarnings, TwoPlayerWins, FourPlayerWins, BoughtDices, Emoji, Chats, EquippedDice };

    public static bool IsEconomy(string key) => Array.IndexOf(All, key) >= 0;
}

// ---- orders ---------------------------------------------------------------------------------

public sealed class GetShopRequest { }

public sealed class GetShopResult
{
    /// <summary>The server takes orders: its settings name a payment provider.</summary>
    public bool Open { get; set; }
}

public sealed class StartPurchaseRequest
{
    public string? ProductId { get; set; }
}

public sealed class StartPurchaseResult
{
    public string OrderId { get; set; } = "";
    public string ProductId { get; set; } = "";
    public int Coins { get; set; }
    public int Gems { get; set; }
    public string Title { get; set; } = "";
    /// <summary>A test order: no money changes hands.</summary>
    public bool Sandbox { get; set; }
    public string Notice { get; set; } = "";
}

public sealed class ConfirmPurchaseRequest
{
    public string? OrderId { get; set; }
}

public sealed class ConfirmPurchaseResult
{
    public string OrderId { get; set; } = "";
    /// <summary>False when the order had been credited before: nothing was added this time.</summary>
    public bool Credited { get; set; }
    /// <summary>The player's balances after the confirmation.</summary>
    public long Coins { get; set; }
    public int Gems { get; set; }
}

// ---- house offers ---------------------------------------------------------------------------

public static class HouseOfferKind
{
    public const string Coins = "Coins";
    public const string Gems = "Gems";
}

public sealed class GetHouseOfferRequest { }

public sealed class GetHouseOfferResult
{
    public bool Available { get; set; }
    public int RemainingToday { get; set; }
    public int DailyCap { get; set; }
    public int GemsProgress { get; set; }
    /// <summary>Issued when available; the claim names it.</summary>
    public string? OfferId { get; set; }
    /// <summary>What the card promotes: "mode", "dice" or "contest".</summary>
    public string Card { get; set; } = "";
    public int SecondsToWatch { get; set; }
}

public sealed class ClaimHouseOfferRequest
{
    public string? OfferId { get; set; }
    /// <summary><see cref="HouseOfferKind"/>.</summary>
    public string? Kind { get; set; }
}

public sealed class ClaimHouseOfferResult
{
    public bool Granted { get; set; }
    public long Coins { get; set; }
    public int Gems { get; set; }
    public int GemsProgress { get; set; }
    public bool Available { get; set; }
    public int RemainingToday { get; set; }
}
