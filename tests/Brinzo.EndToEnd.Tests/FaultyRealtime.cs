using Brinzo.Platform.Realtime;

namespace Brinzo.EndToEnd.Tests;

/// <summary>
/// Counts what one group of devices has put on the wire and not yet seen arrive, so the headless
/// host stepping them can let the network land before it moves the clock.
/// </summary>
public sealed class NetLedger
{
    private int _outstanding;
    public int Outstanding => Volatile.Read(ref _outstanding);
    public void Expect(int n) { if (n > 0) Interlocked.Add(ref _outstanding, n); }
    public void Arrived() => Interlocked.Decrement(ref _outstanding);
    public void Reset() => Interlocked.Exchange(ref _outstanding, 0);
}

/// <summary>
/// The device's realtime connection with the test's failures put in between: room creations
/// refused on purpose (answered on the next service step, like the server's refusals), each
/// delivery delayed by a jitter, and the ledger of what is in flight. Deliveries never overtake
/// each other, whoever sent them: they come over one connection, where the room's own throw and
/// the thrower's move after it cannot swap.
/// </summary>
public sealed class FaultyRealtime : IRealtimeConnection, IRealtimeCallbacks
{
    private readonly RealtimeClient _inner;
    private readonly Func<double> _now;
    private readonly List<IRealtimeCallbacks> _callbacks = new();
    private readonly List<RealtimeEventCallback> _handlers = new();
    private readonly Queue<(double At, Action Deliver)> _queue = new();
    private double _lastAt = double.NegativeInfinity;
    private int _refusals;

    /// <summary>Extra delay in seconds of the next delivery from a sender; null: none.</summary>
    public Func<int, float>? Jitter { get; set; }
    public NetLedger? Ledger { get; set; }
    /// <summary>Every event handed to this device, in order: (code, content, sender).</summary>
    public List<(byte Code, object? Content, int Sender)> Received { get; } = new();
    /// <summary>A modified client: the content an outgoing event is sent with instead of its own.</summary>
    public Func<byte, object?, object?>? Rewrite { get; set; }
    /// <summary>Room creations to refuse before any reaches the server.</summary>
    public int RefuseCreations { get; set; }

    /// <param name="now">the device's unscaled clock, in seconds</param>
    public FaultyRealtime(Func<double> now, RealtimeClient? inner = null)
    {
        _now = now;
        _inner = inner ?? new RealtimeClient();
        _inner.AddCallbackTarget(this);
        _inner.AddEventHandler(OnEvent);
    }

    /// <summary>The real client inside.</summary>
    public RealtimeClient Client => _inner;
    public ClientState State => _inner.State;
    public bool InRoom => _inner.InRoom;
    public RealtimeRoom? CurrentRoom => _inner.CurrentRoom;
    public RealtimePlayer? LocalPlayer => _inner.LocalPlayer;
    public bool HasQueued => _inner.HasQueued;
    public float KeepAliveInBackground { get => _inner.KeepAliveInBackground; set => _inner.KeepAliveInBackground = value; }
    public string? LiveRoom => _inner.LiveRoom;

    public void AddCallbackTarget(IRealtimeCallbacks target) { if (!_callbacks.Contains(target)) _callbacks.Add(target); }
    public void RemoveCallbackTarget(IRealtimeCallbacks target) => _callbacks.Remove(target);
    public void AddEventHandler(RealtimeEventCallback handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void RemoveEventHandler(RealtimeEventCallback handler) => _handlers.Remove(handler);

    public bool Connect(Uri server, string appVersion, AuthenticationValues auth) => _inner.Connect(server, appVersion, auth);
    public void Disconnect() => _inner.Disconnect();
    public bool JoinLobby() => _inner.JoinLobby();
    public bool JoinRoom(string name) => _inner.JoinRoom(name);
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expected, int maxPlayers = 0) => _inner.JoinRandomRoom(expected, maxPlayers);
    public bool SetRoomFlags(bool? open, bool? visible) => _inner.SetRoomFlags(open, visible);
    public bool WatchRoom(string playerId) => _inner.WatchRoom(playerId);

    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (RefuseCreations > 0)
        {
            RefuseCreations--;
            _refusals++;
            return true;
        }
        return _inner.CreateRoom(name, options);
    }

    /// <summary>The device's events go nowhere (a client that stopped sending, its connection up).</summary>
    public bool Silent { get; set; }

    public bool RaiseEvent(byte code, object? content)
    {
        if (Silent) return true;
        if (Rewrite != null) content = Rewrite(code, content);
        bool sent = _inner.RaiseEvent(code, content);
        // A receipt of the room's position goes to the room alone; a throw request comes back to
        // every member, the sender too, as the room's throw.
        int watchers = _inner.CurrentRoom?.Watchers ?? 0;
        if (sent && code == Brinzo.Protocol.MatchMessage.ThrowRequestCode) Ledger?.Expect(_inner.CurrentRoom!.PlayerCount + watchers);
        else if (sent && code != Brinzo.Protocol.MatchMessage.PositionTakenCode) Ledger?.Expect(_inner.CurrentRoom!.PlayerCount - 1 + watchers);
        return sent;
    }

    public bool LeaveRoom()
    {
        int others = (_inner.CurrentRoom?.PlayerCount ?? 1) - 1;
        bool sent = _inner.LeaveRoom();
        if (sent) Ledger?.Expect(others);
        return sent;
    }

    public void Service()
    {
        _inner.Service();
        for (; _refusals > 0; _refusals--) Each(c => c.OnCreateRoomFailed(32766, "Room creation refused"));
        double now = _now();
        while (_queue.Count > 0 && _queue.Peek().At <= now) _queue.Dequeue().Deliver();
    }

    private void Enqueue(int sender, Action deliver)
    {
        double now = _now();
        double at = now + (Jitter?.Invoke(sender) ?? 0f);
        if (at < _lastAt) at = _lastAt;
        _lastAt = at;
        if (Jitter == null && _queue.Count == 0) { deliver(); return; }
        _queue.Enqueue((at, deliver));
    }

    private void OnEvent(byte code, object? content, int sender)
    {
        Ledger?.Arrived();
        Enqueue(sender, () =>
        {
            Received.Add((code, content, sender));
            foreach (var h in _handlers.ToArray()) h(code, content, sender);
        });
    }

    private void Each(Action<IRealtimeCallbacks> a) { foreach (var c in _callbacks.ToArray()) a(c); }

    private void Forget() { _queue.Clear(); _lastAt = double.NegativeInfinity; }

    void IRealtimeCallbacks.OnConnectedToMaster() => Each(c => c.OnConnectedToMaster());
    void IRealtimeCallbacks.OnJoinedLobby() => Each(c => c.OnJoinedLobby());
    void IRealtimeCallbacks.OnLeftLobby() => Each(c => c.OnLeftLobby());
    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause) { Forget(); Each(c => c.OnDisconnected(cause)); }
    void IRealtimeCallbacks.OnCreatedRoom() => Each(c => c.OnCreatedRoom());
    void IRealtimeCallbacks.OnCreateRoomFailed(short code, string message) => Each(c => c.OnCreateRoomFailed(code, message));
    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string message) => Each(c => c.OnJoinRoomFailed(code, message));
    void IRealtimeCallbacks.OnJoinRandomFailed(short code, string message) => Each(c => c.OnJoinRandomFailed(code, message));
    void IRealtimeCallbacks.OnLeftRoom() { Forget(); Each(c => c.OnLeftRoom()); }
    void IRealtimeCallbacks.OnMasterClientSwitched(RealtimePlayer newMaster) => Each(c => c.OnMasterClientSwitched(newMaster));
    void IRealtimeCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Each(c => c.OnRoomListUpdate(rooms));
    void IRealtimeCallbacks.OnWatchingRoom() { Forget(); Each(c => c.OnWatchingRoom()); }
    void IRealtimeCallbacks.OnWatchRoomFailed(short code, string message) => Each(c => c.OnWatchRoomFailed(code, message));

    void IRealtimeCallbacks.OnJoinedRoom()
    {
        Forget();
        Ledger?.Expect(_inner.CurrentRoom!.PlayerCount - 1);
        Each(c => c.OnJoinedRoom());
    }

    void IRealtimeCallbacks.OnPlayerEnteredRoom(RealtimePlayer player)
    {
        Ledger?.Arrived();
        Each(c => c.OnPlayerEnteredRoom(player));
    }

    void IRealtimeCallbacks.OnPlayerLeftRoom(RealtimePlayer player)
    {
        Ledger?.Arrived();
        // After the sender's last events, whatever they were delayed by.
        Enqueue(player.ActorNumber, () => Each(c => c.OnPlayerLeftRoom(player)));
    }
}
