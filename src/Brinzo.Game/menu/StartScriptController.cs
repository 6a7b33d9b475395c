using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Menu;

/// <summary>
/// The login splash: with a login kind stored on the device it logs in by that kind behind the
/// splash screen; otherwise it shows the login screen (guest or e-mail). The menu loads once the
/// server's record of the player has arrived; until then nothing can be played for coins.
/// </summary>
public sealed class StartScriptController : Component
{
    public const string ServerUnreachableText = "The game server does not answer. Try again, or play offline: practice matches save nothing.";

    public Node? splashCanvas;
    public Node? loginScreen;
    public Text? guestCoinsText;
    public Text? facebookCoinsText;
    public Text? statusText;
    public Node? emailDialog, registerDialog, resetDialog;
    public Node? offlineButton;

    private PlayFabManager? _manager;
    private Social.FacebookManager? _social;
    private ConnectionLostController? _dialog;
    private bool _showingSplash;

    protected override void Start()
    {
        if (guestCoinsText != null) guestCoinsText.Value = "+" + AbbrevationUtility.FormatNumber(StaticStrings.initCoinsCountGuest);
        if (facebookCoinsText != null) facebookCoinsText.Value = "+" + AbbrevationUtility.FormatNumber(StaticStrings.initCoinsCountFacebook);
        Log.Info("START SCRIPT");
        _manager = PlayFabManager.Instance ?? PlayFabManager.CreateOnline(Device);
        if (_manager == null)
        {
            // No game server at all (--offline): practice on this device.
            PlayOffline();
            return;
        }
        _manager.showLoadingCanvas = ShowSplash;
        _social = Social.FacebookManager.Ensure(Device);
        _social.SignInFailed += OnSocialSignInFailed;
        _dialog = GameManager.Instance().connectionLost;
        _dialog?.offlineButton?.onClick.AddListener(PlayOfflineFromDialog);
        _manager.LoginFailed += OnLoginFailed;
        _manager.EmailLoginNeeded += OnEmailLoginNeeded;
        if (_manager.loginPending || GameManager.Instance().logged) { ShowSplash(); return; }
        bool stored = _social.initSession();
        if (stored) ShowSplash();
        else ShowLoginScreen(null);
    }

    protected override void OnDestroy()
    {
        _dialog?.offlineButton?.onClick.RemoveListener(PlayOfflineFromDialog);
        if (_social != null) _social.SignInFailed -= OnSocialSignInFailed;
        if (_manager == null) return;
        _manager.LoginFailed -= OnLoginFailed;
        _manager.EmailLoginNeeded -= OnEmailLoginNeeded;
        if (_manager.showLoadingCanvas == ShowSplash) _manager.showLoadingCanvas = null;
    }

    protected override void Update()
    {
        if (Device.Input.Consume(Key.Escape)) CloseTopDialog();
    }

    public void ShowSplash()
    {
        if (splashCanvas is { ActiveSelf: false }) Log.Info("Splash shown");
        _showingSplash = true;
        emailDialog?.SetActive(false);
        registerDialog?.SetActive(false);
        resetDialog?.SetActive(false);
        loginScreen?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    public void ShowLoginScreen(string? status)
    {
        _showingSplash = false;
        splashCanvas?.SetActive(false);
        if (loginScreen != null && !loginScreen.ActiveSelf) WindowTransitionController.Of(loginScreen).ShowScreen();
        if (statusText != null) statusText.Value = status ?? "";
    }

    private void OnLoginFailed(string why)
    {
        // A refused e-mail login keeps its dialog up with the notice; anything else returns to the
        // login screen, which offers every way on.
        if (emailDialog?.ActiveSelf == true || registerDialog?.ActiveSelf == true) return;
        ShowLoginScreen(ServerUnreachableText);
    }

    private void OnSocialSignInFailed(string why) => ShowLoginScreen(why);

    /// <summary>The social button: the sign-in runs in the browser; the login screen stays until
    /// it comes back, so the player can still choose another way.</summary>
    public void PlaySocial()
    {
        if (_social == null) return;
        if (statusText != null) statusText.Value = "Finish signing in in your browser.";
        _social.FBLoginWithoutLink();
    }

    private void OnEmailLoginNeeded()
    {
        ShowLoginScreen("Log in again with your e-mail and password.");
        ShowDialog(emailDialog);
    }

    public void PlayAsGuest()
    {
        if (_manager == null) { PlayOffline(); return; }
        if (statusText != null) statusText.Value = "";
        ShowSplash();
        _manager.Login();
    }

    public void ShowDialog(Node? dialog) => _social?.ShowDialog(dialog);

    public void CloseTopDialog() => _social?.CloseTopDialog();

    public void SubmitEmailLogin()
    {
        if (_manager == null) return;
        _manager.LoginWithEmailAccount();
    }

    public void SubmitRegistration() => _manager?.RegisterNewAccountWithID();

    public void SubmitReset() => _manager?.resetPassword();

    /// <summary>Practice on this device without a record the server confirmed: nothing is saved.</summary>
    public void PlayOffline()
    {
        Log.Info("Playing offline without a login");
        Device.LoadScene(GameScenes.MenuScene);
    }

    public bool ShowingSplash => _showingSplash;

    /// <summary>"Play offline" of the connection-lost dialog before any login: practice.</summary>
    private void PlayOfflineFromDialog()
    {
        if (!GameManager.Instance().logged && !Destroyed) PlayOffline();
    }
}
