using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Realtime;

namespace Brinzo.Server.Chat;

/// <summary>One device's chat connection: presence, friends' status and private messages.</summary>
internal sealed class ChatConnection
{
    private const int SmallBuffer = 512;
    private const int MaxMessage = 64 * 1024;
    private const int MaxChannelName = 64;

    private readonly WsPeer _peer;
    private readonly RealtimeNode _node;
    private readonly IGrainFactory _grains;
    private readonly IRealtimeTokens _tokens;
    private readonly RealtimeOptions _options;
    private readonly ConnectionTable _users;
    private readonly ILogger _log;
    private readonly HashSet<string> _friends = new(StringComparer.Ordinal);
    private string _userId = "";
    private string _appVersion = "";

    public ChatConnection(WsPeer peer, RealtimeNode node, IGrainFactory grains, IRealtimeTokens tokens,
        RealtimeOptions options, ConnectionTable users, ILogger log)
    {
        _peer = peer; _node = node; _grains = grains; _tokens = tokens; _options = options; _users = users; _log = log;
    }

    private IPresenceGrain Presence(string userId) => _grains.GetGrain<IPresenceGrain>(_appVersion + "/" + userId);
    private PeerRef Me => _node.RefOf(_peer);

    public async Task RunAsync()
    {
        var buffer = new byte[SmallBuffer];
        _node.Add(_peer);
        var sending = _peer.SendLoopAsync();
        try
        {
            if (!await AuthenticateAsync(buffer)) return;
            while (true)
            {
                var r = await _peer.ReceiveAsync(buffer, MaxMessage);
                if (r == null) break;
                var m = r.Value.Binary ? null : Parse(r.Value.Data);
                if (m == null) { Error("Malformed message"); continue; }
                await HandleAsync(m);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogWarning("Chat connection {Id} failed: {Error}", _peer.Id, e.Message);
        }
        finally
        {
            if (_userId.Length > 0)
            {
                try
                {
                    var me = Me;
                    await Presence(_userId).Detach(me);
                    await Task.WhenAll(_friends.Select(f => Presence(f).Unwatch(_userId, me)));
                }
                catch (Exception e) { _log.LogWarning("Chat presence clean-up failed: {Error}", e.Message); }
                _users.Release(_userId, _peer);
            }
            _node.Remove(_peer);
            await _peer.FinishAsync(sending);
        }
    }

    private async Task<bool> AuthenticateAsync(byte[] buffer)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(_options.AuthTimeoutSeconds));
        using var reg = timeout.Token.Register(() => _peer.Abort("authentication timed out"));
        var r = await _peer.ReceiveAsync(buffer, MaxMessage);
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
            _log.LogInformation("Chat connection {Id} refused: {Reason}", _peer.Id, outcome.Message);
            Refuse(outcome.Code, outcome.Message);
            return false;
        }
        _userId = outcome.UserId;
        _appVersion = msg.AppVersion!;
        _users.Claim(_userId, _peer);
        await Presence(_userId).Attach(Me);
        Send(new ChatMessage { Op = RealtimeOps.AuthOk, UserId = _userId });
        return true;
    }

    private void Refuse(RealtimeErrorCode code, string message) =>
        _peer.SendTextAndClose(PresenceGrain.Encode(new ChatMessage { Op = RealtimeOps.AuthFailed, Code = (int)code, Message = message }), message);

    private static ChatMessage? Parse(byte[] data)
    {
        try { return JsonSerializer.Deserialize(data, ChatJson.Default.ChatMessage); }
        catch (JsonException) { return null; }
    }

    private void Send(ChatMessage m) => _peer.SendText(PresenceGrain.Encode(m));
    private void Error(string text, string op = "") => Send(new ChatMessage { Op = ChatOps.Error, Message = text, Text = op });

    private static bool ValidId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= ChatOps.MaxIdLength;

    private async Task HandleAsync(ChatMessage m)
    {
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
                await Presence(_userId).SetStatus(Me, m.Status, m.Text);
                return;
            case ChatOps.AddFriends:
            {
                var ids = (m.Ids ?? []).Distinct(StringComparer.Ordinal).ToArray();
                if (!ids.All(ValidId) || _friends.Count + ids.Length > ChatOps.MaxFriends) { Error("Bad friend list", m.Op); return; }
                var me = Me;
                var statuses = await Task.WhenAll(ids.Select(id => Presence(id).Watch(_userId, me)));
                for (int i = 0; i < ids.Length; i++)
                {
                    _friends.Add(ids[i]);
                    Send(new ChatMessage { Op = ChatOps.StatusUpdate, User = ids[i], Status = statuses[i] });
                }
                return;
            }
            case ChatOps.RemoveFriends:
            {
                var ids = (m.Ids ?? []).Where(_friends.Contains).ToArray();
                var me = Me;
                await Task.WhenAll(ids.Select(id => Presence(id).Unwatch(_userId, me)));
                foreach (var id in ids) _friends.Remove(id);
                return;
            }
            case ChatOps.SendPrivate:
                if (!ValidId(m.User) || m.Text == null || m.Text.Length > ChatOps.MaxMessageLength) { Error("Bad private message", m.Op); return; }
                // The sender is the authenticated player, whatever the message says.
                await Presence(m.User!).DeliverPrivate(_userId, m.Text);
                return;
            default:
                Error("Unknown operation", m.Op);
                return;
        }
    }
}
