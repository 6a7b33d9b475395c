using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Store;

/// <summary>One dice pack of the store: its faces, its price in coins or gems, buy and equip.</summary>
public sealed class DiceShopController : Component
{
    public Text? priceText;
    public Text? dickpackName;
    public Button? button;
    public Text? buttonText;
    public Button? EquipButton;
    public Text? EquipButtonText;
    public int price;
    public int index;
    public Node? parent;
    /// <summary>Creates one face preview under <see cref="parent"/> (the entry's preview template).</summary>
    public Func<Node, Image>? previewTemplate;
    public Sprite[] emojiSprites = Array.Empty<Sprite>();
    public int emojiPerPack;
    public int packsCount;
    public int EquippedDice;
    public int[] gemdices = (int[])StaticStrings.dicesPricedInGems.Clone();
    public Image? Coin;
    public Sprite? Gem;
    public StoreWindow? store;

    /// <summary>The angle of the gem icon, turned as the coin's artwork is.</summary>
    public const float GemIconRotation = -21.93f;

    private bool GemPack => Array.IndexOf(gemdices, index) >= 0;

    public void fillData(int i)
    {
        var c = StaticGameVariablesController.Instance();
        emojiSprites = c.sp; emojiPerPack = c.dicePerPack; packsCount = c.DicepacksCount;
        index = i;
        price = StaticStrings.dicesPrices[i];
        if (priceText != null) priceText.Value = ShopText.Price(price);
        if (dickpackName != null) dickpackName.Value = StaticStrings.dicepackNames[i];
        if (parent != null && previewTemplate != null)
            for (int j = 0; j < emojiPerPack; j++)
            {
                int at = j + emojiPerPack * (i + 1);
                if (at < emojiSprites.Length) previewTemplate(parent).Sprite = emojiSprites[at];
            }
        EquippedDice = LocalPlayer.Instance().myPlayerData.GetEquippedDice();
        ShowOwned();
        if (GemPack && Coin != null)
        {
            Coin.Sprite = Gem;
            Coin.Node.Rotation = GemIconRotation;
        }
    }

    private void ShowOwned()
    {
        bool owned = Economy.Owns(PlayFabManager.BoughtDicesKey, index);
        button?.Node.SetActive(!owned);
        EquipButton?.Node.SetActive(owned);
        ShowEquipped();
    }

    private void ShowEquipped()
    {
        bool equipped = LocalPlayer.Instance().myPlayerData.GetEquippedDice() == index;
        if (EquipButton != null) EquipButton.Interactable = !equipped;
        if (EquipButtonText != null) EquipButtonText.Value = equipped ? ShopText.Equipped : ShopText.EquipDice;
    }

    // Every frame: equipping one pack relabels the others, and a purchase the server turned down
    // (its values replace the local copy) shows the pack for sale again.
    protected override void Update() => ShowOwned();

    /// <summary>Buys the pack (bound to the buy button).</summary>
    public void buyEmoji()
    {
        var localPlayer = LocalPlayer.Instance();
        bool gems = GemPack;
        long have = gems ? localPlayer.myPlayerData.GetGems() : localPlayer.myPlayerData.GetCoins();
        if (have < price) { ShowShort(gems); return; }
        if (store?.Seller() is not { } seller) return;
        if (!seller.Economy.BuyPack(PlayFabManager.BoughtDicesKey, index)) { ShowShort(gems); return; }
        ShowOwned();
        Log.Info(gems ? "Gem Purchase" : "Coin Purchase");
    }

    private void ShowShort(bool gems)
    {
        if (gems) store?.ShowNotEnoughGems(price);
        else store?.ShowNotEnough(false);
    }

    /// <summary>Equips the pack: the die shows it in the next match, and opponents see it.</summary>
    public void equipDice()
    {
        if (store?.Seller() is not { } seller) return;
        seller.UpdateEquippedDice(index);
        ShowEquipped();
        Log.Info("Dice Index: " + index);
    }
}
