using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>The friend-request dialog of the match screen, opened by another participant's request.</summary>
public sealed class PhotonChatListener2 : Component
{
    public Text? text;
    public Button? acceptButton, rejectButton;
    public Node? dialog, addedFriendWindow;
    public string friendID = "";
    /// <summary>The backend's add-friend call (id, success, failure with the error's name).</summary>
    public Action<string, Action, Action<string>>? addFriend;
    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        acceptButton?.onClick.AddListener(accept);
        rejectButton?.onClick.AddListener(hideDialog);
        dialog?.SetActive(false);
    }

    /// <summary>(requester's id, requester's display name)</summary>
    public void showInvitationDialog(string id, string name)
    {
        friendID = id;
        if (text != null) text.Value = name + " want to add you to Friends";
        dialog?.SetActive(true);
    }

    public void accept()
    {
        var log = Log;
        var window = addedFriendWindow;
        addFriend?.Invoke(friendID,
            () => { window?.SetActive(true); log.Info("Added friend successfully"); },
            e => { window?.SetActive(true); log.Info("Error adding friend: " + e); });
        hideDialog();
    }

    public void hideDialog() => dialog?.SetActive(false);
}
