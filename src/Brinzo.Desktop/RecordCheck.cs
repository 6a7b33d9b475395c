/*
 * Prints a match record's seeds and, when the room seed is there, the working behind its throws,
 * so a reader can repeat the sums. Run parses the file, has FairDice.Verify collect the problems,
 * then derives each throw again for display. Verify's list alone chooses between exit codes 0 and
 * 1.
 */
using System.Globalization;
using Brinzo.Protocol;

namespace Brinzo.Desktop;

/// <summary>The command line's check of a match record: every throw with the bytes it came from.</summary>
public static class RecordCheck
{
    /// <summary>0 when every throw checks, 1 when something does not, 2 for a file that is no record.</summary>
    public static int Run(string path, TextWriter o)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { o.WriteLine($"cannot read {path}: {e.Message}"); return 2; }
        if (MatchRecord.FromJson(text) is not { } r) { o.WriteLine($"{path} is not a match record"); return 2; }

        o.WriteLine($"match {r.MatchId}");
        o.WriteLine($"commitment {r.Commitment}");
        o.WriteLine($"room seed {r.RoomSeed ?? "(not revealed)"}");
        for (int i = 0; i < r.MemberSeeds.Count; i++) o.WriteLine($"member seed {i} {r.MemberSeeds[i]}");
        var problems = FairDice.Verify(r);
        // Contains compares whole strings, so this text must stay identical to Verify's wording
        // for the match to work.
        if (r.RoomSeed is { } seed && !problems.Contains("the room's seed was not revealed"))
        {
            o.WriteLine($"SHA-256(room seed) = {FairDice.Commitment(seed)}");
            foreach (var t in r.Throws)
            {
                var d = FairDice.Derive(seed, r.MatchId, r.MemberSeeds, t.N);
                var round = d.Round == 0 ? "" : $", round {d.Round}";
                // The mark only labels the printed line; it adds nothing to problems.
                var mark = d.Value == t.Value ? "ok" : $"MISMATCH: recorded {t.Value}";
                // Hmac is hex text, two digits to a byte: byte 3 is read from characters 6 and 7,
                // and "1f" there prints as 31.
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"throw {t.N} seat {t.Seat}: HMAC-SHA256(room seed, \"{FairDice.Message(r.MatchId, r.MemberSeeds, t.N)}\"{round}) = {d.Hmac}; byte {d.ByteIndex} = {Convert.ToInt32(d.Hmac.Substring(d.ByteIndex * 2, 2), 16)} -> {d.Value} {mark}"));
            }
        }
        if (problems.Count == 0) { o.WriteLine("Dice verified"); return 0; }
        foreach (var p in problems) o.WriteLine("NOT VERIFIED: " + p);
        return 1;
    }
}
