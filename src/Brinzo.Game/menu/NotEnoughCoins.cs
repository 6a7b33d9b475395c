using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>Shows the one not-enough-coins dialog the menu publishes as the global <c>dialog</c>.</summary>
public static class NotEnoughCoins
{
    public const string Text = "Not enough coins";

    /// <summary>Whether the player's coins cover the stake; when not, the dialog shows.</summary>
    public static bool Check(long stake)
    {
        if (LocalPlayer.Instance().myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey) >= stake) return true;
        Show();
        return false;
    }

    public static void Show()
    {
        var d = MenuWidgets.Instance().dialog;
        if (d == null) { Device.CurrentOrNull?.Log.Warning(Text); return; }
        WindowTransitionController.Of(d).ShowScreen();
    }
}
