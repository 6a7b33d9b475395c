using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Art;
using Brinzo.Game.Social;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Social;

namespace Brinzo.Game.Menu;

/// <summary>One backend friend's entry of the friends window.</summary>
public sealed class PlayFabFriendScript : Component
{
    public string playfabID = "";
    public Image? statusIndicator;
    public Text? statusIndicatorText;
    public Text? nameLabel;
    public Image? avatar;
    public Button? challengeButton;
    /// <summary>Shown instead of the challenge while the friend plays a match: watches it.</summary>
    public Button? watchButton;
    /// <summary>The social profile of a provider friend who does not play yet (empty for a backend friend).</summary>
    public string socialId = "";
    protected override bool WantsUpdate => false;
}

/// <summary>
/// The friends window: the backend friends with their names and avatars as their records
/// arrive, online or offline as the chat service reports, a name filter, removal after a
/// question, and a challenge into the private room the player has created. A challenge from the
/// menu, before any room exists, first creates one and goes out when its code arrives.
/// </summary>
public sealed class FacebookFriendsMenu : Component
{
    public static readonly Color OnlineColor = new(40, 200, 90), OfflineColor = new(210, 50, 60), UnknownColor = new(150, 150, 160), PlayingColor = new(245, 170, 40);
    public const string PlayingText = "In a match";

    public Node? list;
    public ScrollView? scroll;
    /// <summary>Makes a backend friend's entry in the list's content.</summary>
    public Func<Node, PlayFabFriendScript>? friendTemplate;
    /// <summary>Makes the entry of a provider friend who does not play yet, with its invite button.</summary>
    public Func<Node, PlayFabFriendScript>? inviteTemplate;
    /// <summary>What the last challenge or invite link came to, for the player.</summary>
    public Text? noticeText;
    public Node? friendsMenu;
    public InputField? filterInputField;
    public Node? confirmDialog;
    public Text? confirmDialogText;
    public Button? confirmDialogButton;
    public Text? emptyText;
    /// <summary>Where a friend code is typed to add its player.</summary>
    public InputField? friendCodeField;
    public Node? loadingPanel;
    /// <summary>Opens the private room's configuration, for a challenge made before a room exists.</summary>
    public Action? createPrivateRoom;
    public List<PlayFabFriendScript> friendsObjects = new();
    public float entryHeight = 120, spacing = 10;

    private PlayFabManager? _manager;
    private Action<string, int>? _onStatus;
    /// <summary>The friend to challenge once the room being created has its code.</summary>
    public string? pendingChallenge;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        SharedComponents.Instance().facebookFriendsMenu = this;
        _manager = PlayFabManager.Instance;
        _onStatus = updateFriendStatus;
        if (_manager != null) _manager.Friends.FriendStatusChanged += _onStatus;
        filterInputField?.onValueChanged.AddListener(_ => FilterFriends());
        friendsMenu?.SetActive(false);
        confirmDialog?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_manager != null && _onStatus != null) _manager.Friends.FriendStatusChanged -= _onStatus;
        var shared = SharedComponents.Instance();
        if (shared.facebookFriendsMenu == this) shared.facebookFriendsMenu = null;
    }

    /// <summary>The menu's friends button and the waiting room's invitation buttons.</summary>
    public void GetPlayfabFriends()
    {
        if (_manager == null) return;
        loadingPanel?.SetActive(true);
        _manager.GetPlayfabFriends(ids =>
        {
            loadingPanel?.SetActive(false);
            addPlayFabFriends(ids);
            if (Device.Prefs.GetString(PlayFabManager.LoggedTypeKey, "") == "Facebook") getFacebookInvitableFriends();
        }, _ => loadingPanel?.SetActive(false));
    }

    private int _load;
    private static ISocialNetwork? Network => BackendServices.Current?.Social;
    private string SocialToken => Device.Secrets.GetString(FacebookManager.AccessTokenKey, "");

    /// <summary>Lists the provider's friends who have no game account yet, under the backend friends.</summary>
    public void getFacebookInvitableFriends()
    {
        if (Network is not { } network || SocialToken is not { Length: > 0 } token) return;
        int load = _load;
        network.InvitableFriends(token, (friends, error) =>
        {
            if (Destroyed || load != _load) return;
            if (friends == null) { Log.Info("Something went wrong. " + error); return; }
            Log.Info("Friends Count: " + friends.Count);
            foreach (var f in friends) AddFacebookFriend(f.Name, f.Id, f.PictureUrl);
        });
    }

    /// <summary>A provider friend who does not play yet, with a button that copies an invite link for him.</summary>
    public void AddFacebookFriend(string name, string id, string avatarUrl)
    {
        if (list == null || inviteTemplate == null) return;
        var entry = inviteTemplate(list);
        entry.Node.Name = "Invite" + friendsObjects.Count;
        entry.socialId = id;
        if (entry.nameLabel != null) entry.nameLabel.Value = Shorten(name);
        entry.challengeButton?.onClick.RemoveAllListeners();
        entry.challengeButton?.onClick.AddListener(() => InviteFriend(id, name));
        friendsObjects.Add(entry);
        if (emptyText != null) emptyText.Value = "";
        _manager?.Friends.FetchPicture(avatarUrl, pic => { if (pic != null && entry.avatar != null && !entry.Destroyed) entry.avatar.Sprite = pic; });
        FilterFriends();
    }

    /// <summary>Long provider names keep their first 12 characters.</summary>
    public static string Shorten(string name) => name.Length >= 14 ? name[..12] + "..." : name;

    /// <summary>Asks the server for an invite link for the friend and puts the invitation with it
    /// on the clipboard. The server pays the reward when the friend makes his account.</summary>
    public void InviteFriend(string id, string name)
    {
        Log.Info("Invite friend: " + id);
        if (Network is not { } network || SocialToken is not { Length: > 0 } token) { Notice("Not signed in to " + FacebookManager.NetworkName + "."); return; }
        Notice("Making the invite link...");
        int load = _load;
        network.InviteLink(token, id, (url, error) =>
        {
            if (Destroyed || load != _load) return;
            if (url == null) { Log.Info("Invite link failed: " + error); Notice("The invite link could not be made: " + error); return; }
            Device.Host.Clipboard = StaticStrings.facebookInviteMessage + " " + url;
            Log.Info("Invite link copied for " + id);
            Notice("Invite link copied: send it to " + name + ".");
        });
    }

    private void Notice(string text)
    {
        if (noticeText != null) noticeText.Value = text;
    }

    public void addPlayFabFriends(List<string> ids)
    {
        hideFriends();
        _load++;
        friendsMenu?.SetActive(true);
        friendsMenu?.SetAsLastSibling();
        if (emptyText != null) emptyText.Value = ids.Count == 0 ? "No friends yet. Add the players you meet from their picture in a match, or by the friend code they give you." : "";
        for (int k = 0; k < ids.Count; k++)
        {
            if (list == null || friendTemplate == null) break;
            var entry = friendTemplate(list);
            var id = ids[k];
            entry.Node.Name = "Friend" + k;
            entry.Node.Position = new Vector2(0, spacing + k * (entryHeight + spacing));
            entry.playfabID = id;
            if (entry.nameLabel != null) entry.nameLabel.Value = "";
            entry.challengeButton?.onClick.RemoveAllListeners();
            entry.challengeButton?.onClick.AddListener(() => ChallengeFriend(id));
            entry.watchButton?.onClick.RemoveAllListeners();
            entry.watchButton?.onClick.AddListener(() => WatchFriend(id));
            if (entry.Node.Find("DeleteFriend")?.GetComponent<Button>() is { } del)
            {
                del.onClick.RemoveAllListeners();
                del.onClick.AddListener(() => RemoveFriend(id, entry));
            }
            ShowStatus(entry, StoredStatus(id));
            friendsObjects.Add(entry);
            // Hidden until its name arrives.
            entry.Node.SetActive(false);
            int index = k;
            _manager?.Friends.ReadProfile(id, profile =>
            {
                if (profile == null || entry.Destroyed) return;
                Log.Info("Added " + profile.Name);
                updateName(index, profile.Name, id);
                if (profile.PictureUrl is { } url)
                    _manager.Friends.FetchPicture(url, pic => { if (pic != null && entry.avatar != null && !entry.Destroyed) entry.avatar.Sprite = pic; });
                else if (entry.avatar != null) entry.avatar.Sprite = AvatarArt.Avatar(profile.AvatarIndex);
            });
        }
        scroll?.SetContentSize(scroll.Node.Size.X, spacing + ids.Count * (entryHeight + spacing));
        Layout();
    }

    public void updateName(int i, string text, string id)
    {
        Log.Info(i + " -- " + friendsObjects.Count);
        if (i < 0 || i >= friendsObjects.Count || friendsObjects[i].Destroyed) return;
        var e = friendsObjects[i];
        if (e.nameLabel != null) e.nameLabel.Value = text;
        FilterFriends();
    }

    private static int StoredStatus(string id)
    {
        var entry = FriendsState.Instance().friendsStatuses.FirstOrDefault(s => s.Length >= 2 && s[0] == id);
        return entry != null && int.TryParse(entry[1], out var v) ? v : -1;
    }

    public void updateFriendStatus(string id, int status)
    {
        foreach (var e in friendsObjects)
            if (!e.Destroyed && e.playfabID == id && status is 0 or 2 or Protocol.ChatUserStatus.Playing) ShowStatus(e, status);
    }

    private static void ShowStatus(PlayFabFriendScript e, int status)
    {
        var (text, colour) = status switch
        {
            2 => ("Online", OnlineColor), 0 => ("Offline", OfflineColor), Protocol.ChatUserStatus.Playing => (PlayingText, PlayingColor), _ => ("", UnknownColor),
        };
        if (status is not (0 or 2 or Protocol.ChatUserStatus.Playing) && e.statusIndicatorText?.Value is { Length: > 0 }) return;
        // A friend in a match can be watched; a challenge would only reach him after it.
        bool playing = status == Protocol.ChatUserStatus.Playing;
        e.watchButton?.Node.SetActive(playing);
        e.challengeButton?.Node.SetActive(!playing || e.watchButton == null);
        if (e.statusIndicatorText != null) e.statusIndicatorText.Value = text;
        if (e.statusIndicator != null) e.statusIndicator.Color = colour;
    }

    /// <summary>Shows the named entries that contain the filter, ignoring case.</summary>
    public void FilterFriends()
    {
        var filter = (filterInputField?.text ?? "").ToLowerInvariant();
        foreach (var e in friendsObjects)
        {
            if (e.Destroyed) continue;
            var name = e.nameLabel?.Value ?? "";
            e.Node.SetActive(name.Length > 0 && !_removed.Contains(e) && name.ToLowerInvariant().Contains(filter, StringComparison.Ordinal));
        }
        Layout();
    }

    private readonly HashSet<PlayFabFriendScript> _removed = new();

    /// <summary>The shown entries stand one under another, with no gaps for the hidden ones.</summary>
    private void Layout()
    {
        int shown = 0;
        foreach (var e in friendsObjects)
            if (!e.Destroyed && e.Node.ActiveSelf) e.Node.Position = new Vector2(e.Node.Position.X, spacing + shown++ * (entryHeight + spacing));
        scroll?.SetContentSize(scroll.Node.Size.X, spacing + shown * (entryHeight + spacing));
    }

    public void RemoveFriend(string id, PlayFabFriendScript entry)
    {
        Log.Info("click");
        if (confirmDialogText != null) confirmDialogText.Value = "Remove " + (entry.nameLabel?.Value ?? "") + " from your friends?";
        confirmDialogButton?.onClick.RemoveAllListeners();
        confirmDialogButton?.onClick.AddListener(() => removeFriendRequest(id, entry));
        confirmDialog?.SetActive(true);
        confirmDialog?.SetAsLastSibling();
    }

    public void removeFriendRequest(string id, PlayFabFriendScript entry)
    {
        Log.Info("REMOVE CLICK");
        confirmDialog?.SetActive(false);
        _manager?.RemoveFriend(id, () =>
        {
            Log.Info("Removed friend successfully");
            _removed.Add(entry);
            if (!entry.Destroyed) entry.Node.SetActive(false);
            Layout();
        }, e => Log.Info("Error removing friend: " + e));
    }

    /// <summary>Invites the friend into the player's private room; without one, the room is
    /// created first and the invitation goes out with its code.</summary>
    public void ChallengeFriend(string id)
    {
        Log.Info("Challenge friend: " + id);
        // Said here, with the window still open: a challenge that cannot arrive is not sent.
        if (_manager is not { Chat.ChatConnected: true }) { Notice(NotConnectedText); return; }
        if (StoredStatus(id) == 0) { Notice(NameOf(id) + " is offline: the challenge was not sent."); return; }
        if (RoomCodeToShare() is { } code)
        {
            if (!Send(id, code)) { Notice(NotConnectedText); return; }
            hideFriends();
            return;
        }
        hideFriends();
        pendingChallenge = id;
        createPrivateRoom?.Invoke();
    }

    /// <summary>Watches the match the friend plays: the match screen opens once the room takes this
    /// device; a refusal (a private match of strangers, a full or ended match) is said here.</summary>
    public void WatchFriend(string id)
    {
        Log.Info("Watch friend: " + id);
        if (_manager == null) { Notice(Account.WatchSession.NotConnectedText); return; }
        var name = NameOf(id);
        Notice("Joining " + name + "'s match...");
        int load = _load;
        _manager.Watch.Watch(id, name, why =>
        {
            if (Destroyed || load != _load) return;
            Notice(why);
        });
    }

    /// <summary>The waiting room has the code of the room this player created.</summary>
    public void RoomCodeArrived(string code)
    {
        if (pendingChallenge is not { } id) return;
        pendingChallenge = null;
        if (!Send(id, code)) Log.Warning("Challenge not sent: the chat is not connected");
    }

    /// <summary>Adds the player whose friend code was typed (the request a match's "Add friend"
    /// makes), then shows the list with him on it.</summary>
    public void AddFriendByCode()
    {
        var typed = friendCodeField?.text ?? "";
        if (typed.Trim().Length == 0) return;
        if (Protocol.FriendCodes.Normalize(typed) is not { } code)
        {
            Notice($"A friend code is {Protocol.FriendCodes.Length} letters and digits, like K7WQ-2M9P.");
            return;
        }
        if (_manager == null) { Notice("Not connected to the game server."); return; }
        Notice("Adding...");
        int load = _load;
        _manager.Friends.AddFriendByCode(code, (id, created) =>
        {
            Log.Info((created ? "Friend added by code: " : "Already a friend, by code: ") + id);
            if (Destroyed || load != _load) return;
            _manager.GetPlayfabFriends(ids =>
            {
                if (Destroyed) return;
                addPlayFabFriends(ids);
                Notice(created ? "Friend added: they are on your list." : "Already on your friends list.");
            }, e => Notice("Friend added; the list could not be read: " + e));
        }, e =>
        {
            Log.Info("Friend code refused: " + e.Error);
            if (Destroyed || load != _load) return;
            Notice(e.Code switch
            {
                Protocol.BackendErrorCode.AccountNotFound => "No player has this friend code.",
                Protocol.BackendErrorCode.CannotBefriendSelf => "That is your own friend code.",
                Protocol.BackendErrorCode.TooManyRequests => "Too many codes tried: wait a minute and try again.",
                _ => "The friend could not be added: " + e.ErrorMessage,
            });
        });
    }

    public const string NotConnectedText = "Not connected to the chat: the challenge was not sent. Try again in a moment.";

    private string NameOf(string id) =>
        friendsObjects.FirstOrDefault(e => !e.Destroyed && e.playfabID == id)?.nameLabel?.Value is { Length: > 0 } n ? n : "This friend";

    private static string? RoomCodeToShare()
    {
        var choice = MatchChoice.Instance();
        var shared = SharedComponents.Instance();
        bool creator = choice.type == MyGameType.Private && !choice.JoinedByID;
        return creator && shared.controlAvatars is ControlAvatars { codeArrived: true } && PlayFabManager.Instance?.Realtime.Room is { InRoom: true } ? choice.privateRoomID : null;
    }

    private bool Send(string id, string code) =>
        _manager != null && _manager.challengeFriend(id, MatchChoice.Instance().payoutCoins.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + code);

    public void hideFriends()
    {
        if (filterInputField != null) filterInputField.text = "";
        if (friendCodeField != null) friendCodeField.text = "";
        Notice("");
        foreach (var e in friendsObjects) if (!e.Destroyed) e.Node.Destroy();
        friendsObjects.Clear();
        _removed.Clear();
        confirmDialog?.SetActive(false);
        friendsMenu?.SetActive(false);
    }
}
