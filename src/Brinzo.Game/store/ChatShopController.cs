using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Store;

/// <summary>One chat-phrase pack of the store: its name, its six phrases, its coin price, buy.</summary>
public sealed class ChatShopController : Component
{
    public Text? priceText;
    public Text? chatName;
    public Button? button;
    public Text? buttonText;
    public int price;
    public int index;
    /// <summary>Six phrase bubbles, each with its text as its first child.</summary>
    public Node?[] bubbles = new Node?[6];
    public StoreWindow? store;

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        if (priceText != null) priceText.Value = ShopText.Price(price);
        if (chatName != null) chatName.Value = StaticStrings.chatNames[i];
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (int j = 0; j < bubbles.Length; j++)
        {
            var b = bubbles[j];
            if (b == null) continue;
            bool has = j < phrases.Length;
            b.SetActive(has);
            if (has && b.Children.Count > 0 && b.Children[0].GetComponent<Text>() is { } t) t.Value = phrases[j];
        }
        ShowOwned();
    }

    private void ShowOwned() => ShopEntry.ShowOwned(button, buttonText, Economy.Owns(MyPlayerData.ChatsKey, index));

    protected override void Update() => ShowOwned();

    /// <summary>Buys the phrase pack; its phrases become sendable in matches.</summary>
    public void buyChat() => ShopEntry.BuyWithCoins(this, store, MyPlayerData.ChatsKey, index, price, animated: true, ShowOwned);

    /// <summary>Buys this entry's index as an emoji pack, as the emoji entry does, at the emoji
    /// pack's price (the server sells nothing at another item's price); no such pack, no sale.</summary>
    public void buyEmoji()
    {
        if (index >= StaticStrings.emojisPrices.Length) return;
        ShopEntry.BuyWithCoins(this, store, MyPlayerData.EmojiKey, index, StaticStrings.emojisPrices[index], animated: false, ShowOwned);
    }
}
