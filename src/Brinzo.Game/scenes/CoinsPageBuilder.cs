/*
 * Fills the coins tab from top to bottom along a running y: two house offers, a card for each
 * entry of EconomyTables.Products, then the test-order note, and last the scroll height from where
 * y ended. An offer click goes to AdsManager, a Buy click to the card's own BuyItemControl.
 * OfferButtons, attached to the content, keeps asking AdsManager whether the offers are available
 * and refreshes the gem text.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Store;
using Brinzo.Protocol;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The store's coin and gem tab: the house offers, then the products sold for money,
/// each titled with what it really credits.</summary>
internal static class CoinsPageBuilder
{
    private const float CardW = 660, OfferH = 136, ProductH = 112, Gap = 14;

    public static void Fill(Node page, ScrollView scroll, StoreWindow store)
    {
        _ = page; _ = store;
        var content = scroll.Content;
        // Top edge of the next card. Cards are placed by their centre, so each adds half its
        // height: the offers are centred at 82 and 232, y is then 314, and the first product is
        // centred at 370.
        float y = Gap;
        var coins = Offer(content, "FreeCoins", ref y, UiArt.Coin, "Free coins", "Watch one of our offers: +" + StaticStrings.rewardForVideoAd + " coins");
        coins.onClick.AddListener(() => AdsManager.Instance()?.ShowRewarded(true));
        var gem = Offer(content, "FreeGem", ref y, UiArt.Gem, "Free gem", "");
        gem.onClick.AddListener(() => AdsManager.Instance()?.ShowGemsRewardAd());
        // Offer returns just the button, so the hint is found by the node name Text on the same
        // card; renaming that label in Offer breaks this lookup.
        var gemHint = gem.Node.Parent!.Find("Text")!.GetComponent<Text>()!;
        content.AddComponent(new OfferButtons { coins = coins, gem = gem, gemHint = gemHint });

        foreach (var product in EconomyTables.Products)
        {
            var card = Child(content, "Product" + product.Index).At(0.5f, 0f, 0, y + ProductH / 2, CardW, ProductH);
            y += ProductH + Gap;
            Img(card, UiArt.Panel(Palette.Panel));
            // Any gem amount above 0 picks the gem icon; at 0 the card shows the coin.
            bool isGems = product.Gems > 0;
            Img(Box(card, "Icon", 0f, 0.5f, 70, 0, 72, 72), isGems ? UiArt.Gem : UiArt.Coin);
            LabelIn(card, "Title", product.Title, 38, 0f, 0.5f, 130 + 170, 0, 340, 60, Palette.Accent, HAlign.Left);
            var buy = ButtonIn(card, "Buy", ShopText.Buy, Palette.ButtonBlue, 1f, 0.5f, -104, 0, 180, 72, 26);
            var control = new BuyItemControl { index = product.Index, priceText = buy.Node.Find("Label")!.GetComponent<Text>(), scroll = scroll };
            buy.Node.AddComponent(control);
            buy.onClick.AddListener(control.buyItem);
        }
        LabelIn(content, "Sandbox", "Purchases here are test orders of the game server: no money is charged.", 22, 0.5f, 0f, 0, y + 24, CardW, 40, Palette.TextLight.WithA(170));
        scroll.SetContentSize(scroll.Node.Size.X, y + 60);
    }

    private static Button Offer(Node content, string name, ref float y, Sprite icon, string title, string text)
    {
        var card = Child(content, name).At(0.5f, 0f, 0, y + OfferH / 2, CardW, OfferH);
        y += OfferH + Gap;
        Img(card, UiArt.Panel(new Color(86, 52, 160)));
        Img(Box(card, "Icon", 0f, 0.5f, 70, 0, 76, 76), icon);
        LabelIn(card, "Title", title, 36, 0f, 0f, 130 + 150, 40, 300, 50, Palette.Accent, HAlign.Left);
        var t = LabelIn(card, "Text", text, 24, 0f, 0f, 130 + 170, 92, 340, 56, Palette.TextLight, HAlign.Left);
        t.Wrap = true;
        return ButtonIn(card, "Watch", "Watch", Palette.ButtonGreen, 1f, 0.5f, -104, 0, 180, 76, 30);
    }
}

/// <summary>The offer buttons follow whether the server has an offer now, and the gem step count.</summary>
internal sealed class OfferButtons : Component
{
    public Button? coins, gem;
    public Text? gemHint;
    /// <summary>
    /// Last progress written to the hint. It starts at -1 so that a first reading of 0 counts as a
    /// change and the empty text gets filled.
    /// </summary>
    private int _shownProgress = -1;

    protected override void FixedUpdate()
    {
        // Without a manager both buttons turn off and the progress reads 0.
        var ads = AdsManager.Instance();
        bool available = ads?.isRewardAdLoaded ?? false;
        if (coins != null) coins.Interactable = available;
        if (gem != null) gem.Interactable = available;
        int progress = ads?.gemsProgress ?? 0;
        if (gemHint != null && progress != _shownProgress)
        {
            _shownProgress = progress;
            gemHint.Value = $"Five offers give one gem: {progress}/{EconomyTables.HouseOffersPerGem}";
        }
    }
}
