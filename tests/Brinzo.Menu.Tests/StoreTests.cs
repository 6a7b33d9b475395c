/*
 * Tests the store as a player uses it: dice skins, emoji and chat packs, gem packs through the
 * test checkout, and house offers that pay for watching. StoreSession logs a new guest in and
 * waits for the first screen; its helpers then tap, scroll and read nodes by path. Purchases with
 * coins or gems show in the local record at once, while checkout orders and offers are credited by
 * the server, so tests wait for those with Until. Where the server's own record is checked, the
 * session is flushed and closed first.
 */
using Brinzo.Platform.Purchases;
using Brinzo.Game.Store;
using Brinzo.Game.Menu;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;
using Brinzo.Game.Scenes;
using Brinzo.Game.Store;

namespace Brinzo.Menu.Tests;

/// <summary>A logged-in player on the first screen with the store one click away.</summary>
public sealed class StoreSession : IDisposable
{
    public TestDevice D { get; }
    /// <summary>
    /// Null until the match scene is built; the scene's registration in the constructor fills it.
    /// </summary>
    public GameSceneParts? Match;
    public HeadlessHost Host => D.Host;

    /// <param name="online">with the game server's rooms, as a copy of the game has them</param>
    public StoreSession(TestServer server, string? root = null, bool online = false)
    {
        D = new TestDevice(server, root);
        using (D.Device.Enter())
        {
            // The scenes and, if asked for, the online rooms are set up before the login, since
            // the login leads on to the first screen.
            GameSceneRegistry.Register(D.Device);
            D.Device.Scenes.Register(GameScenes.GameScene, r => Match = GameSceneBuilder.Build(r));
            if (online) D.Manager.Realtime.EnableOnline(server.Address);
        }
        D.LoginAndLoad(m => m.Login());
        // Online, the first screen waits for the rooms' connection, whose replies come on the wall clock.
        D.Until(() => D.Device.Scenes.ActiveScene == GameScenes.MenuScene && Find("MenuScene/StoreButton") != null, "the first screen with its store button", online ? 3600 : 30);
    }

    /// <summary>
    /// Goes through the player on each read, so a test sees the current record even after an answer
    /// from the server has changed it.
    /// </summary>
    public MyPlayerData Record => D.Gm.Player.myPlayerData;
    public Node? Find(string path) => D.Device.Scenes.Find(path);
    /// <summary>
    /// Ends in a slash so that child names can be appended. To look up a container itself, the
    /// tests trim the slash from the longer paths built on it.
    /// </summary>
    public const string Store = "MenuScene/Store/Frame/";

    public void Tap(string path) => Host.Tap(D.Device, path);

    /// <summary>
    /// Starts from the first screen, where the store button can be tapped. Once the store is open,
    /// tests change pages by tapping the tab alone.
    /// </summary>
    public void OpenStore(string tab)
    {
        Tap("MenuScene/StoreButton");
        Tap(Store + "Tabs/" + tab);
        Host.Step(2);
    }

    /// <summary>Scrolls a list with the mouse wheel until the node shows whole in its page.</summary>
    public void ScrollTo(string path)
    {
        var node = Find(path) ?? throw new InvalidOperationException("no " + path);
        var page = node.Parent!;
        while (page.GetComponent<ScrollView>() == null) page = page.Parent!;
        // Looks, then turns the wheel by one notch, 40 times at most. With a page from 100 to 500,
        // a node at 450 that is 80 high ends at 530, so the wheel goes down; once it is at 400 it
        // ends at 480 and the method returns. A node higher than its page can never fit and ends
        // in the exception.
        for (int i = 0; i < 40; i++)
        {
            var b = node.ScreenBounds; var v = page.ScreenBounds;
            if (b.Y >= v.Y && b.Y + b.H <= v.Y + v.H) return;
            // The pointer is put over the page, so the wheel turns this list.
            D.Device.Input.MousePosition = page.WorldCenter;
            D.Device.Input.Wheel = b.Y < v.Y ? 1 : -1;
            // The turn takes effect in a frame, so the step must come before the bounds are
            // measured again.
            Host.Step();
        }
        throw new InvalidOperationException(path + " never scrolled into view");
    }

    public string Label(string path) => Find(path)!.GetComponent<Text>()!.Value;
    /// <summary>
    /// False also for a node that does not exist, which suits windows built only when needed but
    /// hides a misspelt path in an Assert.False.
    /// </summary>
    public bool Active(string path) => Find(path)?.ActiveInHierarchy == true;

    public void Dispose() => D.Dispose();
}

/// <summary>
/// xUnit makes a new object for each test, so each one has its own server and a new guest with 5000
/// coins and 3 gems. The sums in the tests start from these two numbers.
/// </summary>
public sealed class StoreTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string Dice = StoreSession.Store + "DicePage/Content/";

    [Fact]
    public async Task A_dice_skin_bought_with_coins_is_charged_and_owned_in_one_write_equipped_and_shown_on_the_die()
    {
        string id;
        using (var s = new StoreSession(_server))
        {
            // Noted while the device is open: after the block, this identifier is the only way
            // back to the same account on the server.
            id = s.D.Device.Secrets.GetString("unique_identifier");
            s.OpenStore("Dice");
            Assert.Equal("00", s.Label(Dice + "Dice0/Price/Value"));
            Assert.Equal("Equipped", s.Label(Dice + "Dice0/Equip/Label"));
            // The button of the equipped skin is disabled, so it cannot be equipped twice; it
            // comes back once another skin takes its place.
            Assert.False(s.Find(Dice + "Dice0/Equip")!.GetComponent<Button>()!.Interactable);
            Assert.Equal("Lime", s.Label(Dice + "Dice2/Name"));
            Assert.Equal("1 000", s.Label(Dice + "Dice2/Price/Value"));
            // A price in gems shows a tilted gem; the coin price next to it, on Dice2, is upright.
            Assert.Same(UiArt.Gem, s.Find(Dice + "Dice1/Price/Currency")!.GetComponent<Image>()!.Sprite);
            Assert.Equal(-21.93f, s.Find(Dice + "Dice1/Price/Currency")!.Rotation);
            Assert.Equal(0f, s.Find(Dice + "Dice2/Price/Currency")!.Rotation);
            Assert.Same(DiceArt.Face(2, 6), s.Find(Dice + "Dice2/Faces/Face6")!.GetComponent<Image>()!.Sprite);
            Assert.Equal(11, s.Find(Dice.TrimEnd('/'))!.Children.Count); // Spooky, the last, is not for sale

            s.Tap(Dice + "Dice2/Buy");
            // 5000 coins less the price of 1000. The balance is right directly after the tap, with
            // no wait for the server.
            Assert.Equal(4000, s.Record.GetCoins());
            // The list of owned skins holds each id in quotes after a semicolon. A new guest owns
            // '0', and the purchase appends '2'.
            Assert.Equal(";'0';'2'", s.Record.GetBoughtDices());
            Assert.False(s.Active(Dice + "Dice2/Buy"));
            Assert.Equal("Equip Dice", s.Label(Dice + "Dice2/Equip/Label"));
            Assert.Equal("4 000", s.Label(StoreSession.Store + "CoinsBalance/Value"));

            s.Tap(Dice + "Dice2/Equip");
            s.Host.Step();
            Assert.Equal("Equipped", s.Label(Dice + "Dice2/Equip/Label"));
            Assert.Equal("Equip Dice", s.Label(Dice + "Dice0/Equip/Label"));
            Assert.True(s.Find(Dice + "Dice0/Equip")!.GetComponent<Button>()!.Interactable);
            s.D.Flush();

            // Into a match: the local player's die wears the skin from the start.
            s.Tap(StoreSession.Store + "Close");
            s.Tap("MenuScene/Menu/PlayOffline");
            s.Tap("MenuScene/Tables/Table0");
            s.D.Until(() => s.Match != null && s.D.Device.Scenes.ActiveScene == GameScenes.GameScene, "the match started");
            s.Host.Step(3);
            // The first die in the match's list is the local player's.
            var mine = s.Match!.Dice[0].GetComponent<GameDiceController>()!;
            Assert.Equal(2, mine.EquippedDice);
            Assert.Same(DiceArt.Face(2, 1), s.Match.Dice[0].Find("Face")!.GetComponent<Image>()!.Sprite);
        }

        // Signing in again as the same guest reads what the server kept, apart from anything the
        // device remembers. Ownership and equipped skin must both have arrived.
        var ticket = (await _server.GuestAsync(id)).SessionTicket;
        var stored = await _server.RecordAsync(ticket);
        Assert.Equal(";'0';'2'", stored["BoughtDices"]);
        Assert.Equal("2", stored["EquippedDice"]);
    }

    [Fact]
    public void A_short_balance_shows_the_dialog_and_changes_nothing_and_emoji_and_chat_packs_read_owned()
    {
        using var s = new StoreSession(_server);
        s.OpenStore("Dice");
        // A gem price: refused in gems, over the store, with the way to the gem packs.
        s.Tap(Dice + "Dice1/Buy"); // Monsters: 6 gems, a new guest has 3
        Assert.True(s.Active("MenuScene/NotEnoughGemsDialog"));
        Assert.Equal(NotEnoughGems.Text(6, 3), s.Label("MenuScene/NotEnoughGemsDialog/Panel/Text"));
        // The last child is drawn on top, so this proves that the dialog lies over the open store
        // and not behind it.
        Assert.Same(s.Find("MenuScene/NotEnoughGemsDialog"), s.Find("MenuScene")!.Children[^1]);
        Assert.Equal(3, s.Record.GetGems());
        Assert.Equal(";'0'", s.Record.GetBoughtDices());
        s.Tap("MenuScene/NotEnoughGemsDialog/Panel/Shop");
        s.D.Until(() => s.Active(StoreSession.Store + "CoinsPage"), "the gem shop opened at the coin and gem tab");
        Assert.False(s.Active("MenuScene/NotEnoughGemsDialog"));
        s.Tap(StoreSession.Store + "Tabs/Dice");

        s.Tap(StoreSession.Store + "Tabs/Emoji");
        const string Emoji = StoreSession.Store + "EmojiPage/Content/";
        Assert.Equal(5, s.Find(Emoji.TrimEnd('/'))!.Children.Count);
        Assert.Same(EmojiArt.Emoji(1, 0), s.Find(Emoji + "Emoji0/Previews/Emoji1")!.GetComponent<Image>()!.Sprite);
        s.Tap(Emoji + "Emoji0/Buy");
        Assert.Equal("Owned", s.Label(Emoji + "Emoji0/Buy/Label"));
        Assert.False(s.Find(Emoji + "Emoji0/Buy")!.GetComponent<Button>()!.Interactable);
        // The pack costs 1000 of the 5000 coins. Its id goes into the record's Emoji list,
        // separate from the dice, so both lists can hold a '0'.
        Assert.Equal(4000, s.Record.GetCoins());
        Assert.Equal(";'0'", s.Record.data!["Emoji"]);

        s.Tap(StoreSession.Store + "Tabs/Chat");
        const string Chat = StoreSession.Store + "ChatPage/Content/";
        Assert.Equal("Never give up", s.Label(Chat + "Chat0/Phrase1/Text"));
        // Chat5 lies further down the list, and a tap reaches it only when it is within the page.
        s.ScrollTo(Chat + "Chat5");
        Assert.Equal("250 000", s.Label(Chat + "Chat5/Price/Value"));
        // A coin price: the store's own dialog, which speaks of the item, not of a stake.
        s.Tap(Chat + "Chat5/Buy");
        Assert.True(s.Active("MenuScene/Store/NotEnough"));
        Assert.False(s.Active("MenuScene/NotEnoughCoinsDialog"));
        s.Tap("MenuScene/Store/NotEnough/Panel/Ok");
        Assert.False(s.Active("MenuScene/Store/NotEnough"));
        s.ScrollTo(Chat + "Chat0");
        s.Tap(Chat + "Chat0/Buy");
        // 4000 less 1000 for Chat0. The refused Chat5 at 250 000 has taken nothing.
        Assert.Equal(3000, s.Record.GetCoins());
        Assert.Equal(";'0'", s.Record.data!["Chats"]);
        s.D.Flush();
        // Checked once more after the flush: what the server answers must not charge the pack a
        // second time.
        Assert.Equal(3000, s.Record.GetCoins());
    }

    private const string Coins = StoreSession.Store + "CoinsPage/Content/";

    [Fact]
    public async Task A_gem_pack_from_the_test_checkout_is_credited_by_the_server_and_buys_a_gem_dice_skin()
    {
        string id;
        using (var s = new StoreSession(_server))
        {
            id = s.D.Device.Secrets.GetString("unique_identifier");
            s.OpenStore("Coins");
            string[] titles = { "5 000 coins", "10 000 coins", "25 000 coins", "75 000 coins", "200 000 coins", "10 gems", "50 gems", "100 gems", "500 gems" };
            // Products are numbered from 1 and the titles from 0, so Product6, bought below, is
            // titles[5], "10 gems".
            for (int i = 0; i < 9; i++) Assert.Equal(titles[i], s.Label(Coins + $"Product{i + 1}/Title"));
            Assert.Equal("Free (test)", s.Label(Coins + "Product6/Buy/Label"));

            // Cancelled at the checkout: nothing bought.
            s.ScrollTo(Coins + "Product6");
            s.Tap(Coins + "Product6/Buy");
            s.D.Until(() => s.Active("IAPController/Checkout"), "the checkout opened");
            Assert.Equal("TEST PURCHASE", s.Label("IAPController/Checkout/Panel/TestBand/Text"));
            Assert.Equal("10 gems", s.Label("IAPController/Checkout/Panel/Title"));
            Assert.Equal("Test purchase: no money is charged.", s.Label("IAPController/Checkout/Panel/Notice"));
            s.Tap("IAPController/Checkout/Panel/Cancel");
            // A few frames give a wrongly credited order time to show before the balance is
            // checked.
            s.Host.Step(3);
            Assert.False(s.Active("IAPController/Checkout"));
            Assert.Equal(3, s.Record.GetGems());

            s.Tap(Coins + "Product6/Buy");
            s.D.Until(() => s.Active("IAPController/Checkout"), "the checkout opened again");
            Assert.Equal(3, s.Record.GetGems()); // the device credits nothing before the server
            s.Tap("IAPController/Checkout/Panel/Confirm");
            // 3 gems plus the pack of 10. The coins must stay at 5000, as the order holds gems
            // only.
            s.D.Until(() => s.Record.GetGems() == 13, "the server's balance after the order arrived");
            Assert.Equal(5000, s.Record.GetCoins());
            Assert.Equal("13", s.Label(StoreSession.Store + "GemsBalance/Value"));
            Assert.Equal(StoreWindow.BoughtText("10 gems"), s.Label(StoreSession.Store + "Notice"));

            s.Tap(StoreSession.Store + "Tabs/Dice");
            s.Tap(Dice + "Dice1/Buy"); // Monsters, 6 gems
            // 13 less 6 leaves 7: the skin that a new guest's 3 gems could not buy is now within
            // reach, and the server's record must show the same 7.
            Assert.Equal(7, s.Record.GetGems());
            s.Tap(Dice + "Dice1/Equip");
            s.D.Flush();
        }
        var stored = await _server.RecordAsync((await _server.GuestAsync(id)).SessionTicket);
        Assert.Equal("7", stored["Gems"]);
        Assert.Equal(";'0';'1'", stored["BoughtDices"]);
        Assert.Equal("1", stored["EquippedDice"]);
    }

    [Fact]
    public async Task A_server_with_no_payment_provider_refuses_orders_and_the_store_says_the_shop_is_closed()
    {
        // A server of its own, because the payment setting is given at the start and the shared
        // one has payments.
        await using var closed = await TestServer.StartAsync(payments: "none");
        using var s = new StoreSession(closed);
        // StoreSession does not install the dialogs that outlive a scene, and the refusal is shown
        // in one of them.
        PersistentDialogsBuilder.Install(s.D.Device); // as the program's start does
        s.OpenStore("Coins");
        // Closed before any press: no price is offered.
        s.D.Until(() => s.Label(Coins + "Product6/Buy/Label") == SandboxPaymentProvider.ClosedText, "the prices say the shop is closed");
        s.ScrollTo(Coins + "Product6");
        s.Tap(Coins + "Product6/Buy");
        // The button can still be pressed while it says closed. The press goes to the server,
        // whose refusal opens the message dialog in place of the checkout.
        s.D.Until(() => s.Active("MessageDialog/Window"), "the refusal shown");
        Assert.Contains("IAP purchase FAILED!! ShopClosed", s.D.LogTexts());
        Assert.Equal(IAPController.ShopClosedText, s.Label("MessageDialog/Window/Panel/Text"));
        Assert.False(s.Active("IAPController/Checkout"));
        Assert.Equal(3, s.Record.GetGems());
        s.Tap("MessageDialog/Window/Panel/OK");
        Assert.False(s.Active("MessageDialog/Window"));
    }

    [Fact]
    public async Task A_house_offer_is_a_card_kept_open_before_the_server_grants_its_reward_and_the_watch_buttons_follow_the_cap()
    {
        // A cap of 2 lets one coin offer and one gem offer use up the day within this test.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string> { ["HouseOffersPerDay"] = "2" });
        using var s = new StoreSession(server);
        s.OpenStore("Coins");
        // The button stays off until the server has told what it offers, so tapping earlier would
        // do nothing.
        s.D.Until(() => s.Find(Coins + "FreeCoins/Watch")!.GetComponent<Button>()!.Interactable, "the watch button followed the server's offer");
        Assert.Equal("Five offers give one gem: 0/5", s.Label(Coins + "FreeGem/Text"));

        s.Tap(Coins + "FreeCoins/Watch");
        s.D.Until(() => s.Active("AdsManager/HouseOffer"), "the offer card opened");
        var collect = s.Find("AdsManager/HouseOffer/Card/Collect")!.GetComponent<Button>()!;
        Assert.False(collect.Interactable);
        Assert.Equal("Collect +250 coins", s.Label("AdsManager/HouseOffer/Card/Collect/Label"));
        Assert.StartsWith("Your reward in ", s.Label("AdsManager/HouseOffer/Card/Countdown"));
        // Just over five seconds of frames end the card's countdown and enable Collect.
        s.Host.RunFor(5.1f);
        // The server measures the time on its own clock, which the frames do not move. Without
        // this step the reward would be asked for too early by that clock.
        server.Clock.Now += TimeSpan.FromSeconds(6);
        Assert.True(collect.Interactable);
        s.Tap("AdsManager/HouseOffer/Card/Collect");
        s.D.Until(() => s.Record.GetCoins() == 5250, "the server's 250 coins arrived");
        s.D.Until(() => !s.Active("AdsManager/HouseOffer"), "the card closed");

        // A gem offer counts one step; then today's two offers are used up.
        s.Tap(Coins + "FreeGem/Watch");
        s.D.Until(() => s.Active("AdsManager/HouseOffer"), "the gem offer card opened");
        Assert.Equal("Collect gem step 1/5", s.Label("AdsManager/HouseOffer/Card/Collect/Label"));
        s.Host.RunFor(5.1f);
        server.Clock.Now += TimeSpan.FromSeconds(6);
        s.Tap("AdsManager/HouseOffer/Card/Collect");
        s.D.Until(() => s.Label(Coins + "FreeGem/Text") == "Five offers give one gem: 1/5", "the gem step was counted");
        // One step of five pays nothing yet: the coins stay at 5250 and the gems at 3.
        Assert.Equal(5250, s.Record.GetCoins());
        Assert.Equal(3, s.Record.GetGems());
        // Both offers of the day are used. The cap is shared, so the coin button and the gem
        // button go off together.
        s.D.Until(() => !s.Find(Coins + "FreeCoins/Watch")!.GetComponent<Button>()!.Interactable, "the watch buttons went off at the cap");
        Assert.False(s.Find(Coins + "FreeGem/Watch")!.GetComponent<Button>()!.Interactable);
    }
    [Fact]
    public async Task The_menus_coin_offer_pays_its_coins_and_the_fifth_gem_offer_gives_the_gem_then_both_follow_the_cap()
    {
        // A cap of 6 fits exactly one coin offer and the five gem offers that make a gem; with
        // fewer, the fifth step could not be reached.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string> { ["HouseOffersPerDay"] = "6" });
        using var s = new StoreSession(server);
        const string Coin = "MenuScene/Menu/CoinOffer", Gem = "MenuScene/Menu/Watch/Button";
        s.D.Until(() => s.Find(Gem)!.GetComponent<Button>()!.Interactable && s.Find(Coin)!.GetComponent<Button>()!.Interactable, "the menu's offers followed the server's offer");
        Assert.Equal("+250", s.Label(Coin + "/Reward"));
        Assert.Equal("1 Video = 250 Coins", s.Label(Coin + "/Text"));
        Assert.Equal("0/5", s.Label(Gem + "/Count"));

        // Opens an offer, lets both clocks pass the countdown and collects. It returns without
        // waiting for the reward, so the caller must wait for it, and for the card to close before
        // the next offer.
        void WatchAndCollect(string button, string collectLabel)
        {
            s.Tap(button);
            s.D.Until(() => s.Active("AdsManager/HouseOffer"), "the offer card opened from " + button);
            Assert.Equal(collectLabel, s.Label("AdsManager/HouseOffer/Card/Collect/Label"));
            s.Host.RunFor(5.1f);
            server.Clock.Now += TimeSpan.FromSeconds(6);
            s.Tap("AdsManager/HouseOffer/Card/Collect");
        }

        WatchAndCollect(Coin, "Collect +250 coins");
        s.D.Until(() => s.Record.GetCoins() == 5250, "the server's 250 coins arrived");
        s.D.Until(() => !s.Active("AdsManager/HouseOffer"), "the coin card closed");
        Assert.Equal("0/5", s.Label(Gem + "/Count"));   // a coin offer is no gem step

        // Covers only the first four steps, after which the count stands at the step's number. The
        // fifth behaves differently, paying a gem and starting the count again, so it is checked
        // on its own.
        for (int step = 1; step <= 4; step++)
        {
            WatchAndCollect(Gem, $"Collect gem step {step}/5");
            s.D.Until(() => s.Label(Gem + "/Count") == $"{step}/5", $"the menu showed gem step {step}");
            Assert.Equal(step, s.Find(Gem + "/Progress")!.GetComponent<Slider>()!.value);
            s.D.Until(() => !s.Active("AdsManager/HouseOffer"), "the gem card closed");
        }
        Assert.Equal(3, s.Record.GetGems());
        WatchAndCollect(Gem, "Collect gem step 5/5");
        s.D.Until(() => s.Record.GetGems() == 4, "the fifth offer's gem arrived");
        // Read before anything waits for the card to close, as the text stands on the card itself.
        Assert.Equal("+1 gem!", s.Label("AdsManager/HouseOffer/Card/Countdown"));
        s.D.Until(() => s.Label(Gem + "/Count") == "0/5", "the count started again");
        Assert.Equal(0, s.Find(Gem + "/Progress")!.GetComponent<Slider>()!.value);

        // Today's six offers are used: both cards go off.
        s.D.Until(() => !s.Find(Gem)!.GetComponent<Button>()!.Interactable, "the gem offer went off at the cap");
        Assert.False(s.Find(Coin)!.GetComponent<Button>()!.Interactable);
        // The gem offers have added no coins: 5000 plus the one coin offer of 250.
        Assert.Equal(5250, s.Record.GetCoins());
    }
}
