/*
 * Plays offline matches in the test with the rules engine, scripted bots and seeded throws, and
 * checks that the server's replay of the resulting log reaches the same placing. Simulate produces
 * the log, and SeedWithPlace searches for a seed whose match ends as a test needs. The replay
 * tests hand that log, whole or edited, straight to OfflineReplay. The economy test sends it
 * through a backend whose draws come from FixedDraws, so that the issued match is the very one
 * simulated, and follows the coins from stake to prize.
 */
using Brinzo.Protocol;
using Brinzo.Rules;
using Brinzo.Server.Economy;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

/// <summary>Draws fixed by the test, so an issued match's course is known in advance.</summary>
public sealed class FixedDraws(long seed, int first = 0) : IMatchDraws
{
    /// <summary>
    /// Shared by the issued matches and by TwoPlayer, so a simulated match meets the same bot
    /// throws as the one the server issued.
    /// </summary>
    public static readonly string Script = ScriptOf(11);
    public long SeedValue = seed;
    public int FirstPlayer(int participants) => first;
    public long Seed() => SeedValue;
    public string BotScript() => Script;

    public static string ScriptOf(int seed)
    {
        // A fixed seed repeats the same sequence. Both delegates draw from this one generator, so
        // the order in which Generate calls them is part of the result; Next(1, 7) gives 1 to 6.
        var rnd = new Random(seed);
        return BotScriptText.Generate(() => rnd.Next(1, 7), rnd.NextDouble, 20f);
    }
}

public class OfflineMatchTests
{
    /// <summary>Plays an issued match as the device does with the local seat choosing like a bot:
    /// the log it sends, its place, and for each move entry a pawn the rules would not move then.</summary>
    private static List<int> ScriptDice(string script) =>
        BotScriptText.TryParse(script, out var dice, out _, out var error) ? dice : throw new InvalidOperationException(error);

    /// <summary>
    /// Runs until the local player is placed or the match is over. Bot throws come from the script
    /// and stay out of the log, which holds only the local player's throws and moves.
    /// </summary>
    public static (List<string> Log, int Place, List<(int Entry, int Pawn)> Illegal) Simulate(OfflineSetup s)
    {
        var e = new TurnEngine(s.Mode, s.Participants, s.First);
        var bots = new BotScriptWalk(ScriptDice(s.BotScript));
        var log = new List<string>();
        var illegal = new List<(int, int)>();
        // k counts the local player's own throws only; a bot's throw must not advance it, or later
        // throws would no longer match the seed.
        int me = s.Local, k = 0;
        while (!e.IsFinished && !e.Placings.Contains(me))
        {
            if (e.Current != me) { bots.PlayThrow(e); continue; }
            int v = SeededThrows.Of(s.Seed, k++);
            log.Add(ChoiceLog.Throw(me, v));
            var o = e.ApplyThrow(v);
            // These outcomes leave no pawn to move, so the log gets a throw with no move entry
            // after it.
            if (o is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove) continue;
            int pawn = o == ThrowOutcome.Forced ? e.ForcedPawn : e.Board.ChooseBotPawn(e.Legal, v);
            // Must run before ApplyMove changes the position. The move is not logged yet, so
            // log.Count is the index it is about to get: after a single throw at entry 0 it is 1.
            // One unmovable pawn per move is enough.
            for (int i = 0; i < LudoBoard.PawnsPerPlayer; i++)
                if (!e.IsLegal(LudoBoard.PawnId(me, i))) { illegal.Add((log.Count, i)); break; }
            log.Add(ChoiceLog.Move(me, LudoBoard.IndexOf(pawn)));
            e.ApplyMove(pawn);
        }
        // IndexOf gives -1 for a player without a placing, so place 0 means none and 1 means
        // first.
        return (log, e.Placings.ToList().IndexOf(me) + 1, illegal);
    }

    /// <summary>
    /// Has to agree with what FixedDraws gives the server, above all the script and the first
    /// player, or a simulated log would not replay against an issued match.
    /// </summary>
    private static OfflineSetup TwoPlayer(long seed, int local = 0) => new(MyGameMode.Classic, 2, 0, seed, FixedDraws.Script, local);

    /// <summary>The first seed from 1 on whose match the local player (participant 0) ends in that place.</summary>
    public static long SeedWithPlace(int place) =>
        Enumerable.Range(1, 1000).First(seed => Simulate(TwoPlayer(seed)).Place == place);

    /// <summary>
    /// These texts are matched word for word by the switch in the test below. One that matches no
    /// case falls to the default and silently tests the unreadable line instead.
    /// </summary>
    public static IEnumerable<object[]> Edits() =>
        new[] { "a throw the seed did not give", "a pawn the rules do not move", "the log cut before the placing",
            "an entry after the placing", "another participant's entry", "a line that does not read" }.Select(x => new object[] { x });

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_log_replays_to_no_placing(string edit)
    {
        var setup = TwoPlayer(SeedWithPlace(1));
        var (log, place, illegal) = Simulate(setup);
        // The untouched log has to replay to first place, so that a refusal below can only come
        // from the edit.
        Assert.Equal(new OfflineReplay.Outcome(1, null), OfflineReplay.Run(setup, log));
        Assert.Equal(1, place);
        int firstThrow = log.FindIndex(l => l.StartsWith("throw", StringComparison.Ordinal));
        switch (edit)
        {
            // Gives another face that is still a valid one: 3 becomes 4, and 6 becomes 6 % 6 + 1 =
            // 1.
            case "a throw the seed did not give": log[firstThrow] = ChoiceLog.Throw(0, SeededThrows.Of(setup.Seed, 0) % 6 + 1); break;
            case "a pawn the rules do not move": log[illegal[0].Entry] = ChoiceLog.Move(0, illegal[0].Pawn); break;
            // Simulate stops right after the move that places the player, so the last entry is
            // that move.
            case "the log cut before the placing": log.RemoveAt(log.Count - 1); break;
            case "an entry after the placing": log.Add(ChoiceLog.Pass(0)); break;
            // The value is the right one for the seed; only the participant is wrong.
            case "another participant's entry": log[firstThrow] = ChoiceLog.Throw(1, SeededThrows.Of(setup.Seed, 0)); break;
            default: log[firstThrow] = "throw six"; break;
        }
        var outcome = OfflineReplay.Run(setup, log);
        Assert.False(outcome.Accepted);
        Assert.Equal(0, outcome.Place);
    }

    [Fact]
    public void A_turn_the_timer_ended_passes_on_as_on_the_device()
    {
        // The local player lets his first turn run out: the bot throws next, and the log of the
        // rest of the match still replays to its placing.
        var setup = TwoPlayer(SeedWithPlace(1));
        var e = new TurnEngine(setup.Mode, 2, 0);
        // Hands the turn to participant 1 without a throw, as the timer does; the log records it
        // as a pass.
        e.BeginTurn(1);
        var bots = new BotScriptWalk(ScriptDice(setup.BotScript));
        var log = new List<string> { ChoiceLog.Pass(0) };
        // The passed turn used up no throw, so the player's first real throw is still number 0 of
        // the seed.
        int k = 0;
        while (!e.IsFinished)
        {
            if (e.Current != 0) { bots.PlayThrow(e); continue; }
            int v = SeededThrows.Of(setup.Seed, k++);
            log.Add(ChoiceLog.Throw(0, v));
            var o = e.ApplyThrow(v);
            if (o is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove) continue;
            int pawn = o == ThrowOutcome.Forced ? e.ForcedPawn : e.Board.ChooseBotPawn(e.Legal, v);
            log.Add(ChoiceLog.Move(0, LudoBoard.IndexOf(pawn)));
            e.ApplyMove(pawn);
        }
        // The seed was chosen for a match without the pass, so first place is no longer certain.
        // The replay is compared with the engine's own placing instead.
        Assert.Equal(new OfflineReplay.Outcome(e.Placings.ToList().IndexOf(0) + 1, null), OfflineReplay.Run(setup, log));
    }

    [Theory]
    [InlineData("0123456789ABCDEF", 2, 0)]
    [InlineData("0123456789ABCDEF", 4, 0)]
    [InlineData("zz", 4, 3)]
    public void The_local_player_sits_where_the_devices_sort_him_among_the_bots(string id, int participants, int index) =>
        Assert.Equal(index, OfflineSetup.LocalIndex(id, participants));

    private static StartOfflineMatchRequest Table(int stake = 500) => new() { Mode = "Classic", Players = 2, Stake = stake };

    /// <summary>
    /// Reads the player's figures from the database directly, so balances are checked apart from
    /// what the operations answer. Values come back as text.
    /// </summary>
    private static async Task<Dictionary<string, string>> EconomyAsync(TestBackend b, string player) =>
        await b.Db.ReadAsync(c => LedgerStore.ReadAsync(c, null, player));

    [Fact]
    public async Task An_issued_match_charges_its_stake_and_pays_the_replayed_placing_once()
    {
        var draws = new FixedDraws(SeedWithPlace(1));
        await using var b = await TestBackend.StartAsync("sqlite", draws: draws);
        // Written before the join below, so that the contest settings are already in the table by
        // then.
        await b.Db.WriteAsync((c, tx) => c.ExecAsync(tx, "INSERT INTO title_data (data_key, data_value) VALUES ('EndYear', '2099'), ('EntryFee', '1')"));
        var ann = await b.GuestAsync();
        var bob = await b.GuestAsync();
        (await b.CallAsync(BackendOperations.JoinContest, new JoinContestRequest(), ann.SessionTicket)).As<JoinContestResult>();

        var issue = (await b.CallAsync(BackendOperations.StartOfflineMatch, Table(), ann.SessionTicket)).As<StartOfflineMatchResult>();
        // 4500 is the starting 5000 less the stake of 500.
        Assert.Equal((4500L, FixedDraws.Script, draws.SeedValue, 0), (issue.Coins, issue.BotScript, issue.Seed, issue.FirstPlayer));
        Assert.Equal("4500", (await EconomyAsync(b, ann.PlayFabId))["Coins"]);

        // The seat must be worked out from the player's id as the server does it. First place and
        // the participant 0 in the edited log below rely on it being 0.
        var (log, _, _) = Simulate(TwoPlayer(issue.Seed, OfflineSetup.LocalIndex(ann.PlayFabId, 2)));
        var finish = new FinishOfflineMatchRequest { MatchId = issue.MatchId, Choices = log };
        (await b.CallAsync(BackendOperations.FinishOfflineMatch, finish, bob.SessionTicket)).IsError(BackendErrorCode.MatchNotFound, 404);
        var paid = (await b.CallAsync(BackendOperations.FinishOfflineMatch, finish, ann.SessionTicket)).As<FinishOfflineMatchResult>();
        // The prize is both stakes, 2 × 500 = 1000, which takes the coins from 4500 to 5500.
        Assert.Equal((true, 1, 1000L, true), (paid.Accepted, paid.Place, paid.Prize, paid.Paid));
        Assert.Equal(("5500", "1000", "1"), (paid.ServerData["Coins"], paid.ServerData["TotalEarnings"], paid.ServerData["TwoPlayerWins"]));
        // Sending the same log again repeats the verdict, but Paid is false and the coins stay at
        // 5500.
        var again = (await b.CallAsync(BackendOperations.FinishOfflineMatch, finish, ann.SessionTicket)).As<FinishOfflineMatchResult>();
        Assert.Equal((true, 1, false, "5500"), (again.Accepted, again.Place, again.Paid, again.ServerData["Coins"]));
        // A contest player's first place counts on the wins board, once.
        var board = (await b.CallAsync(BackendOperations.GetLeaderboard, new GetLeaderboardRequest { StatisticName = "Wins", MaxResultsCount = 10 }, ann.SessionTicket))
            .As<GetLeaderboardResult>();
        Assert.Equal(1, board.Leaderboard.Single(x => x.PlayFabId == ann.PlayFabId).StatValue);

        // An edited log: refused, nothing paid, the stake stays charged; its true log later changes nothing.
        var second = (await b.CallAsync(BackendOperations.StartOfflineMatch, Table(), ann.SessionTicket)).As<StartOfflineMatchResult>();
        // A copy, as the unedited log is sent later. It is also the true log of this second match,
        // because FixedDraws gave it the same seed.
        var edited = log.ToList();
        edited[0] = ChoiceLog.Throw(0, SeededThrows.Of(second.Seed, 0) % 6 + 1);
        var refused = (await b.CallAsync(BackendOperations.FinishOfflineMatch, new FinishOfflineMatchRequest { MatchId = second.MatchId, Choices = edited }, ann.SessionTicket))
            .As<FinishOfflineMatchResult>();
        // 5500 less the second stake of 500 leaves 5000.
        Assert.Equal((false, 0, 0L, "5000"), (refused.Accepted, refused.Place, refused.Prize, refused.ServerData["Coins"]));
        var late = (await b.CallAsync(BackendOperations.FinishOfflineMatch, new FinishOfflineMatchRequest { MatchId = second.MatchId, Choices = log }, ann.SessionTicket))
            .As<FinishOfflineMatchResult>();
        Assert.Equal((false, false, "5000"), (late.Accepted, late.Paid, late.ServerData["Coins"]));

        // Refused at issue with nothing charged: a stake beyond the coins, or outside the table.
        (await b.CallAsync(BackendOperations.StartOfflineMatch, Table(1_000_000), ann.SessionTicket)).IsError(BackendErrorCode.NotEnoughCoins, 409);
        (await b.CallAsync(BackendOperations.StartOfflineMatch, Table(501), ann.SessionTicket)).IsError(BackendErrorCode.InvalidParams, 400);
        (await b.CallAsync(BackendOperations.StartOfflineMatch, new StartOfflineMatchRequest { Mode = "Classic", Players = 3, Stake = 500 }, ann.SessionTicket))
            .IsError(BackendErrorCode.InvalidParams, 400);
        // Still 5000, so none of the three refused requests took a stake.
        var held = await EconomyAsync(b, ann.PlayFabId);
        Assert.Equal("5000", held["Coins"]);
        // For each player with ledger entries, the sum of the entries must equal the stored coins.
        foreach (var (player, sum) in await b.Db.ReadAsync(c => LedgerStore.SumsAsync(c)))
            Assert.Equal(sum.Coins, LedgerStore.Num(await EconomyAsync(b, player), "Coins"));
    }
}
