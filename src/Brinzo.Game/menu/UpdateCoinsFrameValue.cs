using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>A coin balance label that follows the player's record: checked every 0.2 s, the
/// text rewritten only when the value changed.</summary>
public sealed class UpdateCoinsFrameValue : Component
{
    public const float CheckEvery = 0.2f;
    public long currentValue;
    public Text? text;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        text ??= Node.GetComponent<Text>();
        // A label that shows what it had when the menu was built, then follows the record.
        CheckAndUpdateValue();
        InvokeRepeating(nameof(CheckAndUpdateValue), CheckEvery, CheckEvery, CheckAndUpdateValue);
    }

    public void CheckAndUpdateValue()
    {
        long coins = LocalPlayer.Instance().myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey);
        if (coins == currentValue && text?.Value.Length > 0) return;
        currentValue = coins;
        if (text == null) return;
        text.Value = AbbrevationUtility.Coins(coins);
        Log.Info("Coins shown: " + text.Value);
    }
}
