/*
 * Checks that a finished match's dice can be verified after the fact, by the desktop program and
 * by a separate Python script. Honest builds a record whose throws really follow from its seeds,
 * and Run hands the file holding it to either checker as a child process. The theory needs the
 * untouched record to pass both before it alters one thing and expects both to refuse. The last
 * test gives the program JSON of another shape.
 */
using System.Diagnostics;
using Brinzo.Protocol;

namespace Brinzo.Window.Tests;

/// <summary>A finished match's record checked from the command line, by the program and by the
/// published formula written again in another language.</summary>
public class RecordCheckTests
{
    /// <summary>
    /// Seats alternate by n % 2, so throw 7 belongs to seat 1, as the expected text in Tamperings
    /// says.
    /// </summary>
    private static MatchRecord Honest()
    {
        var seed = FairDice.NewSeed();
        var members = new List<string> { FairDice.NewSeed()[..32], FairDice.NewSeed()[..32] };
        var r = new MatchRecord { MatchId = "m1f2e3", Mode = "Quick", Participants = 2, Commitment = FairDice.Commitment(seed), RoomSeed = seed, MemberSeeds = members };
        for (int n = 0; n < 60; n++) r.Throws.Add(new RecordedThrow(n, n % 2, FairDice.Throw(seed, r.MatchId, members, n)));
        return r;
    }

    /// <summary>
    /// The first word of the command is the executable and the record's path goes last, right after
    /// --verify-record or the script name.
    /// </summary>
    private static (int Rc, string Out) Run(string file, params string[] command)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = WindowSession.RepoRoot };
        foreach (var a in command.Skip(1).Append(file)) psi.ArgumentList.Add(a);
        var home = Directory.CreateTempSubdirectory("brinzo-record-").FullName;
        psi.Environment["XDG_CONFIG_HOME"] = home; psi.Environment["XDG_DATA_HOME"] = home;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read, since a full
        // pipe would block the child and hang both.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(string.Join(" ", command) + " did not end within 120 s"); }
        Directory.Delete(home, true);
        return (p.ExitCode, output + err.Result);
    }

    private static readonly string[] Program = { "dotnet", "run", "--no-build", "--project", "src/Brinzo.Desktop", "--", "--verify-record" };
    private static readonly string[] Python = { "python3", "tools/verify_record.py" };

    /// <summary>
    /// The first string must match a case in the switch below, or the record stays unaltered. Seeds
    /// are new on each run, so which throws a changed member's seed upsets is not fixed, and only
    /// "was" is expected.
    /// </summary>
    public static TheoryData<string, string> Tamperings => new()
    {
        { "a throw", "throw 7 (seat 1) was" },
        { "the revealed seed", "the revealed seed does not match the commitment" },
        { "a member's seed", "was" },
    };

    [Theory, MemberData(nameof(Tamperings))]
    public void A_tampered_record_fails_by_both_checks_with_the_reason_and_the_honest_one_passes(string what, string reason)
    {
        var honest = Honest();
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, honest.ToJson());
            var ok = Run(file, Program);
            Assert.True(ok.Rc == 0, ok.Out);
            Assert.Contains("Dice verified", ok.Out);
            Assert.Contains("throw 0 seat 0: HMAC-SHA256(room seed, \"m1f2e3|", ok.Out);
            var py = Run(file, Python);
            Assert.True(py.Rc == 0, py.Out);

            var bad = MatchRecord.FromJson(honest.ToJson())!;
            switch (what)
            {
                // Moves to another face within 1 to 6: 3 becomes 4, 6 becomes 1.
                case "a throw": bad.Throws[7] = bad.Throws[7] with { Value = bad.Throws[7].Value % 6 + 1 }; break;
                // Commitment still belongs to the old seed, hence the mismatch.
                case "the revealed seed": bad.RoomSeed = FairDice.NewSeed(); break;
                case "a member's seed": bad.MemberSeeds[1] = new string('0', 32); break;
            }
            File.WriteAllText(file, bad.ToJson());
            var refused = Run(file, Program);
            Assert.Equal(1, refused.Rc);
            Assert.Contains("NOT VERIFIED: ", refused.Out);
            Assert.Contains(reason, refused.Out);
            Assert.DoesNotContain("Dice verified", refused.Out);
            Assert.Equal(1, Run(file, Python).Rc);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_file_that_is_no_record_is_refused_plainly()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "{\"hello\": 1}");
            var r = Run(file, Program);
            // Exit code 2 means unreadable as a record, apart from 1 for failed dice.
            Assert.Equal(2, r.Rc);
            Assert.Contains("is not a match record", r.Out);
        }
        finally { File.Delete(file); }
    }
}
