using Brinzo.Game;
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
        bool Waiting() => d.WaitingRoom.matchPlayersCanvas!.ActiveSelf;

        h.Host.Tap(d.Device, "MenuScene/Menu/QuickGame");
        Assert.True(Waiting());
        await h.StopServerAsync();
        h.Until(() => lost.IsShown, "the connection-lost dialog opened", 3);
        Assert.Equal(ConnectionLostController.LostText, lost.Reason);

        // Play offline: back on the first screen, the search gone; an online action says at once that it cannot.
        h.Host.Tap(d.Device, Dialog + "/Panel/PlayOffline");
        h.Step(2);
        Assert.False(lost.IsShown);
        Assert.False(Waiting());
        h.Host.Tap(d.Device, "MenuScene/Menu/QuickGame");
        Assert.True(lost.IsShown);
        Assert.Equal(ConnectionLostController.NotConnectedText, lost.Reason);
        Assert.False(Waiting());

        // Retry while the server is still away: the reconnecting notice, then the dialog again.
        h.Host.Tap(d.Device, Dialog + "/Panel/Retry");
        Assert.True(d.Gm.Widgets.reconnectingWindow!.ActiveSelf);
        h.Until(() => lost.IsShown, "the retry failed and the dialog reopened", ConnectionLostController.RetryTimeout + 1);
        Assert.False(d.Gm.Widgets.reconnectingWindow.ActiveSelf);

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
        var ask = d.Gui!.leaveConfirmation!;
        await h.StopServerAsync();
        h.Until(() => d.Gm.Components.connectionLost is { IsShown: true }, "the connection-lost dialog opened in the match", 10);
        bool closed;
        using (d.Device.Enter()) closed = d.Device.RequestClose();
        Assert.True(closed, "one close request ends the program");
        Assert.False(ask.IsShown);
    }
}
