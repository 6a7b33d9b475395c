/*
 * Runs real headless copies of the program against temporary homes and checks what a user or
 * script would see: output lines, exit codes, log files and the life of the shared server process.
 * Copies given the same home find the same server through the pid file under it, and ProgramRun
 * starts, reads and kills them. The copies are declared inside the try blocks, so they are
 * disposed before the finally blocks stop any server left over and delete the home.
 */
namespace Brinzo.Window.Tests;

/// <summary>Two copies of the program on one machine and the game server they share.</summary>
public sealed class SharedServerTests
{
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(5);

    [Fact]
    public void The_server_outlives_the_copy_that_started_it_the_match_goes_on_and_the_idle_server_ends()
    {
        var home = Directory.CreateTempSubdirectory("brinzo-shared-").FullName;
        // A short idle time lets the server end well within the 60 seconds allowed at the end of
        // the test.
        var env = new Dictionary<string, string> { [Brinzo.Desktop.SharedServer.IdleVariable] = "4" };
        try
        {
            using var a = new ProgramRun(home, env, "--headless", "--profile", "a", "--autoplay", "--create-private", "--mode", "Quick", "--seed", "1");
            var code = a.WaitFor("^room (\\d{8})$", Long, "the first copy printed its room code").Groups[1].Value;
            // Read only after the room code was printed, because by then the server must be up and
            // its pid recorded.
            var server = ProgramRun.ServerPid(home);
            Assert.NotNull(server);
            using var b = new ProgramRun(home, env, "--headless", "--profile", "b", "--autoplay", "--join", code, "--seed", "2");
            b.WaitFor("^throw [01] [1-6]$", Long, "the match began on the second copy");

            // The copy that started the server goes away mid-match: the other plays on to the end.
            a.Kill();
            // Kill takes the first copy's whole process tree with it, so the server survives only
            // if it does not count as a descendant of that copy.
            Assert.True(ProgramRun.Alive(server!.Value), "the server outlived the copy that started it");
            Assert.True(b.WaitForExit(Long) == 0, "the second copy finished its match\n" + b.Err);
            Assert.Contains(b.Lines, l => l.StartsWith("place 1 ", StringComparison.Ordinal));

            // Nobody is connected now: the server ends by itself.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (ProgramRun.Alive(server.Value) && DateTime.UtcNow < deadline) Thread.Sleep(200);
            // The loop above also stops at its deadline, so this check tells an ended server from
            // a timeout.
            Assert.False(ProgramRun.Alive(server.Value), "the idle server ended");
        }
        finally
        {
            // Does nothing when no live server is recorded; it matters when an earlier check
            // failed and the server is still running.
            ProgramRun.StopServer(home);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_copy_whose_server_goes_away_says_so_at_once_and_an_unattended_run_fails()
    {
        var home = Directory.CreateTempSubdirectory("brinzo-shared-").FullName;
        try
        {
            using var c = new ProgramRun(home, null, "--headless", "--autoplay", "--create-private", "--seed", "3");
            c.WaitFor("^room \\d{8}$", Long, "the room was created");
            // Here the server is killed and the copy stays alive, the reverse of the test above.
            ProgramRun.StopServer(home);
            Assert.Equal(1, c.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("error: The connection to the game server was lost.", c.Err);
        }
        finally
        {
            ProgramRun.StopServer(home);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_unattended_online_run_against_a_server_that_does_not_answer_fails_at_once()
    {
        var home = Directory.CreateTempSubdirectory("brinzo-shared-").FullName;
        try
        {
            using var c = new ProgramRun(home, null, "--headless", "--autoplay", "--online", "--server", "http://127.0.0.1:9");
            Assert.Equal(1, c.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("error: Could not log in to the game server.", c.Err);
            // WaitForExit moves the remaining standard output into Lines, so an empty list proves
            // that nothing was printed there; the error went to standard error alone.
            Assert.Empty(c.Lines);
        }
        finally { try { Directory.Delete(home, true); } catch (IOException) { } }
    }
}

public sealed class BotWaitCliTests
{
    [Fact]
    public void An_unattended_copy_running_ahead_of_the_clock_still_waits_five_real_seconds_for_a_human_before_bots()
    {
        var home = Directory.CreateTempSubdirectory("brinzo-botwait-").FullName;
        try
        {
            // The inner block ends the copy before its log is read. The first throw proves that
            // the bots were seated, so both log lines looked up below should have been written by
            // then.
            using (var c = new ProgramRun(home, null, "--headless", "--autoplay", "--online", "--players", "2", "--seed", "4"))
                c.WaitFor("^throw [01] [1-6]$", TimeSpan.FromMinutes(5), "the match against a bot began");
            var log = File.ReadAllLines(Path.Combine(home, "data", "LudoBrinzo", "ludo-brinzo.log"));
            DateTime At(string text)
            {
                var line = log.First(l => l.Contains(text, StringComparison.Ordinal));
                // The stamp is 24 characters long: 10 for the date, a space, 12 for the time with
                // milliseconds, and the Z. First throws if no line holds the text, so a missing
                // event fails the test.
                return DateTime.ParseExact(line[..24], "yyyy-MM-dd HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
            }
            // A headless copy's game time runs far ahead of the wall clock; the wait for a human does not.
            var waited = At("Close room - add bots") - At("Create Room: ");
            // Both stamps come from the log's wall-clock times, so the difference is real waiting
            // time and not game time.
            Assert.True(waited >= TimeSpan.FromSeconds(Brinzo.Game.StaticStrings.WaitTimeUntilStartWithBots), $"bots were seated after {waited.TotalSeconds:0.000} s");
        }
        finally
        {
            ProgramRun.StopServer(home);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

}

public sealed class LogFileCliTests
{
    /// <summary>
    /// Both copies use one home and name no profile, and the second starts without waiting for the
    /// first, so they compete for the same log name.
    /// </summary>
    [Fact]
    public void Two_copies_on_one_profile_write_separate_whole_dated_logs()
    {
        var home = Directory.CreateTempSubdirectory("brinzo-logs-").FullName;
        try
        {
            using var a = new ProgramRun(home, null, "--headless", "--autoplay", "--seed", "1");
            using var b = new ProgramRun(home, null, "--headless", "--autoplay", "--seed", "2");
            Assert.Equal(0, a.WaitForExit(TimeSpan.FromMinutes(3)));
            Assert.Equal(0, b.WaitForExit(TimeSpan.FromMinutes(3)));
            var logs = Directory.GetFiles(Path.Combine(home, "data", "LudoBrinzo"), "ludo-brinzo*.log");
            Assert.Equal(2, logs.Length);
            foreach (var log in logs)
            {
                var lines = File.ReadAllLines(log);
                Assert.NotEmpty(lines);
                // The pattern is anchored at the line start and asks for stamp, profile and level,
                // so a line broken up by the other copy's writing would not match.
                Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}Z \[player\] (INFO|WARNING|ERROR) ", l));
            }
        }
        finally { try { Directory.Delete(home, true); } catch (IOException) { } }
    }
}
