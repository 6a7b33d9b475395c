using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Chat;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using static Brinzo.Game.Account.PlayFabManager;

namespace Brinzo.Game.Account;

/// <summary>A private-room invitation as the invited player sees it: who sent it (the sender the
/// chat service authenticated, shown by his public nickname) and the room's code.</summary>
public sealed record Invitation(string SenderId, string SenderName, string RoomCode);

/// <summary>The chat service's session: presence, the friends' statuses it reports, and private
/// room invitations sent and received through it.</summary>
public sealed class ChatSession : AccountService, IChatClientListener
{
    public ChatSession(PlayFabManager manager) : base(manager) { }

    public const string InviteMarker = "INVITE_TO_PLAY_PRIVATE";
    public ChatClient? chatClient;
    /// <summary>Raised when an invitation is to be shown (the invitation dialog listens).</summary>
    public event Action<Invitation>? InvitationReceived;
    public Invitation? pendingInvitation;
    private string? _joinAfterLeaving;

    internal void ServiceChat()
    {
        chatClient?.Service();
        if (_joinAfterLeaving != null && M.Realtime.Room is { } r && r.Inner.State == ClientState.ConnectedToMaster && M.Realtime.isInLobby)
        {
            var code = _joinAfterLeaving;
            _joinAfterLeaving = null;
            M.Matchmaking.JoinPrivateRoom(code);
        }
    }

    internal void ConnectToChat()
    {
        if (M.Realtime.RealtimeServer == null || M.authToken == null) return;
        if (chatClient == null)
        {
            chatClient = new ChatClient(this, new DeviceClockTime(Device.Clock))
            {
                // A refused token is replaced by a fresh one from the backend.
                RefreshToken = give => RefreshChatToken(give),
            };
            FriendsState.Instance().chatClient = chatClient;
        }
        if (chatClient.State == ChatState.Disconnected)
            chatClient.Connect(M.Realtime.RealtimeServer, AppVersion, AuthenticationValues.Custom(PlayFabId, M.authToken));
    }

    private void RefreshChatToken(Action<string?> give)
    {
        if (Services is not { } s) { give(null); return; }
        s.Client.GetPhotonAuthenticationToken(new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = StaticStrings.PhotonAppID.Trim() },
            r => { M.authToken = r.PhotonCustomAuthenticationToken; give(M.authToken); },
            _ => give(null));
    }

    void IChatClientListener.OnConnected()
    {
        Log.Info("Photon Chat connected!!!");
        chatClient!.Subscribe(new[] { "invitationsChannel" });
    }

    void IChatClientListener.OnSubscribed(string[] channels, bool[] results)
    {
        Log.Info("Subscribed to CHAT - set online status!");
        chatClient!.SetOnlineStatus(2);
        // The friends' statuses follow their registration.
        M.Friends.GetPlayfabFriends(_ => { });
    }

    void IChatClientListener.OnDisconnected(ChatDisconnectCause cause) => Log.Info("Chat disconnected - Reconnect");

    /// <summary>Raised with the player's words when the chat service refused something he sent (over its budget, say).</summary>
    public event Action<string>? ChatRefused;

    void IChatClientListener.OnError(string operation, string message)
    {
        Log.Warning("Chat refused " + (operation.Length > 0 ? operation : "a message") + ": " + message);
        ChatRefused?.Invoke(ChatRefusedText(message));
    }

    public static string ChatRefusedText(string message) => "The chat did not take it: " + message;

    void IChatClientListener.OnStatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        Log.Info("STATUS UPDATE CHAT!");
        Log.Info("Status change for: " + user + " to: " + status);
        var list = FriendsState.Instance().friendsStatuses;
        var code = status.ToString(CultureInfo.InvariantCulture);
        var entry = list.FirstOrDefault(e => e.Length >= 2 && e[0] == user);
        if (entry != null) entry[1] = code; else list.Add(new[] { user, code });
        M.Friends.ReportFriendStatus(user, status);
    }

    /// <summary>Whether the chat service can carry an invitation now.</summary>
    public bool ChatConnected => chatClient is { CanChat: true };

    /// <summary>Sends the invitation; false when the chat service is not connected or did not take it.</summary>
    public bool challengeFriend(string playerId, string text)
    {
        if (chatClient is not { CanChat: true } chat) return false;
        if (!chat.SendPrivateMessage(playerId, InviteMarker + ";" + (LocalPlayer.Instance().nameMy ?? "") + ";" + text)) return false;
        Log.Info("Send invitation to: " + playerId);
        return true;
    }

    void IChatClientListener.OnPrivateMessage(string sender, object message, string channelName)
    {
        if (sender == PlayFabId || message is not string text || !text.Contains(InviteMarker, StringComparison.Ordinal)) return;
        var f = text.Split(';');
        if (f.Length < 4 || !Matchmaking.IsRoomCode(f[3])) return;
        if (Device.Prefs.GetInt(StaticStrings.PrivateRoomKey, 0) != 0) { Log.Info("Invitations OFF"); return; }
        var code = f[3];
        // Shown by the sender's own public record, not by the name the message claims.
        if (Services is { } s)
            s.Client.GetUserData(new GetUserDataRequest { PlayFabId = sender }, r =>
            {
                var map = r.Data.ToDictionary(kv => kv.Key, kv => kv.Value.Value);
                ShowInvitation(new Invitation(sender, OpponentProfile.FromRecord(map).Name, code));
            }, _ => ShowInvitation(new Invitation(sender, OpponentProfile.FromRecord(null).Name, code)));
        else ShowInvitation(new Invitation(sender, sender, code));
    }

    private void ShowInvitation(Invitation inv)
    {
        pendingInvitation = inv;
        InvitationReceived?.Invoke(inv);
    }

    /// <summary>The player accepted: leave any room (its bot seating stops), then join the
    /// invited room by its code. Nothing changed before this.</summary>
    public void AcceptInvitation()
    {
        if (pendingInvitation is not { } inv) return;
        pendingInvitation = null;
        var choice = MatchChoice.Instance();
        choice.type = MyGameType.Private;
        choice.JoinedByID = true;
        if (M.Realtime.Room is { InRoom: true })
        {
            _joinAfterLeaving = inv.RoomCode;
            M.Matchmaking.LeaveRoom();
            return;
        }
        M.Matchmaking.JoinPrivateRoom(inv.RoomCode);
    }

    public void RejectInvitation() => pendingInvitation = null;
}
