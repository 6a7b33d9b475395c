/*
 * Checks that first places are counted as the Wins statistic for players who joined the contest,
 * and for them alone. Each test logs a device in, reports first places through its manager, and
 * then reads the leaderboard directly from the server as the same guest. The Spooky value in the
 * player's record separates the two cases: 1 for the player who joined, 0 for the one who did not.
 */
using Brinzo.Protocol;

namespace Brinzo.Platform.Tests;

public sealed class WinsTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Asks for the first 100 places only, which is enough because each test has its own server
    /// with few players.
    /// </summary>
    private async Task<List<PlayerLeaderboardEntry>> Board(string ticket) =>
        (await _server.CallAsync<GetLeaderboardResult>(BackendOperations.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = "Wins", StartPosition = 0, MaxResultsCount = 100 }, ticket)).Leaderboard;

    [Fact]
    public async Task A_contest_player_gets_his_wins_back_at_login_and_each_first_place_adds_one()
    {
        var id = Guid.NewGuid().ToString("D");
        var before = await _server.GuestAsync(id);
        await _server.WriteAsync(before.SessionTicket, new() { ["Spooky"] = "1", ["PlayerName"] = "Racer" });
        await _server.CallAsync<EmptyResult>(BackendOperations.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = new() { new StatisticUpdate { StatisticName = "Wins", Value = 5 } } }, before.SessionTicket);

        using var d = new TestDevice(_server);
        // Must be set before login: the device then enters the account prepared above, with its 5
        // stored wins, instead of creating a new guest.
        d.Device.Secrets.SetString("unique_identifier", id);
        d.LoginAndLoad(m => m.Login());
        d.Until(() => d.Gm.Wins == 5, "the stored wins were read at login");
        Assert.Equal(1, d.Gm.Spooky);

        // Two reports in one frame must both count, 5 + 1 + 1 = 7, so the second cannot start
        // again from the stored 5.
        d.Run(m => { m.ReportFirstPlace(); m.ReportFirstPlace(); });
        d.Until(() => d.LogTexts().Contains("User statistics updated 7"), "the second win was posted");
        var entry = Assert.Single(await Board(before.SessionTicket), e => e.PlayFabId == before.PlayFabId);
        Assert.Equal(7, entry.StatValue);

        // A negative change never posts below zero.
        d.Run(m => m.UpdateWins(-50));
        d.Until(() => d.LogTexts().Contains("User statistics updated 0"), "the floor of zero was posted");
    }

    [Fact]
    public async Task A_player_who_never_joined_stays_off_the_board()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        d.Host.Step(5);
        Assert.Equal(0, d.Gm.Spooky);
        d.Run(m => m.ReportFirstPlace());
        // Gives a wrongly sent report some frames to go out before the board is read.
        d.Host.Step(5);
        var ticket = (await _server.GuestAsync(d.Device.Secrets.GetString("unique_identifier"))).SessionTicket;
        Assert.DoesNotContain(await Board(ticket), e => e.PlayFabId == d.Manager.PlayFabId);
    }
}
