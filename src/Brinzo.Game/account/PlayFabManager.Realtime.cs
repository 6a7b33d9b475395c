using System.Collections;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Realtime;

namespace Brinzo.Game.Account;

/// <summary>Services the realtime (and chat) connection of the manager once a frame.</summary>
public sealed class RealtimeServicing : Component
{
    public PlayFabManager? manager;
    protected override void Update() => manager?.ServiceOnline();
}

public sealed partial class PlayFabManager : IRealtimeCallbacks
{
    public const string AppVersion = "1.4";

    public bool isInMaster, isInLobby;
    /// <summary>The realtime connection; null until online play was enabled.</summary>
    public RoomClient? Room;
    public Uri? RealtimeServer;
    /// <summary>Reconnection pause, doubled after each failure up to a minute.</summary>
    public float reconnectDelay = 1f;
    private bool _enabled;

    /// <summary>Matchmaking, private rooms and the start of an online match.</summary>
    public Matchmaking Matchmaking => _matchmaking ??= new Matchmaking(this);
    private Matchmaking? _matchmaking;

    /// <summary>Where this device's realtime and chat services are, kept across account switches.</summary>
    public sealed class OnlineAddress { public Uri? Server; }

    /// <summary>A fresh manager after a switch of user, online on the same server as before; null
    /// when the device has no backend.</summary>
    public static PlayFabManager? CreateOnline(Device device)
    {
        if (BackendServices.Current == null) return null;
        var m = Create(device);
        if (device.Global<OnlineAddress>().Server is { } server) m.EnableOnline(server);
        return m;
    }

    /// <summary>Turns on the realtime half: after each login's token the device connects there.</summary>
    public void EnableOnline(Uri server)
    {
        RealtimeServer = server;
        Device.Global<OnlineAddress>().Server = server;
        if (_enabled) return;
        _enabled = true;
        Room ??= new RoomClient();
        Room.AddCallbackTarget(this);
        Room.AddCallbackTarget(Matchmaking);
        Realtime.Client = Room;
        Room.AddEventHandler(Matchmaking.OnEvent);
        realtimeReady = () => isInMaster && isInLobby;
        PhotonTokenReceived += ConnectRealtime;
        (Node.GetComponent<RealtimeServicing>() ?? Node.AddComponent<RealtimeServicing>()).manager = this;
    }

    public void ServiceOnline()
    {
        Room?.Service();
        ServiceChat();
    }

    private void ConnectRealtime(string token)
    {
        if (Room == null || RealtimeServer == null) return;
        Room.LocalPlayerName = PlayFabId;
        Room.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        if (Room.Inner.State != ClientState.Disconnected) return;
        Room.Connect(RealtimeServer, AppVersion, AuthenticationValues.Custom(PlayFabId, token));
        ConnectToChat();
    }

    // ---- connection ----------------------------------------------------------------------------

    void IRealtimeCallbacks.OnConnectedToMaster()
    {
        isInMaster = true;
        reconnectDelay = 1f;
        Room!.JoinLobby();
    }

    void IRealtimeCallbacks.OnJoinedLobby() => isInLobby = true;
    void IRealtimeCallbacks.OnLeftLobby() { isInLobby = false; isInMaster = false; }

    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Disconnected from photon");
        isInLobby = isInMaster = false;
        if (Destroyed || cause == DisconnectCause.DisconnectByClientLogic) return;
        // Not at once and not for ever at full speed: a server that is down is asked again
        // after 1, 2, 4 ... 60 seconds; a refused token is replaced by a fresh one.
        // A lost room is no lost server: this one is there, so back at once.
        float wait = cause == DisconnectCause.RoomLost ? 0f : reconnectDelay;
        if (cause != DisconnectCause.RoomLost) reconnectDelay = Math.Min(60f, reconnectDelay * 2f);
        bool refused = cause == DisconnectCause.CustomAuthenticationFailed;
        Invoke("Reconnect", wait, () =>
        {
            if (refused || authToken == null) GetPhotonToken();
            else ConnectRealtime(authToken);
        });
    }

    // ---- matchmaking, kept as the manager's operations ----------------------------------------------

    /// <summary>Where private-room codes come from; null draws them (a test may name one).</summary>
    public bool roomOwner => Matchmaking.roomOwner;
    public static bool IsRoomCode(string? code) => Matchmaking.IsRoomCode(code);
    public void JoinRoomAndStartGame() => Matchmaking.JoinRoomAndStartGame();
    public void CreatePrivateRoom() => Matchmaking.CreatePrivateRoom();
    public void JoinPrivateRoom(string code) => Matchmaking.JoinPrivateRoom(code);
    public void LeaveRoom() => Matchmaking.LeaveRoom();
    public void WaitForNewPlayer() => Matchmaking.WaitForNewPlayer();
    public void StartGame() => Matchmaking.StartGame();

    internal void ReportOpponent(int slot, string id) => OpponentReported?.Invoke(slot, id);
}
