using Brinzo.Game;
using Brinzo.Game.Ludo;
using Brinzo.Game.Match;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using Brinzo.Server.Realtime;
using Brinzo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.EndToEnd.Tests;

/// <summary>A device's connection reset mid-match by a proxy between it and the real server: the
/// room holds its seat, the device comes back by itself, and the coins follow the places.</summary>
public sealed class MatchRejoinTests
{
    public enum Cut
    {
        /// <summary>Back within the hold, after a few refused tries.</summary>
        Blink,
        /// <summary>Away past the hold: the departure applies.</summary>
        BeyondHold,
        /// <summary>Back within the hold through the other node of a cluster than the room's.</summary>
        ToOtherNode,
    }

    private static LudoGameController Ludo(OnlineDevice d) => (LudoGameController)d.Gm.Match.miniGame!;
    private static MatchReturn Return(OnlineDevice d) => d.Manager.Realtime.Return;

    /// <summary>A room already on the second node makes the first, where the devices meet, the less loaded.</summary>
    private static async Task FillSecondNodeAsync(OnlineHarness h)
    {
        var (fid, ftoken) = await ClusterTests.GuestAsync(h.Nodes[1], "filler");
        var filler = new Brinzo.Platform.Realtime.RealtimeClient();
        filler.Connect(h.Nodes[1], "1.4", Brinzo.Platform.Realtime.AuthenticationValues.Custom(fid, ftoken));
        ClusterTests.Serve(() => filler.State == Brinzo.Platform.Realtime.ClientState.ConnectedToMaster, "the filler connected", filler);
        filler.CreateRoom("filler-room", new Brinzo.Platform.Realtime.RoomOptions { MaxPlayers = 4 });
        ClusterTests.Serve(() => filler.InRoom, "the filler's room was made", filler);
    }

    /// <summary>The devices search a two-player Quick room at this stake in turn, until each gave the first turn.</summary>
    private static void SeatInQuickRoom(OnlineHarness h, List<OnlineDevice> ds, int stake)
    {
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
    }

    [Theory]
    [InlineData(Cut.Blink)]
    [InlineData(Cut.BeyondHold)]
    [InlineData(Cut.ToOtherNode)]
    public async Task A_device_whose_socket_is_reset_mid_match_gets_its_seat_back_within_the_hold_and_departs_after_it(Cut cut)
    {
        // Beyond the hold: a server holding seats for less than the default, which the device counts down.
        await using var h = cut == Cut.ToOtherNode ? await OnlineHarness.StartClusterAsync(2)
            : await OnlineHarness.StartAsync(serverArgs: cut == Cut.BeyondHold ? ["--Realtime:SeatHoldSeconds=45"] : null);
        await using var proxy = new CuttingProxy(h.Address);
        int stake = StaticStrings.bidValues[0];
        var cutDevice = h.AddDevice("cut", 2600 + 10 * (int)cut, realtime: proxy.Address);
        var other = h.AddDevice("other", 2601 + 10 * (int)cut);
        var ds = new List<OnlineDevice> { cutDevice, other };
        // The dialogs that outlive scenes, as the program's start builds them.
        foreach (var d in ds) Brinzo.Game.Scenes.PersistentDialogsBuilder.Install(d.Device);
        if (cut == Cut.ToOtherNode) await FillSecondNodeAsync(h);
        foreach (var d in ds) d.Run(m => m.Login());
        h.Until(() => ds.All(d => d.Online && d.Gm.Player.logged && d.Gm.Components.controlAvatars != null), "both devices logged in", 30);
        long coins = cutDevice.Gm.Player.myPlayerData.GetCoins();
        try
        {
            SeatInQuickRoom(h, ds, stake);
            var room = cutDevice.Room.Inner.CurrentRoom!.Name;
            if (cut == Cut.ToOtherNode)
                Assert.Contains(h.NodeHandles[0].Services.GetRequiredService<RoomRegistry>().Snapshot(), r => r.Name == room);
            h.Until(() => ds.All(d => d.Hashes.Count >= 4), "a few moves were played", 600);

            proxy.Refusing = true;
            proxy.Cut();
            h.Until(() => Return(cutDevice).Room == room && cutDevice.Gm.Widgets.reconnectingWindow!.ActiveSelf, "the cut device shows the reconnecting window", 30);
            var panel = other.Gui!.Panel(other.Gui.playerObjects.Find(p => p.id == cutDevice.Manager.PlayFabId)!)!;
            h.Until(() => panel.Away, "the other device greys the cut player's picture", 30);
            Assert.False(cutDevice.Gm.Components.connectionLost!.IsShown);

            if (cut == Cut.BeyondHold)
            {
                Assert.InRange(Return(cutDevice).SecondsLeft, 40, 45);
                // The room's clock passes the hold; the device's own count runs out too.
                h.Clock.Advance(TimeSpan.FromSeconds(46));
                h.Until(() => other.Ended, "the match ended for the one who stayed", 120);
                h.Until(() => cutDevice.Gm.Components.connectionLost!.IsShown, "the cut device says the connection was lost", 90);
                Assert.Null(Return(cutDevice).Room);
                Assert.False(cutDevice.Gm.Widgets.reconnectingWindow!.ActiveSelf);
                Assert.Equal(1, other.Gui!.playersFinished.FindIndex(p => p.id == other.Gui.myId) + 1);
                h.Until(() => { using (other.Device.Enter()) return BackendServices.Current!.Outbox.PendingCount(other.Manager.PlayFabId) == 0; }, "the winner's writes were answered", 30);
                // Settled as a leaver: his stake is gone, the one who stayed has the first prize; once each.
                Assert.Equal(coins - stake + EconomyTables.PrizeOf(1, 2, stake), LedgerStore.Num(await h.EconomyOfAsync(other.Manager.PlayFabId), "Coins"));
                Assert.Equal(coins - stake, LedgerStore.Num(await h.EconomyOfAsync(cutDevice.Manager.PlayFabId), "Coins"));
                proxy.Refusing = false;
                h.Until(() => cutDevice.Online, "the cut device is back in the lobby", 120);
                Assert.Null(cutDevice.Room.Inner.LiveRoom);
                return;
            }

            // At once, then after 1 s: both refused; the one after 2 s goes through.
            h.Until(() => proxy.Refused >= 2, "the device tried again twice", 30);
            if (cut == Cut.ToOtherNode) proxy.Target = h.Nodes[1];
            proxy.Refusing = false;
            h.Until(() => Return(cutDevice).Room == null, "the device is back in its seat", 60);
            Assert.False(cutDevice.Gm.Widgets.reconnectingWindow!.ActiveSelf);
            Assert.True(cutDevice.Device.Log.Contains("Back in the match"));
            if (cut == Cut.ToOtherNode) h.Until(() => cutDevice.Faults.Client.OnRoomNode, "the device plays on at the room's node", 30);
            h.Until(() => !panel.Away, "the other device shows the player back", 30);

            h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 3000);
            Assert.Equal(Ludo(other).Board!.Hash(), Ludo(cutDevice).Board!.Hash());
            await OnlineRefereeTests.AssertPaidByPlace(h, ds, coins, stake, 2);
            // The throws drawn while it was away come from the room's record: its check holds.
            OnlineMatchTests.AssertDiceVerified(h, [other]);
            h.Until(() => MatchDice.Of(cutDevice.Device).Problems != null, "the room revealed its seed to the cut device", 30);
            Assert.Equal(MatchDice.VerifiedLine, MatchDice.Of(cutDevice.Device).Line);
        }
        catch { OnlineHarness.DumpLogs(ds); throw; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // started again, it reaches the other node of a cluster than the room's
    public async Task A_game_started_again_within_the_hold_offers_its_match_on_the_first_screen_and_goes_back_to_the_same_board(bool otherNode)
    {
        await using var h = otherNode ? await OnlineHarness.StartClusterAsync(2) : await OnlineHarness.StartAsync();
        await using var proxy = new CuttingProxy(h.Address);
        if (otherNode) await FillSecondNodeAsync(h);
        int stake = StaticStrings.bidValues[0];
        var crashing = h.AddDevice("crash", 2700, realtime: proxy.Address);
        var other = h.AddDevice("other", 2701);
        var ds = new List<OnlineDevice> { crashing, other };
        foreach (var d in ds) Brinzo.Game.Scenes.PersistentDialogsBuilder.Install(d.Device);
        foreach (var d in ds) d.Run(m => m.Login());
        h.Until(() => ds.All(d => d.Online && d.Gm.Player.logged && d.Gm.Components.controlAvatars != null), "both devices logged in", 30);
        long coins = other.Gm.Player.myPlayerData.GetCoins();
        var id = crashing.Manager.PlayFabId;
        try
        {
            SeatInQuickRoom(h, ds, stake);
            var room = crashing.Room.Inner.CurrentRoom!.Name;
            h.Until(() => ds.All(d => d.Hashes.Count >= 4), "a few moves were played", 600);

            // The program dies: its sockets go, nothing of it runs on.
            proxy.Cut();
            h.Devices.Remove(crashing);
            h.Host.Devices.Remove(crashing.Device);
            var panel = other.Gui!.Panel(other.Gui.playerObjects.Find(p => p.id == id)!)!;
            h.Until(() => panel.Away, "the other device greys the player's picture", 30);

            // Started again on the same profile: the same player, who hears where his match goes on.
            if (otherNode)
            {
                Assert.Contains(h.NodeHandles[0].Services.GetRequiredService<RoomRegistry>().Snapshot(), r => r.Name == room);
                proxy.Target = h.Nodes[1];
            }
            var again = h.AddDevice("crash", 2702, realtime: proxy.Address);
            Brinzo.Game.Scenes.PersistentDialogsBuilder.Install(again.Device);
            ds[0] = again;
            again.Run(m => m.Login());
            h.Until(() => again.Online && again.Device.Scenes.Find("MenuScene/Menu/BackToMatch") is { ActiveInHierarchy: true }, "the first screen offers the way back", 60);
            Assert.Equal(id, again.Manager.PlayFabId);
            Assert.Equal(room, again.Room.Inner.LiveRoom);
            Assert.False(again.Device.Scenes.Find("MenuScene/Menu/QuickGame")!.ActiveSelf);
            h.Host.Tap(again.Device, again.Device.Scenes.Find("MenuScene/Menu/BackToMatch")!);
            h.Until(() => again.Gui is { AllPlayersReady: true } && again.Manager.Realtime.Return.Room == null, "the game is back on the match's board", 60);
            Assert.Equal(room, again.Room.Inner.CurrentRoom!.Name);
            if (otherNode) h.Until(() => again.Faults.Client.OnRoomNode, "the game plays on at the room's node", 30);
            // The board it came back to is one the other board stood at (it may have moved on since).
            var taken = again.Device.Log.Snapshot().Last(l => l.Text.Contains(OnlineRefereeTests.TookPosition, StringComparison.Ordinal)).Text;
            var back = Convert.ToUInt64(System.Text.RegularExpressions.Regex.Match(taken, @"\(hash ([0-9a-f]{16})\)").Groups[1].Value, 16);
            Assert.True(other.Hashes.Contains(back) || Ludo(other).Board!.Hash() == back, "the returned board is the match's");
            h.Until(() => !panel.Away, "the other device shows the player back", 30);

            h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 3000);
            Assert.Equal(Ludo(other).Board!.Hash(), Ludo(again).Board!.Hash());
            // Staked once when the match started, paid by the place it ended in.
            await OnlineRefereeTests.AssertPaidByPlace(h, ds, coins, stake, 2);
            h.Until(() => MatchDice.Of(again.Device).Problems != null, "the room revealed its seed to the game started again", 30);
            Assert.Equal(MatchDice.VerifiedLine, MatchDice.Of(again.Device).Line);
        }
        catch { OnlineHarness.DumpLogs(ds); throw; }
    }

    [Theory]
    [InlineData(false)]   // the Leave button, then Leave in its question
    [InlineData(true)]    // the window closed, then closed again on its question
    public async Task Leaving_on_purpose_is_a_departure_at_once_and_holds_no_seat(bool closeWindow)
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 2800 + (closeWindow ? 1 : 0));
        var (leaver, other) = (ds[0], ds[1]);
        SeatInQuickRoom(h, ds, StaticStrings.bidValues[0]);
        if (closeWindow)
        {
            Assert.False(leaver.Device.RequestClose());
            Assert.True(leaver.Gui!.leaveConfirmation!.IsShown);
            Assert.False(leaver.Device.RequestClose());
            // The program quits only once the room has the leave: a socket closed before it would be a drop.
            Brinzo.Platform.Realtime.ClientState? atQuit = null;
            h.Until(() => (atQuit ??= leaver.Device.QuitRequested ? leaver.Room.Inner.State : null) != null, "the closed window quit", 10);
            Assert.Equal(Brinzo.Platform.Realtime.ClientState.ConnectedToMaster, atQuit);
        }
        else
        {
            h.Host.Tap(leaver.Device, "GameScene/TopBar/LeaveButton");
            h.Host.Tap(leaver.Device, "GameScene/LeaveConfirmation/Window/Panel/Leave");
        }
        h.Until(() => other.Ended, "the match ended for the one who stayed", 120);
        Assert.DoesNotContain(other.Faults.Received, r => r.Code == MatchMessage.SeatHeldCode);
        Assert.Equal(Brinzo.Platform.Realtime.ClientState.ConnectedToMaster, leaver.Room.Inner.State);
        var grains = h.Services.GetRequiredService<IGrainFactory>();
        Assert.Null(await grains.GetGrain<IPlayerRoomGrain>(PlayerRoomGrain.Key("1.4", leaver.Manager.PlayFabId)).Get());
        Assert.Null(leaver.Manager.Realtime.Return.Room);
    }
}
