using Brinzo.Game;
using Brinzo.Game.Match;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Server.Storage;

namespace Brinzo.EndToEnd.Tests;

/// <summary>"Play again" on the finish window of a random online match: the leave of the finished
/// room is still on its way when the next search starts, and must not cancel it.</summary>
public sealed class PlayAgainTests
{
    private const string PlayAgainButton = "GameScene/FinishWindow/Window/Panel/PlayAgain";

    private static Task<List<string>> StakesOfAsync(OnlineHarness h, string player) =>
        h.Db.ReadAsync(c => c.QueryAsync(null, "SELECT entry_key FROM ledger WHERE player_id = @p AND entry_key LIKE 'stake:%' ORDER BY created_ms",
            r => r.GetString(0), ("@p", player)));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Play_again_after_a_random_match_starts_one_next_match_and_charges_its_stake_once(int presses)
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.Login(1)[0];
        int stake = StaticStrings.bidValues[0];
        OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
        d.Run(m => m.JoinRoomAndStartGame());
        OnlineMatchTests.PlayToTheEnd(h, new() { d });
        var id = d.Manager.PlayFabId;
        var finished = d.Room.Inner.CurrentRoom!.Name;
        h.Until(() => { using (d.Device.Enter()) return BackendServices.Current!.Outbox.PendingCount(id) == 0; }, "the device's writes were answered", 30);
        long coins = LedgerStore.Num(await h.EconomyOfAsync(id), "Coins");
        Assert.Single(await StakesOfAsync(h, id));

        d.Ended = false;
        var at = d.Device.Scenes.Find(PlayAgainButton)!.WorldCenter;
        h.Host.Tap(d.Device, PlayAgainButton);
        // The finish window is gone with the first press's frame and the waiting room is up while
        // the last room is still being left: a quick second press lands there.
        Assert.True(d.WaitingRoom.matchPlayersCanvas is { ActiveInHierarchy: true }, "the waiting room shows at once");
        for (int i = 1; i < presses; i++) h.Host.ClickAt(d.Device, at);

        try
        {
            h.Until(() => d.Room.Inner.CurrentRoom is { } r && r.Name != finished && d.Gm.Room.gameSceneStarted
                && d.Gui is { AllPlayersReady: true, FinishWindowActive: false }, "the next match gave the first turn", 60);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message} (scene {d.Device.Scenes.ActiveScene}, connection {d.Room.Inner.State})\n"
                + string.Join("\n", d.Device.Log.Snapshot().TakeLast(30).Select(l => l.Text)));
        }
        Assert.Equal(MyGameType.TwoPlayer, d.Gm.Choice.type);
        Assert.False(d.Gm.Choice.botsRoom);

        // The next match's stake is charged once, and no second room follows.
        h.Until(() => { using (d.Device.Enter()) return BackendServices.Current!.Outbox.PendingCount(id) == 0; }, "the device's writes were answered", 30);
        var next = d.Room.Inner.CurrentRoom!.Name;
        h.Step(600);
        Assert.Equal(next, d.Room.Inner.CurrentRoom?.Name);
        Assert.Equal(2, (await StakesOfAsync(h, id)).Count);
        Assert.Equal(coins - stake, LedgerStore.Num(await h.EconomyOfAsync(id), "Coins"));
    }
}
