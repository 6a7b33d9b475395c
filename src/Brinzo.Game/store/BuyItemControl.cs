using Brinzo.Engine;

namespace Brinzo.Game.Store;

/// <summary>One coin or gem product button of the store: its price from the provider, and buying it.</summary>
public sealed class BuyItemControl : Component
{
    /// <summary>The product's button index, 1..9.</summary>
    public int index = 1;
    public Text? priceText;
    public ScrollView? scroll;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        if (IAPController.Instance?.PriceOf(index) is { } price && priceText != null) priceText.Value = price;
    }

    public void buyItem() => IAPController.Instance?.OnPurchaseClicked(index);
}
