using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Store;

/// <summary>
/// The store window: what its shops share. Buying needs the game server, which keeps the
/// balances; the not-enough-coins dialog is the menu's when it has one, else the window's own.
/// </summary>
public sealed class StoreWindow : Component
{
    public Node? window;
    /// <summary>The window's own short-balance dialog, used when the menu published none.</summary>
    public Node? ownDialog;
    public Text? notice;
    public ScrollTop? scrollTop;

    protected override bool WantsUpdate => false;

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

    /// <summary>Shows the not-enough-coins dialog; nothing is taken or recorded.</summary>
    public void ShowNotEnough(bool animated)
    {
        var dialog = MenuWidgets.Instance().dialog ?? ownDialog;
        if (dialog == null) return;
        dialog.SetActive(true);
        dialog.SetAsLastSibling();
        _ = animated; // the menu's dialog plays its own show animation when it has one
    }

    /// <summary>Opens the window.</summary>
    public void Show()
    {
        window?.SetActive(true);
        Log.Info("Store shown");
        scrollTop?.OnShown();
        AdsManager.Instance()?.RequestAvailability();
    }

    public void Hide()
    {
        window?.SetActive(false);
        Log.Info("Store closed");
    }
}
