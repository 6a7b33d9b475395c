namespace Brinzo.Platform.Realtime;

public enum ClientState
{
    Disconnected,
    Connecting,
    Authenticating,
    ConnectedToMaster,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}

public enum DisconnectCause
{
    None,
    ExceptionOnConnect,
    Exception,
    ServerTimeout,
    /// <summary>The program stopped servicing the connection for longer than the background keep-alive.</summary>
    ClientTimeout,
    DisconnectByServerLogic,
    DisconnectByClientLogic,
    CustomAuthenticationFailed,
    InvalidAppVersion,
    /// <summary>The server closed the connection because the server hosting the room was lost.</summary>
    RoomLost,
}

/// <summary>How a client proves who it is: the custom kind with the backend's realtime token.</summary>
public sealed class AuthenticationValues
{
    public string AuthType { get; set; } = Protocol.RealtimeOps.AuthTypeCustom;
    public string? UserId { get; set; }
    public Dictionary<string, string> Parameters { get; } = new();

    public void AddAuthParameter(string key, string value) => Parameters[key] = value;

    /// <summary>The parameters the game passes: "username" = player id, "Token" = the token.</summary>
    public static AuthenticationValues Custom(string playerId, string token)
    {
        var a = new AuthenticationValues { UserId = playerId };
        a.AddAuthParameter(Protocol.RealtimeOps.UsernameParameter, playerId);
        a.AddAuthParameter(Protocol.RealtimeOps.TokenParameter, token);
        return a;
    }
}

public sealed class RealtimePlayer
{
    public int ActorNumber { get; init; }
    public string UserId { get; init; } = "";
    /// <summary>The player's name in the room: his backend id.</summary>
    public string NickName => UserId;
    public bool IsLocal { get; init; }
    public bool IsMasterClient { get; internal set; }
    public override string ToString() => $"#{ActorNumber} {UserId}";
}

public sealed class RoomOptions
{
    /// <summary>0 takes the server's largest room.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Values are text or 32-bit integers; fixed once the room exists.</summary>
    public Dictionary<string, object> CustomRoomProperties { get; set; } = new();
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

public sealed class RealtimeRoom
{
    private readonly Dictionary<int, RealtimePlayer> _players = new();
    internal RealtimeRoom(string name) { Name = name; }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public IReadOnlyDictionary<string, object> CustomProperties { get; internal set; } = new Dictionary<string, object>();
    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];
    public int MasterClientId { get; internal set; }
    /// <summary>How many watch this room's match, as the server last said.</summary>
    public int Watchers { get; internal set; }
    /// <summary>The local device watches this room: it has no seat and sends the match nothing.</summary>
    public bool Watching { get; internal set; }
    public IReadOnlyDictionary<int, RealtimePlayer> Players => _players;
    public int PlayerCount => _players.Count;

    internal void Add(RealtimePlayer p) { _players[p.ActorNumber] = p; p.IsMasterClient = p.ActorNumber == MasterClientId; }
    internal RealtimePlayer? Remove(int actor) => _players.Remove(actor, out var p) ? p : null;
    internal void SetMaster(int actor)
    {
        MasterClientId = actor;
        foreach (var p in _players.Values) p.IsMasterClient = p.ActorNumber == actor;
    }
}

/// <summary>A room as the lobby lists it, with its lobby properties only.</summary>
public sealed class RoomInfo
{
    public string Name { get; init; } = "";
    public int PlayerCount { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public IReadOnlyDictionary<string, object> CustomProperties { get; init; } = new Dictionary<string, object>();
}

/// <summary>A match event as a receiver sees it: code, content (null, int or string) and the sender's actor number.</summary>
public delegate void RealtimeEventCallback(byte code, object? content, int sender);

/// <summary>The realtime client's callbacks, all on the main thread from <see cref="RealtimeClient.Service"/>.</summary>
public interface IRealtimeCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RealtimePlayer player) { }
    void OnPlayerLeftRoom(RealtimePlayer player) { }
    void OnMasterClientSwitched(RealtimePlayer newMaster) { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    /// <summary>The device watches a match now (<see cref="RealtimeRoom.Watching"/>); its position comes next.</summary>
    void OnWatchingRoom() { }
    void OnWatchRoomFailed(short code, string message) { }
}
