/*
 * Covers match history from both ends: how stored matches are paged and summed up for a player,
 * and whether the steps a referee records are enough to rebuild its match. The first class writes
 * matches straight into the store and reads them through GetMatchHistory, following the cursor
 * from page to page. The second plays a three-player match against a MatchReferee without any
 * server, with departures and timeouts, and compares the replay of its steps with the final board.
 * Both rely on the same step notation, in which "t" is a throw.
 */
using Brinzo.Protocol;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Server.Tests;

public sealed class MatchHistoryTests
{
    // Participant 0 throws 6,6,5 / 6,6,4,3 (four sixes in seven, one capture); participant 1
    // throws 6,1 (one six in two) and is captured.
    private static readonly List<string> Steps = new()
    {
        "t 6", "m 0", "t 6", "m 0", "t 5", "m 0", "t 6", "m 4", "t 1", "m 4",
        "t 6", "m 0", "t 6", "m 0", "t 4", "m 0", "t 3", "m 0",
    };

    /// <summary>
    /// Puts a row into matches first and then keeps the record under the same id. With again set
    /// the row is already there, so only the keeping is repeated.
    /// </summary>
    private static async Task KeepAsync(TestBackend b, string id, long finishedMs, string first, string second, bool again = false)
    {
        if (!again)
            await b.Db.WriteAsync((c, tx) => c.ExecAsync(tx,
                "INSERT INTO matches (id, kind, game_type, mode, stake, participants, setup, created_ms) VALUES (@id, 'online', 0, 0, 500, 2, '', @t)",
                ("@id", id), ("@t", finishedMs)));
        await b.Server.Services.GetRequiredService<MatchHistoryStore>().KeepAsync(new MatchRecord
        {
            MatchId = id, Mode = "Classic", Participants = 2, FinishedUnixMs = finishedMs, Steps = Steps, Placings = new() { 0, 1 },
            Players = new() { new RecordedPlayer { Id = first }, new RecordedPlayer { Id = second } },
        });
    }

    private static Task<Reply> PageAsync(TestBackend b, string ticket, string? cursor, int size) =>
        b.CallAsync(BackendOperations.GetMatchHistory, new GetMatchHistoryRequest { Cursor = cursor, PageSize = size }, ticket);

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task A_players_history_pages_newest_first_through_hundreds_of_matches_with_his_coins_and_luck(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var ann = await b.GuestAsync();
        var bob = await b.GuestAsync();
        var cid = await b.GuestAsync();
        await b.WriteAsync(ann.SessionTicket, new() { ["PlayerName"] = "Ann", ["AvatarIndex"] = "5" });
        // Coins are the ledger's for the match: Ann's stake booked, her prize still owed.
        await b.Db.WriteAsync(async (c, tx) =>
        {
            var values = await LedgerStore.OpenAsync(c, tx, ann.PlayFabId, 1);
            await Economy.Ledger.CreditAsync(c, tx, ann.PlayFabId, values, "stake:m0299", "stake", new Deltas(-500), 1);
            // The stake of -500 and the granted prize of 950 share the match id in their keys, so
            // the history should show 950 - 500 = 450 coins for m0299, though the prize has not
            // been collected.
            await LedgerStore.GrantAsync(c, tx, ann.PlayFabId, "prize:m0299", "prize of place 1", new Deltas(950, 0, 950), 1);
            return 0;
        });
        // 300 matches, three to a millisecond, so the cursor must order ties too; Cid is in every tenth.
        for (int i = 0; i < 300; i++)
            await KeepAsync(b, $"m{i:D4}", 1_000_000 + i / 3, i % 10 == 0 ? cid.PlayFabId : ann.PlayFabId, bob.PlayFabId);
        // The finish time of 5 is far earlier than the first one, 1,000,099. Had this second keep
        // replaced the record, m0299 would fall from the top of Ann's list to its end.
        await KeepAsync(b, "m0299", 5, ann.PlayFabId, bob.PlayFabId, again: true);   // a second keep of one match changes nothing

        var seen = new List<MatchRecord>();
        string? cursor = null;
        GetMatchHistoryResult? firstPage = null;
        // A null cursor asks for the first page, and a null NextCursor ends the loop. Ann's 270
        // matches at 25 to a page need 11 pages, and only the first may carry the luck figures.
        do
        {
            var page = (await PageAsync(b, ann.SessionTicket, cursor, 25)).As<GetMatchHistoryResult>();
            firstPage ??= page;
            Assert.True(page.Matches.Count <= 25);
            Assert.True(cursor == null || page.Luck == null);
            seen.AddRange(page.Matches);
            cursor = page.NextCursor;
        } while (cursor != null);
        // From m0299 down to m0001, without the tens. The matches 297, 298 and 299 share a
        // millisecond, so ties must run by descending id; the padding to four digits makes text
        // order equal number order.
        var expected = Enumerable.Range(0, 300).Where(i => i % 10 != 0).Reverse().Select(i => $"m{i:D4}").ToList();
        Assert.Equal(expected, seen.Select(m => m.MatchId));

        var newest = seen[0];
        Assert.Equal(("Ann", 5, 450L), (newest.Players[0].Name, newest.Players[0].Avatar, newest.Players[0].Coins));
        Assert.Equal(Steps, newest.Steps);
        // Over her last 100 matches: 7 throws, 4 sixes, a capture made in each.
        var luck = firstPage!.Luck!;
        Assert.Equal((100, 700, 400, 100, 0), (luck.Matches, luck.Throws, luck.Sixes, luck.CapturesMade, luck.CapturesSuffered));
        var bobs = (await PageAsync(b, bob.SessionTicket, null, 50)).As<GetMatchHistoryResult>();
        // Bob sits second in all 300 matches, yet luck covers 100: 2 throws, 1 six and 1 capture
        // suffered in each. The page size of 50 does not narrow it.
        Assert.Equal((100, 200, 100, 0, 100), (bobs.Luck!.Matches, bobs.Luck.Throws, bobs.Luck.Sixes, bobs.Luck.CapturesMade, bobs.Luck.CapturesSuffered));
        Assert.Equal(50, bobs.Matches.Count);
        var cids = (await PageAsync(b, cid.SessionTicket, null, 50)).As<GetMatchHistoryResult>();
        // Cid played matches 0, 10, up to 290, which is 30. They fit on one page, so there is no
        // cursor, and his luck covers just those.
        Assert.Equal(30, cids.Matches.Count);
        Assert.Null(cids.NextCursor);
        Assert.Equal(30, cids.Luck!.Matches);
    }

    /// <summary>
    /// The sizes lie just below and just above the allowed range. The last row has a valid size, so
    /// only its cursor can be the cause of the refusal.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(null, MatchHistoryLimits.MaxPageSize + 1)]
    [InlineData("not a cursor", 10)]
    public async Task A_page_size_out_of_bounds_or_a_cursor_it_did_not_give_is_refused(string? cursor, int size)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var ann = await b.GuestAsync();
        (await PageAsync(b, ann.SessionTicket, cursor, size)).IsError(BackendErrorCode.InvalidParams, 400);
    }
}

/// <summary>The referee's own steps of a match, whatever ended its turns, play again to its board.</summary>
public sealed class RefereeStepsTests
{
    [Theory]
    [InlineData(40, -1)]     // a departure only: his pawns go home when his turn comes
    [InlineData(-1, 7)]      // every seventh turn ended by the room's clock
    [InlineData(25, 5)]
    public void The_referees_steps_with_timeouts_and_departures_replay_to_its_own_board(int departAt, int timeoutEvery)
    {
        string[] people = { "A", "B", "C" };
        var r = Brinzo.Server.Realtime.MatchReferee.Start(new Dictionary<string, object> { [RoomKeys.Stake] = 500, [RoomKeys.PrivateMode] = "Classic" }, people, withBots: false)!;
        r.Dice = new Brinzo.Server.Realtime.RoomDice("m1", r.Humans);
        foreach (var p in people) r.Dice.Offer(p, FairDice.NewSeed());
        // This engine plays nothing by itself: it reloads the referee's position on each pass and
        // serves to tell whose turn it is and which moves are legal.
        var e = new Brinzo.Rules.TurnEngine(Brinzo.Rules.MyGameMode.Classic, 3, 0);
        // The bound of 20000 turns a match that never ends into a failed assertion instead of a
        // hanging test.
        int events = 0, turns = 0;
        while (!r.Decided && events < 20000)
        {
            var pos = r.PositionFor("A");
            Assert.True(e.ReadPosition(pos.Engine));
            // The count starts at 0, so 40 means that C leaves on the 41st pass, and -1 never
            // matches.
            if (events++ == departAt) { r.Depart("C"); continue; }
            // A finished turn stays open until its player reports the end; nothing else is sent on
            // this pass.
            if (pos.Closing >= 0) { r.Observe(r.Humans[pos.Closing], new TurnEnded(pos.Closing)); turns++; continue; }
            int who = e.Current;
            // The counter rises here and also at each closing above, so it does not count whole
            // turns. With 5, a timeout comes when this check brings it to a multiple of 5; a
            // multiple reached by a closing passes without one. A negative setting stops the
            // condition before the increment.
            if (timeoutEvery > 0 && e.Phase == Brinzo.Rules.TurnPhase.AwaitThrow && ++turns % timeoutEvery == 0)
            {
                Assert.Equal(who, r.TimeOut());
                // His device takes the room's board, as a set-back device does; till then his events are withheld.
                r.Observe(r.Humans[who], new PositionTaken(r.PositionFor(r.Humans[who]).Serial));
                continue;
            }
            // The player whose turn it is either asks for a throw or makes the first legal move
            // with the number thrown. An honest event like these must never be refused.
            var verdict = e.Phase == Brinzo.Rules.TurnPhase.AwaitThrow
                ? r.Observe(r.Humans[who], new ThrowRequest(who))
                : r.Observe(r.Humans[who], new PawnMoved(Brinzo.Rules.LudoBoard.IndexOf(e.Legal[0]), who, e.LastThrow));
            Assert.NotEqual(Brinzo.Server.Realtime.Verdict.Refuse, verdict);
        }
        Assert.True(r.Decided);
        // Read once more, because the loop ends right after the deciding event, before the engine
        // has seen its result.
        Assert.True(e.ReadPosition(r.PositionFor("A").Engine));
        // Built only from the mode, the number of players, the first player and the steps, so
        // whatever the steps fail to record shows up as a difference below.
        var replay = new Brinzo.Rules.MatchReplay(Brinzo.Rules.MyGameMode.Classic, 3, 0, r.Steps);
        Assert.True(replay.Whole);
        Assert.Equal(r.Throws.Count, r.Steps.Count(s => s[0] == 't'));
        // C is participant 2, so the departure is recorded as "x 2". Steps starting with "b" must
        // appear exactly in the cases that have timeouts.
        Assert.Equal(departAt >= 0, r.Steps.Contains("x 2"));
        Assert.Equal(timeoutEvery > 0, r.Steps.Any(s => s[0] == 'b'));
        Assert.All(Enumerable.Range(0, e.Board.PawnCount), id => Assert.Equal(e.Board.Position(id), replay.Engine.Board.Position(id)));
        Assert.Equal(e.Placings, replay.Engine.Placings);
        Assert.Equal(r.Placings, replay.Engine.Placings);
    }
}
