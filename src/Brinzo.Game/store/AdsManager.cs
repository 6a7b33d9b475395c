using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Protocol;

namespace Brinzo.Game.Store;

/// <summary>
/// Rewarded offers. There are no third-party adverts here: no banner, no interstitial. A
/// "rewarded video" is a house offer, a card of our own kept open a few seconds, and its reward
/// is what the server grants (coins, or a step towards a gem); the watch buttons follow whether
/// the server has an offer for the player now.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Whether the server has an offer for the player now.</summary>
    public bool isRewardAdLoaded;
    /// <summary>The next offer is for coins.</summary>
    public bool GiveReward;
    /// <summary>Offers count towards the gem once a gem offer was asked for.</summary>
    public bool RewardGems;
    /// <summary>Gem offers watched since the last gem, as the server counts them.</summary>
    public int gemsProgress;
    public int remainingToday;
    public HouseOfferCard? card;

    /// <summary>A claimed offer's reward was granted (or refused: past the cap, claimed before).</summary>
    public event Action<ClaimHouseOfferResult>? OfferClaimed;

    public const string WatchCountKey = "WatchCount";

    protected override bool WantsUpdate => false;

    public static AdsManager? Instance() =>
        Device.CurrentOrNull is { } d && d.TryGlobal<AdsManager>(out var a) && a is { Destroyed: false } ? a : null;

    /// <summary>Creates the controller with its offer card on a node kept across scene loads.</summary>
    public static AdsManager Create(Device device)
    {
        using var _ = device.Enter();
        var node = new Node("AdsManager").Stretch();
        device.Scenes.DontDestroyOnLoad(node);
        var ads = node.AddComponent<AdsManager>();
        ads.card = Scenes.HouseOfferCardBuilder.Build(node);
        device.SetGlobal(ads);
        return ads;
    }

    private static PlayFabManager? Manager => LocalPlayer.Instance().logged ? PlayFabManager.Instance : null;

    protected override void Start()
    {
        Log.Info("House offers: no banner and no interstitials are shown");
        if (PlayFabManager.Instance is { } m) m.Records.PlayerDataLoaded += RequestAvailability;
        RequestAvailability();
    }

    protected override void OnDestroy()
    {
        if (PlayFabManager.Instance is { } m) m.Records.PlayerDataLoaded -= RequestAvailability;
    }

    /// <summary>Asks the server whether an offer can be shown now.</summary>
    public void RequestAvailability()
    {
        if (Manager is not { } m) { isRewardAdLoaded = false; return; }
        m.Economy.GetHouseOffer(r =>
        {
            isRewardAdLoaded = r.Available;
            gemsProgress = r.GemsProgress;
            remainingToday = r.RemainingToday;
        }, _ => isRewardAdLoaded = false);
    }

    /// <summary>Shows a house offer; with reward true it pays coins, else it counts towards the gem.</summary>
    public void ShowRewarded(bool reward)
    {
        GiveReward = reward;
        if (!isRewardAdLoaded || Manager is not { } m) { Log.Info("House offer: none available now"); return; }
        var kind = reward ? HouseOfferKind.Coins : HouseOfferKind.Gems;
        m.Economy.GetHouseOffer(offer =>
        {
            isRewardAdLoaded = offer.Available;
            gemsProgress = offer.GemsProgress;
            remainingToday = offer.RemainingToday;
            if (!offer.Available || offer.OfferId is not { } id) { Log.Info("House offer: none available now"); return; }
            Log.Info("House offer shown: " + offer.Card);
            card?.Show(offer, kind, () => Claim(id, kind));
        }, _ => isRewardAdLoaded = false);
    }

    /// <summary>A gem offer: five of them give one gem.</summary>
    public void ShowGemsRewardAd()
    {
        RewardGems = true;
        Log.Info("Show Reward Ad");
        if (isRewardAdLoaded) ShowRewarded(false);
    }

    public void ShowInterstitial() => Log.Info("House offers: no interstitials are shown");

    private void Claim(string offerId, string kind)
    {
        if (Manager is not { } m) return;
        m.Economy.ClaimHouseOffer(offerId, kind, r =>
        {
            Log.Info(r.Granted ? "House offer reward received" : "House offer reward not granted");
            isRewardAdLoaded = r.Available;
            gemsProgress = r.GemsProgress;
            remainingToday = r.RemainingToday;
            Device.Prefs.SetInt(WatchCountKey, r.GemsProgress);
            card?.Claimed(r, kind);
            OfferClaimed?.Invoke(r);
        }, e =>
        {
            // Collected a moment before the server's own count ended: try again shortly.
            if (e.Code == BackendErrorCode.OfferNotReady) Invoke("claim-again", 1f, () => Claim(offerId, kind));
            else card?.Failed();
        });
    }
}
