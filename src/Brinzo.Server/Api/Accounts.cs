using System.Data.Common;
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

    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;

    internal static bool IsValidEmail(string email)
    {
        try { return email.Length <= 254 && EmailRule.IsMatch(email); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    private static string NormalEmail(string email) => email.Trim().ToLowerInvariant();

    private async Task<object> LoginWithCustomID(Call call, LoginWithCustomIDRequest r)
    {
        CheckTitle(r.TitleId);
        var customHash = Secrets.Hash("custom:" + Required(r.CustomId, "CustomId", 100));
        return await _db.WriteAsync(async (c, tx) =>
        {
            var id = (string?)await c.ScalarAsync(tx, "SELECT id FROM players WHERE custom_id = @c", ("@c", customHash));
            var created = false;
            if (id is null)
            {
                if (!r.CreateAccount) throw new ApiException(BackendErrorCode.AccountNotFound, "No account has this custom id");
                id = Secrets.NewPlayerId();
                await c.ExecAsync(tx, "INSERT INTO players (id, custom_id, created_ms) VALUES (@id, @c, @now)",
                    ("@id", id), ("@c", customHash), ("@now", Now));
                created = true;
            }
            return (object)await NewSessionAsync(c, tx, id, created);
        });
    }

    private async Task<LoginResult> NewSessionAsync(DbConnection c, DbTransaction tx, string playerId, bool created)
    {
        var ticket = Secrets.NewToken();
        var expires = Now + (long)_settings.SessionLifetime.TotalMilliseconds;
        // Old tickets of the player that ran out are dropped here rather than by a sweeper.
        await c.ExecAsync(tx, "DELETE FROM sessions WHERE player_id = @p AND expires_ms <= @now", ("@p", playerId), ("@now", Now));
        await c.ExecAsync(tx, "INSERT INTO sessions (ticket_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
            ("@h", Secrets.Hash(ticket)), ("@p", playerId), ("@e", expires));
        return new LoginResult { PlayFabId = playerId, SessionTicket = ticket, NewlyCreated = created, SessionExpiresUnixMs = expires };
    }

    private async Task<string> NewDeviceTokenAsync(DbConnection c, DbTransaction tx, string playerId, string? reuse = null)
    {
        var token = reuse ?? Secrets.NewToken();
        var expires = Now + (long)_settings.DeviceLoginTokenLifetime.TotalMilliseconds;
        await c.ExecAsync(tx, "DELETE FROM device_tokens WHERE player_id = @p AND expires_ms <= @now", ("@p", playerId), ("@now", Now));
        if (reuse is null)
            await c.ExecAsync(tx, "INSERT INTO device_tokens (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
                ("@h", Secrets.Hash(token)), ("@p", playerId), ("@e", expires));
        else
            await c.ExecAsync(tx, "UPDATE device_tokens SET expires_ms = @e WHERE token_hash = @h", ("@h", Secrets.Hash(token)), ("@e", expires));
        return token;
    }

    private async Task<object> RegisterPlayFabUser(Call call, RegisterPlayFabUserRequest r)
    {
        CheckTitle(r.TitleId);
        var problems = new Dictionary<string, List<string>>();
        if (string.IsNullOrEmpty(r.Email) || !IsValidEmail(r.Email)) problems["Email"] = new() { "is not a valid e-mail address" };
        if (r.Password is null || r.Password.Length < MinPasswordLength || r.Password.Length > MaxPasswordLength)
            problems["Password"] = new() { $"must have {MinPasswordLength} to {MaxPasswordLength} characters" };
        if (r.RequireBothUsernameAndEmail && string.IsNullOrWhiteSpace(r.Username)) problems["Username"] = new() { "is required" };
        if (r.DisplayName is { } dn && !IsValidDisplayName(dn)) problems["DisplayName"] = new() { $"must have 1 to {MaxDisplayNameLength} printable characters" };
        if (problems.Count > 0)
        {
            var code = problems.Count > 1 ? BackendErrorCode.InvalidParams
                : problems.ContainsKey("Email") ? BackendErrorCode.InvalidEmailAddress
                : problems.ContainsKey("Password") ? BackendErrorCode.InvalidPassword
                : problems.ContainsKey("Username") ? BackendErrorCode.InvalidUsername : BackendErrorCode.InvalidParams;
            throw new ApiException(code, "Invalid input parameters", problems);
        }
        var email = NormalEmail(r.Email!);
        // The hash takes most of a second; it is made before the write so writers are not held up.
        var hash = Passwords.Hash(r.Password!, _settings.PasswordIterations);
        return await _db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT id FROM players WHERE email = @e", ("@e", email)) is not null)
                throw ApiException.Field(BackendErrorCode.EmailAddressNotAvailable, "Email", "address is already registered");
            var id = Secrets.NewPlayerId();
            await c.ExecAsync(tx, "INSERT INTO players (id, email, password_hash, display_name, created_ms) VALUES (@id, @e, @h, @d, @now)",
                ("@id", id), ("@e", email), ("@h", hash), ("@d", r.DisplayName?.Trim()), ("@now", Now));
            var session = await NewSessionAsync(c, tx, id, true);
            return (object)new RegisterPlayFabUserResult
            {
                PlayFabId = id,
                SessionTicket = session.SessionTicket,
                SessionExpiresUnixMs = session.SessionExpiresUnixMs,
                Username = r.Username,
                DeviceLoginToken = await NewDeviceTokenAsync(c, tx, id),
            };
        });
    }

    private async Task<object> LoginWithEmailAddress(Call call, LoginWithEmailAddressRequest r)
    {
        CheckTitle(r.TitleId);
        var email = NormalEmail(Required(r.Email, "Email", 254));
        var byToken = string.IsNullOrEmpty(r.Password);
        if (byToken && string.IsNullOrEmpty(r.DeviceLoginToken)) throw ApiException.Missing("Password");
        var account = await _db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT id, password_hash FROM players WHERE email = @e", rd => (Id: rd.GetString(0), Hash: rd.Str(1)), ("@e", email))).FirstOrDefault());
        if (byToken)
        {
            var owner = account.Id is null ? null : await _db.ReadAsync(c => c.ScalarAsync(null,
                "SELECT player_id FROM device_tokens WHERE token_hash = @h AND expires_ms > @now",
                ("@h", Secrets.Hash(r.DeviceLoginToken!)), ("@now", Now)));
            if (owner is null || (string)owner != account.Id)
                throw new ApiException(BackendErrorCode.InvalidDeviceLoginToken, "The saved login of this device is no longer valid; enter the password");
        }
        else
        {
            if (r.Password!.Length > MaxPasswordLength) throw new ApiException(BackendErrorCode.InvalidEmailOrPassword, "Invalid email address or password");
            bool ok;
            if (account.Id is null) { Passwords.Waste(r.Password, _settings.PasswordIterations); ok = false; }
            else ok = Passwords.Verify(r.Password, account.Hash);
            if (!ok) throw new ApiException(BackendErrorCode.InvalidEmailOrPassword, "Invalid email address or password");
        }
        return await _db.WriteAsync(async (c, tx) =>
        {
            var session = await NewSessionAsync(c, tx, account.Id!, false);
            session.DeviceLoginToken = await NewDeviceTokenAsync(c, tx, account.Id!, byToken ? r.DeviceLoginToken : null);
            return (object)session;
        });
    }

    private async Task<object> RevokeDeviceLoginToken(Call call, RevokeDeviceLoginTokenRequest r)
    {
        var hash = Secrets.Hash(Required(r.DeviceLoginToken, "DeviceLoginToken"));
        await _db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM device_tokens WHERE token_hash = @h AND player_id = @p",
            ("@h", hash), ("@p", call.PlayerId)));
        return new EmptyResult();
    }

    private async Task<object> SendAccountRecoveryEmail(Call call, SendAccountRecoveryEmailRequest r)
    {
        CheckTitle(r.TitleId);
        var email = NormalEmail(Required(r.Email, "Email", 254));
        var token = Secrets.NewToken();
        var mailId = Secrets.NewId();
        var recipient = await _db.WriteAsync(async (c, tx) =>
        {
            var row = (await c.QueryAsync(tx, "SELECT id, email FROM players WHERE email = @e", rd => (Id: rd.GetString(0), Email: rd.GetString(1)),
                ("@e", email))).FirstOrDefault();
            if (row.Id is null) throw ApiException.Field(BackendErrorCode.AccountNotFound, "Email", "has no account");
            var expires = Now + (long)_settings.ResetTokenLifetime.TotalMilliseconds;
            await c.ExecAsync(tx, "DELETE FROM reset_tokens WHERE player_id = @p AND (expires_ms <= @now OR used_ms IS NOT NULL)", ("@p", row.Id), ("@now", Now));
            await c.ExecAsync(tx, "INSERT INTO reset_tokens (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
                ("@h", Secrets.Hash(token)), ("@p", row.Id), ("@e", expires));
            var link = $"{PublicBaseUrl()}{ResetPage.Path}?token={Uri.EscapeDataString(token)}";
            var minutes = (int)_settings.ResetTokenLifetime.TotalMinutes;
            var body = $"Someone asked to reset the password of the Ludo Brinzo account of this address.\n\n" +
                       $"To choose a new password, open this link within {minutes} minutes:\n{link}\n\n" +
                       "If it was not you, ignore this mail; the password stays as it is.\n";
            await c.ExecAsync(tx, "INSERT INTO outbox (id, recipient, subject, body, created_ms) VALUES (@id, @r, @s, @b, @now)",
                ("@id", mailId), ("@r", row.Email), ("@s", "Reset your Ludo Brinzo password"), ("@b", body), ("@now", Now));
            return row.Email;
        });
        _log.LogInformation("Recovery mail {MailId} queued for {Recipient}", mailId, recipient);
        return new EmptyResult();
    }

    private async Task<object> LoginWithFacebook(Call call, LoginWithFacebookRequest r)
    {
        CheckTitle(r.TitleId);
        var profile = await _social.ProfileOfTokenAsync(Required(r.AccessToken, "AccessToken"))
            ?? throw new ApiException(BackendErrorCode.InvalidSocialToken, "The social access token is not valid or has expired");
        return await _db.WriteAsync(async (c, tx) =>
        {
            var id = (string?)await c.ScalarAsync(tx, "SELECT id FROM players WHERE facebook_id = @f", ("@f", profile));
            var created = false;
            if (id is null)
            {
                if (!r.CreateAccount) throw new ApiException(BackendErrorCode.AccountNotFound, "No account is linked to this social identity");
                id = Secrets.NewPlayerId();
                await c.ExecAsync(tx, "INSERT INTO players (id, facebook_id, created_ms) VALUES (@id, @f, @now)",
                    ("@id", id), ("@f", profile), ("@now", Now));
                created = true;
            }
            return (object)await NewSessionAsync(c, tx, id, created);
        });
    }

    private async Task<object> LinkFacebookAccount(Call call, LinkFacebookAccountRequest r)
    {
        var profile = await _social.ProfileOfTokenAsync(Required(r.AccessToken, "AccessToken"))
            ?? throw new ApiException(BackendErrorCode.InvalidSocialToken, "The social access token is not valid or has expired");
        await _db.WriteAsync(async (c, tx) =>
        {
            var mine = (string?)await c.ScalarAsync(tx, "SELECT facebook_id FROM players WHERE id = @p", ("@p", call.PlayerId));
            if (mine == profile) return 0;
            if (mine is not null)
                throw new ApiException(BackendErrorCode.AccountAlreadyLinked, "This account is already linked to another social identity");
            var other = (string?)await c.ScalarAsync(tx, "SELECT id FROM players WHERE facebook_id = @f", ("@f", profile));
            if (other is not null)
            {
                if (!r.ForceLink)
                    throw new ApiException(BackendErrorCode.LinkedAccountAlreadyClaimed,
                        "This social identity is already linked to another account; log in with it, or link with ForceLink to move it here");
                await c.ExecAsync(tx, "UPDATE players SET facebook_id = NULL WHERE id = @o", ("@o", other));
            }
            // Opened before the identity changes, so an account not yet opened opens as what it was.
            await LedgerStore.OpenAsync(c, tx, call.PlayerId, Now);
            await c.ExecAsync(tx, "UPDATE players SET facebook_id = @f WHERE id = @p", ("@f", profile), ("@p", call.PlayerId));
            // The linking bonus, once per account; the client's write claims it.
            await LedgerStore.GrantAsync(c, tx, call.PlayerId, "link", "link bonus",
                new Deltas(EconomyTables.LinkBonusCoins, EconomyTables.LinkBonusGems), Now);
            return 0;
        });
        return new EmptyResult();
    }

    private async Task<object> GetPhotonAuthenticationToken(Call call, GetPhotonAuthenticationTokenRequest r)
    {
        Required(r.PhotonApplicationId, "PhotonApplicationId", 100);
        var token = Secrets.NewToken();
        var expires = Now + (long)_settings.RealtimeTokenLifetime.TotalMilliseconds;
        await _db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(tx, "DELETE FROM realtime_tokens WHERE player_id = @p AND expires_ms <= @now", ("@p", call.PlayerId), ("@now", Now));
            return await c.ExecAsync(tx, "INSERT INTO realtime_tokens (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
                ("@h", Secrets.Hash(token)), ("@p", call.PlayerId), ("@e", expires));
        });
        return new GetPhotonAuthenticationTokenResult { PhotonCustomAuthenticationToken = token };
    }
}
