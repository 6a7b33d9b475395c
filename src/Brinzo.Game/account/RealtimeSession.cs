using System.Collections;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Realtime;
using static Brinzo.Game.Account.PlayFabManager;

namespace Brinzo.Game.Account;

/// <summary>Services the realtime (and chat) connection of the manager once a frame.</summary>
public sealed class RealtimeServicing : Component
{
    public PlayFabManager? manager;
    protected override void Update() => manager?.Realtime.ServiceOnline();
}

/// <summary>The realtime connection: made with each login's token, kept up with a growing pause
/// between tries, and serviced once a frame with the chat session.</summary>
public sealed class RealtimeSession : AccountService, IRealtimeCallbacks
{
    public RealtimeSession(PlayFabManager manager) : base(manager) { }

    public bool isInMaster, isInLobby;
    /// <summary>The realtime connection; null until online play was enabled.</summary>
    public RoomClient? Room;
    /// <summary>The way back to the match in play after a drop or a restart.</summary>
    public MatchReturn Return => _return ??= new MatchReturn(M);
    private MatchReturn? _return;
    public Uri? RealtimeServer;
    /// <summary>Reconnection pause, doubled after each failure up to a minute.</summary>
    public float reconnectDelay = 1f;
    private bool _enabled;

    /// <summary>Where this device's realtime and chat services are, kept across account switches.</summary>
    public sealed class OnlineAddress { public Uri? Server; }

    /// <summary>Turns on the realtime half: after each login's token the device connects there.</summary>
    public void EnableOnline(Uri server)
    {
        RealtimeServer = server;
        Device.Global<OnlineAddress>().Server = server;
        if (_enabled) return;
        _enabled = true;
        Room ??= new RoomClient();
        Room.AddCallbackTarget(this);
        Room.AddCallbackTarget(M.Matchmaking);
        Room.AddCallbackTarget(Return);
        Realtime.Client = Room;
        Room.AddEventHandler(M.Matchmaking.OnEvent);
        Room.AddCallbackTarget(M.Watch);
        Room.AddEventHandler(M.Watch.OnEvent);
        M.realtimeReady = () => isInMaster && isInLobby;
        M.LoginFlow.PhotonTokenReceived += ConnectRealtime;
        (M.Node.GetComponent<RealtimeServicing>() ?? M.Node.AddComponent<RealtimeServicing>()).manager = M;
    }

    public void ServiceOnline()
    {
        Room?.Service();
        _return?.Service();
        M.Chat.ServiceChat();
    }

    private void ConnectRealtime(string token)
    {
        if (Room == null || RealtimeServer == null) return;
        Room.LocalPlayerName = PlayFabId;
        Room.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        if (Room.Inner.State != ClientState.Disconnected) return;
        Room.Connect(RealtimeServer, AppVersion, AuthenticationValues.Custom(PlayFabId, token));
        M.Chat.ConnectToChat();
    }

    // ---- connection ----------------------------------------------------------------------------

    void IRealtimeCallbacks.OnConnectedToMaster()
    {
        isInMaster = true;
        reconnectDelay = 1f;
        Return.Named(Room!.Inner.LiveRoom);
        Room!.JoinLobby();
    }

    void IRealtimeCallbacks.OnJoinedLobby() => isInLobby = true;
    void IRealtimeCallbacks.OnLeftLobby() { isInLobby = false; isInMaster = false; }

    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Disconnected from photon");
        isInLobby = isInMaster = false;
        if (M.Destroyed || cause == DisconnectCause.DisconnectByClientLogic) return;
        Return.Dropped(cause);
        // Not at once and not for ever at full speed: a server that is down is asked again
        // after 1, 2, 4 ... 60 seconds; a refused token is replaced by a fresh one.
        // A lost room is no lost server: this one is there, so back at once.
        // A dropped match tries at once first, and never waits past its seat's hold.
        bool atOnce = cause == DisconnectCause.RoomLost || Return.TakeFirstTry();
        float wait = atOnce ? 0f : reconnectDelay;
        if (!atOnce) reconnectDelay = Math.Min(60f, reconnectDelay * 2f);
        if (Return.Room != null) wait = Math.Min(wait, Math.Max(0f, Return.SecondsLeft - 1f));
        bool refused = cause == DisconnectCause.CustomAuthenticationFailed;
        M.Invoke("Reconnect", wait, () =>
        {
            if (refused || M.authToken == null) M.LoginFlow.GetPhotonToken();
            else ConnectRealtime(M.authToken);
        });
    }

    /// <summary>Tries again at once: the login when there is none, else the realtime connection
    /// (its back-off starts over).</summary>
    public void RetryConnection()
    {
        if (!LocalPlayer.Instance().logged) { M.LoginFlow.LoginByStoredType(); return; }
        if (Room == null) return;
        reconnectDelay = 1f;
        M.CancelInvoke("Reconnect");
        if (Room.Inner.State == ClientState.Disconnected) M.LoginFlow.GetPhotonToken();
    }
}
