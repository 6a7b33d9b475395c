/*
 * Checks the profile's history and the replay scene by clicking in the real program and waiting
 * for the lines it logs. Played builds finished match records without a window, by running the
 * rules engine to its end. The first test writes six of them to disk before the program starts,
 * and stores a seventh on the server after the guest login, since that record needs the player's
 * id from the log. The second test hands a record to the program on its command line and reads the
 * exit code.
 */
using System.Numerics;
using Brinzo.Protocol;
using Brinzo.Rules;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Window.Tests;

/// <summary>The profile's history and a replay in the real program: practice matches the device
/// kept and an online match the server kept, reached by clicks.</summary>
public sealed class HistoryInWindowTests : LoopbackServerTest
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    /// <summary>A whole match played by the rules, each throw the seeds' own and each choice the
    /// bots' score, recorded as a finished match's record.</summary>
    internal static MatchRecord Played(string id, int players, long finishedMs, string kind, params string[] people)
    {
        var seed = FairDice.NewSeed();
        // Only people get a member seed. Throws are computed from these same seeds, the match id
        // and the throw's number, so the record must carry exactly what is used here.
        var members = people.Select(_ => FairDice.NewSeed()).ToList();
        // The last argument is the same 1 that the record keeps as FirstPlayer; change both
        // together.
        var e = new TurnEngine(MyGameMode.Classic, players, 1);
        var steps = new MatchSteps();
        var r = new MatchRecord
        {
            MatchId = id, Mode = "Classic", Participants = players, FinishedUnixMs = finishedMs, Kind = kind, FirstPlayer = 1,
            Commitment = FairDice.Commitment(seed), RoomSeed = seed, MemberSeeds = members,
        };
        // n numbers the throws from 0 without gaps, counting those that lead to no move.
        for (int n = 0; !e.IsFinished; n++)
        {
            // The thrower is read before the throw is applied, because applying it can pass the
            // turn on.
            int who = e.Current, value = FairDice.Throw(seed, id, members, n);
            r.Throws.Add(new RecordedThrow(n, who, value));
            var outcome = steps.Throw(e, value);
            // Moves go through steps as well as throws, so that Steps holds the whole match in
            // order. An outcome that is neither Forced nor Free moves no pawn.
            if (outcome is ThrowOutcome.Forced) steps.Move(e, e.ForcedPawn);
            else if (outcome is ThrowOutcome.Free) steps.Move(e, e.Board.ChooseBotPawn(e.Legal, e.LastThrow));
        }
        r.Steps = steps.Steps.ToList();
        r.Placings = e.Placings.ToList();
        // People take the first seats and bots the rest: with 4 players and only "me", seat 0 is
        // the person and seats 1 to 3 are bots. A person placed first gets 450 coins, any other
        // person -500.
        for (int p = 0; p < players; p++)
            r.Players.Add(p < people.Length
                ? new RecordedPlayer { Id = people[p], Name = "Player" + p, Avatar = 3 + p, Coins = p == r.Placings[0] ? 450 : -500 }
                : new RecordedPlayer { Id = "_BOT" + p, Name = "Guest10000" + p, Avatar = 9 + p, Bot = true });
        return r;
    }

    [Fact]
    public async Task The_profiles_history_lists_practice_and_online_matches_and_replays_one_on_the_board()
    {
        using var w = new WindowSession();
        var kept = Path.Combine(w.Home, "data", "LudoBrinzo", "matches");
        Directory.CreateDirectory(kept);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Each record is an hour older than the one before, from one hour ago to six.
        for (int i = 0; i < 6; i++)
        {
            var r = Played(Guid.NewGuid().ToString("N"), 4, now - (i + 1) * 3_600_000L, "practice", "me");
            File.WriteAllText(Path.Combine(kept, $"practice-{r.FinishedUnixMs:D13}-{r.MatchId}.json"), r.ToJson());
        }
        w.Start("--server", Server.Address.AbsoluteUri.TrimEnd('/'), "--seed", "5");
        w.WaitFor("START SCRIPT", TimeSpan.FromSeconds(30), "the login screen was built");
        w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(10), 3, "the guest login led to the menu");
        var id = w.Seen.Select(l => System.Text.RegularExpressions.Regex.Match(l, "Got PlayFabID: (\\w+)")).Last(m => m.Success).Groups[1].Value;

        // The newest match is online, kept by the server with the stranger he played.
        var stranger = await Call<LoginResult>(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = "LB7K2", CustomId = Guid.NewGuid().ToString("D"), CreateAccount = true });
        // One minute ago is newer than the practice matches, so this one heads the list. The ids
        // are sorted ordinally, so either player may hold seat 0.
        var online = Played("0a1b2c3d", 2, now - 60_000, "online", new[] { id, stranger.PlayFabId }.Order(StringComparer.Ordinal).ToArray());
        var db = Server.Services.GetRequiredService<Brinzo.Server.Storage.IDb>();
        // No match was played on this server, so its row is inserted by hand under the id the
        // record is then kept with. The stake of 500 agrees with the loser's -500.
        await db.WriteAsync((c, tx) => Brinzo.Server.Storage.Sql.ExecAsync(c, tx,
            "INSERT INTO matches (id, kind, game_type, mode, stake, participants, setup, created_ms) VALUES (@id, 'online', 0, 0, 500, 2, '', 0)", ("@id", online.MatchId)));
        await Server.Services.GetRequiredService<Brinzo.Server.Storage.MatchHistoryStore>().KeepAsync(online);

        w.ClickUntil(new Vector2(85, 150), "Profile window shown", Answer, 5, "the avatar opened the profile window");
        w.WaitFor("Profile luck: Last online match: Sixes \\d+ of \\d+", Answer, "the profile showed his luck over his online matches");
        // A log line can come before the picture has settled, so the capture waits a little.
        Thread.Sleep(400);
        w.Capture(w.ArtifactPath("profile-luck.png"));
        ScreenFile.AssertShowsSomething(w.ArtifactPath("profile-luck.png"));
        w.ClickUntil(new Vector2(116, 226), "History page 1: 5 matches", Answer, 5, "History opened on its first page");
        Thread.Sleep(400);
        w.Capture(w.ArtifactPath("history.png"));
        ScreenFile.AssertShowsSomething(w.ArtifactPath("history.png"));
        // Six practice matches and one online make seven: five on the first page, two here.
        w.ClickUntil(new Vector2(560, 1198), "History page 2: 2 matches", Answer, 5, "Older showed the last practice matches");

        w.ClickUntil(new Vector2(160, 1198), "History page 1: 5 matches", Answer, 5, "Newer went back");
        // The click goes to the top row, and the id in the pattern makes the step fail if another
        // match is listed there.
        var replay = w.ClickUntil(new Vector2(585, 286), "Replay of 0a1b2c3d: (\\d+) steps", Answer, 5, "Replay opened the online match");
        Assert.Equal(online.Steps.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), replay.Groups[1].Value);
        Thread.Sleep(1500);
        w.Capture(w.ArtifactPath("replay.png"));
        ScreenFile.AssertShowsSomething(w.ArtifactPath("replay.png"));
        w.ClickUntil(new Vector2(525, 1198), "Replay saved: (.+)", Answer, 5, "Save wrote the replay");
        w.ClickUntil(new Vector2(635, 1198), "Load ad menu", Answer, 5, "Close went back to the menu");
    }

    [Fact]
    public void The_replay_option_opens_a_saved_replay_and_refuses_a_file_that_is_none()
    {
        using var w = new WindowSession();
        var file = Path.Combine(w.Home, "replay.json");
        var r = Played("feedbeef", 4, 1_800_000_000_000, "practice", "me");
        File.WriteAllText(file, r.ToJson());
        w.Start("--replay", file, "--frames", "200", "--screenshot", Path.Combine(w.Home, "shot.png"));
        // The step count comes from the record itself, as the dice differ on each run.
        w.WaitFor($"Replay of feedbeef: {r.Steps.Count} steps", TimeSpan.FromSeconds(60), "the replay scene played the file");
        Assert.True(w.WaitForExit(TimeSpan.FromSeconds(60)), "the program ends after its frames");
        Assert.Equal(0, w.ExitCode);

        // This is valid JSON but no match record, so the refusal with exit code 2 is about the
        // content and not the syntax.
        File.WriteAllText(file, "{\"not\": \"a record\"}");
        w.Start("--replay", file);
        Assert.True(w.WaitForExit(TimeSpan.FromSeconds(60)), "the program refuses at once");
        Assert.Equal(2, w.ExitCode);
    }
}
