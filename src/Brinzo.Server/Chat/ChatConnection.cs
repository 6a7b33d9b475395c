using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Realtime;

namespace Brinzo.Server.Chat;

/// <summary>One device's chat connection: presence, friends' status and private messages.</summary>
internal sealed class ChatConnection : ServiceConnection
{
    private const int MaxMessage = 64 * 1024;
    private const int MaxChannelName = 64;

    private readonly HashSet<string> _friends = new(StringComparer.Ordinal);
    private int _refusedInRow;
    internal const string TooManyMessages = "Too many messages; slow down";

    private string _budgetKey = "";
    // The last status the player set, to set again when his presence went with a lost server.
    private (int Status, string? Text)? _status;
    // Messages and a rejoin after a lost server take turns: both read and change the friends.
    private readonly SemaphoreSlim _turn = new(1, 1);

    private readonly IFriendships _friendships;

    public ChatConnection(ConnectionContext context, ConnectionTable users, IFriendships friendships) : base(context, users) =>
        _friendships = friendships;

    /// <summary>
    /// Version "1.2" and player "u7" give the key "1.2/u7"; the grain reads the id back after the
    /// first slash. Players on different versions therefore do not see each other.
    /// </summary>
    private IPresenceGrain Presence(string userId) => Grains.GetGrain<IPresenceGrain>(AppVersion + "/" + userId);
    /// <summary>
    /// The grain compares its connection id and node to tell this connection from a newer one of
    /// the same player.
    /// </summary>
    private PeerRef Me => Node.RefOf(Peer);

    protected override string Service => "Chat";
    protected override int MaxAuthMessage => MaxMessage;

    /// <summary>
    /// Null for text that is not JSON as well as for any operation other than Auth.
    /// </summary>
    protected override AuthRequest? ReadAuth(byte[] text) =>
        Parse(text) is { Op: RealtimeOps.Auth } m ? new AuthRequest(m.AppVersion, m.AuthType, m.AuthParameters, m.UserId) : null;

    protected override byte[] AuthReply(RealtimeErrorCode code, string message, string userId) => PresenceGrain.Encode(code == RealtimeErrorCode.Ok
        ? new ChatMessage { Op = RealtimeOps.AuthOk, UserId = userId }
        : new ChatMessage { Op = RealtimeOps.AuthFailed, Code = (int)code, Message = message });

    protected override Task OnAuthenticatedAsync()
    {
        _budgetKey = "chat:" + UserId;
        // Subscribed before attaching, so a server lost during the attach still triggers a rejoin.
        Node.SiloLost += OnSiloLost;
        return Presence(UserId).Attach(Me);
    }

    protected override async Task ServeAsync(byte[] buffer)
    {
        while (true)
        {
            var r = await Peer.ReceiveAsync(buffer, MaxMessage);
            if (r == null) break;
            var m = r.Value.Binary ? null : Parse(r.Value.Data);
            if (!Allow(_budgetKey, Options.ChatMessages))
            {
                // Each refused message is answered, so a client waiting for a reply hears why. One
                // that sends on through another burst's worth of refusals is closed with the reason,
                // so the answers cannot become a flood of their own.
                var refusal = new ChatMessage { Op = ChatOps.Error, Code = (int)RealtimeErrorCode.TooManyRequests, Message = TooManyMessages, Text = m?.Op ?? "" };
                if (++_refusedInRow > Options.ChatMessages.Burst)
                {
                    Peer.SendTextAndClose(PresenceGrain.Encode(refusal), TooManyMessages);
                    break;
                }
                Send(refusal);
                continue;
            }
            _refusedInRow = 0;
            if (m == null) { Error("Malformed message"); continue; }
            await _turn.WaitAsync();
            try { await HandleAsync(m); }
            finally { _turn.Release(); }
        }
    }

    private void OnSiloLost() => _ = RejoinAsync();

    /// <summary>Presence grains are not stored: those that lived on a lost server come back empty
    /// on their next call, so the player is attached there again, with his status, and watches
    /// his friends again (their current status is sent to him once more).</summary>
    private async Task RejoinAsync()
    {
        await _turn.WaitAsync();
        try
        {
            var me = Me;
            await Presence(UserId).Attach(me);
            if (_status is { } s) await Presence(UserId).SetStatus(me, s.Status, s.Text);
            var ids = _friends.ToArray();
            var shown = await _friendships.WhoCountAsFriendAsync(UserId, ids);
            await Task.WhenAll(ids.Select(id => Presence(id).Watch(UserId, me, shown.Contains(id))));
        }
        catch (Exception e) { Log.LogWarning("Chat connection {Id} did not rejoin its presence: {Error}", Peer.Id, e.Message); }
        finally { _turn.Release(); }
    }

    protected override async Task CloseDownAsync()
    {
        Node.SiloLost -= OnSiloLost;
        var me = Me;
        // Detach and Unwatch act only if the grain still holds this very peer, so a late close
        // leaves a newer connection's presence and watches in place.
        await Presence(UserId).Detach(me);
        await Task.WhenAll(_friends.Select(f => Presence(f).Unwatch(UserId, me)));
    }

    private static ChatMessage? Parse(byte[] data)
    {
        try { return JsonSerializer.Deserialize(data, ChatJson.Default.ChatMessage); }
        catch (JsonException) { return null; }
    }

    private void Send(ChatMessage m) => Peer.SendText(PresenceGrain.Encode(m));
    /// <summary>
    /// Message carries the explanation and Text the operation that was refused.
    /// </summary>
    private void Error(string text, string op = "") => Send(new ChatMessage { Op = ChatOps.Error, Message = text, Text = op });

    private static bool ValidId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= ChatOps.MaxIdLength;

    private async Task HandleAsync(ChatMessage m)
    {
        Count(m.Op);
        switch (m.Op)
        {
            case ChatOps.Subscribe:
            case ChatOps.Unsubscribe:
            {
                var channels = m.Channels ?? [];
                if (channels.Length > ChatOps.MaxChannels || channels.Any(c => string.IsNullOrEmpty(c) || c.Length > MaxChannelName))
                { Error("Bad channel list", m.Op); return; }
                bool sub = m.Op == ChatOps.Subscribe;
                Send(new ChatMessage
                {
                    Op = sub ? ChatOps.Subscribed : ChatOps.Unsubscribed,
                    Channels = channels,
                    Results = sub ? channels.Select(_ => true).ToArray() : null,
                });
                return;
            }
            case ChatOps.SetStatus:
                if (m.Status < 0 || m.Status > 255 || (m.Text?.Length ?? 0) > ChatOps.MaxMessageLength) { Error("Bad status", m.Op); return; }
                if (await Presence(UserId).SetStatus(Me, m.Status, m.Text)) _status = (m.Status, m.Text);
                return;
            case ChatOps.AddFriends:
            {
                var ids = (m.Ids ?? []).Distinct(StringComparer.Ordinal).ToArray();
                if (!ids.All(ValidId) || _friends.Count + ids.Length > ChatOps.MaxFriends) { Error("Bad friend list", m.Op); return; }
                var me = Me;
                // A player's status is his friends' to see: anyone else who names him is told
                // he is offline, and hears nothing of him after.
                var shown = await _friendships.WhoCountAsFriendAsync(UserId, ids);
                await Task.WhenAll(ids.Select(id => Presence(id).Watch(UserId, me, shown.Contains(id))));
                _friends.UnionWith(ids);
                return;
            }
            case ChatOps.RemoveFriends:
            {
                var ids = (m.Ids ?? []).Where(_friends.Contains).ToArray();
                var me = Me;
                await Task.WhenAll(ids.Select(id => Presence(id).Unwatch(UserId, me)));
                foreach (var id in ids) _friends.Remove(id);
                return;
            }
            case ChatOps.SendPrivate:
                if (!ValidId(m.User) || m.Text == null || m.Text.Length > ChatOps.MaxMessageLength) { Error("Bad private message", m.Op); return; }
                // The sender is the authenticated player, whatever the message says.
                await Presence(m.User!).DeliverPrivate(UserId, m.Text);
                return;
            default:
                Error("Unknown operation", m.Op);
                return;
        }
    }
}
