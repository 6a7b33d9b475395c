using System.Globalization;
using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>
/// Asks before a match with a stake is left, by the Leave button or by closing the window:
/// "You lose your stake of N." Staying changes nothing; leaving gives the stake up as before
/// (and, from the window's close, then quits). A finished player's stake is safe and is not asked about.
/// </summary>
public sealed class LeaveConfirmation : Component
{
    public const string Title = "Leave the match?";
    public GameGUIController? gui;
    public Node? window;
    public Text? message;
    public Button? stayButton, leaveButton;
    private bool _quitAfter;
    private Func<bool>? _guard;

    public bool IsShown => window?.ActiveSelf == true;

    /// <summary>Coins the player gives up by leaving now.</summary>
    public int StakeAtRisk => gui is { iFinished: false, FinishWindowActive: false, autoplay: false } ? GameManager.Instance().payoutCoins : 0;

    public static string Text(int stake) => "You lose your stake of " + stake.ToString("N0", CultureInfo.InvariantCulture) + ".";

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        _guard = OnWindowClose;
        Device.CloseGuards.Add(_guard);
        stayButton?.onClick.AddListener(Stay);
        leaveButton?.onClick.AddListener(Confirm);
        window?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_guard != null) Device.CloseGuards.Remove(_guard);
    }

    public void LeaveButtonClick()
    {
        if (StakeAtRisk > 0) Ask(false);
        else gui?.LeaveGame(false);
    }

    private bool OnWindowClose()
    {
        if (StakeAtRisk <= 0) return false;
        // Closing again while asked is an answer too.
        if (IsShown && _quitAfter) { Confirm(); return true; }
        Ask(true);
        return true;
    }

    private void Ask(bool quitAfter)
    {
        _quitAfter = quitAfter;
        if (message != null) message.Value = Text(StakeAtRisk);
        Log.Info("Asked before leaving: stake " + StakeAtRisk.ToString(CultureInfo.InvariantCulture) + (quitAfter ? " (window closed)" : ""));
        window?.SetActive(true);
    }

    public void Stay()
    {
        window?.SetActive(false);
        Log.Info("Stayed in the match");
    }

    public void Confirm()
    {
        window?.SetActive(false);
        bool quit = _quitAfter;
        Log.Info("Left the match, stake given up");
        gui?.LeaveGame(false);
        if (quit) Device.Quit();
    }
}
