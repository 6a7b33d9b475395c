/*
 * Runs real matches against a cluster of server nodes and checks where rooms are placed, how a
 * draining node behaves and whether the coins add up afterwards. Search sends devices looking for
 * a match, and Hosts and RoomOf tell which node holds the room they got. DrainAsync starts a drain
 * and returns once the node reports it, and UntilStopped waits for the node to shut down, which
 * needs its rooms to be empty first. The coin check reads the shared database, so it comes after
 * the matches have been played and left.
 */
using Brinzo.Game;
using Brinzo.Game.Menu;
using Brinzo.Server;
using Brinzo.Server.Realtime;
using Brinzo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.EndToEnd.Tests;

/// <summary>Rooms placed on the least loaded node of a cluster, devices playing on that node, and
/// nodes drained and restarted while matches run.</summary>
public sealed class RoomNodeTests
{
    private static readonly int Stake = StaticStrings.bidValues[0];

    /// <summary>
    /// The five steps after each request let one device's search get under way before the next one
    /// asks.
    /// </summary>
    private static void Search(OnlineHarness h, IEnumerable<OnlineDevice> ds)
    {
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, Stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
    }

    private static RealtimeNode NodeOf(BrinzoServerHandle n) => n.Services.GetRequiredService<RealtimeNode>();
    /// <summary>
    /// Asks the node's own registry, so the answer shows where the room really lives and not where
    /// a device is connected.
    /// </summary>
    private static bool Hosts(BrinzoServerHandle n, string? room) => n.Services.GetRequiredService<RoomRegistry>().Snapshot().Any(r => r.Name == room);
    /// <summary>
    /// Null while the device is in no room, which the tests use as the sign that it has left.
    /// </summary>
    private static string? RoomOf(OnlineDevice d) => d.Room.Inner.CurrentRoom?.Name;

    /// <summary>Every refereed match paid by its placings, none open or lost, and each balance the sum of its ledger.</summary>
    private static async Task AssertEveryCoinAccountedAsync(OnlineHarness h, IEnumerable<OnlineDevice> ds)
    {
        Assert.DoesNotContain(await h.MatchNotesAsync(), n => n.Contains(Brinzo.Server.Economy.LostMatches.Reason));
        Assert.DoesNotContain(await h.PlacesAsync(), p => p.Contains("unsettled"));
        // A row in open_matches stands for a match not yet settled, so none may remain.
        Assert.Equal(0L, await h.Db.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync(null, "SELECT COUNT(*) FROM open_matches"))));
        foreach (var d in ds)
        {
            var id = d.Manager.PlayFabId;
            // COALESCE turns the NULL that SUM gives for a player without ledger rows into 0, so
            // the conversion and the comparison still work.
            long ledger = await h.Db.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync(null, "SELECT COALESCE(SUM(coins), 0) FROM ledger WHERE player_id = @p", ("@p", id))));
            Assert.Equal(ledger, LedgerStore.Num(await h.EconomyOfAsync(id), "Coins"));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Devices_meeting_through_the_first_node_play_in_the_room_placed_on_the_second(bool reachable)
    {
        // Unreachable: the second node hands out an address where nothing listens.
        await using var h = await OnlineHarness.StartClusterAsync(2, i => i == 1 && !reachable ? ["--Realtime:NodeAddress=http://127.0.0.1:9"] : []);
        // Devices are given the address of a, and the room is expected on b.
        var (a, b) = (h.NodeHandles[0], h.NodeHandles[1]);
        // A room already on the first node makes the second the less loaded.
        var (fid, ftoken) = await ClusterTests.GuestAsync(a.Address, "filler");
        // The filler is a bare client without a game around it, so Serve has to be handed it to
        // keep its connection moving during each wait.
        var filler = new Brinzo.Platform.Realtime.RealtimeClient();
        filler.Connect(a.Address, "1.4", Brinzo.Platform.Realtime.AuthenticationValues.Custom(fid, ftoken));
        ClusterTests.Serve(() => filler.State == Brinzo.Platform.Realtime.ClientState.ConnectedToMaster, "the filler connected", filler);
        filler.CreateRoom("filler-room", new Brinzo.Platform.Realtime.RoomOptions { MaxPlayers = 4 });
        ClusterTests.Serve(() => filler.InRoom, "the filler's room was made", filler);
        // The placement below depends on this: with one room on a and none on b, b is the less
        // loaded node.
        Assert.True(Hosts(a, "filler-room"));

        var ds = h.Login(2, seed: 2400, servers: [a.Address]);
        try
        {
            Search(h, ds);
            h.Until(() => ds.All(d => d.Gm.Room.gameSceneStarted), "both devices loaded the game scene", 60);
            var room = RoomOf(ds[0]);
            Assert.Equal(room, RoomOf(ds[1]));
            Assert.True(Hosts(b, room), "the room was placed on the second node");
            // When b's address answers, the devices move their connection to it; when it does not,
            // they stay on a and still play in b's room.
            Assert.All(ds, d => Assert.Equal(reachable, d.Faults.Client.OnRoomNode));
            // The frame count is taken once both devices are in the game scene, so traffic from
            // searching and joining does not count. Play over a direct connection must leave it
            // unchanged, while play relayed through a must raise it.
            long crossed = NodeOf(b).LinkFrames;
            OnlineMatchTests.PlayToTheEnd(h, ds);
            if (reachable) Assert.Equal(crossed, NodeOf(b).LinkFrames);
            else Assert.True(NodeOf(b).LinkFrames > crossed, "the match went through the node link");
            // Leaving sends the devices back to the node they came in through, so being online
            // with no room is the end state in both cases.
            foreach (var d in ds) d.Run(_ => d.Gui!.LeaveGame(true));
            h.Until(() => ds.All(d => d.Online && RoomOf(d) == null), "both are back in the lobby of the first node", 20);
            await AssertEveryCoinAccountedAsync(h, ds);
        }
        catch { OnlineHarness.DumpLogs(ds); throw; }
        filler.Disconnect();
    }

    /// <summary>
    /// Gives the drain through the operator command, which must return 0, and then polls the node's
    /// health page until it answers 503 with the body "draining". The harness is stepped between
    /// polls so that matches in progress keep running. The limit is thirty seconds of real time,
    /// not of game time.
    /// </summary>
    private static async Task DrainAsync(OnlineHarness h, BrinzoServerHandle node)
    {
        var said = new StringWriter();
        Assert.Equal(0, await Operator.RunAsync("operator", ["drain", node.NodeName], h.ClusterDatabase, 20, said));
        using var http = new HttpClient { BaseAddress = node.Address, Timeout = TimeSpan.FromSeconds(30) };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var health = await http.GetAsync("health");
            if (health.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable)
            {
                Assert.Equal("draining", await health.Content.ReadAsStringAsync());
                return;
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the node never said it drains");
            h.Step();
        }
    }

    /// <summary>
    /// Polls the node's shutdown task while the harness keeps stepping, for at most 60 seconds;
    /// callers have to empty the node's rooms first or the wait runs out.
    /// </summary>
    private static void UntilStopped(OnlineHarness h, BrinzoServerHandle node, string what) =>
        ClusterTests.UntilReal(h, () => node.WaitForShutdownAsync().IsCompleted, what, 60);

    [Fact]
    public async Task A_node_drained_during_a_match_lets_it_finish_and_pays_it_then_stops_while_the_other_node_takes_the_next_room()
    {
        await using var h = await OnlineHarness.StartClusterAsync(2);
        var (a, b) = (h.NodeHandles[0], h.NodeHandles[1]);
        // Both pairs come in through b, the node that is going to be drained, so Q's search shows
        // that a draining node still accepts players but sends their room elsewhere.
        var ps = h.Login(2, seed: 2500, servers: [b.Address], stem: "p");
        var qs = h.Login(2, seed: 2510, servers: [b.Address], stem: "q");
        try
        {
            Search(h, ps);
            h.Until(() => ps.All(d => d.Gui is { AllPlayersReady: true }), "P's match began", 60);
            Assert.True(Hosts(b, RoomOf(ps[0])));
            // Two recorded board hashes show that turns have been played, so the drain falls
            // inside a running match.
            h.Until(() => ps[1].Hashes.Count >= 2, "P's match is under way", 120);

            await DrainAsync(h, b);
            // Q met through the draining node, and his room went to the other.
            Search(h, qs);
            h.Until(() => qs.All(d => d.Gm.Room.gameSceneStarted), "Q's match began", 60);
            Assert.True(Hosts(a, RoomOf(qs[0])), "the next room was placed on the node that does not drain");
            // Q's devices must hold a direct connection to a, or the shutdown of b would cut them
            // off in the middle of their match.
            Assert.All(qs, d => Assert.True(d.Faults.Client.OnRoomNode));

            OnlineMatchTests.PlayToTheEnd(h, ps);
            // P's match has ended but both players are still in the room, and that is enough to
            // keep the node up; the leaves below release it.
            Assert.False(b.WaitForShutdownAsync().IsCompleted, "the drained node waited for its match");
            foreach (var d in ps) d.Run(_ => d.Gui!.LeaveGame(true));
            UntilStopped(h, b, "the drained node stopped once its match was over");
            // Q's match runs on at its room's node, though the node he met it through is gone.
            OnlineMatchTests.PlayToTheEnd(h, qs);
            // All four players are checked after b is gone, so P's payout must have reached the
            // database before the node stopped.
            await AssertEveryCoinAccountedAsync(h, [.. ps, .. qs]);
        }
        catch { OnlineHarness.DumpLogs(h.Devices); throw; }
    }

    [Fact]
    public async Task A_rolling_restart_of_both_nodes_during_play_loses_no_match_and_no_coin()
    {
        await using var h = await OnlineHarness.StartClusterAsync(2);
        // Each pair comes in through a different node, so either restart finds devices connected
        // to the node that goes down.
        var ps = h.Login(2, seed: 2600, servers: [h.Nodes[0]], stem: "p");
        var qs = h.Login(2, seed: 2610, servers: [h.Nodes[1]], stem: "q");
        var all = new List<OnlineDevice>([.. ps, .. qs]);
        try
        {
            Search(h, ps);
            Search(h, qs);
            h.Until(() => all.All(d => d.Gui is { AllPlayersReady: true }), "both matches began", 60);
            // Two separate rooms are needed, or one drain would hit both matches at once.
            Assert.NotEqual(RoomOf(ps[0]), RoomOf(qs[0]));

            // The first node goes while both matches play; P's match ends on it before it stops.
            await DrainAsync(h, h.NodeHandles[0]);
            // The drained node finishes its match first; the players then leave, which empties the
            // room and lets the node stop.
            h.Until(() => ps.All(d => d.Ended), "P's match ended", 1500);
            foreach (var d in ps) d.Run(_ => d.Gui!.LeaveGame(true));
            UntilStopped(h, h.NodeHandles[0], "the first node stopped after its match");
            await h.RestartNodeAsync(0);
            // The devices must be back online before they search again, because their node was
            // down in between.
            ClusterTests.UntilReal(h, () => ps.All(d => d.Online), "P's devices connected to the first node again");

            // P plays again, and the second node goes while Q's match and P's second one play.
            foreach (var d in ps) d.Hashes.Clear();
            Search(h, ps);
            h.Until(() => ps.All(d => d.Gui is { AllPlayersReady: true }), "P's second match began", 60);
            // From here the second node drains while the first, restarted a moment ago, carries
            // P's second match.
            await DrainAsync(h, h.NodeHandles[1]);
            OnlineMatchTests.PlayToTheEnd(h, qs);
            foreach (var d in qs) d.Run(_ => d.Gui!.LeaveGame(true));
            UntilStopped(h, h.NodeHandles[1], "the second node stopped after Q's match");
            OnlineMatchTests.PlayToTheEnd(h, ps);
            // The second node is brought back before the accounts are read, so the check runs with
            // the whole cluster up again.
            await h.RestartNodeAsync(1);
            await AssertEveryCoinAccountedAsync(h, all);
        }
        catch { OnlineHarness.DumpLogs(all); throw; }
    }

    [Fact]
    public async Task The_stop_signal_drains_a_node_process_which_exits_once_its_room_is_empty()
    {
        // The cluster starts with one node inside the test, and the second runs as a separate
        // process, since a stop signal and an exit code need a process of their own.
        await using var h = await OnlineHarness.StartClusterAsync(1);
        var node = await h.StartNodeProcessAsync();
        var (id, token) = await ClusterTests.GuestAsync(node.Address, "signal");
        var owner = new Brinzo.Platform.Realtime.RealtimeClient();
        owner.Connect(node.Address, "1.4", Brinzo.Platform.Realtime.AuthenticationValues.Custom(id, token));
        ClusterTests.Serve(() => owner.State == Brinzo.Platform.Realtime.ClientState.ConnectedToMaster, "connected to the node process", owner);
        // The first node already holds a room, so this one goes to the process's node.
        var (fid, ftoken) = await ClusterTests.GuestAsync(h.Address, "signal-filler");
        var filler = new Brinzo.Platform.Realtime.RealtimeClient();
        filler.Connect(h.Address, "1.4", Brinzo.Platform.Realtime.AuthenticationValues.Custom(fid, ftoken));
        ClusterTests.Serve(() => filler.State == Brinzo.Platform.Realtime.ClientState.ConnectedToMaster, "the filler connected", filler);
        filler.CreateRoom("signal-filler-room", new Brinzo.Platform.Realtime.RoomOptions { MaxPlayers = 2 });
        ClusterTests.Serve(() => filler.InRoom, "the filler's room", filler);
        owner.CreateRoom("signal-room", new Brinzo.Platform.Realtime.RoomOptions { MaxPlayers = 2 });
        ClusterTests.Serve(() => owner.InRoom, "the room made on the node process", owner);
        // There are two nodes, so a room missing from the first one's registry must be on the
        // process's node.
        Assert.False(Hosts(h.NodeHandles[0], "signal-room"));

        node.Terminate();
        using var http = new HttpClient { BaseAddress = node.Address, Timeout = TimeSpan.FromSeconds(30) };
        // The owner is served during the wait to keep his connection alive; if he dropped out, the
        // room would empty and the node could exit too early.
        ClusterTests.Serve(() => http.GetAsync("health").Result is { StatusCode: System.Net.HttpStatusCode.ServiceUnavailable }, "the node said it drains", owner);
        // A null exit code means the process is still running: it drains, but the owner's room
        // holds it open.
        Assert.Null(node.ExitCode);
        // His leave empties the room, the one thing the node was still waiting for.
        owner.LeaveRoom();
        ClusterTests.Serve(() => node.ExitCode != null, "the node process exited once its room was empty", owner);
        Assert.Equal(0, node.ExitCode);
        filler.Disconnect();
    }
}
