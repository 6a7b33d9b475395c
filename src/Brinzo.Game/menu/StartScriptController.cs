/*
 * Takes the player from program start to the menu or the login screen. Start waits for a pending
 * ServerConnection, whose changes drive the splash through OnConnectionChanged; BeginLogin then
 * finds or creates the manager, hooks its LoginFlow events and picks the screen. The submit
 * methods hand form text to the manager, and refusals come back through the event handlers. The
 * manager, social and connection fields stay null until their step is reached, so code using them
 * checks first. OnDestroy takes the handlers off again.
 */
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
    public const string ConnectingText = "Connecting...";
    public const string ConnectingHint = "Reaching the game server";
    public const string LoggingInText = "Logging in...";
    public const string LoggingInHint = "Getting your coins from the game server";
    public const string ServerUnreachableText = "The game server does not answer. Try again, or play offline: practice matches save nothing.";

    public Node? splashCanvas;
    public Node? loginScreen;
    public Text? guestCoinsText;
    public Text? facebookCoinsText;
    public Text? statusText;
    public Node? offlineButton;
    public Text? splashStatus, splashHint;

    // ---- the e-mail login, registration and forgotten-password dialogs ----
    public Node? loginCanvas;
    public InputField? loginEmail;
    public InputField? loginPassword;
    public Node? loginInvalidEmailorPassword;
    public Node? registerCanvas;
    public InputField? regiterEmail;
    public InputField? registerPassword;
    public InputField? registerNickname;
    public Text? registerInvalidInput;
    public Node? resetDialog;
    public InputField? resetPasswordEmail;
    public Text? resetPasswordInformationText;

    private PlayFabManager? _manager;
    private Social.FacebookManager? _social;
    private ConnectionLostController? _dialog;
    private bool _showingSplash;
    private ServerConnection? _connection;

    protected override void Start()
    {
        if (guestCoinsText != null) guestCoinsText.Value = "+" + AbbrevationUtility.FormatNumber(StaticStrings.initCoinsCountGuest);
        if (facebookCoinsText != null) facebookCoinsText.Value = "+" + AbbrevationUtility.FormatNumber(StaticStrings.initCoinsCountFacebook);
        _dialog = SharedComponents.Instance().connectionLost;
        // A named method rather than a lambda, so OnDestroy can remove it from the shared dialog's
        // button.
        _dialog?.offlineButton?.onClick.AddListener(PlayOfflineFromDialog);
        // The window is up before the server is: the splash waits for it, then the login starts.
        if (ServerConnection.Of(Device) is { Pending: true } connection)
        {
            _connection = connection;
            // Subscribed before Begin, so a change raised during that call is not missed.
            connection.Changed += OnConnectionChanged;
            // A look that already failed waits for the dialog's Retry.
            if (connection.State == ServerConnection.Phase.Idle) connection.Begin();
            // Called by hand because a state reached before the subscription raises no event here.
            // If Begin already led to Connected, _connection is null by now and this call returns
            // at once, so the login does not begin twice.
            OnConnectionChanged();
            return;
        }
        BeginLogin();
    }

    private void BeginLogin()
    {
        Log.Info("START SCRIPT");
        // An existing manager is reused, so its login state counts in the check for a pending or
        // finished login below.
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
        var login = _manager.LoginFlow;
        login.LoginFailed += OnLoginFailed;
        login.EmailLoginNeeded += OnEmailLoginNeeded;
        login.EmailLoginRefused += OnEmailLoginRefused;
        login.RegisterRefused += OnRegisterRefused;
        login.FieldRefused += OnFieldRefused;
        login.ResetPasswordAnswered += OnResetPasswordAnswered;
        // The handlers are attached before this check, so a login already under way still reports
        // its failure to this screen. No second login is started for it.
        if (_manager.LoginFlow.loginPending || LocalPlayer.Instance().logged) { ShowSplash(); return; }
        // The result picks the screen: true keeps the splash up while the stored login runs, false
        // opens the login screen with an empty status line.
        bool stored = _social.initSession();
        if (stored) ShowSplash();
        else ShowLoginScreen(null);
    }

    private void OnConnectionChanged()
    {
        if (Destroyed || _connection == null) return;
        switch (_connection.State)
        {
            case ServerConnection.Phase.Connected:
                // Unsubscribing and clearing the field make this step happen once: a later change
                // of the connection cannot start a second login, and OnDestroy finds nothing left
                // to remove.
                _connection.Changed -= OnConnectionChanged;
                _connection = null;
                SetSplashTexts(LoggingInText, LoggingInHint);
                _dialog?.CheckNetwork();
                BeginLogin();
                break;
            case ServerConnection.Phase.Failed:
                // The subscription stays, so a retry that ends in Connected carries on to the
                // login from here.
                _dialog?.showDialog(ConnectionLostController.NoServerText);
                break;
            // Covers the states before an outcome, including a new attempt after a failure, which
            // puts the connecting texts back.
            default:
                SetSplashTexts(ConnectingText, ConnectingHint);
                ShowSplash();
                break;
        }
    }

    private void SetSplashTexts(string status, string hint)
    {
        if (splashStatus != null) splashStatus.Value = status;
        if (splashHint != null) splashHint.Value = hint;
    }

    protected override void OnDestroy()
    {
        // Still set only when the screen goes away before the connection succeeded.
        if (_connection != null) _connection.Changed -= OnConnectionChanged;
        _dialog?.offlineButton?.onClick.RemoveListener(PlayOfflineFromDialog);
        if (_social != null) _social.SignInFailed -= OnSocialSignInFailed;
        // The connection and the dialog's button are released above this return because both can
        // be in use before a manager exists; the login handlers cannot.
        if (_manager == null) return;
        var login = _manager.LoginFlow;
        login.LoginFailed -= OnLoginFailed;
        login.EmailLoginNeeded -= OnEmailLoginNeeded;
        login.EmailLoginRefused -= OnEmailLoginRefused;
        login.RegisterRefused -= OnRegisterRefused;
        login.FieldRefused -= OnFieldRefused;
        login.ResetPasswordAnswered -= OnResetPasswordAnswered;
        // Delegates compare by target and method, so a ShowSplash set by another controller is
        // left in place.
        if (_manager.showLoadingCanvas == ShowSplash) _manager.showLoadingCanvas = null;
    }

    protected override void Update()
    {
        if (Device.Input.Consume(Key.Escape)) CloseTopDialog();
    }

    public void ShowSplash()
    {
        // Logged only on the change from hidden to shown, since several paths call this while the
        // splash is already up.
        if (splashCanvas is { ActiveSelf: false }) Log.Info("Splash shown");
        _showingSplash = true;
        loginCanvas?.SetActive(false);
        registerCanvas?.SetActive(false);
        resetDialog?.SetActive(false);
        loginScreen?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    public void ShowLoginScreen(string? status)
    {
        _showingSplash = false;
        splashCanvas?.SetActive(false);
        // The transition runs only when the screen is closed; on an open one just the status text
        // changes.
        if (loginScreen != null && !loginScreen.ActiveSelf) WindowTransitionController.Of(loginScreen).ShowScreen();
        // Null clears the line, so an earlier message does not linger.
        if (statusText != null) statusText.Value = status ?? "";
    }

    private void OnLoginFailed(string why)
    {
        // A refused e-mail login keeps its dialog up with the notice; anything else returns to the
        // login screen, which offers every way on.
        if (loginCanvas?.ActiveSelf == true || registerCanvas?.ActiveSelf == true) return;
        // The reason passed in is not shown; the player gets the fixed text. After a login from
        // the splash this line is reached, because ShowSplash has closed both dialogs.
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
        // While this canvas is active, OnLoginFailed returns early, so a failure reported next
        // does not replace the message set below.
        loginCanvas?.SetActive(true);
        ShowLoginScreen("Log in again with your e-mail and password.");
        ShowDialog(loginCanvas);
    }

    public void PlayAsGuest()
    {
        // Without a manager there is nothing to log in to, so the guest goes straight to practice.
        if (_manager == null) { PlayOffline(); return; }
        if (statusText != null) statusText.Value = "";
        // Shown before Login, so a failure reported during that call can still bring the login
        // screen back over it.
        ShowSplash();
        _manager.Login();
    }

    public void ShowDialog(Node? dialog) => _social?.ShowDialog(dialog);

    public void CloseTopDialog() => _social?.CloseTopDialog();

    public void SubmitEmailLogin()
    {
        if (_manager == null) return;
        // The old notice goes first, so one that is visible belongs to the latest attempt. A
        // missing input field is sent as empty text.
        loginInvalidEmailorPassword?.SetActive(false);
        _manager.LoginWithEmailAccount(loginEmail?.text ?? "", loginPassword?.text ?? "");
    }

    private void OnEmailLoginRefused(string text)
    {
        if (loginInvalidEmailorPassword?.GetComponent<Text>() is { } label) label.Value = text;
        loginInvalidEmailorPassword?.SetActive(true);
    }

    /// <summary>The refused field of the open form takes the keys, so the player corrects it there.</summary>
    private void OnFieldRefused(AccountForm.Field field)
    {
        // The notice's parent is asked, not the notice, because SubmitRegistration hides the
        // notice before sending. With the registration form open a refused e-mail leads to
        // regiterEmail, otherwise to loginEmail.
        bool registering = registerInvalidInput?.Node.Parent?.ActiveInHierarchy == true;
        var input = field switch
        {
            AccountForm.Field.Email => registering ? regiterEmail : loginEmail,
            AccountForm.Field.Password => registering ? registerPassword : loginPassword,
            _ => registerNickname,
        };
        // A field that is not on screen gets no focus, for example the nickname while the login
        // form is open.
        if (input is { Node.ActiveInHierarchy: true }) Device.Events.Focus(input);
    }

    public void SubmitRegistration()
    {
        if (_manager == null) return;
        registerInvalidInput?.Node.SetActive(false);
        _manager.RegisterNewAccountWithID(regiterEmail?.text ?? "", registerPassword?.text ?? "", registerNickname?.text ?? "");
    }

    private void OnRegisterRefused(string text)
    {
        // The text is set before the node is shown, so the previous refusal never appears.
        if (registerInvalidInput == null) return;
        registerInvalidInput.Value = text;
        registerInvalidInput.Node.SetActive(true);
    }

    public void SubmitReset()
    {
        if (_manager == null) return;
        // Hidden until the answer arrives; OnResetPasswordAnswered shows it again with the new
        // text, whatever the outcome.
        resetPasswordInformationText?.Node.SetActive(false);
        _manager.resetPassword(resetPasswordEmail?.text ?? "");
    }

    private void OnResetPasswordAnswered(string text)
    {
        if (resetPasswordInformationText == null) return;
        resetPasswordInformationText.Value = text;
        resetPasswordInformationText.Node.SetActive(true);
    }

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
        // The dialog is shared, so its button can be pressed after a login too; a logged-in player
        // is not sent to the menu from here.
        if (!LocalPlayer.Instance().logged && !Destroyed) PlayOffline();
    }
}
