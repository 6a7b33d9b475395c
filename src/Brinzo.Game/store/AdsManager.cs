using Brinzo.Engine;

namespace Brinzo.Game.Store;

/// <summary>
/// Rewarded offers. There are no third-party adverts here: no banner, no interstitial. A
/// "rewarded video" is a house offer, a card of our own kept open a few seconds, and its reward
/// is what the server grants.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Whether the server has an offer for the player now; the watch buttons follow it.</summary>
    public bool isRewardAdLoaded;
    public bool GiveReward;
    public bool RewardGems;

    protected override bool WantsUpdate => false;

    public static AdsManager? Instance() =>
        Device.CurrentOrNull is { } d && d.TryGlobal<AdsManager>(out var a) && a is { Destroyed: false } ? a : null;
}
