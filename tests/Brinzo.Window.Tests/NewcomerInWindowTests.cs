using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Brinzo.Window.Tests;

/// <summary>What a new player meets on the menus, in real windows against a real server: a gem
/// price refused in gems with the way to the gem packs, a private room's code shared, and the
/// bots of one room alike in two windows.</summary>
public sealed class NewcomerInWindowTests : LoopbackServerTest
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10), Wait = TimeSpan.FromSeconds(60);
    // Design-unit positions (720 x 1280): the contest button and its join, the gem refusal's shop
    // button, the configuration's start, the waiting room's copy and share, the share sheet's close.
    private static readonly Vector2 ContestButton = new(125, 40), ContestJoin = new(360, 810), GemShop = new(480, 800);
    private static readonly Vector2 StoreClose = new(654, 70), ContestClose = new(644, 236), ConfigStart = new(360, 850);
    private static readonly Vector2 Copy = new(490, 1030), Share = new(622, 1030), SheetClose = new(230, 840);
    private static readonly Vector2 RegisterEmail = new(360, 440), ConfigJoin = new(490, 960), CodeJoin = new(480, 810);

    private string[] Args(string profile, params string[] more) =>
        new[] { "--server", Server.Address.AbsoluteUri.TrimEnd('/'), "--profile", profile }.Concat(more).ToArray();

    private static string Clipboard(WindowSession w)
    {
        var psi = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-display", w.Display, "-selection", "clipboard", "-o" }) psi.ArgumentList.Add(a);
        using var xclip = Process.Start(psi)!;
        var text = xclip.StandardOutput.ReadToEnd();
        Assert.True(xclip.WaitForExit(10_000));
        return text;
    }

    [Fact]
    public void A_gem_price_is_refused_in_gems_with_the_gem_shop_and_a_private_room_shares_its_invitation()
    {
        using var w = new WindowSession();
        w.Start(Args("newcomer"));
        w.WaitFor("START SCRIPT", Wait, "the login screen was built");
        w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(15), 3, "the guest login led to the menu");
        Thread.Sleep(500);

        // Three gems, a fee of ten: the refusal in front of the contest, in gems.
        w.ClickUntil(ContestButton, "Contest window shown: join", Answer, 4, "the contest window opened on its join panel");
        w.ClickUntil(ContestJoin, "Not enough gems: 10 needed, 3 held", Answer, 3, "the join was refused for want of gems");
        w.SnapshotStill(w.ArtifactPath("not-enough-gems.png"));
        w.ClickUntil(GemShop, "Store at the gem packs", Answer, 3, "the refusal led to the gem packs");
        w.SnapshotStill(w.ArtifactPath("store-gem-packs.png"));
        w.ClickUntil(StoreClose, "Store closed", Answer, 3, "the store closed");
        w.ClickUntil(ContestClose, "Contest window closed", Answer, 3, "the contest window closed");

        // A private room: Copy says so, Share puts the whole invitation on the clipboard.
        w.ClickUntil(MenuPoints.PrivateRoom, "Window shown: GameConfigurationWindow", Answer, 4, "Private room opened the configuration");
        // A code no room has: the dialog stays and says so.
        w.ClickUntil(ConfigJoin, "Window shown: PrivateCodeDialog", Answer, 4, "Join with a code opened its dialog");
        w.Type("12345678");
        w.ClickUntil(CodeJoin, "Room code refused: " + Regex.Escape(Brinzo.Game.Online.Matchmaking.NoSuchRoomText), Answer, 4, "the wrong code was answered in the dialog");
        w.SnapshotStill(w.ArtifactPath("private-code-refused.png"));
        w.KeyUntil("Escape", "Closed PrivateCodeDialog", Answer, 3, "Escape closed the code dialog");
        var code = w.ClickUntil(ConfigStart, @"Private room name: (\d{8})", Answer, 4, "Create room made a private room").Groups[1].Value;
        w.ClickUntil(Copy, "Room code copied", Answer, 4, "Copy took the code");
        Assert.Equal(code, Clipboard(w));
        w.ClickUntil(Share, "Room code shared", Answer, 4, "Share opened the share sheet");
        Assert.Equal($"Join me in Ludo Brinzo. My PRIVATE ROOM CODE is: {code}\n\nDownload Ludo Brinzo from: https://ludo-brinzo.example/download", Clipboard(w));
        w.SnapshotStill(w.ArtifactPath("private-share.png"));
        w.Click(SheetClose);
    }

    [Fact]
    public void Registration_names_the_wrong_field_and_a_backspace_then_a_letter_in_one_frame_both_count()
    {
        using var w = new WindowSession();
        w.Start(Args("register"));
        w.WaitFor("START SCRIPT", Wait, "the login screen was built");
        w.ClickUntil(MenuPoints.Register, "Window shown: RegisterDialog", Answer, 4, "Create an account opened its dialog");
        w.ClickUntil(RegisterEmail, "Text field focused: Email", Answer, 3, "the address field took the keys");
        // Backspace, a letter and Enter with no pause: "a", not an empty field.
        w.KeysAtOnce("BackSpace", "a", "Return");
        w.WaitFor("Registration refused: " + Regex.Escape(Brinzo.Game.Account.AccountForm.EmailInvalidText), Answer, "the address was refused as not valid, not as empty");
        w.SnapshotStill(w.ArtifactPath("registration-refused.png"));
    }

    [Fact]
    public void Two_windows_in_one_room_seat_the_same_bots()
    {
        // An unattended online match logs to its profile's file, not to the console.
        static string[] Log(WindowSession w, string profile)
        {
            var file = Path.Combine(w.Home, "data", "LudoBrinzo", "profiles", profile, "ludo-brinzo.log");
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Split('\n');
        }
        static string[] Bots(string[] log) => log.Select(l => Regex.Match(l, @"INFO Name: (Guest\d{6})$")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToArray();
        // Both copies search at once; on a loaded machine the second can still come after the first
        // room closed and filled with three bots, and the two then play apart: that round says nothing.
        for (int attempt = 1; ; attempt++)
        {
            using var a = new WindowSession();
            using var b = new WindowSession();
            a.Start(Args("bots-a", "--autoplay", "--online", "--players", "4", "--mode", "Quick", "--seed", "41"));
            b.Start(Args("bots-b", "--autoplay", "--online", "--players", "4", "--mode", "Quick", "--seed", "42"));
            foreach (var w in new[] { a, b }) w.WaitFor("^throw [0-3] [1-6]$", TimeSpan.FromMinutes(2), "the match began");
            Thread.Sleep(800);
            var (logA, logB) = (Log(a, "bots-a"), Log(b, "bots-b"));
            var bots = Bots(logA);
            if (bots.Length == 3 && Bots(logB).Length == 3 && attempt < 3) continue;
            a.Snapshot(a.ArtifactPath("bots-window-a.png"));
            b.Snapshot(b.ArtifactPath("bots-window-b.png"));
            Assert.Equal(2, bots.Length);
            Assert.Equal(bots, Bots(logB));
            // The panels show the room's bots, the same name and face in both windows.
            string[] Panels(string[] log) => log.Select(l => Regex.Match(l, @"Player panel [0-3]: ((Guest\d{6}), avatar \d+)$"))
                .Where(m => m.Success && bots.Contains(m.Groups[2].Value)).Select(m => m.Groups[1].Value).Order().ToArray();
            Assert.Equal(2, Panels(logA).Length);
            Assert.Equal(Panels(logA), Panels(logB));
            return;
        }
    }
}

/// <summary>The connection-lost dialog of a copy whose shared server ended (its own session: the
/// server this copy started is stopped under it).</summary>
public sealed class RetryInWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private static readonly Vector2 Retry = new(505, 780);

    [Fact]
    public void Retry_finds_the_new_shared_server_and_closing_the_window_over_the_dialog_closes_it_at_once()
    {
        using var w = new WindowSession();
        try
        {
            w.Start("--profile", "retry", "--seed", "7");
            w.WaitFor("START SCRIPT", Wait, "the login screen was built");
            w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(15), 3, "the guest login led to the menu");
            string Found() => w.Seen.Select(l => Regex.Match(l, @"Connected to the game server at (\S+)")).Last(m => m.Success).Groups[1].Value;
            var first = Found();
            ProgramRun.StopServer(w.Home);
            w.WaitFor("Connection lost: ", Wait, "the copy saw its server go");

            // Retry starts a new shared server, as the copy did at start, and logs in there.
            w.ClickUntil(Retry, "Looking for the game server again", TimeSpan.FromSeconds(5), 3, "Retry looked for the server");
            w.WaitFor("Get player data request finish!!", Wait, "the player logged in to the new server");
            Assert.NotEqual(first, Found());
            Thread.Sleep(1500);
            var seen = w.Seen.ToList();
            Assert.DoesNotContain(seen.Skip(seen.FindLastIndex(l => l.Contains("Get player data request finish!!"))), l => l.Contains("Connection lost: "));

            // Lost again: one close of the window ends the program.
            ProgramRun.StopServer(w.Home);
            w.WaitFor("Connection lost: ", Wait, "the copy saw the new server go");
            w.CloseWindow();
            Assert.True(w.WaitForExit(TimeSpan.FromSeconds(15)), "one close request ended the program");
        }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + "\n" + w.Tail(), e); }
        finally { ProgramRun.StopServer(w.Home); }
    }
}
