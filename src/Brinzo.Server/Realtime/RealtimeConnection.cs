using System.Net.WebSockets;
using System.Threading.Channels;
using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server.Auth;

namespace Brinzo.Server.Realtime;

/// <summary>
/// One device's realtime connection: authentication, lobby, matchmaking, and the room it is in.
/// Messages are handled one at a time, so a device's events reach the room in the order sent.
/// </summary>
internal sealed class RealtimeConnection : ServiceConnection
{
    private const int MaxControlMessage = 16 * 1024;
    private const int InboundLimit = 256;
    private const int MaxEventBatch = 64;
    internal const string TooManyEvents = "Too many events";
    internal const string Unreachable = "A server of the cluster did not answer; try again in a moment";

    private IRoomGrain? _room;
    private string? _roomName;
    private bool _roomSilent;
    // A match connection: opened by a device at its room's node, for that room only.
    private string? _attachTo;

    // Budget keys, made once when the player is known.
    private string _joinKey = "", _failedJoinKey = "", _addressFailedJoinKey = "", _listKey = "", _flagsKey = "", _eventKey = "";

    public RealtimeConnection(ConnectionContext context, ConnectionTable users) : base(context, users) { }

    protected override async Task OnAuthenticatedAsync()
    {
        // A device back after a crash or a restart hears where its match goes on.
        if (_attachTo == null)
        {
            try { _liveRoom = await Grains.GetGrain<IPlayerRoomGrain>(PlayerRoomGrain.Key(AppVersion, UserId)).Get(); }
            catch (Exception e) when (e is OrleansException or TimeoutException) { _liveRoom = null; }
        }
        _joinKey = "join:" + UserId;
        _failedJoinKey = "failed-join:" + UserId;
        _addressFailedJoinKey = "failed-join@" + Address;
        _listKey = "list:" + UserId;
        _flagsKey = "flags:" + UserId;
        _eventKey = "event:" + UserId;
    }

    private string? _liveRoom;

    protected override string Service => "Realtime";
    protected override int MaxAuthMessage => MaxControlMessage;

    protected override AuthRequest? ReadAuth(byte[] text)
    {
        if (Parse(text) is not { Op: RealtimeOps.Auth } m) return null;
        _attachTo = string.IsNullOrEmpty(m.Room) ? null : m.Room;
        return new AuthRequest(m.AppVersion, m.AuthType, m.AuthParameters, m.UserId);
    }

    // The player's connection for the lobby and matchmaking stays where it is beside this one.
    protected override bool ClaimsSlot => _attachTo == null;

    protected override byte[] AuthReply(RealtimeErrorCode code, string message, string userId) => RoomGrain.Encode(code == RealtimeErrorCode.Ok
        ? new RealtimeMessage { Op = RealtimeOps.AuthOk, UserId = userId, Room = _liveRoom }
        : new RealtimeMessage { Op = RealtimeOps.AuthFailed, Code = (int)code, Message = message });

    protected override async Task ServeAsync(byte[] buffer)
    {
        // Reading and handling run apart: while the room handles one event, the next ones
        // queue up and go to it together in one call. Order is kept: one handler, in arrival order.
        var inbound = Channel.CreateBounded<WsPeer.Received>(new BoundedChannelOptions(InboundLimit)
        {
            SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait,
        });
        if (_attachTo != null && !await AttachAsync(_attachTo)) return;
        var handling = HandleInboundAsync(inbound.Reader);
        try
        {
            while (true)
            {
                var r = await Peer.ReceiveAsync(buffer, Math.Max(MaxControlMessage, RealtimeEventFrame.MaxFrameSize));
                if (r == null) break;
                await inbound.Writer.WriteAsync(r.Value, Peer.Closed);
            }
        }
        catch (OperationCanceledException) { }
        inbound.Writer.TryComplete();
        await handling;
    }

    protected override async Task CloseDownAsync()
    {
        if (_room == null) return;
        var room = _room;
        _room = null;
        Node.InRoom(Peer, null);
        // No leave was asked for: the room may hold the seat for a device that comes back.
        await room.Drop(Peer.Id, Node.NodeId);
    }

    private static RealtimeMessage? Parse(byte[] data)
    {
        try { return JsonSerializer.Deserialize(data, RealtimeJson.Default.RealtimeMessage); }
        catch (JsonException) { return null; }
    }

    private void Send(RealtimeMessage m) => Peer.SendText(RoomGrain.Encode(m));

    private void Fail(string op, RealtimeErrorCode code, string message) =>
        Send(new RealtimeMessage { Op = RealtimeOps.OperationFailed, For = op, Code = (int)code, Message = message });

    private async Task HandleInboundAsync(ChannelReader<WsPeer.Received> reader)
    {
        var events = new List<byte[]>();
        try
        {
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var item))
                {
                    if (item.Binary)
                    {
                        if (RealtimeEventFrame.IsWellFormed(item.Data)) events.Add(item.Data);
                        else
                        {
                            await RaiseAsync(events);
                            Fail("raiseEvent", RealtimeErrorCode.InvalidOperation, "Malformed event");
                        }
                        if (events.Count >= MaxEventBatch) await RaiseAsync(events);
                    }
                    else
                    {
                        await RaiseAsync(events);
                        try { await HandleAsync(item.Data); }
                        catch (Exception e) when (e is OrleansException or TimeoutException)
                        {
                            // The lobby or a room on a server that is gone and not yet declared dead:
                            // the device may ask again in a moment, and the connection stays.
                            Log.LogWarning("Realtime connection {Id}: a grain did not answer: {Error}", Peer.Id, e.Message);
                            Fail(Parse(item.Data)?.Op ?? "", RealtimeErrorCode.TooManyRequests, Unreachable);
                        }
                    }
                }
                await RaiseAsync(events);
            }
        }
        catch (Exception e)
        {
            Log.LogWarning("Realtime connection {Id} failed: {Error}", Peer.Id, e.Message);
            Peer.Abort("handling failed");
        }
    }

    private async Task RaiseAsync(List<byte[]> events)
    {
        if (events.Count == 0) return;
        Count("events", events.Count);
        if (!Budgets.TryTake(_eventKey, Options.Events, events.Count))
        {
            // Events are never answered, so a refusal could not be told apart from a loss: the
            // sender is dropped instead, and he hears why.
            events.Clear();
            Peer.SendTextAndClose(RoomGrain.Encode(new RealtimeMessage
            {
                Op = RealtimeOps.OperationFailed, For = "raiseEvent", Code = (int)RealtimeErrorCode.TooManyRequests, Message = TooManyEvents,
            }), TooManyEvents);
            return;
        }
        // Outside a room an event goes nowhere, and that is not an error.
        try
        {
            if (_room != null) await _room.Raise(Peer.Id, Node.NodeId, events.ToArray());
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // The room's server does not answer: it is gone or going, and the match with it. Once
            // the cluster declares it dead the device hears that its room was lost; till then its
            // events have nowhere to go.
            if (!_roomSilent) Log.LogWarning("Realtime connection {Id}: room {Room} did not answer: {Error}", Peer.Id, _roomName, e.Message);
            _roomSilent = true;
        }
        events.Clear();
    }

    /// <summary>Takes over the player's seat in a room he joined through another node.</summary>
    private async Task<bool> AttachAsync(string name)
    {
        RoomJoinResult result;
        if (!Allow(_joinKey, Options.Joins))
            result = RoomJoinResult.Fail(RealtimeErrorCode.TooManyRequests, "Too many requests; wait a moment");
        else
        {
            try { result = await Grains.GetGrain<IRoomGrain>(GrainKeys.Room(AppVersion, name)).Attach(Me); }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                result = RoomJoinResult.Fail(RealtimeErrorCode.TooManyRequests, Unreachable);
            }
        }
        if (result.Code != RealtimeErrorCode.Ok)
        {
            // The device plays on through the connection it joined with.
            Peer.SendTextAndClose(RoomGrain.Encode(new RealtimeMessage
            {
                Op = RealtimeOps.OperationFailed, For = RealtimeOps.AttachRoom, Code = (int)result.Code, Message = result.Message,
            }), result.Message);
            return false;
        }
        _room = Grains.GetGrain<IRoomGrain>(GrainKeys.Room(AppVersion, name));
        _roomName = name; _roomSilent = false;
        Node.InRoom(Peer, result.Host);
        return true;
    }

    private async Task HandleAsync(byte[] data)
    {
        var m = Parse(data);
        if (m == null) { Fail("", RealtimeErrorCode.InvalidOperation, "Malformed message"); return; }
        Count(m.Op);
        if (_attachTo != null && m.Op is not (RealtimeOps.LeaveRoom or RealtimeOps.SetRoomFlags))
        {
            Fail(m.Op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "A match connection serves its room only");
            return;
        }
        switch (m.Op)
        {
            case RealtimeOps.JoinLobby:
                Send(new RealtimeMessage { Op = RealtimeOps.JoinedLobby });
                await SendRoomListAsync(m.Op, 0);
                break;
            case RealtimeOps.LeaveLobby:
                Send(new RealtimeMessage { Op = RealtimeOps.LeftLobby });
                break;
            case RealtimeOps.GetRoomList:
                await SendRoomListAsync(m.Op, m.Start);
                break;
            case RealtimeOps.CreateRoom:
                if (!NotInRoom(m.Op) || !Budget(m.Op, _joinKey, Options.Joins)) break;
                await CreateAsync(m);
                break;
            case RealtimeOps.JoinRoom:
                if (!NotInRoom(m.Op) || !Budget(m.Op, _joinKey, Options.Joins)) break;
                if (string.IsNullOrEmpty(m.Room)) { Fail(m.Op, RealtimeErrorCode.GameDoesNotExist, "No room name"); break; }
                // No room has such a name, so the refusal tells a guesser nothing and costs him nothing.
                if (!ValidRoomName(m.Op, m.Room)) break;
                await JoinByNameAsync(m.Op, m.Room);
                break;
            case RealtimeOps.JoinRandomRoom:
                if (!NotInRoom(m.Op) || !Budget(m.Op, _joinKey, Options.Joins)) break;
                await JoinRandomAsync(m);
                break;
            case RealtimeOps.WatchRoom:
                if (!NotInRoom(m.Op) || !Budget(m.Op, _joinKey, Options.Joins)) break;
                await WatchAsync(m.Op, m.UserId ?? "");
                break;
            case RealtimeOps.LeaveRoom:
                if (_room == null) { Fail(m.Op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Not in a room"); break; }
                await _room.Leave(Peer.Id, Node.NodeId);
                _room = null; _roomName = null;
                Node.InRoom(Peer, null);
                Send(new RealtimeMessage { Op = RealtimeOps.LeftRoom });
                break;
            case RealtimeOps.SetRoomFlags:
                if (_room == null) { Fail(m.Op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Not in a room"); break; }
                if (!Budget(m.Op, _flagsKey, Options.RoomFlags)) break;
                if (!await _room.SetFlags(Peer.Id, Node.NodeId, m.IsOpen, m.IsVisible))
                    Fail(m.Op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Only the room's master changes its flags");
                break;
            default:
                Fail(m.Op, RealtimeErrorCode.InvalidOperation, "Unknown operation");
                break;
        }
    }

    private bool NotInRoom(string op)
    {
        if (_room == null) return true;
        Fail(op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Already in a room");
        return false;
    }

    private RoomMember Me => new() { UserId = UserId, Peer = Node.RefOf(Peer) };

    private bool Budget(string op, string key, Rate rate)
    {
        if (Allow(key, rate)) return true;
        Fail(op, RealtimeErrorCode.TooManyRequests, "Too many requests; wait a moment");
        return false;
    }

    private async Task SendRoomListAsync(string op, int start)
    {
        if (!Budget(op, _listKey, Options.RoomLists)) return;
        var page = await Grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(AppVersion))
            .List(Math.Max(0, start), Options.RoomListPageSize, Options.RoomListPageChars);
        var list = RoomGrain.Encode(new RealtimeMessage
        {
            Op = RealtimeOps.RoomList,
            Next = page.Next,
            Rooms = page.Rooms.Select(r => new RealtimeRoomInfo
            {
                Name = r.Name,
                PlayerCount = r.PlayerCount,
                MaxPlayers = r.MaxPlayers,
                IsOpen = r.IsOpen,
                Properties = RoomProperties.ToJson(r.LobbyProperties),
            }).ToArray(),
        });
        // A list not yet read is as fresh as this one; a reader that asks faster than he reads gets no second copy.
        if (!Peer.SendList(list)) Fail(op, RealtimeErrorCode.TooManyRequests, "A room list is still on its way");
    }

    private async Task CreateAsync(RealtimeMessage m)
    {
        if (!RoomProperties.TryFromJson(m.Properties, out var props))
        {
            Fail(m.Op, RealtimeErrorCode.InvalidRoomOptions, "Room properties are text or 32-bit integers");
            return;
        }
        if (!string.IsNullOrEmpty(m.Room) && !ValidRoomName(m.Op, m.Room)) return;
        var name = string.IsNullOrEmpty(m.Room) ? Guid.NewGuid().ToString("N") : m.Room;
        var request = new RoomCreateRequest
        {
            MaxPlayers = m.MaxPlayers,
            IsOpen = m.IsOpen ?? true,
            IsVisible = m.IsVisible ?? true,
            Properties = props,
            LobbyProperties = m.LobbyProperties ?? [],
        };
        var key = GrainKeys.Room(AppVersion, name);
        var room = Grains.GetGrain<IRoomGrain>(key);
        // The room goes to the least loaded node; its players are told that node's address.
        RoomJoinResult? result = null;
        if (await Node.PlaceAsync() is { Observer: { } there })
        {
            try { result = await there.CreateRoom(key, request, Me); }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // That node went in the meantime: the room stays here.
                Log.LogWarning("Realtime connection {Id}: the node a room was placed on did not answer: {Error}", Peer.Id, e.Message);
            }
        }
        result ??= await room.Create(request, Me);
        if (result.Code != RealtimeErrorCode.Ok) { Fail(m.Op, result.Code, result.Message); return; }
        _room = room; _roomName = name; _roomSilent = false;
        Node.InRoom(Peer, result.Host);
    }

    /// <summary>Room names are listed to every player and shown in the console, so they are printable text.</summary>
    private bool ValidRoomName(string op, string name)
    {
        if (DisplayNames.Printable(name)) return true;
        Fail(op, RealtimeErrorCode.InvalidRoomOptions, "Room names must not contain control or invisible characters");
        return false;
    }

    private async Task<RealtimeErrorCode> JoinAsync(string op, string name, bool reportFailure = true)
    {
        var room = Grains.GetGrain<IRoomGrain>(GrainKeys.Room(AppVersion, name));
        var result = await room.Join(Me);
        if (result.Code != RealtimeErrorCode.Ok)
        {
            if (reportFailure) Fail(op, result.Code, result.Message);
            return result.Code;
        }
        _room = room; _roomName = name; _roomSilent = false;
        Node.InRoom(Peer, result.Host);
        return RealtimeErrorCode.Ok;
    }

    /// <summary>
    /// A join by name is how a private room's code is tried, so failures are budgeted per player and
    /// per address across the whole service, and a name no room has is answered by the lobby without touching a room grain.
    /// </summary>
    private async Task JoinByNameAsync(string op, string name)
    {
        // The player's own budget first: once it is spent his attempts no longer draw on the address's.
        if (!await Shared.HasAsync(_failedJoinKey, Options.FailedJoins) || !await Shared.HasAsync(_addressFailedJoinKey, Options.FailedJoinsPerAddress))
        {
            Fail(op, RealtimeErrorCode.TooManyRequests, "Too many failed joins; try again later");
            return;
        }
        var code = await Grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(AppVersion)).Has(name)
            ? await JoinAsync(op, name)
            : FailJoin(op);
        if (code == RealtimeErrorCode.Ok) return;
        await Shared.TakeAsync(_failedJoinKey, Options.FailedJoins);
        await Shared.TakeAsync(_addressFailedJoinKey, Options.FailedJoinsPerAddress);
    }

    /// <summary>Watches the match a player plays in now. The room is found from his presence, so no
    /// device is ever told a private room's name, and the room decides whether this player may watch.</summary>
    private async Task WatchAsync(string op, string player)
    {
        if (player.Length == 0 || player.Length > ChatOps.MaxIdLength || player == UserId)
        {
            Fail(op, RealtimeErrorCode.GameDoesNotExist, RoomGrain.NotInMatchText);
            return;
        }
        var name = await Grains.GetGrain<Chat.IPresenceGrain>(AppVersion + "/" + player).MatchRoom();
        if (name == null) { Fail(op, RealtimeErrorCode.GameDoesNotExist, RoomGrain.NotInMatchText); return; }
        var room = Grains.GetGrain<IRoomGrain>(GrainKeys.Room(AppVersion, name));
        var result = await room.Watch(Me);
        // A room lost with its node never said the match was over: its players' presence forgets it now.
        if (result.Code == RealtimeErrorCode.GameDoesNotExist) await Grains.GetGrain<Chat.IPresenceGrain>(AppVersion + "/" + player).LeaveMatch(name);
        if (result.Code != RealtimeErrorCode.Ok) { Fail(op, result.Code, result.Message); return; }
        _room = room; _roomName = name; _roomSilent = false;
        Node.InRoom(Peer, result.Host);
    }

    private RealtimeErrorCode FailJoin(string op)
    {
        Fail(op, RealtimeErrorCode.GameDoesNotExist, "Game does not exist");
        return RealtimeErrorCode.GameDoesNotExist;
    }

    private async Task JoinRandomAsync(RealtimeMessage m)
    {
        if (!RoomProperties.TryFromJson(m.Properties, out var expected))
        {
            Fail(m.Op, RealtimeErrorCode.InvalidRoomOptions, "Expected properties are text or 32-bit integers");
            return;
        }
        var lobby = Grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(AppVersion));
        // The list can lag behind a room that just filled; try the next candidate then.
        for (int round = 0; round < 3; round++)
        {
            var candidates = await lobby.FindRandom(expected, m.MaxPlayers);
            if (candidates.Length == 0) break;
            foreach (var name in candidates)
                if (await JoinAsync(m.Op, name, reportFailure: false) == RealtimeErrorCode.Ok) return;
        }
        Fail(m.Op, RealtimeErrorCode.NoRandomMatchFound, "No match found");
    }

    public override string ToString() => $"{UserId}@{_roomName}";
}

/// <summary>
/// The live connection of each player on this server: a second login of the same player
/// replaces the first, as a device that reconnects must not leave a ghost behind in a room.
/// </summary>
internal sealed class ConnectionTable
{
    public const string Replaced = "replaced by a new connection";
    private readonly Dictionary<string, WsPeer> _byUser = new(StringComparer.Ordinal);

    public void Claim(string userId, WsPeer peer)
    {
        WsPeer? old;
        lock (_byUser)
        {
            _byUser.TryGetValue(userId, out old);
            _byUser[userId] = peer;
        }
        if (old != null && old != peer) old.Close(Replaced);
    }

    public void Release(string userId, WsPeer peer)
    {
        lock (_byUser)
            if (_byUser.TryGetValue(userId, out var cur) && cur == peer) _byUser.Remove(userId);
    }

    public WsPeer? Get(string userId)
    {
        lock (_byUser) return _byUser.GetValueOrDefault(userId);
    }
}
