using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Platform.Backend;

namespace Brinzo.Game.Menu;

/// <summary>
/// The main menu: publishes its widgets to the global state, shows the player, and carries the
/// operations of the menu's buttons (quick game, the configuration screen, offline tables,
/// nickname, switch of user, rate, privacy).
/// </summary>
public sealed class InitMenuScript : Component
{
    public const string RateWindowKey = "GamesPlayed", GameRatedKey = "GameRated", GuestPlayerNameKey = "GuestPlayerName";
    public const string SwitchGuestWarning = "You are playing as a guest. Your coins stay with this computer: choose \"Play as guest\" again to come back to them.";

    public const string LinkedElsewhereTitle = "Already linked to another account";

    public Node? rateWindow;
    public Node? linkedElsewhereDialog;
    public Text? linkedElsewhereName;
    public Image? linkedElsewherePicture;
    public Node? FacebookLinkButton;
    /// <summary>The coin offer's reward ("+250") and its rate ("1 Video = 250 Coins").</summary>
    public Text? videoRewardText, rewardDialogText;
    public Text? playerName;
    public Image? playerAvatar;
    public Node? matchPlayer;
    public Node? backButtonMatchPlayers;
    public Node? MatchPlayersCanvas;
    public Node? menuCanvas;
    public Node? tablesCanvas;
    public Node? gameTitle;
    public Node? changeDialog;
    public InputField? inputNewName;
    public Node? tooShortText;
    public Text? coinsText, gemsText;
    public Node? dialog;
    public Node? GameConfigurationScreen;
    public Node? FourPlayerMenuButton;
    public Node? LoadingPanel;
    /// <summary>Warns before a guest without another login leaves his account.</summary>
    public Node? switchUserWarning;
    /// <summary>A short notice at the bottom of the menu (where a screenshot went, a failure).</summary>
    public Text? notice;
    /// <summary>Shown in place of the online buttons while the device plays without a confirmed record.</summary>
    public Node? practiceNotice;
    public Node?[] onlineButtons = Array.Empty<Node?>();

    private static bool FourPlayerModeEnabled => StaticStrings.isFourPlayerModeEnabled;

    protected override void Start()
    {
        var widgets = MenuWidgets.Instance();
        var localPlayer = LocalPlayer.Instance();
        var shared = SharedComponents.Instance();
        Device.Audio.MasterVolume = Device.Prefs.GetInt(StaticStrings.SoundsKey, 0) != 0 ? 0f : 1f;
        widgets.FacebookLinkButton = FacebookLinkButton;
        widgets.dialog = dialog;
        if (videoRewardText != null) videoRewardText.Value = "+" + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture);
        widgets.tablesCanvas = tablesCanvas;
        widgets.matchPlayerObject = matchPlayer;
        widgets.backButtonMatchPlayers = backButtonMatchPlayers;
        if (playerName != null) playerName.Value = localPlayer.nameMy ?? "";
        widgets.MatchPlayersCanvas = MatchPlayersCanvas;
        if (localPlayer.avatarMy != null && playerAvatar != null) playerAvatar.Sprite = localPlayer.avatarMy;
        widgets.avatarMenu = playerAvatar?.Node;
        widgets.nameMenu = playerName?.Node;
        widgets.coinsTextMenu = coinsText?.Node;
        widgets.gemsTextMenu = gemsText?.Node;
        shared.initMenuScript = this;
        if (rewardDialogText != null) rewardDialogText.Value = "1 Video = " + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture) + " Coins";
        Log.Info("Load ad menu");
        bool confirmed = IsRecordConfirmed;
        foreach (var b in onlineButtons) b?.SetActive(confirmed && (b != FourPlayerMenuButton || FourPlayerModeEnabled));
        practiceNotice?.SetActive(!confirmed);
        // Linking is for accounts that have no social login yet.
        FacebookLinkButton?.SetActive(confirmed && Device.Prefs.GetString(PlayFabManager.LoggedTypeKey, "") != "Facebook");
        if (confirmed)
        {
            _social = Social.FacebookManager.Ensure(Device);
            _social.LinkedElsewhere += ShowLinkedElsewhere;
            _social.SignInFailed += ShowNotice;
        }
        _chat = PlayFabManager.Instance?.Chat;
        if (_chat != null) _chat.ChatRefused += ShowNotice;
        if (confirmed) RatePrompt();
        // Where the bottom row's buttons sit (their count depends on the windows the menu has).
        if (menuCanvas?.Find("Bottom") is { } row)
            Log.Info("Menu bottom row: " + string.Join(" ", row.Children.Select(c => c.Name + "@" + c.WorldCenter.X.ToString("0", CultureInfo.InvariantCulture) + "," + c.WorldCenter.Y.ToString("0", CultureInfo.InvariantCulture))));
    }

    private Social.FacebookManager? _social;
    private ChatSession? _chat;

    protected override void OnDestroy()
    {
        if (_social != null) { _social.LinkedElsewhere -= ShowLinkedElsewhere; _social.SignInFailed -= ShowNotice; }
        if (_chat != null) _chat.ChatRefused -= ShowNotice;
        if (Device.TryGlobal<GameManager>(out var gm) && gm!.Components.initMenuScript == this) gm.Components.initMenuScript = null;
    }

    protected override void Update()
    {
        var input = Device.Input;
        if (input.Consume(Key.Escape)) CloseTopWindow();
        else if (input.Consume(Key.F12)) TakeScreenshot();
        if (playerName != null && LocalPlayer.Instance().nameMy is { } n && playerName.Value != n) playerName.Value = n;
        if (playerAvatar != null && LocalPlayer.Instance().avatarMy is { } a && playerAvatar.Sprite != a) playerAvatar.Sprite = a;
    }

    /// <summary>True when the local record is the server's, read after a login; without it the
    /// device plays practice matches that change nothing.</summary>
    public bool IsRecordConfirmed => LocalPlayer.Instance().logged && !LocalPlayer.Instance().myPlayerData.practice && LocalPlayer.Instance().myPlayerData.data != null;

    // ---- linking the account to the social network ----------------------------------------------

    /// <summary>The link button: the social sign-in in the browser, then the link with its reward,
    /// which the server pays once per account.</summary>
    public void LinkSocial()
    {
        if (!RequireOnline()) return;
        ShowNotice("Finish signing in in your browser.");
        Social.FacebookManager.Ensure(Device).FBLinkAccount();
    }

    private void ShowLinkedElsewhere(Protocol.SocialProfile other)
    {
        if (linkedElsewhereDialog == null) return;
        Log.Info("Link refused: the profile has its own account");
        if (linkedElsewhereName != null) linkedElsewhereName.Value = other.Name;
        if (linkedElsewherePicture != null)
        {
            linkedElsewherePicture.Sprite = Art.AvatarArt.Avatar(0);
            Platform.Backend.BackendServices.Current?.Pictures.Fetch(other.PictureUrl, image =>
            {
                if (image != null && linkedElsewherePicture is { Destroyed: false } p) p.Sprite = Art.AvatarArt.Round("linked-" + other.Id, image);
            });
        }
        WindowTransitionController.Of(linkedElsewhereDialog).ShowScreen();
    }

    /// <summary>The refusal's "Log in to it": leaves this account for the profile's own.</summary>
    public void LoginToLinkedAccount()
    {
        linkedElsewhereDialog?.SetActive(false);
        Social.FacebookManager.Ensure(Device).LoginToLinkedAccount();
    }

    // ---- the rate prompt ------------------------------------------------------------------------

    /// <summary>Every eighth finished or left match, until the player has rated.</summary>
    public void RatePrompt()
    {
        int played = Device.Prefs.GetInt(RateWindowKey, 1);
        if ((played & 7) == 0 && Device.Prefs.GetInt(GameRatedKey, 0) == 0)
        {
            if (rateWindow != null) WindowTransitionController.Of(rateWindow).ShowScreen();
            Device.Prefs.SetInt(RateWindowKey, played + 1);
            Device.Prefs.Save();
        }
    }

    /// <summary>The rate window's "Rate": opens the game's page and stops asking.</summary>
    public void QuitApp()
    {
        Device.Prefs.SetInt(GameRatedKey, 1);
        Device.Prefs.Save();
        Ratelink();
        rateWindow?.SetActive(false);
    }

    public void Ratelink() => OpenPage(Protocol.PageAddresses.RatePageKey, "rate", StaticStrings.RatePageUrl);

    public void OpenURL() => OpenPage(Protocol.PageAddresses.PrivacyPageKey, "privacy", StaticStrings.PrivacyPolicyUrl);

    /// <summary>Opens a page whose address the operator keeps in title data (read at the press,
    /// so a changed address holds at once); the settings file's address stands in without a
    /// server. Says so when there is no address or no browser.</summary>
    private void OpenPage(string key, string what, string fallback)
    {
        void Open(string? text)
        {
            if (Destroyed) return;
            if (Protocol.PageAddresses.WebAddress(text) is not { } address)
            {
                Log.Info($"No {what} page address");
                ShowNotice($"The {what} page has no address yet.");
                return;
            }
            if (Device.Host.OpenWebPage(address) is { } why)
            {
                Log.Info($"No browser for the {what} page: {why}");
                ShowNotice($"No browser could be started. The {what} page is {address.AbsoluteUri}");
                return;
            }
            Log.Info($"Opened the {what} page: {address.AbsoluteUri}");
            ShowNotice($"The {what} page opens in your browser.");
        }
        if (!LocalPlayer.Instance().logged || Platform.Backend.BackendServices.Current is not { } services) { Open(fallback); return; }
        services.Client.GetTitleData(new Protocol.GetTitleDataRequest { Keys = new() { key } },
            r => Open(r.Data.TryGetValue(key, out var v) && v.Length > 0 ? v : fallback),
            e => { Log.Warning("Title data not read: " + e.ErrorMessage); Open(fallback); });
    }

    /// <summary>A capture of the window into the user's pictures folder.</summary>
    public void TakeScreenshot()
    {
        var path = Path.Combine(PicturesFolder(), "LudoBrinzo-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png");
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ShowNotice("The screenshot could not be saved: " + e.Message); return; }
        Device.Host.CaptureScreen(path);
        Log.Info("Screenshot saved to " + path);
        ShowNotice("Screenshot saved to " + path);
    }

    public static string PicturesFolder()
    {
        // The desktop's own setting first (the runtime reads only its config file).
        var pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } x && Path.IsPathRooted(x) ? x
            : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (pictures.Length == 0) pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return pictures;
    }

    public void ShowNotice(string text)
    {
        if (notice == null) return;
        notice.Value = text;
        CancelInvoke("HideNotice");
        Invoke("HideNotice", 6f, () => { if (notice != null) notice.Value = ""; });
    }

    // ---- ways into a match ----------------------------------------------------------------------

    /// <summary>A random online game with the last chosen stake (else the smallest).</summary>
    public void startQuickGame() => StartRandomGame(MatchChoice.Instance().type == MyGameType.FourPlayer ? 4 : 2);

    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        MatchChoice.Instance().tableNumber = tableNumer;
        StartRandomGame(tableNumer == 4 ? 4 : 2, fee);
    }

    /// <summary>Opens the waiting room and starts matchmaking, when the device is online.</summary>
    public bool StartRandomGame(int players, int? stake = null) => Social.FacebookManager.Ensure(Device).startRandomGame(players, stake);

    /// <summary>Whether online play can start; otherwise says why.</summary>
    public bool RequireOnline()
    {
        if (!IsRecordConfirmed || PlayFabManager.Instance?.Realtime.Room == null)
        {
            ShowNotice("Not connected to the game server");
            return false;
        }
        return ConnectionLostController.RequireOnline();
    }

    public void ShowGameConfiguration(int index)
    {
        var choice = MatchChoice.Instance();
        if (index is < 0 or > 2) { GameConfigurationScreen?.GetComponent<GameConfigrationController>()?.Show(); return; }
        if (!RequireOnline()) return;
        choice.type = index switch { 0 => MyGameType.TwoPlayer, 1 => MyGameType.FourPlayer, _ => MyGameType.Private };
        GameConfigurationScreen?.GetComponent<GameConfigrationController>()?.Show();
    }

    public void playOffline()
    {
        MatchChoice.Instance().offlineMode = true;
        MatchChoice.Instance().roomOwner = true;
        showSelectTableScene(false);
    }

    public void showSelectTableScene(bool challengeFriend)
    {
        menuCanvas?.SetActive(false);
        if (tablesCanvas != null)
        {
            foreach (var t in SelectedTabluButtonClicked.All(tablesCanvas)) t.ShowStake(MatchChoice.Instance().offlineMode && SelectedTabluButtonClicked.PracticeTables);
            WindowTransitionController.Of(tablesCanvas).ShowScreen();
        }
        gameTitle?.SetActive(false);
    }

    public void backToMenuFromTableSelect()
    {
        MatchChoice.Instance().offlineMode = false;
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    // ---- nickname -------------------------------------------------------------------------------

    public void showChangeDialog()
    {
        if (changeDialog == null) return;
        if (inputNewName != null) inputNewName.text = LocalPlayer.Instance().nameMy ?? "";
        tooShortText?.SetActive(false);
        WindowTransitionController.Of(changeDialog).ShowScreen();
        if (inputNewName != null) Device.Events.Focus(inputNewName);
    }

    public void changeUserName()
    {
        Log.Info("Change Nickname");
        var name = (inputNewName?.text ?? "").Trim();
        var hack = StaticStrings.addCoinsHackString;
        if (hack.Length > 0 && name == hack)
        {
            PlayFabManager.Instance?.addCoinsRequest(1000000);
            changeDialog?.SetActive(false);
            return;
        }
        if (NameRefusal.Show(tooShortText, name, "The name is too short")) return;
        changeDialog?.SetActive(false);
        if (!IsRecordConfirmed || PlayFabManager.Instance is not { } pm) { ShowNotice("Not connected to the game server"); return; }
        pm.Records.ChangeNickname(name, () =>
        {
            Device.Prefs.SetString(GuestPlayerNameKey, name);
            Device.Prefs.Save();
        }, _ => ShowNotice("The nickname could not be changed"));
    }

    // ---- switch of user -------------------------------------------------------------------------

    /// <summary>A guest account has no way back in but this device's identifier: say so first.</summary>
    public void switchUser()
    {
        var type = Device.Prefs.GetString(PlayFabManager.LoggedTypeKey, "");
        if (type == "Guest" && switchUserWarning != null && !switchUserWarning.ActiveSelf)
        {
            WindowTransitionController.Of(switchUserWarning).ShowScreen();
            return;
        }
        ConfirmSwitchUser();
    }

    public void ConfirmSwitchUser()
    {
        switchUserWarning?.SetActive(false);
        var localPlayer = LocalPlayer.Instance();
        Log.Info("Switch user");
        // The guest's identifier stays: it is his only way back to his coins.
        Device.Prefs.DeleteKey(PlayFabManager.LoggedTypeKey);
        Device.Prefs.Save();
        Device.Secrets.DeleteKey(PlayFabManager.EmailAccountKey);
        Device.Secrets.DeleteKey(PlayFabManager.PasswordKey);
        Device.Secrets.Save();
        if (PlayFabManager.Instance is { } pm) pm.switchUser();
        else
        {
            localPlayer.avatarMy = null;
            localPlayer.logged = false;
            GameManager.Instance().resetAllData();
            Device.LoadScene(GameScenes.LoginSplash);
        }
    }

    // ---- windows --------------------------------------------------------------------------------

    /// <summary>Escape closes the window on top; on the table page it goes back to the menu.</summary>
    public void CloseTopWindow()
    {
        var root = Node.Parent ?? Node;
        for (int i = root.Children.Count - 1; i >= 0; i--)
        {
            var c = root.Children[i];
            if (!c.ActiveSelf || !c.Name.EndsWith("Window", StringComparison.Ordinal) && !c.Name.EndsWith("Dialog", StringComparison.Ordinal)) continue;
            if (c.GetComponent<GameConfigrationController>() is { } cfg) cfg.HideThisScreen();
            else c.SetActive(false);
            Log.Info("Closed " + c.Name);
            return;
        }
        if (tablesCanvas?.ActiveSelf == true) backToMenuFromTableSelect();
    }
}
