using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Online;
using Brinzo.Platform.Realtime;

namespace Brinzo.Game.Menu;

/// <summary>
/// The connection-lost dialog: kept across scene loads, published as
/// <see cref="SharedComponents.connectionLost"/>. It opens when a login fails, when the realtime
/// connection drops, and when an online action is tried without a connection; "Retry" tries the
/// login and the realtime connection again at once, "Play offline" returns to the first screen
/// where matches against bots need no server.
/// </summary>
public sealed class ConnectionLostController : Component, IRealtimeCallbacks
{
    public const string Title = "Connection lost";
    public const string NoServerText = "No connection to the game server.";
    public const string LostText = "The connection to the game server was lost.";
    public const string NotConnectedText = "Not connected to the game server.";
    public const string LoginFailedText = "Could not log in to the game server.";
    public const string NoNetworkText = "This device has no network connection.";
    public const string RoomLostText = "The match was lost with its server. Your stake comes back.";
    /// <summary>How long a retry may take before the dialog opens again.</summary>
    public const float RetryTimeout = 15f;

    public Node? canvas;
    public Text? message;
    public Button? retryButton, offlineButton;

    /// <summary>The text the dialog shows (or last showed).</summary>
    public string Reason { get; private set; } = NoServerText;
    public bool IsShown => canvas?.ActiveSelf == true && Node.ActiveInHierarchy;
    /// <summary>The player chose to play offline: a dropped connection no longer interrupts him
    /// until he asks for something online again.</summary>
    public bool playingOffline;

    private RoomClient? _room;
    private bool _retrying;
    /// <summary>The server is being looked for again after Retry.</summary>
    private bool _looking;
    private double _retryStarted;

    public static ConnectionLostController? Instance =>
        Device.CurrentOrNull != null ? SharedComponents.Instance().connectionLost : null;

    protected override void Awake()
    {
        Device.Scenes.DontDestroyOnLoad(Node);
        SharedComponents.Instance().connectionLost = this;
        retryButton?.onClick.AddListener(Retry);
        offlineButton?.onClick.AddListener(PlayOffline);
        canvas?.SetActive(false);
    }

    protected override void Start() => CheckNetwork();

    public void CheckNetwork()
    {
        // A server on this machine needs no network; one elsewhere cannot be reached without it,
        // so say so now rather than after a login times out.
        if (Device.Global<RealtimeSession.OnlineAddress>().Server is { IsLoopback: false } && !Device.Host.HasNetwork)
            showDialog(NoNetworkText);
    }

    protected override void OnDestroy()
    {
        _room?.RemoveCallbackTarget(this);
        if (Device.TryGlobal<GameManager>(out var gm) && gm!.Components.connectionLost == this) gm.Components.connectionLost = null;
    }

    protected override void Update()
    {
        // The online services manager is created after the scenes; listen once its connection exists.
        if (_room == null && PlayFabManager.Instance?.Realtime.Room is { } room) { _room = room; room.AddCallbackTarget(this); }
        if (!_retrying) return;
        if (OnlineReady()) { _retrying = false; ShowReconnecting(false); }
        else if (Time.UnscaledTime - _retryStarted > RetryTimeout) showDialog(Reason);
    }

    public void showDialog() => showDialog(NoServerText);

    public void showDialog(string reason)
    {
        Reason = reason;
        _retrying = false;
        ShowReconnecting(false);
        if (message != null) message.Value = reason;
        if (!IsShown) Log.Warning("Connection lost: " + reason);
        Node.SetAsLastSibling();
        canvas?.SetActive(true);
    }

    public void hideDialog() => canvas?.SetActive(false);

    /// <summary>True when the device is logged in and its realtime connection is up or on its way;
    /// otherwise opens the dialog and returns false. Every online action asks first.</summary>
    public static bool RequireOnline()
    {
        if (OnlineUsable()) return true;
        if (Instance is { } c) { c.playingOffline = false; c.showDialog(NotConnectedText); }
        return false;
    }

    private static bool OnlineUsable()
    {
        var localPlayer = LocalPlayer.Instance();
        var pm = PlayFabManager.Instance;
        if (pm == null || !localPlayer.logged) return false;
        return pm.Realtime.Room == null || pm.Realtime.Room.Inner.State != ClientState.Disconnected;
    }

    private static bool OnlineReady()
    {
        var pm = PlayFabManager.Instance;
        return pm != null && LocalPlayer.Instance().logged && (pm.realtimeReady?.Invoke() ?? true);
    }

    /// <summary>Leaves whatever online room or match was going on; the first screen shows again.</summary>
    private void BackToMenu()
    {
        var gm = GameManager.Instance();
        var choice = MatchChoice.Instance();
        if (!InOnlineActivity()) return;
        if (PlayFabManager.Instance?.Realtime.Room is { InRoom: true } room) room.LeaveRoom();
        gm.resetAllData();
        choice.roomOwner = false;
        Device.LoadScene(GameScenes.MenuScene);
    }

    public void Retry()
    {
        hideDialog();
        if (ServerConnection.Of(Device) is { Pending: true } connection)
        {
            // No server was found yet: the splash looks again and logs in once it is found.
            playingOffline = false;
            Log.Info("Retrying the connection");
            connection.Begin();
            if (Device.Scenes.ActiveScene != GameScenes.LoginSplash) Device.LoadScene(GameScenes.LoginSplash);
            return;
        }
        BackToMenu();
        playingOffline = false;
        _retrying = true;
        _retryStarted = Time.UnscaledTime;
        ShowReconnecting(true);
        Log.Info("Retrying the connection");
        // The server is looked for as at start: a new shared server has a new address. Meanwhile
        // no reconnection goes to the old one, whose failure would only reopen this dialog.
        if (ServerConnection.Of(Device) is { } found)
        {
            _looking = true;
            PlayFabManager.Instance?.CancelInvoke("Reconnect");
            found.LookAgain(ok =>
            {
                _looking = false;
                if (ok && !Destroyed) PlayFabManager.Instance?.Realtime.RetryConnection();
            });
        }
        else PlayFabManager.Instance?.Realtime.RetryConnection();
    }

    public void PlayOffline()
    {
        hideDialog();
        _retrying = false;
        ShowReconnecting(false);
        playingOffline = true;
        Log.Info("Playing offline");
        BackToMenu();
    }

    /// <summary>Quits the program.</summary>
    public void closeApp() => Device.Quit();

    /// <summary>Removes the dialog (switching account builds a fresh one).</summary>
    public void destroy() => Node.Destroy();

    private static void ShowReconnecting(bool on)
    {
        if (MenuWidgets.Instance().reconnectingWindow is not { } w) return;
        if (on && w.Find("Panel/Seconds")?.GetComponent<Text>() is { } t) t.Value = "";
        w.SetActive(on);
    }

    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClientLogic || Destroyed || _looking) return;
        // The seat is held: the reconnecting window counts down, and the device goes back by itself.
        if (PlayFabManager.Instance?.Realtime.Return.Room != null) return;
        if (_retrying) { showDialog(Reason); return; }
        // A match against bots on this device needs no server and goes on undisturbed; a player
        // who chose to play offline is left alone too, unless this drop ends his online match.
        if (InOfflineMatch()) return;
        if (playingOffline && !InOnlineActivity()) return;
        if (cause == DisconnectCause.RoomLost) showDialog(RoomLostText);
        else if (!IsShown) showDialog(LostText);
    }

    private bool InOfflineMatch() => Device.Scenes.ActiveScene == GameScenes.GameScene && MatchChoice.Instance().offlineMode;

    /// <summary>An online match, or the waiting room of one.</summary>
    private bool InOnlineActivity()
    {
        var choice = MatchChoice.Instance();
        var shared = SharedComponents.Instance();
        if (Device.Scenes.ActiveScene == GameScenes.GameScene) return !choice.offlineMode;
        return shared.controlAvatars is ControlAvatars { matchPlayersCanvas.ActiveSelf: true };
    }
}
