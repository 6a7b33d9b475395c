/*
 * Turns an invitation raised by the manager's Chat into a dialog and carries the player's answer
 * back. Awake publishes this node in FriendsState and subscribes; showInvitationDialog then fills
 * and opens the dialog. Both buttons end in hideDialog, which closes it and rejects or accepts
 * through Chat.
 */
using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Menu;

/// <summary>
/// The invitation dialog of the first screen: "NAME invite you to private room." with accept
/// and reject. Nothing changes before the player accepts; the room's own stake then applies.
/// </summary>
public sealed class PhotonChatListener : Component
{
    public Text? text;
    public Button? acceptButton, rejectButton;
    public Node? dialog;
    public string senderID = "", roomName = "";
    private PlayFabManager? _manager;
    private Action<Invitation>? _onInvitation;
    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        FriendsState.Instance().invitationDialog = Node;
        // Kept in a field so OnDestroy unsubscribes from the same manager, even if
        // PlayFabManager.Instance has changed by then.
        _manager = PlayFabManager.Instance;
        _onInvitation = showInvitationDialog;
        if (_manager != null) _manager.Chat.InvitationReceived += _onInvitation;
        acceptButton?.onClick.AddListener(() => hideDialog("accepted"));
        rejectButton?.onClick.AddListener(() => hideDialog("rejected"));
        dialog?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_manager != null && _onInvitation != null) _manager.Chat.InvitationReceived -= _onInvitation;
        var friendsState = FriendsState.Instance();
        // Cleared only while it still points here, so a listener that registered later keeps its
        // entry.
        if (friendsState.invitationDialog == Node) friendsState.invitationDialog = null;
    }

    public void showInvitationDialog(Invitation inv)
    {
        senderID = inv.SenderId;
        roomName = inv.RoomCode;
        if (text != null) text.Value = inv.SenderName + " invite you to private room.";
        dialog?.SetActive(true);
    }

    public void hideDialog(string answer)
    {
        dialog?.SetActive(false);
        if (_manager == null) return;
        // Anything but the exact word "accepted" counts as a rejection.
        if (answer != "accepted") { _manager.Chat.RejectInvitation(); return; }
        var choice = MatchChoice.Instance();
        var shared = SharedComponents.Instance();
        // Set before AcceptInvitation, so whatever the acceptance starts finds a private match
        // joined by its ID.
        choice.type = MyGameType.Private;
        choice.JoinedByID = true;
        (shared.controlAvatars as ControlAvatars)?.reset();
        _manager.Chat.AcceptInvitation();
    }
}
