using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Menu;

/// <summary>
/// "Back to your match" on the first screen, in the place of the quick game, while the server
/// says a match of this player is still in play (a game closed or crashed mid-match and started
/// again within the seat's hold); a tap takes him back to it.
/// </summary>
public sealed class BackToMatchButton : Component
{
    public Button? button;
    /// <summary>The button it stands in for while shown.</summary>
    public Node? replaces;
    private bool _shown;

    protected override void Awake() => button?.onClick.AddListener(GoBack);

    protected override void Update()
    {
        bool on = PlayFabManager.Instance?.Realtime.Return is { LiveRoom: not null, Room: null } && LocalPlayer.Instance().logged;
        if (on && !_shown && button != null)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Offering the way back to the match in room {PlayFabManager.Instance!.Realtime.Return.LiveRoom} @{button.Node.WorldCenter.X:0},{button.Node.WorldCenter.Y:0}"));
        if (button != null && button.Node.ActiveSelf != on) button.Node.SetActive(on);
        if (on && replaces is { ActiveSelf: true }) replaces.SetActive(false);
        else if (!on && _shown) replaces?.SetActive(true);
        _shown = on;
    }

    public void GoBack()
    {
        if (PlayFabManager.Instance?.Realtime.Return is not { } r || !r.GoBack()) return;
        Log.Info("Going back to the match");
    }
}
