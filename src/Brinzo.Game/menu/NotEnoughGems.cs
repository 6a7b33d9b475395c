using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Store;

namespace Brinzo.Game.Menu;

/// <summary>
/// The menu's refusal for a gem price the player cannot pay (the contest fee, a gem item, a paid
/// spin): it says so in gems and leads to the gem packs of the store.
/// </summary>
public sealed class NotEnoughGems : Component
{
    public const string Title = "Not enough gems";
    public const string ShopButtonText = "Gem shop";

    public Node? dialog;
    public Text? message;
    public Button? shopButton, closeButton;
    public StoreWindow? store;

    public static string Text(long needed, long have) =>
        "This costs " + Gems(needed) + " and you have " + Gems(have) + ". Get more in the gem shop.";

    private static string Gems(long n) => n.ToString("N0", CultureInfo.InvariantCulture) + (n == 1 ? " gem" : " gems");

    public static NotEnoughGems? Current =>
        Device.CurrentOrNull is { } d && d.TryGlobal<NotEnoughGems>(out var c) && c is { Destroyed: false } ? c : null;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        Device.SetGlobal(this);
        shopButton?.onClick.AddListener(OpenShop);
        closeButton?.onClick.AddListener(Close);
        dialog?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Device.TryGlobal<NotEnoughGems>(out var c) && c == this) Device.SetGlobal<NotEnoughGems>(null);
    }

    /// <summary>Whether the player's gems cover the price; when not, the refusal shows.</summary>
    public static bool Check(long price)
    {
        long have = LocalPlayer.Instance().myPlayerData.GetGems();
        if (have >= price) return true;
        Show(price);
        return false;
    }

    public static void Show(long price)
    {
        if (Current is { } c) c.Open(price);
        else Device.CurrentOrNull?.Log.Warning(Title);
    }

    public bool IsShown => dialog?.ActiveInHierarchy == true;

    private void Open(long price)
    {
        long have = LocalPlayer.Instance().myPlayerData.GetGems();
        if (message != null) message.Value = Text(price, have);
        Log.Info($"Not enough gems: {price} needed, {have} held");
        dialog?.SetActive(true);
        dialog?.SetAsLastSibling();
    }

    public void Close() => dialog?.SetActive(false);

    public void OpenShop()
    {
        Close();
        if (store == null) return;
        store.ShowGemShop();
    }
}
