/*
 * Drives the store through its real screens against a test server: buying and equipping dice,
 * emoji and chat packs, and refusing a purchase the balance cannot cover. StoreSession logs a
 * guest in on a headless device, waits for the menu, and offers helpers that tap, scroll and read
 * nodes by path. The tests compare three views of the same purchase: the labels on screen, the
 * local player record and, for the dice, the record stored on the server.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;
using Brinzo.Game.Scenes;

namespace Brinzo.Platform.Tests;

/// <summary>A logged-in player on the first screen with the store one click away.</summary>
public sealed class StoreSession : IDisposable
{
    public TestDevice D { get; }
    /// <summary>
    /// Null until the game scene is built, because only the registered builder sets it. Wait for it
    /// before reading.
    /// </summary>
    public GameSceneParts? Match;
    public HeadlessHost Host => D.Host;

    /// <summary>
    /// Registers the game scene inside the device's scope before logging in, so that Play has a
    /// scene to open later. The constructor returns only when the menu is active and its store
    /// button exists, so a test can tap at once.
    /// </summary>
    public StoreSession(TestServer server, string? root = null)
    {
        D = new TestDevice(server, root);
        using (D.Device.Enter())
        {
            GameSceneRegistry.Register(D.Device);
            D.Device.Scenes.Register(GameScenes.GameScene, r => Match = GameSceneBuilder.Build(r));
        }
        D.LoginAndLoad(m => m.Login());
        D.Until(() => D.Device.Scenes.ActiveScene == GameScenes.MenuScene && Find("MenuScene/StoreButton") != null, "the first screen with its store button");
    }

    public MyPlayerData Record => D.Gm.myPlayerData;
    public Node? Find(string path) => D.Device.Scenes.Find(path);
    public const string Store = "MenuScene/Store/Frame/";

    public void Tap(string path) => Host.Tap(D.Device, path);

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
        // Climbs to the nearest ancestor with a ScrollView, whose bounds are the visible page. The
        // node must sit inside one, as the climb does not check for a missing parent.
        var page = node.Parent!;
        while (page.GetComponent<ScrollView>() == null) page = page.Parent!;
        // Bounds are read again on each pass because every wheel notch moves the list. The mouse
        // is put over the page so that the wheel acts there. A node whose top is above the page's
        // top gets +1, any other gets -1. The limit of 40 turns a node that never fits into an
        // exception instead of an endless loop.
        for (int i = 0; i < 40; i++)
        {
            var b = node.ScreenBounds; var v = page.ScreenBounds;
            if (b.Y >= v.Y && b.Y + b.H <= v.Y + v.H) return;
            D.Device.Input.MousePosition = page.WorldCenter;
            D.Device.Input.Wheel = b.Y < v.Y ? 1 : -1;
            Host.Step();
        }
        throw new InvalidOperationException(path + " never scrolled into view");
    }

    /// <summary>
    /// Throws when the node or its Text is missing, while Active below reports a missing node as
    /// false. A mistyped path can therefore satisfy Assert.False(Active(...)).
    /// </summary>
    public string Label(string path) => Find(path)!.GetComponent<Text>()!.Value;
    public bool Active(string path) => Find(path)?.ActiveInHierarchy == true;

    public void Dispose() => D.Dispose();
}

public sealed class StoreTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own server
    /// and starts with a new guest.
    /// </summary>
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string Dice = StoreSession.Store + "DicePage/Content/";

    /// <summary>
    /// Follows skin 2 from purchase to match. A new guest owns and wears skin 0 and holds 5000
    /// coins, so the price of 1000 leaves 4000.
    /// </summary>
    [Fact]
    public async Task A_dice_skin_bought_with_coins_is_charged_and_owned_in_one_write_equipped_and_shown_on_the_die()
    {
        string id;
        using (var s = new StoreSession(_server))
        {
            // Kept beyond the session so that the test can log in as the same guest afterwards and
            // read what the server stored.
            id = s.D.Device.Secrets.GetString("unique_identifier");
            s.OpenStore("Dice");
            Assert.Equal("00", s.Label(Dice + "Dice0/Price/Value"));
            Assert.Equal("Equipped", s.Label(Dice + "Dice0/Equip/Label"));
            Assert.False(s.Find(Dice + "Dice0/Equip")!.GetComponent<Button>()!.Interactable);
            Assert.Equal("Lime", s.Label(Dice + "Dice2/Name"));
            Assert.Equal("1 000", s.Label(Dice + "Dice2/Price/Value"));
            Assert.Same(UiArt.Gem, s.Find(Dice + "Dice1/Price/Currency")!.GetComponent<Image>()!.Sprite);
            Assert.Equal(-21.93f, s.Find(Dice + "Dice1/Price/Currency")!.Rotation);
            Assert.Equal(0f, s.Find(Dice + "Dice2/Price/Currency")!.Rotation);
            Assert.Same(DiceArt.Face(2, 6), s.Find(Dice + "Dice2/Faces/Face6")!.GetComponent<Image>()!.Sprite);
            Assert.Equal(11, s.Find(Dice.TrimEnd('/'))!.Children.Count); // Spooky, the last, is not for sale

            s.Tap(Dice + "Dice2/Buy");
            Assert.Equal(4000, s.Record.GetCoins());
            // Each owned id is appended as a semicolon and the quoted number, so buying 2 after
            // the initial 0 gives ;'0';'2'.
            Assert.Equal(";'0';'2'", s.Record.GetBoughtDices());
            Assert.False(s.Active(Dice + "Dice2/Buy"));
            Assert.Equal("Equip Dice", s.Label(Dice + "Dice2/Equip/Label"));
            Assert.Equal("4 000", s.Label(StoreSession.Store + "CoinsBalance/Value"));

            // Equipping one skin must release the other: skin 2 now reads Equipped, and the button
            // of skin 0 can be pressed again.
            s.Tap(Dice + "Dice2/Equip");
            s.Host.Step();
            Assert.Equal("Equipped", s.Label(Dice + "Dice2/Equip/Label"));
            Assert.Equal("Equip Dice", s.Label(Dice + "Dice0/Equip/Label"));
            Assert.True(s.Find(Dice + "Dice0/Equip")!.GetComponent<Button>()!.Interactable);
            // Lets the queued record writes reach the server before the session ends, since the
            // last assertions read the server's copy.
            s.D.Flush();

            // Into a match: the local player's die wears the skin from the start.
            s.Tap(StoreSession.Store + "Close");
            s.Tap("MenuScene/Setup/Play");
            s.D.Until(() => s.Match != null && s.D.Device.Scenes.ActiveScene == GameScenes.GameScene, "the match started");
            s.Host.Step(3);
            var mine = s.Match!.Dice[0].GetComponent<GameDiceController>()!;
            Assert.Equal(2, mine.EquippedDice);
            // Face takes the skin first and the face second, so this is face 1 of skin 2.
            Assert.Same(DiceArt.Face(2, 1), s.Match.Dice[0].Find("Face")!.GetComponent<Image>()!.Sprite);
        }

        var ticket = (await _server.GuestAsync(id)).SessionTicket;
        var stored = await _server.RecordAsync(ticket);
        Assert.Equal(";'0';'2'", stored["BoughtDices"]);
        Assert.Equal("2", stored["EquippedDice"]);
    }

    /// <summary>
    /// Tracks one balance through both outcomes. The refused dice leave 3 gems and the owned list
    /// untouched. The emoji pack then takes coins from 5000 to 4000, the refused chat pack takes
    /// nothing, and the first chat pack brings them to 3000.
    /// </summary>
    [Fact]
    public void A_short_balance_shows_the_dialog_and_changes_nothing_and_emoji_and_chat_packs_read_owned()
    {
        using var s = new StoreSession(_server);
        s.OpenStore("Dice");
        s.Tap(Dice + "Dice1/Buy"); // Monsters: 6 gems, a new guest has 3
        Assert.True(s.Active("MenuScene/Store/NotEnough"));
        Assert.Equal(3, s.Record.GetGems());
        Assert.Equal(";'0'", s.Record.GetBoughtDices());
        s.Tap("MenuScene/Store/NotEnough/Panel/Ok");
        Assert.False(s.Active("MenuScene/Store/NotEnough"));

        s.Tap(StoreSession.Store + "Tabs/Emoji");
        const string Emoji = StoreSession.Store + "EmojiPage/Content/";
        Assert.Equal(5, s.Find(Emoji.TrimEnd('/'))!.Children.Count);
        Assert.Same(EmojiArt.Emoji(1, 0), s.Find(Emoji + "Emoji0/Previews/Emoji1")!.GetComponent<Image>()!.Sprite);
        s.Tap(Emoji + "Emoji0/Buy");
        Assert.Equal("Owned", s.Label(Emoji + "Emoji0/Buy/Label"));
        Assert.False(s.Find(Emoji + "Emoji0/Buy")!.GetComponent<Button>()!.Interactable);
        Assert.Equal(4000, s.Record.GetCoins());
        Assert.Equal(";'0'", s.Record.data!["Emoji"]);

        s.Tap(StoreSession.Store + "Tabs/Chat");
        const string Chat = StoreSession.Store + "ChatPage/Content/";
        Assert.Equal("Never give up", s.Label(Chat + "Chat0/Phrase1/Text"));
        // Brings the row fully into its page before it is read and tapped. The later call for
        // Chat0 scrolls the same list back up.
        s.ScrollTo(Chat + "Chat5");
        Assert.Equal("250 000", s.Label(Chat + "Chat5/Price/Value"));
        s.Tap(Chat + "Chat5/Buy");
        Assert.True(s.Active("MenuScene/Store/NotEnough"));
        s.Tap("MenuScene/Store/NotEnough/Panel/Ok");
        s.ScrollTo(Chat + "Chat0");
        s.Tap(Chat + "Chat0/Buy");
        Assert.Equal(3000, s.Record.GetCoins());
        Assert.Equal(";'0'", s.Record.data!["Chats"]);
        // The balance is compared again after the writes have gone out, so that a server reply
        // which altered the local record would show up.
        s.D.Flush();
        Assert.Equal(3000, s.Record.GetCoins());
    }
}
