using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Menu;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Purchases;
using Brinzo.Protocol;

namespace Brinzo.Game.Store;

/// <summary>
/// Coin and gem products sold for money. The payment provider takes the payment and the game
/// server credits the order; what the device shows afterwards are the server's balances.
/// </summary>
public sealed class IAPController : Component, IPurchaseListener
{
    public string SKU_1000_COINS = "pool_5000_coins";
    public string SKU_5000_COINS = "pool_10000_coins";
    public string SKU_10000_COINS = "pool_25000_coins";
    public string SKU_50000_COINS = "pool_75000_coins";
    public string SKU_100000_COINS = "pool_200000_coins";
    public string SKU_100_GEMS = "ludo_100_gems";
    public string SKU_200_GEMS = "ludo_200_gems";
    public string SKU_500_GEMS = "ludo_500_gems";
    public string SKU_1000_GEMS = "ludo_1000_gems";

    /// <summary>The provider once it is initialised; null before.</summary>
    public IPaymentProvider? m_StoreController;
    /// <summary>The provider to initialise (the program's; the sandbox checkout when none is given).</summary>
    public IPaymentProvider? provider;

    protected override bool WantsUpdate => false;

    public static IAPController? Instance => SharedComponents.Instance().IAPControl as IAPController;

    /// <summary>Creates the controller on its own node, kept across scene loads.</summary>
    public static IAPController Create(Device device, IPaymentProvider? provider = null)
    {
        using var _ = device.Enter();
        var node = new Node("IAPController").Stretch(); // its checkout covers the screen
        device.Scenes.DontDestroyOnLoad(node);
        var c = new IAPController { provider = provider };
        node.AddComponent(c);
        return c;
    }

    /// <summary>Product ids in button order (button index 1 is entry 0).</summary>
    public string[] ProductIds => new[]
    {
        SKU_1000_COINS, SKU_5000_COINS, SKU_10000_COINS, SKU_50000_COINS, SKU_100000_COINS,
        SKU_100_GEMS, SKU_200_GEMS, SKU_500_GEMS, SKU_1000_GEMS,
    };

    protected override void Awake() => SharedComponents.Instance().IAPControl = this;

    protected override void Start()
    {
        if (provider == null && BackendServices.Current is { } s)
            provider = new SandboxPaymentProvider(s.Client, Scenes.CheckoutDialogBuilder.Build(Node));
        if (provider == null) { OnInitializeFailed(PurchaseFailure.PurchasingUnavailable); return; }
        provider.Initialize(ProductIds, this);
    }

    protected override void OnDestroy()
    {
        if (Device.TryGlobal<GameManager>(out var gm) && gm!.Components.IAPControl == this) gm.Components.IAPControl = null;
    }

    public void OnInitialized()
    {
        Log.Info("IAP Initizalization complete!!");
        m_StoreController = provider;
        PricesKnown?.Invoke();
    }

    /// <summary>The provider is ready: its prices (or that the shop is closed) can be shown.</summary>
    public event Action? PricesKnown;

    public void OnInitializeFailed(string reason) => Log.Warning("IAP Initizalization FAILED!! " + reason);

    /// <summary>A purchase went through (the product's title) or did not (why); the store says so.</summary>
    public event Action<string>? Purchased, PurchaseFailed;
    public const string ShopClosedText = "The shop is closed: this game server sells no coins or gems.";

    public void OnPurchaseFailed(string productId, string reason)
    {
        Log.Warning("IAP purchase FAILED!! " + reason);
        if (reason == nameof(BackendErrorCode.ShopClosed)) DialogGUIController.instance?.Show(ShopClosedText);
        else PurchaseFailed?.Invoke(reason);
    }

    /// <summary>The product id of a store button (1..9), or null.</summary>
    public string? ProductOf(int index) => index is >= 1 and <= 9 ? ProductIds[index - 1] : null;

    /// <summary>The product's price label; null until the provider is ready.</summary>
    public string? PriceOf(int index) => m_StoreController != null && ProductOf(index) is { } id ? m_StoreController.LocalizedPrice(id) : null;

    public void OnPurchaseClicked(int productId)
    {
        if (m_StoreController == null || ProductOf(productId) is not { } id) return;
        m_StoreController.Purchase(id);
    }

    /// <summary>The server confirmed the order and credited it; its balances become the local ones.</summary>
    public void ProcessPurchase(PurchaseReceipt receipt)
    {
        var product = EconomyTables.ProductById(receipt.ProductId);
        Log.Info($"IAP purchase confirmed: {receipt.ProductId}" + (receipt.Credited ? $" ({product?.Title})" : " (credited before)"));
        if (PlayFabManager.Instance is { } m)
            m.Economy.TakeServerEconomy(m.PlayFabId, new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = receipt.Coins.ToString(CultureInfo.InvariantCulture),
                [MyPlayerData.GemsKey] = receipt.Gems.ToString(CultureInfo.InvariantCulture),
            });
        Purchased?.Invoke(product?.Title ?? receipt.ProductId);
    }
}
