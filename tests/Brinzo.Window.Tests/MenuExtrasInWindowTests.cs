/*
 * Clicks through the menu's extra windows and page buttons in the real program, with the server of
 * the base class behind it. Both tests log in as a guest first and then follow the log, which also
 * supplies the friend code and the bottom row's button positions. The second test replaces the
 * browser with a script that writes down the address it is given, so nothing is opened for real.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Brinzo.Protocol;
using Brinzo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Window.Tests;

/// <summary>The menu's house offers, the rules window, the friend code and the Rate and Privacy
/// pages, reached by clicks in the real program against a real server.</summary>
public sealed class MenuExtrasInWindowTests : LoopbackServerTest
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10), Start = TimeSpan.FromSeconds(60);
    private static readonly Vector2 HowToPlay = new(660, 290), Avatar = new(85, 150);
    /// <summary>
    /// Tabs are 212 units apart: tab 0 is at x 148, tab 1 at 360, tab 2 at 572.
    /// </summary>
    private static Vector2 Tab(int i) => new(148 + i * 212, 155);

    /// <summary>
    /// Read anew on each use, because Server is set only once InitializeAsync has run.
    /// </summary>
    private string[] Args => new[] { "--server", Server.Address.AbsoluteUri.TrimEnd('/'), "--seed", "9" };

    private static void LogInAsGuest(WindowSession w)
    {
        w.WaitFor("Window shown: LoginScreen", Start, "the login screen");
        w.ClickUntil(MenuPoints.Guest, "Load ad menu", Answer, 4, "the guest login led to the menu");
        // BottomButton reads this line from the log, so it must have arrived before a bottom
        // button is clicked.
        w.WaitFor("Menu bottom row: ", Answer, "the menu placed its bottom row");
    }

    private static void Keep(WindowSession w, string name) => w.SnapshotStill(w.ArtifactPath(name + ".png"));

    [Fact]
    public void The_menus_coin_offer_the_rules_pages_and_the_friend_code_are_shown_in_the_window()
    {
        using var w = new WindowSession();
        w.Start(Args);
        LogInAsGuest(w);
        Thread.Sleep(1500); // the offers' availability has come back and the cards are lit
        Keep(w, "menu-coin-offer");

        w.ClickUntil(HowToPlay, "Window shown: HowToPlayWindow", Answer, 4, "the title's ? opened the rules");
        Keep(w, "how-to-play-classic");
        string[] pages = { "Classic", "Quick", "Master" };
        // Starts at 1 because the rules open on the Classic page, which is already kept above.
        for (int i = 1; i < pages.Length; i++)
        {
            w.ClickUntil(Tab(i), "How to play: " + pages[i], Answer, 4, "the " + pages[i] + " tab showed its page");
            Keep(w, "how-to-play-" + pages[i].ToLowerInvariant());
        }
        w.KeyUntil("Escape", "Closed HowToPlayWindow", Answer, 3, "Escape closed the rules");

        var code = w.ClickUntil(Avatar, @"Friend code shown: (\S+)", Answer, 4, "the profile showed the friend code").Groups[1].Value;
        Assert.Matches($"^[{FriendCodes.Alphabet}]{{4}}-[{FriendCodes.Alphabet}]{{4}}$", code);
        // The window's opening may end before or after the server's code arrives.
        var shown = "Window shown: " + Brinzo.Game.Scenes.MenuWindowsBuilder.ProfileName;
        if (!w.Seen.Any(l => l.Contains(shown, StringComparison.Ordinal))) w.WaitFor(shown, Answer, "the profile stood still");
        Keep(w, "friend-code");
    }

    /// <summary>Where the menu says its bottom row's buttons are.</summary>
    private static Vector2 BottomButton(WindowSession w, string name)
    {
        // The newest line counts, and Last throws if the menu has not logged one yet. From
        // "Privacy@300,1200" the result is (300, 1200); a name not in the row ends in a
        // FormatException from float.Parse.
        var row = w.Seen.Select(l => Regex.Match(l, "Menu bottom row: (.+)$")).Last(m => m.Success).Groups[1].Value;
        var m = Regex.Match(row, name + @"@(\d+),(\d+)");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Rate_and_Privacy_open_the_addresses_of_title_data_in_the_browser_and_say_so_when_there_is_none_or_no_browser()
    {
        const string privacy = "https://brinzo.example/privacy?from=menu";
        // Set before the program starts. Only the privacy page gets an address, which is why Rate
        // has none to open below.
        await Server.Services.GetRequiredService<PlayerDataStore>().SetTitleDataAsync(new Dictionary<string, string> { [PageAddresses.PrivacyPageKey] = privacy });
        using var w = new WindowSession();
        // A browser that notes the address it was asked to open.
        var opened = Path.Combine(w.Home, "opened.txt");
        var browser = Path.Combine(w.Home, "browser.sh");
        // Appends one line per call, so the file also counts how often a browser was opened.
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> {opened}\n");
        // Without the execute permission the script could not be started as a program.
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        w.Environment["BROWSER"] = browser;
        w.Start(Args);
        LogInAsGuest(w);
        w.ClickUntil(BottomButton(w, "Privacy"), "Opened the privacy page: (.+)$", Answer, 4, "Privacy opened the title data's address");
        // The program can log the opening before the script has written its file, so this waits up
        // to 100 x 50 ms, about 5 seconds. If the file never appears, the read below throws.
        for (int i = 0; i < 100 && !File.Exists(opened); i++) Thread.Sleep(50);
        Assert.Equal(privacy, File.ReadAllText(opened).Trim());
        w.ClickUntil(BottomButton(w, "Rate"), "No rate page address", Answer, 4, "Rate said it has no address");

        // A running process keeps the environment it was started with, so the new BROWSER value
        // needs a restart. The session's home stays, and with it the guest login, so no login
        // screen is clicked this time.
        w.Stop();
        w.Environment["BROWSER"] = Path.Combine(w.Home, "no-such-browser");
        w.Start(Args);
        w.WaitFor("Menu bottom row: ", Start, "the stored guest login led to the menu");
        w.ClickUntil(BottomButton(w, "Privacy"), "No browser for the privacy page: ", Answer, 4, "Privacy said no browser could be started");
        // Still the single line of the first run: neither Rate nor the failed start added one.
        Assert.Single(File.ReadAllLines(opened));
    }
}
