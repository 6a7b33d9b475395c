using System.Text.Json;
using Brinzo.Protocol;
using Microsoft.Extensions.Options;

namespace Brinzo.Server.Realtime;

// A room lives on the node that asks for it: matchmaking asks the node it placed the room on,
// whose players' frames then stay in that process, and a lost server takes only its own rooms.
[Orleans.Placement.PreferLocalPlacement]
public sealed partial class RoomGrain : Grain, IRoomGrain
{
    public const int MaxPlayersCap = 16;
    private const int MaxNameLength = 64;

    private sealed class Member
    {
        public required int Actor;
        public required string UserId;
        public required PeerRef Peer;
        /// <summary>Set while his connection is gone and his seat waits for him (see <see cref="Drop"/>).</summary>
        public DateTimeOffset? HeldUntil;
    }

    private static readonly byte[] MovedMessage = Encode(new RealtimeMessage { Op = RealtimeOps.RoomMoved });

    private readonly RealtimeNode _node;
    private readonly RealtimeOptions _options;
    private readonly string _appVersion;
    private readonly string _name;
    private readonly List<Member> _members = new();   // by actor number, ascending
    private bool _live;
    private int _maxPlayers;
    private bool _open, _visible;
    private Dictionary<string, object> _props = new();
    private string[] _lobbyKeys = [];
    private int _nextActor = 1;
    private int _master;

    // The server pays what it referees; absent where the realtime service runs without a backend.
    private readonly Storage.MatchLedger? _matches;
    private readonly Storage.MatchHistoryStore? _history;
    private DiceReveal? _revealed;
    private bool _recordKept;
    private MatchReferee? _referee;
    private string? _matchId;
    private bool _botsSeated;
    private readonly HashSet<string> _paid = new();

    // Set once the server shuts down: its members' connections close then, and that is no departure.
    private readonly CancellationToken _stopping;

    private readonly RoomRegistry? _registry;
    private readonly ServerMetrics? _metrics;
    private DateTimeOffset _since;

    // The room deals the dice of the match in play and keeps its clock.
    private RoomDice? _dice;
    private readonly TimeProvider _clock;
    private IGrainTimer? _turnClock;
    private int _clockStep = -1;
    private DateTimeOffset _deadline;
    /// <summary>Beyond the ring's time, for the turn end of a device to reach the room (and the
    /// animations the device shows before its ring starts).</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);
    /// <summary>What the devices take over each bot throw between two human events: the bot's
    /// delay (at most an eighth of the turn time), the roll and the pawn's walk.</summary>
    private static readonly TimeSpan PerBotThrow = TimeSpan.FromSeconds(5);
    /// <summary>For the devices to load the match before the first turn, while not every ready event is in.</summary>
    private static readonly TimeSpan LoadAllowance = TimeSpan.FromSeconds(60);

    public RoomGrain(RealtimeNode node, IOptions<RealtimeOptions> options, IServiceProvider services)
    {
        _matches = services.GetService<Storage.MatchLedger>();
        _history = services.GetService<Storage.MatchHistoryStore>();
        _registry = services.GetService<RoomRegistry>();
        _stopping = services.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
        _metrics = services.GetService<ServerMetrics>();
        _friendships = services.GetService<Chat.IFriendships>();
        _clock = services.GetService<TimeProvider>() ?? TimeProvider.System;
        _node = node;
        _options = options.Value;
        var key = this.GetPrimaryKeyString();
        int slash = key.IndexOf('/');
        _appVersion = key[..slash];
        _name = key[(slash + 1)..];
    }

    public async Task<RoomJoinResult> Create(RoomCreateRequest request, RoomMember creator)
    {
        if (_live) return RoomJoinResult.Fail(RealtimeErrorCode.GameIdAlreadyExists, "A room with that name exists");
        if (_name.Length == 0 || _name.Length > MaxNameLength)
            return Dead(RealtimeErrorCode.InvalidRoomOptions, "Room name empty or too long");
        int max = request.MaxPlayers == 0 ? MaxPlayersCap : request.MaxPlayers;
        if (max < 1 || max > MaxPlayersCap) return Dead(RealtimeErrorCode.InvalidRoomOptions, "Maximum players out of range");

        _props = new Dictionary<string, object>(request.Properties);
        _open = request.IsOpen;
        _visible = request.IsVisible;
        if (_props.ContainsKey(RoomKeys.Mode))
        {
            // A random room: the server times the bots, names them and draws the first turn (the
            // bots' throws it draws as they come, never into a property).
            _props[RoomKeys.Script] = BotScript.Generate(Random.Shared, _options.PlayerTime);
            _props[RoomKeys.BotSeats] = BotSeatText.Generate(Random.Shared.Next);
            _props[RoomKeys.FirstPlayer] = Random.Shared.Next(0, max);
        }
        else
        {
            _props.Remove(RoomKeys.Script);
            _props.Remove(RoomKeys.BotSeats);
            _props.Remove(RoomKeys.FirstPlayer);
            // A private room is reached by its code only, never through the lobby's list.
            if (_props.ContainsKey(RoomKeys.Stake)) _visible = false;
        }
        // A dropped device counts its seat's hold down before it can ask the room again.
        _props[RoomKeys.SeatHold] = (int)Math.Ceiling(_options.SeatHoldSeconds);
        _lobbyKeys = request.LobbyProperties.Where(_props.ContainsKey).Distinct().ToArray();
        _maxPlayers = max;
        _live = true;
        _nextActor = 1;
        _members.Clear();
        _since = DateTimeOffset.UtcNow;
        DelayDeactivation(TimeSpan.FromDays(7));

        var m = AddMember(creator);
        _master = m.Actor;
        // Listed before the creator hears of it: a join by name asks the lobby whether the room exists.
        await PublishAsync();
        _node.Send(m.Peer, Encode(new RealtimeMessage { Op = RealtimeOps.CreatedRoom, Room = _name }), false);
        _node.Send(m.Peer, JoinedMessage(m), false);
        return new RoomJoinResult { Actor = m.Actor, Host = _node.HostId };
    }

    public async Task<RoomJoinResult> Join(RoomMember member)
    {
        if (!_live) return Dead(RealtimeErrorCode.GameDoesNotExist, "Game does not exist");
        // A player of the match in play comes back to his own seat, closed room or not.
        if (_members.FirstOrDefault(x => x.UserId == member.UserId) is { } seat && HoldsSeatOf(seat)) return Rejoin(seat, member);
        if (!_open) return RoomJoinResult.Fail(RealtimeErrorCode.GameClosed, "Game closed");
        if (_members.Count >= _maxPlayers) return RoomJoinResult.Fail(RealtimeErrorCode.GameFull, "Game full");
        foreach (var x in _members)
            if (x.UserId == member.UserId) return RoomJoinResult.Fail(RealtimeErrorCode.JoinFailedPeerAlreadyJoined, "Already in the room");

        var m = AddMember(member);
        // Seen by the console before anyone hears of the join.
        Report();
        var entered = Encode(new RealtimeMessage
        {
            Op = RealtimeOps.PlayerEntered,
            Player = new RealtimePlayerInfo { Actor = m.Actor, UserId = m.UserId },
        });
        foreach (var other in _members) if (other != m) _node.Send(other.Peer, entered, false);
        _node.Send(m.Peer, JoinedMessage(m), false);
        await PublishAsync();
        return new RoomJoinResult { Actor = m.Actor, Host = _node.HostId };
    }

    public Task<RoomJoinResult> Attach(RoomMember member)
    {
        if (!_live) return Task.FromResult(Dead(RealtimeErrorCode.GameDoesNotExist, "Game does not exist"));
        var m = _members.FirstOrDefault(x => x.UserId == member.UserId);
        if (m == null) return Task.FromResult(RoomJoinResult.Fail(RealtimeErrorCode.OperationNotAllowedInCurrentState, "Not in the room"));
        var old = m.Peer;
        m.Peer = member.Peer;
        _node.Send(old, MovedMessage, false);
        _node.MovedAway(old);
        _node.Send(m.Peer, Encode(new RealtimeMessage { Op = RealtimeOps.AttachedRoom, Room = _name, Actor = m.Actor }), false);
        return Task.FromResult(new RoomJoinResult { Actor = m.Actor, Host = _node.HostId });
    }

    public async Task Leave(long connectionId, Guid node)
    {
        if (StopWatching(connectionId, node)) return;
        if (Find(connectionId, node) is { } m) await RemoveAsync(m);
    }

    private async Task RemoveAsync(Member m)
    {
        _members.Remove(m);
        await OutOfMatchAsync(m.UserId);
        if (_referee != null) await ForgetMatchOf(m.UserId);
        // A server going down takes the room with it: the match did not end, so nobody is placed
        // by it and the stakes go back as a lost match, not as forfeits.
        if (_referee != null && _matches != null && !_referee.Decided && !_stopping.IsCancellationRequested)
        {
            _referee.Depart(m.UserId);
            await PayAsync();
            AfterChange();
            await KeepRecordAsync();
        }
        if (_members.Count == 0)
        {
            _live = false;
            await PublishAsync();
            DeactivateOnIdle();
            return;
        }
        bool switched = false;
        if (m.Actor == _master)
        {
            _master = _members[0].Actor;   // the longest-standing member takes over
            switched = true;
        }
        var left = Encode(new RealtimeMessage
        {
            Op = RealtimeOps.PlayerLeft,
            Player = new RealtimePlayerInfo { Actor = m.Actor, UserId = m.UserId },
            Master = _master,
        });
        byte[]? masterMsg = switched ? Encode(new RealtimeMessage { Op = RealtimeOps.MasterSwitched, Master = _master }) : null;
        foreach (var other in _members)
        {
            _node.Send(other.Peer, left, false);
            if (masterMsg != null) _node.Send(other.Peer, masterMsg, false);
        }
        // A watcher's board takes the departure as the players' boards do.
        foreach (var w in _watchers) _node.Send(w.Peer, left, false);
        await PublishAsync();
    }

    public async Task Raise(long connectionId, Guid node, byte[][] frames)
    {
        var m = Find(connectionId, node);
        if (m == null) return;
        foreach (var frame in frames)
        {
            // A receipt of the room's position is for the room alone.
            if (frame.Length > 0 && frame[0] == MatchMessage.PositionTakenCode)
            {
                if (_matches != null && _referee is { Decided: false }) await RefereeAsync(m, frame);
                continue;
            }
            // Only the room throws: a request is answered (never relayed), a member's own value never passes.
            if (frame.Length > 0 && frame[0] is MatchMessage.ThrowRequestCode or MatchMessage.DiceRoll && !(_matches != null && _referee is { Decided: false }))
            {
                if (frame[0] == MatchMessage.ThrowRequestCode) ThrowUnrefereed(m, frame);
                continue;
            }
            if (frame.Length > 0 && frame[0] == MatchMessage.ReadyToPlay) OfferSeed(m, frame);
            if (_matches != null && (_referee is { Decided: false } || IsStart(frame)) && !await RefereeAsync(m, frame)) continue;
            // The frame is the connection's own copy; the sender field it came with is overwritten.
            RealtimeEventFrame.StampSender(frame, m.Actor);
            // Counted before it goes out, so a member that has it finds it counted.
            _metrics?.Relayed(_members.Count - 1 + _watchers.Count);
            foreach (var other in _members) if (other != m) _node.Send(other.Peer, frame, true);
            foreach (var w in _watchers) _node.Send(w.Peer, frame, true);
            if (IsStart(frame) && frame[0] != MatchMessage.StartWithBots && m.Actor == _master && _dice == null) StartDice();
        }
    }

    /// <summary>The match starts: the room's seed is drawn and its commitment goes to every member,
    /// after the start and before any member can have sent the ready event that carries his seed.</summary>
    private void StartDice()
    {
        var seats = _referee?.Humans ?? _members.Select(x => x.UserId).Where(id => !id.Contains("_BOT", StringComparison.Ordinal)).Distinct().Order(StringComparer.Ordinal).ToList();
        _dice = new RoomDice(_matchId ?? Auth.Secrets.NewId(), seats);
        if (_referee != null) _referee.Dice = _dice;
        Broadcast(_dice.CommitMessage);
        if (_referee != null) AfterChange();
    }

    private void OfferSeed(Member m, byte[] frame)
    {
        if (_dice == null || !RealtimeEventFrame.TryDecode(frame, out var code, out _, out var content)) return;
        if (MatchMessage.Decode(code, content) is not Ready { Seed: { } seed }) return;
        bool wasReady = _dice.AllReady;
        _dice.Offer(m.UserId, seed);
        // The first turn's time starts when the devices give it: once everyone is ready.
        if (!wasReady && _dice.AllReady) { _clockStep = -1; _referee?.PlayBots(); AfterChange(); }
    }

    /// <summary>A room nobody pays for has no referee: a request still gets the room's throw, for
    /// the seat its sender holds.</summary>
    private void ThrowUnrefereed(Member m, byte[] frame)
    {
        if (_dice == null || _dice.Revealed || !RealtimeEventFrame.TryDecode(frame, out var code, out _, out var content)) return;
        if (MatchMessage.Decode(code, content) is not ThrowRequest) return;
        int seat = _dice.SeatOf(m.UserId);
        if (seat < 0) return;
        var (n, value) = _dice.Draw();
        Broadcast(new DiceRolled(value, seat, n));
    }

    /// <summary>Sent by the room itself (sender 0) to every member, in order with everything relayed.</summary>
    private void Broadcast(MatchMessage message)
    {
        var frame = RealtimeEventFrame.Encode(message.Code, MatchMessage.RoomSender, message.Content);
        if (message is DiceRolled thrown) _thrown.Add(thrown);
        _metrics?.Relayed(_members.Count + _watchers.Count);
        foreach (var x in _members) _node.Send(x.Peer, frame, true);
        foreach (var w in _watchers) _node.Send(w.Peer, frame, true);
    }

    /// <summary>After every change of the refereed match: the seed is revealed once it is decided,
    /// and the room's clock times the turn now on.</summary>
    private void AfterChange()
    {
        if (_referee == null) return;
        if (_referee.Decided && _dice is { Revealed: false }) _referee.FinishBots();
        foreach (var t in _referee.TakeBotThrows()) Broadcast(t);
        if (_referee.Decided)
        {
            if (_dice is { Revealed: false }) Broadcast(_revealed = _dice.Reveal());
            foreach (var h in _inMatch.ToList()) _ = OutOfMatchAsync(h);
            _turnClock?.Dispose();
            _turnClock = null;
            return;
        }
        if (_dice == null || _referee.Step == _clockStep) return;
        _clockStep = _referee.Step;
        _deadline = _clock.GetUtcNow() + TimeSpan.FromSeconds(_options.PlayerTime) + Grace + PerBotThrow * _referee.BotThrowsSinceHuman
            + (_dice.AllReady ? TimeSpan.Zero : LoadAllowance);
        _turnClock ??= this.RegisterGrainTimer(TickAsync, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
    }

    /// <summary>A turn whose time ran out ends here, whether or not its player's device says so.</summary>
    private async Task TickAsync(CancellationToken ct)
    {
        if (_referee is not { Decided: false } r || _dice == null || !r.HumanOnTurn || _clock.GetUtcNow() < _deadline) return;
        int p = r.TimeOut();
        if (p < 0) return;
        var ended = new TurnEnded(p);
        var frame = RealtimeEventFrame.Encode(ended.Code, MatchMessage.RoomSender, ended.Content);
        var late = _members.FirstOrDefault(x => x.UserId == r.Humans[p] && x.HeldUntil == null);
        foreach (var x in _members) if (x != late) _node.Send(x.Peer, frame, true);
        foreach (var w in _watchers) _node.Send(w.Peer, frame, true);
        if (late != null)
        {
            var position = r.PositionFor(late.UserId);
            _node.Send(late.Peer, RealtimeEventFrame.Encode(position.Code, MatchMessage.RoomSender, position.Content), true);
        }
        await PayAsync();
        AfterChange();
        await KeepRecordAsync();
    }

    // Outside a refereed match only a start matters; the rest pass undecoded (the code is the first byte).
    private static bool IsStart(byte[] frame) =>
        frame.Length > 0 && frame[0] is MatchMessage.BeginPrivateGame or MatchMessage.StartWithBots or MatchMessage.StartGame;

    /// <summary>Follows the match with the rules: the stakes when it starts, the prizes when its
    /// placings are decided. False for an event not to be relayed.</summary>
    private async Task<bool> RefereeAsync(Member sender, byte[] frame)
    {
        if (_matches == null || !RealtimeEventFrame.TryDecode(frame, out var code, out _, out var content)) return true;
        var message = MatchMessage.Decode(code, content);
        if (message is MatchStart start)
        {
            if (sender.Actor != _master || _referee != null) return true;
            if (start.Code == MatchMessage.StartWithBots) { _botsSeated = true; return true; }
            _referee = MatchReferee.Start(_props, _members.Select(x => x.UserId), _botsSeated);
            if (_referee == null) return true;
            _matchId = Auth.Secrets.NewId();
            await _matches.StartAsync(_matchId, _referee);
            foreach (var h in _referee.Humans) await PlayerRoom(h).Set(_name);
            Report();
            await InMatchAsync();
            return true;
        }
        if (_referee == null || message == null || _referee.Decided) return true;
        var verdict = _referee.Observe(sender.UserId, message);
        if (verdict == Verdict.Refuse)
        {
            // The others never see it; the sender is set back to the room's board, in order with
            // everything relayed to him so far.
            var position = _referee.PositionFor(sender.UserId);
            _node.Send(sender.Peer, RealtimeEventFrame.Encode(position.Code, MatchMessage.RoomSender, position.Content), true);
        }
        // A void match is followed no further, yet its throws are still the room's.
        if (message is ThrowRequest && verdict == Verdict.Relay) { ThrowUnrefereed(sender, frame); return false; }
        // The room's throw goes to every member, the thrower included.
        if (verdict == Verdict.Throw && _referee.LastDrawn is { } drawn) Broadcast(drawn);
        await PayAsync();
        AfterChange();
        await KeepRecordAsync();
        return verdict == Verdict.Relay;
    }

    /// <summary>A decided match whose seed is out is kept in its players' histories, once: its
    /// throws, every step of its board to the end, its placings, and who played.</summary>
    private async Task KeepRecordAsync()
    {
        if (_recordKept || _history == null || _matchId == null || _referee is not { Decided: true, Void: false } r || _dice == null || _revealed == null) return;
        _recordKept = true;
        var bots = BotSeatText.Parse(_props.GetValueOrDefault(RoomKeys.BotSeats) as string);
        var record = new MatchRecord
        {
            MatchId = _dice.MatchId, Mode = r.Mode.ToString(), Participants = r.Participants, Kind = "online",
            FinishedUnixMs = _clock.GetUtcNow().ToUnixTimeMilliseconds(),
            Commitment = _dice.Commitment, RoomSeed = _revealed.RoomSeed, MemberSeeds = _revealed.MemberSeeds.ToList(),
            Throws = r.Throws.OrderBy(t => t.N).ToList(), FirstPlayer = r.FirstPlayer, Steps = r.Steps.ToList(), Placings = r.Placings.ToList(),
            Moves = r.Steps.Where(x => x[0] == 'm').Select(x => int.Parse(x.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture))
                .Select(pawn => $"{pawn / Rules.LudoBoard.PawnsPerPlayer} {pawn % Rules.LudoBoard.PawnsPerPlayer}").ToList(),
        };
        for (int p = 0; p < r.Participants; p++)
        {
            if (p < r.Humans.Count) { record.Players.Add(new RecordedPlayer { Id = r.Humans[p] }); continue; }
            int slot = p - r.Humans.Count;
            var seat = bots != null && slot < bots.Length ? bots[slot] : new BotSeatText.Seat("Guest", 0, 0);
            record.Players.Add(new RecordedPlayer { Id = "_BOT" + slot, Name = seat.Name, Avatar = seat.Face, Bot = true });
        }
        try { await _history.KeepAsync(record); }
        catch (Exception e) when (!_stopping.IsCancellationRequested)
        {
            // The match is paid whatever becomes of its record.
            _recordKept = false;
            _node.Log.LogWarning(e, "The record of match {Match} was not kept", _matchId);
        }
    }

    /// <summary>The prizes of places given so far, and the match's settlement once decided.</summary>
    private async Task PayAsync()
    {
        if (_referee == null || _matches == null || _matchId == null) return;
        if (_referee.Decided)
        {
            await _matches.SettleAsync(_matchId, _referee);
            foreach (var h in _referee.Humans) await ForgetMatchOf(h);
            return;
        }
        if (_referee.Void) return;
        var placed = _referee.Humans.Where(h => !_paid.Contains(h) && _referee.PlaceOf(h) > 0).ToList();
        if (placed.Count == 0) return;
        await _matches.PayPlacedAsync(_matchId, _referee, placed);
        _paid.UnionWith(placed);
    }

    /// <summary>A room that is not live is no room: its activation goes as soon as the call ends.</summary>
    private RoomJoinResult Dead(RealtimeErrorCode code, string message)
    {
        if (!_live) DeactivateOnIdle();
        return RoomJoinResult.Fail(code, message);
    }

    public async Task<bool> SetFlags(long connectionId, Guid node, bool? open, bool? visible)
    {
        // Only the master closes or hides the room: any member could otherwise lock newcomers out.
        if (Find(connectionId, node) is not { } sender || sender.Actor != _master) return false;
        if (open.HasValue) _open = open.Value;
        // A private room stays out of the list whatever a member asks.
        if (visible.HasValue) _visible = visible.Value && !IsPrivate;
        var msg = Encode(new RealtimeMessage { Op = RealtimeOps.RoomFlags, IsOpen = _open, IsVisible = _visible });
        foreach (var m in _members) _node.Send(m.Peer, msg, false);
        await PublishAsync();
        return true;
    }

    public Task Republish() => _live ? PublishAsync() : Task.CompletedTask;

    /// <summary>What the operator console and the rooms gauge see of this room.</summary>
    private void Report()
    {
        if (_registry == null) return;
        var key = this.GetPrimaryKeyString();
        if (!_live) { _registry.Remove(key); return; }
        int? stake = _referee?.Stake ?? (_props.TryGetValue(RoomKeys.Stake, out var pc) && pc is int s ? s : null);
        string kind = _props.TryGetValue(RoomKeys.Mode, out var m) && m is string filter ? filter : IsPrivate ? "Private" : "Other";
        _registry.Report(key, new LiveRoom(_name, kind, _maxPlayers, stake, _members.Select(x => x.UserId).ToArray(), _referee != null, _since));
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        _registry?.Remove(this.GetPrimaryKeyString());
        return Task.CompletedTask;
    }

    private bool IsPrivate => !_props.ContainsKey(RoomKeys.Mode) && _props.ContainsKey(RoomKeys.Stake);

    private Member AddMember(RoomMember rm)
    {
        var m = new Member { Actor = _nextActor++, UserId = rm.UserId, Peer = rm.Peer };
        _members.Add(m);
        return m;
    }

    private Member? Find(long connectionId, Guid node)
    {
        foreach (var m in _members) if (m.Peer.ConnectionId == connectionId && m.Peer.Node == node) return m;
        return null;
    }

    private byte[] JoinedMessage(Member self) => Encode(new RealtimeMessage
    {
        Op = RealtimeOps.JoinedRoom,
        Room = _name,
        Actor = self.Actor,
        Master = _master,
        MaxPlayers = _maxPlayers,
        IsOpen = _open,
        IsVisible = _visible,
        Properties = RoomProperties.ToJson(_props),
        LobbyProperties = _lobbyKeys,
        Players = _members.Select(x => new RealtimePlayerInfo { Actor = x.Actor, UserId = x.UserId }).ToArray(),
        // Reached through another node: the device plays on a connection of its own to this one.
        Node = self.Peer.Node != _node.NodeId ? _node.Address : null,
    });

    private Task PublishAsync()
    {
        Report();
        var lobbyProps = new Dictionary<string, object>(_lobbyKeys.Length);
        foreach (var k in _lobbyKeys) lobbyProps[k] = _props[k];
        return GrainFactory.GetGrain<ILobbyGrain>(GrainKeys.Lobby(_appVersion)).Update(new RoomListing
        {
            Name = _name,
            PlayerCount = _members.Count,
            MaxPlayers = _maxPlayers,
            IsOpen = _open,
            IsVisible = _visible,
            LobbyProperties = lobbyProps,
            Removed = !_live,
        });
    }

    // ---- held seats -----------------------------------------------------------------------------

    private readonly List<DiceRolled> _thrown = new();   // every throw the room sent in this match
    private readonly HashSet<string> _forgotten = new();
    private IGrainTimer? _holdClock;

    private IPlayerRoomGrain PlayerRoom(string userId) => GrainFactory.GetGrain<IPlayerRoomGrain>(PlayerRoomGrain.Key(_appVersion, userId));

    /// <summary>The player's live match is no longer this room's (he departed, or it is decided).</summary>
    private async Task ForgetMatchOf(string userId)
    {
        if (_referee == null || !_referee.Humans.Contains(userId) || !_forgotten.Add(userId)) return;
        await PlayerRoom(userId).Clear(_name);
    }

    /// <summary>A member of the paid match in play who has no place yet: a drop of his connection
    /// holds his seat, and a join of his takes it back.</summary>
    private bool HoldsSeatOf(Member m) =>
        _matches != null && _referee is { Decided: false, Void: false } r && r.Humans.Contains(m.UserId) && r.PlaceOf(m.UserId) == 0
        && _options.SeatHoldSeconds > 0 && !_stopping.IsCancellationRequested;

    public async Task Drop(long connectionId, Guid node)
    {
        // A watcher holds no seat: his going changes nothing else.
        if (StopWatching(connectionId, node)) return;
        if (Find(connectionId, node) is not { } m) return;
        // Outside a match in play (and for a server going down) a lost connection is a departure.
        if (!HoldsSeatOf(m)) { await RemoveAsync(m); return; }
        // A network blink must not cost a stake: his seat waits, his turns run out on the room's clock.
        m.HeldUntil = _clock.GetUtcNow() + TimeSpan.FromSeconds(_options.SeatHoldSeconds);
        var held = new SeatHeld(m.UserId, (int)Math.Ceiling(_options.SeatHoldSeconds));
        var frame = RealtimeEventFrame.Encode(held.Code, MatchMessage.RoomSender, held.Content);
        foreach (var x in _members) if (x != m && x.HeldUntil == null) _node.Send(x.Peer, frame, true);
        foreach (var w in _watchers) _node.Send(w.Peer, frame, true);
        _holdClock ??= this.RegisterGrainTimer(ExpireHoldsAsync, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
    }

    /// <summary>A seat whose hold ran out: the departure applies as for a member who left.</summary>
    private async Task ExpireHoldsAsync(CancellationToken ct)
    {
        var now = _clock.GetUtcNow();
        foreach (var m in _members.Where(x => x.HeldUntil <= now).ToList()) await RemoveAsync(m);
        if (_members.All(x => x.HeldUntil == null)) { _holdClock?.Dispose(); _holdClock = null; }
    }

    /// <summary>The member is back (on a new connection, through any node): his seat, the room's
    /// dice so far and its position, which his device takes as its board.</summary>
    private RoomJoinResult Rejoin(Member m, RoomMember member)
    {
        // An old connection not yet seen closing finds no seat when it does: it is no longer his.
        m.Peer = member.Peer;
        m.HeldUntil = null;
        _node.Send(m.Peer, JoinedMessage(m), false);
        var back = new SeatBack(m.UserId);
        var frame = RealtimeEventFrame.Encode(back.Code, MatchMessage.RoomSender, back.Content);
        foreach (var x in _members) if (x != m && x.HeldUntil == null) _node.Send(x.Peer, frame, true);
        foreach (var w in _watchers) _node.Send(w.Peer, frame, true);
        if (_dice != null)
        {
            int seat = _dice.SeatOf(m.UserId);
            var seeds = _dice.MemberSeeds;
            var record = new DiceRecord(_dice.MatchId, _dice.Commitment, seat >= 0 && seat < seeds.Count ? seeds[seat] : "", _thrown.ToArray());
            _node.Send(m.Peer, RealtimeEventFrame.Encode(record.Code, MatchMessage.RoomSender, record.Content), true);
        }
        var position = _referee!.Rejoined(m.UserId);
        _node.Send(m.Peer, RealtimeEventFrame.Encode(position.Code, MatchMessage.RoomSender, position.Content), true);
        return new RoomJoinResult { Actor = m.Actor, Host = _node.HostId };
    }

    internal static byte[] Encode(RealtimeMessage m) => JsonSerializer.SerializeToUtf8Bytes(m, RealtimeJson.Default.RealtimeMessage);
}
