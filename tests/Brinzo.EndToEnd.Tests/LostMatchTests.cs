using Brinzo.Game;
using Brinzo.Server.Storage;

namespace Brinzo.EndToEnd.Tests;

/// <summary>A staked match whose server died before its end: the stakes come back once, when the
/// server starts again on its database.</summary>
public sealed class LostMatchTests
{
    private static async Task<long> OpenMatchesAsync(OnlineHarness h) =>
        Convert.ToInt64(await h.Db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM open_matches")));

    private static Task<List<(string Key, string Reason, long Coins)>> LedgerOfAsync(OnlineHarness h, string player) =>
        h.Db.ReadAsync(c => c.QueryAsync(null, "SELECT entry_key, reason, coins FROM ledger WHERE player_id = @p ORDER BY created_ms, entry_key",
            r => (r.GetString(0), r.GetString(1), r.Long(2)), ("@p", player)));

    /// <summary>Every balance is its ledger's sum, and each player got exactly one "match lost"
    /// entry: his stake, keyed by the match.</summary>
    private static async Task StakesBackOnceAsync(OnlineHarness h, IEnumerable<string> players, string match, int stake)
    {
        foreach (var id in players)
        {
            Assert.Equal(5000, LedgerStore.Num(await h.EconomyOfAsync(id), "Coins"));
            var ledger = await LedgerOfAsync(h, id);
            Assert.Equal(5000, ledger.Sum(e => e.Coins));
            var back = Assert.Single(ledger, e => e.Reason == "match lost");
            Assert.Equal(("refund:" + match, (long)stake), (back.Key, back.Coins));
            Assert.Equal(-stake, Assert.Single(ledger, e => e.Key == "stake:" + match).Coins);
        }
        Assert.Equal(0, await OpenMatchesAsync(h));
        Assert.Equal(["online: match lost"], await h.MatchNotesAsync());
    }

    [Theory]
    [InlineData(true)]    // the process killed: nothing of it runs after
    [InlineData(false)]   // the host shut down with the match still on
    public async Task The_stakes_of_a_match_whose_server_died_come_back_once_when_it_starts_again(bool kill)
    {
        await using var h = await OnlineHarness.StartAsync(ownProcess: kill);
        var ds = h.Login(2, seed: 520);
        int stake = StaticStrings.bidValues[0];
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        // The server charged the stakes as the match started and holds the match open.
        var until = DateTime.UtcNow.AddSeconds(120);
        while (await OpenMatchesAsync(h) == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the server never recorded the match as open");
            h.Step();
        }
        h.Until(() => ds.All(d => d.Hashes.Count >= 2), "a few moves were played", 600);
        Assert.All(ds, d => Assert.False(d.Ended));
        var players = ds.Select(d => d.Manager.PlayFabId).ToList();
        foreach (var id in players) Assert.Equal(5000 - stake, LedgerStore.Num(await h.EconomyOfAsync(id), "Coins"));
        var match = (string)(await h.Db.ReadAsync(c => c.ScalarAsync(null, "SELECT match_id FROM open_matches")))!;

        if (kill) { await h.KillServerProcessAsync(); await h.StartServerProcessAsync(); }
        else await h.RestartServerAsync();
        await StakesBackOnceAsync(h, players, match, stake);

        // Another start finds nothing open: nobody is paid twice.
        if (kill) { await h.KillServerProcessAsync(); await h.StartServerProcessAsync(); }
        else await h.RestartServerAsync();
        await StakesBackOnceAsync(h, players, match, stake);
    }
}
