/*
 * Stands between the platform's realtime connection and the game. The constructor registers it as
 * the connection's callback target and event handler. Each callback first updates its own state,
 * the count of awaited replies and the names by actor number, and is then passed on to the
 * registered listeners. Requests that were sent raise the count and their answers lower it, so
 * ReplyPending can tell whether something is still due. Events are turned into a MatchMessage
 * before the handlers see them.
 */
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;

namespace Brinzo.Game.Online;

/// <summary>
/// The game's side of the realtime room service: the platform client serviced once a frame on
/// the device, with the room's actor names kept for the whole stay in a room (an event can be
/// read after its sender's departure was received).
/// </summary>
public sealed class RoomClient : IRealtimeClient, IRealtimeCallbacks
{
    private readonly List<RealtimeEventHandler> _handlers = new();
    private readonly List<IRealtimeCallbacks> _callbacks = new();
    /// <summary>
    /// Keyed by actor number. A departure removes nothing here; the map is emptied on
    /// disconnecting, leaving, joining or starting to watch a room.
    /// </summary>
    private readonly Dictionary<int, string> _names = new();
    /// <summary>
    /// Requests sent and not yet answered. It does not go below zero and returns to zero on a
    /// disconnect.
    /// </summary>
    private int _awaiting;

    public IRealtimeConnection Inner { get; }

    public RoomClient(IRealtimeConnection? inner = null)
    {
        Inner = inner ?? new RealtimeClient();
        Inner.AddCallbackTarget(this);
        Inner.AddEventHandler(OnInnerEvent);
    }

    public void AddCallbackTarget(IRealtimeCallbacks c) { if (!_callbacks.Contains(c)) _callbacks.Add(c); }
    public void RemoveCallbackTarget(IRealtimeCallbacks c) => _callbacks.Remove(c);

    // ---- IRealtimeClient -------------------------------------------------------------------------

    public bool InRoom => Inner.InRoom;
    public string? LocalPlayerName { get; set; }
    /// <summary>
    /// A new list of user ids on each read, and empty outside a room.
    /// </summary>
    public IReadOnlyList<string> PlayerNamesInRoom =>
        Inner.CurrentRoom is { } r ? r.Players.Values.Select(p => p.UserId).ToList() : Array.Empty<string>();
    public float BackgroundTimeout { get => Inner.KeepAliveInBackground; set => Inner.KeepAliveInBackground = value; }
    public int LocalActorNumber => Inner.LocalPlayer?.ActorNumber ?? -1;
    public int MasterActorNumber => Inner.CurrentRoom?.MasterClientId ?? -1;
    /// <summary>
    /// Outside a room both numbers can be -1 and would compare equal, so InRoom has to be tested as
    /// well.
    /// </summary>
    public bool IsMasterClient => InRoom && LocalActorNumber == MasterActorNumber;
    public string? PlayerNameOf(int actor) => _names.TryGetValue(actor, out var n) ? n : null;

    public void RaiseEvent(MatchMessage message)
    {
        // Outside a room the message is dropped without an error or a return value.
        if (!Inner.InRoom) return;
        Inner.RaiseEvent(message.Code, message.Content);
    }

    public void AddEventHandler(RealtimeEventHandler handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void RemoveEventHandler(RealtimeEventHandler handler) => _handlers.Remove(handler);
    public event Action<string>? PlayerLeftRoom;

    public void LeaveRoom()
    {
        if (!Inner.InRoom) return;
        // A leave is counted only if it was sent. OnConnectedToMaster brings the count down again,
        // not OnLeftRoom.
        if (Inner.LeaveRoom()) Awaiting();
    }

    // ---- operations with a reply ------------------------------------------------------------------

    public bool Connect(Uri server, string version, AuthenticationValues auth) => Sent(Inner.Connect(server, version, auth));
    public bool JoinLobby() => Sent(Inner.JoinLobby());
    public bool CreateRoom(string? name, RoomOptions o) => Sent(Inner.CreateRoom(name, o));
    public bool JoinRoom(string name) => Sent(Inner.JoinRoom(name));
    public bool WatchRoom(string playerId) => Sent(Inner.WatchRoom(playerId));
    public bool Watching => Inner.InRoom && Inner.CurrentRoom!.Watching;
    public int Watchers => Inner.InRoom ? Inner.CurrentRoom!.Watchers : 0;
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object> expected) => Sent(Inner.JoinRandomRoom(expected));
    public void SetRoomFlags(bool open, bool visible) => Inner.SetRoomFlags(open, visible);

    /// <summary>
    /// A request that returns false gets no reply to wait for; counting it would leave ReplyPending
    /// stuck at true.
    /// </summary>
    private bool Sent(bool ok) { if (ok) Awaiting(); return ok; }
    private void Awaiting() => _awaiting++;
    /// <summary>
    /// The guard keeps a callback that no counted request led to from pushing the count to -1,
    /// which would hide the next request.
    /// </summary>
    private void Answered() { if (_awaiting > 0) _awaiting--; }

    /// <summary>True while a reply is expected and nothing has landed yet.</summary>
    public bool ReplyPending => _awaiting > 0 && !Inner.HasQueued;

    /// <summary>Once a frame: what arrived.</summary>
    public void Service() => Inner.Service();

    /// <summary>Every event is decoded here, once; what is no match event or does not parse
    /// reaches no receiver.</summary>
    private void OnInnerEvent(byte code, object? content, int sender)
    {
        if (MatchMessage.Decode(code, content) is not { } message)
        {
            Brinzo.Engine.Device.Current.Log.Warning($"Ignored event {code} from actor {sender}: not a match event, or its content does not parse");
            return;
        }
        // Loops over a copy, so a handler may add or remove handlers while it runs.
        foreach (var h in _handlers.ToArray()) h(message, sender);
    }

    private void Each(Action<IRealtimeCallbacks> a) { foreach (var c in _callbacks.ToArray()) a(c); }

    private void RememberRoom()
    {
        if (Inner.CurrentRoom is not { } r) return;
        foreach (var p in r.Players.Values) _names[p.ActorNumber] = p.UserId;
    }

    private void ForgetRoom() => _names.Clear();

    // ---- callbacks of the platform client ------------------------------------------------------

    void IRealtimeCallbacks.OnConnectedToMaster() { Answered(); Each(c => c.OnConnectedToMaster()); }
    void IRealtimeCallbacks.OnJoinedLobby() { Answered(); Each(c => c.OnJoinedLobby()); }
    void IRealtimeCallbacks.OnLeftLobby() => Each(c => c.OnLeftLobby());
    /// <summary>
    /// Set to zero rather than lowered by one: with two requests open, one step down would leave a
    /// wait for a reply that the lost connection cannot bring. Names are gone before the listeners
    /// run.
    /// </summary>
    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause) { _awaiting = 0; ForgetRoom(); Each(c => c.OnDisconnected(cause)); }
    /// <summary>
    /// Leaves the count alone. For a created room it comes down in OnJoinedRoom, and lowering it
    /// here too would take two answers for one request.
    /// </summary>
    void IRealtimeCallbacks.OnCreatedRoom() => Each(c => c.OnCreatedRoom());
    void IRealtimeCallbacks.OnCreateRoomFailed(short code, string message) { Answered(); Each(c => c.OnCreateRoomFailed(code, message)); }
    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string message) { Answered(); Each(c => c.OnJoinRoomFailed(code, message)); }
    void IRealtimeCallbacks.OnJoinRandomFailed(short code, string message) { Answered(); Each(c => c.OnJoinRandomFailed(code, message)); }

    void IRealtimeCallbacks.OnJoinedRoom()
    {
        Answered();
        // Actor numbers belong to one room, so old names go before the new ones are read. Both
        // happen before the listeners are told, so they can already use PlayerNameOf.
        ForgetRoom();
        RememberRoom();
        Each(c => c.OnJoinedRoom());
    }

    void IRealtimeCallbacks.OnLeftRoom()
    {
        // The platform client reports the return to the master server right after; that
        // answers the leave, so it is not counted here.
        ForgetRoom();
        Each(c => c.OnLeftRoom());
    }

    void IRealtimeCallbacks.OnPlayerEnteredRoom(RealtimePlayer player)
    {
        // Stored before the listeners run, so they can look the newcomer up by number.
        _names[player.ActorNumber] = player.UserId;
        Each(c => c.OnPlayerEnteredRoom(player));
    }

    void IRealtimeCallbacks.OnPlayerLeftRoom(RealtimePlayer player)
    {
        // The name stays in the map on purpose of late events. Callback listeners hear of the
        // departure first, then the subscribers of PlayerLeftRoom, who get the user id.
        Each(c => c.OnPlayerLeftRoom(player));
        PlayerLeftRoom?.Invoke(player.UserId);
    }

    void IRealtimeCallbacks.OnWatchingRoom()
    {
        Answered();
        ForgetRoom();
        RememberRoom();
        Each(c => c.OnWatchingRoom());
    }

    void IRealtimeCallbacks.OnWatchRoomFailed(short code, string message) { Answered(); Each(c => c.OnWatchRoomFailed(code, message)); }

    void IRealtimeCallbacks.OnMasterClientSwitched(RealtimePlayer newMaster) => Each(c => c.OnMasterClientSwitched(newMaster));
}
