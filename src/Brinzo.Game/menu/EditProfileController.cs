using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Art;

namespace Brinzo.Game.Menu;

/// <summary>The profile window: the nickname in a text field and a grid of avatars (the social
/// network picture first, when there is one); Save writes both to the player data record.</summary>
public sealed class EditProfileController : Component
{
    public static readonly Color Selected = new(60, 200, 90);
    public static readonly Color Unselected = Color.White;

    public InputField? changeName;
    public Node? gridView;
    /// <summary>Makes one avatar button in the grid (the scene's template).</summary>
    public Func<Node, Sprite, ProfilePictureController>? avatarButton;
    public string avatarIndex = "0";
    public Text? PlayerNameMain;
    public Image? PlayerAvatarMain;
    /// <summary>Shown when Save is pressed with an empty nickname.</summary>
    public Node? tooShortText;
    public List<ProfilePictureController> buttons = new();
    /// <summary>The player's friend code, as the server issued it, and the button that copies it.</summary>
    public Text? friendCodeText;
    public Text? copyCodeLabel;
    private string? _friendCode;
    /// <summary>The player's dice and captures over his last 100 online matches, as the server sums them.</summary>
    public Text? luckText;
    protected override bool WantsUpdate => false;
    private bool _built;


    protected override void Start()
    {
        var localPlayer = LocalPlayer.Instance();
        _built = true;
        avatarIndex = RecordAvatarIndex();
        if (changeName != null) changeName.text = localPlayer.nameMy ?? "";
        if (gridView == null || avatarButton == null) return;
        if (localPlayer.facebookAvatar is { } fb) Add("fb", fb);
        for (int i = 0; i < AvatarArt.Count; i++) Add(i.ToString(CultureInfo.InvariantCulture), AvatarArt.Avatar(i));

        void Add(string index, Sprite picture)
        {
            var b = avatarButton(gridView, picture);
            b.avatarIndex = index;
            if (b.frame != null) b.frame.Color = index == avatarIndex ? Selected : Unselected;
            var frame = b.frame;
            var button = b.Node.GetComponent<Button>() ?? b.Node.AddComponent<Button>();
            button.onClick.AddListener(() => ClickButton(index, frame));
            buttons.Add(b);
        }
    }

    // The window is built once per menu; a nickname changed elsewhere meanwhile (the nickname
    // dialog, another login) must not be saved back over by a stale field.
    protected override void OnEnable()
    {
        Log.Info("Profile window shown");
        ShowFriendCode();
        ShowLuck();
        if (!_built) return;
        if (changeName != null) changeName.text = LocalPlayer.Instance().nameMy ?? "";
        avatarIndex = RecordAvatarIndex();
        foreach (var b in buttons) if (b.frame != null) b.frame.Color = b.avatarIndex == avatarIndex ? Selected : Unselected;
        tooShortText?.SetActive(false);
    }

    private void ShowLuck()
    {
        if (luckText == null || PlayFabManager.Instance?.History is not { Available: true } history) return;
        // One match is the smallest page; the sums come with the first.
        history.GetPage(null, 1, r =>
        {
            if (luckText == null) return;
            luckText.Value = HistoryWindowController.SummaryLine(r.Luck, null);
            Log.Info("Profile luck: " + luckText.Value);
        }, _ => { });
    }

    private void ShowFriendCode()
    {
        if (copyCodeLabel != null) copyCodeLabel.Value = "Copy";
        if (friendCodeText == null) return;
        if (_friendCode != null) { friendCodeText.Value = Protocol.FriendCodes.Display(_friendCode); return; }
        if (!LocalPlayer.Instance().logged || PlayFabManager.Instance is not { } pm) { friendCodeText.Value = "Log in to get one"; return; }
        friendCodeText.Value = "...";
        pm.Friends.GetFriendCode(code =>
        {
            _friendCode = code;
            Log.Info("Friend code shown: " + Protocol.FriendCodes.Display(code));
            if (friendCodeText is { Destroyed: false } t) t.Value = Protocol.FriendCodes.Display(code);
        }, _ => { if (friendCodeText is { Destroyed: false } t) t.Value = "Not available now"; });
    }

    /// <summary>Puts the friend code on the clipboard, to send to a friend.</summary>
    public void CopyFriendCode()
    {
        if (_friendCode == null) return;
        Device.Host.Clipboard = Protocol.FriendCodes.Display(_friendCode);
        Log.Info("Friend code copied");
        if (copyCodeLabel != null) copyCodeLabel.Value = "Copied";
    }

    private string RecordAvatarIndex()
    {
        var data = LocalPlayer.Instance().myPlayerData.data;
        return data != null && data.TryGetValue(MyPlayerData.AvatarIndexKey, out var v) && v.Length > 0 ? v : "0";
    }

    public void ClickButton(string avatarIndex, Image? border)
    {
        this.avatarIndex = avatarIndex;
        Log.Info("Avatar chosen: " + avatarIndex);
        foreach (var b in buttons) if (b.frame != null) b.frame.Color = Unselected;
        if (border != null) border.Color = Selected;
    }

    public void Save()
    {
        var localPlayer = LocalPlayer.Instance();
        var widgets = MenuWidgets.Instance();
        var name = changeName?.text ?? "";
        // As in the nickname dialog: no name the server would refuse.
        if (NameRefusal.Show(tooShortText, name.Trim(), "The nickname is too short")) return;
        Log.Info($"Profile saved: {name}, avatar {avatarIndex}");
        localPlayer.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        localPlayer.nameMy = name;
        // Leaderboards show the backend display name, so it follows the nickname.
        PlayFabManager.Instance?.UpdateDisplayName();
        var nameLabel = PlayerNameMain ?? widgets.nameMenu?.GetComponent<Text>();
        if (nameLabel != null) nameLabel.Value = name;
        var picture = avatarIndex == "fb"
            ? localPlayer.facebookAvatar
            : AvatarArt.Avatar(int.TryParse(avatarIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? Math.Clamp(i, 0, AvatarArt.Count - 1) : 0);
        localPlayer.avatarMy = picture;
        var avatarImage = PlayerAvatarMain ?? widgets.avatarMenu?.GetComponent<Image>();
        if (avatarImage != null) avatarImage.Sprite = picture;
        Node.SetActive(false);
    }
}
