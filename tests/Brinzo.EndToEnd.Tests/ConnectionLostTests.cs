/*
 * Checks what a player sees when the server goes away, in the menu, in a match and in the middle
 * of a throw. Each test starts its own harness, logs devices in with the persistent dialogs
 * installed, then stops or kills the server and watches the windows change. Progress comes from
 * stepping the host: Until waits for a condition within a limit, so a window that never opens
 * fails the test with the given description. Asserts with no step before them check what must
 * happen within the tap or call itself.
 */
using Brinzo.Game;
using Brinzo.Rules;
using Brinzo.Game.Menu;
using Brinzo.Game.Scenes;

namespace Brinzo.EndToEnd.Tests;

public sealed class ConnectionLostTests
{
    private const string Dialog = "ConnectionLost/Canvas";

    [Fact]
    public async Task A_server_that_goes_away_shows_the_dialog_at_once_and_retry_or_play_offline_lead_on()
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.AddDevice("p0", 300);
        PersistentDialogsBuilder.Install(d.Device);
        d.Run(m => m.Login());
        h.Until(() => d.Online && d.Gm.Player.logged && d.Gm.Components.controlAvatars != null, "logged in and in the lobby", 30);
        var lost = d.Gm.Components.connectionLost!;
        // Reads the canvas afresh at each call, so one check serves before and after the drop.
        bool Waiting() => d.WaitingRoom.matchPlayersCanvas!.ActiveSelf;

        h.Host.Tap(d.Device, "MenuScene/Menu/QuickGame");
        Assert.True(Waiting());
        await h.StopServerAsync();
        // The short limit is the point: in the menu there is no seat to hold, so the dialog may
        // not wait as it does in a match.
        h.Until(() => lost.IsShown, "the connection-lost dialog opened", 3);
        Assert.Equal(ConnectionLostController.LostText, lost.Reason);

        // Play offline: back on the first screen, the search gone; an online action says at once that it cannot.
        h.Host.Tap(d.Device, Dialog + "/Panel/PlayOffline");
        h.Step(2);
        Assert.False(lost.IsShown);
        Assert.False(Waiting());
        h.Host.Tap(d.Device, "MenuScene/Menu/QuickGame");
        // No step since the tap, so the refusal has to come from the tap itself. The changed
        // reason below tells this opening from the first one.
        Assert.True(lost.IsShown);
        Assert.Equal(ConnectionLostController.NotConnectedText, lost.Reason);
        Assert.False(Waiting());

        // Retry while the server is still away: the reconnecting notice, then the dialog again.
        h.Host.Tap(d.Device, Dialog + "/Panel/Retry");
        Assert.True(d.Gm.Widgets.reconnectingWindow!.ActiveSelf);
        // One more than the controller's own timeout, so the wait outlasts the failing retry.
        h.Until(() => lost.IsShown, "the retry failed and the dialog reopened", ConnectionLostController.RetryTimeout + 1);
        Assert.False(d.Gm.Widgets.reconnectingWindow.ActiveSelf);

        // The server must be back before the tap, or this retry would fail like the last one.
        await h.RestartServerAsync();
        h.Host.Tap(d.Device, Dialog + "/Panel/Retry");
        h.Until(() => d.Online && !d.Gm.Widgets.reconnectingWindow.ActiveSelf, "back in the lobby after the retry", 10);
        Assert.False(lost.IsShown);
        h.Host.Tap(d.Device, "MenuScene/Menu/QuickGame");
        Assert.True(Waiting());
    }

    [Fact]
    public async Task Closing_the_window_over_the_dialog_in_a_match_closes_it_without_the_leave_question()
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.AddDevice("p0", 310);
        PersistentDialogsBuilder.Install(d.Device);
        d.Run(m => m.Login());
        h.Until(() => d.Online && d.Gm.Player.logged && d.Gm.Components.controlAvatars != null, "logged in and in the lobby", 30);
        OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);
        d.Run(m => m.JoinRoomAndStartGame());
        h.Until(() => d.Gui is { AllPlayersReady: true }, "the match against the room's bot began", 60);
        // Taken before the drop, so the last check does not depend on the match screen still being
        // there.
        var ask = d.Gui!.leaveConfirmation!;
        await h.StopServerAsync();
        // A drop in a match waits out the seat's hold trying again, then says the connection was lost.
        h.Until(() => d.Gm.Widgets.reconnectingWindow is { ActiveSelf: true }, "the reconnecting window in the match", 10);
        h.Until(() => d.Gm.Components.connectionLost is { IsShown: true }, "the connection-lost dialog opened in the match", Brinzo.Game.Online.MatchReturn.HoldSeconds + 10);
        bool closed;
        // The answer is carried out of the device's scope and asserted once that scope is closed.
        using (d.Device.Enter()) closed = d.Device.RequestClose();
        Assert.True(closed, "one close request ends the program");
        Assert.False(ask.IsShown);
    }
}

public sealed class RoomThrowWaitTests
{
    [Fact]
    public async Task A_throw_whose_value_is_late_keeps_the_die_rolling_and_a_lost_connection_opens_the_dialog_over_it()
    {
        // A server of its own process, so that the connection can be lost at once (a kill, not a drained stop).
        await using var h = await OnlineHarness.StartAsync(ownProcess: true);
        var ds = h.Login(2, seed: 1900);
        foreach (var d in ds) PersistentDialogsBuilder.Install(d.Device);
        var (me, other) = (ds[0], ds[1]);
        // Autoplay is turned off on this device alone, so that its throw is made by the test and
        // not before it.
        me.Manager.Node.GetComponent<Brinzo.Game.Online.OnlineAutoplay>()!.Enabled = false;
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, Brinzo.Game.MyGameType.TwoPlayer, Brinzo.Game.StaticStrings.bidValues[0]);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        var die = me.Gm.Match.playerObjects![me.Gui!.myIndex].dice!.GetComponent<Brinzo.Game.Ludo.GameDiceController>()!;
        // The limit is wide because the other seat may have the first turn.
        h.Until(() => die.button is { Interactable: true }, "the local die is offered", 300);

        // The request is lost on the way: the die rolls on, showing no face, however long it waits.
        me.Faults.Silent = true;
        // While Silent is set, RaiseEvent returns true but sends nothing, so the game takes its
        // request as sent and waits, with the connection still up.
        me.Run(_ => die.RollDice());
        Assert.True(die.Awaiting);
        // Measured on the host's virtual clock: asked at 100, the wait ends at the first step past
        // 105.
        double asked = h.Host.VirtualTime;
        h.Until(() => h.Host.VirtualTime > asked + 5, "five seconds passed", 10);
        Assert.True(die.Awaiting);
        Assert.True(die.diceAnim!.ActiveSelf, "the die still rolls");
        Assert.False(die.diceValueObject!.ActiveSelf, "no face shows while the value is on its way");

        await h.KillServerProcessAsync();
        var lost = me.Gm.Components.connectionLost!;
        // Once the seat's hold has run out with no server to go back to.
        h.Until(() => lost.IsShown, "the connection-lost dialog opened", Brinzo.Game.Online.MatchReturn.HoldSeconds + 10);
        // Losing the connection must not end the wait by stopping the animation.
        Assert.True(die.diceAnim.ActiveSelf, "the die under the dialog still rolls, never frozen");
    }
}
