using Brinzo.Engine;
using Brinzo.Platform.Realtime;

namespace Brinzo.Game.Online;

/// <summary>
/// Counts what one group of devices has put on the wire and not yet seen arrive, so a headless
/// host stepping them can let the network land before it moves the clock. Programs need none.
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
/// The game's side of the realtime room service: the platform client serviced once a frame on
/// the device, with the room's actor names kept for the whole stay in a room (an event can be
/// read after its sender's departure was received), and the per-sender delivery queue through
/// which events and departures reach the game. A test may delay each delivery (jitter); a
/// sender's deliveries never overtake each other.
/// </summary>
public sealed class RoomClient : IRealtimeClient, IRealtimeCallbacks
{
    private readonly List<RealtimeEventHandler> _handlers = new();
    private readonly List<IRealtimeCallbacks> _callbacks = new();
    private readonly Dictionary<int, string> _names = new();
    private readonly Dictionary<int, Queue<(double At, Action Deliver)>> _queues = new();
    private readonly Dictionary<int, double> _lastAt = new();
    private readonly Device _device;
    private int _awaiting;

    public RealtimeClient Inner { get; }
    /// <summary>Extra delay in seconds of the next delivery from a sender (test harness); null: none.</summary>
    public Func<int, float>? Jitter { get; set; }
    public NetLedger? Ledger { get; set; }

    public RoomClient(Device device, RealtimeClient? inner = null)
    {
        _device = device;
        Inner = inner ?? new RealtimeClient();
        Inner.AddCallbackTarget(this);
        Inner.AddEventHandler(OnInnerEvent);
    }

    public void AddCallbackTarget(IRealtimeCallbacks c) { if (!_callbacks.Contains(c)) _callbacks.Add(c); }
    public void RemoveCallbackTarget(IRealtimeCallbacks c) => _callbacks.Remove(c);

    // ---- IRealtimeClient -------------------------------------------------------------------------

    public bool InRoom => Inner.InRoom;
    public string? LocalPlayerName { get; set; }
    public IReadOnlyList<string> PlayerNamesInRoom =>
        Inner.CurrentRoom is { } r ? r.Players.Values.Select(p => p.UserId).ToList() : Array.Empty<string>();
    public float BackgroundTimeout { get => Inner.KeepAliveInBackground; set => Inner.KeepAliveInBackground = value; }
    public int LocalActorNumber => Inner.LocalPlayer?.ActorNumber ?? -1;
    public int MasterActorNumber => Inner.CurrentRoom?.MasterClientId ?? -1;
    public bool IsMasterClient => InRoom && LocalActorNumber == MasterActorNumber;
    public string? PlayerNameOf(int actor) => _names.TryGetValue(actor, out var n) ? n : null;

    public void RaiseEvent(byte eventcode, object? content)
    {
        if (!Inner.InRoom) return;
        if (Inner.RaiseEvent(eventcode, content)) Ledger?.Expect(Inner.CurrentRoom!.PlayerCount - 1);
    }

    public void AddEventHandler(RealtimeEventHandler handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void RemoveEventHandler(RealtimeEventHandler handler) => _handlers.Remove(handler);
    public event Action<string>? PlayerLeftRoom;

    public void LeaveRoom()
    {
        if (!Inner.InRoom) return;
        int others = Inner.CurrentRoom!.PlayerCount - 1;
        if (Inner.LeaveRoom()) { Awaiting(); Ledger?.Expect(others); }
    }

    // ---- operations with a reply ------------------------------------------------------------------

    public bool Connect(Uri server, string version, AuthenticationValues auth) => Sent(Inner.Connect(server, version, auth));
    public bool JoinLobby() => Sent(Inner.JoinLobby());
    public bool CreateRoom(string? name, RoomOptions o)
    {
        if (RefuseCreations > 0)
        {
            // A refusal on purpose (tests): answered on the next service step, like the server's.
            RefuseCreations--;
            _refusals++;
            return true;
        }
        return Sent(Inner.CreateRoom(name, o));
    }

    /// <summary>Room creations to refuse before any reaches the server (a test's failing service).</summary>
    public int RefuseCreations { get; set; }
    private int _refusals;
    public bool JoinRoom(string name) => Sent(Inner.JoinRoom(name));
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object> expected) => Sent(Inner.JoinRandomRoom(expected));
    public void SetRoomFlags(bool open, bool visible) => Inner.SetRoomFlags(open, visible);

    private bool Sent(bool ok) { if (ok) Awaiting(); return ok; }
    private void Awaiting() => _awaiting++;
    private void Answered() { if (_awaiting > 0) _awaiting--; }

    /// <summary>True while a reply or a relayed message is expected and nothing has landed yet.</summary>
    public bool WaitingForNetwork => (_awaiting > 0 || (Ledger?.Outstanding ?? 0) > 0) && !Inner.HasQueued;
    public bool ReplyPending => _awaiting > 0 && !Inner.HasQueued;

    /// <summary>Once a frame: what arrived, then the deliveries that are due.</summary>
    public void Service()
    {
        Inner.Service();
        for (; _refusals > 0; _refusals--) Each(c => c.OnCreateRoomFailed(32766, "Room creation refused"));
        double now = _device.Clock.UnscaledTime;
        foreach (var q in _queues.Values.ToArray())
            while (q.Count > 0 && q.Peek().At <= now) q.Dequeue().Deliver();
    }

    private void Enqueue(int sender, Action deliver)
    {
        double now = _device.Clock.UnscaledTime;
        double at = now + (Jitter?.Invoke(sender) ?? 0f);
        if (_lastAt.TryGetValue(sender, out var last) && at < last) at = last;
        _lastAt[sender] = at;
        if (!_queues.TryGetValue(sender, out var q)) _queues[sender] = q = new Queue<(double, Action)>();
        if (Jitter == null && q.Count == 0) { deliver(); return; }
        q.Enqueue((at, deliver));
    }

    private void OnInnerEvent(byte code, object? content, int sender)
    {
        Ledger?.Arrived();
        Enqueue(sender, () =>
        {
            foreach (var h in _handlers.ToArray()) h(code, content, sender);
        });
    }

    private void Each(Action<IRealtimeCallbacks> a) { foreach (var c in _callbacks.ToArray()) a(c); }

    private void RememberRoom()
    {
        if (Inner.CurrentRoom is not { } r) return;
        foreach (var p in r.Players.Values) _names[p.ActorNumber] = p.UserId;
    }

    private void ForgetRoom()
    {
        _names.Clear();
        _queues.Clear();
        _lastAt.Clear();
    }

    // ---- callbacks of the platform client ------------------------------------------------------

    void IRealtimeCallbacks.OnConnectedToMaster() { Answered(); Each(c => c.OnConnectedToMaster()); }
    void IRealtimeCallbacks.OnJoinedLobby() { Answered(); Each(c => c.OnJoinedLobby()); }
    void IRealtimeCallbacks.OnLeftLobby() => Each(c => c.OnLeftLobby());
    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause) { _awaiting = 0; ForgetRoom(); Each(c => c.OnDisconnected(cause)); }
    void IRealtimeCallbacks.OnCreatedRoom() => Each(c => c.OnCreatedRoom());
    void IRealtimeCallbacks.OnCreateRoomFailed(short code, string message) { Answered(); Each(c => c.OnCreateRoomFailed(code, message)); }
    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string message) { Answered(); Each(c => c.OnJoinRoomFailed(code, message)); }
    void IRealtimeCallbacks.OnJoinRandomFailed(short code, string message) { Answered(); Each(c => c.OnJoinRandomFailed(code, message)); }

    void IRealtimeCallbacks.OnJoinedRoom()
    {
        Answered();
        ForgetRoom();
        RememberRoom();
        Ledger?.Expect(Inner.CurrentRoom!.PlayerCount - 1);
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
        Ledger?.Arrived();
        _names[player.ActorNumber] = player.UserId;
        Each(c => c.OnPlayerEnteredRoom(player));
    }

    void IRealtimeCallbacks.OnPlayerLeftRoom(RealtimePlayer player)
    {
        Ledger?.Arrived();
        // After the sender's last events, whatever they were delayed by.
        Enqueue(player.ActorNumber, () =>
        {
            Each(c => c.OnPlayerLeftRoom(player));
            PlayerLeftRoom?.Invoke(player.UserId);
        });
    }

    void IRealtimeCallbacks.OnMasterClientSwitched(RealtimePlayer newMaster) => Each(c => c.OnMasterClientSwitched(newMaster));
}
