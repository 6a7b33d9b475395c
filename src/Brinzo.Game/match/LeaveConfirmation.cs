using System.Globalization;
using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>
/// Asks before a match is left, by the Leave button or by closing the window: with a stake,
/// "You lose your stake of N."; in a practice match against bots, which charges nothing, that
/// nothing is lost. Staying changes nothing; leaving gives the stake up as before (and, from the
/// window's close, then quits). A finished player has nothing to lose and is not asked.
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

    public const string PracticeText = "This practice match has no stake: leaving costs nothing.";

    /// <summary>The player is still playing, so leaving ends his match.</summary>
    public bool InPlay => gui is { iFinished: false, FinishWindowActive: false, autoplay: false, Watching: false };

    /// <summary>Coins the player gives up by leaving now; a practice match charged none.</summary>
    public int StakeAtRisk => InPlay && !gui!.practiceMatch ? MatchChoice.Instance().payoutCoins : 0;

    public static string Text(int stake) => "You lose your stake of " + stake.ToString("N0", CultureInfo.InvariantCulture) + ".";

    /// <summary>What the question says now.</summary>
    public string Question => StakeAtRisk > 0 ? Text(StakeAtRisk) : PracticeText;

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
        if (InPlay) Ask(false);
        else gui?.LeaveGame(false);
    }

    private bool OnWindowClose()
    {
        // With the connection lost there is no match left to ask about: the window closes.
        if (!InPlay || Menu.ConnectionLostController.Instance is { IsShown: true }) return false;
        // Closing again while asked is an answer too.
        if (IsShown && _quitAfter) { Confirm(); return true; }
        Ask(true);
        return true;
    }

    private void Ask(bool quitAfter)
    {
        _quitAfter = quitAfter;
        if (message != null) message.Value = Question;
        var what = StakeAtRisk > 0 ? "stake " + StakeAtRisk.ToString(CultureInfo.InvariantCulture) : "practice match, no stake";
        Log.Info("Asked before leaving: " + what + (quitAfter ? " (window closed)" : ""));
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
        Log.Info(StakeAtRisk > 0 ? "Left the match, stake given up" : "Left the practice match");
        gui?.LeaveGame(false);
        if (!quit) return;
        // The leave goes out before the program does: a socket that closed without it would hold
        // the seat as a drop, and the game started again would offer the match back.
        if (Account.PlayFabManager.Instance is { } m && m.Realtime.Room is { } room && !MatchChoice.Instance().offlineMode)
        {
            double until = Time.UnscaledTime + QuitWait;
            m.StartCoroutine(QuitOnceLeft(room, until));
        }
        else Device.Quit();
    }

    /// <summary>At most this long for the room to answer the leave before the program quits anyway.</summary>
    public const float QuitWait = 2f;

    private System.Collections.IEnumerator QuitOnceLeft(Online.RoomClient room, double until)
    {
        var device = Device;
        yield return new WaitUntil(() => room.Inner.State != Platform.Realtime.ClientState.Leaving || device.Clock.UnscaledTime >= until);
        device.Quit();
    }
}
