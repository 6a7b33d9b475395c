/*
 * Runs the desktop program headless in a child process, or calls its option parser directly, and
 * checks what a command-line user would get back. Run starts the program and returns its exit
 * code, non-empty output lines and error text. Tests of whole runs go through it, while those that
 * need only the error list call HostOptions.Parse in the test process. Run passes --no-build, so
 * the desktop project must be built beforehand.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brinzo.Desktop;

namespace Brinzo.Window.Tests;

/// <summary>The headless simulation as a user runs it from the command line.</summary>
public class SimulationCliTests
{
    private static (int rc, string[] lines, string err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = WindowSession.RepoRoot };
        // The bare "--" ends the options of dotnet run; what follows goes to the program.
        foreach (var a in new[] { "run", "--no-build", "--project", "src/Brinzo.Desktop", "--" }.Concat(args)) psi.ArgumentList.Add(a);
        // Each run gets its own empty config and data folder, so a repeated run cannot pick up
        // settings saved there by the one before.
        var home = Directory.CreateTempSubdirectory("brinzo-cli-").FullName;
        psi.Environment["XDG_CONFIG_HOME"] = home; psi.Environment["XDG_DATA_HOME"] = home;
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read; otherwise a full error pipe
        // could block the child and leave both processes waiting.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the simulation did not end within 120 s"); }
        Directory.Delete(home, true);
        return (p.ExitCode, output.Split('\n', StringSplitOptions.RemoveEmptyEntries), err.Result);
    }

    [Fact]
    public void A_scripted_simulation_prints_its_match_and_the_same_twice()
    {
        var script = Path.GetTempFileName();
        // The part before the semicolon cycles 1 to 6 (i = 0 gives 1, i = 5 gives 6, i = 6 gives 1
        // again); the part after it is "2.1" a hundred times.
        File.WriteAllText(script, string.Join(",", Enumerable.Range(0, 100).Select(i => (i * 7 % 6 + 1).ToString())) + ";" + string.Join(",", Enumerable.Repeat("2.1", 100)));
        try
        {
            var a = Run("--headless", "--autoplay", "--players", "2", "--mode", "Quick", "--bot-script", script, "--first", "1", "--seed", "4");
            Assert.True(a.rc == 0, a.err);
            Assert.Equal("players 2 first 1 mode Quick", a.lines[0]);
            Assert.All(a.lines.Skip(1), l => Assert.Matches(new Regex(@"^(throw [01] [1-6]|move [01] [0-3]|place [12] [01])$"), l));
            // Cutting to seven characters drops the player, so this checks that both places are
            // printed once, in order, whoever wins.
            Assert.Equal(new[] { "place 1", "place 2" }, a.lines.Where(l => l.StartsWith("place")).Select(l => l[..7]));
            Assert.StartsWith("throw 1 ", a.lines[1]);
            var b = Run("--headless", "--autoplay", "--players", "2", "--mode", "Quick", "--bot-script", script, "--first", "1", "--seed", "4");
            Assert.Equal(a.lines, b.lines);
        }
        finally { File.Delete(script); }
    }

    [Theory]
    [InlineData("--players", "3", "--players needs 2 or 4")]
    [InlineData("--mode", "Blitz", "--mode needs Classic, Quick or Master")]
    [InlineData("--first", "x", "--first needs a participant index")]
    [InlineData("--speed", "0", "--speed needs a factor from 0 to 100")]
    public void Bad_options_are_named(string option, string value, string error)
    {
        var o = HostOptions.Parse(new[] { "--autoplay", option, value });
        Assert.Contains(error, o.Errors);
    }

    [Theory]
    [InlineData("unknown option --player", "--headless", "--autoplay", "--player", "2")]
    [InlineData("unknown option --autoplya", "--headless", "--autoplya")]
    [InlineData("unexpected argument Click", "--headless", "--profile", "second", "Click", "the", "die")]
    public void Unknown_options_and_stray_words_are_refused_with_the_usage_text(string error, params string[] args)
    {
        // The first value of each row is the expected error and the rest form the command line. In
        // the last row only the first stray word, Click, is looked for.
        var r = Run(args);
        Assert.Equal(2, r.rc);
        Assert.Contains("error: " + error, r.err);
        Assert.Contains("Options:", r.err);
        Assert.Empty(r.lines);
    }

    [Fact]
    public void A_first_player_beyond_the_seats_and_a_malformed_script_are_refused()
    {
        // Two players have indexes 0 and 1, so 2 is the lowest index out of range.
        Assert.Contains(HostOptions.Parse(new[] { "--autoplay", "--players", "2", "--first", "2" }).Errors, e => e.StartsWith("--first must be below"));
        var script = Path.GetTempFileName();
        File.WriteAllText(script, "1,2,3;2.0");
        try
        {
            var r = Run("--headless", "--autoplay", "--bot-script", script);
            Assert.Equal(2, r.rc);
            Assert.Contains("bad bot script", r.err);
        }
        finally { File.Delete(script); }
    }
}
