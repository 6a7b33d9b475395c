/*
 * Builds the menu's tree of nodes under a given root and connects it to InitMenuScript, which
 * Build adds to the root and whose fields it fills as the parts are made. Clicks lead to that
 * script, to the mode stored in the shared MatchChoice, or simply to hiding a dialog. Pages and
 * dialogs lie side by side under the root and are switched by activating their nodes. Order
 * matters: the bottom row must exist before AddMenuButton, and the player's bar before
 * MenuWindowsBuilder.AddToMenu, because both are looked up by node path. The smaller helpers build
 * a dialog or a reusable control and return what the caller still has to wire.
 */
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>
/// The menu scene: the player's bar (avatar, name, coins, gems), the main page with every way
/// into a match, the table page of offline play, and the windows shown over them.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>The offline tables: players and fee of each.</summary>
    public static readonly (int players, int fee)[] Tables = { (2, 500), (2, 1000), (2, 5000), (4, 500), (4, 1000), (4, 5000) };

    /// <summary>
    /// The most the gem progress bar can show. It comes from the protocol's own constant, so the
    /// bar is full at exactly the number of offers that the economy counts for one gem.
    /// </summary>
    private const int EconomyTablesGem = Brinzo.Protocol.EconomyTables.HouseOffersPerGem;

    /// <summary>
    /// Expects a root without a menu on it and fills it in one pass. Later steps use nodes made by
    /// earlier ones, directly or by name, so moving a block or renaming a node such as "Menu",
    /// "Bottom", "PlayerBar" or "Avatar" can break a lookup further down or in MenuWindowsBuilder.
    /// </summary>
    public static void Build(Node root)
    {
        var localPlayer = LocalPlayer.Instance();
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        // Comes before the player's bar, since the bar reads the name and avatar from localPlayer
        // once, while it is built. The condition covers both a player who isn't logged in and one
        // who is but has no data yet.
        if (!localPlayer.logged || localPlayer.myPlayerData.data == null) Match.OfflineMatch.EnsureLocalPlayer(localPlayer);
        // Building the menu clears the flag on the shared RoomAssembly, so a value left true by an
        // earlier match doesn't carry over into the next one.
        assembling.gameSceneStarted = false;

        Img(Child(root, "Background").Stretch(), UiArt.Background);
        // The script sits on the root, which stays active while pages and dialogs are switched on
        // and off. Its fields are filled step by step below, and method references such as
        // menu.Ratelink can be handed to buttons before all of them are set.
        var menu = root.AddComponent<InitMenuScript>();

        // ---- the player's bar ----
        var bar = Box(root, "PlayerBar", 0.5f, 0f, 0, 150, 700, 130);
        Img(bar, UiArt.Panel(Palette.PanelDark.WithA(220)));
        var avatarFrame = Box(bar, "Avatar", 0f, 0.5f, 75, 0, 110, 110);
        // A radius of 55 is half of the 110 side, which makes the frame a circle.
        Rounded(avatarFrame, Palette.Accent, 55);
        menu.playerAvatar = Img(Box(avatarFrame, "Picture", 0.5f, 0.5f, 0, 0, 100, 100), localPlayer.avatarMy ?? AvatarArt.Avatar(0));
        // No click listener is added here. MenuWindowsBuilder.AddToMenu finds this button by the
        // path "PlayerBar/Avatar" and makes it open the profile window.
        var avatarButton = avatarFrame.AddComponent<Button>();
        avatarButton.ClickSound = Sounds.Click;
        menu.playerName = LabelIn(bar, "Name", localPlayer.nameMy ?? "", 32, 0f, 0.5f, 300, -18, 260, 50, null, HAlign.Left);
        var rename = ButtonIn(bar, "Rename", "Change name", Palette.ButtonBlue, 0f, 0.5f, 240, 30, 140, 44, 20);
        var coins = Pill(bar, "Coins", UiArt.Coin, -100, -28);
        // The updating component is put on the pill's own text node and writes to that text, while
        // menu.coinsText keeps a second reference to the same object. The gems below follow the
        // same pattern.
        coins.Node.AddComponent<UpdateCoinsFrameValue>().text = coins;
        menu.coinsText = coins;
        var gems = Pill(bar, "Gems", UiArt.Gem, -100, 30);
        gems.Node.AddComponent<UpdateGemsFrameValue>().text = gems;
        menu.gemsText = gems;

        var title = LabelIn(root, "Title", "Ludo Brinzo", 88, 0.5f, 0f, 0, 300, 680, 120, Palette.Accent);
        title.Shadow = new Color(0, 0, 0, 160);
        menu.gameTitle = title.Node;

        // ---- main page ----
        var page = Child(root, "Menu").Stretch();
        menu.menuCanvas = page;
        var quick = BigButton(page, "QuickGame", "Quick game", "Find players now", Palette.ButtonGreen, 0, 450, 600, 140);
        var two = BigButton(page, "TwoPlayers", "2 players", "Choose mode and stake", Palette.ButtonBlue, -152, 620, 296, 130);
        var four = BigButton(page, "FourPlayers", "4 players", "Choose mode and stake", Palette.ButtonBlue, 152, 620, 296, 130);
        var priv = BigButton(page, "PrivateRoom", "Private room", "Play with friends", new Color(150, 70, 200), -152, 780, 296, 130);
        var offline = BigButton(page, "PlayOffline", "Play offline", "Against bots", new Color(230, 120, 40), 152, 780, 296, 130);
        var link = BigButton(page, "LinkSocial", "Link " + Social.FacebookManager.NetworkName,
            $"+{AbbrevationUtility.FormatNumber(StaticStrings.CoinsForLinkToFacebook)} coins and {StaticStrings.GemsForLinkToFacebook} gems after a match with a player",
            new Color(60, 90, 170), 0, 1015, 600, 80);
        menu.FacebookLinkButton = link.Node;
        menu.FourPlayerMenuButton = four.Node;
        // These nodes need the game server, so the script holds them as one group. "Play offline"
        // is left out on purpose of its use, and the Friends button joins the group further down
        // when it is built.
        menu.onlineButtons = new Node?[] { quick.Node, two.Node, four.Node, priv.Node };
        // Has the same place and size as Quick game (0, 450, 600 by 140), so only one of the two
        // should be visible at a time. It starts hidden, and the BackToMatchButton component, told
        // which node it replaces, is put on the page because the button's own node is inactive.
        var back = BigButton(page, "BackToMatch", Online.MatchReturn.BackToMatchText, "Your seat is waiting", Palette.ButtonRed, 0, 450, 600, 140);
        back.Node.SetActive(false);
        page.AddComponent(new BackToMatchButton { button = back, replaces = quick.Node });

        // The house offers, side by side under the ways into a match: a video for coins, and
        // one towards a gem (five of them give one).
        var coinOffer = OfferCard(page, "CoinOffer", UiArt.Coin, -152, 1102);
        menu.videoRewardText = LabelIn(coinOffer.Node, "Reward", "", 34, 0f, 0.5f, 166, -14, 180, 44, Palette.Accent, HAlign.Left);
        menu.rewardDialogText = LabelIn(coinOffer.Node, "Text", "", 19, 0f, 0.5f, 184, 20, 216, 30, Color.White.WithA(225), HAlign.Left);
        // An outer box carries the WatchOfferPanel and the button inside it is stretched to fill
        // it, so the panel's component lives on a different node from the button it controls. The
        // same panel also drives the coin card, which is its sibling on the page.
        var watch = Box(page, "Watch", 0.5f, 0f, 152, 1102, 296, 80);
        var watchButton = OfferCard(watch, "Button", UiArt.Gem, 0, 0, stretch: true);
        LabelIn(watchButton.Node, "Title", "Free gem", 28, 0f, 0.5f, 140, -14, 130, 40, Palette.Accent, HAlign.Left);
        var progress = LabelIn(watchButton.Node, "Count", WatchOfferPanel.ProgressLabel(0), 26, 1f, 0.5f, -42, -14, 70, 40);
        var slider = Box(watchButton.Node, "Progress", 0f, 0.5f, 176, 20, 196, 14).AddComponent<Slider>();
        slider.MaxValue = EconomyTablesGem;
        slider.WholeNumbers = true;
        // The bar only displays progress. Without this the player could drag the slider and show a
        // count that no offer has earned.
        slider.Interactable = false;
        var watchPanel = watch.AddComponent(new WatchOfferPanel { WatchButton = watchButton, CoinButton = coinOffer, RewardSlider = slider, RewardSliderText = progress });
        watchButton.onClick.AddListener(watchPanel.Watch);
        coinOffer.onClick.AddListener(watchPanel.WatchForCoins);
        watchButton.Interactable = coinOffer.Interactable = false;   // until the server has an offer

        // Centred at 540 and 300 high, the notice spans 390 to 690 from the top, the area of Quick
        // game and the 2 and 4 player buttons (380 to 685). It is therefore meant to be shown in
        // their place and not together with them.
        var practice = Box(page, "Practice", 0.5f, 0f, 0, 540, 600, 300);
        Img(practice, UiArt.Panel(Palette.Panel));
        var practiceText = LabelIn(practice, "Text", "Offline practice: not logged in to the game server, so matches win or lose no coins.", 28, 0.5f, 0f, 0, 100, 540, 130);
        practiceText.Wrap = true;
        var relog = ButtonIn(practice, "LogIn", "Log in", Palette.ButtonGreen, 0.5f, 1f, 0, -50, 260, 76, 32);
        menu.practiceNotice = practice;

        // Small buttons along the bottom; other windows add theirs with AddMenuButton.
        var bottom = Box(page, "Bottom", 0.5f, 1f, 0, -90, 700, 96);
        AddMenuButton(root, "Rate", "Rate", menu.Ratelink);
        AddMenuButton(root, "Privacy", "Privacy", menu.OpenURL);
        AddMenuButton(root, "SwitchUser", "Switch user", menu.switchUser);
        menu.notice = LabelIn(root, "Notice", "", 22, 0.5f, 1f, 0, -18, 700, 30, Palette.TextLight.WithA(200));
        _ = bottom;

        // ---- table page ----
        var tables = Child(root, "Tables").Stretch();
        menu.tablesCanvas = tables;
        LabelIn(tables, "Heading", "Play offline", 56, 0.5f, 0f, 0, 280, 640, 80, Palette.Accent);
        var modeRow = Box(tables, "Modes", 0.5f, 0f, 0, 380, 640, 80);
        var modeNames = new[] { (MyGameMode.Classic, "Classic"), (MyGameMode.Quick, "Quick"), (MyGameMode.Master, "Master") };
        var modeButtons = new Button[3];
        for (int i = 0; i < 3; i++) modeButtons[i] = ButtonIn(modeRow, modeNames[i].Item2, modeNames[i].Item2, Palette.PanelDark, 0.5f, 0.5f, -210 + i * 210, 0, 196, 70, 30);
        var modeHint = LabelIn(tables, "ModeHint", "", 22, 0.5f, 0f, 0, 440, 640, 34, Palette.TextLight.WithA(200));
        // Repaints all three buttons from choice.mode, so the highlight follows the stored mode
        // and not the last click. It needs modeButtons to be filled and modeHint to exist, hence
        // the first call only after both. As MatchChoice is shared, a mode chosen earlier is
        // already marked when the page is built.
        void MarkModes()
        {
            for (int i = 0; i < 3; i++) Mark(modeButtons[i], choice.mode == modeNames[i].Item1);
            modeHint.Value = ModeHint(choice.mode);
        }
        // The mode is copied to m inside the loop body so that each listener keeps its own value.
        // A listener that read modeNames[i] would see i as 3 after the loop and go past the end of
        // the array.
        for (int i = 0; i < 3; i++) { var m = modeNames[i].Item1; modeButtons[i].onClick.AddListener(() => { choice.mode = m; MarkModes(); }); }
        MarkModes();
        for (int i = 0; i < Tables.Length; i++)
        {
            var (players, fee) = Tables[i];
            // Three tables to a row, so the order of Tables decides the layout: the 2-player
            // tables fill row 0 in blue and the 4-player ones row 1. Entry 4, (4, 1000), gets
            // column 1 and row 1, which puts it at x 0, y 780. A seventh entry would land in row 2
            // at y 1000, on top of the "How to play" button placed there below.
            int col = i % 3, row = i / 3;
            var t = ButtonIn(tables, $"Table{i}", "", row == 0 ? Palette.ButtonBlue : new Color(150, 70, 200), 0.5f, 0f, -215 + col * 215, 560 + row * 220, 200, 190, 30);
            // The button is made with an empty label, which is then squeezed into the upper part:
            // the bottom margin of 110 keeps the 190-high button's lower part free for the prize
            // line and for the coin with its fee.
            t.Node.Find("Label")!.Stretch(8, 12, 8, 110).GetComponent<Text>()!.Value = players + " players";
            Img(Box(t.Node, "Coin", 0.5f, 1f, -45, -62, 44, 44), UiArt.Coin);
            var feeText = LabelIn(t.Node, "Fee", AbbrevationUtility.FormatNumber(fee), 32, 0.5f, 1f, 25, -62, 110, 48, Palette.Accent);
            var (first, second) = Match.MatchRules.Prizes(players, fee);
            var prizeText = LabelIn(t.Node, "Prize", "Win " + AbbrevationUtility.Coins(first), 22, 0.5f, 1f, 0, -22, 180, 30, Palette.TextLight.WithA(220));
            _ = second;
            // tableNumber receives the number of players, 2 or 4, and not the index in Tables. The
            // component also gets the fee itself, so the texts on the button are for display and
            // are not parsed back.
            t.Node.AddComponent(new SelectedTabluButtonClicked { tableNumber = players, fee = fee, feeText = feeText, prizeText = prizeText });
        }
        var tablesBack = ButtonIn(tables, "Back", "Back", Palette.ButtonRed, 0.5f, 1f, 0, -110, 260, 84, 34);
        tablesBack.onClick.AddListener(menu.backToMenuFromTableSelect);
        tables.SetActive(false);

        // ---- windows over the pages ----
        var cfg = BuildConfiguration(root, menu);
        var code = BuildCodeDialog(root, cfg);
        cfg.GetComponent<GameConfigrationController>()!.privateRoomJoin!.GetComponent<Button>()!.onClick.AddListener(() => code.GetComponent<EnterPrivateCodeDialogController>()!.Show());
        menu.GameConfigurationScreen = cfg;

        var (rename2, renamePanel) = LoginSceneBuilder.DialogPanel(root, "ChangeNameDialog", "Change name", 460);
        var nameInput = LoginSceneBuilder.Field(renamePanel, "Name", "Nickname", 150, ContentType.Standard);
        nameInput.characterLimit = 20;
        var tooShort = LabelIn(renamePanel, "TooShort", "The name is too short", 24, 0.5f, 0f, 0, 250, 560, 36, Palette.ButtonRed.Lighter());
        tooShort.Node.SetActive(false);
        var nameOk = ButtonIn(renamePanel, "OK", "Save", Palette.ButtonGreen, 0.5f, 1f, 120, -60, 220, 84, 34);
        var nameBack = ButtonIn(renamePanel, "Back", "Cancel", Palette.ButtonRed, 0.5f, 1f, -120, -60, 220, 84, 34);
        nameOk.onClick.AddListener(menu.changeUserName);
        // Finishing the text entry submits through the same method as Save, so the length check
        // and its "too short" message have a single entry point in the script.
        nameInput.onEndEdit.AddListener(_ => menu.changeUserName());
        nameBack.onClick.AddListener(() => rename2.SetActive(false));
        menu.changeDialog = rename2; menu.inputNewName = nameInput; menu.tooShortText = tooShort.Node;

        var (rate, ratePanel) = LoginSceneBuilder.DialogPanel(root, "RateWindow", "Enjoying Ludo Brinzo?", 420);
        LabelIn(ratePanel, "Text", "A rating helps other players find the game.", 28, 0.5f, 0f, 0, 150, 560, 90).Wrap = true;
        var rateGo = ButtonIn(ratePanel, "Rate", "Rate", Palette.ButtonGreen, 0.5f, 1f, 120, -60, 220, 84, 34);
        var rateLater = ButtonIn(ratePanel, "Later", "Later", Palette.ButtonRed, 0.5f, 1f, -120, -60, 220, 84, 34);
        rateGo.onClick.AddListener(menu.QuitApp);
        rateLater.onClick.AddListener(() => rate.SetActive(false));
        menu.rateWindow = rate;

        var (warn, warnPanel) = LoginSceneBuilder.DialogPanel(root, "SwitchUserDialog", "Switch user", 480);
        LabelIn(warnPanel, "Text", InitMenuScript.SwitchGuestWarning, 26, 0.5f, 0f, 0, 130, 560, 170).Wrap = true;
        var warnGo = ButtonIn(warnPanel, "Switch", "Switch", Palette.ButtonRed, 0.5f, 1f, 120, -60, 220, 84, 34);
        var warnBack = ButtonIn(warnPanel, "Back", "Stay", Palette.ButtonGreen, 0.5f, 1f, -120, -60, 220, 84, 34);
        // The Switch user button in the bottom row goes to menu.switchUser, while the switch
        // itself is confirmed here through ConfirmSwitchUser. Keep the two apart, or the warning
        // about a guest account can be bypassed from the row.
        warnGo.onClick.AddListener(menu.ConfirmSwitchUser);
        warnBack.onClick.AddListener(() => warn.SetActive(false));
        menu.switchUserWarning = warn;

        // A link refused because the profile has its own account: that account, to log in to instead.
        var (elsewhere, ePanel) = LoginSceneBuilder.DialogPanel(root, "LinkedElsewhereDialog", InitMenuScript.LinkedElsewhereTitle, 560);
        // The default avatar and the empty name below are only the starting content. The script
        // holds both controls, so it can show the other account before it opens the dialog.
        menu.linkedElsewherePicture = Img(Box(ePanel, "Picture", 0.5f, 0f, 0, 180, 120, 120), AvatarArt.Avatar(0));
        menu.linkedElsewhereName = LabelIn(ePanel, "Name", "", 32, 0.5f, 0f, 0, 275, 560, 50, Palette.Accent);
        LabelIn(ePanel, "Text", "This " + Social.FacebookManager.NetworkName + " profile already has its own account. Log in to it, or keep playing with this one.",
            24, 0.5f, 0f, 0, 345, 560, 80).Wrap = true;
        var eLogin = ButtonIn(ePanel, "LogIn", "Log in to it", Palette.ButtonGreen, 0.5f, 1f, 120, -60, 240, 84, 30);
        var eStay = ButtonIn(ePanel, "Stay", "Keep playing", Palette.ButtonBlue, 0.5f, 1f, -135, -60, 240, 84, 30);
        eLogin.onClick.AddListener(menu.LoginToLinkedAccount);
        eStay.onClick.AddListener(() => elsewhere.SetActive(false));
        menu.linkedElsewhereDialog = elsewhere;

        var (noCoins, noCoinsPanel) = LoginSceneBuilder.DialogPanel(root, "NotEnoughCoinsDialog", NotEnoughCoins.Text, 400);
        Img(Box(noCoinsPanel, "Coin", 0.5f, 0f, 0, 160, 80, 80), UiArt.Coin);
        LabelIn(noCoinsPanel, "Text", "Your coins do not cover this stake. Choose a smaller one.", 26, 0.5f, 0f, 0, 245, 560, 70).Wrap = true;
        var noCoinsOk = ButtonIn(noCoinsPanel, "OK", "OK", Palette.ButtonGreen, 0.5f, 1f, 0, -50, 220, 80, 34);
        noCoinsOk.onClick.AddListener(() => noCoins.SetActive(false));
        menu.dialog = noCoins;

        // Kept in a local as well as in the script, because the friends window further down is
        // given this same overlay instead of building its own.
        var loading = Overlay(root, "LoadingPanel", 190);
        LabelIn(loading, "Text", "Loading...", 40, 0.5f, 0.5f, 0, 0, 500, 70);
        loading.SetActive(false);
        menu.LoadingPanel = loading;

        // The rules: a round "?" beside the title, and a button on the table page.
        var rules = HowToPlayBuilder.Build(root);
        // The button is a child of the title's node, which the script holds as gameTitle, so
        // hiding the title hides the help button and its caption too.
        var help = Box(title.Node, "HowToPlay", 1f, 0.5f, -40, -10, 64, 64);
        Rounded(help, Palette.ButtonBlue, 32);
        Label(Child(help, "Label").Stretch(), "?", 44, Color.White);
        var helpButton = help.AddComponent<Button>();
        helpButton.ClickSound = Sounds.Click;
        // choice.mode is read when the button is pressed, not when the scene is built, so the
        // rules open at the mode selected at that moment. The button on the table page does the
        // same.
        helpButton.onClick.AddListener(() => rules.Show(choice.mode));
        LabelIn(title.Node, "HowToPlayCaption", "How to play", 17, 1f, 0.5f, -40, 38, 120, 24, Palette.TextLight.WithA(220));
        var tablesRules = ButtonIn(tables, "HowToPlay", "How to play", Palette.ButtonBlue, 0.5f, 0f, 0, 1000, 340, 80, 32);
        tablesRules.onClick.AddListener(() => rules.Show(choice.mode));

        RewardWindowsBuilder.AddTo(root);
        // The result can be null when the menu gets no store. That null is passed on to
        // NotEnoughGemsDialog, which then leaves out its way to the gem packs.
        var storeParts = StoreWindowBuilder.AddStoreButton(root, 0, 40);
        NotEnoughGemsDialog(root, storeParts?.Window);
        // Needs the bottom row, the player's bar and menu.playerName and menu.playerAvatar, all of
        // which are set above by now.
        MenuWindowsBuilder.AddToMenu(root, menu);

        // The waiting room and the invitation dialog lie over everything when the device is online.
        if (PlayFabManager.Instance?.Realtime.Room != null)
        {
            // Inside this branch only: without a realtime room there is no waiting room, no
            // invitation dialog and no Friends button, and the script's two match player fields
            // are not assigned here. Anything that uses them has to allow for that.
            var wr = WaitingRoomBuilder.Build(root);
            menu.MatchPlayersCanvas = wr.matchPlayersCanvas;
            menu.matchPlayer = wr.matchPlayersCanvas;
            var (invDialog, invText, accept, reject) = WaitingRoomBuilder.Dialog(root, "InvitationDialog");
            invDialog.AddComponent(new PhotonChatListener { dialog = invDialog, text = invText, acceptButton = accept, rejectButton = reject });
            // Over the waiting room, whose invitation buttons open it.
            var friends = FriendsWindowBuilder.Build(root, loading, () => menu.ShowGameConfiguration(2));
            var friendsButton = BigButton(page, "Friends", "Friends", "Who is online", new Color(20, 150, 140), -152, 915, 296, 90);
            friendsButton.onClick.AddListener(friends.GetPlayfabFriends);
            // The array has a fixed length, so a new one with the extra node replaces it. Leaving
            // Friends out of it would keep the button outside the group of buttons that depend on
            // the server.
            menu.onlineButtons = menu.onlineButtons.Append(friendsButton.Node).ToArray();
            // Null slots and nodes without a Button are skipped, so a waiting room with fewer
            // invitation buttons doesn't stop the build.
            foreach (var b in wr.InviteToJoinButtons) b?.GetComponent<Button>()?.onClick.AddListener(friends.GetPlayfabFriends);
        }

        // Built whether or not the device is online, since this match is played on one screen. Its
        // main-page button fills the right half of the row at y 915, beside Friends, and both it
        // and the table page's button open the one set-up dialog.
        var setup = BuildPassAndPlay(root);
        var onScreen = BigButton(page, "PlayOnScreen", Match.PassAndPlay.Title, "2-4 people, one device", new Color(200, 90, 60), 152, 915, 296, 90);
        onScreen.onClick.AddListener(setup.Show);
        var tablesOnScreen = ButtonIn(tables, "PlayOnScreen", Match.PassAndPlay.Title, new Color(200, 90, 60), 0.5f, 0f, 0, 1100, 340, 80, 30);
        tablesOnScreen.onClick.AddListener(setup.Show);

        quick.onClick.AddListener(menu.startQuickGame);
        // The argument selects the kind of match: 0 for two players, 1 for four and 2 for a
        // private room. The friends callback above depends on the same numbering.
        two.onClick.AddListener(() => menu.ShowGameConfiguration(0));
        four.onClick.AddListener(() => menu.ShowGameConfiguration(1));
        priv.onClick.AddListener(() => menu.ShowGameConfiguration(2));
        offline.onClick.AddListener(menu.playOffline);
        relog.onClick.AddListener(menu.ConfirmSwitchUser);
        rename.onClick.AddListener(menu.showChangeDialog);
        link.onClick.AddListener(menu.LinkSocial);
    }

    /// <summary>The seat set-up of a match of several people on this screen.</summary>
    private static PassAndPlaySetup BuildPassAndPlay(Node root)
    {
        // The component sits on the dialog and holds its own mode, separate from the MatchChoice
        // that the table page uses, so choosing a mode in one doesn't change the other.
        var (dialog, panel) = LoginSceneBuilder.DialogPanel(root, "PassAndPlayDialog", Match.PassAndPlay.Title, 900);
        var setup = dialog.AddComponent(new PassAndPlaySetup());
        var modeRow = Box(panel, "Modes", 0.5f, 0f, 0, 140, 600, 70);
        var modeNames = new[] { (MyGameMode.Classic, "Classic"), (MyGameMode.Quick, "Quick"), (MyGameMode.Master, "Master") };
        var modeButtons = new Button[3];
        var modeHint = LabelIn(panel, "ModeHint", "", 22, 0.5f, 0f, 0, 196, 600, 34, Palette.TextLight.WithA(200));
        void MarkModes()
        {
            for (int i = 0; i < 3; i++) Mark(modeButtons[i], setup.mode == modeNames[i].Item1);
            modeHint.Value = ModeHint(setup.mode);
        }
        for (int i = 0; i < 3; i++)
        {
            var m = modeNames[i].Item1;
            modeButtons[i] = ButtonIn(modeRow, modeNames[i].Item2, modeNames[i].Item2, Palette.PanelDark, 0.5f, 0.5f, -196 + i * 196, 0, 184, 62, 28);
            modeButtons[i].onClick.AddListener(() => { setup.SetMode(m); MarkModes(); });
        }
        // The first marking waits until the loop has filled modeButtons, because Mark reads each
        // button's node and would fail on an empty slot.
        MarkModes();
        for (int seat = 0; seat < 4; seat++)
        {
            // The four seats stand at 280, 400, 520 and 640 from the panel's top, each 76 high, so
            // the last ends at 678 and leaves room for the hint at 740. The names and kindButtons
            // arrays are filled by the same seat index.
            float y = 280 + seat * 120;
            LabelIn(panel, $"Seat{seat + 1}", "Seat " + (seat + 1), 28, 0f, 0f, 90, y, 120, 76, Palette.TextLight, HAlign.Left);
            var name = Box(panel, $"Name{seat + 1}", 0f, 0f, 330, y, 290, 76).AddComponent(new InputField
                { Placeholder = Match.PassAndPlay.DefaultName(seat), contentType = ContentType.Standard, FontSize = 28, characterLimit = 16 });
            setup.names[seat] = name;
            // A for loop has one seat variable for all its passes, so a listener that captured it
            // would see 4 on every click. The copy gives each button its own seat.
            int s = seat;
            var kind = ButtonIn(panel, $"Kind{seat + 1}", PassAndPlaySetup.PersonLabel, seat == 0 ? Palette.PanelDark : Palette.ButtonBlue, 1f, 0f, -100, y, 150, 70, 28);
            kind.onClick.AddListener(() => setup.Cycle(s));
            // Seat 0 can't be cycled and keeps its starting label, so the first seat stays a
            // person. The darker colour chosen above shows the same thing.
            kind.Interactable = seat > 0;
            setup.kindButtons[seat] = kind;
        }
        setup.hint = LabelIn(panel, "Hint", "", 24, 0.5f, 0f, 0, 740, 600, 36, Palette.TextLight.WithA(220));
        var back = ButtonIn(panel, "Back", "Back", Palette.ButtonRed, 0.5f, 1f, -150, -60, 260, 80, 32);
        back.onClick.AddListener(setup.Hide);
        var play = ButtonIn(panel, "Play", "Play", Palette.ButtonGreen, 0.5f, 1f, 150, -60, 260, 80, 32);
        play.onClick.AddListener(setup.Play);
        return setup;
    }

    /// <summary>The refusal of a gem price, with its way to the gem packs when the menu has a store.</summary>
    private static void NotEnoughGemsDialog(Node root, Store.StoreWindow? store)
    {
        var (dialog, panel) = LoginSceneBuilder.DialogPanel(root, "NotEnoughGemsDialog", NotEnoughGems.Title, 440);
        Img(Box(panel, "Gem", 0.5f, 0f, 0, 160, 80, 80), UiArt.Gem);
        var text = LabelIn(panel, "Text", "", 26, 0.5f, 0f, 0, 250, 560, 80);
        text.Wrap = true;
        var shop = ButtonIn(panel, "Shop", NotEnoughGems.ShopButtonText, Palette.ButtonGreen, 0.5f, 1f, 120, -60, 240, 84, 32);
        var close = ButtonIn(panel, "Close", "Close", Palette.ButtonBlue, 0.5f, 1f, -135, -60, 240, 84, 32);
        shop.Node.SetActive(store != null);
        // With the shop button hidden, the remaining button moves from -135 to the middle. Only x
        // changes, so it keeps its height above the panel's bottom edge.
        if (store == null) close.Node.Position = new System.Numerics.Vector2(0, close.Node.Position.Y);
        // On the screen's root, which is awake while the dialog waits hidden.
        root.AddComponent(new NotEnoughGems { dialog = dialog, message = text, shopButton = shop, closeButton = close, store = store });
    }

    /// <summary>
    /// Adds a small button to the row along the bottom of the main page (settings, leaderboard and
    /// the like); the row spreads its buttons evenly.
    /// </summary>
    public static Button AddMenuButton(Node root, string name, string label, Action onClick)
    {
        var row = root.Find("Menu/Bottom") ?? throw new InvalidOperationException("The menu has no bottom row");
        var b = ButtonIn(row, name, label, Palette.PanelDark, 0.5f, 0.5f, 0, 0, 130, 80, 22);
        b.onClick.AddListener(onClick);
        // The count includes the button just added, and each call lays out the whole row again, so
        // buttons may be added in any number and at any time after the row exists. Up to three get
        // the full 170 width; with five, 700 / 5 - 10 gives 130, and a step of 140 puts them at
        // -280, -140, 0, 140 and 280. The order of the calls is the order from left to right.
        int n = row.Children.Count;
        float w = Math.Min(170, 700f / n - 10);
        for (int i = 0; i < n; i++)
        {
            var c = row.Children[i];
            c.Position = new System.Numerics.Vector2((i - (n - 1) / 2f) * (w + 10), 0);
            c.SizeDelta = new System.Numerics.Vector2(w, 80);
        }
        return b;
    }

    /// <summary>
    /// Builds the match configuration window and fills its controller's fields, then returns the
    /// window's node. The caller has to connect the join button, since the dialog it opens doesn't
    /// exist yet.
    /// </summary>
    private static Node BuildConfiguration(Node root, InitMenuScript menu)
    {
        var (window, panel) = LoginSceneBuilder.DialogPanel(root, "GameConfigurationWindow", "Two Players", 760);
        var c = window.AddComponent<GameConfigrationController>();
        // Relies on DialogPanel naming its heading "Title". The text passed to it is only a
        // starting value, as the controller gets the heading to change it per kind of match.
        c.TitleText = panel.Find("Title")!.GetComponent<Text>();
        LabelIn(panel, "ModeLabel", "Mode", 28, 0.5f, 0f, 0, 130, 560, 40, Palette.TextLight.WithA(200));
        var names = new[] { "Classic", "Quick", "Master" };
        var chips = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var chip = Box(panel, names[i], 0.5f, 0f, -196 + i * 196, 195, 184, 74);
            chips[i] = Img(chip, UiArt.Button(Palette.PanelDark));
            LabelIn(chip, "Label", names[i], 28, 0f, 0.5f, 70, 0, 120, 50);
            var t = Box(chip, "Switch", 1f, 0.5f, -30, 0, 48, 28).AddComponent<Toggle>();
            // Toggles and chips share one index in the order Classic, Quick, Master, so the
            // controller can match a toggle to its chip. Reordering names changes what each index
            // stands for.
            c.Toggles[i] = t;
            var chipButton = chip.AddComponent<Button>();
            chipButton.ClickSound = Sounds.Click;
            // Pressing a chip only ever turns its toggle on, so pressing the selected mode again
            // doesn't clear it. t is declared inside the loop, which gives each chip its own
            // toggle.
            chipButton.onClick.AddListener(() => t.isOn = true);
        }
        c.chips = chips;
        c.modeHint = LabelIn(panel, "ModeHint", "", 22, 0.5f, 0f, 0, 255, 580, 34, Palette.TextLight.WithA(200));
        LabelIn(panel, "StakeLabel", "Stake", 28, 0.5f, 0f, 0, 320, 560, 40, Palette.TextLight.WithA(200));
        c.MinusButton = ButtonIn(panel, "StakeDown", "-", Palette.ButtonBlue, 0.5f, 0f, -200, 390, 90, 80, 48);
        c.PlusButton = ButtonIn(panel, "StakeUp", "+", Palette.ButtonBlue, 0.5f, 0f, 200, 390, 90, 80, 48);
        var stakeBox = Box(panel, "Stake", 0.5f, 0f, 0, 390, 260, 80);
        Rounded(stakeBox, Palette.PanelDark, 20);
        Img(Box(stakeBox, "Coin", 0f, 0.5f, 40, 0, 44, 44), UiArt.Coin);
        c.bidText = LabelIn(stakeBox, "Value", "", 40, 0.5f, 0.5f, 20, 0, 170, 64, Palette.Accent);
        c.prizeText = LabelIn(panel, "Prize", "", 24, 0.5f, 0f, 0, 455, 580, 36, Palette.TextLight.WithA(210));
        var start = ButtonIn(panel, "Start", "Play", Palette.ButtonGreen, 0.5f, 1f, 0, -170, 400, 96, 40);
        c.startLabel = start.Node.Find("Label")!.GetComponent<Text>();
        var join = ButtonIn(panel, "JoinWithCode", "Join with a code", Palette.ButtonBlue, 0.5f, 1f, 130, -60, 260, 76, 28);
        // Hidden from the start and handed to the controller as a node, because joining with a
        // code belongs to private rooms only.
        join.Node.SetActive(false);
        c.privateRoomJoin = join.Node;
        var back = ButtonIn(panel, "Back", "Back", Palette.ButtonRed, 0.5f, 1f, -150, -60, 200, 76, 30);
        c.MinusButton.onClick.AddListener(c.DecreaseBid);
        c.PlusButton.onClick.AddListener(c.IncreaseBid);
        // The match type is read at the click, as one window serves all the kinds of match. For a
        // private one the room has to be marked as created by this player before startGame runs,
        // so the two calls must keep this order.
        start.onClick.AddListener(() => { if (MatchChoice.Instance().type == MyGameType.Private) c.setCreatedProvateRoom(); c.startGame(); });
        back.onClick.AddListener(c.HideThisScreen);
        _ = menu;
        return window;
    }

    /// <summary>
    /// The configuration node is handed to the controller so the dialog can act on the window it
    /// was opened from. Joining can start from the button or from ending the text entry, and both
    /// use JoinByRoomID.
    /// </summary>
    private static Node BuildCodeDialog(Node root, Node configuration)
    {
        var (dialog, panel) = LoginSceneBuilder.DialogPanel(root, "PrivateCodeDialog", "Room code", 460);
        var c = dialog.AddComponent<EnterPrivateCodeDialogController>();
        var input = Box(panel, "Code", 0.5f, 0f, 0, 160, 380, 84).AddComponent(new InputField { Placeholder = "8 digits", characterLimit = 8, contentType = ContentType.IntegerNumber, FontSize = 42 });
        var notice = LabelIn(panel, "Notice", EnterPrivateCodeDialogController.TooShortText, 24, 0.5f, 0f, 0, 250, 560, 36, Palette.Accent.Lighter());
        var go = ButtonIn(panel, "Join", "Join", Palette.ButtonGreen, 0.5f, 1f, 120, -60, 220, 84, 34);
        var back = ButtonIn(panel, "Back", "Back", Palette.ButtonRed, 0.5f, 1f, -120, -60, 220, 84, 34);
        // The controller takes the input and the join button twice, as nodes and as components.
        // Each pair has to point at the same control.
        c.inputField = input.Node; c.field = input; c.confirmationText = notice.Node; c.joinButton = go.Node; c.join = go;
        c.GameConfiguration = configuration;
        go.onClick.AddListener(c.JoinByRoomID);
        input.onEndEdit.AddListener(_ => c.JoinByRoomID());
        back.onClick.AddListener(() => dialog.SetActive(false));
        return dialog;
    }

    private static Button BigButton(Node parent, string name, string label, string sub, Color c, float x, float y, float w, float h)
    {
        var b = ButtonIn(parent, name, label, c, 0.5f, 0f, x, y, w, h, 40);
        // The label gives up the lowest 38% of the height to the second line, whose centre is 20%
        // above the bottom. At a height of 130 the label ends 49 above the bottom, and the 30-high
        // second line takes up 11 to 41, so they don't meet.
        b.Node.Find("Label")!.Stretch(10, 10, 10, h * 0.38f);
        LabelIn(b.Node, "Sub", sub, 22, 0.5f, 1f, 0, -h * 0.2f, w - 20, 30, Color.White.WithA(215));
        return b;
    }

    /// <summary>A house offer's card: a button with the reward's icon at its left.</summary>
    private static Button OfferCard(Node parent, string name, Sprite icon, float x, float y, bool stretch = false)
    {
        // With stretch the card fills its parent and x and y are ignored, which is why the gem
        // card passes zeros. Otherwise it is 296 by 80, the same size as the box around the gem
        // card.
        var n = stretch ? Child(parent, name).Stretch() : Box(parent, name, 0.5f, 0f, x, y, 296, 80);
        Img(n, UiArt.Button(new Color(86, 52, 160)));
        Img(Box(n, "Icon", 0f, 0.5f, 44, 0, 54, 54), icon);
        var b = n.AddComponent<Button>();
        b.ClickSound = Sounds.Click;
        return b;
    }

    /// <summary>
    /// Returns the value's text and not the pill, because callers attach the updater to that text's
    /// node. The icon covers 5 to 47 from the left edge and the value box starts at 47, so a wider
    /// icon would run into the number.
    /// </summary>
    private static Text Pill(Node parent, string name, Sprite icon, float x, float y)
    {
        var pill = Box(parent, name, 1f, 0.5f, x, y, 170, 52);
        Rounded(pill, new Color(0, 0, 0, 110), 26);
        Img(Box(pill, "Icon", 0f, 0.5f, 26, 0, 42, 42), icon);
        return LabelIn(pill, "Value", "", 28, 0f, 0.5f, 102, 0, 110, 44, Palette.TextLight);
    }

    /// <summary>
    /// The default branch answers for Classic and also for a mode that has no case of its own, so a
    /// new mode would be described as Classic until it gets one.
    /// </summary>
    public static string ModeHint(MyGameMode mode) => mode switch
    {
        MyGameMode.Quick => "The first pawn home wins; capture before entering home",
        MyGameMode.Master => "Capture before entering home; two pawns make a blocking joint",
        _ => "Bring all four pawns home",
    };

    /// <summary>
    /// Changes both the picture and the label colour, as light text would be hard to read on the
    /// accent colour. A button without an image or a "Label" child is left as it is in that
    /// respect.
    /// </summary>
    private static void Mark(Button b, bool on)
    {
        if (b.Node.GetComponent<Image>() is { } img) img.Sprite = UiArt.Button(on ? Palette.Accent : Palette.PanelDark);
        if (b.Node.Find("Label")?.GetComponent<Text>() is { } t) t.Color = on ? Palette.TextDark : Palette.TextLight;
    }
}
