using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Platform.Purchases;

/// <summary>
/// The test checkout of our own server: an order is opened on the server, the player confirms it
/// in a dialog that says no money is charged, and the server credits it. A real provider takes
/// its place behind <see cref="IPaymentProvider"/>, its checkout paying where this one only asks.
/// </summary>
public sealed class SandboxPaymentProvider : IPaymentProvider
{
    public const string PriceText = "Free (test)";
    public const string ClosedText = "Shop closed";

    private readonly IBackendClient _client;
    private readonly ICheckoutPresenter _checkout;
    private readonly HashSet<string> _products = new(StringComparer.Ordinal);
    private IPurchaseListener? _listener;
    private string? _open;

    public SandboxPaymentProvider(IBackendClient client, ICheckoutPresenter checkout)
    {
        _client = client;
        _checkout = checkout;
    }

    public bool IsInitialized => _listener != null;

    /// <summary>The server said it takes no orders: no price is shown and no order is opened.</summary>
    public bool Closed { get; private set; }

    public void Initialize(IReadOnlyList<string> productIds, IPurchaseListener listener)
    {
        _products.Clear();
        _products.UnionWith(productIds);
        // Ready either way: a server that cannot be asked now refuses orders itself when asked.
        _client.GetShop(new GetShopRequest(), r => { Closed = !r.Open; Ready(listener); }, _ => Ready(listener));
    }

    private void Ready(IPurchaseListener listener)
    {
        _listener = listener;
        listener.OnInitialized();
    }

    public string? LocalizedPrice(string productId) => IsInitialized && _products.Contains(productId) ? Closed ? ClosedText : PriceText : null;

    public void Purchase(string productId)
    {
        if (_listener is not { } listener || _open != null) return;
        if (!_products.Contains(productId)) { listener.OnPurchaseFailed(productId, PurchaseFailure.PurchasingUnavailable); return; }
        if (Closed) { listener.OnPurchaseFailed(productId, nameof(BackendErrorCode.ShopClosed)); return; }
        _open = productId;
        _client.StartPurchase(new StartPurchaseRequest { ProductId = productId }, order =>
            _checkout.Show(new CheckoutOrder(order.OrderId, order.ProductId, order.Title, order.Notice, order.Sandbox),
                () => Confirm(order.OrderId, productId, listener),
                () => Fail(listener, productId, PurchaseFailure.UserCancelled)),
            e => Fail(listener, productId, e.Error));
    }

    private void Confirm(string orderId, string productId, IPurchaseListener listener) =>
        _client.ConfirmPurchase(new ConfirmPurchaseRequest { OrderId = orderId }, r =>
        {
            _open = null;
            listener.ProcessPurchase(new PurchaseReceipt(r.OrderId, productId, r.Credited, r.Coins, r.Gems));
        }, e => Fail(listener, productId, e.Error));

    private void Fail(IPurchaseListener listener, string productId, string reason)
    {
        _open = null;
        listener.OnPurchaseFailed(productId, reason);
    }
}
