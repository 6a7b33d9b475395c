using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Platform.Realtime;

/// <summary>
/// The realtime room service client. Operations are called on the main thread; everything the
/// server says is queued by the network thread and applied, with its callback, in
/// <see cref="Service"/>, which the game calls once per frame. State the game reads (room,
/// players, master) therefore only changes inside that call.
/// </summary>
public sealed class RealtimeClient : IServicedClient, IRealtimeConnection
{
    private readonly IncomingQueue<Incoming> _incoming = new();
    public WaitHandle IncomingArrived => _incoming.Arrived;
    private readonly List<IRealtimeCallbacks> _callbacks = new();
    private readonly List<RealtimeEventCallback> _eventHandlers = new();
    private WsTransport? _transport;
    private Timer? _watchdog;
    private long _lastServiceTicks = Stopwatch.GetTimestamp();
    private DisconnectCause _pendingCause;
    private bool _createdPending;
    private int _generation;

    private readonly record struct Incoming(int Generation, RealtimeMessage? Message, byte[]? Event, bool Closed, DisconnectCause Cause, int Lane = 0);

    // The match connection: opened at the room's node when the room lives on another node than
    // this connection's, so the match's frames never cross between nodes; closed after the match.
    // Lane 0 is the main connection, lane 1 the match connection (a fresh number per connection).
    private enum Move { None, Opening, Attached, Lost }
    private Move _move;
    private WsTransport? _match;
    private int _matchLane;
    private bool _movedSeen;
    private AuthenticationValues? _auth;
    private readonly List<Incoming> _heldLane = new();
    private readonly List<(byte[] Data, bool Binary)> _heldOut = new();
    private WsTransport? RoomTransport => _move == Move.Attached ? _match : _transport;
    /// <summary>Seconds the match connection has to open before the device plays through its main one.</summary>
    public double MatchConnectSeconds { get; set; } = 5;
    /// <summary>Whether the current room's frames come on a connection to the room's own node.</summary>
    public bool OnRoomNode => _move == Move.Attached;

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Authenticating);
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;
    public bool InLobby { get; private set; }
    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;
    public RealtimeRoom? CurrentRoom { get; private set; }
    public RealtimePlayer? LocalPlayer { get; private set; }
    public string? UserId { get; private set; }
    public string? AppVersion { get; private set; }
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    /// <summary>Where the next page of the room list starts; 0 when the last list was the last page.</summary>
    public int RoomListNext { get; private set; }
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string? LiveRoom { get; private set; }

    /// <summary>Seconds the connection is kept while the program does not service it (in the
    /// background); past that the client drops it and reports <see cref="DisconnectCause.ClientTimeout"/>.</summary>
    public float KeepAliveInBackground { get; set; } = 60f;

    private readonly PendingReplies _pending = new();

    /// <summary>The device's dispatcher: requests awaiting their reply count as its operations in
    /// flight, which the headless host waits for before it moves the clock.</summary>
    public MainThreadDispatcher? Operations { get => _pending.Dispatcher; set => _pending.Dispatcher = value; }

    private const string ReplyAuth = "auth", ReplyList = "list", ReplyJoin = "join", ReplyLeave = "leave", ReplyAttach = "attach";

    private static string? ReplyKind(RealtimeMessage m) => m.Op switch
    {
        RealtimeOps.AuthOk or RealtimeOps.AuthFailed => ReplyAuth,
        RealtimeOps.RoomList => ReplyList,
        RealtimeOps.JoinedRoom or RealtimeOps.WatchingRoom => ReplyJoin,
        RealtimeOps.LeftRoom => ReplyLeave,
        RealtimeOps.OperationFailed => m.For switch
        {
            RealtimeOps.CreateRoom or RealtimeOps.JoinRoom or RealtimeOps.JoinRandomRoom or RealtimeOps.WatchRoom => ReplyJoin,
            RealtimeOps.LeaveRoom => ReplyLeave,
            RealtimeOps.JoinLobby or RealtimeOps.GetRoomList => ReplyList,
            _ => null,
        },
        _ => null,
    };

    /// <summary>True while messages wait for the next <see cref="Service"/>.</summary>
    public bool HasQueued => !_incoming.IsEmpty;

    public void AddCallbackTarget(IRealtimeCallbacks target) { if (!_callbacks.Contains(target)) _callbacks.Add(target); }
    public void RemoveCallbackTarget(IRealtimeCallbacks target) => _callbacks.Remove(target);
    public void AddEventHandler(RealtimeEventCallback handler) { if (!_eventHandlers.Contains(handler)) _eventHandlers.Add(handler); }
    public void RemoveEventHandler(RealtimeEventCallback handler) => _eventHandlers.Remove(handler);

    /// <summary>Connects to the server's realtime endpoint (server = its ws:// or http:// base address).</summary>
    public bool Connect(Uri server, string appVersion, AuthenticationValues auth)
    {
        if (State != ClientState.Disconnected) return false;
        int gen = ++_generation;
        AppVersion = appVersion;
        _auth = auth;
        UserId = auth.UserId ?? auth.Parameters.GetValueOrDefault(RealtimeOps.UsernameParameter);
        _pendingCause = DisconnectCause.None;
        State = ClientState.Connecting;
        var transport = new WsTransport(
            (data, binary) =>
            {
                if (binary) _incoming.Enqueue(new Incoming(gen, null, data, false, default));
                else
                {
                    RealtimeMessage? m;
                    try { m = JsonSerializer.Deserialize(data, RealtimeJson.Default.RealtimeMessage); }
                    catch (JsonException) { m = null; }
                    if (m == null) return;
                    _incoming.Enqueue(new Incoming(gen, m, null, false, default));
                    if (ReplyKind(m) is { } kind) _pending.Arrived(kind);
                }
            },
            (error, opened) =>
            {
                _incoming.Enqueue(new Incoming(gen, null, null, true,
                    !opened ? DisconnectCause.ExceptionOnConnect : error != null ? DisconnectCause.Exception : DisconnectCause.DisconnectByServerLogic));
                _pending.Clear();
            });
        _transport = transport;
        transport.Start(Endpoint(server, RealtimeOps.RealtimePath));
        State = ClientState.Authenticating;
        _pending.Expect(ReplyAuth);
        transport.SendText(Encode(new RealtimeMessage
        {
            Op = RealtimeOps.Auth,
            AppVersion = appVersion,
            AuthType = auth.AuthType,
            AuthParameters = new Dictionary<string, string>(auth.Parameters),
            UserId = auth.UserId,
        }));
        _lastServiceTicks = Stopwatch.GetTimestamp();
        _watchdog ??= new Timer(_ => CheckBackground(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        return true;
    }

    /// <summary>The realtime endpoint of a server base address.</summary>
    public static Uri EndpointFor(Uri server) => Endpoint(server, RealtimeOps.RealtimePath);

    internal static Uri Endpoint(Uri server, string path)
    {
        var b = new UriBuilder(server) { Path = path };
        if (b.Scheme == "http") b.Scheme = "ws";
        else if (b.Scheme == "https") b.Scheme = "wss";
        return b.Uri;
    }

    private void CheckBackground()
    {
        var t = _transport;
        if (t == null) return;
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastServiceTicks)).TotalSeconds > KeepAliveInBackground)
        {
            _pendingCause = DisconnectCause.ClientTimeout;
            t.Close();
        }
    }

    public void Disconnect()
    {
        CloseMatch();
        if (_transport == null)
        {
            if (_mainClosed != null) { _pendingCause = DisconnectCause.DisconnectByClientLogic; MainGone(); }
            return;
        }
        _pendingCause = DisconnectCause.DisconnectByClientLogic;
        State = ClientState.Disconnecting;
        _transport.Close();
    }

    public bool JoinLobby() => SendOp(new RealtimeMessage { Op = RealtimeOps.JoinLobby }, ReplyList);
    public bool LeaveLobby() => SendOp(new RealtimeMessage { Op = RealtimeOps.LeaveLobby }, null);
    /// <summary>Asks for one page of the lobby's rooms from the given position (see <see cref="RoomListNext"/>).</summary>
    public bool GetRoomList(int start = 0) => SendOp(new RealtimeMessage { Op = RealtimeOps.GetRoomList, Start = start }, ReplyList);

    /// <summary>Creates a room; a null name lets the server choose one. A taken name fails.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        State = ClientState.Joining;
        return Send(ReplyJoin, new RealtimeMessage
        {
            Op = RealtimeOps.CreateRoom,
            Room = name,
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            Properties = RoomProperties.ToJson(options.CustomRoomProperties),
            LobbyProperties = options.CustomRoomPropertiesForLobby,
        });
    }

    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        State = ClientState.Joining;
        return Send(ReplyJoin, new RealtimeMessage { Op = RealtimeOps.JoinRoom, Room = name });
    }

    /// <summary>Joins an open, visible room whose lobby properties equal every expected value
    /// (maxPlayers 0: any size).</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expected, int maxPlayers = 0)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        State = ClientState.Joining;
        return Send(ReplyJoin, new RealtimeMessage
        {
            Op = RealtimeOps.JoinRandomRoom,
            MaxPlayers = maxPlayers,
            Properties = expected == null ? null : RoomProperties.ToJson(expected),
        });
    }

    public bool WatchRoom(string playerId)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        State = ClientState.Joining;
        return Send(ReplyJoin, new RealtimeMessage { Op = RealtimeOps.WatchRoom, UserId = playerId });
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.Joined) return false;
        State = ClientState.Leaving;   // events still in flight for the room are dropped from here
        return SendRoom(ReplyLeave, new RealtimeMessage { Op = RealtimeOps.LeaveRoom });
    }

    /// <summary>Opens or closes, shows or hides the current room (null leaves a flag as it is).
    /// The room's flags change when the server confirms, in a later <see cref="Service"/>.</summary>
    public bool SetRoomFlags(bool? open, bool? visible)
    {
        if (!InRoom) return false;
        return SendRoom(null, new RealtimeMessage { Op = RealtimeOps.SetRoomFlags, IsOpen = open, IsVisible = visible });
    }

    /// <summary>Sends an event to the others in the room, reliably and in order. Outside a room it
    /// sends nothing and returns false; that is not an error. Content is null, an int or a string
    /// (of at most 8 KB); anything else is not sent either.</summary>
    public bool RaiseEvent(byte code, object? content)
    {
        // After a move the match connection carries the room even when the main one is gone.
        // A watcher sends the match nothing (the room would drop it anyway).
        if (!InRoom || _move == Move.Lost || CurrentRoom!.Watching) return false;
        byte[] frame;
        try { frame = RealtimeEventFrame.Encode(code, 0, content); }
        catch (ArgumentException) { return false; }
        if (_move == Move.Opening) { _heldOut.Add((frame, true)); return true; }
        return RoomTransport is { } t && t.SendBinary(frame);
    }

    /// <summary>A room operation: on the match connection once the room sends there; held while it opens.</summary>
    private bool SendRoom(string? reply, RealtimeMessage m)
    {
        if (_move == Move.Opening)
        {
            if (reply != null) _pending.Expect(reply);
            _heldOut.Add((Encode(m), false));
            return true;
        }
        if (_move != Move.Attached) return Send(reply, m);
        if (reply != null) _pending.Expect(reply);
        if (_match!.SendText(Encode(m))) return true;
        if (reply != null) _pending.Arrived(reply);
        return false;
    }

    /// <summary>Opens the match connection at the room's node, in the room's name.</summary>
    private void OpenMatch(string node, string room)
    {
        Uri uri;
        try { uri = Endpoint(new Uri(node), RealtimeOps.RealtimePath); }
        catch (UriFormatException) { return; }
        if (_auth == null || uri.Scheme is not ("ws" or "wss")) return;
        int gen = _generation, lane = ++_matchLane;
        _move = Move.Opening;
        _movedSeen = false;
        _heldLane.Clear();
        var t = new WsTransport(
            (data, binary) =>
            {
                if (binary) { _incoming.Enqueue(new Incoming(gen, null, data, false, default, lane)); return; }
                RealtimeMessage? m;
                try { m = JsonSerializer.Deserialize(data, RealtimeJson.Default.RealtimeMessage); }
                catch (JsonException) { m = null; }
                if (m == null) return;
                _incoming.Enqueue(new Incoming(gen, m, null, false, default, lane));
                if (m.Op is RealtimeOps.AttachedRoom or RealtimeOps.AuthFailed || m.Op == RealtimeOps.OperationFailed && m.For == RealtimeOps.AttachRoom)
                    _pending.Arrived(ReplyAttach);
                else if (ReplyKind(m) is { } kind and not ReplyAuth) _pending.Arrived(kind);
            },
            (error, opened) =>
            {
                _incoming.Enqueue(new Incoming(gen, null, null, true, opened ? DisconnectCause.Exception : DisconnectCause.ExceptionOnConnect, lane));
                _pending.Arrived(ReplyAttach);
            });
        _match = t;
        _pending.Expect(ReplyAttach);
        t.Start(uri, TimeSpan.FromSeconds(MatchConnectSeconds));
        t.SendText(Encode(new RealtimeMessage
        {
            Op = RealtimeOps.Auth, AppVersion = AppVersion, AuthType = _auth.AuthType,
            AuthParameters = new Dictionary<string, string>(_auth.Parameters), UserId = _auth.UserId, Room = room,
        }));
    }

    /// <summary>The match connection did not take over: everything goes on through the main one.</summary>
    private void FallBack()
    {
        var t = _match;
        _match = null;
        _move = Move.None;
        _heldLane.Clear();
        t?.Close();
        foreach (var (data, binary) in _heldOut)
            if (binary) _transport?.SendBinary(data); else _transport?.SendText(data);
        _heldOut.Clear();
    }

    private void CloseMatch()
    {
        var t = _match;
        _match = null;
        _move = Move.None;
        _heldLane.Clear();
        _heldOut.Clear();
        t?.Close();
    }

    /// <summary>What arrived on the match connection, once what the main one carried before the move was applied.</summary>
    private void OnLane(Incoming item)
    {
        var m = item.Message;
        bool failed = item.Closed || m is { Op: RealtimeOps.AuthFailed } || m is { Op: RealtimeOps.OperationFailed, For: RealtimeOps.AttachRoom };
        bool attachedHeld = _heldLane.Any(h => h.Message?.Op == RealtimeOps.AttachedRoom);
        if (_move == Move.Opening && failed && !attachedHeld) { FallBack(); return; }
        if (!_movedSeen) { _heldLane.Add(item); return; }
        if (item.Closed)
        {
            // The room's node is gone or out of reach after the move: the main connection hears
            // whether the room was lost with it; this device's events go nowhere till then.
            _match = null;
            if (_move != Move.None) _move = Move.Lost;
            if (_transport == null) MainGone();
            return;
        }
        if (item.Event != null) { OnEventFrame(item.Event); return; }
        switch (m!.Op)
        {
            case RealtimeOps.AuthOk: return;
            case RealtimeOps.AttachedRoom:
                _move = Move.Attached;
                foreach (var (data, binary) in _heldOut)
                    if (binary) _match!.SendBinary(data); else _match!.SendText(data);
                _heldOut.Clear();
                return;
            case RealtimeOps.LeftRoom:
                Apply(m);
                // The match is over here; the main connection forgets the room too, quietly.
                CloseMatch();
                if (_transport == null) { MainGone(); return; }
                _quietLeaves++;
                Send(ReplyLeave, new RealtimeMessage { Op = RealtimeOps.LeaveRoom });
                return;
            default:
                Apply(m);
                return;
        }
    }

    private int _quietLeaves;
    private DisconnectCause? _mainClosed;

    /// <summary>The main connection closed while the match played on: now the device hears of it.</summary>
    private void MainGone()
    {
        var cause = _mainClosed ?? DisconnectCause.Exception;
        _mainClosed = null;
        OnClosed(cause);
    }

    private bool SendOp(RealtimeMessage m, string? reply) => IsConnectedAndReady && Send(reply, m);

    private bool Send(string? reply, RealtimeMessage m)
    {
        if (_transport == null) return false;
        if (reply != null) _pending.Expect(reply);
        if (_transport.SendText(Encode(m))) return true;
        if (reply != null) _pending.Arrived(reply);
        return false;
    }

    private static byte[] Encode(RealtimeMessage m) => JsonSerializer.SerializeToUtf8Bytes(m, RealtimeJson.Default.RealtimeMessage);

    /// <summary>Applies what arrived since the last call and delivers its callbacks; call once per frame.</summary>
    public void Service()
    {
        Volatile.Write(ref _lastServiceTicks, Stopwatch.GetTimestamp());
        _incoming.BeginDrain();
        int n = _incoming.Count;
        while (n-- > 0 && _incoming.TryDequeue(out var item))
        {
            if (item.Generation != _generation) continue;
            if (item.Lane != 0)
            {
                if (item.Lane == _matchLane && _match != null) OnLane(item);
                continue;
            }
            if (item.Message is { Op: RealtimeOps.RoomMoved })
            {
                // The room sends nothing more here: what the match connection holds comes next.
                _movedSeen = true;
                var held = _heldLane.ToArray();
                _heldLane.Clear();
                foreach (var h in held) if (_match != null || h.Closed) OnLane(h);
                continue;
            }
            if (_quietLeaves > 0 && item.Message is { Op: RealtimeOps.LeftRoom } or { Op: RealtimeOps.OperationFailed, For: RealtimeOps.LeaveRoom })
            {
                _quietLeaves--;
                continue;
            }
            if (item.Closed && _move == Move.Attached)
            {
                // The node this device met the room through went (drained, restarted): the match
                // plays on at the room's node, and the device hears of the loss once it is over.
                _transport = null;
                _pending.Clear();
                _mainClosed = _pendingCause != DisconnectCause.None ? _pendingCause : item.Cause;
                continue;
            }
            if (item.Closed) OnClosed(item.Cause);
            else if (item.Event != null) OnEventFrame(item.Event);
            else Apply(item.Message!);
        }
    }

    private void OnEventFrame(byte[] frame)
    {
        if (!InRoom) return;
        if (!RealtimeEventFrame.TryDecode(frame, out var code, out var sender, out var content)) return;
        foreach (var h in _eventHandlers.ToArray()) h(code, content, sender);
    }

    private void OnClosed(DisconnectCause cause)
    {
        CloseMatch();
        _quietLeaves = 0;
        _mainClosed = null;
        _transport = null;
        _watchdog?.Dispose();
        _watchdog = null;
        var c = _pendingCause != DisconnectCause.None ? _pendingCause : cause;
        State = ClientState.Disconnected;
        CurrentRoom = null;
        LocalPlayer = null;
        InLobby = false;
        LastDisconnectCause = c;
        foreach (var cb in _callbacks.ToArray()) cb.OnDisconnected(c);
    }

    private void Apply(RealtimeMessage m)
    {
        switch (m.Op)
        {
            case RealtimeOps.AuthOk:
                LiveRoom = string.IsNullOrEmpty(m.Room) ? null : m.Room;
                State = ClientState.ConnectedToMaster;
                Each(cb => cb.OnConnectedToMaster());
                break;
            case RealtimeOps.RoomLost:
                _pendingCause = DisconnectCause.RoomLost;
                break;
            case RealtimeOps.AuthFailed:
                _pendingCause = m.Code == (int)RealtimeErrorCode.InvalidAppVersion ? DisconnectCause.InvalidAppVersion : DisconnectCause.CustomAuthenticationFailed;
                break;
            case RealtimeOps.JoinedLobby:
                InLobby = true;
                Each(cb => cb.OnJoinedLobby());
                break;
            case RealtimeOps.LeftLobby:
                InLobby = false;
                Each(cb => cb.OnLeftLobby());
                break;
            case RealtimeOps.RoomList:
                RoomList = (m.Rooms ?? []).Select(r => new RoomInfo
                {
                    Name = r.Name,
                    PlayerCount = r.PlayerCount,
                    MaxPlayers = r.MaxPlayers,
                    IsOpen = r.IsOpen,
                    CustomProperties = Props(r.Properties),
                }).ToArray();
                RoomListNext = m.Next;
                Each(cb => cb.OnRoomListUpdate(RoomList));
                break;
            case RealtimeOps.CreatedRoom:
                _createdPending = true;
                break;
            case RealtimeOps.JoinedRoom:
                OnJoined(m);
                break;
            case RealtimeOps.WatchingRoom:
                OnWatching(m);
                break;
            case RealtimeOps.Watchers when CurrentRoom != null:
                CurrentRoom.Watchers = m.Watchers;
                break;
            case RealtimeOps.OperationFailed:
                OnFailed(m);
                break;
            case RealtimeOps.LeftRoom:
                CloseMatch();
                CurrentRoom = null;
                LocalPlayer = null;
                InLobby = false;
                State = ClientState.ConnectedToMaster;
                Each(cb => cb.OnLeftRoom());
                // Leaving a room returns the client to the master server, as with the game's old service.
                Each(cb => cb.OnConnectedToMaster());
                break;
            case RealtimeOps.PlayerEntered when CurrentRoom != null && State == ClientState.Joined && m.Player != null:
            {
                var p = new RealtimePlayer { ActorNumber = m.Player.Actor, UserId = m.Player.UserId };
                CurrentRoom.Add(p);
                Each(cb => cb.OnPlayerEnteredRoom(p));
                break;
            }
            case RealtimeOps.PlayerLeft when CurrentRoom != null && State == ClientState.Joined && m.Player != null:
            {
                var p = CurrentRoom.Remove(m.Player.Actor) ?? new RealtimePlayer { ActorNumber = m.Player.Actor, UserId = m.Player.UserId };
                Each(cb => cb.OnPlayerLeftRoom(p));
                break;
            }
            case RealtimeOps.MasterSwitched when CurrentRoom != null && State == ClientState.Joined:
            {
                CurrentRoom.SetMaster(m.Master);
                if (CurrentRoom.Players.TryGetValue(m.Master, out var master))
                    Each(cb => cb.OnMasterClientSwitched(master));
                break;
            }
            case RealtimeOps.RoomFlags when CurrentRoom != null:
                if (m.IsOpen.HasValue) CurrentRoom.IsOpen = m.IsOpen.Value;
                if (m.IsVisible.HasValue) CurrentRoom.IsVisible = m.IsVisible.Value;
                break;
        }
    }

    private void OnJoined(RealtimeMessage m)
    {
        var room = new RealtimeRoom(m.Room ?? "")
        {
            MaxPlayers = m.MaxPlayers,
            IsOpen = m.IsOpen ?? true,
            IsVisible = m.IsVisible ?? true,
            CustomProperties = Props(m.Properties),
            PropertiesListedInLobby = m.LobbyProperties ?? [],
            MasterClientId = m.Master,
        };
        foreach (var p in m.Players ?? [])
        {
            var player = new RealtimePlayer { ActorNumber = p.Actor, UserId = p.UserId, IsLocal = p.Actor == m.Actor };
            room.Add(player);
            if (player.IsLocal) LocalPlayer = player;
        }
        CurrentRoom = room;
        InLobby = false;
        State = ClientState.Joined;
        if (m.Node != null && _match == null) OpenMatch(m.Node, room.Name);
        bool created = _createdPending;
        _createdPending = false;
        if (created) Each(cb => cb.OnCreatedRoom());
        Each(cb => cb.OnJoinedRoom());
    }

    private void OnWatching(RealtimeMessage m)
    {
        var room = new RealtimeRoom("")
        {
            MaxPlayers = m.MaxPlayers,
            IsOpen = false,
            IsVisible = false,
            CustomProperties = Props(m.Properties),
            MasterClientId = m.Master,
            Watchers = m.Watchers,
            Watching = true,
        };
        foreach (var p in m.Players ?? []) room.Add(new RealtimePlayer { ActorNumber = p.Actor, UserId = p.UserId });
        CurrentRoom = room;
        LocalPlayer = null;
        InLobby = false;
        State = ClientState.Joined;
        Each(cb => cb.OnWatchingRoom());
    }

    private void OnFailed(RealtimeMessage m)
    {
        short code = (short)m.Code;
        string text = m.Message ?? "";
        if (State == ClientState.Joining && m.For is RealtimeOps.CreateRoom or RealtimeOps.JoinRoom or RealtimeOps.JoinRandomRoom or RealtimeOps.WatchRoom)
            State = ClientState.ConnectedToMaster;
        switch (m.For)
        {
            case RealtimeOps.LeaveRoom when State == ClientState.Leaving:
                // The server no longer has us in a room: the leave is as good as done.
                Apply(new RealtimeMessage { Op = RealtimeOps.LeftRoom });
                break;
            case RealtimeOps.CreateRoom: Each(cb => cb.OnCreateRoomFailed(code, text)); break;
            case RealtimeOps.JoinRoom: Each(cb => cb.OnJoinRoomFailed(code, text)); break;
            case RealtimeOps.JoinRandomRoom: Each(cb => cb.OnJoinRandomFailed(code, text)); break;
            case RealtimeOps.WatchRoom: Each(cb => cb.OnWatchRoomFailed(code, text)); break;
        }
    }

    private static IReadOnlyDictionary<string, object> Props(Dictionary<string, JsonElement>? json) =>
        RoomProperties.TryFromJson(json, out var props) ? props : new Dictionary<string, object>();

    private void Each(Action<IRealtimeCallbacks> a)
    {
        foreach (var cb in _callbacks.ToArray()) a(cb);
    }
}
