namespace Brinzo.Window.Tests;

// The program's own command line in a window, each run keeping the picture it ends on among the
// artifacts (BRINZO_ARTIFACTS) for a person to look at. A class each, so they run side by side.

/// <summary>The first screen comes up and is drawn.</summary>
public sealed class TitleScreenshotTests
{
    [Fact]
    public void The_program_draws_its_first_screen_and_keeps_it_at_the_last_frame()
    {
        using var w = new WindowSession();
        var shot = w.ArtifactPath("title.png");
        File.Delete(shot);
        w.Start("--profile", "smoke", "--frames", "120", "--screenshot", shot);
        Assert.True(w.WaitForExit(TimeSpan.FromSeconds(120)), "the program ends after its frames");
        Assert.Equal(0, w.ExitCode);
        ScreenFile.AssertShowsSomething(shot);
    }
}

/// <summary>A match against bots in the window, stopped in the middle.</summary>
public sealed class MatchMidScreenshotTests
{
    [Fact]
    public void An_autoplayed_match_keeps_the_board_mid_match()
    {
        using var w = new WindowSession();
        var shot = w.ArtifactPath("match-mid.png");
        File.Delete(shot);
        w.Start("--autoplay", "--players", "4", "--mode", "Master", "--seed", "3", "--speed", "20", "--frames", "900", "--screenshot", shot);
        w.WaitFor("^players 4 first [0-3] mode Master$", TimeSpan.FromSeconds(30), "the simulation announced its match");
        w.WaitFor("^move [0-3] [0-3]$", TimeSpan.FromMinutes(3), "a pawn moved before the last frame");
        Assert.True(w.WaitForExit(TimeSpan.FromMinutes(3)), "the program ends after its frames");
        ScreenFile.AssertShowsSomething(shot);
    }
}

/// <summary>Two windows play each other online: the first creates a private room (and starts the
/// shared server), the second finds that server and joins by the code the first printed.</summary>
public sealed class OnlineByCodeScreenshotTests
{
    [Fact]
    public void Two_windows_play_a_private_room_by_its_code_to_both_finish_windows()
    {
        using var creator = new WindowSession();
        using var joiner = new WindowSession(creator.Home);
        var shotA = creator.ArtifactPath("online-a.png");
        var shotB = creator.ArtifactPath("online-b.png");
        File.Delete(shotA);
        File.Delete(shotB);
        creator.Start("--profile", "online-a", "--autoplay", "--create-private", "--mode", "Quick", "--speed", "4", "--screenshot", shotA);
        var code = creator.WaitFor(@"^room (\d{8})$", TimeSpan.FromSeconds(90), "the private room's code was printed").Groups[1].Value;
        joiner.Start("--profile", "online-b", "--autoplay", "--join", code, "--speed", "4", "--screenshot", shotB);
        joiner.WaitFor("^place 2 [01]$", TimeSpan.FromMinutes(10), "the joining window saw the match end");
        creator.WaitFor("^place 2 [01]$", TimeSpan.FromMinutes(2), "the creating window saw the match end");
        Assert.True(joiner.WaitForExit(TimeSpan.FromMinutes(1)), "the joining window ends after its finish window");
        Assert.True(creator.WaitForExit(TimeSpan.FromMinutes(1)), "the creating window ends after its finish window");
        Assert.Equal((0, 0), (creator.ExitCode, joiner.ExitCode));
        ScreenFile.AssertShowsSomething(shotA);
        ScreenFile.AssertShowsSomething(shotB);
    }
}

/// <summary>The game server goes away under a logged-in window: the connection-lost dialog.</summary>
public sealed class ConnectionLostScreenshotTests
{
    [Fact]
    public void A_window_whose_shared_server_is_killed_shows_the_connection_lost_dialog()
    {
        using var w = new WindowSession();
        var shot = w.ArtifactPath("connection-lost.png");
        File.Delete(shot);
        var profile = Directory.CreateDirectory(Path.Combine(w.Home, "config", "LudoBrinzo", "profiles", "lost")).FullName;
        File.WriteAllText(Path.Combine(profile, "prefs.json"), """{"LoggedType": "Guest"}""");
        w.Start("--profile", "lost");
        w.WaitFor("MY DATA LOADED", TimeSpan.FromSeconds(90), "the guest logged in");
        var pid = ProgramRun.ServerPid(w.Home) ?? throw new InvalidOperationException("no shared server recorded");
        using (var server = System.Diagnostics.Process.GetProcessById(pid)) { server.Kill(); server.WaitForExit(10_000); }
        w.WaitFor("Connection lost: The connection to the game server was lost.", TimeSpan.FromSeconds(60), "the window said the connection was lost");
        w.SnapshotStill(shot);
        ScreenFile.AssertShowsSomething(shot);
    }
}

/// <summary>A second window watches the online match of the first, by his player id: the board from
/// his seat, "Watching NAME" under it and the eye with the watchers' count.</summary>
public sealed class WatchedMatchScreenshotTests
{
    [Fact]
    public void A_window_watches_another_windows_online_match_mid_way()
    {
        using var player = new WindowSession();
        using var watcher = new WindowSession(player.Home);
        var shot = player.ArtifactPath("watched-match.png");
        File.Delete(shot);
        player.Start("--profile", "watched", "--autoplay", "--online", "--players", "2", "--mode", "Quick", "--speed", "2");
        var id = player.WaitFor(@"^player (\S+)$", TimeSpan.FromSeconds(90), "the player's id was printed").Groups[1].Value;
        player.WaitFor("^move [01] [0-3]$", TimeSpan.FromMinutes(3), "the match is under way");
        watcher.Start("--profile", "watcher", "--autoplay", "--watch", id, "--speed", "2", "--screenshot", shot);
        watcher.WaitFor("^watched [0-9]+ moves$", TimeSpan.FromMinutes(5), "the watcher saw the match move");
        Assert.True(watcher.WaitForExit(TimeSpan.FromMinutes(1)), "the watching window ends once kept");
        Assert.Equal(0, watcher.ExitCode);
        ScreenFile.AssertShowsSomething(shot);
        player.StopProgram();
    }
}
