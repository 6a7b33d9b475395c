/*
 * Shows one test order at a time and reports the player's choice through callbacks. Awake wires
 * both buttons to Answer, Show stores the pair of callbacks, and Answer runs one of them. A
 * non-null _cancel marks an order as still open.
 */
using Brinzo.Engine;
using Brinzo.Platform.Purchases;

namespace Brinzo.Game.Store;

/// <summary>The checkout of a test order: what the order credits, that no money is charged, and
/// the player's answer.</summary>
public sealed class SandboxCheckoutDialog : Component, ICheckoutPresenter
{
    public Node? window;
    public Text? title;
    public Text? notice;
    public Button? payButton, cancelButton;
    private Action? _pay, _cancel;

    protected override bool WantsUpdate => false;

    /// <summary>The order being shown, if any.</summary>
    public CheckoutOrder? Order { get; private set; }

    protected override void Awake()
    {
        payButton?.onClick.AddListener(() => Answer(true));
        cancelButton?.onClick.AddListener(() => Answer(false));
    }

    public void Show(CheckoutOrder order, Action pay, Action cancel)
    {
        // An order still open is cancelled first, so its caller gets an answer before its
        // callbacks are overwritten.
        if (_cancel != null) Answer(false);
        Order = order;
        _pay = pay; _cancel = cancel;
        if (title != null) title.Value = order.Title;
        if (notice != null) notice.Value = order.Notice.Length > 0 ? order.Notice : "Test purchase: no money is charged.";
        window?.SetActive(true);
        Log.Info("Checkout shown: " + order.Title);
    }

    private void Answer(bool paid)
    {
        var act = paid ? _pay : _cancel;
        // Cleared before the callback runs, so a second click invokes nothing and the callback can
        // itself call Show.
        _pay = _cancel = null;
        Order = null;
        window?.SetActive(false);
        act?.Invoke();
    }
}
