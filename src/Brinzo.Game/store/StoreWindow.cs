using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Store;

/// <summary>
/// The store window: what its shops share. Buying needs the game server, which keeps the
/// balances; a coin price it cannot take shows the window's own dialog, a gem price the menu's
/// gem refusal.
/// </summary>
public sealed class StoreWindow : Component
{
    public Node? window;
    /// <summary>The window's own short-balance dialog, used when the menu published none.</summary>
    public Node? ownDialog;
    public Text? notice;
    public ScrollTop? scrollTop;
    public ChangeStoreTabsColor? tabs;
    /// <summary>The coin and gem tab's list; its gem packs are at the end.</summary>
    public ScrollView? coinsList;

    protected override bool WantsUpdate => false;

    public static string BoughtText(string title) => "Done: " + title + " bought.";
    public static string NotBoughtText(string reason) => "The purchase did not go through: " + reason;

    private IAPController? _iap;

    protected override void Awake()
    {
        _iap = IAPController.Instance;
        if (_iap == null) return;
        _iap.Purchased += OnPurchased;
        _iap.PurchaseFailed += OnPurchaseFailed;
    }

    protected override void OnDestroy()
    {
        if (_iap == null) return;
        _iap.Purchased -= OnPurchased;
        _iap.PurchaseFailed -= OnPurchaseFailed;
    }

    private void OnPurchased(string title) => ShowNotice(BoughtText(title));
    private void OnPurchaseFailed(string reason) => ShowNotice(NotBoughtText(reason));

    /// <summary>The manager that can take a purchase now, or null (the player is told why).</summary>
    public PlayFabManager? Seller()
    {
        var m = PlayFabManager.Instance;
        if (m != null && LocalPlayer.Instance().logged) return m;
        ShowNotice("The store needs the game server: log in first");
        Log.Warning("Store purchase without a logged-in player");
        return null;
    }

    public void ShowNotice(string text)
    {
        if (notice == null) return;
        notice.Value = text;
        CancelInvoke("clear-notice");
        Invoke("clear-notice", 3f, () => { if (notice != null) notice.Value = ""; });
    }

    /// <summary>Shows the window's not-enough-coins dialog; nothing is taken or recorded. (The
    /// menu's own coin dialog speaks of stakes, which an item has none of.)</summary>
    public void ShowNotEnough(bool animated)
    {
        var dialog = ownDialog ?? MenuWidgets.Instance().dialog;
        if (dialog == null) return;
        dialog.SetActive(true);
        dialog.SetAsLastSibling();
        _ = animated; // the menu's dialog plays its own show animation when it has one
    }

    /// <summary>A gem price the player cannot pay: the refusal in gems, with its way to the gem packs.</summary>
    public void ShowNotEnoughGems(long price)
    {
        if (Menu.NotEnoughGems.Current != null) Menu.NotEnoughGems.Show(price);
        else ShowNotice(Menu.NotEnoughGems.Title);
    }

    /// <summary>Opens the window.</summary>
    public void Show()
    {
        window?.SetActive(true);
        Log.Info("Store shown");
        scrollTop?.OnShown();
        AdsManager.Instance()?.RequestAvailability();
    }

    /// <summary>Opens the window at the gem packs (a refusal for want of gems leads here).</summary>
    public void ShowGemShop()
    {
        Show();
        window?.SetAsLastSibling();
        // After the first showing's own tab choice and the return to the lists' start.
        CancelInvoke("gem-shop");
        Invoke("gem-shop", 0.35f, () =>
        {
            tabs?.SetSelectectedTab(0);
            if (coinsList != null) coinsList.verticalNormalizedPosition = 0;
            Log.Info("Store at the gem packs");
        });
    }

    public void Hide()
    {
        window?.SetActive(false);
        Log.Info("Store closed");
    }
}
