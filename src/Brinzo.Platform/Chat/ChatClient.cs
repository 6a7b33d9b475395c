using System.Collections.Concurrent;
using System.Text.Json;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;

namespace Brinzo.Platform.Chat;

public enum ChatState
{
    Disconnected,
    Connecting,
    Authenticating,
    ConnectedToFrontEnd,
    /// <summary>Lost or refused; the next attempt is scheduled.</summary>
    WaitingToReconnect,
    /// <summary>An authentication refusal asked the game for a fresh token; waiting for it.</summary>
    WaitingForToken,
}

public enum ChatDisconnectCause
{
    None,
    ExceptionOnConnect,
    Exception,
    DisconnectByServerLogic,
    DisconnectByClientLogic,
    CustomAuthenticationFailed,
    InvalidAppVersion,
}

/// <summary>The chat client's callbacks, all on the main thread from <see cref="ChatClient.Service"/>.</summary>
public interface IChatClientListener
{
    void OnConnected() { }
    void OnDisconnected(ChatDisconnectCause cause) { }
    void OnChatStateChange(ChatState state) { }
    void OnSubscribed(string[] channels, bool[] results) { }
    void OnUnsubscribed(string[] channels) { }
    void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
    void OnPrivateMessage(string sender, object message, string channelName) { }
    void OnError(string operation, string message) { }
}

/// <summary>
/// The chat service client: presence, friends' status and private messages. A lost or refused
/// connection is retried on its own after 1 s, then 2, 4 … up to 60 s between attempts; after an
/// authentication refusal the game is asked for a fresh token first. Friends registered before
/// the loss are registered again once connected. Callbacks arrive from <see cref="Service"/>.
/// </summary>
public sealed class ChatClient : IServicedClient
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(60);

    private readonly IChatClientListener _listener;
    private readonly TimeProvider _time;
    private readonly IncomingQueue<(int Gen, ChatMessage? Message, bool Closed, ChatDisconnectCause Cause)> _incoming = new();
    public WaitHandle IncomingArrived => _incoming.Arrived;
    private readonly HashSet<string> _friends = new(StringComparer.Ordinal);
    private WsTransport? _transport;
    private Uri? _server;
    private AuthenticationValues? _auth;
    private ChatDisconnectCause _pendingCause;
    private TimeSpan _nextDelay = FirstRetry;
    private DateTimeOffset _nextAttempt;
    private bool _stopped = true;
    private int _generation;

    public ChatClient(IChatClientListener listener, TimeProvider? time = null)
    {
        _listener = listener;
        _time = time ?? TimeProvider.System;
    }

    public ChatState State { get; private set; } = ChatState.Disconnected;
    public bool CanChat => State == ChatState.ConnectedToFrontEnd;
    public string? UserId { get; private set; }
    public string? AppVersion { get; private set; }
    public ChatDisconnectCause DisconnectedCause { get; private set; }
    /// <summary>Reconnect after a loss (on by default).</summary>
    public bool AutoReconnect { get; set; } = true;
    /// <summary>Times of every connection attempt, first included; read by tests and the log.</summary>
    public List<DateTimeOffset> Attempts { get; } = new();
    /// <summary>
    /// Asked for a fresh token after an authentication refusal; the game calls the given callback
    /// with the new token (or null when none could be had, which waits for the next try).
    /// </summary>
    public Action<Action<string?>>? RefreshToken { get; set; }
    public bool HasQueued => !_incoming.IsEmpty;

    private readonly PendingReplies _pending = new();

    /// <summary>The device's dispatcher: a connection attempt and subscriptions awaiting their
    /// answer count as its operations in flight, which the headless host waits for.</summary>
    public Brinzo.Engine.MainThreadDispatcher? Operations { get => _pending.Dispatcher; set => _pending.Dispatcher = value; }
    public IReadOnlyCollection<string> Friends => _friends;

    public bool Connect(Uri server, string appVersion, AuthenticationValues auth)
    {
        if (State is not (ChatState.Disconnected)) return false;
        _server = server; AppVersion = appVersion; _auth = auth;
        UserId = auth.UserId ?? auth.Parameters.GetValueOrDefault(RealtimeOps.UsernameParameter);
        _stopped = false;
        _nextDelay = FirstRetry;
        StartAttempt();
        return true;
    }

    /// <summary>Disconnects for good: no reconnection follows.</summary>
    public void Disconnect()
    {
        _stopped = true;
        _pendingCause = ChatDisconnectCause.DisconnectByClientLogic;
        if (_transport != null) _transport.Close();
        else SetState(ChatState.Disconnected);
    }

    private void StartAttempt()
    {
        int gen = ++_generation;
        Attempts.Add(_time.GetUtcNow());
        _pendingCause = ChatDisconnectCause.None;
        SetState(ChatState.Connecting);
        var t = new WsTransport(
            (data, binary) =>
            {
                if (binary) return;
                ChatMessage? m;
                try { m = JsonSerializer.Deserialize(data, ChatJson.Default.ChatMessage); }
                catch (JsonException) { m = null; }
                if (m == null) return;
                _incoming.Enqueue((gen, m, false, default));
                if (m.Op is RealtimeOps.AuthOk or RealtimeOps.AuthFailed) _pending.Arrived("auth");
                else if (m.Op is ChatOps.Subscribed or ChatOps.Unsubscribed || (m.Op == ChatOps.Error && m.Text is ChatOps.Subscribe or ChatOps.Unsubscribe))
                    _pending.Arrived("sub");
            },
            (error, opened) =>
            {
                _incoming.Enqueue((gen, null, true,
                    !opened ? ChatDisconnectCause.ExceptionOnConnect : error != null ? ChatDisconnectCause.Exception : ChatDisconnectCause.DisconnectByServerLogic));
                _pending.Clear();
            });
        _transport = t;
        t.Start(RealtimeClient.Endpoint(_server!, RealtimeOps.ChatPath));
        SetState(ChatState.Authenticating);
        _pending.Expect("auth");
        t.SendText(Encode(new ChatMessage
        {
            Op = RealtimeOps.Auth,
            AppVersion = AppVersion,
            AuthType = _auth!.AuthType,
            AuthParameters = new Dictionary<string, string>(_auth.Parameters),
            UserId = _auth.UserId,
        }));
    }

    public bool Subscribe(string[] channels) => Send(new ChatMessage { Op = ChatOps.Subscribe, Channels = channels }, "sub");
    public bool Unsubscribe(string[] channels) => Send(new ChatMessage { Op = ChatOps.Unsubscribe, Channels = channels }, "sub");
    public bool SetOnlineStatus(int status, string? message = null) => Send(new ChatMessage { Op = ChatOps.SetStatus, Status = status, Text = message });

    /// <summary>Registers friends whose status changes the service reports; each one's current status follows.</summary>
    public bool AddFriends(string[] ids)
    {
        foreach (var id in ids) _friends.Add(id);
        return Send(new ChatMessage { Op = ChatOps.AddFriends, Ids = ids });
    }

    public bool RemoveFriends(string[] ids)
    {
        foreach (var id in ids) _friends.Remove(id);
        return Send(new ChatMessage { Op = ChatOps.RemoveFriends, Ids = ids });
    }

    /// <summary>Sends a private message to a player by id. The text travels as is (not encrypted).</summary>
    public bool SendPrivateMessage(string target, string message) =>
        Send(new ChatMessage { Op = ChatOps.SendPrivate, User = target, Text = message });

    private bool Send(ChatMessage m, string? reply = null)
    {
        if (!CanChat || _transport == null) return false;
        if (reply != null) _pending.Expect(reply);
        if (_transport.SendText(Encode(m))) return true;
        if (reply != null) _pending.Arrived(reply);
        return false;
    }

    private static byte[] Encode(ChatMessage m) => JsonSerializer.SerializeToUtf8Bytes(m, ChatJson.Default.ChatMessage);

    /// <summary>Applies what arrived, delivers callbacks and makes a due reconnection attempt; call once per frame.</summary>
    public void Service()
    {
        _incoming.BeginDrain();
        int n = _incoming.Count;
        while (n-- > 0 && _incoming.TryDequeue(out var item))
        {
            if (item.Gen != _generation) continue;
            if (item.Closed) OnClosed(item.Cause);
            else Apply(item.Message!);
        }
        if (State == ChatState.WaitingToReconnect && !_stopped && _time.GetUtcNow() >= _nextAttempt) StartAttempt();
    }

    private void Apply(ChatMessage m)
    {
        switch (m.Op)
        {
            case RealtimeOps.AuthOk:
                _nextDelay = FirstRetry;
                SetState(ChatState.ConnectedToFrontEnd);
                if (_friends.Count > 0) Send(new ChatMessage { Op = ChatOps.AddFriends, Ids = _friends.ToArray() });
                _listener.OnConnected();
                break;
            case RealtimeOps.AuthFailed:
                _pendingCause = m.Code == (int)RealtimeErrorCode.InvalidAppVersion ? ChatDisconnectCause.InvalidAppVersion : ChatDisconnectCause.CustomAuthenticationFailed;
                break;
            case ChatOps.Subscribed:
                _listener.OnSubscribed(m.Channels ?? [], m.Results ?? []);
                break;
            case ChatOps.Unsubscribed:
                _listener.OnUnsubscribed(m.Channels ?? []);
                break;
            case ChatOps.StatusUpdate when m.User != null:
                _listener.OnStatusUpdate(m.User, m.Status, m.GotMessage, m.Text);
                break;
            case ChatOps.PrivateMessage when m.User != null && m.Text != null:
                _listener.OnPrivateMessage(m.User, m.Text, m.User);
                break;
            case ChatOps.Error:
                _listener.OnError(m.Text ?? "", m.Message ?? "");
                break;
        }
    }

    private void OnClosed(ChatDisconnectCause cause)
    {
        _transport = null;
        var c = _pendingCause != ChatDisconnectCause.None ? _pendingCause : cause;
        DisconnectedCause = c;
        SetState(ChatState.Disconnected);
        _listener.OnDisconnected(c);
        if (_stopped || !AutoReconnect || State != ChatState.Disconnected) return;

        _nextAttempt = _time.GetUtcNow() + _nextDelay;
        _nextDelay = _nextDelay * 2 > LongestRetry ? LongestRetry : _nextDelay * 2;
        if (c == ChatDisconnectCause.CustomAuthenticationFailed && RefreshToken != null)
        {
            SetState(ChatState.WaitingForToken);
            int gen = _generation;
            RefreshToken(token =>
            {
                if (gen != _generation || State != ChatState.WaitingForToken) return;
                if (!string.IsNullOrEmpty(token) && UserId != null) _auth = AuthenticationValues.Custom(UserId, token);
                SetState(ChatState.WaitingToReconnect);
            });
        }
        else SetState(ChatState.WaitingToReconnect);
    }

    private void SetState(ChatState s)
    {
        if (State == s) return;
        State = s;
        _listener.OnChatStateChange(s);
    }
}
