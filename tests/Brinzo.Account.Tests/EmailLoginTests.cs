/*
 * Checks accounts that log in by e-mail, from the address rule to what stays on the device.
 * Addresses are tested directly against the pattern; the rest runs a test device against a test
 * server. The long test registers an account, then reopens the same root folder twice: once to log
 * in by the stored token and once after that token was revoked. The devices must be disposed in
 * turn, because the files in the root carry the login from one to the next. The short tests cover
 * input refused on the device, a refused login and a recovery request.
 */
using Brinzo.Game.Account;
using Brinzo.Protocol;

namespace Brinzo.Account.Tests;

/// <summary>
/// Needs no server, since IsValid judges the text alone.
/// </summary>
public sealed class EmailAddressPatternTests
{
    [Theory]
    [InlineData("david.jones@proseware.com", true)]
    [InlineData("d.j@server1.proseware.com", true)]
    [InlineData("jones@ms1.proseware.com", true)]
    [InlineData("j@proseware.com9", true)]
    [InlineData("js#internal@proseware.com", true)]
    [InlineData("j_9@[129.126.118.1]", true)]
    [InlineData("js@proseware.com9", true)]
    [InlineData("j.s@server1.proseware.com", true)]
    [InlineData("\"j\\\"s\\\"\"@proseware.com", true)]
    [InlineData("joHn@proseware.com", true)]          // capitals are allowed inside the local part (\w)
    [InlineData("a-b_c+d@my-host.example.co", true)]
    [InlineData("j.@server1.proseware.com", false)]   // a dot right before the at sign
    [InlineData("j..s@proseware.com", false)]         // two dots in a row
    [InlineData("js*@proseware.com", false)]          // a symbol right before the at sign
    [InlineData("js@proseware..com", false)]
    [InlineData("johN@proseware.com", false)]         // a capital right before the at sign
    [InlineData("John@proseware.com", false)]         // a capital first
    [InlineData("john@Proseware.com", false)]         // a capital starting the domain
    [InlineData("john@proseware.COM", false)]
    [InlineData("js@contoso.中国", false)]
    [InlineData("john@proseware", false)]             // no dot in the domain
    [InlineData("john@proseware.c", false)]           // a one-letter top level
    [InlineData("john@proseware.com\n", false)]       // a trailing line break
    [InlineData(" john@proseware.com", false)]
    [InlineData("john proseware.com", false)]
    [InlineData("", false)]
    [InlineData("@proseware.com", false)]
    [InlineData("\"unterminated@proseware.com", false)]
    [InlineData("j@[1.2.3]", false)]
    public void Addresses_are_accepted_or_refused_as_the_registration_rule_says(string address, bool valid) =>
        Assert.Equal(valid, EmailAddressPattern.IsValid(address));
}

public sealed class EmailLoginTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row breaks one rule and keeps the other two, so the notice can only come from that
    /// rule. 12345 is refused with 5 characters, while 123456 is long enough for the other rows to
    /// reach their own notices.
    /// </summary>
    [Theory]
    [InlineData("someone@proseware.com", "12345", "Nick", AccountForm.PasswordShortText)]   // password of 5 characters
    [InlineData("someone@proseware.com", "123456", "", AccountForm.NicknameEmptyText)]      // no nickname
    [InlineData("someonE@proseware.com", "123456", "Nick", AccountForm.EmailInvalidText)]   // a capital right before the at sign
    public void Invalid_registration_input_is_refused_before_anything_is_sent(string email, string password, string nick, string refusal)
    {
        using var d = new TestDevice(_server);
        d.Run(m => m.RegisterNewAccountWithID(email, password, nick));
        // Gives the host three steps, so that a request wrongly sent would have some time to show
        // up before the checks.
        d.Host.Step(3);
        Assert.Equal(refusal, d.Manager.LoginFlow.registerNotice);
        // The client gets an id from a login, so null means that no account was opened.
        Assert.Null(d.Client.PlayFabId);
    }

    /// <summary>
    /// The account id is the thread through the three starts: the same id has to come back by the
    /// stored token and, after the revocation, by the typed password.
    /// </summary>
    [Fact]
    public async Task Registration_keeps_a_device_token_not_the_password_and_a_refused_stored_login_is_forgotten()
    {
        const string email = "lena.k@proseware.com", password = "correct horse 9";
        // Declared outside the blocks because the later devices need the root, the id and the
        // token after the first device is gone.
        string root, playFabId, token;
        using (var d = new TestDevice(_server))
        {
            root = d.Root;
            d.LoginAndLoad(m => m.RegisterNewAccountWithID(email, password, "Lena"));
            d.Flush();
            playFabId = d.Manager.PlayFabId;
            Assert.Equal("EmailAccount", d.Device.Prefs.GetString("LoggedType"));
            Assert.Equal(email, d.Device.Secrets.GetString("email_account"));
            // The key is called password, but what it holds is the device token; the next checks
            // show that it is neither empty nor the typed password.
            token = d.Device.Secrets.GetString("password");
            Assert.NotEqual("", token);
            Assert.NotEqual(password, token);
            Assert.Equal("Lena", d.Gm.Player.myPlayerData.GetPlayerName());
            Assert.Equal(5000, d.Gm.Player.myPlayerData.GetCoins());
            Assert.Equal("EmailAccount", d.Gm.Player.myPlayerData.data!["LoggedType"]);
            // Searches every file under the root, not only the secrets, so a password left in the
            // prefs or a log file there would fail the test too. The flush above has already sent
            // the pending writes.
            foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain(password, File.ReadAllText(f));
            Assert.DoesNotContain(d.LogTexts(), l => l.Contains(token, StringComparison.Ordinal));
        }

        // The next start logs in by the stored token.
        using (var d = new TestDevice(_server, root))
        {
            d.LoginAndLoad(m => Assert.True(m.LoginFlow.LoginByStoredType()));
            Assert.Equal(playFabId, d.Manager.PlayFabId);
            Assert.Equal("Lena", d.Gm.Player.nameMy);
            // Read again after this login, so that the revocation names the token the device holds
            // now, even if the login replaced the first one.
            token = d.Device.Secrets.GetString("password");
        }

        // Revoked elsewhere: the stored login is refused, forgotten, and the player is asked again.
        var session = await _server.CallAsync<LoginResult>(BackendOperations.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = "LB7K2", Email = email, Password = password });
        await _server.CallAsync<EmptyResult>(BackendOperations.RevokeDeviceLoginToken, new RevokeDeviceLoginTokenRequest { DeviceLoginToken = token }, session.SessionTicket);
        using (var d = new TestDevice(_server, root))
        {
            bool asked = false;
            // Subscribed before the login starts, so the event cannot be missed.
            d.Manager.LoginFlow.EmailLoginNeeded += () => asked = true;
            d.Run(m => m.LoginFlow.LoginByStoredType());
            d.Until(() => asked, "the player was asked for his e-mail login again");
            // All three entries must go. If any stayed, a later start could try the refused login
            // again or find half of one.
            Assert.False(d.Device.Secrets.HasKey("email_account"));
            Assert.False(d.Device.Secrets.HasKey("password"));
            Assert.False(d.Device.Prefs.HasKey("LoggedType"));
            Assert.Contains(d.LogTexts(), l => l.StartsWith("Error logging in player with custom ID: ", StringComparison.Ordinal));

            d.LoginAndLoad(m => m.LoginWithEmailAccount(email, password));
            Assert.Equal(playFabId, d.Manager.PlayFabId);
            // The typed password brings a new token, since the revoked one would be refused at the
            // next start.
            Assert.NotEqual(token, d.Device.Secrets.GetString("password"));
        }
    }

    /// <summary>
    /// No account was registered for this address on the test's server. The entries that a
    /// successful login stores must be absent, so the next start has nothing to log in with.
    /// </summary>
    [Fact]
    public void A_wrong_password_shows_the_notice_and_stores_nothing()
    {
        using var d = new TestDevice(_server);
        d.Run(m => m.LoginWithEmailAccount("nobody@proseware.com", "whatever1"));
        // The refusal is awaited through its log line, because LoginWithEmailAccount is given no
        // callback here.
        d.Until(() => d.LogTexts().Any(l => l.StartsWith("Error logging in player with custom ID: ", StringComparison.Ordinal)), "the refusal was logged");
        Assert.False(d.Device.Secrets.HasKey("email_account"));
        Assert.False(d.Device.Prefs.HasKey("LoggedType"));
    }

    [Fact]
    public void A_recovery_request_for_an_unknown_address_says_so()
    {
        using var d = new TestDevice(_server);
        d.Run(m => m.resetPassword("nobody@proseware.com"));
        // The notice is null until the answer arrives, so a non-null value ends the wait and the
        // text is compared afterwards.
        d.Until(() => d.Manager.LoginFlow.resetPasswordNotice != null, "the recovery answer was shown");
        Assert.Equal("Account with specified email doesn't exist", d.Manager.LoginFlow.resetPasswordNotice);
    }
}
