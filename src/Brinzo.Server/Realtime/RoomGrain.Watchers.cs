using Brinzo.Protocol;

namespace Brinzo.Server.Realtime;

// Watchers of the match: no seat and no actor, so the referee, the clock, the dice, the master
// and every departure count players only; a watcher's frames are never looked up as a member's,
// which drops all he raises. He is sent what the players are sent from the room's position on.
public sealed partial class RoomGrain
{
    public const string NotInMatchText = "This player is not in a match now.";
    public const string MatchEndedText = "This match has ended.";
    public const string WatchersFullText = "Too many are watching this match already.";
    public const string StrangerText = "This match is private: only the players' friends can watch it.";
    public const string PlayingText = "You play in this match.";

    private sealed class Watcher
    {
        public required string UserId;
        public required PeerRef Peer;
    }

    private readonly List<Watcher> _watchers = new();
    private readonly Chat.IFriendships? _friendships;
    // The players whose presence shows this room as their match.
    private readonly HashSet<string> _inMatch = new(StringComparer.Ordinal);

    public async Task<RoomJoinResult> Watch(RoomMember watcher)
    {
        if (!_live || _referee == null) return Dead(RealtimeErrorCode.GameDoesNotExist, NotInMatchText);
        if (_referee.Decided) return RoomJoinResult.Fail(RealtimeErrorCode.GameClosed, MatchEndedText);
        if (_members.Any(x => x.UserId == watcher.UserId)) return RoomJoinResult.Fail(RealtimeErrorCode.JoinFailedPeerAlreadyJoined, PlayingText);
        if (_watchers.Count >= _options.MaxWatchers) return RoomJoinResult.Fail(RealtimeErrorCode.GameFull, WatchersFullText);
        // A private match is its players' own: one of them must count the watcher as a friend.
        if (IsPrivate && (_friendships == null || (await _friendships.WhoCountAsFriendAsync(watcher.UserId, _referee.Humans)).Count == 0))
            return RoomJoinResult.Fail(RealtimeErrorCode.OperationNotAllowedInCurrentState, StrangerText);
        // The friend list was read meanwhile; the room's turn is its own, but say it as it stands.
        if (_referee.Decided) return RoomJoinResult.Fail(RealtimeErrorCode.GameClosed, MatchEndedText);

        var w = new Watcher { UserId = watcher.UserId, Peer = watcher.Peer };
        _watchers.Add(w);
        _node.Send(w.Peer, Encode(new RealtimeMessage
        {
            Op = RealtimeOps.WatchingRoom,
            Master = _master,
            MaxPlayers = _maxPlayers,
            Properties = RoomProperties.ToJson(_props),
            Players = _members.Select(x => new RealtimePlayerInfo { Actor = x.Actor, UserId = x.UserId }).ToArray(),
            Watchers = _watchers.Count,
        }), false);
        SendTo(w.Peer, _referee.PositionFor(w.UserId));
        TellWatchers();
        return new RoomJoinResult { Host = _node.HostId };
    }

    /// <summary>Whether the connection was a watcher's; he goes, and the match does not hear of it.</summary>
    private bool StopWatching(long connectionId, Guid node)
    {
        int i = _watchers.FindIndex(w => w.Peer.ConnectionId == connectionId && w.Peer.Node == node);
        if (i < 0) return false;
        _watchers.RemoveAt(i);
        TellWatchers();
        return true;
    }

    private void TellWatchers()
    {
        var msg = Encode(new RealtimeMessage { Op = RealtimeOps.Watchers, Watchers = _watchers.Count });
        foreach (var m in _members) _node.Send(m.Peer, msg, false);
        foreach (var w in _watchers) _node.Send(w.Peer, msg, false);
    }

    private void SendTo(PeerRef peer, MatchMessage message) =>
        _node.Send(peer, RealtimeEventFrame.Encode(message.Code, MatchMessage.RoomSender, message.Content), true);

    private Chat.IPresenceGrain Presence(string userId) => GrainFactory.GetGrain<Chat.IPresenceGrain>(_appVersion + "/" + userId);

    /// <summary>The refereed match started: its players' friends see them playing, and can watch.</summary>
    private async Task InMatchAsync()
    {
        if (_referee == null) return;
        foreach (var h in _referee.Humans)
            if (_members.Any(x => x.UserId == h) && _inMatch.Add(h)) await Presence(h).EnterMatch(_name);
    }

    private async Task OutOfMatchAsync(string userId)
    {
        if (!_inMatch.Remove(userId)) return;
        try { await Presence(userId).LeaveMatch(_name); }
        catch (Exception e) when (e is OrleansException or TimeoutException) { }
    }
}
