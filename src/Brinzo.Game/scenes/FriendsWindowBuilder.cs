/*
 * Creates the nodes of the friends window and joins them to a FacebookFriendsMenu component, which
 * Build returns and which runs the window from then on. Build lays out the panel, filter, list,
 * friend-code field and notice, and Confirm adds the question shown before a removal. Entry and
 * InviteEntry are not called here but handed over as functions with which the menu can make rows
 * in the list. Listeners that call the menu are attached last, since they need the finished
 * component.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The friends window of the menu: a filter, the list of friends and the question
/// before one is removed. Built hidden, over everything built before it (the waiting room too).</summary>
public static class FriendsWindowBuilder
{
    public const string WindowName = "FriendsWindow";
    /// <summary>
    /// Used for the list, the rows and the menu's entryHeight alike, so that the rows and the
    /// scrolling stay in step when one of them changes.
    /// </summary>
    private const float ListW = 620, EntryH = 120;

    public static FacebookFriendsMenu Build(Node root, Node? loadingPanel, Action createPrivateRoom)
    {
        // The menu component sits on this holder, and the window is a child of it. Hiding the
        // window therefore does not switch off the node that carries the component.
        var holder = Child(root, "Friends").Stretch();
        var window = Overlay(holder, WindowName, 200);
        var panel = Box(window, "Panel", 0.5f, 0.5f, 0, 50, 680, 1180);
        Img(panel, UiArt.Panel(Palette.Panel));
        var title = LabelIn(panel, "Title", "Friends", 46, 0.5f, 0f, 0, 62, 480, 70, Palette.Accent);
        title.Shadow = new Color(0, 0, 0, 150);
        var close = Box(panel, "Close", 1f, 0f, -56, 56, 72, 72);
        Img(close, UiArt.Close);
        var closeButton = close.AddComponent<Button>();
        closeButton.ClickSound = Sounds.Click;

        var filter = Box(panel, "Filter", 0.5f, 0f, 0, 150, ListW, 70).AddComponent(new InputField { Placeholder = "Search by name", characterLimit = 30, FontSize = 30 });
        // Positions are centres measured from the panel's top: the list runs from 195 to 995,
        // below the filter, which ends at 185, and above the code row, which starts at 1008.
        var listBox = Box(panel, "List", 0.5f, 0f, 0, 595, ListW, 800);
        Rounded(listBox, Palette.PanelDark.WithA(200), 18);
        var content = Child(listBox, "Content");
        // One wheel step is a row and a gap of 10, so 130 units.
        var scroll = listBox.AddComponent(new ScrollView { WheelStep = EntryH + 10 });
        var empty = LabelIn(listBox, "Empty", "", 28, 0.5f, 0f, 0, 120, ListW - 60, 120, Palette.TextLight.WithA(210));
        empty.Wrap = true;
        // A friend the player met elsewhere: by the code he gave.
        var byCode = Box(panel, "AddByCode", 0.5f, 0f, 0, 1046, ListW, 76);
        var codeField = Box(byCode, "Code", 0f, 0.5f, 200, 0, 400, 70).AddComponent(new InputField { Placeholder = "Friend code", characterLimit = 12, FontSize = 30 });
        var addByCode = ButtonIn(byCode, "Add", "Add friend", Palette.ButtonGreen, 1f, 0.5f, -100, 0, 200, 70, 28);
        var notice = LabelIn(panel, "Notice", "", 24, 0.5f, 0f, 0, 1128, ListW, 56, Palette.TextLight);
        notice.Wrap = true;

        // Made after the window under the same holder, so the question is drawn over the list.
        var (confirm, confirmText, yes) = Confirm(holder);
        var menu = holder.AddComponent(new FacebookFriendsMenu
        {
            friendsMenu = window, filterInputField = filter, scroll = scroll, list = content, emptyText = empty,
            loadingPanel = loadingPanel, createPrivateRoom = createPrivateRoom, entryHeight = EntryH,
            friendTemplate = Entry, inviteTemplate = InviteEntry, noticeText = notice,
            confirmDialog = confirm, confirmDialogText = confirmText, confirmDialogButton = yes,
            friendCodeField = codeField,
        });
        addByCode.onClick.AddListener(menu.AddFriendByCode);
        // Ending the edit does the same as the button. The text passed in is ignored because the
        // menu holds the field itself.
        codeField.onEndEdit.AddListener(_ => menu.AddFriendByCode());
        closeButton.onClick.AddListener(menu.hideFriends);
        return menu;
    }

    private static PlayFabFriendScript Entry(Node content)
    {
        var n = Box(content, "Friend", 0f, 0f, 0, 0, ListW - 20, EntryH);
        // With the pivot in the corner, the position means the row's top left. A row 600 wide at x
        // 10 leaves 10 free on each side of the 620 wide list.
        n.Pivot = System.Numerics.Vector2.Zero;
        n.Position = new System.Numerics.Vector2(10, 0);
        Rounded(n, Palette.Panel, 18);
        var e = n.AddComponent<PlayFabFriendScript>();
        var av = Box(n, "Avatar", 0f, 0.5f, 66, 0, 96, 96);
        // A corner radius of half the side makes a disc; the 90 wide picture leaves a rim of 3
        // around it.
        Rounded(av, Palette.PanelDark, 48);
        e.avatar = Img(Box(av, "FriendAvatar", 0.5f, 0.5f, 0, 0, 90, 90), AvatarArt.Avatar(0));
        e.nameLabel = LabelIn(n, "FriendName", "", 30, 0f, 0f, 250, 36, 210, 44, null, HAlign.Left);
        var dot = Box(n, "Status", 0f, 0f, 136, 84, 20, 20);
        e.statusIndicator = dot.AddComponent(new Image { Color = FacebookFriendsMenu.UnknownColor, CornerRadius = 10 });
        e.statusIndicatorText = LabelIn(n, "StatusText", "", 22, 0f, 0f, 240, 84, 180, 30, Palette.TextLight.WithA(210), HAlign.Left);
        e.challengeButton = ButtonIn(n, "InviteFriendButton", "Challenge", Palette.ButtonGreen, 1f, 0.5f, -184, 0, 156, 70, 26);
        e.watchButton = ButtonIn(n, "WatchFriendButton", "Watch", Palette.ButtonBlue, 1f, 0.5f, -184, 0, 156, 70, 26);
        // Watch and Challenge take the same place in the row, so only one of them may be visible.
        // A new row starts with Challenge.
        e.watchButton.Node.SetActive(false);
        // The script gets no reference to this button, so code that needs it has to find it by its
        // node name.
        ButtonIn(n, "DeleteFriend", "Remove", Palette.ButtonRed, 1f, 0.5f, -55, 0, 96, 70, 22);
        return e;
    }

    /// <summary>A provider friend who does not play yet: picture, name, the reward and the invite button.</summary>
    private static PlayFabFriendScript InviteEntry(Node content)
    {
        var n = Box(content, "InviteFriend", 0f, 0f, 0, 0, ListW - 20, EntryH);
        n.Pivot = System.Numerics.Vector2.Zero;
        n.Position = new System.Numerics.Vector2(10, 0);
        Rounded(n, Palette.PanelDark, 18);
        // The same script as for a friend's row, but statusIndicator, statusIndicatorText and
        // watchButton are not set here. Code that handles both kinds of row must allow for that.
        var e = n.AddComponent<PlayFabFriendScript>();
        var av = Box(n, "Avatar", 0f, 0.5f, 66, 0, 96, 96);
        Rounded(av, Palette.Panel, 48);
        e.avatar = Img(Box(av, "FriendAvatar", 0.5f, 0.5f, 0, 0, 90, 90), AvatarArt.Avatar(0));
        e.nameLabel = LabelIn(n, "FriendName", "", 30, 0f, 0f, 250, 36, 210, 44, null, HAlign.Left);
        LabelIn(n, "InviteReward", "Earn " + StaticStrings.rewardCoinsForFriendInvite + " coins", 22, 0f, 0f, 250, 84, 210, 30, Palette.Accent, HAlign.Left);
        e.challengeButton = ButtonIn(n, "InviteFriendButton", "Copy invite link", Palette.ButtonBlue, 1f, 0.5f, -110, 0, 200, 70, 24);
        return e;
    }

    private static (Node dialog, Text text, Button yes) Confirm(Node root)
    {
        var n = Overlay(root, "RemoveFriendDialog", 200);
        var panel = Box(n, "Panel", 0.5f, 0.5f, 0, 0, 600, 320);
        Img(panel, UiArt.Panel(Palette.Panel));
        var text = LabelIn(panel, "Text", "", 32, 0.5f, 0f, 0, 100, 540, 120);
        text.Wrap = true;
        var yes = ButtonIn(panel, "Remove", "Remove", Palette.ButtonRed, 0.5f, 1f, 130, -60, 220, 76, 32);
        var no = ButtonIn(panel, "Keep", "Keep", Palette.ButtonGreen, 0.5f, 1f, -130, -60, 220, 76, 32);
        // Keep only hides the dialog. Remove gets no listener here; it is returned so that the
        // menu can attach the removal.
        no.onClick.AddListener(() => n.SetActive(false));
        return (n, text, yes);
    }
}
