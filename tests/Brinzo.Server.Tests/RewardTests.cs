/*
 * Tests the server's rewards: the fortune wheel, joining the contest and the wins board.
 * RewardTests sets prices and dates as title data, makes a player with known coins and gems, and
 * takes a snapshot around each refused call to prove that nothing moved. Time comes from the
 * backend's own clock, which the tests advance by hand. ContestWinsTests counts first places
 * directly in the store and reads the result back through the leaderboard call.
 */
using Brinzo.Protocol;
using Brinzo.Server.Api;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

public class RewardTests
{
    /// <summary>
    /// Overwrites a key that already exists, so a test can change a price midway. The returned 0
    /// only gives the write its result.
    /// </summary>
    private static Task SetTitleDataAsync(TestBackend b, params (string Key, string Value)[] values) =>
        b.Db.WriteAsync(async (c, tx) =>
        {
            foreach (var (k, v) in values)
                await c.ExecAsync(tx, "INSERT INTO title_data (data_key, data_value) VALUES (@k, @v) ON CONFLICT (data_key) DO UPDATE SET data_value = excluded.data_value", ("@k", k), ("@v", v));
            return 0;
        });

    /// <summary>Everything of the player's record, with its version: a refused call must leave it as it was.</summary>
    private static async Task<string> SnapshotAsync(TestBackend b, string ticket)
    {
        var r = await b.ReadAsync(ticket);
        // These three counts cover whole tables, not one player, so a snapshot pair is only
        // meaningful while nobody else is writing.
        var spins = await b.Db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM wheel_spins"));
        var entries = await b.Db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM contest_entries"));
        var ledger = await b.Db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM ledger"));
        // Keys are put in ordinal order so that equal records give equal strings. With the version
        // included, even a write that stores the same values shows up.
        return $"v{r.DataVersion} spins {spins} entries {entries} ledger {ledger} " + string.Join(";", r.Data.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value.Value));
    }

    // A guest's ledger opens with 5000 coins and 3 gems at his first economy write.
    private static async Task<LoginResult> PlayerAsync(TestBackend b, string? customId = null)
    {
        var p = await b.GuestAsync(customId);
        // This write is the one that opens the ledger; with GuestAsync alone the record would hold
        // no coins or gems yet.
        await b.WriteAsync(p.SessionTicket, new() { ["Gems"] = "3" });
        return p;
    }

    [Fact]
    public void The_draw_covers_the_whole_total_so_each_sector_wins_its_share()
    {
        int total = RewardTables.WheelTotalWeight;
        // Boundaries: the first value is the first sector's, the last value the last sector's (the jackpot).
        Assert.Equal(0, RewardTables.SectorOf(0));
        Assert.Equal(RewardTables.WheelSectors.Length - 1, RewardTables.SectorOf(total - 1));
        // A sector owns as many values as its weight, starting at 0 for the first: its last value
        // is weight - 1, and the value equal to the weight already belongs to sector 1.
        int edge = RewardTables.WheelSectors[0].Probability;
        Assert.Equal(0, RewardTables.SectorOf(edge - 1));
        Assert.Equal(1, RewardTables.SectorOf(edge));

        const int draws = 100_000;
        var counts = new int[RewardTables.WheelSectors.Length];
        // Uses the real random draw, unlike the boundary checks above, which call the table
        // directly.
        for (int i = 0; i < draws; i++) counts[ClientApi.DrawSector()]++;
        for (int i = 0; i < counts.Length; i++)
        {
            double share = counts[i] / (double)draws, expected = RewardTables.WheelSectors[i].Probability / (double)total;
            // With 100,000 draws the standard deviation of a share is at most about 0.0016, so a
            // tolerance of 0.01 is over six deviations wide and chance will hardly ever fail the
            // test.
            Assert.True(Math.Abs(share - expected) < 0.01, $"sector {i}: share {share:0.0000}, weight over total {expected:0.0000}");
        }
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Joining_takes_the_fee_and_records_the_entry_once(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        await SetTitleDataAsync(b, ("EndYear", "2027"), ("EntryFee", "2"));
        var p = await PlayerAsync(b);

        var joined = (await b.CallAsync(BackendOperations.JoinContest, new JoinContestRequest(), p.SessionTicket)).As<JoinContestResult>();
        // 3 gems less the fee of 2 leave 1.
        Assert.Equal((2027, 2, 1), (joined.Season, joined.Fee, joined.Gems));
        var record = (await b.ReadAsync(p.SessionTicket)).Data;
        Assert.Equal("1", record["Gems"].Value);
        Assert.Equal("1", record["Spooky"].Value);
        // The entry is stored in the player's record as Public, unlike a private value that others
        // could not read.
        Assert.Equal(UserDataPermission.Public, record["Spooky"].Permission);

        // Claimed twice: refused, nothing changed.
        var before = await SnapshotAsync(b, p.SessionTicket);
        (await b.CallAsync(BackendOperations.JoinContest, new JoinContestRequest(), p.SessionTicket)).IsError(BackendErrorCode.AlreadyJoined, 409);
        // A second fee would show in the gems and ledger, a second entry in the entries count, and
        // any write in the version.
        Assert.Equal(before, await SnapshotAsync(b, p.SessionTicket));
    }

    /// <summary>
    /// An empty year or month leaves that title data unset, so the server's default applies. No row
    /// sets the fee, so the last one meets the default of 10.
    /// </summary>
    [Theory]
    [InlineData("", "", "10", BackendErrorCode.ContestOver)]        // this year's contest ended on 31 October
    [InlineData("2026", "12", "1", BackendErrorCode.ContestOver)]   // ends the moment the clock shows
    [InlineData("2027", "10", "31", BackendErrorCode.NotEnoughGems)] // 3 gems, fee 10
    public async Task A_join_after_the_end_or_short_of_gems_is_refused_and_changes_nothing(string year, string month, string day, BackendErrorCode code)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var data = new List<(string, string)>();
        if (year != "") data.Add(("EndYear", year));
        if (month != "") data.Add(("EndMonth", month));
        // Only the first row has day 10, and it is stored as 31, so that row really tests the end
        // of the month.
        data.Add(("EndDate", day == "10" ? "31" : day));
        await SetTitleDataAsync(b, data.ToArray());
        var p = await PlayerAsync(b);
        // Taken after PlayerAsync, whose own write would otherwise count as a change.
        var before = await SnapshotAsync(b, p.SessionTicket);
        (await b.CallAsync(BackendOperations.JoinContest, new JoinContestRequest(), p.SessionTicket)).IsError(code, 409);
        Assert.Equal(before, await SnapshotAsync(b, p.SessionTicket));
    }

    [Fact]
    public async Task A_client_cannot_write_the_contest_entry_or_the_last_free_spin_itself()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.GuestAsync();
        // The forbidden keys travel with an allowed one: they are dropped and the rest of the
        // write still goes through.
        await b.WriteAsync(p.SessionTicket, new() { ["Spooky"] = "1", ["FortuneWheelLastFreeTime"] = "1", ["PlayerName"] = "Ann" });
        // The same key again, this time with nothing allowed beside it.
        await b.WriteAsync(p.SessionTicket, new() { ["Spooky"] = "1" });
        var record = (await b.ReadAsync(p.SessionTicket)).Data;
        // Compares the whole key set. That works because this guest made no economy write, so
        // there are no Coins or Gems in the record.
        Assert.Equal(new[] { "PlayerName" }, record.Keys);
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Free_spins_come_once_per_whole_day_on_the_servers_clock(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        // The id is kept so that each new login after a clock jump reaches the same account.
        var id = Guid.NewGuid().ToString();
        var p = await PlayerAsync(b, customId: id);
        // Sessions expire within a day: log in again after each jump of the clock.
        async Task Later(TimeSpan t) { b.Clock.Advance(t); p = await b.GuestAsync(id); }
        // Reads p when called, so it uses the ticket from the latest login. The id parameter is
        // the spin's and hides the player's custom id above.
        Task<Reply> Spin(string id) => b.CallAsync(BackendOperations.SpinWheel, new SpinWheelRequest { SpinId = id, Free = true }, p.SessionTicket);
        Task<GetWheelStatusResult> Status() => b.CallAsync(BackendOperations.GetWheelStatus, new GetWheelStatusRequest(), p.SessionTicket).ContinueWith(t => t.Result.As<GetWheelStatusResult>());

        // A new account waits its first period, as the first login starts it.
        var before = await SnapshotAsync(b, p.SessionTicket);
        (await Spin("early")).IsError(BackendErrorCode.FreeSpinNotReady, 409);
        Assert.Equal(before, await SnapshotAsync(b, p.SessionTicket));
        // The refused attempt did not restart or shorten the wait: it is still the full 86,400
        // seconds.
        Assert.Equal(24 * 3600, (await Status()).SecondsToFreeSpin);

        // 25 hours in, the whole remaining time counts: ready (not "01:00:00 left").
        await Later(TimeSpan.FromHours(25));
        Assert.True((await Status()).FreeSpinReady);
        var spun = (await Spin("first")).As<SpinWheelResult>();
        // The sector is random, so the expected prize is looked up from the answer instead of
        // being fixed.
        var prize = RewardTables.WheelSectors[spun.Sector];
        Assert.Equal((prize.Amount, prize.Gems), (spun.Amount, spun.RewardGems));
        // A sector pays either coins or gems, so one of the two balances must stay at its opening
        // value of 5000 or 3.
        Assert.Equal(5000 + (prize.Gems ? 0 : prize.Amount), spun.Coins);
        Assert.Equal(3 + (prize.Gems ? prize.Amount : 0), spun.Gems);
        // The next wait runs from the spin itself, not from when it became ready: spinning an hour
        // late still gives a full day.
        Assert.Equal(24 * 3600, spun.SecondsToFreeSpin);
        var record = (await b.ReadAsync(p.SessionTicket)).Data;
        Assert.Equal(spun.Coins.ToString(), record["Coins"].Value);
        // Stored as UTC ticks of the backend's clock, the one the test advances, and not of the
        // machine's.
        Assert.Equal(b.Clock.GetUtcNow().UtcTicks.ToString(), record["FortuneWheelLastFreeTime"].Value);

        // The same spin claimed twice, and a new free spin a second short of a day: refused, nothing changed.
        before = await SnapshotAsync(b, p.SessionTicket);
        (await Spin("first")).IsError(BackendErrorCode.SpinAlreadyClaimed, 409);
        Assert.Equal(before, await SnapshotAsync(b, p.SessionTicket));
        // Brings the time since the first spin to 23:59:59.
        await Later(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        // Taken anew after the login in Later, so that only the spin can make a difference.
        before = await SnapshotAsync(b, p.SessionTicket);
        (await Spin("second")).IsError(BackendErrorCode.FreeSpinNotReady, 409);
        Assert.Equal(before, await SnapshotAsync(b, p.SessionTicket));
        // Now exactly 24 hours have passed, which is enough. The id "second" works although it was
        // refused a moment ago: only a spin that went through uses up its id.
        await Later(TimeSpan.FromSeconds(1));
        (await Spin("second")).As<SpinWheelResult>();
    }

    [Fact]
    public async Task A_paid_spin_charges_its_cost_with_the_prize_in_one_change()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        await SetTitleDataAsync(b, ("WheelTurnCost", "2"));
        var p = await PlayerAsync(b);
        var status = (await b.CallAsync(BackendOperations.GetWheelStatus, new GetWheelStatusRequest(), p.SessionTicket)).As<GetWheelStatusResult>();
        Assert.Equal(2, status.TurnCost);

        var spun = (await b.CallAsync(BackendOperations.SpinWheel, new SpinWheelRequest { SpinId = "paid-1" }, p.SessionTicket)).As<SpinWheelResult>();
        var prize = RewardTables.WheelSectors[spun.Sector];
        // 3 gems less the cost of 2 leave 1, plus the prize if it is in gems.
        Assert.Equal(3 - 2 + (prize.Gems ? prize.Amount : 0), spun.Gems);
        Assert.Equal(5000 + (prize.Gems ? 0 : prize.Amount), spun.Coins);
        var record = (await b.ReadAsync(p.SessionTicket)).Data;
        Assert.Equal((spun.Gems.ToString(), spun.Coins.ToString()), (record["Gems"].Value, record["Coins"].Value));
        // A paid spin must not start or reset the free spin's wait, so the key stays absent.
        Assert.False(record.ContainsKey("FortuneWheelLastFreeTime"));

        // Short of the cost: refused, nothing changed.
        await SetTitleDataAsync(b, ("WheelTurnCost", "300"));
        // One snapshot covers both refusals below, the one for too few gems and the one for an
        // empty spin id.
        var before = await SnapshotAsync(b, p.SessionTicket);
        (await b.CallAsync(BackendOperations.SpinWheel, new SpinWheelRequest { SpinId = "paid-2" }, p.SessionTicket)).IsError(BackendErrorCode.NotEnoughGems, 409);
        (await b.CallAsync(BackendOperations.SpinWheel, new SpinWheelRequest { SpinId = "" }, p.SessionTicket)).IsError(BackendErrorCode.InvalidParams, 400);
        Assert.Equal(before, await SnapshotAsync(b, p.SessionTicket));
    }
}

/// <summary>
/// Checks that the "Wins" statistic follows the server's own count of first places, whatever number
/// a client posts.
/// </summary>
public class ContestWinsTests
{
    /// <summary>
    /// True when the first place was counted, false when it was not, either because that match
    /// already counted for the player or because he is not in the contest.
    /// </summary>
    private static Task<bool> CountAsync(TestBackend b, string player, string match) =>
        b.Db.WriteAsync((c, tx) => RewardStore.CountFirstPlaceAsync(c, tx, player, match, b.Clock.GetUtcNow().ToUnixTimeMilliseconds()));

    /// <summary>
    /// Null means the player is not listed at all, which differs from being listed with 0. Only the
    /// first 100 entries are read.
    /// </summary>
    private static async Task<int?> BoardValueAsync(TestBackend b, LoginResult p) =>
        (await b.CallAsync(BackendOperations.GetLeaderboard, new GetLeaderboardRequest { StatisticName = "Wins", StartPosition = 0, MaxResultsCount = 100 }, p.SessionTicket))
        .As<GetLeaderboardResult>().Leaderboard.FirstOrDefault(e => e.PlayFabId == p.PlayFabId)?.StatValue;

    /// <summary>
    /// Posts the total a client claims, not an increase.
    /// </summary>
    private static Task<Reply> PostAsync(TestBackend b, LoginResult p, int wins) =>
        b.CallAsync(BackendOperations.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Wins", Value = wins }] }, p.SessionTicket);

    [Fact]
    public async Task Wins_are_the_first_places_the_server_counted_for_contest_players()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // The contest has to be open and the fee within a guest's 3 gems, or Ann's join below
        // would be refused.
        await b.Db.WriteAsync((c, tx) => c.ExecAsync(tx, "INSERT INTO title_data (data_key, data_value) VALUES ('EndYear', '2027'), ('EntryFee', '1')"));
        var ann = await b.GuestAsync();
        var bob = await b.GuestAsync();
        (await b.CallAsync(BackendOperations.JoinContest, new JoinContestRequest(), ann.SessionTicket)).As<JoinContestResult>();
        Assert.Equal(0, await BoardValueAsync(b, ann));    // listed from the join on

        // A raised post is refused and changes nothing; the server's own count raises it, once per match.
        (await PostAsync(b, ann, 5)).IsError(BackendErrorCode.WinsNotEarned, 409);
        // The refused 5 must not have been stored, not even in part.
        Assert.Equal(0, await BoardValueAsync(b, ann));
        Assert.True(await CountAsync(b, ann.PlayFabId, "match-1"));
        Assert.False(await CountAsync(b, ann.PlayFabId, "match-1"));
        Assert.True(await CountAsync(b, ann.PlayFabId, "match-2"));
        // Three calls but two different matches, so two wins.
        Assert.Equal(2, await BoardValueAsync(b, ann));
        (await PostAsync(b, ann, 2)).As<EmptyResult>();     // the client's claim of the same count stands
        (await PostAsync(b, ann, 3)).IsError(BackendErrorCode.WinsNotEarned, 409);

        // Not in the contest: no win counted, not on the board.
        Assert.False(await CountAsync(b, bob.PlayFabId, "match-1"));
        // Null and not 0: Bob never joined, so he has no row on the board.
        Assert.Null(await BoardValueAsync(b, bob));
    }
}
