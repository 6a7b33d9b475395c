/*
 * Polls the local player's gem count on a repeating timer, not per frame, and caches it to skip
 * needless label writes.
 */
using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>The gem balance label, following the record as the coin label does.</summary>
public sealed class UpdateGemsFrameValue : Component
{
    public int currentValue;
    public Text? text;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        text ??= Node.GetComponent<Text>();
        CheckAndUpdateValue();
        InvokeRepeating(nameof(CheckAndUpdateValue), UpdateCoinsFrameValue.CheckEvery, UpdateCoinsFrameValue.CheckEvery, CheckAndUpdateValue);
    }

    public void CheckAndUpdateValue()
    {
        // Clamping before the cast turns 3,000,000,000 into 2,147,483,647 instead of a wrapped
        // negative.
        int gems = (int)Math.Clamp(LocalPlayer.Instance().myPlayerData.GetNumberOrZero(MyPlayerData.GemsKey), 0, int.MaxValue);
        // The length test lets a first balance of 0, equal to the field's default, still fill an
        // empty label.
        if (gems == currentValue && text?.Value.Length > 0) return;
        currentValue = gems;
        if (text != null) text.Value = AbbrevationUtility.Gems(gems);
    }
}
