namespace Brinzo.Platform.Realtime;

/// <summary>
/// The realtime connection as a game's room adapter uses it: state, the current room, the
/// operations with a reply, and the callbacks serviced once a frame. <see cref="RealtimeClient"/>
/// is the one that talks to the service.
/// </summary>
public interface IRealtimeConnection
{
    ClientState State { get; }
    bool InRoom { get; }
    RealtimeRoom? CurrentRoom { get; }
    RealtimePlayer? LocalPlayer { get; }
    /// <summary>Messages have arrived and wait for the next <see cref="Service"/>.</summary>
    bool HasQueued { get; }
    float KeepAliveInBackground { get; set; }
    /// <summary>The room of the player's match in play, as the service named it when he
    /// authenticated (a device back after a crash); null when there is none.</summary>
    string? LiveRoom { get; }

    void AddCallbackTarget(IRealtimeCallbacks target);
    void RemoveCallbackTarget(IRealtimeCallbacks target);
    void AddEventHandler(RealtimeEventCallback handler);
    void RemoveEventHandler(RealtimeEventCallback handler);

    bool Connect(Uri server, string appVersion, AuthenticationValues auth);
    void Disconnect();
    bool JoinLobby();
    bool CreateRoom(string? name, RoomOptions options);
    bool JoinRoom(string name);
    bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expected, int maxPlayers = 0);
    bool LeaveRoom();
    /// <summary>Watches the match the named player plays in now; the room is left with <see cref="LeaveRoom"/>.</summary>
    bool WatchRoom(string playerId);
    bool SetRoomFlags(bool? open, bool? visible);
    bool RaiseEvent(byte code, object? content);
    /// <summary>Hands what arrived to the callbacks and event handlers (the device's main thread).</summary>
    void Service();
}
