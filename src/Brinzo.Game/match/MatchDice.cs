using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Game.Match;

/// <summary>
/// The room's dice of this device's online match: the commitment that came when the match
/// started, the seed this device added with its ready event, every throw the room sent, and at the
/// end the revealed seed, checked against all of them. The finished match's record is written to
/// the data folder, where <c>--verify-record</c> and tools/verify_record.py check it again.
/// </summary>
public sealed class MatchDice
{
    public const string VerifiedLine = "Dice verified";
    public const string AwaitingLine = "Dice: waiting for the room's seed...";
    public const string RecordsFolder = "matches";

    public static MatchDice Of(Device d) => d.Global<MatchDice>();

    public string? MatchId { get; private set; }
    public string? Commitment { get; private set; }
    /// <summary>This device's seed, drawn when the match starts; sent with its ready event.</summary>
    public string Seed { get; private set; } = FairDice.NewSeed();
    public List<RecordedThrow> Throws { get; } = new();
    public List<string> Moves { get; } = new();
    public List<int> Placings { get; } = new();
    /// <summary>Where this device sits and what it plays, set when the match is set up.</summary>
    public int MySeat { get; set; } = -1;
    public string Mode { get; set; } = "";
    public int Participants { get; set; }
    /// <summary>After the seed was revealed and every throw checked.</summary>
    public event Action? Revealed;
    /// <summary>What did not match once the seed was revealed (empty: all verified); null before.</summary>
    public List<string>? Problems { get; private set; }
    public string? RecordPath { get; private set; }

    /// <summary>The room the commitment came from: a room deals the dice of one match.</summary>
    public string? Room { get; private set; }

    /// <summary>A new match in this room: nothing of the last one carries over, except this room's
    /// commitment when it came before the start did (each sender's events keep their order, the
    /// room's and the master's between them need not).</summary>
    public void Begin(string? room)
    {
        if (room != null && room == Room && Committed && Throws.Count == 0 && Problems == null) return;
        Room = null;
        MatchId = Commitment = null;
        Seed = FairDice.NewSeed();
        Throws.Clear();
        Moves.Clear();
        Placings.Clear();
        MySeat = -1;
        Problems = null;
        RecordPath = null;
    }

    public bool Committed => Commitment != null;

    public void Commit(DiceCommitment c, string? room)
    {
        if (Committed && room == Room) return; // the room commits once per match; a second one would be a switch
        if (Committed) Begin(null);
        Room = room;
        MatchId = c.MatchId;
        Commitment = c.Commitment;
    }

    /// <summary>Back in a held seat: the room's record of the dice so far fills in the throws this
    /// device missed; a device started again takes the match's commitment and the seed it had sent.</summary>
    public void Resume(DiceRecord r, string? room)
    {
        if (MatchId != r.MatchId)
        {
            Begin(null);
            Room = room;
            MatchId = r.MatchId;
            Commitment = r.Commitment;
            if (r.MemberSeed.Length > 0) Seed = r.MemberSeed;
        }
        if (Problems != null || Commitment != r.Commitment) return;
        var seen = Throws.Select(t => t.N).ToHashSet();
        foreach (var t in r.Thrown) if (seen.Add(t.N)) Throws.Add(new RecordedThrow(t.N, t.Participant, t.Value));
    }

    public void Threw(DiceRolled r) { if (Committed && Problems == null) Throws.Add(new RecordedThrow(r.N, r.Participant, r.Value)); }

    public void Moved(int participant, int pawn) { if (Committed && Problems == null) Moves.Add($"{participant} {pawn}"); }

    public void Placed(int participant) { if (Committed && Problems == null && !Placings.Contains(participant)) Placings.Add(participant); }

    /// <summary>The line the finish window shows about the dice; null outside an online match.</summary>
    public string? Line => !Committed ? null : Problems == null ? AwaitingLine
        : Problems.Count == 0 ? VerifiedLine : "DICE NOT VERIFIED: " + string.Join("; ", Problems);

    /// <summary>The room revealed its seed: every throw is checked, and the record is kept.</summary>
    public MatchRecord? Reveal(DiceReveal reveal, Device device)
    {
        if (!Committed || Problems != null) return null;
        int mySeat = MySeat;
        var record = new MatchRecord
        {
            MatchId = MatchId!, Mode = Mode, Participants = Participants,
            FinishedUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Commitment = Commitment!, RoomSeed = reveal.RoomSeed, MemberSeeds = reveal.MemberSeeds.ToList(),
            Throws = Throws.OrderBy(t => t.N).ToList(), Moves = Moves.ToList(), Placings = Placings.ToList(),
        };
        var problems = FairDice.Verify(record);
        // The room could otherwise have drawn from seeds of its own choosing.
        if (mySeat < 0 || mySeat >= record.MemberSeeds.Count || record.MemberSeeds[mySeat] != Seed)
            problems.Add("the room did not use this device's seed");
        Problems = problems;
        if (device.DataDir is { } data)
        {
            try
            {
                var dir = Path.Combine(data, RecordsFolder);
                Directory.CreateDirectory(dir);
                // The id is the room's; only its hex digits make the name.
                var name = new string(record.MatchId.Where(Uri.IsHexDigit).Take(32).ToArray());
                RecordPath = Path.Combine(dir, $"match-{record.FinishedUnixMs}-{name}.json");
                File.WriteAllText(RecordPath, record.ToJson());
            }
            catch (IOException e) { device.Log.Warning("The match record was not written: " + e.Message); RecordPath = null; }
            catch (UnauthorizedAccessException e) { device.Log.Warning("The match record was not written: " + e.Message); RecordPath = null; }
        }
        if (problems.Count > 0) device.Log.Warning("Dice not verified: " + string.Join("; ", problems));
        else device.Log.Info($"Dice verified: {record.Throws.Count} throws of match {record.MatchId}");
        Revealed?.Invoke();
        return record;
    }
}
