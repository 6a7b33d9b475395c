/*
 * Builds the store window: a frame with balances, four tabs and four scrolling pages, plus its own
 * short-balance dialog. AddStoreButton is the way in from a screen; it makes sure the purchase and
 * ad controllers exist, calls Build and lets the button show the window. Tabs and pages are
 * matched by index alone. The dice, emoji and chat pages get a ShopListBuilder with a template
 * function that makes and places one card per item, while CoinsPageBuilder fills the coins page at
 * once.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Store;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The nodes of the store window a caller (the menu, a test) reaches.</summary>
public sealed class StoreWindowParts
{
    /// <summary>
    /// All members are required, so an object initializer that leaves one out does not compile.
    /// </summary>
    public required StoreWindow Window;
    public required ChangeStoreTabsColor Tabs;
    public required ShopListBuilder Dice, Emoji, Chat;
    public required Node CoinsPage;
}

/// <summary>
/// The store window: a tab each for coin and gem packs, emoji packs, dice skins and chat
/// phrases. Hidden until shown; the item lists are built the first time their tab shows.
/// </summary>
public static class StoreWindowBuilder
{
    public const string Name = "Store";
    /// <summary>
    /// The order is a contract: index i picks the tab image, the page and the argument of
    /// SetSelectectedTab. Moving a name means moving the pages in Build and the index 2 that marks
    /// Dice there.
    /// </summary>
    public static readonly string[] TabNames = { "Coins", "Emoji", "Dice", "Chat" };
    /// <summary>
    /// Cards are 20 narrower than the page, which leaves 10 on each side when they are centred.
    /// </summary>
    private const float ListW = 680, CardW = 660;

    /// <summary>
    /// Returns the parts with the window inactive. The StoreWindow component is added first because
    /// the close button and the item cards refer to it, and its remaining fields are filled as
    /// their nodes come into being.
    /// </summary>
    public static StoreWindowParts Build(Node parent)
    {
        var root = Overlay(parent, Name, 235);
        var store = root.AddComponent<StoreWindow>();
        store.window = root;
        var frame = Box(root, "Frame", 0.5f, 0.5f, 0, 0, 704, 1264);
        Img(frame, UiArt.Panel(Palette.Background));

        var title = LabelIn(frame, "Title", "Store", 58, 0.5f, 0f, 0, 62, 400, 76, Palette.Accent);
        title.Shadow = new Color(0, 0, 0, 150);
        var close = Box(frame, "Close", 1f, 0f, -58, 62, 76, 76);
        Img(close, UiArt.Close);
        var closeButton = close.AddComponent<Button>();
        closeButton.ClickSound = Sounds.Click;
        closeButton.onClick.AddListener(store.Hide);

        // The player is looked up inside the function, so each reading follows the current
        // LocalPlayer instance.
        Balance(frame, "CoinsBalance", UiArt.Coin, -130, () => LocalPlayer.Instance().myPlayerData.GetCoins());
        Balance(frame, "GemsBalance", UiArt.Gem, 130, () => LocalPlayer.Instance().myPlayerData.GetGems());

        var tabsNode = Box(frame, "Tabs", 0.5f, 0f, 0, 236, ListW, 80);
        var tabs = tabsNode.AddComponent<ChangeStoreTabsColor>();
        tabs.tabs = new Image?[TabNames.Length];
        tabs.normalColor = Palette.Accent;
        for (int i = 0; i < TabNames.Length; i++)
        {
            // A for loop has one shared variable i; without this copy each tab's click would pass
            // its final value, 4.
            int at = i;
            // Tabs 162 wide stand 170 apart, at x = -255, -85, 85 and 255.
            var b = ButtonIn(tabsNode, TabNames[i], TabNames[i], Color.White, 0.5f, 0.5f, -255 + i * 170, 0, 162, 74, 30);
            var img = b.Node.GetRequired<Image>();
            // The sprite is white and the colour is applied as a tint, so a tab is recoloured by
            // changing Color alone.
            img.Sprite = UiArt.Button(Color.White);
            // Index 2, Dice, is coloured as selected from the start, though its page stays
            // inactive until a tab is chosen.
            img.Color = i == 2 ? Palette.Accent : tabs.otherColor;
            tabs.tabs[i] = img;
            b.onClick.AddListener(() => tabs.SetSelectectedTab(at));
        }

        var pages = new Node?[TabNames.Length];
        var coins = Page(frame, "CoinsPage", out var coinsScroll);
        CoinsPageBuilder.Fill(coins, coinsScroll, store);
        pages[0] = coins;
        var emoji = Page(frame, "EmojiPage", out var emojiScroll);
        var dice = Page(frame, "DicePage", out var diceScroll);
        var chat = Page(frame, "ChatPage", out var chatScroll);
        // These positions must match TabNames: Emoji 1, Dice 2, Chat 3, with Coins already at 0.
        pages[1] = emoji; pages[2] = dice; pages[3] = chat;
        tabs.pages = pages;

        // The lambda hands the store to each card; the number before it is the card height, larger
        // for chat because of its three rows of phrases.
        var diceList = List(dice, diceScroll, ShopKind.Dice, 196, (c, i) => DiceEntry(c, i, store));
        var emojiList = List(emoji, emojiScroll, ShopKind.Emoji, 196, (c, i) => EmojiEntry(c, i, store));
        var chatList = List(chat, chatScroll, ShopKind.Chat, 250, (c, i) => ChatEntry(c, i, store));

        var scrollTop = root.AddComponent<ScrollTop>();
        scrollTop.CoinsTab = coinsScroll; scrollTop.EmojiTab = emojiScroll; scrollTop.ChatTab = chatScroll; scrollTop.DiceTab = diceScroll;
        store.scrollTop = scrollTop;
        store.tabs = tabs;
        store.coinsList = coinsScroll;
        // Hides only the tab button. The other tabs keep their places and indices, and the coins
        // page is still built.
        tabsNode.Find(TabNames[0])?.SetActive(!StaticStrings.hideCoinsTabInShop);

        store.notice = LabelIn(frame, "Notice", "", 26, 0.5f, 1f, 0, -36, 660, 44, Palette.ButtonRed.Lighter());
        store.ownDialog = NotEnoughDialog(root);
        root.SetActive(false);
        return new StoreWindowParts { Window = store, Tabs = tabs, Dice = diceList, Emoji = emojiList, Chat = chatList, CoinsPage = coins };
    }

    /// <summary>The store button of a screen, opening the window built over that screen. Only
    /// where the game server keeps the player's balances: without it there is nothing to buy.</summary>
    public static StoreWindowParts? AddStoreButton(Node root, float x, float y)
    {
        // Callers must expect null, in which case neither button nor window is added.
        if (Account.PlayFabManager.Instance == null) return null;
        var device = Device.Current;
        // Both controllers are created only if absent, and before Build, so that they exist by the
        // time the store can be opened.
        if (IAPController.Instance == null) IAPController.Create(device);
        if (AdsManager.Instance() == null) AdsManager.Create(device);
        var button = ButtonIn(root, "StoreButton", "Store", Palette.ButtonGreen, 0.5f, 0f, x, y, 150, 64, 28);
        var parts = Build(root);
        button.onClick.AddListener(parts.Window.Show);
        return parts;
    }

    /// <summary>
    /// One balance pill: x is the offset from the frame's centre, and value is polled by the
    /// LiveLabel attached at the end.
    /// </summary>
    private static void Balance(Node parent, string name, Sprite icon, float x, Func<long> value)
    {
        var pill = Box(parent, name, 0.5f, 0f, x, 148, 230, 58);
        Rounded(pill, Palette.PanelDark, 29);
        Img(Box(pill, "Icon", 0f, 0.5f, 34, 0, 44, 44), icon);
        var label = LabelIn(pill, "Value", "", 30, 0.5f, 0.5f, 22, 0, 160, 48);
        pill.AddComponent(new LiveLabel { label = label, value = value });
    }

    private static Node Page(Node frame, string name, out ScrollView scroll)
    {
        // The page is placed by its centre: a top edge at 288 plus half the height of 900.
        var page = Box(frame, name, 0.5f, 0f, 0, 288 + 450, ListW, 900);
        page.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        // Created before the ScrollView, so the content node is there when that component is
        // attached.
        Child(page, "Content");
        scroll = page.AddComponent<ScrollView>();
        scroll.WheelStep = 90;
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Prepares a list without making any card; the template runs later, once per item, whenever
    /// the ShopListBuilder calls it.
    /// </summary>
    private static ShopListBuilder List(Node page, ScrollView scroll, ShopKind kind, float entryH, Func<Node, int, Component> make)
    {
        var b = page.AddComponent<ShopListBuilder>();
        b.kind = kind; b.scroll = scroll; b.entryHeight = entryH;
        b.template = (content, i) =>
        {
            var entry = make(content, i);
            // At sets size and anchors together, so the top-centre anchor and the final position
            // must come after it.
            entry.Node.At(0, 0, 0, 0, CardW, entryH);
            entry.Node.AnchorMin = entry.Node.AnchorMax = new System.Numerics.Vector2(0.5f, 0f);
            // Gives the centre of card i, counted from the top. With height 196 and spacing s,
            // card 0 lies at s + 98 and card 1 at 2s + 294, so one gap precedes each card. The
            // spacing is read when the template runs, not when List does.
            entry.Node.Position = new System.Numerics.Vector2(0, b.spacing + entryH / 2 + i * (entryH + b.spacing));
            return entry;
        };
        return b;
    }

    private static Node Card(Node content, string name)
    {
        var card = Child(content, name);
        Img(card, UiArt.Panel(Palette.Panel));
        return card;
    }

    /// <summary>
    /// The icon starts as a coin. It is returned so that a card sold for gems can swap it; callers
    /// with coin prices discard it.
    /// </summary>
    private static (Image icon, Text price) PriceTag(Node card, float y)
    {
        var tag = Box(card, "Price", 1f, 0f, -92, y, 160, 50);
        var icon = Img(Box(tag, "Currency", 0f, 0.5f, 22, 0, 40, 40), UiArt.Coin);
        var price = LabelIn(tag, "Value", "", 32, 0.5f, 0.5f, 18, 0, 116, 46, Palette.Accent);
        return (icon, price);
    }

    /// <summary>
    /// Builds an empty dice card; name, price and faces are left to the DiceShopController, which
    /// receives the nodes and handlers here.
    /// </summary>
    private static Component DiceEntry(Node content, int i, StoreWindow store)
    {
        var card = Card(content, "Dice" + i);
        var e = card.AddComponent<DiceShopController>();
        e.store = store;
        e.dickpackName = LabelIn(card, "Name", "", 32, 0f, 0f, 24 + 200, 36, 400, 44, Palette.TextLight, HAlign.Left);
        var faces = Box(card, "Faces", 0f, 0f, 24 + 220, 124, 440, 76);
        e.parent = faces;
        e.previewTemplate = p =>
        {
            // The place follows from the faces already present: the first becomes Face1 at x = 34,
            // the second Face2 at 108. Leftover children would push new faces to the right.
            int n = p.Children.Count;
            var face = Box(p, "Face" + (n + 1), 0f, 0.5f, 34 + n * 74, 0, 68, 68);
            return Img(face, null);
        };
        (e.Coin, e.priceText) = PriceTag(card, 44);
        e.Gem = UiArt.Gem;
        var buy = ButtonIn(card, "Buy", ShopText.Buy, Palette.ButtonGreen, 1f, 0f, -92, 130, 150, 70, 30);
        buy.onClick.AddListener(e.buyEmoji);
        e.button = buy; e.buttonText = buy.Node.Find("Label")!.GetComponent<Text>();
        // Occupies the same rectangle as Buy and starts hidden, so the two are meant to replace
        // each other and not to show together.
        var equip = ButtonIn(card, "Equip", ShopText.EquipDice, Palette.ButtonBlue, 1f, 0f, -92, 130, 150, 70, 26);
        equip.onClick.AddListener(e.equipDice);
        e.EquipButton = equip; e.EquipButtonText = equip.Node.Find("Label")!.GetComponent<Text>();
        equip.Node.SetActive(false);
        return e;
    }

    private static Component EmojiEntry(Node content, int i, StoreWindow store)
    {
        var card = Card(content, "Emoji" + i);
        var e = card.AddComponent<EmojiShopController>();
        e.store = store;
        var faces = Box(card, "Previews", 0f, 0f, 24 + 220, 98, 440, 156);
        e.parent = faces;
        e.previewTemplate = p =>
        {
            int n = p.Children.Count;
            // Six pictures to a row, filled left to right. For n = 7 the column is 1 and the row
            // is 1, so x = 34 + 74 = 108 and y = 38 + 78 = 116.
            var pic = Box(p, "Emoji" + (n + 1), 0f, 0f, 34 + n % 6 * 74, 38 + n / 6 * 78, 68, 68);
            return Img(pic, null);
        };
        var (_, price) = PriceTag(card, 60);
        e.priceText = price;
        var buy = ButtonIn(card, "Buy", ShopText.Buy, Palette.ButtonGreen, 1f, 0f, -92, 136, 150, 70, 30);
        buy.onClick.AddListener(e.buyEmoji);
        e.button = buy; e.buttonText = buy.Node.Find("Label")!.GetComponent<Text>();
        return e;
    }

    private static Component ChatEntry(Node content, int i, StoreWindow store)
    {
        var card = Card(content, "Chat" + i);
        var e = card.AddComponent<ChatShopController>();
        e.store = store;
        e.chatName = LabelIn(card, "Name", "", 32, 0f, 0f, 24 + 200, 36, 400, 44, Palette.TextLight, HAlign.Left);
        for (int j = 0; j < 6; j++)
        {
            // Two bubbles to a row in three rows. For j = 3 the column and row are both 1, giving
            // x = 24 + 112 + 232 = 368 and y = 100 + 58 = 158.
            var bubble = Box(card, "Phrase" + (j + 1), 0f, 0f, 24 + 112 + j % 2 * 232, 100 + j / 2 * 58, 224, 50);
            Img(bubble, UiArt.SpeechBubble);
            var text = LabelIn(bubble, "Text", "", 22, 0.5f, 0.5f, 4, -2, 200, 40, Palette.TextDark);
            text.Shadow = null;
            // The controller gets the bubble and not its label, so the phrase is reached through
            // the child named Text. Its array must hold at least six entries.
            e.bubbles[j] = bubble;
        }
        var (_, price) = PriceTag(card, 70);
        e.priceText = price;
        var buy = ButtonIn(card, "Buy", ShopText.Buy, Palette.ButtonGreen, 1f, 0f, -92, 160, 150, 70, 30);
        buy.onClick.AddListener(e.buyChat);
        e.button = buy; e.buttonText = buy.Node.Find("Label")!.GetComponent<Text>();
        return e;
    }

    /// <summary>The window's own short-balance notice, for a store opened where the menu's dialog is absent.</summary>
    private static Node NotEnoughDialog(Node root)
    {
        // Made after the frame under the same root, so that it lies over the store's content; it
        // stays inactive until the store shows it.
        var dialog = Overlay(root, "NotEnough", 160);
        var panel = Box(dialog, "Panel", 0.5f, 0.5f, 0, 0, 560, 340);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Title", "Not enough coins", 42, 0.5f, 0f, 0, 70, 500, 60, Palette.Accent);
        LabelIn(panel, "Text", "Your coins do not cover this item.", 26, 0.5f, 0f, 0, 140, 500, 44);
        var ok = ButtonIn(panel, "Ok", "OK", Palette.ButtonBlue, 0.5f, 1f, 0, -70, 220, 80, 34);
        ok.onClick.AddListener(() => dialog.SetActive(false));
        dialog.SetActive(false);
        return dialog;
    }
}

/// <summary>A balance in the store's number form, rewritten only when it changes.</summary>
internal sealed class LiveLabel : Component
{
    public Text? label;
    public Func<long>? value;
    /// <summary>
    /// Null until the first write, so even a first balance of 0 counts as a change and is shown.
    /// </summary>
    private long? _shown;
    protected override void Update()
    {
        // Waits quietly until both fields are set, since nothing forces the creator to fill them.
        if (label == null || value == null) return;
        var v = value();
        if (v == _shown) return;
        _shown = v;
        label.Value = ShopText.Price(v);
    }
}
