/*
 * Checks that coins, gems, dice packs and win totals written by a device are stored only when the
 * server's ledger backs them. The table-driven test logs a guest in, puts grants in the ledger,
 * lets the device write its own values, then compares the stored record, the device and the log
 * with the expected row. The other tests go through the Economy calls for packs, purchase orders
 * and house offers, where the server answers through callbacks. Calls are started with Run, and
 * Until or Flush must follow before the outcome is read. Most tests end by comparing stored
 * balances with ledger sums.
 */
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Account.Tests;

/// <summary>The economy keys of the game's own writes, judged by the server's ledger: what the
/// server can stand behind is stored, anything else changes nothing and the device takes the
/// server's values.</summary>
public sealed class ClaimTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits this first, so a test's
    /// server is not shared with another test. The cap of 2 offers a day lets the house offer test
    /// reach the limit with just two claims.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(new() { [EconomyTables.HouseOffersPerDayKey] = "2" });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// One row: Grants enter the ledger before Act runs on the device, and the rest is what must
    /// hold afterwards. Dice defaults to pack 0 alone, so a row that leaves it out also asserts
    /// that no pack was added.
    /// </summary>
    private sealed record Case(Deltas[] Grants, Action<TestDevice> Act, long Coins, int Gems, bool Refused, string Dice = ";'0'");

    /// <summary>
    /// Writes raw record keys without going through the Economy calls, so a row can claim values
    /// that BuyPack would not produce, such as pack 3 for 1000 coins.
    /// </summary>
    private static void Write(TestDevice d, Dictionary<string, string> values) => d.Gm.Player.myPlayerData.UpdateUserData(values);
    private static long Coins(TestDevice d) => d.Gm.Player.myPlayerData.GetCoins();

    /// <summary>
    /// Writes the three keys of a two-player win together, counted up from what the device holds
    /// now. From 5000 coins a prize of 1000 writes 6000; called again after that it writes 7000,
    /// which has no second grant behind it, so 6000 must remain. The win count rises by 1 whatever
    /// the prize.
    /// </summary>
    private static void ClaimPrize(TestDevice d, long prize) => Write(d, new()
    {
        ["Coins"] = (Coins(d) + prize).ToString(),
        ["TotalEarnings"] = (d.Gm.Player.myPlayerData.GetTotalEarnings() + prize).ToString(),
        ["TwoPlayerWins"] = (d.Gm.Player.myPlayerData.GetTwoPlayerWins() + 1).ToString(),
    });

    /// <summary>
    /// The arguments are coins, gems, total earnings and two-player wins, the same four amounts
    /// that ClaimPrize(d, 1000) changes. Static fields are initialised in textual order, so this
    /// and Stake500 must stay above Table, whose initialiser reads them.
    /// </summary>
    private static readonly Deltas Prize1000 = new(1000, 0, 1000, 1);
    /// <summary>
    /// A negative grant is a charge. With this and Prize1000 granted, a write of both gives 5000 -
    /// 500 + 1000 = 5500, while a write of the prize alone is accepted as it stands and gives 6000.
    /// </summary>
    private static readonly Deltas Stake500 = new(-500);

    // A new guest holds 5000 coins, 3 gems and dice pack 0.
    private static readonly Dictionary<string, Case> Table = new()
    {
        ["coins written up with no match"] = new([], d => d.Run(m => m.addCoinsRequest(1000)), 5000, 3, true),
        ["gems written directly"] = new([], d => d.Run(m => m.addGemsRequest(10)), 5000, 3, true),
        ["a prize claimed twice"] = new([Prize1000], d => { d.Run(_ => ClaimPrize(d, 1000)); d.Flush(); d.Run(_ => ClaimPrize(d, 1000)); }, 6000, 3, true),
        ["a prize for a placing not won"] = new([Prize1000], d => d.Run(_ => ClaimPrize(d, 3000)), 6000, 3, true),
        // A refused claim settles what the player owes: the room's stake is charged, not the one written.
        ["a stake below the room's"] = new([Stake500], d => d.Run(m => m.addCoinsRequest(-100)), 4500, 3, true),
        ["an item added without its price"] = new([], d => d.Run(m => m.UpdateBoughtDicesPacks(3)), 5000, 3, true),
        ["an item bought with another item's price"] = new([], d => d.Run(_ => Write(d, new() { ["Coins"] = "4000", ["BoughtDices"] = ";'0';'3'" })), 5000, 3, true),
        ["a pack that is not for sale"] = new([], d => d.Run(_ => Write(d, new() { ["Gems"] = "0", ["BoughtDices"] = ";'0';'11'" })), 5000, 3, true),
        ["a dice equipped that is not owned"] = new([], d => d.Run(m => m.UpdateEquippedDice(4)), 5000, 3, true),
        ["a purchase in coins"] = new([], d => d.Run(m => Assert.True(m.Economy.BuyPack("BoughtDices", 2))), 4000, 3, false, ";'0';'2'"),
        ["a purchase in gems after a gems credit, then equipped"] = new([new Deltas(0, 10)],
            d => d.Run(m => { m.addGemsRequest(10); Assert.True(m.Economy.BuyPack("BoughtDices", 1)); m.UpdateEquippedDice(1); }), 5000, 7, false, ";'0';'1'"),
        ["a stake"] = new([Stake500], d => d.Run(_ => Write(d, new() { ["Coins"] = (Coins(d) - 500).ToString(), ["GamesPlayed"] = "1" })), 4500, 3, false),
        ["a prize"] = new([Stake500, Prize1000], d => d.Run(_ => ClaimPrize(d, 1000)), 6000, 3, false),
        ["a stake and a prize merged while offline"] = new([Stake500, Prize1000], d => d.Run(_ => { Write(d, new() { ["Coins"] = (Coins(d) - 500).ToString() }); ClaimPrize(d, 1000); }), 5500, 3, false),
        ["the link bonus"] = new([new Deltas(15000, 2)], d => d.Run(m => { m.addCoinsRequest(15000); m.addGemsRequest(2); }), 20000, 5, false),
    };

    /// <summary>
    /// Only the row names are handed to xUnit. A Case holds a delegate, which cannot be serialised
    /// for test discovery, while a string can, so every row is listed and can be run by its name.
    /// </summary>
    public static TheoryData<string> Cases => new(Table.Keys);

    /// <summary>
    /// The expected prices can be read from the accepted rows: pack 2 takes 5000 coins to 4000, so
    /// it costs 1000, and pack 1 leaves 7 of 3 + 10 gems, so it costs 6. A new row must start from
    /// the same new guest balances.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public async Task A_claim_in_a_record_write_is_judged(string name)
    {
        var c = Table[name];
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        // Sends what the login itself left to write, so that the grants and the row's action start
        // from a settled record.
        d.Flush();
        int n = 0;
        // Grants are made on the server only; the device is not told, and the row's action has to
        // claim them. The counter gives each grant its own key, test:0, test:1 and so on.
        foreach (var g in c.Grants) await _server.GrantAsync(d.Manager.PlayFabId, "test:" + n++, "test grant", g);
        c.Act(d);
        d.Flush();

        var stored = await StoredOf(d);
        Assert.Equal(c.Coins.ToString(), stored["Coins"]);
        Assert.Equal(c.Gems.ToString(), stored["Gems"]);
        Assert.Equal(c.Dice, stored["BoughtDices"]);
        // Compared with Refused both ways: a refused row must log the line, and an accepted row
        // must not, even if its balances came out right.
        Assert.Equal(c.Refused, d.LogTexts().Any(l => l.StartsWith("Data write's balance refused", StringComparison.Ordinal)));
        // The device shows what the server holds.
        Assert.Equal(c.Coins, d.Gm.Player.myPlayerData.GetCoins());
        Assert.Equal(c.Gems, d.Gm.Player.myPlayerData.GetGems());
        await AssertLedgerAddsUp();
    }

    [Fact]
    public async Task A_dice_bought_and_equipped_is_stored_and_one_short_of_gems_is_not_sent()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        // Pack 2 is paid in coins, 5000 - 1000 = 4000, and can be equipped in the same run, before
        // the server has answered. BuyPack returns false for pack 5 because 3 gems are not enough.
        d.Run(m => { m.Economy.BuyPack("BoughtDices", 2); m.UpdateEquippedDice(2); Assert.False(m.Economy.BuyPack("BoughtDices", 5)); });
        d.Flush();
        var stored = await StoredOf(d);
        Assert.Equal(("4000", "3", ";'0';'2'", "2"), (stored["Coins"], stored["Gems"], stored["BoughtDices"], stored["EquippedDice"]));
        // The missing refusal line shows that the failed purchase did not go out as a claim for
        // the server to turn down.
        Assert.DoesNotContain(d.LogTexts(), l => l.StartsWith("Data write's balance refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_order_is_credited_once_by_the_server_and_the_device_takes_its_balances()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        StartPurchaseResult? order = null;
        d.Run(m => m.Economy.StartPurchase("ludo_100_gems", r => order = r));
        d.Until(() => order != null, "the order was opened");
        Assert.True(order!.Sandbox);
        Assert.Equal(EconomyTables.SandboxNotice, order.Notice);
        Assert.Equal((0, 10, "10 gems"), (order.Coins, order.Gems, order.Title));

        var confirmations = new List<ConfirmPurchaseResult>();
        d.Run(m => m.Economy.ConfirmPurchase(order.OrderId, confirmations.Add));
        d.Until(() => confirmations.Count == 1, "the order was confirmed");
        // 3 + 10 gems. The device made no write of its own here; the balance came with the
        // confirmation.
        Assert.Equal(13, d.Gm.Player.myPlayerData.GetGems());

        // Replayed, and claimed again by a write of the credit: nothing more.
        d.Run(m => m.Economy.ConfirmPurchase(order.OrderId, confirmations.Add));
        // The replay is started only after the first answer arrived, so the list order is certain
        // and the next check can tell the credited answer from the replayed one.
        d.Until(() => confirmations.Count == 2, "the replay was answered");
        Assert.Equal((true, false), (confirmations[0].Credited, confirmations[1].Credited));
        // Raises the device's own count to 23 with no further credit in the ledger, so after the
        // flush both sides must be back at 13.
        d.Run(m => m.addGemsRequest(10));
        d.Flush();
        Assert.Equal("13", (await StoredOf(d))["Gems"]);
        Assert.Equal(13, d.Gm.Player.myPlayerData.GetGems());

        // Another player's order is none of his business; an unknown product is no order.
        using var other = new TestDevice(_server, name: "other");
        other.LoginAndLoad(m => m.Login());
        BackendError? refused = null;
        other.Run(m => m.Economy.ConfirmPurchase(order.OrderId, failed: e => refused = e));
        other.Until(() => refused != null, "the foreign order was refused");
        Assert.Equal(BackendErrorCode.OrderNotFound, refused!.Code);
        // Until polls this variable. Left holding the earlier refusal, it would end the next wait
        // at once and the old error would be checked.
        refused = null;
        other.Run(m => m.Economy.StartPurchase("pool_999_coins", _ => { }, e => refused = e));
        other.Until(() => refused != null, "the unknown product was refused");
        Assert.Equal(BackendErrorCode.InvalidParams, refused!.Code);
        await AssertLedgerAddsUp();
    }

    [Fact]
    public async Task House_offers_grant_after_their_card_was_shown_once_each_within_the_daily_cap()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        GetHouseOfferResult? offer = null;
        d.Run(m => m.Economy.GetHouseOffer(r => offer = r));
        d.Until(() => offer != null, "the offer arrived");
        Assert.True(offer!.Available);
        Assert.Equal((2, 2, 0), (offer.DailyCap, offer.RemainingToday, offer.GemsProgress));

        BackendError? early = null;
        // Claimed before the server's clock has moved, so the watch time cannot have passed.
        d.Run(m => m.Economy.ClaimHouseOffer(offer.OfferId!, HouseOfferKind.Coins, failed: e => early = e));
        d.Until(() => early != null, "the early claim was refused");
        Assert.Equal(BackendErrorCode.OfferNotReady, early!.Code);

        // Moves the clock the server reads instead of waiting, by exactly the time the offer asks
        // for. The second offer needs its own advance further down.
        _server.Clock.Now += TimeSpan.FromSeconds(offer.SecondsToWatch);
        var claims = new List<ClaimHouseOfferResult>();
        d.Run(m => m.Economy.ClaimHouseOffer(offer.OfferId!, HouseOfferKind.Coins, claims.Add));
        d.Run(m => m.Economy.ClaimHouseOffer(offer.OfferId!, HouseOfferKind.Coins, claims.Add));
        d.Until(() => claims.Count == 2, "both claims were answered");
        // Both are in flight at once: either may be answered first, exactly one is granted.
        Assert.Equal(new[] { false, true }, claims.Select(c => c.Granted).Order());
        // 5000 + 250: one coins offer was paid, not two.
        Assert.Equal(5250, d.Gm.Player.myPlayerData.GetCoins());

        // The second offer of the day is a gems offer; the cap then closes the watch button.
        offer = null;
        d.Run(m => m.Economy.GetHouseOffer(r => offer = r));
        d.Until(() => offer != null, "the second offer arrived");
        _server.Clock.Now += TimeSpan.FromSeconds(offer!.SecondsToWatch);
        // Emptied so that the wait for a count of 1 sees the gems claim and not the two coins
        // claims.
        claims.Clear();
        d.Run(m => m.Economy.ClaimHouseOffer(offer.OfferId!, HouseOfferKind.Gems, claims.Add));
        d.Until(() => claims.Count == 1, "the gems offer was answered");
        // One gems offer only moves the progress to 1 and leaves the balance at 3 gems. It is also
        // the second of 2 for the day, so nothing more is available.
        Assert.Equal((true, 1, false, 3), (claims[0].Granted, claims[0].GemsProgress, claims[0].Available, claims[0].Gems));
        offer = null;
        d.Run(m => m.Economy.GetHouseOffer(r => offer = r));
        d.Until(() => offer != null, "the closed offer arrived");
        Assert.False(offer!.Available);
        Assert.Null(offer.OfferId);
        Assert.Equal("5250", (await StoredOf(d))["Coins"]);
        await AssertLedgerAddsUp();
    }

    /// <summary>
    /// Reads the record from the server and not from the device's memory. It logs in again with the
    /// guest identifier kept in the device's secrets, so it works only for a device that has
    /// already logged in as a guest.
    /// </summary>
    private async Task<Dictionary<string, string>> StoredOf(TestDevice d) =>
        await _server.RecordAsync((await _server.GuestAsync(d.Device.Secrets.GetString("unique_identifier"))).SessionTicket);

    /// <summary>Every stored balance is the sum of its player's ledger.</summary>
    private async Task AssertLedgerAddsUp()
    {
        // Goes through the players the ledger knows, which in the order test includes the second
        // guest. The starting 5000 coins and 3 gems must be in the ledger too, or a new guest
        // would not add up.
        foreach (var (player, sum) in await _server.LedgerSumsAsync())
        {
            var held = await _server.EconomyOfAsync(player);
            Assert.Equal((sum.Coins, sum.Gems, sum.Earnings, sum.TwoWins),
                (LedgerStore.Num(held, "Coins"), LedgerStore.Num(held, "Gems"), LedgerStore.Num(held, "TotalEarnings"), LedgerStore.Num(held, "TwoPlayerWins")));
        }
    }
}
