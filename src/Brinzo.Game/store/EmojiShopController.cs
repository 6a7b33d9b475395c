/*
 * Fills one emoji entry of the store and sells its pack for coins. ShopListBuilder calls fillData
 * with the pack number, and from then on Update re-reads ownership so the button follows the
 * player's record. Buying goes through ShopEntry, whose two helpers also serve the chat entry.
 */
using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Store;

/// <summary>One emoji pack of the store: its pictures, its coin price, buy.</summary>
public sealed class EmojiShopController : Component
{
    public Text? priceText;
    public Button? button;
    public Text? buttonText;
    public int price;
    public int index;
    public Node? parent;
    public Func<Node, Image>? previewTemplate;
    public Sprite[] emojiSprites = Array.Empty<Sprite>();
    public int emojiPerPack;
    public int packsCount;
    public StoreWindow? store;

    /// <summary>
    /// The number must be a valid index into emojisPrices. Call this once per entry, because each
    /// call adds another set of previews under the parent.
    /// </summary>
    public void fillData(int i)
    {
        var c = StaticGameVariablesController.Instance();
        emojiSprites = c.emoji; emojiPerPack = c.emojiPerPack; packsCount = c.packsCount;
        index = i;
        price = StaticStrings.emojisPrices[i];
        if (priceText != null) priceText.Value = ShopText.Price(price);
        if (parent != null && previewTemplate != null)
            for (int j = 0; j < emojiPerPack; j++)
            {
                // Block 0 holds the free emoji, so pack i starts one block later: with blocks of
                // 10, pack 2 would read sprites 30 to 39.
                int at = (i + 1) * emojiPerPack + j;
                // A sprite array that ends early gives fewer previews instead of an index error.
                if (at < emojiSprites.Length) previewTemplate(parent).Sprite = emojiSprites[at];
            }
        ShowOwned();
    }

    private void ShowOwned() => ShopEntry.ShowOwned(button, buttonText, Economy.Owns(MyPlayerData.EmojiKey, index));

    protected override void Update() => ShowOwned();

    /// <summary>Buys the pack; its emoji become sendable in matches.</summary>
    public void buyEmoji() => ShopEntry.BuyWithCoins(this, store, MyPlayerData.EmojiKey, index, price, animated: false, ShowOwned);
}

/// <summary>What the emoji and chat entries share: an owned pack's button reads "Owned".</summary>
internal static class ShopEntry
{
    public static void ShowOwned(Button? button, Text? buttonText, bool owned)
    {
        if (button != null) button.Interactable = !owned;
        if (buttonText != null) buttonText.Value = owned ? ShopText.Owned : ShopText.Buy;
    }

    public static void BuyWithCoins(Component entry, StoreWindow? store, string listKey, int index, int price, bool animated, Action show)
    {
        // Checked before Seller, so a short local balance brings up the dialog even when nobody is
        // logged in.
        if (LocalPlayer.Instance().myPlayerData.GetCoins() < price) { store?.ShowNotEnough(animated); return; }
        // Seller has already told the player why, so this returns without a message.
        if (store?.Seller() is not { } seller) return;
        // A refused BuyPack gets the same dialog as a short balance, and the button is left as it
        // was.
        if (!seller.Economy.BuyPack(listKey, index)) { store?.ShowNotEnough(animated); return; }
        show();
        entry.Log.Info("Coin Purchase");
    }
}
