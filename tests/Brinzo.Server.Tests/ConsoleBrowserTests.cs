/*
 * Tests the operator console from outside, once through Chromium and once through a plain HTTP
 * client. Both tests start from a backend whose operator was added by the command-line tool. The
 * browser test first builds up state through the game's own calls (an account, a ledger, a mail, a
 * live room), then walks the console pages and looks for that state. Changes made in the console
 * are read back through the game's GetTitleData call, which is also how the forged posts are shown
 * to have had no effect. The second test covers login limits, form tokens and the session cookie,
 * where exact status codes and headers matter.
 */
using System.Net;
using System.Text.RegularExpressions;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;
using Microsoft.Playwright;

namespace Brinzo.Server.Tests;

/// <summary>The operator console in a real headless Chromium against the real server.</summary>
public class ConsoleBrowserTests
{
    private const string OperatorName = "night-shift";
    private const string OperatorPassword = "a long operator password";

    /// <summary>
    /// An empty variable counts as unset and falls back to the temp folder. This only forms the
    /// path; the browser test creates the directory before its first screenshot.
    /// </summary>
    private static string Shots =>
        Environment.GetEnvironmentVariable("BRINZO_ARTIFACTS") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "brinzo-console-shots");

    /// <summary>
    /// Adds the operator through the same command a person would run, with the password read from
    /// the input reader. It runs after the server has started, so the server has to pick up the new
    /// operator from the database. The exit code and the output are checked here, so a failed setup
    /// does not show up later as a refused login.
    /// </summary>
    private static async Task<TestBackend> BackendWithOperatorAsync(ServerSettings? settings = null)
    {
        var b = await TestBackend.StartAsync("sqlite", settings);
        var output = new StringWriter();
        Assert.Equal(0, await Operator.RunAsync("operator", ["add", OperatorName], b.Database, 20, output, new StringReader(OperatorPassword)));
        Assert.Contains("added", output.ToString());
        return b;
    }

    /// <summary>
    /// One long run, because later steps rest on earlier ones: the login gives the cookie for all
    /// the pages, and the entry fee saved midway is the value the forgeries must leave alone.
    /// </summary>
    [Fact]
    public async Task An_operator_logs_in_finds_a_player_reads_his_ledger_edits_title_data_the_game_reads_and_forged_posts_are_refused()
    {
        await using var b = await BackendWithOperatorAsync(new ServerSettings { PasswordIterations = 1000 }.WithRaisedLimits());
        var ann = (await b.CallAsync(BackendOperations.RegisterPlayFabUser,
            new RegisterPlayFabUserRequest { TitleId = TestBackend.Title, Email = "ann.rivers@example.com", Password = "ann's password", DisplayName = "Ann Rivers" }))
            .As<RegisterPlayFabUserResult>();
        // Her ledger: the opening balance and a house offer's 250 coins.
        var offer = (await b.CallAsync(BackendOperations.GetHouseOffer, new GetHouseOfferRequest(), ann.SessionTicket)).As<GetHouseOfferResult>();
        // Moves the clock one second past the offer's watching time, so the claim is due without a
        // real wait.
        b.Clock.Advance(TimeSpan.FromSeconds(offer.SecondsToWatch + 1));
        (await b.CallAsync(BackendOperations.ClaimHouseOffer, new ClaimHouseOfferRequest { OfferId = offer.OfferId, Kind = HouseOfferKind.Coins }, ann.SessionTicket)).As<ClaimHouseOfferResult>();
        // Puts a mail with a working reset token in the outbox, which the outbox page has to mask
        // later.
        await b.CallAsync(BackendOperations.SendAccountRecoveryEmail, new SendAccountRecoveryEmailRequest { TitleId = TestBackend.Title, Email = "ann.rivers@example.com" });
        var outbox = new StringWriter();
        // The command-line outbox prints the token in full, which gives the test the exact text
        // that the console must not show.
        await Operator.RunAsync("outbox", [], b.Database, 5, outbox);
        var resetToken = Regex.Match(outbox.ToString(), @"token=(\S+)").Groups[1].Value;
        // A pattern that does not match yields an empty string; stopping here names the real
        // cause, where the masking check below would only mislead.
        Assert.NotEmpty(resetToken);

        // A live private room with two players and a stake.
        var bob = await b.GuestAsync();
        // Ann registered by e-mail, so her id and ticket are repacked into the login result that
        // the connect helper takes.
        var a = await MetricsTests.ConnectAsync(b, new LoginResult { PlayFabId = ann.PlayFabId, SessionTicket = ann.SessionTicket });
        var c = await MetricsTests.ConnectAsync(b, bob);
        // The room is hidden from players, yet the console has to list it along with its stake of
        // 500.
        Assert.True(a.CreateRoom("48151623", new RoomOptions { MaxPlayers = 2, IsVisible = false, CustomRoomProperties = new() { [RoomKeys.Stake] = 500, [RoomKeys.PrivateMode] = "Classic" } }));
        // Bob can join only a room that exists, so its creation is awaited first.
        await MetricsTests.Until(() => a.InRoom, "the room created", a);
        Assert.True(c.JoinRoom("48151623"));
        await MetricsTests.Until(() => c.InRoom, "Bob in the room", a, c);

        Directory.CreateDirectory(Shots);
        using var playwright = await Playwright.CreateAsync();
        // Needs Chromium at this fixed path. The two arguments let it run in a container, where
        // its sandbox often cannot start and /dev/shm is small.
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = "/usr/bin/chromium", Headless = true, Args = ["--no-sandbox", "--disable-dev-shm-usage"],
            // A machine under heavy load starts a browser slowly; waits are on what the page shows, not on time.
            Timeout = 300_000,
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        page.SetDefaultTimeout(300_000);
        page.SetDefaultNavigationTimeout(300_000);
        // The address is joined to the path as it stands, so it must end with a slash.
        var console = b.Server.Address + "console";

        // Not logged in: the console sends the browser to its login.
        await page.GotoAsync(console);
        Assert.EndsWith("/console/login", page.Url);
        await page.ScreenshotAsync(new() { Path = Path.Combine(Shots, "console-login.png") });

        await page.FillAsync("input[name=name]", OperatorName);
        await page.FillAsync("input[name=password]", "not the password");
        // The wait is set up around the click so that a fast reply is not missed. The method is
        // checked too, because the form is loaded by GET from the same address.
        var refused = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#login button"), r => r.Url.EndsWith("/console/login") && r.Request.Method == "POST");
        Assert.Equal(401, refused.Status);
        Assert.Equal("Wrong name or password.", await page.TextContentAsync("#problem"));

        await page.FillAsync("input[name=name]", OperatorName);
        await page.FillAsync("input[name=password]", OperatorPassword);
        await page.ClickAsync("#login button");
        await page.WaitForURLAsync(console);
        Assert.Equal("Figures", await page.TextContentAsync("h1"));
        // The two realtime connections are Ann's and Bob's, and the one room is the private one,
        // so the figures count live state.
        Assert.Equal("2", await page.TextContentAsync("[data-figure=realtime]"));
        Assert.Equal("1", await page.TextContentAsync("[data-figure=rooms]"));
        // Single fails if the cookie is missing or set twice. HttpOnly keeps it from page scripts,
        // and Strict keeps the browser from sending it with requests that start on another site.
        var cookie = (await page.Context.CookiesAsync()).Single(k => k.Name == "brinzo_console");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        await page.ScreenshotAsync(new() { Path = Path.Combine(Shots, "console-figures.png"), FullPage = true });

        // Find her by part of her e-mail, in another case, and open her record and ledger.
        await page.ClickAsync("nav >> text=Accounts");
        await page.FillAsync("#search input[name=q]", "RIVERS@");
        await page.ClickAsync("#search button");
        // text-is matches the whole link text, so an id that merely contains hers would not be
        // clicked.
        await page.ClickAsync($"#results a:text-is('{ann.PlayFabId}')");
        await page.WaitForURLAsync(console + "/accounts/" + ann.PlayFabId);
        Assert.Contains("ann.rivers@example.com", await page.TextContentAsync("#account"));
        var ledger = await page.TextContentAsync("#ledger");
        Assert.Contains("opening balance", ledger);
        Assert.Contains("+250", ledger);
        Assert.Contains("Coins", await page.TextContentAsync("#record"));
        await page.ScreenshotAsync(new() { Path = Path.Combine(Shots, "console-account.png"), FullPage = true });
        // Wildcards are the text they are, not SQL's.
        await page.GotoAsync(console + "/accounts?q=%25");
        // %25 decodes to a single percent sign, which as a LIKE wildcard would have matched all
        // accounts.
        Assert.Equal("No account matches.", await page.TextContentAsync("#none"));

        await page.ClickAsync("nav >> text=Rooms");
        var room = await page.TextContentAsync("#rooms");
        Assert.Contains("48151623", room);
        Assert.Contains("500", room);
        Assert.Contains(ann.PlayFabId, room);
        Assert.Contains(bob.PlayFabId, room);
        await page.ScreenshotAsync(new() { Path = Path.Combine(Shots, "console-rooms.png"), FullPage = true });

        // A value the game cannot read is refused; a good one is what the game's call reads next.
        await page.ClickAsync("nav >> text=Title data");
        // For each key the refused values come before the accepted one, so the run ends with
        // EntryFee at 25, the value the later checks expect.
        foreach (var (key, value, status, message) in new[]
        {
            ("EntryFee", "ten", 400, "Not saved: EntryFee is a whole number from 0 to 1000000."), ("EntryFee", "25", 200, "Saved EntryFee."),
            // The menu hands these to the player's browser: web addresses only.
            (PageAddresses.PrivacyPageKey, "javascript:alert(1)", 400, "Not saved: PrivacyPolicyUrl is a web address beginning with https:// or http://."),
            (PageAddresses.PrivacyPageKey, "/etc/passwd", 400, "Not saved: PrivacyPolicyUrl is a web address beginning with https:// or http://."),
            (PageAddresses.PrivacyPageKey, "https://brinzo.example/privacy", 200, "Saved PrivacyPolicyUrl."),
        })
        {
            await page.FillAsync("#set input[name=key]", key);
            await page.FillAsync("#set textarea[name=value]", value);
            // Only the POST reply carries the status under test, so other requests the page makes
            // are passed over.
            var saved = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#set button"), r => r.Request.Method == "POST");
            Assert.Equal(status, saved.Status);
            Assert.Equal(message, await page.TextContentAsync("#message"));
        }
        // Bob reads it with his own ticket on the running server, so a saved value reaches players
        // without a restart.
        Assert.Equal("25", await GameReadsEntryFeeAsync(b, bob));
        await page.ScreenshotAsync(new() { Path = Path.Combine(Shots, "console-title-data.png"), FullPage = true });

        await page.ClickAsync("nav >> text=Outbox");
        // This is the full HTML and not just the visible text, so a token left in an attribute or
        // a script would be found as well.
        var mails = await page.ContentAsync();
        Assert.Contains("ann.rivers@example.com", mails);
        Assert.Contains("token=[masked]", mails);
        Assert.DoesNotContain(resetToken, mails);
        await page.ScreenshotAsync(new() { Path = Path.Combine(Shots, "console-outbox.png"), FullPage = true });

        // The console's own page posting without the form's token: refused although the cookie goes along.
        var noToken = await page.EvaluateAsync<int>(
            "async () => (await fetch('/console/title-data', { method: 'POST', headers: { 'Content-Type': 'application/x-www-form-urlencoded' }, body: 'action=set&key=EntryFee&value=0' })).status");
        Assert.Equal(403, noToken);

        // Another site's page that posts the form at the console: refused, and nothing changes.
        await page.RouteAsync("http://forger.test/**", route => route.FulfillAsync(new RouteFulfillOptions
        {
            ContentType = "text/html",
            Body = $"""
                <form id="f" method="post" action="{console}/title-data">
                <input name="action" value="set"><input name="key" value="EntryFee"><input name="value" value="0"><input name="csrf" value="guess">
                <button id="win">Win a prize</button></form>
                """,
        }));
        // The route above answers this address inside the browser, so no such host is needed. It
        // has to be registered before the visit, and the form's post still goes to the real
        // console.
        await page.GotoAsync("http://forger.test/");
        var forged = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#win"), r => r.Url.EndsWith("/console/title-data"));
        Assert.Equal(403, forged.Status);
        // The wording shows which check refused the post: its origin, and not merely the guessed
        // token or a missing login.
        Assert.Contains("another site", await forged.TextAsync());
        // Both forged posts tried to set 0, so reading 25 here clears the two of them at once.
        Assert.Equal("25", await GameReadsEntryFeeAsync(b, bob));

        a.Disconnect();
        c.Disconnect();
    }

    /// <summary>
    /// Reads title data the way a game client does, and gives null when the key is not set.
    /// </summary>
    private static async Task<string?> GameReadsEntryFeeAsync(TestBackend b, LoginResult player)
    {
        var data = (await b.CallAsync(BackendOperations.GetTitleData, new GetTitleDataRequest(), player.SessionTicket)).As<GetTitleDataResult>().Data;
        return data.GetValueOrDefault(RewardTables.EntryFeeKey);
    }

    [Fact]
    public async Task Console_logins_are_limited_per_address_and_need_the_login_forms_token()
    {
        // Three attempts are allowed, and the test spends them on a wrong token, a wrong password
        // and a good login.
        await using var b = await BackendWithOperatorAsync(new ServerSettings { PasswordIterations = 1000, ConsoleLoginsPerMinute = 3 });
        // The cookie container carries the login page's cookies into the posts. Redirects are not
        // followed, so the 302 and its Set-Cookie header can be examined.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = b.Server.Address };
        var form = await http.GetStringAsync("console/login");
        var csrf = Regex.Match(form, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;

        // The token is a parameter of its own so that a right password can be sent with a wrong
        // token.
        Task<HttpResponseMessage> Post(string password, string token) => http.PostAsync("console/login",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = token, ["name"] = OperatorName, ["password"] = password }));

        // The right password does not help without the form's token. This refusal counts as an
        // attempt too, or the fourth post below would not be limited.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(OperatorPassword, "not the form's")).StatusCode);
        // A wrong password does not use up the token, since the next post logs in with the same
        // one.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("wrong", csrf)).StatusCode);
        var third = await Post(OperatorPassword, csrf);
        Assert.Equal(HttpStatusCode.Redirect, third.StatusCode);
        var sessionCookie = third.Headers.GetValues("Set-Cookie").Single(v => v.StartsWith("brinzo_console="));
        Assert.Contains("httponly", sessionCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", sessionCookie, StringComparison.OrdinalIgnoreCase);
        // The stored session is a hash: the cookie's value is nowhere in the database.
        var value = sessionCookie.Split(';')[0]["brinzo_console=".Length..];
        // Joins both columns of each session row, so one search covers them both.
        var stored = await b.Db.ReadAsync(c => Sql.QueryAsync(c, null, "SELECT token_hash, csrf FROM operator_sessions", r => r.GetString(0) + r.GetString(1)));
        Assert.DoesNotContain(stored, s => s.Contains(value));

        // Past three attempts a minute, even the right password waits.
        var limited = await Post(OperatorPassword, csrf);
        // The token was already spent by the login above, so getting 429 and not 403 shows that
        // the limit is checked before the token.
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);
        Assert.NotNull(limited.Headers.RetryAfter);
        b.Clock.Advance(TimeSpan.FromSeconds(61));
        // A login spends its form's token: the next one reads the form again.
        csrf = Regex.Match(await http.GetStringAsync("console/login"), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.Equal(HttpStatusCode.Redirect, (await Post(OperatorPassword, csrf)).StatusCode);
    }
}
