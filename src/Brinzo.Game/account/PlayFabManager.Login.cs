/*
 * Signs the player in to the backend as a guest, by e-mail or through Facebook, and also
 * registers, links and recovers accounts. The guest, e-mail, registration and Facebook replies
 * take the player id first, then write or check the account's record, and end by asking for the
 * realtime token. The login kind is kept in Device.Prefs and its credential in Device.Secrets;
 * LoginByStoredType and RefreshSession choose their path from the two together, so they have to
 * stay in step. Outcomes arrive in callbacks, and the screens learn of them through loginPending,
 * the events and the notice properties.
 */
using System.Text;
using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

public sealed partial class PlayFabManager
{
    public const string RecoverySentText = "Email sent to your address. Check your inbox";
    public const string RecoveryUnknownText = "Account with specified email doesn't exist";

    /// <summary>Logs in by the kind stored on the device: as guest, or by the stored e-mail login.
    /// Any other kind (none yet, a social login this program cannot make, an e-mail kind whose
    /// login was forgotten) logs nobody in and returns false: the login screen asks instead. A
    /// guest login tried in this session and failed is tried again.</summary>
    public bool LoginByStoredType()
    {
        // A device with no stored kind reads as an empty string here, which is treated differently
        // from a kind this method does not handle: empty with an earlier guest attempt goes to
        // Login, while "Facebook" gives false.
        var type = Device.Prefs.GetString(LoggedTypeKey, "");
        // Both secrets are required because LoginWithEmailAccount would otherwise turn to the
        // dialog's fields. An e-mail kind lacking either one also fails the guest test below and
        // ends in false.
        if (type == "EmailAccount" && Device.Secrets.HasKey(EmailAccountKey) && Device.Secrets.HasKey(PasswordKey)) LoginWithEmailAccount();
        else if (type == "Guest" || (type.Length == 0 && _guestTried)) Login();
        else return false;
        // True means that a login was attempted, not that it succeeded; a failure is reported
        // later through LoginFailed.
        return true;
    }

    /// <summary>A login request is on its way.</summary>
    public bool loginPending { get; private set; }
    /// <summary>
    /// The guest kind is stored only after a successful login, so this flag is what lets
    /// LoginByStoredType recognise a first guest attempt that failed.
    /// </summary>
    private bool _guestTried;

    /// <summary>A login, the realtime token or the record read failed; the screens offer a way on.</summary>
    public event Action<string>? LoginFailed;

    private void FailLogin(string why)
    {
        // Cleared before the event is raised, so a handler that starts another login at once does
        // not have its own pending flag wiped out afterwards.
        loginPending = false;
        LoginFailed?.Invoke(why);
    }

    /// <summary>
    /// Has to run first in a login reply, because the steps after it pass PlayFabId on to the
    /// record checks and reads.
    /// </summary>
    private void TakeLogin(string playFabId)
    {
        PlayFabId = playFabId;
        Log.Info("Got PlayFabID: " + playFabId);
    }

    // ---- guest --------------------------------------------------------------------------------

    /// <summary>Guest login by the device's own random identifier, the guest's only credential.</summary>
    public void Login()
    {
        var id = Device.Secrets.GetString(UniqueIdentifierKey, "");
        if (id.Length == 0)
        {
            // The new identifier is saved before the request goes out. If the reply is lost after
            // the server has created the account, the next attempt sends the same identifier and
            // finds that account instead of creating a second one.
            id = Guid.NewGuid().ToString("D");
            Device.Secrets.SetString(UniqueIdentifierKey, id);
            Device.Secrets.Save();
        }
        Log.Info("UNIQUE IDENTIFIER: " + Engine.Log.Mask(id));
        // Set ahead of the client check, so an attempt that could not even be sent still counts as
        // tried.
        _guestTried = true;
        if (!WithClient(out var client, OnGuestLoginError)) return;
        loginPending = true;
        // CreateAccount lets one request serve both first-time and returning guests; NewlyCreated
        // in the reply tells them apart.
        client.LoginWithCustomID(new LoginWithCustomIDRequest { TitleId = client.TitleId, CustomId = id, CreateAccount = true }, r =>
        {
            TakeLogin(r.PlayFabId);
            // Collects what goes out in a single write. A new account sends its name, dice, gems
            // and login kind together; an existing one sends just the login kind, so its saved
            // name and gems are not reset.
            var values = new Dictionary<string, string>();
            if (r.NewlyCreated)
            {
                Log.Info("(new account)");
                setInitNewAccountData(false);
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
            showLoadingCanvas?.Invoke();
            GetPhotonToken();
        }, OnGuestLoginError);
    }

    /// <summary>
    /// Also receives the failure when no client is available, in which case this attempt has not
    /// set loginPending yet and FailLogin changes nothing but still raises the event.
    /// </summary>
    private void OnGuestLoginError(BackendError e)
    {
        Log.Error("Error logging in player with custom ID:" + e.ErrorMessage);
        FailLogin(e.ErrorMessage);
        ShowConnectionLost();
    }

    /// <summary>"Guest" and six digits, each from 0 to 8.</summary>
    private string GuestName()
    {
        var sb = new StringBuilder("Guest");
        // Draws of 4, 0, 8, 1, 7 and 3 give "Guest408173". There are 9^6 = 531,441 possible names,
        // so two guests can share one and the name must not serve as an identifier.
        for (int i = 0; i < 6; i++) sb.Append((char)('0' + Device.Random.Range(0, 9)));
        return sb.ToString();
    }

    // ---- e-mail -------------------------------------------------------------------------------

    /// <summary>E-mail login: with the device login token stored at the last e-mail login, or
    /// else with what the player typed into the dialog.</summary>
    public void LoginWithEmailAccount() => LoginWithEmailAccount(loginEmail?.text ?? "", loginPassword?.text ?? "");

    /// <summary>
    /// A stored login takes precedence: when both secrets exist, the typed address and password are
    /// ignored.
    /// </summary>
    public void LoginWithEmailAccount(string typedEmail, string typedPassword)
    {
        loginInvalidEmailorPassword?.SetActive(false);
        var secrets = Device.Secrets;
        // Decided once and captured by the callbacks, so the error handler knows which credential
        // was tried even if the secrets have changed by then.
        bool stored = secrets.HasKey(EmailAccountKey) && secrets.HasKey(PasswordKey);
        // The form is checked only for typed input, since the fields may well be empty when a
        // stored login is used. A refusal here sends nothing, leaves loginPending alone and does
        // not raise LoginFailed.
        if (!stored && AccountForm.CheckLogin(typedEmail, typedPassword) is { } problem)
        {
            ShowLoginNotice(problem.Text);
            FocusField(problem.Field == AccountForm.Field.Email ? loginEmail : loginPassword);
            Log.Info("Login form refused: " + problem.Text);
            return;
        }
        var email = stored ? secrets.GetString(EmailAccountKey) : typedEmail;
        // Carries either the device token or the password, not both. PasswordKey holds the device
        // login token, so its value belongs in DeviceLoginToken.
        var request = stored
            ? new LoginWithEmailAddressRequest { Email = email, DeviceLoginToken = secrets.GetString(PasswordKey) }
            : new LoginWithEmailAddressRequest { Email = email, Password = typedPassword };
        if (!WithClient(out var client, e => OnEmailLoginError(e, stored))) return;
        loginPending = true;
        // Filled in late because the title id comes from the client, which is known only once
        // WithClient has succeeded.
        request.TitleId = client.TitleId;
        client.LoginWithEmailAddress(request, r =>
        {
            TakeLogin(r.PlayFabId);
            loginCanvas?.SetActive(false);
            KeepEmailLogin(email, r.DeviceLoginToken);
            if (r.NewlyCreated)
            {
                Log.Info("(new account)");
                setInitNewAccountData(false);
            }
            else
            {
                CheckIfFirstTitleLogin(PlayFabId, false);
                Log.Info("(existing account)");
            }
            var id = PlayFabId;
            client.GetUserData(new GetUserDataRequest { PlayFabId = id }, d =>
            {
                // The name in the record wins over the local one; a record without a name gets the
                // local name written to it. This read runs beside the token request, and its
                // failure is logged without stopping the login.
                if (d.Data.TryGetValue(MyPlayerData.PlayerName, out var name)) Gm.nameMy = name.Value;
                else SendUserData(new() { [MyPlayerData.PlayerName] = Gm.nameMy ?? "" });
            }, e => Log.Error("Data updated error " + e.ErrorMessage));
            showLoadingCanvas?.Invoke();
            GetPhotonToken();
        }, e => OnEmailLoginError(e, stored));
    }

    public const string WrongLoginText = "Wrong e-mail address or password";
    public const string NoServerText = "No connection to the game server. Try again in a moment.";

    /// <summary>The notice of the e-mail login dialog (also readable when no dialog is set).</summary>
    public string? loginNotice { get; private set; }

    private void ShowLoginNotice(string text)
    {
        loginNotice = text;
        if (loginInvalidEmailorPassword?.GetComponent<Text>() is { } label) label.Value = text;
        loginInvalidEmailorPassword?.SetActive(true);
    }

    private void FocusField(InputField? field)
    {
        // A field in a hidden dialog is left without focus, so typing does not go to something the
        // player cannot see.
        if (field != null && field.Node.ActiveInHierarchy) Device.Events.Focus(field);
    }

    private void OnEmailLoginError(BackendError e, bool stored)
    {
        // Silence from the server gets its own text, so the player does not start doubting a
        // password that was never judged.
        ShowLoginNotice(e.NoAnswer ? NoServerText : WrongLoginText);
        Log.Error("Error logging in player with custom ID: " + e.ErrorMessage);
        FailLogin(e.ErrorMessage);
        // A transient failure keeps the stored login for the next try, and a failed typed login
        // has nothing stored to forget. Otherwise both secrets and the kind are removed together,
        // so that LoginByStoredType does not repeat the refused token.
        if (stored && !e.IsTransient)
        {
            // The stored login no longer works (revoked, password changed): forget it and ask.
            Device.Secrets.DeleteKey(EmailAccountKey);
            Device.Secrets.DeleteKey(PasswordKey);
            Device.Secrets.Save();
            Device.Prefs.DeleteKey(LoggedTypeKey);
            Device.Prefs.Save();
            loginCanvas?.SetActive(true);
            // Raised after the secrets are gone, so a handler that calls LoginWithEmailAccount
            // takes the typed path.
            EmailLoginNeeded?.Invoke();
        }
    }

    /// <summary>Keeps the address and the device login token (never the password) in the
    /// owner-only secrets file.</summary>
    private void KeepEmailLogin(string email, string? deviceToken)
    {
        Device.Secrets.SetString(EmailAccountKey, email);
        // A reply without a token leaves the earlier one in place. If there was none, PasswordKey
        // stays absent and LoginByStoredType returns false for this kind.
        if (!string.IsNullOrEmpty(deviceToken)) Device.Secrets.SetString(PasswordKey, deviceToken);
        Device.Secrets.Save();
        // The kind is written after the secrets are saved, so an interruption between the two
        // cannot leave an e-mail kind pointing at a login that was not stored.
        Device.Prefs.SetString(LoggedTypeKey, "EmailAccount");
        Device.Prefs.Save();
    }

    /// <summary>Registration with the dialog's address, password and nickname.</summary>
    public void RegisterNewAccountWithID() =>
        RegisterNewAccountWithID(regiterEmail?.text ?? "", registerPassword?.text ?? "", registerNickname?.text ?? "");

    public void RegisterNewAccountWithID(string email, string password, string nickname)
    {
        registerInvalidInput?.Node.SetActive(false);
        if (AccountForm.CheckRegistration(email, password, nickname) is { } problem)
        {
            ShowRegisterNotice(problem.Text);
            // Problems with anything other than the address or password put the focus on the
            // nickname.
            FocusField(problem.Field switch
            {
                AccountForm.Field.Email => regiterEmail,
                AccountForm.Field.Password => registerPassword,
                _ => registerNickname,
            });
            return;
        }
        if (!WithClient(out var client, OnRegisterError)) return;
        loginPending = true;
        client.RegisterPlayFabUser(new RegisterPlayFabUserRequest { TitleId = client.TitleId, Email = email, Password = password, RequireBothUsernameAndEmail = false }, r =>
        {
            TakeLogin(r.PlayFabId);
            registerCanvas?.SetActive(false);
            KeepEmailLogin(email, r.DeviceLoginToken);
            Gm.nameMy = nickname;
            setInitNewAccountData(false);
            // The display name is set to the player id; the chosen nickname goes into the record
            // under PlayerName instead.
            SetDisplayName(PlayFabId);
            // No NewlyCreated test is needed here, because a registration that succeeds has
            // created the account.
            SendUserData(new() { [MyPlayerData.LoggedTypeKey] = "EmailAccount", [MyPlayerData.PlayerName] = nickname });
            showLoadingCanvas?.Invoke();
            GetPhotonToken();
        }, OnRegisterError);
    }

    private void OnRegisterError(BackendError e)
    {
        // Clears the flag directly instead of through FailLogin, so LoginFailed is not raised and
        // the server's message appears in the registration notice.
        loginPending = false;
        ShowRegisterNotice(e.ErrorMessage);
        Log.Error("Error registering new account with email: " + e.ErrorMessage + "\n" + e.GenerateErrorReport());
    }

    /// <summary>The notice under the registration dialog (also readable when no dialog is set).</summary>
    public string? registerNotice { get; private set; }

    private void ShowRegisterNotice(string text)
    {
        registerNotice = text;
        Log.Info("Registration refused: " + text);
        if (registerInvalidInput != null)
        {
            registerInvalidInput.Value = text;
            registerInvalidInput.Node.SetActive(true);
        }
    }

    /// <summary>Asks the backend to mail the account's recovery link.</summary>
    public void resetPassword() => resetPassword(resetPasswordEmail?.text ?? "");

    public void resetPassword(string email)
    {
        resetPasswordInformationText?.Node.SetActive(false);
        // Keeps the text in resetPasswordNotice before looking for the label, so the outcome can
        // be read even without a dialog.
        void Show(string text)
        {
            resetPasswordNotice = text;
            if (resetPasswordInformationText == null) return;
            resetPasswordInformationText.Value = text;
            resetPasswordInformationText.Node.SetActive(true);
        }
        if (!WithClient(out var client, _ => Show(RecoveryUnknownText))) return;
        client.SendAccountRecoveryEmail(new SendAccountRecoveryEmailRequest { TitleId = client.TitleId, Email = email },
            _ => Show(RecoverySentText), _ => Show(RecoveryUnknownText));
    }

    public string? resetPasswordNotice { get; private set; }

    // ---- Facebook -----------------------------------------------------------------------------

    /// <summary>Facebook login; the social controller has set the name and picture address.</summary>
    public void LoginWithFacebook(string accessToken, string facebookUserId)
    {
        if (!WithClient(out var client, OnFacebookLoginError)) return;
        client.LoginWithFacebook(new LoginWithFacebookRequest { TitleId = client.TitleId, AccessToken = accessToken, CreateAccount = true }, r =>
        {
            TakeLogin(r.PlayFabId);
            var gm = Gm;
            // Sent for new and returning accounts alike, so it holds only what may be overwritten
            // at each login. The starting gems and dice go out separately, for new accounts.
            var values = new Dictionary<string, string> { [MyPlayerData.LoggedTypeKey] = "Facebook", [MyPlayerData.FacebookIDKey] = facebookUserId };
            if (r.NewlyCreated)
            {
                Log.Info("(new account)");
                setInitNewAccountData(true);
                SendUserData(new()
                {
                    [MyPlayerData.AvatarIndexKey] = "fb",
                    [MyPlayerData.GemsKey] = S(StaticStrings.initGemsCountFacebook),
                    [EquippedDiceKey] = "0",
                    [BoughtDicesKey] = ";'0'",
                });
                // The name is added only for a new account. For an existing one it stays out of
                // this write, which would otherwise replace a nickname chosen in the game; the
                // record read below settles the name.
                values[MyPlayerData.PlayerName] = gm.nameMy ?? "";
            }
            else
            {
                CheckIfFirstTitleLogin(PlayFabId, true);
                Log.Info("(existing account)");
                var id = PlayFabId;
                client.GetUserData(new GetUserDataRequest { PlayFabId = id }, d =>
                {
                    // A nickname chosen in the game wins over the network's name.
                    if (d.Data.TryGetValue(MyPlayerData.PlayerName, out var name)) gm.nameMy = name.Value;
                    else SendUserData(new() { [MyPlayerData.PlayerName] = gm.nameMy ?? "", [MyPlayerData.AvatarIndexKey] = "fb" });
                }, e => Log.Error("Data updated error " + e.ErrorMessage));
            }
            SetDisplayName(gm.nameMy ?? "");
            values[MyPlayerData.PlayerAvatarUrlKey] = gm.avatarMyUrl ?? "";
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
        // With this kind stored, LoginByStoredType returns false, and RefreshSession does not fall
        // back to the device's guest identifier.
        Device.Prefs.SetString(LoggedTypeKey, "Facebook");
        Device.Prefs.Save();
    }

    private void OnFacebookLoginError(BackendError e)
    {
        Log.Error("Error logging in player with custom ID: " + e.ErrorMessage + "\n" + e.GenerateErrorReport());
        ShowConnectionLost();
    }

    /// <summary>Adds a Facebook identity to the current account, with the linking reward. An
    /// identity that already belongs to another account is refused, never moved: that account
    /// would be left with no way in.</summary>
    public void LinkFacebookAccount(string accessToken, string facebookUserId)
    {
        if (!WithClient(out var client, OnLinkError)) return;
        // With ForceLink false the backend refuses an identity that is already taken, and the
        // refusal arrives in OnLinkError with its code.
        client.LinkFacebookAccount(new LinkFacebookAccountRequest { AccessToken = accessToken, ForceLink = false }, _ =>
        {
            var gm = Gm;
            if (gm.avatarMenu?.GetComponent<Image>() is { } avatar && gm.facebookAvatar != null) avatar.Sprite = gm.facebookAvatar;
            if (gm.nameMenu?.GetComponent<Text>() is { } label) label.Value = gm.nameMy ?? "";
            var record = gm.myPlayerData;
            // Coins and gems are sent as new totals, not as increments: 100 coins and a reward of
            // 50 would be written as 150. The balances are read when the reply arrives, so changes
            // made to the local record while the link was under way are included.
            SendUserData(new()
            {
                [MyPlayerData.LoggedTypeKey] = "Facebook",
                [MyPlayerData.FacebookIDKey] = facebookUserId,
                [MyPlayerData.PlayerAvatarUrlKey] = gm.avatarMyUrl ?? "",
                [MyPlayerData.PlayerName] = gm.nameMy ?? "",
                [MyPlayerData.AvatarIndexKey] = "fb",
                [MyPlayerData.CoinsKey] = S(record.GetCoins() + StaticStrings.CoinsForLinkToFacebook),
                [MyPlayerData.GemsKey] = S(record.GetGems() + StaticStrings.GemsForLinkToFacebook),
            });
            gm.FacebookLinkButton?.SetActive(false);
            KeepSocialLogin(accessToken);
        }, OnLinkError);
    }

    private void OnLinkError(BackendError e)
    {
        Log.Error("Error linking facebook account: " + e.ErrorMessage + "\n" + e.GenerateErrorReport());
        // For these two codes the server did answer, so the event names the refusal; other errors
        // are shown as a lost connection.
        if (e.Code is BackendErrorCode.LinkedAccountAlreadyClaimed or BackendErrorCode.AccountAlreadyLinked) FacebookLinkRefused?.Invoke(e.Code);
        else ShowConnectionLost();
    }

    // ---- expired sessions ----------------------------------------------------------------------

    /// <summary>Gets a fresh session ticket by the stored login, without the login's side effects,
    /// so that writes waiting for a valid ticket can go.</summary>
    public void RefreshSession()
    {
        if (!WithClient(out var client)) return;
        var type = Device.Prefs.GetString(LoggedTypeKey, "");
        // A failed refresh is only logged: no notice, no LoginFailed, and the stored login is
        // kept.
        void Failed(BackendError e) => Log.Warning("Fresh login failed: " + e.Error);
        if (type == "EmailAccount" && Device.Secrets.HasKey(EmailAccountKey) && Device.Secrets.HasKey(PasswordKey))
        {
            var email = Device.Secrets.GetString(EmailAccountKey);
            // The reply's device token is stored again, so if the server issues a new one the next
            // login uses it.
            client.LoginWithEmailAddress(new LoginWithEmailAddressRequest { TitleId = client.TitleId, Email = email, DeviceLoginToken = Device.Secrets.GetString(PasswordKey) },
                r => { PlayFabId = r.PlayFabId; KeepEmailLogin(email, r.DeviceLoginToken); }, Failed);
        }
        else if (Device.Secrets.GetString(UniqueIdentifierKey, "") is { Length: > 0 } id && type != "Facebook")
        {
            // CreateAccount is false because a refresh must return to an existing account. An
            // identifier the server does not know ends in Failed instead of opening an empty
            // account that would receive the waiting writes.
            client.LoginWithCustomID(new LoginWithCustomIDRequest { TitleId = client.TitleId, CustomId = id, CreateAccount = false },
                r => PlayFabId = r.PlayFabId, Failed);
        }
        else Log.Warning("Session expired; the next login will send the waiting writes");
    }
}
