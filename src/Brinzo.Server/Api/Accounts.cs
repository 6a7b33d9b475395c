/*
 * Serves the account calls of the client API: signing in by custom id, e-mail or social identity,
 * registering, recovering a password, linking a social identity and issuing a realtime token. A
 * handler checks its input first, then lets _accounts read or change what is stored, and turns a
 * null or a refusal from there into an ApiException whose code the client can act on. Sign-in and
 * registration answer with a session ticket, while linking, revoking and the realtime token act on
 * call.PlayerId. Device, reset and realtime tokens are matched by their hash, so the hashing must
 * stay the same wherever a token is issued and checked.
 */
using System.Text.RegularExpressions;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>Logins, registration, account recovery and social identity links.</summary>
internal sealed partial class ClientApi
{
    // The address rule of the login screens, used verbatim so the server refuses exactly what they refuse.
    private static readonly Regex EmailRule = new(
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>
    /// Both bounds are inclusive and count UTF-16 units: registration takes 6 and 128 and refuses 5
    /// and 129. Login applies only the upper bound.
    /// </summary>
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;

    /// <summary>
    /// The length test comes first, so the pattern never runs on more than 254 characters. A match
    /// that exceeds the pattern's 200 ms limit counts as an invalid address instead of failing the
    /// call. Null must be ruled out by the caller.
    /// </summary>
    internal static bool IsValidEmail(string email)
    {
        try { return email.Length <= 254 && EmailRule.IsMatch(email); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>
    /// Registration, login and recovery must all look an address up in this one form, or an account
    /// could not be found again. The invariant culture keeps the result independent of the server's
    /// locale: Turkish rules would turn "I" into a dotless letter.
    /// </summary>
    private static string NormalEmail(string email) => email.Trim().ToLowerInvariant();

    private async Task<object> LoginWithCustomID(Call call, LoginWithCustomIDRequest r)
    {
        CheckTitle(r.TitleId);
        // The prefix is part of the hashed text, so changing it would cut existing custom ids off
        // from their accounts. It also keeps a custom id from hashing like a token of the same
        // text.
        var customHash = Secrets.Hash("custom:" + Required(r.CustomId, "CustomId", 100));
        var session = await _accounts.LoginCustomAsync(customHash, r.CreateAccount)
            ?? throw new ApiException(BackendErrorCode.AccountNotFound, "No account has this custom id");
        return Result(session);
    }

    private static LoginResult Result(NewSession s) =>
        new() { PlayFabId = s.PlayerId, SessionTicket = s.Ticket, NewlyCreated = s.Created, SessionExpiresUnixMs = s.ExpiresMs };

    private async Task<object> RegisterPlayFabUser(Call call, RegisterPlayFabUserRequest r)
    {
        CheckTitle(r.TitleId);
        // Problems are gathered rather than thrown one at a time, so a single reply names all the
        // fields to correct.
        var problems = new Dictionary<string, List<string>>();
        if (string.IsNullOrEmpty(r.Email) || !IsValidEmail(r.Email)) problems["Email"] = new() { "is not a valid e-mail address" };
        if (r.Password is null || r.Password.Length < MinPasswordLength || r.Password.Length > MaxPasswordLength)
            problems["Password"] = new() { $"must have {MinPasswordLength} to {MaxPasswordLength} characters" };
        if (r.RequireBothUsernameAndEmail && string.IsNullOrWhiteSpace(r.Username)) problems["Username"] = new() { "is required" };
        if (r.DisplayName is { } dn && DisplayNames.Problem(dn) is { } nameProblem) problems["DisplayName"] = new() { nameProblem };
        if (problems.Count > 0)
        {
            // A lone problem gets its own code, several share InvalidParams: a short password
            // alone gives InvalidPassword, with a bad address too it gives InvalidParams. A
            // display name on its own also ends at InvalidParams.
            var code = problems.Count > 1 ? BackendErrorCode.InvalidParams
                : problems.ContainsKey("Email") ? BackendErrorCode.InvalidEmailAddress
                : problems.ContainsKey("Password") ? BackendErrorCode.InvalidPassword
                : problems.ContainsKey("Username") ? BackendErrorCode.InvalidUsername : BackendErrorCode.InvalidParams;
            throw new ApiException(code, "Invalid input parameters", problems);
        }
        var email = NormalEmail(r.Email!);
        // The hash takes most of a second; it is made before the write so writers are not held up.
        var hash = Passwords.Hash(r.Password!, _settings.PasswordIterations);
        // Null means the address is taken. No lookup is made beforehand; the store's answer at the
        // write decides.
        var (session, deviceToken) = await _accounts.RegisterAsync(email, hash, r.DisplayName?.Trim())
            ?? throw ApiException.Field(BackendErrorCode.EmailAddressNotAvailable, "Email", "address is already registered");
        return new RegisterPlayFabUserResult
        {
            PlayFabId = session.PlayerId,
            SessionTicket = session.Ticket,
            SessionExpiresUnixMs = session.ExpiresMs,
            Username = r.Username,
            DeviceLoginToken = deviceToken,
        };
    }

    private async Task<object> LoginWithEmailAddress(Call call, LoginWithEmailAddressRequest r)
    {
        CheckTitle(r.TitleId);
        var email = NormalEmail(Required(r.Email, "Email", 254));
        // A password takes precedence: when both are sent, the device token is ignored.
        var byToken = string.IsNullOrEmpty(r.Password);
        if (byToken && string.IsNullOrEmpty(r.DeviceLoginToken)) throw ApiException.Missing("Password");
        var account = await _accounts.AccountByEmailAsync(email);
        if (byToken)
        {
            var owner = account is null ? null : await _accounts.DeviceTokenOwnerAsync(Secrets.Hash(r.DeviceLoginToken!));
            // The token must belong to the account of the given address, not just exist. An
            // unknown address leaves owner null and gets the same answer, so account is not null
            // past this point.
            if (owner is null || owner != account!.Value.Id)
                throw new ApiException(BackendErrorCode.InvalidDeviceLoginToken, "The saved login of this device is no longer valid; enter the password");
        }
        else
        {
            // Registration accepts no password this long, so it is refused before any costly
            // hashing.
            if (r.Password!.Length > MaxPasswordLength) throw new ApiException(BackendErrorCode.InvalidEmailOrPassword, "Invalid email address or password");
            bool ok;
            // The work is done only for its cost: an unknown address then takes about as long to
            // refuse as a wrong password, and the message is the same.
            if (account is null) { Passwords.Waste(r.Password, _settings.PasswordIterations); ok = false; }
            else ok = Passwords.Verify(r.Password, account.Value.PasswordHash);
            if (!ok) throw new ApiException(BackendErrorCode.InvalidEmailOrPassword, "Invalid email address or password");
        }
        // The token is passed only when it was what signed the player in; a password login passes
        // null.
        var (session, deviceToken) = await _accounts.EmailLoginAsync(account!.Value.Id, byToken ? r.DeviceLoginToken : null);
        var result = Result(session);
        result.DeviceLoginToken = deviceToken;
        return result;
    }

    private async Task<object> RevokeDeviceLoginToken(Call call, RevokeDeviceLoginTokenRequest r)
    {
        // Hashed without a prefix, exactly as LoginWithEmailAddress does; if the two differed, a
        // revoked token would not be found.
        await _accounts.RevokeDeviceTokenAsync(Secrets.Hash(Required(r.DeviceLoginToken, "DeviceLoginToken")), call.PlayerId);
        return new EmptyResult();
    }

    private async Task<object> SendAccountRecoveryEmail(Call call, SendAccountRecoveryEmailRequest r)
    {
        CheckTitle(r.TitleId);
        var email = NormalEmail(Required(r.Email, "Email", 254));
        var token = Secrets.NewToken();
        var mailId = Secrets.NewId();
        var expires = Now + (long)_settings.ResetTokenLifetime.TotalMilliseconds;
        var link = $"{PublicBaseUrl()}{ResetPage.Path}?token={Uri.EscapeDataString(token)}";
        // Taken from the same setting as the expiry, so mail and deadline agree. The cast drops
        // fractions: 90 seconds would read as 1 minute.
        var minutes = (int)_settings.ResetTokenLifetime.TotalMinutes;
        var body = $"Someone asked to reset the password of the Ludo Brinzo account of this address.\n\n" +
                   $"To choose a new password, open this link within {minutes} minutes:\n{link}\n\n" +
                   "If it was not you, ignore this mail; the password stays as it is.\n";
        // The mail is only queued here, together with the token's hash and expiry; null means the
        // address has no account.
        var recipient = await _accounts.QueueRecoveryMailAsync(email, Secrets.Hash(token), expires, mailId, "Reset your Ludo Brinzo password", body)
            ?? throw ApiException.Field(BackendErrorCode.AccountNotFound, "Email", "has no account");
        // The link stays out of the log, since holding it is enough to choose a new password.
        _log.LogInformation("Recovery mail {MailId} queued for {Recipient}", mailId, recipient);
        return new EmptyResult();
    }

    private async Task<object> LoginWithFacebook(Call call, LoginWithFacebookRequest r)
    {
        CheckTitle(r.TitleId);
        var profile = await _social.ProfileOfTokenAsync(Required(r.AccessToken, "AccessToken"))
            ?? throw new ApiException(BackendErrorCode.InvalidSocialToken, "The social access token is not valid or has expired");
        var session = await _accounts.LoginSocialAsync(profile, r.CreateAccount)
            ?? throw new ApiException(BackendErrorCode.AccountNotFound, "No account is linked to this social identity");
        return Result(session);
    }

    private async Task<object> LinkFacebookAccount(Call call, LinkFacebookAccountRequest r)
    {
        var profile = await _social.ProfileOfTokenAsync(Required(r.AccessToken, "AccessToken"))
            ?? throw new ApiException(BackendErrorCode.InvalidSocialToken, "The social access token is not valid or has expired");
        // Outcomes without a case count as success, so a new kind of refusal needs its own case
        // here.
        switch (await _accounts.LinkSocialAsync(call.PlayerId, profile, r.ForceLink))
        {
            case LinkOutcome.AlreadyLinkedElsewhere:
                throw new ApiException(BackendErrorCode.AccountAlreadyLinked, "This account is already linked to another social identity");
            case LinkOutcome.ClaimedByOther:
                throw new ApiException(BackendErrorCode.LinkedAccountAlreadyClaimed,
                    "This social identity is already linked to another account; log in with it, or link with ForceLink to move it here");
        }
        return new EmptyResult();
    }

    private async Task<object> GetPhotonAuthenticationToken(Call call, GetPhotonAuthenticationTokenRequest r)
    {
        Required(r.PhotonApplicationId, "PhotonApplicationId", 100);
        var token = Secrets.NewToken();
        var expires = Now + (long)_settings.RealtimeTokenLifetime.TotalMilliseconds;
        // The hash is stored before the token is returned, so the token is already known when the
        // client presents it.
        await _accounts.IssueRealtimeTokenAsync(call.PlayerId, Secrets.Hash(token), expires);
        return new GetPhotonAuthenticationTokenResult { PhotonCustomAuthenticationToken = token };
    }
}
