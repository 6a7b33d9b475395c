/*
 * Builds the settings, profile, history and leaderboard windows and attaches to each a controller
 * whose fields point at the new controls. Every window starts from the shared Window helper, which
 * makes the hidden overlay, panel, title and close button. Controllers later fill the windows with
 * data; for avatars and leaderboard rows they call back into delegates defined here, so the layout
 * stays in this class. AddToMenu ties it together: it builds all four and opens them from the
 * bottom row, the avatar and the profile, and it must run after the menu's bar and row exist.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The menu's settings, profile and leaderboard windows. Each is a modal window over the
/// given root, built hidden; show it by activating the returned node.</summary>
public static class MenuWindowsBuilder
{
    public const string SettingsName = "SettingsWindow", ProfileName = "EditProfileWindow", LeaderboardName = "LeaderboardWindow", HistoryName = "HistoryWindow";

    /// <summary>A dimmed overlay with a centred panel, a title and a close button.</summary>
    private static (Node window, Node panel) Window(Node root, string name, string title, float height, float y = 0)
    {
        var window = Overlay(root, name, 190);
        var panel = Box(window, "Panel", 0.5f, 0.5f, 0, y, 660, height);
        Img(panel, UiArt.Panel(Palette.Panel));
        var t = LabelIn(panel, "Title", title, 46, 0.5f, 0f, 0, 62, 480, 70, Palette.Accent);
        t.Shadow = new Color(0, 0, 0, 150);
        var close = Box(panel, "Close", 1f, 0f, -56, 56, 72, 72);
        Img(close, UiArt.Close);
        var b = close.AddComponent<Button>();
        b.ClickSound = Sounds.Click;
        b.onClick.AddListener(() => window.SetActive(false));
        window.SetActive(false);
        return (window, panel);
    }

    public static SettingsWindowController BuildSettings(Node root)
    {
        var (window, panel) = Window(root, SettingsName, "Settings", 1080);
        var ctl = window.AddComponent<SettingsWindowController>();
        (string name, string label)[] rows =
        {
            ("Sounds", "Sounds"), ("Music", "Music"), ("Vibrations", "Vibrations"),
            ("Notifications", "Notifications"), ("FriendsRequests", "Friend requests"), ("PrivateRoomRequests", "Private room invitations"),
            ("ColourBlind", "Colour-blind palette"), ("LandingPreview", "Landing preview"),
        };
        // Toggles follow the order of rows, and the assignments below pick them by index, so a row
        // inserted in the middle shifts every later setting. The eight rows end at 874; a ninth
        // would reach 970 and touch the Done button, whose top edge is at 966.
        var toggles = new Toggle[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Box(panel, rows[i].name, 0.5f, 0f, 0, 160 + i * 96, 580, 84);
            Rounded(row, Palette.PanelDark, 22);
            LabelIn(row, "Label", rows[i].label, 32, 0f, 0.5f, 190, 0, 340, 60, align: HAlign.Left);
            var sw = Box(row, "Switch", 1f, 0.5f, -70, 0, 110, 56);
            toggles[i] = sw.AddComponent(new Toggle { OnColor = Palette.ButtonGreen, OffColor = new Color(110, 100, 140) });
            // Sets the starting state without raising the change event, so building the window
            // doesn't look like the player switching a setting.
            toggles[i].SetIsOnWithoutNotify(true);
        }
        ctl.Sounds = toggles[0]; ctl.Music = toggles[1]; ctl.Vibrations = toggles[2];
        ctl.Notifications = toggles[3]; ctl.FriendsRequests = toggles[4]; ctl.PrivateRoomRequests = toggles[5];
        ctl.ColourBlind = toggles[6]; ctl.LandingPreview = toggles[7];
        // Only hides the window, exactly like the close button. There is no separate saving step
        // at this point, so a setting must be handled when its toggle changes.
        ButtonIn(panel, "Done", "Done", Palette.ButtonGreen, 0.5f, 1f, 0, -70, 280, 88, 36).onClick.AddListener(() => window.SetActive(false));
        return ctl;
    }

    /// <param name="nameMain">the menu's name label, updated on save</param>
    /// <param name="avatarMain">the menu's avatar image, updated on save</param>
    public static EditProfileController BuildProfile(Node root, Text? nameMain = null, Image? avatarMain = null)
    {
        // Taller at the bottom only, for the friend code under Save.
        var (window, panel) = Window(root, ProfileName, "Edit profile", 1080, 70);
        var ctl = window.AddComponent<EditProfileController>();
        ctl.PlayerNameMain = nameMain;
        ctl.PlayerAvatarMain = avatarMain;
        LabelIn(panel, "NicknameLabel", "Nickname", 30, 0.5f, 0f, 0, 140, 560, 44, Palette.TextLight.WithA(220));
        var field = Box(panel, "Nickname", 0.5f, 0f, 0, 206, 560, 80);
        ctl.changeName = field.AddComponent(new InputField { Placeholder = "Your nickname", characterLimit = 50, FontSize = 34 });
        var tooShort = Box(panel, "TooShort", 0.5f, 0f, 0, 268, 560, 34);
        Label(tooShort, "The nickname is too short", 24, Palette.ButtonRed.Lighter(0.3f));
        tooShort.SetActive(false);
        ctl.tooShortText = tooShort;
        LabelIn(panel, "AvatarLabel", "Avatar", 30, 0.5f, 0f, 0, 322, 560, 44, Palette.TextLight.WithA(220));

        var grid = Box(panel, "Grid", 0.5f, 0f, 0, 590, 580, 440);
        ctl.gridView = grid;
        // Counts the cells for as long as the window lives, shared by all calls of the delegate
        // below, so pictures take their places in the order the controller asks for them.
        int made = 0;
        ctl.avatarButton = (parent, picture) =>
        {
            // Six to a row, three rows for every built-in picture and the social network's, which
            // takes the first place when there is one.
            int i = made++;
            // The eighth picture, i = 7, gets column 1 and row 1, so its centre is at 146, 180.
            // Three rows of six end at 335 inside the grid; a fourth would reach 445, beyond its
            // height of 440 and into the luck text.
            int col = i % 6, rowIndex = i / 6;
            var cell = Box(parent, "Avatar" + i, 0f, 0f, 50 + col * 96, 70 + rowIndex * 110, 90, 90);
            var frame = Rounded(cell, Color.White, 18);
            var img = Img(Box(cell, "Picture", 0.5f, 0.5f, 0, 0, 78, 78), picture);
            var pc = cell.AddComponent(new ProfilePictureController { picture = img, frame = frame });
            cell.AddComponent<Button>().ClickSound = Sounds.Click;
            return pc;
        };
        // Between the avatars and Save: his luck over his last online matches.
        ctl.luckText = LabelIn(panel, "Luck", "", 21, 0.5f, 1f, 0, -318, 580, 84, Palette.TextLight.WithA(220));
        ctl.luckText.Wrap = true;
        ButtonIn(panel, "Save", "Save", Palette.ButtonGreen, 0.5f, 1f, 0, -210, 300, 92, 38).onClick.AddListener(ctl.Save);

        // The code friends add this player by (the friends window's "Add friend").
        var code = Box(panel, "FriendCode", 0.5f, 1f, 0, -80, 580, 100);
        Rounded(code, Palette.PanelDark, 22);
        LabelIn(code, "Label", "Your friend code", 24, 0f, 0.5f, 130, -22, 230, 34, Palette.TextLight.WithA(210), HAlign.Left);
        ctl.friendCodeText = LabelIn(code, "Code", "", 40, 0f, 0.5f, 150, 18, 270, 50, Palette.Accent, HAlign.Left);
        var copy = ButtonIn(code, "Copy", "Copy", Palette.ButtonBlue, 1f, 0.5f, -90, 0, 150, 68, 28);
        // The controller gets the button's label as well, so it can change the caption after
        // copying.
        ctl.copyCodeLabel = copy.Node.Find("Label")!.GetComponent<Text>();
        copy.onClick.AddListener(ctl.CopyFriendCode);
        return ctl;
    }

    /// <summary>The player's history: his luck over his last matches, five matches a page, and the pages.</summary>
    public static HistoryWindowController BuildHistory(Node root)
    {
        var (window, panel) = Window(root, HistoryName, HistoryWindowController.Title, 1240);
        var ctl = window.AddComponent<HistoryWindowController>();
        ctl.summary = LabelIn(panel, "Summary", "", 21, 0.5f, 0f, 0, 142, 600, 62, Palette.TextLight.WithA(230));
        ctl.summary.Wrap = true;
        // One set of rows, as many as a page holds, is built once and reused for each page. They
        // start hidden, so a page with fewer matches can leave the rest out. At five rows the last
        // one ends at 1072, above the page buttons, which begin at 1142.
        ctl.rows = new HistoryWindowController.Row[HistoryFeed.PageSize];
        for (int i = 0; i < ctl.rows.Length; i++)
        {
            var n = Box(panel, "Row" + i, 0.5f, 0f, 0, 268 + i * 180, 610, 168);
            Rounded(n, Palette.PanelDark, 22);
            var row = new HistoryWindowController.Row { Node = n };
            row.Heading = LabelIn(n, "Heading", "", 25, 0f, 0f, 215, 28, 400, 36, Palette.Accent, HAlign.Left);
            row.Place = LabelIn(n, "Place", "", 30, 1f, 0f, -60, 28, 100, 40);
            // Four places, one for each possible player, without a picture until the controller
            // sets one.
            for (int k = 0; k < 4; k++) row.Pictures[k] = Img(Box(n, "Picture" + k, 0f, 0f, 42 + k * 58, 74, 52, 52), null);
            row.Coins = LabelIn(n, "Coins", "", 25, 0f, 0f, 340, 62, 130, 32, null, HAlign.Left);
            row.Dice = LabelIn(n, "Dice", "", 21, 0f, 0f, 340, 90, 130, 28, Palette.Accent, HAlign.Left);
            var replay = ButtonIn(n, "Replay", "Replay", Palette.ButtonBlue, 1f, 0f, -80, 82, 136, 60, 26);
            row.Replay = replay;
            row.Luck = LabelIn(n, "Luck", "", 20, 0.5f, 1f, 0, -32, 586, 50, Palette.TextLight.WithA(225), HAlign.Left);
            row.Luck.Wrap = true;
            n.SetActive(false);
            ctl.rows[i] = row;
        }
        ctl.newer = ButtonIn(panel, "Newer", "Newer", Palette.ButtonBlue, 0.5f, 1f, -200, -62, 170, 72, 28);
        ctl.newer.onClick.AddListener(ctl.Newer);
        ctl.pageText = LabelIn(panel, "Page", "", 26, 0.5f, 1f, 0, -62, 200, 44);
        ctl.older = ButtonIn(panel, "Older", "Older", Palette.ButtonBlue, 0.5f, 1f, 200, -62, 170, 72, 28);
        ctl.older.onClick.AddListener(ctl.Older);
        return ctl;
    }

    /// <param name="winner">the short top-three board instead of the top 100</param>
    /// <param name="loadingPanel">the menu's loading overlay; the window brings its own without it</param>
    public static LeaderboardListing BuildLeaderboard(Node root, bool winner = false, Node? loadingPanel = null)
    {
        var (window, panel) = Window(root, LeaderboardName, winner ? "Top 3" : "Leaderboard", winner ? 560 : 1100);
        // The list starts 125 below the panel's top in both sizes, and 560 - 505 and 1100 - 1045
        // both leave 55 under it. Change the panel height and this value together.
        float listH = winner ? 380 : 920;
        var view = Box(panel, "List", 0.5f, 0f, 0, 125 + listH / 2, 600, listH);
        Rounded(view, Palette.PanelDark, 24);
        var scroll = view.AddComponent<ScrollView>();
        var content = view.AddChild(new Node("Content"));
        // Anchors and pivot at the top left make position zero mean "scrolled to the top", which
        // RowsChanged relies on, and let the rows be placed from the content's own corner.
        content.AnchorMin = content.AnchorMax = content.Pivot = System.Numerics.Vector2.Zero;
        const float rowH = 84, top = 64;

        // The two fixed children: the column heads, and the row template (never shown itself).
        var head = Box(content, "Header", 0f, 0f, 300, 30, 600, 50);
        LabelIn(head, "Rank", "Rank", 24, 0f, 0.5f, 60, 0, 100, 40, Palette.TextLight.WithA(180));
        LabelIn(head, "Name", "Player", 24, 0f, 0.5f, 260, 0, 260, 40, Palette.TextLight.WithA(180), HAlign.Left);
        LabelIn(head, "Wins", "Wins", 24, 1f, 0.5f, -70, 0, 120, 40, Palette.TextLight.WithA(180));
        // Counts as one of the fixed children. Any further permanent child of content needs
        // LeaderboardListing.FixedChildren raised with it, or the first row would start one place
        // too low.
        var template = Box(content, "RowTemplate", 0f, 0f, 300, 0, 580, rowH - 8);
        template.SetActive(false);

        var ctl = window.AddComponent<LeaderboardListing>();
        ctl.Panel = content;
        ctl.Winner = winner;
        ctl.RankIcons = new[] { UiArt.PlaceBadge(1), UiArt.PlaceBadge(2), UiArt.PlaceBadge(3) };
        ctl.LeaderboardPlayer = parent =>
        {
            // The row's index comes from the children already present, read before the new row is
            // added, so rows must be appended one after another and restart at 0 once the old ones
            // are removed. Row 0 is centred at 64 + 42 = 106 and row 2 at 274.
            int i = parent.Children.Count - LeaderboardListing.FixedChildren;
            var row = Box(parent, "Row" + i, 0f, 0f, 300, top + i * rowH + rowH / 2, 580, rowH - 8);
            Rounded(row, i % 2 == 0 ? Palette.Panel : Palette.Panel.Darker(0.85f), 18);
            var p = row.AddComponent<LeaderboardPlayer>();
            p.RankText = LabelIn(row, "Rank", "", 30, 0f, 0.5f, 60, 0, 90, 50, Palette.Accent);
            p.RankImage = Img(Box(row, "RankIcon", 0f, 0.5f, 60, 0, 70, 70), null);
            p.Name = LabelIn(row, "Name", "", 30, 0f, 0.5f, 260, 0, 260, 50, align: HAlign.Left);
            p.Wins = LabelIn(row, "Wins", "", 30, 1f, 0.5f, -70, 0, 120, 50, Palette.Accent);
            return p;
        };
        var empty = LabelIn(view, "Empty", "No wins on the board yet", 28, 0.5f, 0f, 0, 150, 520, 50, Palette.TextLight.WithA(170));
        empty.Node.SetActive(false);
        // Called with the number of rows after the list has changed. The content becomes 64 + n *
        // 84 + 20 high, which is 336 for three rows and so fits the short board's 380, and 8484
        // for a hundred. The list also returns to its top.
        ctl.RowsChanged = n =>
        {
            // Set on the content itself: the scroll view may not be awake yet on the first showing.
            content.SizeDelta = new System.Numerics.Vector2(600, top + n * rowH + 20);
            content.Position = System.Numerics.Vector2.Zero;
            // The note appears only for a finished, successful load without rows. The loading and
            // error panels must therefore be switched before RowsChanged is called, and a panel
            // that isn't set counts as not showing.
            empty.Node.SetActive(n == 0 && !(ctl.LoadingPanel?.ActiveSelf ?? false) && !(ctl.ErrorPanel?.ActiveSelf ?? false));
        };

        // The window's own overlay is placed inside the list, so the title and the close button
        // stay usable while it loads. A passed one is used as it is, with its current state.
        if (loadingPanel == null)
        {
            loadingPanel = Child(view, "Loading").Stretch();
            Rounded(loadingPanel, new Color(8, 4, 20, 150), 24);
            LabelIn(loadingPanel, "Label", "Loading...", 34, 0.5f, 0.5f, 0, 0, 400, 60);
            loadingPanel.SetActive(false);
        }
        ctl.LoadingPanel = loadingPanel;

        var error = Child(view, "Error").Stretch();
        Rounded(error, new Color(8, 4, 20, 200), 24);
        var text = LabelIn(error, "Text", "", 28, 0.5f, 0.5f, 0, -70, 500, 110);
        text.Wrap = true;
        // Repeats the request with the size that fits the board, 3 or 100, reading ctl.Winner at
        // the click.
        ButtonIn(error, "Retry", "Try again", Palette.ButtonBlue, 0.5f, 0.5f, 0, 50, 260, 80, 30).onClick.AddListener(() => ctl.GetLeaderboard(ctl.Winner ? 3 : 100));
        error.SetActive(false);
        ctl.ErrorPanel = error;
        ctl.ErrorText = text;
        return ctl;
    }

    /// <summary>Adds the settings, profile and leaderboard windows to the menu scene: Settings and
    /// Leaderboard in the bottom row, the profile behind the player's avatar.</summary>
    public static void AddToMenu(Node root, InitMenuScript menu)
    {
        var settings = BuildSettings(root).Node;
        // The menu's own name and avatar controls are passed in, so they must already be set on
        // the script. A profile built without them has only its own window to update.
        var profile = BuildProfile(root, menu.playerName, menu.playerAvatar).Node;
        var history = BuildHistory(root);
        // In the profile's top corner, opposite its close button.
        if (profile.Find("Panel") is { } profilePanel)
            ButtonIn(profilePanel, "History", HistoryWindowController.Title, Palette.ButtonBlue, 0f, 0f, 86, 56, 140, 64, 26).onClick.AddListener(history.Open);
        var board = BuildLeaderboard(root).Node;
        MenuSceneBuilder.AddMenuButton(root, "Settings", "Settings", () => WindowTransitionController.Of(settings).ShowScreen());
        MenuSceneBuilder.AddMenuButton(root, "Leaderboard", "Leaderboard", () => WindowTransitionController.Of(board).ShowScreen());
        if (root.Find("PlayerBar/Avatar")?.GetComponent<Button>() is { } avatar)
        {
            // Clears earlier listeners so that a click on the avatar opens the profile and nothing
            // else. If the bar or its button isn't found, the profile is still built but gets no
            // opener here.
            avatar.onClick.RemoveAllListeners();
            avatar.onClick.AddListener(() => WindowTransitionController.Of(profile).ShowScreen());
        }
    }
}
