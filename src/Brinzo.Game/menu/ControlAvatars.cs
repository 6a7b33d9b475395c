using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Menu;

/// <summary>
/// The waiting room: counts the seats taken, shows who sits where, and on the room's master
/// starts the match when the room is full or restarts the wait for more humans.
/// </summary>
public sealed class ControlAvatars : Component, IWaitingRoom
{
    public Node?[] OppoProgressBar = new Node?[3];
    public Node?[] OppoAvatar = new Node?[3];
    public Image?[] OppoAvatarImage = new Image?[3];
    public Node?[] InviteToJoinButtons = new Node?[3];
    public Node? RoomIDObject;
    public Text? RoomIDText;
    public Button? ClipboardButton, ShareButton;
    public Node? CancelButton, cancelGameButton;
    public Button? startButtonPrivate;
    public Node? FailedToJoinRoomWindow, NotEnoughCoinsWindow;
    public Node? matchPlayersCanvas;
    public Text? botsNotice;
    public const string BotsJoinedText = "Bots joined: the match is played for the stake";
    /// <summary>The player's own name and picture, as the others will see them.</summary>
    public Text? MyNameText;
    public Image? MyAvatarImage;
    public const string SearchingText = "Searching...";
    public const string WaitingForFriendsText = "Waiting for friends...";
    /// <summary>The last failure reason, for the log and tests; the window's text is its own.</summary>
    public string? lastJoinFailure;
    public bool codeArrived;
    /// <summary>The failed-to-join window's text: why, in the player's terms.</summary>
    public Text? FailedToJoinText;
    /// <summary>The desktop share sheet of the room code: its text, the way to mail it, close.</summary>
    public Node? shareSheet;
    public Text? shareSheetText;
    /// <summary>The code dialog waiting for its join's answer, if any.</summary>
    public EnterPrivateCodeDialogController? codeDialog;

    public const string CopyText = "Copy", CopiedText = "Copied";
    public const string ShareSheetTitle = "Share via";
    public const string ShareNoteText = "The invitation is on the clipboard: paste it in any app, or send it by e-mail.";
    public const string RoomClosedText = "The host closed the room.";
    public const string JoinFailedText = "Could not join the room.";
    /// <summary>The reason the online services manager gives when the host left a private room.</summary>
    public const string RoomClosedReason = "Room closed";

    private PlayFabManager? Manager => PlayFabManager.Instance;
    protected override bool WantsUpdate => false;

    protected override void Awake() => SharedComponents.Instance().controlAvatars = this;

    protected override void OnDestroy()
    {
        if (Device.TryGlobal<GameManager>(out var g) && g!.Components.controlAvatars == this) g.Components.controlAvatars = null;
    }

    public void reset()
    {
        var choice = MatchChoice.Instance();
        var localPlayer = LocalPlayer.Instance();
        if (startButtonPrivate != null)
        {
            startButtonPrivate.Interactable = false;
            startButtonPrivate.Node.SetActive(choice.type == MyGameType.Private && !choice.JoinedByID);
        }
        bool creator = choice.type == MyGameType.Private && !choice.JoinedByID;
        if (Manager?.Realtime.Room is { } room) room.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        choice.requiredPlayers = choice.type == MyGameType.TwoPlayer ? 2 : 4;
        RoomIDObject?.SetActive(creator);
        if (RoomIDText != null) RoomIDText.Value = "Fetching...";
        codeArrived = false;
        SetCodeButtons(false);
        CancelButton?.SetActive(false);
        cancelGameButton?.SetActive(choice.type != MyGameType.Private);
        FailedToJoinRoomWindow?.SetActive(false);
        NotEnoughCoinsWindow?.SetActive(false);
        shareSheet?.SetActive(false);
        codeDialog = null;
        if (botsNotice != null) botsNotice.Value = "";
        for (int i = 0; i < 3; i++)
        {
            InviteToJoinButtons[i]?.SetActive(creator);
            OppoAvatar[i]?.SetActive(false);
            OppoProgressBar[i]?.SetActive(choice.requiredPlayers == 4 || i == 0);
            // A private room fills with the friends given its code, not by a search.
            if (OppoProgressBar[i]?.GetComponent<Text>() is { } t) t.Value = choice.type == MyGameType.Private ? WaitingForFriendsText : SearchingText;
        }
        // Built before the login named the player: show the name and picture the room will see.
        if (MyNameText != null) MyNameText.Value = localPlayer.nameMy ?? "";
        if (MyAvatarImage != null && localPlayer.avatarMy != null) MyAvatarImage.Sprite = localPlayer.avatarMy;
        matchPlayersCanvas?.SetActive(true);
    }

    private void SetCodeButtons(bool on)
    {
        // Before the code arrives the shared text would read "Fetching...".
        if (ClipboardButton != null) ClipboardButton.Interactable = on;
        if (ShareButton != null) ShareButton.Interactable = on;
        SetCopyLabel(CopyText);
    }

    public void PlayerJoined(int index, string id)
    {
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        Log.Info("PLAYJOINED");
        assembling.currentPlayersCount += 1;
        if (!assembling.opponentsIDs.Contains(id)) return;
        Device.Audio.Play(Art.Sounds.Click);
        InviteToJoinButtons[index]?.SetActive(false);
        OppoAvatar[index]?.SetActive(true);
        OppoProgressBar[index]?.SetActive(false);
        if (OppoAvatarImage[index] is { } img && assembling.opponentsAvatars[index] is { } pic) img.Sprite = pic;
        Log.Info("Current players count: " + assembling.currentPlayersCount);
        if (Manager?.Realtime.Room?.IsMasterClient != true) return;
        if (assembling.currentPlayersCount < choice.requiredPlayers)
        {
            Manager.WaitForNewPlayer();
            Log.Info("INVOKE PLAYJOINED");
        }
        else Manager.StartGame();
    }

    public void PlayerDisconnected(int index)
    {
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        assembling.currentPlayersCount -= 1;
        assembling.opponentsIDs[index] = "";
        assembling.opponentsNames[index] = "";
        assembling.opponentsAvatars[index] = null;
        if (choice.type == MyGameType.Private && !choice.JoinedByID) InviteToJoinButtons[index]?.SetActive(true);
        OppoAvatar[index]?.SetActive(false);
        OppoProgressBar[index]?.SetActive(true);
        Log.Info("Current players count: " + assembling.currentPlayersCount);
    }

    public void setCancelButton()
    {
        if (codeDialog is { } dialog)
        {
            codeDialog = null;
            dialog.Joined();
            matchPlayersCanvas?.SetActive(true);
        }
        if (MatchChoice.Instance().type == MyGameType.Private) CancelButton?.SetActive(true);
    }

    public void updateRoomID(string id)
    {
        MatchChoice.Instance().privateRoomID = id;
        if (RoomIDText != null) RoomIDText.Value = id;
        codeArrived = true;
        SetCodeButtons(true);
        (SharedComponents.Instance().facebookFriendsMenu as FacebookFriendsMenu)?.RoomCodeArrived(id);
    }

    public void ShowJoinFailed(string error)
    {
        Log.Info("Join failed: " + error);
        lastJoinFailure = error;
        var text = Explain(error);
        if (codeDialog is { } dialog)
        {
            // A code typed in the dialog is answered there, where it can be corrected.
            codeDialog = null;
            matchPlayersCanvas?.SetActive(false);
            dialog.Refused(text);
            return;
        }
        if (FailedToJoinText != null) FailedToJoinText.Value = text;
        FailedToJoinRoomWindow?.SetActive(true);
    }

    /// <summary>What the player is told for a failure reason: the host's leaving, a refusal the
    /// online services manager already put in words, or the general failure.</summary>
    public static string Explain(string error) => error switch
    {
        RoomClosedReason => RoomClosedText,
        _ when Online.Matchmaking.IsRefusalText(error) => error,
        _ => JoinFailedText,
    };

    public void ShowBotsJoined()
    {
        if (botsNotice != null) botsNotice.Value = BotsJoinedText;
    }

    public void ShowNotEnoughCoins()
    {
        lastJoinFailure = "not enough coins";
        NotEnoughCoinsWindow?.SetActive(true);
        if (MenuWidgets.Instance().dialog is { } d) d.SetActive(true);
    }

    public void SetStartButtonPrivate(bool interactable)
    {
        if (startButtonPrivate != null) startButtonPrivate.Interactable = interactable;
    }

    public void CopyToClipboard()
    {
        if (!codeArrived || MatchChoice.Instance().privateRoomID is not { } code) return;
        Device.Host.Clipboard = code;
        SetCopyLabel(CopiedText);
        Log.Info("Room code copied");
    }

    private void SetCopyLabel(string text)
    {
        if (ClipboardButton?.Node.Find("Label")?.GetComponent<Text>() is { } label) label.Value = text;
    }

    /// <summary>The invitation: the first share line, the code shown, a blank line, the second
    /// line and the download link.</summary>
    public string ShareText =>
        StaticStrings.SharePrivateLinkMessage + " " + (RoomIDText?.Value ?? MatchChoice.Instance().privateRoomID) + "\n\n"
        + StaticStrings.SharePrivateLinkMessage2 + " " + StaticStrings.DownloadPageUrl;

    /// <summary>The share button: the invitation on the clipboard and the share sheet that offers it.</summary>
    public void ShareCode()
    {
        if (!codeArrived) return;
        var text = ShareText;
        Device.Host.Clipboard = text;
        if (shareSheetText != null) shareSheetText.Value = text;
        shareSheet?.SetActive(true);
        shareSheet?.SetAsLastSibling();
        Log.Info("Room code shared");
    }

    /// <summary>The share sheet's e-mail: a new mail with the invitation in the mail program.</summary>
    public void ShareByMail()
    {
        Device.Host.OpenUrl("mailto:?subject=" + Uri.EscapeDataString("Ludo Brinzo") + "&body=" + Uri.EscapeDataString(ShareText));
        Log.Info("Room code offered by e-mail");
    }

    public void CancelWaitingForPlayer()
    {
        // A challenge waiting for this room's code goes nowhere now.
        if (SharedComponents.Instance().facebookFriendsMenu is FacebookFriendsMenu f) f.pendingChallenge = null;
        Manager?.Matchmaking.LeaveRoom();
    }

    /// <summary>
    /// Compares no seat count here, unlike PlayerJoined. reset leaves startButtonPrivate disabled
    /// until SetStartButtonPrivate enables it.
    /// </summary>
    public void StartGamePrivate() => Manager?.StartGame();

    /// <summary>
    /// Hides the button at once but decides 3 seconds later, so an opponent who joins in between
    /// keeps the room open.
    /// </summary>
    public void cancelMatching()
    {
        cancelGameButton?.SetActive(false);
        Invoke("cancelGameInvoke", 3f, cancelGameInvoke);
    }

    public void cancelGameInvoke()
    {
        var room = Manager?.Realtime.Room;
        int others = (room?.Inner.CurrentRoom?.PlayerCount ?? 1) - 1;
        Log.Info("Length: " + others);
        if (others > 0) return;
        Manager?.Matchmaking.LeaveRoom();
        matchPlayersCanvas?.SetActive(false);
        if (room != null) room.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        Log.Info("Timeout 2");
    }
}
