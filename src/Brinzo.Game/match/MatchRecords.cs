using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Game.Match;

/// <summary>
/// Records of finished matches kept on this device: practice matches against bots (the server
/// keeps the online ones), written to the data folder's matches/ under a name that starts with
/// the time, so the newest are found from the names alone; and replays saved to a file.
/// </summary>
public static class MatchRecords
{
    public const string PracticePrefix = "practice-";
    public const string ReplaysFolder = "replays";

    /// <summary>The record of a practice match that just ended on this device: its steps as the
    /// session took them, and its placings to the end.</summary>
    public static MatchRecord Practice(MatchSession s, MyGameMode mode, IReadOnlyList<PlayerObject> players, long finishedMs)
    {
        var placings = s.Placings.ToList();
        foreach (var p in s.Engine.Placings) if (!placings.Contains(p)) placings.Add(p);
        var r = new MatchRecord
        {
            MatchId = Guid.NewGuid().ToString("N"), Mode = mode.ToString(), Participants = s.Participants, Kind = "practice",
            FinishedUnixMs = finishedMs, FirstPlayer = s.First, Steps = s.Steps.Steps.ToList(), Placings = placings,
        };
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            int avatar = Enumerable.Range(0, AvatarArt.Count).FirstOrDefault(k => ReferenceEquals(AvatarArt.Avatar(k), p.avatar));
            r.Players.Add(new RecordedPlayer { Id = p.id, Name = p.name, Avatar = avatar, Bot = p.isBot });
        }
        return r;
    }

    private static string? Folder(Device d, string name) => d.DataDir is { } data ? Path.Combine(data, name) : null;

    /// <summary>Writes the record into the folder; its path, or null when it could not be written.</summary>
    public static string? Write(Device d, string folder, string fileName, MatchRecord r)
    {
        if (Folder(d, folder) is not { } dir) return null;
        try
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, fileName);
            File.WriteAllText(path, r.ToJson());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            d.Log.Warning("The match record was not written: " + e.Message);
            return null;
        }
    }

    public static string? KeepPractice(Device d, MatchRecord r) =>
        Write(d, MatchDice.RecordsFolder, $"{PracticePrefix}{r.FinishedUnixMs:D13}-{HexOf(r.MatchId)}.json", r);

    /// <summary>A replay saved where the player finds it again: the record itself, which opens anywhere.</summary>
    public static string? SaveReplay(Device d, MatchRecord r) =>
        Write(d, ReplaysFolder, $"replay-{r.FinishedUnixMs:D13}-{HexOf(r.MatchId)}.json", r);

    // The id may be the room's: only its hex digits make the name.
    private static string HexOf(string id) => new(id.Where(Uri.IsHexDigit).Take(32).ToArray());

    /// <summary>The practice records' files, newest first (by name: the time leads it).</summary>
    public static List<string> PracticeFiles(Device d)
    {
        if (Folder(d, MatchDice.RecordsFolder) is not { } dir || !Directory.Exists(dir)) return new();
        try { return Directory.GetFiles(dir, PracticePrefix + "*.json").OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(); }
    }

    /// <summary>A record file; null for one that cannot be read or is no record.</summary>
    public static MatchRecord? Read(string path)
    {
        try { return new FileInfo(path).Length > 4 << 20 ? null : MatchRecord.FromJson(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The picture of participant p: his built-in avatar; a room's bot's face as the
    /// devices of that room drew it from the room's bot text.</summary>
    public static Sprite? Picture(MatchRecord r, int p)
    {
        if (p < 0 || p >= r.Players.Count) return AvatarArt.Avatar(0);
        var who = r.Players[p];
        if (who.Bot && r.Kind == "online")
        {
            var bots = r.Players.Where(x => x.Bot).Select(x => new BotSeatText.Seat(x.Name, Math.Max(0, x.Avatar), 0)).ToList();
            return AvatarArt.Avatar(Online.BotSeats.RoomFace(bots, bots.Count - r.Players.Skip(p).Count(x => x.Bot)));
        }
        return AvatarArt.Avatar(who.Avatar >= 0 ? who.Avatar % AvatarArt.Count : 0);
    }

    /// <summary>The record played again on the rules; null when its mode is unknown.</summary>
    public static MatchReplay? Replay(MatchRecord r) =>
        Enum.TryParse<MyGameMode>(r.Mode, out var mode) && Enum.IsDefined(mode) && r.Participants is >= 2 and <= 4
            ? new MatchReplay(mode, r.Participants, r.FirstPlayer, r.Steps) : null;
}

/// <summary>One row of the player's history: his seat in the record and what the match was for him.</summary>
public sealed record HistoryEntry(MatchRecord Record, int Seat, int Place, long Coins, bool Verified, SeatLuck Luck)
{
    public bool Practice => Record.Kind == "practice";

    /// <summary>The entry of a record for the player with this id (the first person in it when none is his).</summary>
    public static HistoryEntry? Of(MatchRecord r, string? playerId)
    {
        if (r.Players.Count != r.Participants || r.Participants == 0) return null;
        int seat = r.Players.FindIndex(p => !p.Bot && p.Id == playerId);
        if (seat < 0) seat = r.Players.FindIndex(p => !p.Bot);
        if (seat < 0) return null;
        var replay = MatchRecords.Replay(r);
        bool verified = r.Kind != "practice" && FairDice.Verify(r).Count == 0;
        return new HistoryEntry(r, seat, r.Placings.IndexOf(seat) + 1, r.Players[seat].Coins, verified, replay?.Luck[seat] ?? SeatLuck.None);
    }
}
