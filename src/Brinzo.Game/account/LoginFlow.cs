using System.Collections;
using System.Text;
using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using static Brinzo.Game.Account.PlayFabManager;

namespace Brinzo.Game.Account;

/// <summary>The logins (guest, e-mail, registration, the social network and its linking), the
/// fresh session after an expired ticket, the realtime token that ends every login, and the
/// switch of user.</summary>
public sealed class LoginFlow : AccountService
{
    public LoginFlow(PlayFabManager manager) : base(manager) { }

    public const string RecoverySentText = "Email sent to your address. Check your inbox";
    public const string RecoveryUnknownText = "Account with specified email doesn't exist";

    /// <summary>Logs in by the kind stored on the device: as guest, or by the stored e-mail login.
    /// Any other kind (none yet, a social login this program cannot make, an e-mail kind whose
    /// login was forgotten) logs nobody in and returns false: the login screen asks instead. A
    /// guest login tried in this session and failed is tried again.</summary>
    public bool LoginByStoredType()
    {
        var type = Device.Prefs.GetString(LoggedTypeKey, "");
        if (type == "EmailAccount" && Device.Secrets.HasKey(EmailAccountKey) && Device.Secrets.HasKey(PasswordKey)) LoginWithEmailAccount("", "");
        else if (type == "Guest" || (type.Length == 0 && _guestTried)) Login();
        else return false;
        return true;
    }

    /// <summary>A login request is on its way.</summary>
    public bool loginPending { get; internal set; }
    private bool _guestTried;

    /// <summary>A login, the realtime token or the record read failed; the screens offer a way on.</summary>
    public event Action<string>? LoginFailed;

    internal void FailLogin(string why)
    {
        loginPending = false;
        LoginFailed?.Invoke(why);
    }

    private void TakeLogin(string playFabId)
    {
        M.PlayFabId = playFabId;
        Log.Info("Got PlayFabID: " + playFabId);
    }

    // ---- guest --------------------------------------------------------------------------------

    /// <summary>Guest login by the device's own random identifier, the guest's only credential.</summary>
    public void Login()
    {
        var id = Device.Secrets.GetString(UniqueIdentifierKey, "");
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("D");
            Device.Secrets.SetString(UniqueIdentifierKey, id);
            Device.Secrets.Save();
        }
        Log.Info("UNIQUE IDENTIFIER: " + Engine.Log.Mask(id));
        _guestTried = true;
        if (!WithClient(out var client, OnGuestLoginError)) return;
        loginPending = true;
        client.LoginWithCustomID(new LoginWithCustomIDRequest { TitleId = client.TitleId, CustomId = id, CreateAccount = true }, r =>
        {
            TakeLogin(r.PlayFabId);
            var values = new Dictionary<string, string>();
            if (r.NewlyCreated)
            {
                Log.Info("(new account)");
                M.Records.setInitNewAccountData(false);
                values[MyPlayerData.PlayerName] = GuestName();
                values[EquippedDiceKey] = "0";
                values[BoughtDicesKey] = ";'0'";
                values[MyPlayerData.GemsKey] = S(StaticStrings.initGemsCountGuest);
            }
            else
            {
                CheckIfFirstTitleLogin(PlayFabId, false);
                Log.Info("(existing account)");
            }
            values[MyPlayerData.LoggedTypeKey] = "Guest";
            SendUserData(values);
            Device.Prefs.SetString(LoggedTypeKey, "Guest");
            Device.Prefs.Save();
            M.showLoadingCanvas?.Invoke();
            GetPhotonToken();
        }, OnGuestLoginError);
    }

    private void OnGuestLoginError(BackendError e)
    {
        Log.Error("Error logging in player with custom ID:" + e.ErrorMessage);
        FailLogin(e.ErrorMessage);
        M.ShowConnectionLost();
    }

    /// <summary>"Guest" and six digits, each from 0 to 8.</summary>
    private string GuestName()
    {
        var sb = new StringBuilder("Guest");
        for (int i = 0; i < 6; i++) sb.Append((char)('0' + Device.Random.Range(0, 9)));
        return sb.ToString();
    }

    // ---- e-mail -------------------------------------------------------------------------------

    /// <summary>E-mail login: with the device login token stored at the last e-mail login, or
    /// else with what the player typed into the dialog.</summary>
    public void LoginWithEmailAccount(string typedEmail, string typedPassword)
    {
        var secrets = Device.Secrets;
        bool stored = secrets.HasKey(EmailAccountKey) && secrets.HasKey(PasswordKey);
        if (!stored && AccountForm.CheckLogin(typedEmail, typedPassword) is { } problem)
        {
            Log.Info("Login form refused: " + problem.Text);
            FieldRefused?.Invoke(problem.Field);
            EmailLoginRefused?.Invoke(problem.Text);
            return;
        }
        var email = stored ? secrets.GetString(EmailAccountKey) : typedEmail;
        var request = stored
            ? new LoginWithEmailAddressRequest { Email = email, DeviceLoginToken = secrets.GetString(PasswordKey) }
            : new LoginWithEmailAddressRequest { Email = email, Password = typedPassword };
        if (!WithClient(out var client, e => OnEmailLoginError(e, stored))) return;
        loginPending = true;
        request.TitleId = client.TitleId;
        client.LoginWithEmailAddress(request, r =>
        {
            TakeLogin(r.PlayFabId);
            KeepEmailLogin(email, r.DeviceLoginToken);
            if (r.NewlyCreated)
            {
                Log.Info("(new account)");
                M.Records.setInitNewAccountData(false);
            }
            else
            {
                CheckIfFirstTitleLogin(PlayFabId, false);
                Log.Info("(existing account)");
            }
            var id = PlayFabId;
            client.GetUserData(new GetUserDataRequest { PlayFabId = id }, d =>
            {
                if (d.Data.TryGetValue(MyPlayerData.PlayerName, out var name)) LocalPlayer.Instance().nameMy = name.Value;
                else SendUserData(new() { [MyPlayerData.PlayerName] = LocalPlayer.Instance().nameMy ?? "" });
            }, e => Log.Error("Data updated error " + e.ErrorMessage));
            M.showLoadingCanvas?.Invoke();
            GetPhotonToken();
        }, e => OnEmailLoginError(e, stored));
    }

    public const string WrongLoginText = "Wrong e-mail address or password";
    public const string NoServerText = "No connection to the game server. Try again in a moment.";

    /// <summary>A form's field the checks refused (the screens focus it).</summary>
    public event Action<AccountForm.Field>? FieldRefused;

    private void OnEmailLoginError(BackendError e, bool stored)
    {
        EmailLoginRefused?.Invoke(e.NoAnswer ? NoServerText : WrongLoginText);
        Log.Error("Error logging in player with custom ID: " + e.ErrorMessage);
        FailLogin(e.ErrorMessage);
        if (stored && !e.IsTransient)
        {
            // The stored login no longer works (revoked, password changed): forget it and ask.
            Device.Secrets.DeleteKey(EmailAccountKey);
            Device.Secrets.DeleteKey(PasswordKey);
            Device.Secrets.Save();
            Device.Prefs.DeleteKey(LoggedTypeKey);
            Device.Prefs.Save();
            EmailLoginNeeded?.Invoke();
        }
    }

    /// <summary>Keeps the address and the device login token (never the password) in the
    /// owner-only secrets file.</summary>
    private void KeepEmailLogin(string email, string? deviceToken)
    {
        Device.Secrets.SetString(EmailAccountKey, email);
        if (!string.IsNullOrEmpty(deviceToken)) Device.Secrets.SetString(PasswordKey, deviceToken);
        Device.Secrets.Save();
        Device.Prefs.SetString(LoggedTypeKey, "EmailAccount");
        Device.Prefs.Save();
    }

    /// <summary>Registration with the dialog's address, password and nickname.</summary>
    public void RegisterNewAccountWithID(string email, string password, string nickname)
    {
        if (AccountForm.CheckRegistration(email, password, nickname) is { } problem)
        {
            FieldRefused?.Invoke(problem.Field);
            ShowRegisterNotice(problem.Text);
            return;
        }
        if (!WithClient(out var client, OnRegisterError)) return;
        loginPending = true;
        client.RegisterPlayFabUser(new RegisterPlayFabUserRequest { TitleId = client.TitleId, Email = email, Password = password, RequireBothUsernameAndEmail = false }, r =>
        {
            TakeLogin(r.PlayFabId);
            KeepEmailLogin(email, r.DeviceLoginToken);
            LocalPlayer.Instance().nameMy = nickname;
            M.Records.setInitNewAccountData(false);
            M.Records.SetDisplayName(PlayFabId);
            SendUserData(new() { [MyPlayerData.LoggedTypeKey] = "EmailAccount", [MyPlayerData.PlayerName] = nickname });
            M.showLoadingCanvas?.Invoke();
            GetPhotonToken();
        }, OnRegisterError);
    }

    private void OnRegisterError(BackendError e)
    {
        loginPending = false;
        ShowRegisterNotice(e.ErrorMessage);
        Log.Error("Error registering new account with email: " + e.ErrorMessage + "\n" + e.GenerateErrorReport());
    }

    /// <summary>The notice under the registration dialog (also readable when no dialog is set).</summary>
    public string? registerNotice { get; private set; }
    /// <summary>The registration was refused; the text says why, for the dialog's notice.</summary>
    public event Action<string>? RegisterRefused;

    private void ShowRegisterNotice(string text)
    {
        registerNotice = text;
        Log.Info("Registration refused: " + text);
        RegisterRefused?.Invoke(text);
    }

    /// <summary>Asks the backend to mail the account's recovery link.</summary>
    public void resetPassword(string email)
    {
        void Show(string text)
        {
            resetPasswordNotice = text;
            ResetPasswordAnswered?.Invoke(text);
        }
        if (!WithClient(out var client, _ => Show(RecoveryUnknownText))) return;
        client.SendAccountRecoveryEmail(new SendAccountRecoveryEmailRequest { TitleId = client.TitleId, Email = email },
            _ => Show(RecoverySentText), _ => Show(RecoveryUnknownText));
    }

    public string? resetPasswordNotice { get; private set; }
    /// <summary>The recovery request was answered; the text is the dialog's notice.</summary>
    public event Action<string>? ResetPasswordAnswered;

    // ---- Facebook -----------------------------------------------------------------------------

    /// <summary>Facebook login; the social controller has set the name and picture address.</summary>
    public void LoginWithFacebook(string accessToken, string facebookUserId)
    {
        if (!WithClient(out var client, OnFacebookLoginError)) return;
        client.LoginWithFacebook(new LoginWithFacebookRequest { TitleId = client.TitleId, AccessToken = accessToken, CreateAccount = true }, r =>
        {
            TakeLogin(r.PlayFabId);
            var localPlayer = LocalPlayer.Instance();
            var values = new Dictionary<string, string> { [MyPlayerData.LoggedTypeKey] = "Facebook", [MyPlayerData.FacebookIDKey] = facebookUserId };
            if (r.NewlyCreated)
            {
                Log.Info("(new account)");
                M.Records.setInitNewAccountData(true);
                SendUserData(new()
                {
                    [MyPlayerData.AvatarIndexKey] = "fb",
                    [MyPlayerData.GemsKey] = S(StaticStrings.initGemsCountFacebook),
                    [EquippedDiceKey] = "0",
                    [BoughtDicesKey] = ";'0'",
                });
                values[MyPlayerData.PlayerName] = localPlayer.nameMy ?? "";
            }
            else
            {
                CheckIfFirstTitleLogin(PlayFabId, true);
                Log.Info("(existing account)");
                var id = PlayFabId;
                client.GetUserData(new GetUserDataRequest { PlayFabId = id }, d =>
                {
                    // A nickname chosen in the game wins over the network's name.
                    if (d.Data.TryGetValue(MyPlayerData.PlayerName, out var name)) localPlayer.nameMy = name.Value;
                    else SendUserData(new() { [MyPlayerData.PlayerName] = localPlayer.nameMy ?? "", [MyPlayerData.AvatarIndexKey] = "fb" });
                }, e => Log.Error("Data updated error " + e.ErrorMessage));
            }
            M.Records.SetDisplayName(localPlayer.nameMy ?? "");
            values[MyPlayerData.PlayerAvatarUrlKey] = localPlayer.avatarMyUrl ?? "";
            SendUserData(values);
            KeepSocialLogin(accessToken);
            GetPhotonToken();
        }, OnFacebookLoginError);
    }

    /// <summary>The network's token goes to the owner-only secrets file: the next start logs in with it.</summary>
    private void KeepSocialLogin(string accessToken)
    {
        Device.Secrets.SetString(Social.FacebookManager.AccessTokenKey, accessToken);
        Device.Secrets.Save();
        Device.Prefs.SetString(LoggedTypeKey, "Facebook");
        Device.Prefs.Save();
    }

    private void OnFacebookLoginError(BackendError e)
    {
        Log.Error("Error logging in player with custom ID: " + e.ErrorMessage + "\n" + e.GenerateErrorReport());
        M.ShowConnectionLost();
    }

    /// <summary>Adds a Facebook identity to the current account (the server pays the linking reward
    /// after the account's first match against another person). An
    /// identity that already belongs to another account is refused, never moved: that account
    /// would be left with no way in.</summary>
    public void LinkFacebookAccount(string accessToken, string facebookUserId)
    {
        if (!WithClient(out var client, OnLinkError)) return;
        client.LinkFacebookAccount(new LinkFacebookAccountRequest { AccessToken = accessToken, ForceLink = false }, _ =>
        {
            var widgets = MenuWidgets.Instance();
            var localPlayer = LocalPlayer.Instance();
            if (widgets.avatarMenu?.GetComponent<Image>() is { } avatar && localPlayer.facebookAvatar != null) avatar.Sprite = localPlayer.facebookAvatar;
            if (widgets.nameMenu?.GetComponent<Text>() is { } label) label.Value = localPlayer.nameMy ?? "";
            // The bonus is the server's to pay, after the first match against another person.
            SendUserData(new()
            {
                [MyPlayerData.LoggedTypeKey] = "Facebook",
                [MyPlayerData.FacebookIDKey] = facebookUserId,
                [MyPlayerData.PlayerAvatarUrlKey] = localPlayer.avatarMyUrl ?? "",
                [MyPlayerData.PlayerName] = localPlayer.nameMy ?? "",
                [MyPlayerData.AvatarIndexKey] = "fb",
            });
            widgets.FacebookLinkButton?.SetActive(false);
            KeepSocialLogin(accessToken);
        }, OnLinkError);
    }

    private void OnLinkError(BackendError e)
    {
        Log.Error("Error linking facebook account: " + e.ErrorMessage + "\n" + e.GenerateErrorReport());
        if (e.Code is BackendErrorCode.LinkedAccountAlreadyClaimed or BackendErrorCode.AccountAlreadyLinked) FacebookLinkRefused?.Invoke(e.Code);
        else M.ShowConnectionLost();
    }

    // ---- expired sessions ----------------------------------------------------------------------

    /// <summary>Gets a fresh session ticket by the stored login, without the login's side effects,
    /// so that writes waiting for a valid ticket can go.</summary>
    public void RefreshSession()
    {
        if (!WithClient(out var client)) return;
        var type = Device.Prefs.GetString(LoggedTypeKey, "");
        void Failed(BackendError e) => Log.Warning("Fresh login failed: " + e.Error);
        if (type == "EmailAccount" && Device.Secrets.HasKey(EmailAccountKey) && Device.Secrets.HasKey(PasswordKey))
        {
            var email = Device.Secrets.GetString(EmailAccountKey);
            client.LoginWithEmailAddress(new LoginWithEmailAddressRequest { TitleId = client.TitleId, Email = email, DeviceLoginToken = Device.Secrets.GetString(PasswordKey) },
                r => { M.PlayFabId = r.PlayFabId; KeepEmailLogin(email, r.DeviceLoginToken); }, Failed);
        }
        else if (Device.Secrets.GetString(UniqueIdentifierKey, "") is { Length: > 0 } id && type != "Facebook")
        {
            client.LoginWithCustomID(new LoginWithCustomIDRequest { TitleId = client.TitleId, CustomId = id, CreateAccount = false },
                r => M.PlayFabId = r.PlayFabId, Failed);
        }
        else Log.Warning("Session expired; the next login will send the waiting writes");
    }

    /// <summary>The stored e-mail login was refused and forgotten; the player must type it again.</summary>
    public event Action? EmailLoginNeeded;
    /// <summary>An e-mail login was refused, by the form's checks or the server; the text says
    /// why, for the dialog's notice.</summary>
    public event Action<string>? EmailLoginRefused;
    /// <summary>Linking refused with a reason the screens can act on (the identity belongs to
    /// another account, or this account already has one).</summary>
    public event Action<BackendErrorCode>? FacebookLinkRefused;

    /// <summary>Writes the first-login values when the account has never played this title.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        if (!WithClient(out var client)) return;
        client.GetUserData(new GetUserDataRequest { PlayFabId = id }, r =>
        {
            if (!r.Data.ContainsKey(MyPlayerData.TitleFirstLoginKey))
            {
                Log.Info("First login for this title. Set initial data");
                M.Records.setInitNewAccountData(fb);
            }
        }, e => Log.Error("Data updated error " + e.ErrorMessage));
    }

    // ---- the realtime token ---------------------------------------------------------------------

    /// <summary>The realtime token arrived: the realtime half connects with it.</summary>
    public event Action<string>? PhotonTokenReceived;

    public void GetPhotonToken()
    {
        if (!WithClient(out var client, e => Log.Error("Playfab Error: " + e.ErrorMessage))) return;
        client.GetPhotonAuthenticationToken(new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = StaticStrings.PhotonAppID.Trim() },
            r => OnPhotonAuthenticationSuccess(r.PhotonCustomAuthenticationToken),
            e =>
            {
                Log.Error("Playfab Error: " + e.GenerateErrorReport());
                // Before the menu, a token that does not come leaves the splash with no way on.
                if (!LocalPlayer.Instance().logged) { FailLogin(e.ErrorMessage); M.ShowConnectionLost(); }
            });
    }

    private void OnPhotonAuthenticationSuccess(string token)
    {
        M.authToken = token;
        PhotonTokenReceived?.Invoke(token);
        M.Records.getPlayerDataRequest();
    }

    /// <summary>Runs a call; when the ticket has expired, logs in again silently and runs it once more.</summary>
    internal void WithFreshSession(Action<Action<BackendError>> call, Action<BackendError> failed)
    {
        call(e =>
        {
            if (!e.IsSessionError || !WithClient(out var client)) { failed(e); return; }
            void Again() { client.SessionChanged -= Again; call(failed); }
            client.SessionChanged += Again;
            RefreshSession();
        });
    }

    internal IEnumerator LoadMenuWhenConnected()
    {
        while (M.realtimeReady != null && !M.realtimeReady()) yield return new WaitForSeconds(0.1f);
        // The program may already show the menu (it starts there while no login screen exists).
        // Nor is a player who started a match meanwhile pulled out of it.
        if (RoomAssembly.Instance().gameSceneStarted || Device.Scenes.PendingScene != null) yield break;
        if (Device.Scenes.Has("MenuScene") && Device.Scenes.ActiveScene != "MenuScene") Device.LoadScene("MenuScene");
    }

    // ---- switching account --------------------------------------------------------------------

    /// <summary>Tears the online managers down and returns to the login scene, which logs in again.</summary>
    public void switchUser()
    {
        var gm = GameManager.Instance();
        var shared = SharedComponents.Instance();
        var localPlayer = LocalPlayer.Instance();
        var friendsState = FriendsState.Instance();
        Services?.Client.ClearSession();
        if (shared.facebookManager is { } fb && !fb.Destroyed) fb.Node.Destroy();
        shared.connectionLost?.destroy();
        shared.connectionLost = null;
        M.Realtime.Room?.Inner.Disconnect();
        localPlayer.avatarMy = null;
        localPlayer.nameMy = null;
        localPlayer.logged = false;
        // The next account's record is read afresh; nothing may be written with this one.
        localPlayer.myPlayerData = new MyPlayerData();
        // The next account has friends of its own.
        friendsState.friendsIDForStatus = new();
        friendsState.friendsStatuses = new();
        gm.resetAllData();
        shared.playfabManager = null;
        M.Node.Destroy();
        if (Device.Scenes.Has(GameScenes.LoginSplash)) Device.LoadScene(GameScenes.LoginSplash);
    }
}
