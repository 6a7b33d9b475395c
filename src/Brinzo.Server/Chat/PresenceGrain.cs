using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server.Realtime;

namespace Brinzo.Server.Chat;

/// <summary>
/// One player's presence in the chat service, keyed by application version and player id:
/// his live chat connection, his status, and who watches it.
/// </summary>
[Alias("Brinzo.Server.Chat.IPresenceGrain")]
public interface IPresenceGrain : IGrainWithStringKey
{
    [Alias("Attach")] Task Attach(PeerRef peer);
    [Alias("Detach")] Task Detach(PeerRef peer);
    [Alias("SetStatus")] Task<bool> SetStatus(PeerRef peer, int status, string? message);
    /// <summary>Registers a watcher and tells him the status he sees now; from here, not by his
    /// connection, so it is in order with every later notice. One the player does not count as a
    /// friend is only held, sees him offline and hears nothing, till the player befriends him.</summary>
    [Alias("Watch")] Task Watch(string watcher, PeerRef watcherPeer, bool friend);
    /// <summary>Drops a watcher, unless a newer connection of his registered since.</summary>
    [Alias("Unwatch")] Task Unwatch(string watcher, PeerRef watcherPeer);
    /// <summary>A watcher the player no longer counts as a friend sees him go offline, and is held.</summary>
    [Alias("Forget")] Task Forget(string watcher);
    /// <summary>A held watcher the player now counts as a friend is told his status, and hears of it from then on.</summary>
    [Alias("Admit")] Task Admit(string watcher);
    /// <summary>Hands a private message to the player's connection; false when he is offline.</summary>
    [Alias("DeliverPrivate")] Task<bool> DeliverPrivate(string sender, string text);
    /// <summary>The player's refereed match started in this room: his friends see him playing.</summary>
    [Alias("EnterMatch")] Task EnterMatch(string room);
    /// <summary>His match in this room is over for him (a later one stays).</summary>
    [Alias("LeaveMatch")] Task LeaveMatch(string room);
    /// <summary>The room of the match he plays now; null when none. Never told to devices: a
    /// private room's name is its code.</summary>
    [Alias("MatchRoom")] Task<string?> MatchRoom();
}

// Made where it is first asked for, mostly the player's own chat connection: his status and
// messages then stay on his node.
[Orleans.Placement.PreferLocalPlacement]
public sealed class PresenceGrain : Grain, IPresenceGrain
{
    private readonly RealtimeNode _node;
    private readonly string _userId;
    private readonly Dictionary<string, PeerRef> _watchers = new(StringComparer.Ordinal);
    // Those who registered him without being his friends: told nothing, kept so a friendship made later reaches them.
    private readonly Dictionary<string, PeerRef> _held = new(StringComparer.Ordinal);
    // The latest change of his list seen for a watcher: a watcher's own check of the list may have
    // been read before a change whose notice reached this grain first, and must not undo it.
    private readonly Dictionary<string, bool> _listed = new(StringComparer.Ordinal);
    private PeerRef? _online;
    private string? _matchRoom;
    private int _status;
    private string? _message;

    public PresenceGrain(RealtimeNode node)
    {
        _node = node;
        var key = this.GetPrimaryKeyString();
        _userId = key[(key.IndexOf('/') + 1)..];
    }

    /// <summary>What watchers are told: an invisible player looks offline.</summary>
    private int Visible => _online == null || _status == ChatUserStatus.Invisible ? ChatUserStatus.Offline
        : _matchRoom != null ? ChatUserStatus.Playing : _status;

    public Task Attach(PeerRef peer)
    {
        _online = peer;
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task Detach(PeerRef peer)
    {
        if (_online == null || _online.ConnectionId != peer.ConnectionId || _online.Node != peer.Node) return Task.CompletedTask;
        int before = Visible;
        _online = null; _status = ChatUserStatus.Offline; _message = null;
        if (before != Visible) Notify();
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task<bool> SetStatus(PeerRef peer, int status, string? message)
    {
        if (_online == null || _online.ConnectionId != peer.ConnectionId || _online.Node != peer.Node) return Task.FromResult(false);
        _status = status; _message = message;
        Notify();
        return Task.FromResult(true);
    }

    public Task Watch(string watcher, PeerRef watcherPeer, bool friend)
    {
        if (_listed.TryGetValue(watcher, out var listed)) friend = listed;
        (friend ? _watchers : _held)[watcher] = watcherPeer;
        (friend ? _held : _watchers).Remove(watcher);
        _node.Send(watcherPeer, friend ? StatusMessage() : OfflineMessage(), false);
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task Unwatch(string watcher, PeerRef watcherPeer)
    {
        foreach (var set in new[] { _watchers, _held })
            if (set.TryGetValue(watcher, out var p) && p.ConnectionId == watcherPeer.ConnectionId && p.Node == watcherPeer.Node)
                set.Remove(watcher);
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task Forget(string watcher)
    {
        _listed[watcher] = false;
        if (_watchers.Remove(watcher, out var peer))
        {
            _held[watcher] = peer;
            if (Visible != ChatUserStatus.Offline) _node.Send(peer, OfflineMessage(), false);
        }
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task Admit(string watcher)
    {
        _listed[watcher] = true;
        if (_held.Remove(watcher, out var peer))
        {
            _watchers[watcher] = peer;
            _node.Send(peer, StatusMessage(), false);
        }
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task<bool> DeliverPrivate(string sender, string text)
    {
        if (_online == null)
        {
            // A message to someone offline (or to an id nobody has) must not keep an activation.
            KeepAlive();
            return Task.FromResult(false);
        }
        _node.Send(_online, Encode(new ChatMessage { Op = ChatOps.PrivateMessage, User = sender, Text = text }), false);
        return Task.FromResult(true);
    }

    public Task EnterMatch(string room)
    {
        int before = Visible;
        _matchRoom = room;
        if (before != Visible) Notify();
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task LeaveMatch(string room)
    {
        if (_matchRoom != room) return Task.CompletedTask;
        int before = Visible;
        _matchRoom = null;
        if (before != Visible) Notify();
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task<string?> MatchRoom()
    {
        if (_matchRoom == null) KeepAlive();
        return Task.FromResult(_matchRoom);
    }

    private void Notify()
    {
        if (_watchers.Count == 0) return;
        var msg = StatusMessage();
        foreach (var w in _watchers.Values) _node.Send(w, msg, false);
    }

    private byte[] OfflineMessage() => Encode(new ChatMessage { Op = ChatOps.StatusUpdate, User = _userId, Status = ChatUserStatus.Offline });

    private byte[] StatusMessage() => Encode(new ChatMessage
    {
        Op = ChatOps.StatusUpdate,
        User = _userId,
        Status = Visible,
        GotMessage = _message != null && Visible != ChatUserStatus.Offline,
        Text = Visible != ChatUserStatus.Offline ? _message : null,
    });

    // Watchers and a live connection must outlast the idle collection of activations.
    private void KeepAlive()
    {
        if (_online != null || _matchRoom != null || _watchers.Count > 0 || _held.Count > 0) DelayDeactivation(TimeSpan.FromDays(7));
        else DeactivateOnIdle();
    }

    internal static byte[] Encode(ChatMessage m) => JsonSerializer.SerializeToUtf8Bytes(m, ChatJson.Default.ChatMessage);
}
