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

    private IAPController? _iap;

    protected override void Start()
    {
        // The server says whether it sells only after the store may have opened.
        _iap = IAPController.Instance;
        if (_iap != null) _iap.PricesKnown += ShowPrice;
        ShowPrice();
    }

    private void ShowPrice()
    {
        if (_iap?.PriceOf(index) is { } price && priceText != null) priceText.Value = price;
    }

    protected override void OnDestroy()
    {
        if (_iap != null) _iap.PricesKnown -= ShowPrice;
    }

    public void buyItem() => IAPController.Instance?.OnPurchaseClicked(index);
}
