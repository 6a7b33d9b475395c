using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Store;
using Brinzo.Protocol;

namespace Brinzo.Game.Menu;

/// <summary>The main menu's house offers: the video for coins, and the watch button with its gems progress: a house offer that counts towards
/// a gem, the button usable exactly when the server has an offer now, the progress as the server
/// counts it.</summary>
public sealed class WatchOfferPanel : Component
{
    public Button? WatchButton;
    /// <summary>The video offer for coins beside it.</summary>
    public Button? CoinButton;
    public Slider? RewardSlider;
    public Text? RewardSliderText;

    /// <summary>The watch button's press: a house offer counted towards the gem.</summary>
    public void Watch() => AdsManager.Instance()?.ShowGemsRewardAd();

    /// <summary>The coin offer's press: a house offer that pays the video reward in coins.</summary>
    public void WatchForCoins() => AdsManager.Instance()?.ShowRewarded(true);

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var ads = AdsManager.Instance();
        bool ready = ads is { isRewardAdLoaded: true } && LocalPlayer.Instance().logged;
        if (WatchButton != null && WatchButton.Interactable != ready) WatchButton.Interactable = ready;
        if (CoinButton != null && CoinButton.Interactable != ready) CoinButton.Interactable = ready;
        int n = ads?.gemsProgress ?? Device.Prefs.GetInt(AdsManager.WatchCountKey, 0);
        if (RewardSlider != null && (int)RewardSlider.value != n) RewardSlider.value = n;
        var label = ProgressLabel(n);
        if (RewardSliderText != null && RewardSliderText.Value != label) RewardSliderText.Value = label;
    }

    /// <summary>"3/5": offers counted since the last gem, of the five that give one.</summary>
    public static string ProgressLabel(int n) =>
        n.ToString(CultureInfo.InvariantCulture) + "/" + EconomyTables.HouseOffersPerGem.ToString(CultureInfo.InvariantCulture);
}
