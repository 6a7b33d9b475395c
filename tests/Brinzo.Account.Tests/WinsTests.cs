/*
 * Checks the contest: whose count of wins is valid, who appears on the leaderboard, and how title
 * data changes the contest's settings. The server's count is authoritative; a device may raise its
 * own number at once, but its post is refused and the server's number read back. The wins tests
 * therefore add first places directly to the server's database and watch the device follow. The
 * settings test starts a server for each case, because title data is handed over at start.
 */
using Brinzo.Protocol;

namespace Brinzo.Account.Tests;

public sealed class WinsTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// The end year is worked out from today's date, so the contest stays open whenever the tests
    /// run.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(new() { ["EndYear"] = (DateTime.UtcNow.Year + 1).ToString(), ["EntryFee"] = "1" });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Asks for the first 100 rows, far more than these tests create, so a player missing from the
    /// result is missing from the board.
    /// </summary>
    private async Task<List<PlayerLeaderboardEntry>> Board(string ticket) =>
        (await _server.CallAsync<GetLeaderboardResult>(BackendOperations.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = "Wins", StartPosition = 0, MaxResultsCount = 100 }, ticket)).Leaderboard;

    /// <summary>
    /// Writes through the server's own store inside a database transaction, without a match being
    /// played. The result tells whether the place was counted; the callers pass a new match id each
    /// time and expect true.
    /// </summary>
    private Task<bool> CountFirstPlaceAsync(string player, string match)
    {
        var db = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Brinzo.Server.Storage.IDb>(_server.Services);
        return db.WriteAsync((c, tx) => Brinzo.Server.Storage.RewardStore.CountFirstPlaceAsync(c, tx, player, match, _server.Clock.Now.ToUnixTimeMilliseconds()));
    }

    [Fact]
    public async Task A_contest_players_wins_are_the_servers_count_read_at_login_and_a_raised_post_is_read_back()
    {
        var id = Guid.NewGuid().ToString("D");
        var before = await _server.GuestAsync(id);
        await _server.WriteAsync(before.SessionTicket, new() { ["PlayerName"] = "Racer" });
        await _server.CallAsync<JoinContestResult>(BackendOperations.JoinContest, new JoinContestRequest(), before.SessionTicket);
        for (int i = 0; i < 5; i++) Assert.True(await CountFirstPlaceAsync(before.PlayFabId, "match-" + i));

        using var d = new TestDevice(_server);
        // Must be set before login: the device then logs into the account prepared above instead
        // of creating a new guest.
        d.Device.Secrets.SetString("unique_identifier", id);
        d.LoginAndLoad(m => m.Login());
        d.Until(() => d.Gm.Player.Wins == 5, "the stored wins were read at login");
        Assert.Equal(1, d.Gm.Player.Spooky);

        // The device's own raise is only a claim: refused, and the server's count read back.
        d.Run(m => m.Statistics.ReportFirstPlace());
        // The raised value has to be seen first. Wins is already 5 before the raise, so waiting
        // for 5 alone would succeed at once and prove nothing.
        d.Until(() => d.Gm.Player.Wins == 6, "the local raise");
        d.Until(() => d.Gm.Player.Wins == 5, "the server's count was read back after the refused post");
        var entry = Assert.Single(await Board(before.SessionTicket), e => e.PlayFabId == before.PlayFabId);
        // The board still holds 5, so the refused post left no trace on the server.
        Assert.Equal(5, entry.StatValue);

        // The server counts a first place; the next read shows it.
        Assert.True(await CountFirstPlaceAsync(before.PlayFabId, "match-5"));
        d.Run(m => m.GetWins());
        d.Until(() => d.Gm.Player.Wins == 6, "the server's new count was read");

        List<PlayerLeaderboardEntry>? top = null;
        d.Run(m => m.GetLeaderboard(3, rows => top = rows));
        d.Until(() => top != null, "the top of the board arrived");
        // Three rows are asked for and one comes back, since this test's server has a single
        // player who joined the contest.
        Assert.Equal(before.PlayFabId, Assert.Single(top!).PlayFabId);
    }

    [Fact]
    public async Task A_player_who_never_joined_stays_off_the_board()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        // Lets the replies that follow login arrive, so the 0 below is a settled value and not one
        // that has yet to be read.
        d.Host.Step(5);
        Assert.Equal(0, d.Gm.Player.Spooky);
        d.Run(m => m.Statistics.ReportFirstPlace());
        // Gives the report time to reach the server; without it, the board would be checked before
        // a wrong entry could appear.
        d.Host.Step(5);
        var ticket = (await _server.GuestAsync(d.Device.Secrets.GetString("unique_identifier"))).SessionTicket;
        Assert.DoesNotContain(await Board(ticket), e => e.PlayFabId == d.Manager.PlayFabId);
    }
}

public sealed class ContestDataTests
{
    /// <summary>
    /// Values missing from the title data keep their defaults: month 10, date 31, fee 10 and no
    /// prize text. In the second case EndMonth=11 is taken, "x" then ends the reading, and so the
    /// fee stays 10 although 30 was sent.
    /// </summary>
    [Theory]
    [InlineData("EntryFee=25", 10, 31, 25, "")]
    [InlineData("EndMonth=11;EndDate=x;EntryFee=30;PrizeCoins=5000", 11, 31, 10, "")]   // stops at the bad number
    [InlineData("EndMonth=12;EndDate=24;EntryFee=5;PrizeCoins=90000;PrizeGems=40", 12, 24, 5, "90000")]
    public async Task Title_data_replaces_the_contest_values_it_holds(string data, int endMonth, int endDate, int fee, string prizeCoins)
    {
        // Each pair is split at its first equals sign; a pair without one would fail here on the
        // missing second part.
        var map = data.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        await using var server = await TestServer.StartAsync(map);
        using var d = new TestDevice(server);
        d.LoginAndLoad(m => m.Login());
        d.Run(m => m.GetSpookyData());
        d.Host.Step(3);   // each step lets the reply in flight land first
        using (d.Device.Enter())
        {
            Assert.Equal(endMonth, Brinzo.Game.StaticStrings.EndMonth);
            Assert.Equal(endDate, Brinzo.Game.StaticStrings.EndDate);
            Assert.Equal(fee, Brinzo.Game.StaticStrings.EntryFee);
            Assert.Equal(prizeCoins, Brinzo.Game.StaticStrings.PrizeCoins);
        }
    }
}
