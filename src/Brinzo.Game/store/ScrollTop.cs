using Brinzo.Engine;

namespace Brinzo.Game.Store;

/// <summary>Brings the store's lists back to their start each time the store is shown, and keeps
/// the watch button in step with whether a house offer is available while the store is open.</summary>
public sealed class ScrollTop : Component
{
    public ScrollView? CoinsTab, EmojiTab, ChatTab, DiceTab;
    /// <summary>The menu's watch button, when there is one.</summary>
    public Button? watchButton;

    protected override bool WantsUpdate => true;

    public void OnShown()
    {
        CancelInvoke("ScrollUp");
        Invoke("ScrollUp", 0.3f, ScrollUp);
    }

    public void ScrollUp()
    {
        if (CoinsTab != null) CoinsTab.verticalNormalizedPosition = 1;
        // The item lists scroll vertically on this screen; their start is the top.
        foreach (var list in new[] { EmojiTab, ChatTab, DiceTab })
        {
            if (list == null) continue;
            if (list.Horizontal) list.horizontalNormalizedPosition = 0;
            else list.verticalNormalizedPosition = 1;
        }
    }

    protected override void FixedUpdate()
    {
        if (watchButton != null && Node.ActiveInHierarchy) watchButton.Interactable = AdsManager.Instance()?.isRewardAdLoaded ?? false;
    }
}
