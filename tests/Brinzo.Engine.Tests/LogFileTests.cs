/*
 * Writes real log files in a temporary folder and reads them back, checking that lines stay whole
 * when two logs share one path and when a size limit forces rotation. Both tests match lines
 * against one dated pattern and delete the folder at the end, even on failure.
 */
using System.Text.RegularExpressions;
using Brinzo.Engine;

namespace Brinzo.Engine.Tests;

public class LogFileTests
{
    /// <summary>
    /// Anchored at both ends, so a torn line or two lines run together do not match.
    /// </summary>
    private static readonly Regex Dated = new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}Z \[(a|b)\] INFO line \d+ x+$");

    [Fact]
    public void Two_copies_on_one_profile_write_whole_dated_lines_to_files_of_their_own()
    {
        var dir = Directory.CreateTempSubdirectory("brinzo-log-").FullName;
        var path = Path.Combine(dir, "ludo-brinzo.log");
        try
        {
            using (var a = new Log("a", path))
            using (var b = new Log("b", path))
            {
                Assert.Equal(path, a.FilePath);
                Assert.NotEqual(path, b.FilePath);
                var pad = new string('x', 3000); // longer than a stream buffer: one write per line all the same
                for (int i = 0; i < 50; i++) { a.Info($"line {i} {pad}"); b.Info($"line {i} {pad}"); }
                foreach (var (log, who) in new[] { (a, "a"), (b, "b") })
                {
                    // Read while both logs are still open: each line must already be on disk, and
                    // the file must allow other readers.
                    var lines = File.ReadAllLines(log.FilePath!);
                    Assert.Equal(50, lines.Length);
                    Assert.All(lines, l => { Assert.Matches(Dated, l); Assert.Contains($"[{who}]", l); });
                }
            }
            // Once the first copy is gone the next one has the usual file again.
            using var c = new Log("a", path);
            Assert.Equal(path, c.FilePath);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_file_is_rotated_by_size_keeping_one_older_file_of_whole_lines()
    {
        var dir = Directory.CreateTempSubdirectory("brinzo-log-").FullName;
        var path = Path.Combine(dir, "ludo-brinzo.log");
        try
        {
            // A line takes roughly 80 bytes, so 200 lines make about 16 KB, some four times the
            // limit: several rotations happen and the earliest lines are dropped.
            using (var log = new Log("a", path) { MaxFileBytes = 4096 })
                for (int i = 0; i < 200; i++) log.Info($"line {i} xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx");
            var older = Path.Combine(dir, "ludo-brinzo.1.log");
            Assert.True(new FileInfo(path).Length <= 4096);
            Assert.True(new FileInfo(older).Length <= 4096);
            // The older file goes first, which keeps the lines in the order they were written.
            var kept = File.ReadAllLines(older).Concat(File.ReadAllLines(path)).ToArray();
            Assert.All(kept, l => Assert.Matches(Dated, l));
            Assert.EndsWith("line 199 xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", kept[^1]);
            // Consecutive: nothing lost between the two files.
            var numbers = kept.Select(l => int.Parse(Regex.Match(l, @"line (\d+)").Groups[1].Value)).ToArray();
            // Counts from the first number that survived, not from 0, so a gap, a repeat or a swap
            // at the file boundary fails.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
            Assert.Equal(2, Directory.GetFiles(dir, "*.log").Length);
        }
        finally { Directory.Delete(dir, true); }
    }
}
