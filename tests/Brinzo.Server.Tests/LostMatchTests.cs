using Brinzo.Protocol;
using Brinzo.Server.Economy;
using Brinzo.Server.Realtime;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Server.Tests;

/// <summary>Giving back the stakes of the matches a lost node hosted, as a cluster does when its
/// membership declares a node dead.</summary>
public class LostMatchTests
{
    private static MatchReferee Referee(params string[] players) =>
        MatchReferee.Start(new Dictionary<string, object> { [RoomKeys.Mode] = "QuickTwoPlayer500", [RoomKeys.FirstPlayer] = 0 }, players, withBots: false)!;

    private static async Task<long> CoinsAsync(TestBackend b, string player) =>
        LedgerStore.Num(await b.Db.ReadAsync(c => LedgerStore.ReadAsync(c, null, player)), EconomyKeys.Coins);

    [Theory]
    [MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task A_lost_nodes_open_matches_are_given_back_once_and_nothing_else_is(string kind)
    {
        await using var a = await TestBackend.StartAsync(kind);
        await using var b = await a.SecondNodeAsync(new ServerSettings().WithRaisedLimits());
        var p = new List<string>();
        for (int i = 0; i < 4; i++) p.Add((await a.GuestAsync()).PlayFabId);
        var (onA, onB) = (Referee(p[0], p[1]), Referee(p[2], p[3]));
        await a.Server.Services.GetRequiredService<MatchLedger>().StartAsync("mA", onA);
        await b.Server.Services.GetRequiredService<MatchLedger>().StartAsync("mB", onB);
        foreach (var id in p) Assert.Equal(4500, await CoinsAsync(a, id));

        var lost = a.Server.Services.GetRequiredService<LostMatches>();
        var nodeB = b.Server.Services.GetRequiredService<ServerNode>().Id;
        Assert.NotEqual(a.Server.Services.GetRequiredService<ServerNode>().Id, nodeB);
        var given = await lost.RefundNodeAsync(nodeB);
        Assert.Equal(1, given.Matches);
        Assert.Equal(new HashSet<LostStake> { new("mB", p[2], 500), new("mB", p[3], 500) }, given.Stakes.ToHashSet());
        Assert.Equal(2, given.Stakes.Count);
        // Asked again (another node heard of the same death): nothing is given twice.
        Assert.Equal(0, (await lost.RefundNodeAsync(nodeB)).Matches);
        Assert.Equal(new long[] { 4500, 4500, 5000, 5000 }, await Task.WhenAll(p.Select(id => CoinsAsync(a, id))));

        // The lost room's referee, should it still settle, pays nothing more.
        onB.Depart(p[2]);
        onB.Depart(p[3]);
        await b.Server.Services.GetRequiredService<MatchLedger>().SettleAsync("mB", onB);
        // A match settled in the ordinary way is not open any more: no node's death gives its stakes back.
        onA.Depart(p[0]);
        onA.Depart(p[1]);
        await a.Server.Services.GetRequiredService<MatchLedger>().SettleAsync("mA", onA);
        Assert.Equal(0, (await lost.RefundAllButAsync([])).Matches);
        Assert.Equal(new long[] { 4500, 4500, 5000, 5000 }, await Task.WhenAll(p.Select(id => CoinsAsync(a, id))));
        var notes = await a.Db.ReadAsync(c => c.QueryAsync(null, "SELECT id, setup FROM matches ORDER BY id", r => (r.GetString(0), r.GetString(1))));
        Assert.Equal([("mA", ""), ("mB", LostMatches.Reason)], notes);
        // Every balance is still its ledger's sum.
        foreach (var (player, sum) in await a.Db.ReadAsync(LedgerStore.SumsAsync))
            Assert.Equal(sum.Coins, await CoinsAsync(a, player));
    }
}
