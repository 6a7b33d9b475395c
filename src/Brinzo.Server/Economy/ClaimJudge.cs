using System.Globalization;
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Economy;

/// <summary>An item a write appends to an owned list, with the price it is charged.</summary>
public sealed record Purchase(string ListKey, int Position, int Pack, long Coins, long Gems)
{
    public string LedgerKey => $"buy:{ListKey}:{Position.ToString(CultureInfo.InvariantCulture)}";
    public string Reason => $"bought {ListKey} pack {Pack.ToString(CultureInfo.InvariantCulture)}";
}

public sealed class Verdict
{
    public bool Accepted { get; init; }
    public string Reason { get; init; } = "";
    public List<Purchase> Purchases { get; init; } = new();
    public List<Entitlement> Claimed { get; init; } = new();
    /// <summary>Owned lists and the equipped dice as the write sets them.</summary>
    public Dictionary<string, string> Texts { get; init; } = new(StringComparer.Ordinal);

    public static Verdict Refuse(string reason) => new() { Accepted = false, Reason = reason };
}

/// <summary>
/// Decides whether the economy keys of a write are a change the server can stand behind: every
/// item appended to an owned list paid at the price table in the same write, and every other
/// change of a counter explained by entitlements the server granted and nobody claimed yet (a
/// stake, a prize, a bonus). Writes the client queued while offline arrive merged, so one write
/// may claim several entitlements at once. A counter the write leaves out is not judged; the
/// entitlements it claims still change it on the server.
/// </summary>
public static class ClaimJudge
{
    /// <summary>How many of the oldest pending entitlements one write may combine.</summary>
    public const int MaxCombined = 12;

    public static Verdict Judge(IReadOnlyDictionary<string, string> stored, IReadOnlyDictionary<string, string?> claims, IReadOnlyList<Entitlement> pending)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var purchases = new List<Purchase>();
        foreach (var (key, value) in claims)
            if (value is null) return Verdict.Refuse(key + " cannot be removed");

        List<int>? ownedDice = null;
        foreach (var key in EconomyKeys.OwnedLists)
        {
            if (!claims.TryGetValue(key, out var claimed)) continue;
            stored.TryGetValue(key, out var have);
            var body = claimed!;
            // A record read without the list reads "error"; an append to it builds on that text.
            if (have is null && body.StartsWith("error", StringComparison.Ordinal)) body = body["error".Length..];
            var baseText = have ?? "";
            if (!body.StartsWith(baseText, StringComparison.Ordinal)) return Verdict.Refuse(key + " drops owned packs");
            var haveItems = EconomyTables.ParseOwnedList(baseText) ?? new List<int>();
            var added = EconomyTables.ParseOwnedList(body[baseText.Length..]);
            if (added is null) return Verdict.Refuse(key + " is not an owned list");
            for (int j = 0; j < added.Count; j++)
            {
                var (coins, gems) = PriceOf(key, added[j]);
                if (coins < 0) return Verdict.Refuse($"{key} pack {added[j]} is not for sale");
                purchases.Add(new Purchase(key, haveItems.Count + j, added[j], coins, gems));
            }
            texts[key] = claimed!;
            if (key == EconomyKeys.BoughtDices) ownedDice = haveItems.Concat(added).ToList();
        }

        if (claims.TryGetValue(EconomyKeys.EquippedDice, out var equip))
        {
            if (!int.TryParse(equip, NumberStyles.None, CultureInfo.InvariantCulture, out var pack)) return Verdict.Refuse("EquippedDice is not a pack");
            ownedDice ??= EconomyTables.ParseOwnedList(stored.GetValueOrDefault(EconomyKeys.BoughtDices)) ?? new List<int>();
            if (pack != 0 && !ownedDice.Contains(pack)) return Verdict.Refuse($"dice pack {pack} is not owned");
            texts[EconomyKeys.EquippedDice] = equip!;
        }

        long coinCost = purchases.Sum(p => p.Coins), gemCost = purchases.Sum(p => p.Gems);
        if (coinCost > 0 && !claims.ContainsKey(EconomyKeys.Coins)) return Verdict.Refuse("a purchase in coins must write its charge");
        if (gemCost > 0 && !claims.ContainsKey(EconomyKeys.Gems)) return Verdict.Refuse("a purchase in gems must write its charge");

        // What the entitlements of the write must add up to, per counter the write names.
        var need = new List<(string Key, long Amount)>();
        foreach (var key in EconomyKeys.Counters)
        {
            if (!claims.TryGetValue(key, out var text)) continue;
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var claimed)) return Verdict.Refuse(key + " is not a number");
            long amount = claimed - LedgerStore.Num(stored, key);
            if (key == EconomyKeys.Coins) amount += coinCost;
            if (key == EconomyKeys.Gems) amount += gemCost;
            need.Add((key, amount));
        }
        if (purchases.Count > 0 && need.Any(x => x.Key is EconomyKeys.Coins or EconomyKeys.Gems
                && LedgerStore.Num(stored, x.Key) + x.Amount - (x.Key == EconomyKeys.Coins ? coinCost : gemCost) < 0))
            return Verdict.Refuse("the balance does not cover the price");

        int n = Math.Min(pending.Count, MaxCombined);
        for (int mask = 0; mask < 1 << n; mask++)
        {
            var sum = Deltas.Zero;
            for (int i = 0; i < n; i++) if ((mask & (1 << i)) != 0) sum += pending[i].Deltas;
            if (!need.All(x => sum.Of(x.Key) == x.Amount)) continue;
            var claimed = new List<Entitlement>();
            for (int i = 0; i < n; i++) if ((mask & (1 << i)) != 0) claimed.Add(pending[i]);
            return new Verdict { Accepted = true, Purchases = purchases, Claimed = claimed, Texts = texts };
        }
        return Verdict.Refuse("the change matches nothing the server granted");
    }

    /// <summary>The price of a pack in coins and gems; coins -1 when it is not for sale.</summary>
    public static (long coins, long gems) PriceOf(string listKey, int pack)
    {
        switch (listKey)
        {
            case EconomyKeys.BoughtDices:
                if (pack < 0 || pack >= EconomyTables.DicePacksForSale) return (-1, 0);
                var price = EconomyTables.DicePrices[pack];
                return EconomyTables.IsDicePricedInGems(pack) ? (0, price) : (price, 0);
            case EconomyKeys.Emoji:
                return pack >= 0 && pack < EconomyTables.EmojiPrices.Length ? (EconomyTables.EmojiPrices[pack], 0) : (-1, 0);
            default:
                return pack >= 0 && pack < EconomyTables.ChatPrices.Length ? (EconomyTables.ChatPrices[pack], 0) : (-1, 0);
        }
    }
}
