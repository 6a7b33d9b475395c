/*
 * Exercises player accounts from end to end: guest login, registration, password and device-token
 * login, password recovery, expiry of sessions and tokens, and linking a social identity. Each
 * test starts its own backend, so rows and clock changes do not carry over between tests, and
 * several tests repeat for each storage kind they are given. Requests go through the backend's
 * call helper, and the answer is either unwrapped as a result or checked for an error code with
 * its HTTP status. Where an answer cannot prove the point, the test reads the database directly.
 * The steps inside a test build on each other, so their order matters.
 */
using Microsoft.Extensions.DependencyInjection;
using Brinzo.Server.Auth;
using System.Net;
using System.Text.RegularExpressions;
using Brinzo.Protocol;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

public class AccountTests
{
    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Guest_login_creates_the_account_once_and_the_same_id_logs_into_it_again(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        // A fresh GUID cannot match another stored value by chance, which the search through the
        // tables below relies on.
        var customId = Guid.NewGuid().ToString();
        var first = await b.GuestAsync(customId);
        Assert.True(first.NewlyCreated);
        Assert.Matches("^[0-9A-F]{16}$", first.PlayFabId);
        var second = await b.GuestAsync(customId);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayFabId, second.PlayFabId);
        // The second login opens another session instead of handing back or replacing the first,
        // which is why both tickets are read with afterwards.
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        // Both tickets work; neither they nor the guest id are stored as they are.
        await b.ReadAsync(first.SessionTicket);
        await b.ReadAsync(second.SessionTicket);
        // Puts both columns into one list. The checks on it compare whole values, so they fail if
        // a row holds the raw id or ticket itself.
        var stored = await b.Db.ReadAsync(c => c.QueryAsync(null, "SELECT custom_id FROM players UNION ALL SELECT ticket_hash FROM sessions", r => r.GetString(0)));
        Assert.DoesNotContain(customId, stored);
        Assert.DoesNotContain(first.SessionTicket, stored);

        (await b.CallAsync(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = TestBackend.Title, CustomId = "never-seen", CreateAccount = false }))
            .IsError(BackendErrorCode.AccountNotFound, 404);
        (await b.CallAsync(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = "OTHER", CustomId = customId, CreateAccount = true }))
            .IsError(BackendErrorCode.InvalidTitleId, 400);
    }

    /// <summary>
    /// Each row gives the email, the password, the expected error and the field the error details
    /// must name. All but the last break one rule only, so the code shows which check refused:
    /// "five5" comes with a valid address, and the bad addresses come with a password that is long
    /// enough. With both values empty, the answer is the general parameter error and not the email
    /// one.
    /// </summary>
    public static TheoryData<string, string, BackendErrorCode, string> BadRegistrations => new()
    {
        { "annA@example.com", "secret1", BackendErrorCode.InvalidEmailAddress, "Email" },   // capital right before the at sign
        { "no-at-sign.example.com", "secret1", BackendErrorCode.InvalidEmailAddress, "Email" },
        { "a..b@example.com", "secret1", BackendErrorCode.InvalidEmailAddress, "Email" },
        { "ann@example.com", "five5", BackendErrorCode.InvalidPassword, "Password" },
        { "", "", BackendErrorCode.InvalidParams, "Email" },
    };

    [Theory, MemberData(nameof(BadRegistrations))]
    public async Task Registration_refuses_invalid_input_and_creates_nothing(string email, string password, BackendErrorCode code, string field)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var r = await b.CallAsync(BackendOperations.RegisterPlayFabUser,
            new RegisterPlayFabUserRequest { TitleId = TestBackend.Title, Email = email, Password = password });
        r.IsError(code, 400);
        Assert.Contains(field, r.Error!.ErrorDetails!.Keys);
        // The backend is new, so a count of zero shows that the refused call left no player
        // behind. Convert evens out the integer type the database driver returns.
        Assert.Equal(0L, Convert.ToInt64(await b.Db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM players"))));
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Registration_then_login_by_password_and_by_the_device_token(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var reg = (await b.CallAsync(BackendOperations.RegisterPlayFabUser,
            new RegisterPlayFabUserRequest { TitleId = TestBackend.Title, Email = "ann.smith@example.com", Password = "correct horse" })).As<RegisterPlayFabUserResult>();
        Assert.NotNull(reg.DeviceLoginToken);

        // Default cost, own salt; the password itself is nowhere in the database.
        var hash = (string)(await b.Db.ReadAsync(c => c.ScalarAsync(null, "SELECT password_hash FROM players WHERE id = @p", ("@p", reg.PlayFabId))))!;
        // Pins the algorithm and the default iteration count of 600000, so a change to either
        // default has to be made here too.
        Assert.StartsWith("pbkdf2-sha256$600000$", hash);
        Assert.DoesNotContain("correct horse", hash);

        (await b.CallAsync(BackendOperations.RegisterPlayFabUser,
            new RegisterPlayFabUserRequest { TitleId = TestBackend.Title, Email = "aNN.SMIth@example.com", Password = "another one" }))
            .IsError(BackendErrorCode.EmailAddressNotAvailable, 409);

        // Comes after the refused second registration, so it also shows two things: an address
        // differing only in case counts as taken, and the refused attempt did not replace the
        // first password.
        var login = (await b.CallAsync(BackendOperations.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = TestBackend.Title, Email = "ann.smith@example.com", Password = "correct horse" })).As<LoginResult>();
        Assert.Equal(reg.PlayFabId, login.PlayFabId);
        Assert.False(login.NewlyCreated);

        // One wrong password for a known address and one right password for an unknown address.
        // Both must give the same code and status, so the answer does not reveal whether an
        // address is registered.
        foreach (var (email, password) in new[] { ("ann.smith@example.com", "wrong horse"), ("nobody@example.com", "correct horse") })
            (await b.CallAsync(BackendOperations.LoginWithEmailAddress,
                new LoginWithEmailAddressRequest { TitleId = TestBackend.Title, Email = email, Password = password }))
                .IsError(BackendErrorCode.InvalidEmailOrPassword, 401);

        // No password is sent: the device token from the login above takes its place next to the
        // email. The session opened here then revokes that token, and the same request must fail
        // with the token's own error code.
        var byToken = (await b.CallAsync(BackendOperations.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = TestBackend.Title, Email = "ann.smith@example.com", DeviceLoginToken = login.DeviceLoginToken })).As<LoginResult>();
        Assert.Equal(reg.PlayFabId, byToken.PlayFabId);
        (await b.CallAsync(BackendOperations.RevokeDeviceLoginToken, new RevokeDeviceLoginTokenRequest { DeviceLoginToken = login.DeviceLoginToken }, byToken.SessionTicket))
            .As<EmptyResult>();
        (await b.CallAsync(BackendOperations.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = TestBackend.Title, Email = "ann.smith@example.com", DeviceLoginToken = login.DeviceLoginToken }))
            .IsError(BackendErrorCode.InvalidDeviceLoginToken, 401);
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Recovery_mail_goes_to_the_outbox_and_its_link_sets_a_new_password_once(string kind)
    {
        // Three hashes are made here; a low cost keeps the test quick.
        await using var b = await TestBackend.StartAsync(kind, new ServerSettings { PasswordIterations = 1000 }.WithRaisedLimits());
        var reg = (await b.CallAsync(BackendOperations.RegisterPlayFabUser,
            new RegisterPlayFabUserRequest { TitleId = TestBackend.Title, Email = "bob@example.com", Password = "old password" })).As<RegisterPlayFabUserResult>();
        // Taken before the reset, together with the session from registration, so that the end of
        // the test can show the reset ends both.
        var realtimeToken = (await b.CallAsync(BackendOperations.GetPhotonAuthenticationToken,
            new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "app" }, reg.SessionTicket)).As<GetPhotonAuthenticationTokenResult>().PhotonCustomAuthenticationToken;

        (await b.CallAsync(BackendOperations.SendAccountRecoveryEmail, new SendAccountRecoveryEmailRequest { TitleId = TestBackend.Title, Email = "nobody@example.com" }))
            .IsError(BackendErrorCode.AccountNotFound, 404);
        // The caller picks the Host header; the link in the mail must not follow it.
        using (var req = new HttpRequestMessage(HttpMethod.Post, BackendOperations.Prefix.TrimStart('/') + BackendOperations.SendAccountRecoveryEmail)
               { Content = TestBackend.JsonContent(new SendAccountRecoveryEmailRequest { TitleId = TestBackend.Title, Email = "bob@example.com" }) })
        {
            req.Headers.Host = "attacker.example";
            Assert.Equal(HttpStatusCode.OK, (await b.Http.SendAsync(req)).StatusCode);
        }

        var output = new StringWriter();
        // Runs the operator command on the backend's own database and captures what it prints. The
        // mail text is where the test gets the raw token, because the table queried below does not
        // hold it.
        Assert.Equal(0, await Operator.RunAsync("outbox", [], b.Database, 10, output));
        var mail = output.ToString();
        Assert.Contains("To: bob@example.com", mail);
        // No mail server is set: the mail waits in the outbox.
        Assert.Contains("(pending)", mail);
        var link = Regex.Match(mail, @"http://\S+token=(\S+)");
        Assert.True(link.Success, "the mail holds no reset link: " + mail);
        // Compares the link with the address the server really listens on, so a link built from
        // the forged Host header fails here.
        Assert.StartsWith(b.Server.Address.ToString().TrimEnd('/') + "/Account/ResetPassword?token=", link.Value);
        // The token is percent-encoded in the link. Posting it as found would encode it a second
        // time, and the server would see a different token.
        var token = Uri.UnescapeDataString(link.Groups[1].Value);
        var stored = await b.Db.ReadAsync(c => c.QueryAsync(null, "SELECT token_hash FROM reset_tokens", r => r.GetString(0)));
        Assert.DoesNotContain(token, stored);

        // Opening the page must not use up the token, since the submissions below still need it.
        // The leading slash is trimmed so that the path resolves against the client's base
        // address.
        var page = await b.Http.GetStringAsync(new Uri(link.Value).PathAndQuery.TrimStart('/'));
        Assert.Contains("<form method=\"post\"", page);

        // Sends the mailed token unless another is given, so each call below changes only the
        // value under test.
        async Task<HttpResponseMessage> Submit(string password, string repeat, string? with = null) =>
            await b.Http.PostAsync(ResetPagePath, new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = with ?? token, ["password"] = password, ["repeat"] = repeat }));
        // The order is the point: a mismatched repeat and an altered token are refused first and
        // must leave the real token usable. The third submission succeeds and spends it, so the
        // fourth fails although its two passwords agree.
        Assert.Equal(HttpStatusCode.BadRequest, (await Submit("new password", "other password")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Submit("new password", "new password", with: token + "x")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Submit("new password", "new password")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Submit("third password", "third password")).StatusCode);

        (await b.CallAsync(BackendOperations.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = TestBackend.Title, Email = "bob@example.com", Password = "old password" }))
            .IsError(BackendErrorCode.InvalidEmailOrPassword, 401);
        (await b.CallAsync(BackendOperations.GetUserData, new GetUserDataRequest(), reg.SessionTicket))
            .IsError(BackendErrorCode.InvalidSessionTicket, 401);
        // Realtime tokens go with the sessions: the chat and realtime services check them at each connection.
        Assert.Null(await b.Server.Services.GetRequiredService<IRealtimeTokens>().ValidateAsync(reg.PlayFabId, realtimeToken));
        // Signing in with "new password" shows that the reset kept the same account and that the
        // refused "third password" did not take effect.
        Assert.Equal(reg.PlayFabId, (await b.CallAsync(BackendOperations.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = TestBackend.Title, Email = "bob@example.com", Password = "new password" })).As<LoginResult>().PlayFabId);
    }

    /// <summary>
    /// Has no leading slash, so it resolves against the base address of the test's HTTP client.
    /// </summary>
    private const string ResetPagePath = "Account/ResetPassword";

    [Fact]
    public async Task The_reset_form_is_limited_per_address()
    {
        await using var b = await TestBackend.StartAsync("sqlite", new ServerSettings { PasswordResetsPerMinute = 3 });
        // The token was never issued, so a request that reaches the form ends in 400. That tells
        // it apart from 429, where the limit stopped it first.
        var form = new Dictionary<string, string> { ["token"] = "guess", ["password"] = "new password", ["repeat"] = "new password" };
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await b.Http.PostAsync(ResetPagePath, new FormUrlEncodedContent(form))).StatusCode);
        // The loop above spent the three allowed attempts of this minute, so the fourth is refused
        // and must say when to retry.
        var refused = await b.Http.PostAsync(ResetPagePath, new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        // Moves the backend's clock instead of waiting. An answer of 400 after that means the form
        // handled the request again.
        b.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Http.PostAsync(ResetPagePath, new FormUrlEncodedContent(form))).StatusCode);
    }

    [Fact]
    public async Task Expired_sessions_and_tokens_are_pruned_and_a_player_keeps_few_realtime_tokens()
    {
        await using var b = await TestBackend.StartAsync("sqlite", new ServerSettings { PruneInterval = TimeSpan.FromMilliseconds(100) }.WithRaisedLimits());
        var guest = await b.GuestAsync();
        // The count must stay above RealtimeTokensPerPlayer. With 20 or fewer requests than the
        // cap, nothing would be trimmed and the check below would prove nothing or fail.
        for (int i = 0; i < 20; i++)
            await b.CallAsync(BackendOperations.GetPhotonAuthenticationToken, new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "app" }, guest.SessionTicket);
        // A table name cannot be a query parameter, so it is put into the text; the only names
        // passed are the literals in this test.
        async Task<long> Rows(string table) => Convert.ToInt64(await b.Db.ReadAsync(c => c.ScalarAsync(null, $"SELECT COUNT(*) FROM {table}")));
        Assert.Equal(AccountStore.RealtimeTokensPerPlayer, await Rows("realtime_tokens"));

        // One second past the default session lifetime, so the rows are beyond their end and not
        // right on it. Realtime tokens must have run out by then as well, or the loop below does
        // not finish.
        b.Clock.Advance(new ServerSettings().SessionLifetime + TimeSpan.FromSeconds(1));
        // Rows disappear in the background at a moment the test cannot see, so it polls every 50
        // ms and gives up after 10 s of real time.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (await Rows("realtime_tokens") + await Rows("sessions") > 0)
        {
            Assert.True(DateTime.UtcNow < end, "expired rows stay");
            await Task.Delay(50);
        }
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Linking_a_guest_to_the_social_identity_and_the_reward_the_client_writes(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var guest = await b.GuestAsync();
        // Dice pack 3 bought for 5000 of the guest's 5000 coins: charge and item in one write.
        await b.WriteAsync(guest.SessionTicket, new() { ["Coins"] = "0", ["BoughtDices"] = ";'0';'3'", ["LoggedType"] = "Guest" });
        var ann = await b.SocialSignUpAsync("Ann Example");

        (await b.CallAsync(BackendOperations.LinkFacebookAccount, new LinkFacebookAccountRequest { AccessToken = "not a token" }, guest.SessionTicket))
            .IsError(BackendErrorCode.InvalidSocialToken, 401);
        (await b.CallAsync(BackendOperations.LinkFacebookAccount, new LinkFacebookAccountRequest { AccessToken = ann.AccessToken, ForceLink = true }, guest.SessionTicket))
            .As<EmptyResult>();

        // The reward is not the client's to write: it waits for a match against another person.
        var before = await b.ReadAsync(guest.SessionTicket);
        // Writes the reward as the client would: 0 + 15000 coins and 3 + 2 gems, in the same call
        // as the new login type and avatar. The read below still shows 0 coins and 3 gems but
        // "Facebook" as the type, so the amounts are held back without refusing the whole write.
        await b.WriteAsync(guest.SessionTicket, new()
        {
            ["LoggedType"] = "Facebook", ["FacebookID"] = ann.UserId, ["AvatarIndex"] = "fb",
            ["Coins"] = (long.Parse(before.Data["Coins"].Value) + 15000).ToString(),
            ["Gems"] = (int.Parse(before.Data["Gems"].Value) + 2).ToString(),
        });
        var after = await b.ReadAsync(guest.SessionTicket);
        Assert.Equal(("0", "3", ";'0';'3'", "Facebook"), (after.Data["Coins"].Value, after.Data["Gems"].Value, after.Data["BoughtDices"].Value, after.Data["LoggedType"].Value));

        // The held-back reward needs a finished match against another person, so a second guest is
        // set up as the opponent.
        var rival = await b.GuestAsync();
        await b.WriteAsync(rival.SessionTicket, new() { ["LoggedType"] = "Guest" });
        await InviteLinkTests.FinishHumanMatch(b, guest.PlayFabId, rival.PlayFabId);
        // From 0 coins and 3 gems, the bonus of 15000 less a stake of 500 gives 14500, and the 2
        // bonus gems give 5.
        after = await b.ReadAsync(guest.SessionTicket);
        // The stake charged, the bonus credited (the prize waits for the device's claim).
        Assert.Equal(("14500", "5"), (after.Data["Coins"].Value, after.Data["Gems"].Value));

        // Asks for an account to be created if none is found, so a lost link would show up as a
        // new id with NewlyCreated set.
        var fb = (await b.CallAsync(BackendOperations.LoginWithFacebook, new LoginWithFacebookRequest { TitleId = TestBackend.Title, AccessToken = ann.AccessToken, CreateAccount = true }))
            .As<LoginResult>();
        Assert.Equal(guest.PlayFabId, fb.PlayFabId);
        Assert.False(fb.NewlyCreated);
    }

    /// <summary>
    /// One identity is followed from its first owner to a guest account: an unforced link is
    /// refused and changes nothing, a forced one moves it. The guest then holds a link, and a
    /// second identity is refused even with force.
    /// </summary>
    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Linking_an_identity_that_already_has_an_account_is_refused_unless_forced(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var ann = await b.SocialSignUpAsync("Ann");
        // Signing up with the social service alone makes no player here; this login does, which
        // gives the identity an owner for the conflict below.
        var owner = (await b.CallAsync(BackendOperations.LoginWithFacebook, new LoginWithFacebookRequest { TitleId = TestBackend.Title, AccessToken = ann.AccessToken, CreateAccount = true }))
            .As<LoginResult>();
        Assert.True(owner.NewlyCreated);
        var guest = await b.GuestAsync();

        (await b.CallAsync(BackendOperations.LinkFacebookAccount, new LinkFacebookAccountRequest { AccessToken = ann.AccessToken, ForceLink = false }, guest.SessionTicket))
            .IsError(BackendErrorCode.LinkedAccountAlreadyClaimed, 409);
        // The refused link must leave the identity with its first owner, so logging in with it
        // still leads there.
        Assert.Equal(owner.PlayFabId, (await b.CallAsync(BackendOperations.LoginWithFacebook,
            new LoginWithFacebookRequest { TitleId = TestBackend.Title, AccessToken = ann.AccessToken })).As<LoginResult>().PlayFabId);

        (await b.CallAsync(BackendOperations.LinkFacebookAccount, new LinkFacebookAccountRequest { AccessToken = ann.AccessToken, ForceLink = true }, guest.SessionTicket))
            .As<EmptyResult>();
        // After the forced link, the same access token leads to the guest's account and no longer
        // to the first owner's.
        Assert.Equal(guest.PlayFabId, (await b.CallAsync(BackendOperations.LoginWithFacebook,
            new LoginWithFacebookRequest { TitleId = TestBackend.Title, AccessToken = ann.AccessToken })).As<LoginResult>().PlayFabId);

        // An account already linked to one identity does not take a second one.
        var bob = await b.SocialSignUpAsync("Bob");
        (await b.CallAsync(BackendOperations.LinkFacebookAccount, new LinkFacebookAccountRequest { AccessToken = bob.AccessToken, ForceLink = true }, guest.SessionTicket))
            .IsError(BackendErrorCode.AccountAlreadyLinked, 409);
        (await b.CallAsync(BackendOperations.LoginWithFacebook, new LoginWithFacebookRequest { TitleId = TestBackend.Title, AccessToken = bob.AccessToken, CreateAccount = false }))
            .IsError(BackendErrorCode.AccountNotFound, 404);
    }
}
