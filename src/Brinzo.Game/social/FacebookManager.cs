using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Art;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Social;
using Brinzo.Protocol;

namespace Brinzo.Game.Social;

/// <summary>
/// The social network controller: restores the login by the kind stored on the device, signs the
/// player in to the social network through the system browser, takes the name and picture from
/// the network and then logs in or links the account on the backend. It also switches the login
/// screen's dialogs and starts random games for the menus. One per run, kept across scenes until
/// the player switches account.
/// </summary>
public sealed class FacebookManager : Component
{
    /// <summary>The network's name on the buttons.</summary>
    public const string NetworkName = "Brinzo Social";
    /// <summary>The network's access token, in the owner-only secrets file.</summary>
    public const string AccessTokenKey = "social_access_token";
    public const string SignInAgainText = "Sign in with " + NetworkName + " again.";

    public Button? facebookLoginButton, guestLoginButton;
    public PlayFabManager? playFabManager;
    /// <summary>A social login is active on this device.</summary>
    public bool LoggedIn;
    public Node? splashCanvas, loginCanvas, idLoginDialog, idRegisterDialog, forgetPasswordDialog;
    public InputField? loginEmail, loginPassword, regiterEmail, registerPassword, registerNickname, resetPasswordEmail;
    public Node? loginInvalidEmailorPassword;
    public Text? registerInvalidInput, resetPasswordInformationText;

    /// <summary>The social sign-in did not complete; the text says why, for the login screen.</summary>
    public event Action<string>? SignInFailed;
    /// <summary>A link was refused because the identity has its own account: its profile, to offer a login to it.</summary>
    public event Action<SocialProfile>? LinkedElsewhere;

    /// <summary>The identity of the sign-in in progress (token and profile).</summary>
    private string? _token;
    private SocialProfile? _profile;

    private static ISocialNetwork? Network => BackendServices.Current?.Social;

    public static FacebookManager? Instance => SharedComponents.Instance().facebookManager as FacebookManager;

    /// <summary>The controller of this run, created on its own node kept across scenes.</summary>
    public static FacebookManager Ensure(Device device)
    {
        using var _ = device.Enter();
        if (Instance is not { Destroyed: false } m)
        {
            var node = new Node("FacebookManager");
            device.Scenes.DontDestroyOnLoad(node);
            m = node.AddComponent<FacebookManager>();
        }
        if (m.playFabManager == null && PlayFabManager.Instance is { } pm) m.Attach(pm);
        return m;
    }

    /// <summary>The online services manager this controller logs in and links through.</summary>
    public void Attach(PlayFabManager pm)
    {
        if (playFabManager != null) playFabManager.LoginFlow.FacebookLinkRefused -= OnLinkRefused;
        playFabManager = pm;
        pm.LoginFlow.FacebookLinkRefused += OnLinkRefused;
    }

    protected override void Awake()
    {
        Log.Info("FBManager awake");
        SharedComponents.Instance().facebookManager = this;
    }

    protected override void OnDestroy()
    {
        if (playFabManager != null) playFabManager.LoginFlow.FacebookLinkRefused -= OnLinkRefused;
        if (Device.TryGlobal<GameManager>(out var gm) && gm!.Components.facebookManager == this) gm.Components.facebookManager = null;
    }

    protected override bool WantsUpdate => false;

    // ---- restoring the login ------------------------------------------------------------------

    /// <summary>Logs in by the stored kind: the social login by its stored token, the guest or the
    /// e-mail login through the backend. False when nothing could be tried: the login screen asks.</summary>
    public bool initSession()
    {
        Log.Info("FbManager init session");
        var type = Device.Prefs.GetString(PlayFabManager.LoggedTypeKey, "");
        if (type == "Facebook")
        {
            var token = Device.Secrets.GetString(AccessTokenKey, "");
            if (token.Length == 0 || Network is not { } network) return false;
            LoggedIn = true;
            network.Profile(token, p =>
            {
                if (Destroyed) return;
                if (p == null)
                {
                    // The token expired or was revoked: forget it and ask for a new sign-in.
                    LoggedIn = false;
                    Forget();
                    Fail(SignInAgainText);
                    return;
                }
                LocalPlayer.Instance().facebookIDMy = p.Id;
                TakeProfile(token, p, link: false);
            });
            return true;
        }
        return playFabManager?.LoginFlow.LoginByStoredType() ?? false;
    }

    private void Forget()
    {
        Device.Secrets.DeleteKey(AccessTokenKey);
        Device.Secrets.Save();
        Device.Prefs.DeleteKey(PlayFabManager.LoggedTypeKey);
        Device.Prefs.Save();
    }

    // ---- the social sign-in -------------------------------------------------------------------

    /// <summary>The login screen's social button: a social login, or a random game when one is active.</summary>
    public void FBLogin()
    {
        if (LoggedIn) { startRandomGame(); return; }
        if (Network is not { } network) { Fail("Not connected to the game server"); return; }
        // The buttons stay usable: a browser tab closed unfinished never answers, and a second
        // press starts the sign-in over.
        Log.Info("Opening the " + NetworkName + " sign-in in the browser");
        network.SignIn(AuthCallback);
    }

    /// <summary>The menu's link button: the sign-in links the current account instead of logging in.</summary>
    public void FBLinkAccount()
    {
        LocalPlayer.Instance().LinkFbAccount = true;
        FBLogin();
    }

    public void FBLoginWithoutLink()
    {
        LocalPlayer.Instance().LinkFbAccount = false;
        FBLogin();
    }

    public void IDLogin()
    {
        if (!LoggedIn) FBLogin();
    }

    public void GuestLogin()
    {
        if (!LoggedIn) playFabManager?.Login();
    }

    private void AuthCallback(SocialSignInResult r)
    {
        if (Destroyed) return;
        if (r.Outcome != SignInOutcome.SignedIn || r.Profile is null || r.AccessToken is null)
        {
            SetButtons(true);
            Log.Info("User cancelled login: " + r.Outcome + " " + r.Reason);
            Fail(r.Outcome switch
            {
                SignInOutcome.Cancelled => "Sign-in cancelled.",
                SignInOutcome.BrowserFailed => "No browser could be opened: " + r.Reason,
                SignInOutcome.TimedOut => "The sign-in was not finished in time.",
                _ => NetworkName + " refused the sign-in: " + r.Reason,
            });
            return;
        }
        LocalPlayer.Instance().facebookIDMy = r.Profile.Id;
        Log.Info("Signed in to " + NetworkName + " as " + r.Profile.Id);
        if (!LocalPlayer.Instance().LinkFbAccount) (playFabManager?.showLoadingCanvas ?? showLoadingCanvas)();
        TakeProfile(r.AccessToken, r.Profile, LocalPlayer.Instance().LinkFbAccount);
    }

    /// <summary>Name and picture from the network, then the backend's login or link.</summary>
    private void TakeProfile(string token, SocialProfile p, bool link)
    {
        var localPlayer = LocalPlayer.Instance();
        _token = token;
        _profile = p;
        // A link the server may refuse: the player stays who he was until it is accepted.
        _beforeLink = link ? (localPlayer.nameMy, localPlayer.avatarMyUrl, localPlayer.avatarMy, localPlayer.facebookAvatar) : null;
        int attempt = ++_attempt;
        localPlayer.nameMy = p.Name;
        Log.Info("My name " + p.Name);
        localPlayer.avatarMyUrl = p.PictureUrl;
        Log.Info("My avatar " + p.PictureUrl);
        BackendServices.Current?.Pictures.Fetch(p.PictureUrl, image =>
        {
            if (image == null || attempt != _attempt || _linkRefused) return;
            var sprite = AvatarArt.Round("social-" + p.Id, image);
            localPlayer.facebookAvatar = sprite;
            if (localPlayer.myPlayerData.data?.GetValueOrDefault(MyPlayerData.AvatarIndexKey) is null or "fb") localPlayer.avatarMy = sprite;
        });
        if (playFabManager == null) return;
        _linkRefused = false;
        if (link) playFabManager.LinkFacebookAccount(token, p.Id);
        else playFabManager.LoginWithFacebook(token, p.Id);
    }

    private (string? name, string? url, Sprite? avatar, Sprite? social)? _beforeLink;
    private int _attempt;
    private bool _linkRefused;

    private void OnLinkRefused(BackendErrorCode code)
    {
        var local = LocalPlayer.Instance();
        local.LinkFbAccount = false;
        _linkRefused = true;
        if (_beforeLink is { } was)
        {
            // The header and the match show the account's own name and picture again.
            (local.nameMy, local.avatarMyUrl, local.avatarMy, local.facebookAvatar) = was;
            _beforeLink = null;
            Log.Info("Link refused: the name stays " + local.nameMy);
        }
        SetButtons(true);
        if (code == BackendErrorCode.LinkedAccountAlreadyClaimed && _profile is { } p) LinkedElsewhere?.Invoke(p);
        else Fail("This account is already linked to another " + NetworkName + " profile.");
    }

    /// <summary>After a refused link: leaves this account and logs in to the one the identity has.</summary>
    public void LoginToLinkedAccount()
    {
        if (_token is not { } token) return;
        Device.Secrets.SetString(AccessTokenKey, token);
        Device.Secrets.Save();
        Device.Prefs.SetString(PlayFabManager.LoggedTypeKey, "Facebook");
        Device.Prefs.Save();
        Log.Info("Switching to the account linked to " + NetworkName);
        // The login splash restores the social login by the kind just stored.
        playFabManager?.switchUser();
    }

    private void Fail(string text) => SignInFailed?.Invoke(text);

    private void SetButtons(bool on)
    {
        if (facebookLoginButton != null) facebookLoginButton.Interactable = on;
        if (guestLoginButton != null) guestLoginButton.Interactable = on;
    }

    // ---- the login screen's dialogs -----------------------------------------------------------

    public void IDLoginButtonPressed()
    {
        loginInvalidEmailorPassword?.SetActive(false);
        ShowDialog(idLoginDialog);
    }

    public void showRegisterDialog()
    {
        registerInvalidInput?.Node.SetActive(false);
        idLoginDialog?.SetActive(false);
        ShowDialog(idRegisterDialog);
    }

    public void showForgetPasswordDialog()
    {
        resetPasswordInformationText?.Node.SetActive(false);
        if (resetPasswordEmail != null && loginEmail != null) resetPasswordEmail.text = loginEmail.text;
        ShowDialog(forgetPasswordDialog);
        idLoginDialog?.SetActive(false);
    }

    public void CloseLoginDialog()
    {
        loginInvalidEmailorPassword?.SetActive(false);
        if (loginEmail != null) loginEmail.text = "";
        if (loginPassword != null) loginPassword.text = "";
        loginCanvas?.SetActive(true);
        idLoginDialog?.SetActive(false);
    }

    public void CloseRegisterDialog()
    {
        foreach (var f in new[] { regiterEmail, registerPassword, registerNickname }) if (f != null) f.text = "";
        registerInvalidInput?.Node.SetActive(false);
        loginCanvas?.SetActive(true);
        idRegisterDialog?.SetActive(false);
    }

    public void CloseForgetPasswordDialog()
    {
        if (resetPasswordEmail != null) resetPasswordEmail.text = "";
        resetPasswordInformationText?.Node.SetActive(false);
        forgetPasswordDialog?.SetActive(false);
        loginCanvas?.SetActive(true);
    }

    /// <summary>Closes the dialog on top, if any; true when one was open.</summary>
    public bool CloseTopDialog()
    {
        var top = forgetPasswordDialog?.ActiveSelf == true ? forgetPasswordDialog
            : idRegisterDialog?.ActiveSelf == true ? idRegisterDialog
            : idLoginDialog?.ActiveSelf == true ? idLoginDialog : null;
        if (top == null) return false;
        if (top == forgetPasswordDialog) CloseForgetPasswordDialog();
        else if (top == idRegisterDialog) CloseRegisterDialog();
        else CloseLoginDialog();
        Log.Info("Closed " + top.Name);
        return true;
    }

    public void ShowDialog(Node? dialog)
    {
        if (dialog == null) return;
        foreach (var d in new[] { idLoginDialog, idRegisterDialog, forgetPasswordDialog }) if (d != dialog) d?.SetActive(false);
        Menu.WindowTransitionController.Of(dialog).ShowScreen();
        if (dialog.GetComponentInChildren<InputField>() is { } first) Device.Events.Focus(first);
    }

    /// <summary>A backend login succeeded: the login screen gives way to the splash screen.</summary>
    public void showLoadingCanvas()
    {
        foreach (var d in new[] { idLoginDialog, idRegisterDialog, forgetPasswordDialog }) d?.SetActive(false);
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    // ---- for the menus ------------------------------------------------------------------------

    /// <summary>The menus' way into a random online game: the waiting room opens with its back
    /// button and matchmaking starts (the stake asked for, else the last chosen); false when the
    /// device is offline or the coins are short.</summary>
    public bool startRandomGame(int players, int? stake = null)
    {
        var shared = SharedComponents.Instance();
        var widgets = MenuWidgets.Instance();
        if (shared.initMenuScript is Menu.InitMenuScript menu && !menu.RequireOnline()) return false;
        if (PlayFabManager.Instance is not { } pm) return false;
        widgets.backButtonMatchPlayers?.SetActive(true);
        return pm.Matchmaking.StartRandomGame(players, stake);
    }

    public bool startRandomGame() => startRandomGame(MatchChoice.Instance().type == MyGameType.FourPlayer ? 4 : 2);

    public void destroy()
    {
        if (!Destroyed) Node.Destroy();
    }
}
