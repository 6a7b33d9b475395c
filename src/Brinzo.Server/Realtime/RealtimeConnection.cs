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
internal sealed class RealtimeConnection
{
    private const int SmallBuffer = 512;
    private const int MaxControlMessage = 16 * 1024;
    private const int InboundLimit = 256;
    private const int MaxEventBatch = 64;

    private readonly WsPeer _peer;
    private readonly RealtimeNode _node;
    private readonly IGrainFactory _grains;
    private readonly IRealtimeTokens _tokens;
    private readonly RealtimeOptions _options;
    private readonly ILogger _log;
    private readonly ConnectionTable _users;
    private string _userId = "";
    private string _appVersion = "";
    private IRoomGrain? _room;
    private string? _roomName;

    public RealtimeConnection(WsPeer peer, RealtimeNode node, IGrainFactory grains, IRealtimeTokens tokens,
        RealtimeOptions options, ConnectionTable users, ILogger log)
    {
        _peer = peer; _node = node; _grains = grains; _tokens = tokens; _options = options; _users = users; _log = log;
    }

    public async Task RunAsync()
    {
        var buffer = new byte[SmallBuffer];
        _node.Add(_peer);
        var sending = _peer.SendLoopAsync();
        try
        {
            if (!await AuthenticateAsync(buffer)) return;
            // Reading and handling run apart: while the room handles one event, the next ones
            // queue up and go to it together in one call. Order is kept: one handler, in arrival order.
            var inbound = Channel.CreateBounded<WsPeer.Received>(new BoundedChannelOptions(InboundLimit)
            {
                SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait,
            });
            var handling = HandleInboundAsync(inbound.Reader);
            try
            {
                while (true)
                {
                    var r = await _peer.ReceiveAsync(buffer, Math.Max(MaxControlMessage, RealtimeEventFrame.MaxFrameSize));
                    if (r == null) break;
                    await inbound.Writer.WriteAsync(r.Value, _peer.Closed);
                }
            }
            catch (OperationCanceledException) { }
            inbound.Writer.TryComplete();
            await handling;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogWarning("Realtime connection {Id} failed: {Error}", _peer.Id, e.Message);
        }
        finally
        {
            if (_room != null)
            {
                try { await _room.Leave(_peer.Id, _node.NodeId); } catch (Exception e) { _log.LogWarning("Leaving room failed: {Error}", e.Message); }
                _room = null;
            }
            if (_userId.Length > 0) _users.Release(_userId, _peer);
            _node.Remove(_peer);
            await _peer.FinishAsync(sending);
        }
    }

    private async Task<bool> AuthenticateAsync(byte[] buffer)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(_options.AuthTimeoutSeconds));
        using var reg = timeout.Token.Register(() => _peer.Abort("authentication timed out"));
        var r = await _peer.ReceiveAsync(buffer, MaxControlMessage);
        if (r == null) return false;
        var msg = r.Value.Binary ? null : Parse(r.Value.Data);
        if (msg == null || msg.Op != RealtimeOps.Auth)
        {
            Refuse(RealtimeErrorCode.OperationNotAllowedInCurrentState, "Authenticate first");
            return false;
        }
        var outcome = await RealtimeAuth.CheckAsync(_tokens, _options, msg.AppVersion, msg.AuthType, msg.AuthParameters, msg.UserId, timeout.Token);
        if (outcome.UserId == null)
        {
            _log.LogInformation("Realtime connection {Id} refused: {Reason}", _peer.Id, outcome.Message);
            Refuse(outcome.Code, outcome.Message);
            return false;
        }
        _userId = outcome.UserId;
        _appVersion = msg.AppVersion!;
        _users.Claim(_userId, _peer);
        _peer.SendText(RoomGrain.Encode(new RealtimeMessage { Op = RealtimeOps.AuthOk, UserId = _userId }));
        return true;
    }

    private void Refuse(RealtimeErrorCode code, string message) =>
        _peer.SendTextAndClose(RoomGrain.Encode(new RealtimeMessage { Op = RealtimeOps.AuthFailed, Code = (int)code, Message = message }), message);

    private static RealtimeMessage? Parse(byte[] data)
    {
        try { return JsonSerializer.Deserialize(data, RealtimeJson.Default.RealtimeMessage); }
        catch (JsonException) { return null; }
    }

    private void Send(RealtimeMessage m) => _peer.SendText(RoomGrain.Encode(m));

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
                        await HandleAsync(item.Data);
                    }
                }
                await RaiseAsync(events);
            }
        }
        catch (Exception e)
        {
            _log.LogWarning("Realtime connection {Id} failed: {Error}", _peer.Id, e.Message);
            _peer.Abort("handling failed");
        }
    }

    private async Task RaiseAsync(List<byte[]> events)
    {
        if (events.Count == 0) return;
        // Outside a room an event goes nowhere, and that is not an error.
        if (_room != null) await _room.Raise(_peer.Id, _node.NodeId, events.ToArray());
        events.Clear();
    }

    private async Task HandleAsync(byte[] data)
    {
        var m = Parse(data);
        if (m == null) { Fail("", RealtimeErrorCode.InvalidOperation, "Malformed message"); return; }
        switch (m.Op)
        {
            case RealtimeOps.JoinLobby:
                Send(new RealtimeMessage { Op = RealtimeOps.JoinedLobby });
                await SendRoomListAsync();
                break;
            case RealtimeOps.LeaveLobby:
                Send(new RealtimeMessage { Op = RealtimeOps.LeftLobby });
                break;
            case RealtimeOps.GetRoomList:
                await SendRoomListAsync();
                break;
            case RealtimeOps.CreateRoom:
                await CreateAsync(m);
                break;
            case RealtimeOps.JoinRoom:
                if (!NotInRoom(m.Op)) break;
                if (string.IsNullOrEmpty(m.Room)) { Fail(m.Op, RealtimeErrorCode.GameDoesNotExist, "No room name"); break; }
                await JoinAsync(m.Op, m.Room);
                break;
            case RealtimeOps.JoinRandomRoom:
                await JoinRandomAsync(m);
                break;
            case RealtimeOps.LeaveRoom:
                if (_room == null) { Fail(m.Op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Not in a room"); break; }
                await _room.Leave(_peer.Id, _node.NodeId);
                _room = null; _roomName = null;
                Send(new RealtimeMessage { Op = RealtimeOps.LeftRoom });
                break;
            case RealtimeOps.SetRoomFlags:
                if (_room == null) { Fail(m.Op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Not in a room"); break; }
                await _room.SetFlags(_peer.Id, _node.NodeId, m.IsOpen, m.IsVisible);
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

    private RoomMember Me => new() { UserId = _userId, Peer = _node.RefOf(_peer) };

    private async Task SendRoomListAsync()
    {
        var rooms = await _grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(_appVersion)).List();
        Send(new RealtimeMessage
        {
            Op = RealtimeOps.RoomList,
            Rooms = rooms.Select(r => new RealtimeRoomInfo
            {
                Name = r.Name,
                PlayerCount = r.PlayerCount,
                MaxPlayers = r.MaxPlayers,
                IsOpen = r.IsOpen,
                Properties = RoomProperties.ToJson(r.LobbyProperties),
            }).ToArray(),
        });
    }

    private async Task CreateAsync(RealtimeMessage m)
    {
        if (!NotInRoom(m.Op)) return;
        if (!RoomProperties.TryFromJson(m.Properties, out var props))
        {
            Fail(m.Op, RealtimeErrorCode.InvalidRoomOptions, "Room properties are text or 32-bit integers");
            return;
        }
        var name = string.IsNullOrEmpty(m.Room) ? Guid.NewGuid().ToString("N") : m.Room;
        var request = new RoomCreateRequest
        {
            MaxPlayers = m.MaxPlayers,
            IsOpen = m.IsOpen ?? true,
            IsVisible = m.IsVisible ?? true,
            Properties = props,
            LobbyProperties = m.LobbyProperties ?? [],
        };
        var room = _grains.GetGrain<IRoomGrain>(GrainKeys.Room(_appVersion, name));
        var result = await room.Create(request, Me);
        if (result.Code != RealtimeErrorCode.Ok) { Fail(m.Op, result.Code, result.Message); return; }
        _room = room; _roomName = name;
    }

    private async Task<RealtimeErrorCode> JoinAsync(string op, string name, bool reportFailure = true)
    {
        var room = _grains.GetGrain<IRoomGrain>(GrainKeys.Room(_appVersion, name));
        var result = await room.Join(Me);
        if (result.Code != RealtimeErrorCode.Ok)
        {
            if (reportFailure) Fail(op, result.Code, result.Message);
            return result.Code;
        }
        _room = room; _roomName = name;
        return RealtimeErrorCode.Ok;
    }

    private async Task JoinRandomAsync(RealtimeMessage m)
    {
        if (!NotInRoom(m.Op)) return;
        if (!RoomProperties.TryFromJson(m.Properties, out var expected))
        {
            Fail(m.Op, RealtimeErrorCode.InvalidRoomOptions, "Expected properties are text or 32-bit integers");
            return;
        }
        var lobby = _grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(_appVersion));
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

    public override string ToString() => $"{_userId}@{_roomName}";
}

/// <summary>
/// The live connection of each player on this server: a second login of the same player
/// replaces the first, as a device that reconnects must not leave a ghost behind in a room.
/// </summary>
internal sealed class ConnectionTable
{
    private readonly Dictionary<string, WsPeer> _byUser = new(StringComparer.Ordinal);

    public void Claim(string userId, WsPeer peer)
    {
        WsPeer? old;
        lock (_byUser)
        {
            _byUser.TryGetValue(userId, out old);
            _byUser[userId] = peer;
        }
        if (old != null && old != peer) old.Close("replaced by a new connection");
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
