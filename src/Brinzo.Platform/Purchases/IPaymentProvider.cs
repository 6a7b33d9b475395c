namespace Brinzo.Platform.Purchases;

/// <summary>
/// Sells the store's coin and gem products for money. The provider takes the payment; the game
/// server confirms the order with it and credits it once, so the device never credits anything
/// itself. Calls return at once; the listener hears the outcome on the device's main thread.
/// </summary>
public interface IPaymentProvider
{
    /// <summary>Registers the products; the listener hears <see cref="IPurchaseListener.OnInitialized"/>
    /// or <see cref="IPurchaseListener.OnInitializeFailed"/>.</summary>
    void Initialize(IReadOnlyList<string> productIds, IPurchaseListener listener);
    bool IsInitialized { get; }
    /// <summary>The product's price as the provider shows it; null before initialising or for a product it does not sell.</summary>
    string? LocalizedPrice(string productId);
    /// <summary>Starts a purchase. Ignored before initialising and while another is open.</summary>
    void Purchase(string productId);
}

public interface IPurchaseListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason);
    /// <summary>Nothing was bought: the player cancelled, the payment or the server refused.</summary>
    void OnPurchaseFailed(string productId, string reason);
    /// <summary>The server confirmed the order; the balances are its own after it.</summary>
    void ProcessPurchase(PurchaseReceipt receipt);
}

/// <summary>A confirmed order. <see cref="Credited"/> is false when the server had credited it before.</summary>
public sealed record PurchaseReceipt(string OrderId, string ProductId, bool Credited, long Coins, int Gems);

/// <summary>An order waiting for the player's payment.</summary>
public sealed record CheckoutOrder(string OrderId, string ProductId, string Title, string Notice, bool Sandbox);

/// <summary>Shows an order's checkout; exactly one of the two actions runs when the player answers.</summary>
public interface ICheckoutPresenter
{
    void Show(CheckoutOrder order, Action pay, Action cancel);
}

public static class PurchaseFailure
{
    public const string UserCancelled = nameof(UserCancelled);
    public const string PurchasingUnavailable = nameof(PurchasingUnavailable);
}
