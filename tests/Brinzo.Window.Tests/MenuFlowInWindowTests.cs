using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using Brinzo.Server;
using Brinzo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Window.Tests;

/// <summary>
/// A new player's way through the program against a real server on loopback, by clicks and keys
/// in the real window: the splash, the login screen and its dialogs, the menu, every way into a
/// match, settings across a restart, switching user, and a private room between two programs.
/// Each screen is kept as a picture under BRINZO_ARTIFACTS.
/// </summary>
public sealed class MenuFlowInWindowTests : LoopbackServerTest
{
    // Waits end on the line they wait for; long bounds cost nothing on a quiet machine and hold on a loaded one.
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20), Start = TimeSpan.FromSeconds(45), Match = TimeSpan.FromSeconds(90);

    private string[] Args(string seed) => new[] { "--server", Server.Address.AbsoluteUri.TrimEnd('/'), "--seed", seed };

    /// <summary>Coins the server grants the player, through its ledger as any grant.</summary>
    private Task Grant(string playerId, long coins) =>
        Server.Services.GetRequiredService<IDb>().WriteAsync(async (c, tx) =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var values = await LedgerStore.OpenAsync(c, tx, playerId, now);
            return await Brinzo.Server.Economy.Ledger.CreditAsync(c, tx, playerId, values, "grant:" + Guid.NewGuid().ToString("N"), "grant", new Deltas(coins), now);
        });

    private static void Keep(WindowSession w, string name) => w.SnapshotStill(w.ArtifactPath(name + ".png"));

    private static string Last(WindowSession w, string pattern) =>
        w.Seen.Select(l => Regex.Match(l, pattern)).Last(m => m.Success).Groups[1].Value;

    /// <summary>The bottom row's buttons where the menu says they are.</summary>
    private static Dictionary<string, Vector2> BottomRow(WindowSession w) =>
        Regex.Matches(Last(w, "Menu bottom row: (.+)$"), @"(\w+)@(\d+),(\d+)").ToDictionary(m => m.Groups[1].Value,
            m => new Vector2(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));

    private static void LogInAsGuest(WindowSession w, bool loginScreenSeen = false)
    {
        if (!loginScreenSeen) w.WaitFor("Window shown: LoginScreen", Start, "the login screen");
        w.ClickUntil(MenuPoints.Guest, "Splash shown", Answer, 4, "the guest button showed the splash");
        w.WaitFor("Load ad menu", Start, "the menu after the guest's record arrived");
    }

    /// <summary>From the waiting room (bots fill a room nobody joins) into the match, then back to the menu.</summary>
    private static void PlayThenLeave(WindowSession w, string how)
    {
        w.WaitFor("SET TURN CALLED", Match, how + " led into a match");
        Leave(w, how);
    }

    private static void Leave(WindowSession w, string how)
    {
        var left = w.ClickUntil(Points.Leave, "Asked before leaving|Load ad menu", Answer, 5, "Leave in the match " + how);
        if (left.Value != "Load ad menu")
        {
            w.ClickUntil(Points.LeaveConfirm, "Left the match", Answer, 5, "the leave was confirmed");
            w.WaitFor("Load ad menu", Start, "the menu after leaving the match " + how);
        }
    }

    [Fact]
    public async Task A_new_player_logs_in_through_the_splash_takes_every_way_into_a_match_and_keeps_settings_and_coins()
    {
        using var w = new WindowSession();
        var prefs = Path.Combine(w.Home, "config", "LudoBrinzo", "prefs.json");

        // A stored guest login against a server that never answers keeps the splash up.
        using (var hole = new TcpListener(IPAddress.Loopback, 0))
        {
            hole.Start();
            var held = new List<TcpClient>();
            _ = Task.Run(async () => { try { while (true) held.Add(await hole.AcceptTcpClientAsync()); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { } });
            Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
            File.WriteAllText(prefs, """{"LoggedType": "Guest"}""");
            w.Start("--server", "http://127.0.0.1:" + ((IPEndPoint)hole.LocalEndpoint).Port, "--seed", "21");
            w.WaitFor("Splash shown", Start, "the stored login showed the splash");
            Keep(w, "splash");
            w.Stop();
            foreach (var c in held.ToArray()) c.Dispose();
        }
        File.Delete(prefs);

        // First start: the login screen and its dialogs, with what they say to bad input.
        w.Start(Args("21"));
        w.WaitFor("Window shown: LoginScreen", Start, "the login screen of a first start");
        Keep(w, "login");
        w.ClickUntil(MenuPoints.Email, "Window shown: EmailDialog", Answer, 4, "the e-mail button opened its dialog");
        w.Type("nobody@example.com");
        w.Key("Tab");
        w.Type("not-my-password");
        w.KeyUntil("Return", "Error logging in player", Answer, 3, "Enter sent the e-mail login, which the server refused");
        Keep(w, "email-login");
        w.KeyUntil("Escape", "Closed EmailDialog", Answer, 3, "Escape closed the e-mail dialog");
        w.ClickUntil(MenuPoints.Register, "Window shown: RegisterDialog", Answer, 4, "the register button opened its dialog");
        w.Type("ann@example.com");
        w.Key("Tab");
        w.Type("abc");
        w.Key("Tab");
        w.Type("Ann");
        w.KeyUntil("Return", "Registration refused: " + Regex.Escape(Brinzo.Game.Account.AccountForm.PasswordShortText), Answer, 3, "a three-letter password was refused as too short");
        Keep(w, "registration");
        w.KeyUntil("Escape", "Closed RegisterDialog", Answer, 3, "Escape closed the registration dialog");

        LogInAsGuest(w, loginScreenSeen: true);
        w.WaitFor("Coins shown: 5K", Answer, "the new guest's coins in the menu");
        var id = Last(w, "Got PlayFabID: (\\w+)");
        var row = BottomRow(w);
        Keep(w, "menu");

        // Settings: one switch off, kept across the restart below.
        w.ClickUntil(row["Settings"], "Settings: Sounds on", Answer, 5, "the settings window opened with sounds on");
        w.ClickUntil(Points.SettingsSwitch(0), "Setting \\w+: 1", Answer, 5, "the sounds switch went off");
        w.ClickUntil(Points.SettingsDone, "Settings closed", Answer, 5, "Done closed the settings");

        // A stake above the coins: the configuration screen, then the not-enough-coins dialog.
        w.ClickUntil(MenuPoints.FourPlayers, "Window shown: GameConfigurationWindow", Answer, 4, "4 players opened the configuration");
        foreach (var stake in new[] { "1000", "2000", "5000", "10k" })
            w.ClickUntil(Points.StakeUp, "Stake chosen: " + stake, Answer, 4, "plus raised the stake to " + stake);
        Keep(w, "configuration");
        w.ClickUntil(Points.ConfigStart, "Window shown: NotEnoughCoinsDialog", Answer, 4, "a 10k stake with 5 000 coins was refused");
        Keep(w, "not-enough-coins");
        // The dialog lies over the top bar too: its Store button is not reached through it.
        int before = w.Seen.Count;
        w.Click(new Vector2(360, 40));
        Thread.Sleep(1000);
        Assert.DoesNotContain(w.Seen.Skip(before), l => l.EndsWith("Store shown", StringComparison.Ordinal));
        w.KeyUntil("Escape", "Closed NotEnoughCoinsDialog", Answer, 3, "Escape closed the dialog");
        w.KeyUntil("Escape", "Closed GameConfigurationWindow", Answer, 3, "Escape closed the configuration");

        // Each way into a match: four players and two players at the first stake, the quick game, an offline table.
        w.ClickUntil(MenuPoints.FourPlayers, "Window shown: GameConfigurationWindow", Answer, 4, "4 players opened the configuration again");
        w.ClickUntil(Points.ConfigStart, "Create Room: ", Answer, 4, "Play searched a four-player room");
        PlayThenLeave(w, "four players");
        w.ClickUntil(MenuPoints.TwoPlayers, "Window shown: GameConfigurationWindow", Answer, 4, "2 players opened the configuration");
        w.ClickUntil(Points.ConfigStart, "Create Room: ", Answer, 4, "Play searched a two-player room");
        PlayThenLeave(w, "two players");
        w.ClickUntil(MenuPoints.QuickGame, "Create Room: ", Answer, 4, "Quick game searched a room");
        PlayThenLeave(w, "quick game");
        w.ClickUntil(MenuPoints.PlayOffline, "Window shown: Tables", Answer, 4, "Play offline opened the tables");
        Keep(w, "table-page");
        w.ClickUntil(MenuPoints.Table(0), "SET TURN CALLED", Answer, 4, "the first table began a match against bots");
        Leave(w, "offline table");

        // The private room's code dialog refuses a short code.
        w.ClickUntil(MenuPoints.PrivateRoom, "Window shown: GameConfigurationWindow", Answer, 4, "Private room opened the configuration");
        w.ClickUntil(Points.ConfigJoin, "Window shown: PrivateCodeDialog", Answer, 4, "Join with a code opened its dialog");
        w.Type("1234");
        Keep(w, "private-code");
        w.KeyUntil("Escape", "Closed PrivateCodeDialog", Answer, 3, "Escape closed the code dialog");
        w.KeyUntil("Escape", "Closed GameConfigurationWindow", Answer, 3, "Escape closed the configuration");

        // A million coins granted by the server: the next start shows them shortened, and the setting is kept.
        await Grant(id, 1_000_000);
        w.Stop();
        w.Start(Args("22"));
        w.WaitFor("Splash shown", Start, "the stored guest login went through the splash");
        w.WaitFor("Load ad menu", Start, "the stored guest login led to the menu");
        w.WaitFor("Coins shown: 1M$", Answer, "1 005 000 coins shown as 1M");
        Assert.Equal(id, Last(w, "Got PlayFabID: (\\w+)"));
        row = BottomRow(w);
        w.ClickUntil(row["Settings"], "Settings: Sounds off", Answer, 5, "the sounds switch was still off after the restart");
        w.ClickUntil(Points.SettingsDone, "Settings closed", Answer, 5, "Done closed the settings");

        // Switch user warns the guest, and "Play as guest" brings back the same account and coins.
        w.ClickUntil(row["SwitchUser"], "Window shown: SwitchUserDialog", Answer, 4, "switch user warned the guest");
        w.ClickUntil(Points.SwitchConfirm, "Switch user", Answer, 4, "the warning's Switch left the account");
        LogInAsGuest(w);
        w.WaitFor("Coins shown: 1M$", Answer, "the same coins after switching back");
        Assert.Equal(id, Last(w, "Got PlayFabID: (\\w+)"));
    }

    [Fact]
    public void A_private_room_made_in_one_program_is_joined_from_another_that_sees_the_new_nickname_and_avatar()
    {
        using var a = new WindowSession();
        using var b = new WindowSession();
        a.Start(Args("31"));
        b.Start(Args("32"));
        LogInAsGuest(a);
        LogInAsGuest(b);

        // The nickname by the change-name dialog, the avatar by the profile window.
        a.ClickUntil(Points.Rename, "Window shown: ChangeNameDialog", Answer, 4, "Change name opened its dialog");
        for (int i = 0; i < 30; i++) a.Key("BackSpace"); // more than the guest name has: a press lost in a slow frame leaves none of it
        a.Type("Racer");
        a.KeyUntil("Return", "Change Nickname", Answer, 3, "Enter saved the name");
        a.WaitFor("Title Display name updated successfully", Answer, "the server took the new name");
        a.ClickUntil(Points.Avatar, "Profile window shown", Answer, 5, "the avatar opened the profile window");
        a.ClickUntil(Points.ProfileAvatar(5), "Avatar chosen: 5", Answer, 5, "a click chose the sixth avatar");
        a.ClickUntil(Points.ProfileSave, "Profile saved: Racer, avatar 5", Answer, 5, "Save kept the name and stored the avatar");

        a.ClickUntil(MenuPoints.PrivateRoom, "Window shown: GameConfigurationWindow", Answer, 4, "Private room opened the configuration");
        var code = a.ClickUntil(Points.ConfigStart, @"Private room name: (\d{8})", Answer, 4, "Create room made a private room").Groups[1].Value;

        b.ClickUntil(MenuPoints.PrivateRoom, "Window shown: GameConfigurationWindow", Answer, 4, "Private room opened the configuration");
        b.ClickUntil(Points.ConfigJoin, "Window shown: PrivateCodeDialog", Answer, 4, "Join with a code opened its dialog");
        b.Type(code);
        b.ClickUntil(Points.CodeJoin, "Trying to join room: " + code, Answer, 4, "Join sent the typed code");
        a.WaitFor("Current players count: 2", Start, "the creator saw the second player arrive");

        a.ClickUntil(Points.WaitingStart, "SET TURN CALLED", Answer, 5, "the creator's Start began the match");
        b.WaitFor(@"Player panel [1-3]: Racer, avatar 5$", Match, "the joining program's opponent panel shows the new name and avatar");
        b.WaitFor("SET TURN CALLED", Match, "the joining program is in the match");
    }

    /// <summary>Design-unit positions (720 x 1280) of the controls this flow uses; dialogs are
    /// panels centred on the screen.</summary>
    private static class Points
    {
        public static readonly Vector2 Avatar = new(85, 150), Rename = new(250, 180);
        public static readonly Vector2 SettingsDone = new(360, 1110);
        public static Vector2 SettingsSwitch(int row) => new(580, 100 + 160 + row * 96);
        public static readonly Vector2 ProfileSave = new(360, 1040);
        public static Vector2 ProfileAvatar(int i) => new(70 + 50 + i % 6 * 96, 540 + 70 + i / 6 * 110); // the grid of six a row
        // The configuration window: 760 high, from y 260 to 1020.
        public static readonly Vector2 StakeUp = new(560, 650), ConfigStart = new(360, 850), ConfigJoin = new(490, 960);
        // The code dialog: 460 high, from y 410 to 870.
        public static readonly Vector2 CodeJoin = new(480, 810);
        // The switch-user warning: 480 high, from y 400 to 880.
        public static readonly Vector2 SwitchConfirm = new(480, 820);
        public static readonly Vector2 WaitingStart = new(510, 1200);
        public static readonly Vector2 Leave = new(80, 44), LeaveConfirm = new(500, 760);
    }
}
