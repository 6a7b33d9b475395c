/*
 * Runs one offer card from opening to closing. Show stores the caller's collect callback and
 * starts the countdown, Update runs it down, and Collect hands control back to the caller through
 * that callback. The caller then reports the outcome with Claimed or Failed, and either closes the
 * card after a short delay. The stored callback doubles as state: while it is null, nothing counts
 * down and nothing can be collected.
 */
using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Game.Store;

/// <summary>
/// Our own promotional card standing in for a rewarded video: a mode, the dice skins or the
/// contest, kept open a few seconds before its reward can be collected. Skipping it forgoes the
/// reward.
/// </summary>
public sealed class HouseOfferCard : Component
{
    public Node? window;
    public Text? title, text, countdown;
    public Node?[] pictures = new Node?[3];
    public Button? collectButton, skipButton;
    public Text? collectText;
    private float _left;
    private Action? _collect;

    /// <summary>The card shown, if any ("mode", "dice", "contest").</summary>
    public string? Showing { get; private set; }

    protected override void Awake()
    {
        collectButton?.onClick.AddListener(Collect);
        skipButton?.onClick.AddListener(Close);
    }

    public static readonly string[] Cards = { "mode", "dice", "contest" };

    public void Show(GetHouseOfferResult offer, string kind, Action collect)
    {
        // IndexOf gives -1 for an unknown card name, which Max turns into 0, so the "mode" card is
        // shown.
        int at = Math.Max(0, Array.IndexOf(Cards, offer.Card));
        Showing = Cards[at];
        (string t, string body) = at switch
        {
            0 => ("Master mode", "Capture first, then tie two pawns into a joint that blocks the way. Try it in your next match!"),
            1 => ("New dice skins", "Lime, Splash, Stars and more: give your die a new look in the store."),
            _ => ("Seasonal contest", "Join the contest and climb the wins leaderboard for coins and gems."),
        };
        if (title != null) title.Value = t;
        if (text != null) text.Value = body;
        for (int i = 0; i < pictures.Length; i++) pictures[i]?.SetActive(i == at);
        // The label names the step about to be earned: progress 3 reads 4/5, and Min keeps it from
        // passing 5/5.
        if (collectText != null) collectText.Value = kind == HouseOfferKind.Coins
            ? "Collect +" + StaticStrings.rewardForVideoAd + " coins"
            : $"Collect gem step {Math.Min(offer.GemsProgress + 1, 5)}/5";
        _collect = collect;
        // Stays open at least one second, even if the offer says 0. The callback and time must
        // both be set before ShowCountdown, which reads them.
        _left = Math.Max(1, offer.SecondsToWatch);
        if (collectButton != null) collectButton.Interactable = false;
        ShowCountdown();
        window?.SetActive(true);
        window?.SetAsLastSibling();
    }

    protected override void Update()
    {
        if (_collect == null || _left <= 0) return;
        _left -= Time.DeltaTime;
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        bool done = _left <= 0;
        // Logs once per countdown, because the next statement makes the button interactable and
        // this test then fails.
        if (done && collectButton is { Interactable: false } && _collect != null) Log.Info("House offer can be collected");
        if (collectButton != null) collectButton.Interactable = done && _collect != null;
        // Rounds up, so 2.3 seconds left reads 3 and 0 is never displayed while time remains.
        if (countdown != null) countdown.Value = done ? "Thanks for watching!" : $"Your reward in {Math.Ceiling(_left):0} s";
    }

    private void Collect()
    {
        if (_left > 0 || _collect is not { } c) return;
        // Cleared before the call so a second press cannot claim again.
        _collect = null;
        if (collectButton != null) collectButton.Interactable = false;
        if (countdown != null) countdown.Value = "Collecting...";
        c();
    }

    public void Claimed(ClaimHouseOfferResult r, string kind)
    {
        // A granted gem offer that leaves progress at 0 is read as the completed gem; otherwise
        // the new step is shown.
        if (countdown != null) countdown.Value = !r.Granted ? "No reward this time: today's offers are used up"
            : kind == HouseOfferKind.Coins ? "+" + StaticStrings.rewardForVideoAd + " coins!"
            : r.GemsProgress == 0 ? "+1 gem!" : $"Gem step {r.GemsProgress}/5";
        Invoke("close", 1.2f, Close);
    }

    public void Failed()
    {
        if (countdown != null) countdown.Value = "The reward could not be collected";
        Invoke("close", 1.5f, Close);
    }

    public void Close()
    {
        // Dropping the callback is what forgoes the reward when the card is skipped.
        _collect = null;
        Showing = null;
        window?.SetActive(false);
    }
}
