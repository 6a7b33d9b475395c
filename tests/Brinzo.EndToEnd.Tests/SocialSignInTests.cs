/*
 * Plays the social sign-in from the button press to the finished login, with a real Chromium
 * standing in for the player's browser. A ProgramBrowser must be in place before the social button
 * is tapped, since it replaces the launcher the program uses; PageAsync then finds the page the
 * program opened, and the sign-up or sign-in helper fills it in and ends in Allow. The first test
 * reuses the profile made by its first device, so its three parts depend on their order. The other
 * tests cover a stored token that is refused and a second press of the button, the latter with a
 * browser that just records addresses.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Game.Menu;
using Brinzo.Game.Social;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Social;
using Microsoft.Playwright;

namespace Brinzo.EndToEnd.Tests;

/// <summary>
/// The social sign-in as a player makes it: the program opens Chromium (the system browser it is
/// told to use) on the provider's page, the person signs up or in there and allows, and the
/// program completes the login or the link through its loopback port.
/// </summary>
public sealed class SocialSignInTests
{
    /// <summary>
    /// The browser tests need Chromium installed at this path.
    /// </summary>
    private const string Chromium = "/usr/bin/chromium";

    /// <summary>The browser one device opens: its own Chromium profile folder, driven over DevTools.</summary>
    private sealed class ProgramBrowser : IAsyncDisposable
    {
        /// <summary>
        /// The folder is set at construction, while the two Playwright fields stay null until
        /// PageAsync has run.
        /// </summary>
        private readonly string _dir;
        private IPlaywright? _pw;
        private IBrowser? _browser;

        /// <summary>
        /// Create this before the button is tapped, or the program opens its page with the old
        /// launcher. Each device gets a folder named after it, which keeps cookies and sign-ins
        /// apart. Debugging port 0 lets Chromium choose a free port, and %s marks the place of the
        /// address.
        /// </summary>
        public ProgramBrowser(OnlineHarness h, OnlineDevice d)
        {
            _dir = Path.Combine(h.Folder, "browser-" + d.Device.Name);
            var social = (ProviderSocialNetwork)Services(d).Social!;
            // A BROWSER-style setting, as a player would give it; the program adds nothing but the address.
            social.Browser = new SystemBrowser($"{Chromium} --headless=new --no-sandbox --no-first-run --disable-gpu --remote-debugging-port=0 --user-data-dir={_dir} %s");
        }

        /// <summary>The provider's page the program opened (real-time wait: Chromium starts as slowly as the machine allows).</summary>
        public async Task<IPage> PageAsync()
        {
            // Chromium writes the port it chose on the first line of this file in its profile
            // folder.
            var portFile = Path.Combine(_dir, "DevToolsActivePort");
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // The file can exist before its content is written, so an empty first line counts as
            // not ready.
            while (!File.Exists(portFile) || File.ReadAllText(portFile).Split('\n')[0].Trim().Length == 0)
            {
                if (sw.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the program's Chromium never opened its DevTools port");
                await Task.Delay(100);
            }
            var port = File.ReadAllText(portFile).Split('\n')[0].Trim();
            _pw = await Playwright.CreateAsync();
            _browser = await _pw.Chromium.ConnectOverCDPAsync($"http://127.0.0.1:{port}", new() { Timeout = 60_000 });
            // The page may still be loading or not yet be listed, so the tabs are searched again
            // every 100 ms. The stopwatch runs on from the port wait, so 90 seconds cover both.
            while (true)
            {
                var page = _browser.Contexts.SelectMany(c => c.Pages).FirstOrDefault(p => p.Url.Contains("/Social/Authorize"));
                if (page != null)
                {
                    page.SetDefaultTimeout(60_000);
                    // The address can match before the content is there; waiting for a form lets
                    // callers fill it in at once.
                    await page.WaitForSelectorAsync("form");
                    return page;
                }
                if (sw.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the sign-in page never opened");
                await Task.Delay(100);
            }
        }

        /// <summary>
        /// A browser reached over DevTools is just disconnected by a dispose, so Browser.close is
        /// sent first to end the process itself. The connection may break before the reply arrives,
        /// and that exception is expected. The null checks cover a PageAsync that failed early or
        /// was not called.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (_browser != null)
            {
                try { await (await _browser.NewBrowserCDPSessionAsync()).SendAsync("Browser.close"); }
                catch (PlaywrightException) { }
                await _browser.DisposeAsync();
            }
            _pw?.Dispose();
        }
    }

    /// <summary>
    /// The screenshot is taken before the first click, so it shows the page as the player first
    /// meets it.
    /// </summary>
    private static async Task SignUpAndAllow(IPage page, string name, string password, string? screenshot = null)
    {
        if (screenshot != null) await page.ScreenshotAsync(new() { Path = screenshot });
        await page.ClickAsync("a:has-text('Sign up')");
        await page.FillAsync("#signup input[name=name]", name);
        await page.FillAsync("#signup input[name=password]", password);
        await page.FillAsync("#signup input[name=repeat]", password);
        await page.ClickAsync("#signup button[type=submit]");
        await Allow(page);
    }

    /// <summary>
    /// For a profile that already exists; the fields are looked up under #signin, because the
    /// sign-up form uses the same input names.
    /// </summary>
    private static async Task SignInAndAllow(IPage page, string name, string password)
    {
        await page.FillAsync("#signin input[name=name]", name);
        await page.FillAsync("#signin input[name=password]", password);
        await page.ClickAsync("#signin button[type=submit]");
        await Allow(page);
    }

    /// <summary>
    /// Shared last step of both helpers. Returning means the program has received its answer, but
    /// the game may still be logging in, so callers wait for the menu or the link separately.
    /// </summary>
    private static async Task Allow(IPage page)
    {
        await page.ClickAsync("#consent button[value=allow]");
        // The program's own loopback page: written once the program has the token in hand.
        await page.WaitForSelectorAsync("h1:has-text('Signed in')");
    }

    /// <summary>
    /// Finds the backend registered for this one device and throws if there is none, so a setup
    /// mistake shows up here and not as a null further on.
    /// </summary>
    private static BackendServices Services(OnlineDevice d) => d.Device.TryGlobal<BackendServices>(out var s) ? s! : throw new InvalidOperationException("no backend");

    /// <summary>
    /// An unset or empty variable falls back to the system's temporary folder.
    /// </summary>
    private static string Shots => Environment.GetEnvironmentVariable("BRINZO_ARTIFACTS") is { Length: > 0 } a ? a : Path.GetTempPath();

    [Fact]
    public async Task Sign_in_through_the_browser_logs_in_links_a_guest_once_and_offers_the_other_account_when_the_profile_has_one()
    {
        await using var h = await OnlineHarness.StartAsync();
        // A path that does not exist counts as not shown, just like a hidden node.
        bool Shown(OnlineDevice d, string path) => d.Device.Scenes.Find(path)?.ActiveInHierarchy == true;
        // The manager of the moment: a switch of account makes a new one.
        PlayFabManager Pm(OnlineDevice d) { using (d.Device.Enter()) return PlayFabManager.Instance!; }
        // The active scene alone is not enough: the menu script must be there, the player logged
        // in and in the lobby, and the profile must not be a practice one.
        bool InMenu(OnlineDevice d) => d.Device.Scenes.ActiveScene == GameScenes.MenuScene && d.Gm.Components.initMenuScript != null && d.Gm.Player.logged && Pm(d).isInLobby && !d.Gm.Player.myPlayerData.practice;
        // Loads the login splash directly and waits until its login screen is up, so the buttons
        // can be tapped.
        void ToLoginScreen(OnlineDevice d)
        {
            using (d.Device.Enter()) d.Device.LoadScene(GameScenes.LoginSplash);
            h.Until(() => Shown(d, "LoginSplash/LoginScreen"), "the login screen", 10);
        }

        // 1. A social login from the login screen: a new profile signed up on the provider's page.
        var social = h.AddDevice("social", 401);
        // The block ends the browser before the wait for the menu, so the login has to complete
        // without it.
        await using (var browser = new ProgramBrowser(h, social))
        {
            ToLoginScreen(social);
            Assert.Equal("+20 000", social.Device.Scenes.Find("LoginSplash/LoginScreen/Panel/Social/Bonus/Coins")!.GetComponent<Text>()!.Value);
            h.Host.Tap(social.Device, "LoginSplash/LoginScreen/Panel/Social");
            var page = await browser.PageAsync();
            await SignUpAndAllow(page, "Vesna Social", "vesna-pass", Path.Combine(Shots, "social-signin-page.png"));
        }
        h.Until(() => InMenu(social), "the menu after the social login", 60);
        // Kept for later: the restored login and the account offered in part 3 must both have this
        // id.
        var owner = Pm(social).PlayFabId;
        Assert.Equal("Vesna Social", social.Gm.Player.nameMy);
        Assert.Equal(20000, social.Gm.Player.myPlayerData.GetCoins());
        Assert.Equal("Facebook", social.Device.Prefs.GetString(PlayFabManager.LoggedTypeKey));
        Assert.False(Shown(social, "MenuScene/Menu/LinkSocial"));   // a social account has nothing to link

        // A new login splash restores that login by the stored token, without the browser.
        social.Run(m => m.switchUser());
        h.Until(() => InMenu(social), "the menu after restoring the social login", 60);
        // The same id shows that the stored token led back to the same account and did not create
        // a new one.
        Assert.Equal(owner, Pm(social).PlayFabId);

        // 2. A guest links his account: the reward is the server's, held until he has played a person.
        var guest = h.AddDevice("guest", 402);
        ToLoginScreen(guest);
        h.Host.Tap(guest.Device, "LoginSplash/LoginScreen/Panel/Guest");
        h.Until(() => InMenu(guest), "the guest's menu", 60);
        // Noted before the link, because linking must keep the guest's account and not move him to
        // another.
        var guestId = Pm(guest).PlayFabId;
        Assert.True(Shown(guest, "MenuScene/Menu/LinkSocial"));
        await using (var browser = new ProgramBrowser(h, guest))
        {
            h.Host.Tap(guest.Device, "MenuScene/Menu/LinkSocial");
            await SignUpAndAllow(await browser.PageAsync(), "Goran Link", "goran-pass");
        }
        // The stored login type and the vanished link button are checked together, so both the
        // saved state and the menu have caught up.
        h.Until(() => guest.Device.Prefs.GetString(PlayFabManager.LoggedTypeKey) == "Facebook" && !Shown(guest, "MenuScene/Menu/LinkSocial"), "the link confirmed", 60);
        // The balance below is read from the server, so the device's queued writes must be
        // answered first.
        h.Until(() => Services(guest).Outbox.PendingCount(guestId) == 0, "the link's write acknowledged", 30);
        Assert.Equal(guestId, Pm(guest).PlayFabId);
        var economy = await h.EconomyOfAsync(guestId);
        // Still 5000, not the 20000 that the new social profile started with, so linking alone has
        // added no coins.
        Assert.Equal("5000", economy["Coins"]);
        Assert.Equal("3", economy["Gems"]);

        // 3. Another guest links a profile that has its own account: refused, that account offered.
        var other = h.AddDevice("other", 403);
        ToLoginScreen(other);
        h.Host.Tap(other.Device, "LoginSplash/LoginScreen/Panel/Guest");
        h.Until(() => InMenu(other), "the second guest's menu", 60);
        var otherId = Pm(other).PlayFabId;
        // Remembered so that the name can be compared after the refusal.
        var otherName = other.Gm.Player.nameMy;
        await using (var browser = new ProgramBrowser(h, other))
        {
            h.Host.Tap(other.Device, "MenuScene/Menu/LinkSocial");
            // The name is typed in lower case on purpose of the check: it must still reach the
            // profile signed up with capitals.
            await SignInAndAllow(await browser.PageAsync(), "vesna social", "vesna-pass");
        }
        h.Until(() => Shown(other, "MenuScene/LinkedElsewhereDialog"), "the refusal offering the other account", 60);
        Assert.Equal("Vesna Social", other.Device.Scenes.Find("MenuScene/LinkedElsewhereDialog/Panel/Name")!.GetComponent<Text>()!.Value);
        Assert.Equal(InitMenuScript.LinkedElsewhereTitle, other.Device.Scenes.Find("MenuScene/LinkedElsewhereDialog/Panel/Title")!.GetComponent<Text>()!.Value);
        // A refused link leaves the guest's balance as it was.
        Assert.Equal("5000", (await h.EconomyOfAsync(otherId))["Coins"]);
        // The picture is fetched after the dialog opens, so the test waits until the sprite is one
        // made from an image.
        h.Until(() => other.Device.Scenes.Find("MenuScene/LinkedElsewhereDialog/Panel/Picture")!.GetComponent<Image>()!.Sprite is ImageSprite, "the profile's picture from the provider", 10);
        // Refused, the player is still who he was: his name in the header, the picture round like the built-in ones.
        h.Step(3);
        Assert.Equal(otherName, other.Gm.Player.nameMy);
        Assert.Equal(otherName, other.Gm.Widgets.nameMenu!.GetComponent<Text>()!.Value);
        // Pixels holds four bytes per pixel with alpha last, so index 3 is the alpha of the first
        // corner. For the middle of a 64 by 64 picture the index is (32 * 64 + 32) * 4 + 3 = 8323.
        var picture = ((ImageSprite)other.Device.Scenes.Find("MenuScene/LinkedElsewhereDialog/Panel/Picture")!.GetComponent<Image>()!.Sprite!).Image;
        Assert.Equal(0, picture.Pixels[3]);                                                     // a corner is clear
        Assert.Equal(255, picture.Pixels[((picture.Height / 2) * picture.Width + picture.Width / 2) * 4 + 3]); // the middle is not

        h.Host.Tap(other.Device, "MenuScene/LinkedElsewhereDialog/Panel/LogIn");
        // InMenu may still be true for the guest right after the tap, so the id has to change to
        // the owner's as well.
        h.Until(() => InMenu(other) && Pm(other).PlayFabId == owner, "the menu of the profile's own account", 60);
        Assert.Equal("Vesna Social", other.Gm.Player.nameMy);
    }

    [Fact]
    public async Task A_stored_social_login_whose_token_is_no_longer_good_is_forgotten_and_the_login_screen_asks_again()
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.AddDevice("stale", 404);
        // These two values are what a restored social login starts from; they are written before
        // the splash loads because it reads them on the way in.
        d.Device.Prefs.SetString(PlayFabManager.LoggedTypeKey, "Facebook");
        d.Device.Secrets.SetString(FacebookManager.AccessTokenKey, "a-token-the-provider-never-issued");
        using (d.Device.Enter()) d.Device.LoadScene(GameScenes.LoginSplash);
        // The login screen must be visible and also show the sign-in-again text, so a silent
        // return to the screen does not pass.
        h.Until(() => d.Device.Scenes.Find("LoginSplash/LoginScreen")?.ActiveInHierarchy == true
                      && d.Device.Scenes.Find("LoginSplash/LoginScreen/Panel/Status")!.GetComponent<Text>()!.Value == FacebookManager.SignInAgainText,
            "the login screen asking for a new social sign-in", 30);
        // Both the token and the login type must be gone, or the next start would try the refused
        // login again.
        Assert.False(d.Device.Secrets.HasKey(FacebookManager.AccessTokenKey));
        Assert.False(d.Device.Prefs.HasKey(PlayFabManager.LoggedTypeKey));
        Assert.False(d.Gm.Player.logged);
    }

    /// <summary>Opens nothing; keeps the addresses the program asked for.</summary>
    private sealed class RecordingBrowser : IBrowserLauncher
    {
        /// <summary>
        /// The queue keeps the order of the requests, so its first entry is the first sign-in's
        /// address.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<Uri> Opened = new();
        public string? Open(Uri address) { Opened.Enqueue(address); return null; }
    }

    [Fact]
    public async Task Pressing_the_social_button_again_starts_over_and_leaves_every_way_to_log_in_open()
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.AddDevice("again", 405);
        var browser = new RecordingBrowser();
        ((ProviderSocialNetwork)Services(d).Social!).Browser = browser;
        using (d.Device.Enter()) d.Device.LoadScene(GameScenes.LoginSplash);
        h.Until(() => d.Device.Scenes.Find("LoginSplash/LoginScreen")?.ActiveInHierarchy == true, "the login screen", 10);

        // The first tab is left unfinished (closed, say); the player presses again.
        h.Host.Tap(d.Device, "LoginSplash/LoginScreen/Panel/Social");
        // Waiting for the first page before the second tap makes sure that two separate sign-ins
        // are started.
        h.Until(() => browser.Opened.Count == 1, "the first sign-in page opened", 10);
        h.Host.Tap(d.Device, "LoginSplash/LoginScreen/Panel/Social");
        h.Until(() => browser.Opened.Count == 2, "the second sign-in page opened", 10);
        var first = browser.Opened.First();
        // The redirect address sits percent-encoded in the query, so it is cut out after
        // "redirect_uri=" and decoded; "%3A5000" becomes ":5000", which gives port 5000.
        var firstRedirect = new Uri(Uri.UnescapeDataString(first.Query.Split('&').First(p => p.StartsWith("redirect_uri=", StringComparison.Ordinal))["redirect_uri=".Length..]));

        // The first sign-in no longer listens, and it says nothing over the second one.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        bool refused = false;
        // A connection that succeeds means the port still listens, so the loop pauses 50 ms and
        // tries again with a new client. A SocketException ends it, and after 30 seconds the
        // assertion below fails.
        while (!refused && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            try { await tcp.ConnectAsync(System.Net.IPAddress.Loopback, firstRedirect.Port); await Task.Delay(50); }
            catch (System.Net.Sockets.SocketException) { refused = true; }
        }
        Assert.True(refused, "the first sign-in's port was closed");
        // Thirty more steps give a late message from the abandoned sign-in time to appear before
        // the status is read.
        h.Step(30);
        Assert.Equal("Finish signing in in your browser.", d.Device.Scenes.Find("LoginSplash/LoginScreen/Panel/Status")!.GetComponent<Text>()!.Value);
        // The guest button must stay usable while the second sign-in is still unfinished, and the
        // tap below proves that it really logs in.
        Assert.True(d.Device.Scenes.Find("LoginSplash/LoginScreen/Panel/Guest")!.GetComponent<Button>()!.Interactable);
        h.Host.Tap(d.Device, "LoginSplash/LoginScreen/Panel/Guest");
        h.Until(() => d.Gm.Player.logged, "the guest login while a sign-in waits in the browser", 30);
    }
}
