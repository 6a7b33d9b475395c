/*
 * Plays matches in a headless game scene and checks how the match controller handles turns,
 * timers, departures, payouts and windows. A test builds a MatchFixture, either from offline
 * options or from a RoomStandIn whose slots it seats itself; the constructor loads the scene and
 * steps the host, so Gui is ready when it returns. After that time moves through f.Host, and
 * remote play comes in through room.Deliver, DeliverFromRoom and Leave, which enter the device
 * themselves. Clicks and finishes made directly on the controller are wrapped in f.Device.Enter()
 * instead. Participant indexes follow the sorted ids, not the order of opponentsIDs.
 */
using Brinzo.Protocol;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;

namespace Brinzo.Game.Tests.Match;

public class MatchControllerTests
{
    /// <summary>
    /// Takes a participant index, not a seat number: with two participants index 1 can sit at seat
    /// 0 or seat 2. The null-forgiving operators make a missing avatar or component fail the test
    /// with an exception.
    /// </summary>
    private static PlayerAvatarController Panel(GameGUIController g, int i) => g.playerObjects[i].AvatarObject!.GetComponent<PlayerAvatarController>()!;

    [Fact]
    public void Two_participants_sit_opposite_and_a_match_against_a_bot_charges_no_stake()
    {
        using var f = new MatchFixture(new OfflineMatchOptions { Players = 2, Stake = 500 });
        var g = f.Gui;
        Assert.Equal(2, g.playerObjects.Count);
        // Two participants take seats 0 and 2, so 1 and 3 must be hidden along with their pawns.
        Assert.False(g.Players[1]!.ActiveSelf);
        Assert.False(g.Players[3]!.ActiveSelf);
        Assert.All(g.PlayersPawns[1].objectsArray, p => Assert.False(p!.ActiveSelf));
        // The local player sits at seat 0 whatever his index is; with two participants the other
        // index is 1 - myIndex.
        Assert.Same(g.Players[0], g.playerObjects[g.myIndex].AvatarObject);
        Assert.Same(g.Players[2], g.playerObjects[1 - g.myIndex].AvatarObject);
        Assert.Equal(MatchIdentity.OfflineLocalId, g.playerObjects[g.myIndex].id);
        // Five seconds carry the match past the ready check, so the full 5000 coins and the zero
        // games played show that neither was touched by the start, even with a stake of 500.
        f.Host.RunFor(5);
        Assert.Equal(5000, f.Coins);
        Assert.Equal(0, f.Gm.Player.myPlayerData.GetNumberOrZero(MyPlayerData.GamesPlayedKey));
        Assert.True(g.AllPlayersReady);
        Assert.True(g.practiceMatch);
        Assert.False(g.firstPrizeObject!.ActiveSelf);
        Assert.False(g.SecondPrizeObject!.ActiveSelf);
        // With no room the match's events go nowhere, and nothing fails for it.
        using (f.Device.Enter()) Assert.IsType<Brinzo.Game.Online.OfflineRealtimeClient>(Brinzo.Game.Online.Realtime.Client);
    }

    [Fact]
    public void The_local_ring_ends_his_turn_when_it_runs_out_warns_once_and_counts_the_last_five_seconds()
    {
        using var f = new MatchFixture(new OfflineMatchOptions { Players = 4, First = 0 });
        var g = f.Gui;
        f.Host.RunUntil(() => g.AllPlayersReady, 2, "the first turn was given");
        Assert.Equal(g.myIndex, g.currentPlayerIndex);
        var ring = g.playerObjects[g.myIndex].timer!.GetComponent<UpdatePlayerTimer>()!;
        Assert.True(ring.Node.ActiveSelf);
        Assert.All(g.playerObjects.Where((_, i) => i != g.myIndex), p => Assert.False(p.timer!.ActiveSelf));
        // The ring runs for 20 seconds. The sound and the seconds label belong to its last
        // quarter, so at 14.5 s both must still be absent.
        f.Host.RunFor(14.5f);
        Assert.DoesNotContain("timer", f.Device.Audio.Played);
        Assert.False(ring.secondsObject!.ActiveSelf); // 5.5 s left: the ring alone
        f.Host.RunFor(1f); // a quarter is left after 15 s
        // Single fails on a second "timer" as well as on none, which is how the test proves the
        // warning does not repeat each frame.
        Assert.Single(f.Device.Audio.Played, n => n == "timer");
        Assert.True(ring.secondsObject.ActiveSelf);
        Assert.Equal("5", ring.secondsText!.Value); // 4.5 s left, rounded up
        // Paused frames do not count.
        g.PauseTimers();
        // Ten seconds is more than the 4.5 left on the ring, so the turn would have passed here if
        // the pause did not hold.
        f.Host.RunFor(10);
        Assert.Equal(g.myIndex, g.currentPlayerIndex);
        // A restart gives the full 20 seconds again and hides the label: 19.8 s later 0.2 s
        // remain, shown as "1", and another 0.4 s takes the total to 20.2 and ends the turn.
        g.restartTimer();
        Assert.False(ring.secondsObject.ActiveSelf);
        f.Host.RunFor(19.8f);
        Assert.Equal(g.myIndex, g.currentPlayerIndex);
        Assert.Equal("1", ring.secondsText.Value);
        f.Host.RunFor(0.4f);
        Assert.NotEqual(g.myIndex, g.currentPlayerIndex);
        Assert.False(ring.Node.ActiveSelf);
        // The ring is left full after it is hidden, not at the empty state in which it ran out.
        Assert.Equal(1f, ring.timer!.FillAmount);
    }

    [Fact]
    public void The_add_friend_button_shows_only_where_a_request_can_be_sent()
    {
        using var f = new MatchFixture(new OfflineMatchOptions { Players = 2, First = 0 });
        var g = f.Gui;
        f.Host.RunUntil(() => g.AllPlayersReady, 2, "the first turn was given");
        var info = g.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!;
        var opponent = g.playerObjects.First(p => p.id != g.playerObjects[g.myIndex].id);
        using (f.Device.Enter()) g.ButtonClick(opponent.id);
        Assert.True(info.window!.ActiveSelf);
        Assert.False(info.addFriendButton!.ActiveSelf); // nothing would be sent: no button that says it was
        // The handler's second argument is the success callback, called at once here. The avatar
        // is clicked again so that the window is opened with the handler in place.
        g.FriendRequests = (_, ok, _) => ok();
        using (f.Device.Enter()) g.ButtonClick(opponent.id);
        Assert.True(info.addFriendButton.ActiveSelf);
    }

    [Fact]
    public void Turns_pass_on_events_once_and_departures_take_players_out()
    {
        var room = new RoomStandIn { LocalPlayerName = "M" };
        // The bot has a slot below but is no member of the room, so it neither announces itself
        // nor can leave.
        room.Players.AddRange(new[] { "A", "M", "Z" });
        using var f = new MatchFixture(room, gm =>
        {
            gm.Choice.type = MyGameType.FourPlayer; gm.Choice.requiredPlayers = 4; gm.Choice.payoutCoins = 1000;
            // The slots are deliberately out of order, with names parallel to ids.
            // firstPlayerInGame counts in the sorted list instead, so 0 means "A", not "Z".
            gm.Room.opponentsIDs = new() { "Z", "A", "_BOT2" };
            gm.Room.opponentsNames = new() { "Zed", "Ann", "Guest123456" };
            gm.Room.firstPlayerInGame = 0;
        });
        var g = f.Gui;
        // Ordinal order puts the capitals before the underscore, which leaves the bot last and M
        // at index 1.
        Assert.Equal(new[] { "A", "M", "Z", "_BOT2" }, g.playerObjects.Select(p => p.id));
        Assert.Equal(1, g.myIndex);
        // The ready event waits for the room's commitment to its dice, then carries this device's seed.
        Assert.DoesNotContain(room.Sent, e => e.code == MatchMessage.ReadyToPlay);
        var dice = Brinzo.Game.Match.MatchDice.Of(f.Device);
        // Without this commitment the ready event would stay unsent, as the assertion before it
        // shows.
        dice.Commit(new Brinzo.Protocol.DiceCommitment("m1", new string('c', 64)), "room");
        f.Host.RunFor(1);
        Assert.Contains(room.Sent, e => e.code == MatchMessage.ReadyToPlay && Equals(e.content, dice.Seed));
        Assert.False(g.AllPlayersReady); // two humans still to announce themselves
        Assert.True(g.preparingOverlay!.ActiveInHierarchy, "the board stays covered while players are missing");
        // Stands for the announcements of A and Z; the count is raised directly because no remote
        // devices exist to send them.
        f.Gm.Room.readyPlayersCount += 2;
        f.Host.RunFor(0.3f);
        Assert.True(g.AllPlayersReady);
        Assert.False(g.preparingOverlay.ActiveInHierarchy);
        Assert.Equal(0, g.currentPlayerIndex);

        // The content is the index of the participant whose turn ended, not of the one who is
        // next: 0 hands the turn to 1.
        room.Deliver(MatchMessage.NextPlayerTurn, 0, "A");
        Assert.Equal(1, g.currentPlayerIndex);
        // Index 0 is no longer on turn, so a late or doubled message must not push the turn on to
        // 2.
        room.Deliver(MatchMessage.NextPlayerTurn, 0, "A"); // a repeat changes nothing
        room.Deliver(MatchMessage.NextPlayerTurn, "0", "A"); // nor does the wrong content type
        Assert.Equal(1, g.currentPlayerIndex);

        // No host time has passed since M was given the turn, so 20.2 s just exceeds his 20. The
        // device must both announce the end of its own turn and move on without waiting for an
        // answer.
        f.Host.RunFor(20.2f); // the local ring runs out
        // The code is compared first, so the cast to int is reached only for turn messages; the
        // ready event carries a seed instead.
        Assert.Contains(room.Sent, e => e.code == MatchMessage.NextPlayerTurn && (int)e.content! == 1);
        Assert.Equal(2, g.currentPlayerIndex);

        room.Leave("Z"); // the player on turn leaves: the turn moves on at once
        // Z goes from four active participants to three, and the turn goes to index 3, the bot.
        Assert.False(Panel(g, 2).Active);
        Assert.Equal(3, g.currentPlayerIndex);
        Assert.Equal(3, g.ActivePlayersInRoom);
        room.Deliver(MatchMessage.FinishedGame, "nobody", "A"); // names no participant
        Assert.Empty(g.playersFinished);

        // Not on turn, and a bot still plays: he goes off the board when his turn comes round,
        // after the bot's turn, where every other device (and the room's referee) takes it.
        room.Leave("A");
        // A's departure is only pending: he still counts and his panel stays active until the turn
        // reaches index 0.
        Assert.Equal(3, g.ActivePlayersInRoom);
        Assert.True(Panel(g, 0).Active);
        // The bot's throws are the room's: it waits for them (threes move no pawn out of the yard).
        f.Host.RunFor(5);
        Assert.Equal(3, g.currentPlayerIndex);
        // Value 3 for participant 3, with a different last argument for each throw so that they
        // are not the same message four times.
        for (int n = 0; n < 4; n++) room.DeliverFromRoom(new DiceRolled(3, 3, n));
        // After the bot the turn reaches A, who is now removed. M and the bot remain, so the count
        // falls from 3 to 2 and the match goes on without a finish window.
        f.Host.RunUntil(() => g.ActivePlayersInRoom == 2, 60, "his departure took effect");
        Assert.NotEqual(0, g.currentPlayerIndex); // his turn passed on with it
        Assert.False(Panel(g, 0).Active);
        Assert.False(g.FinishWindowActive);
    }

    [Fact]
    public void An_absent_first_player_hands_the_first_turn_on()
    {
        var room = new RoomStandIn { LocalPlayerName = "M" };
        room.Players.AddRange(new[] { "M", "A" });
        using var f = new MatchFixture(room, gm =>
        {
            gm.Choice.type = MyGameType.FourPlayer; gm.Choice.requiredPlayers = 4;
            gm.Room.opponentsIDs = new() { "A", "Z", "_BOT2" };
            // Sorted, the ids are A, M, Z, _BOT2, so index 2 is Z. He has a slot but is not in
            // room.Players, and his panel is inactive from the start.
            gm.Room.firstPlayerInGame = 2; // Z, who never arrived
        });
        var g = f.Gui;
        Assert.False(Panel(g, 2).Active);
        // One announcement is enough, since the absent Z must not be waited for. The first turn
        // then skips him and goes to index 3.
        f.Gm.Room.readyPlayersCount += 1; // A's announcement
        f.Host.RunFor(0.5f);
        Assert.True(g.AllPlayersReady);
        Assert.Equal(3, g.currentPlayerIndex);
    }

    [Fact]
    public void The_only_other_player_leaving_makes_the_local_player_the_winner()
    {
        var room = new RoomStandIn { LocalPlayerName = "M" };
        room.Players.AddRange(new[] { "M", "A" });
        using var f = new MatchFixture(room, gm =>
        {
            gm.Choice.type = MyGameType.TwoPlayer; gm.Choice.requiredPlayers = 2; gm.Choice.payoutCoins = 500;
            gm.Room.opponentsIDs = new() { "A", "", "" };
        });
        var g = f.Gui;
        // The stake of 500 has already been taken from 5000. Winning pays 2 x 500, which gives the
        // 5500 below.
        Assert.Equal(4500, f.Coins);
        // No host step follows, so the win, the payout and the finish window must all come from
        // the departure callback itself.
        room.Leave("A");
        Assert.True(g.FinishWindowActive);
        Assert.Equal(new[] { "M" }, g.playersFinished.Select(p => p.id));
        Assert.Equal(5500, f.Coins);
        Assert.Equal(1, f.Gm.Player.myPlayerData.GetNumberOrZero(MyPlayerData.TwoPlayerWinsKey));
        Assert.True(g.GameFinishWindow!.GetComponent<GameFinishWindowController>()!.IsShown);
        Assert.Contains(room.Sent, e => e.code == MatchMessage.FinishedGame && (string)e.content! == "M");
    }

    /// <summary>
    /// Coins are 5000 - 1000 plus the prize: first of four gets 3000 and ends at 7000, second gets
    /// his stake back, third gets nothing. First of two gets 2000. A private win pays out but
    /// raises neither win counter.
    /// </summary>
    public static IEnumerable<object[]> Placings => new[]
    {
        // type, participants, local place, coins after (start 5000, stake 1000), four-player wins, two-player wins
        new object[] { MyGameType.FourPlayer, 4, 1, 7000, 1, 0 },
        new object[] { MyGameType.FourPlayer, 4, 2, 5000, 0, 0 },
        new object[] { MyGameType.FourPlayer, 4, 3, 4000, 0, 0 },
        new object[] { MyGameType.TwoPlayer, 2, 1, 6000, 0, 1 },
        new object[] { MyGameType.TwoPlayer, 2, 2, 4000, 0, 0 },
        new object[] { MyGameType.Private, 3, 1, 6000, 0, 0 },
        new object[] { MyGameType.Private, 3, 2, 5000, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Placings))]
    public void The_local_player_is_paid_by_his_place(MyGameType type, int n, int place, int coins, int fourWins, int twoWins)
    {
        var room = new RoomStandIn { LocalPlayerName = "M" };
        var others = new[] { "A", "B", "C" }.Take(n - 1).ToList();
        room.Players.Add("M"); room.Players.AddRange(others);
        using var f = new MatchFixture(room, gm =>
        {
            gm.Choice.type = type; gm.Choice.requiredPlayers = n; gm.Choice.payoutCoins = 1000;
            // Pads the ids with empty strings to three slots; for three participants the list is
            // A, B, "".
            gm.Room.opponentsIDs = others.Concat(Enumerable.Repeat("", 3 - others.Count)).ToList();
        });
        var g = f.Gui;
        // The others ahead of the local player finish first (their devices report it).
        using (f.Device.Enter())
        {
            for (int i = 0; i < place - 1; i++) g.SetFinishGame(others[i], false);
            // The last one left can already have been placed by the finish before him, as when A
            // wins a match of two. The guard keeps him from being finished a second time.
            if (!g.iFinished) g.SetFinishGame("M", true);
        }
        Assert.Equal(coins, f.Coins);
        Assert.Equal(fourWins, f.Gm.Player.myPlayerData.GetNumberOrZero(MyPlayerData.FourPlayerWinsKey));
        Assert.Equal(twoWins, f.Gm.Player.myPlayerData.GetNumberOrZero(MyPlayerData.TwoPlayerWinsKey));
        // FindIndex gives -1 when M is missing, which becomes 0 and matches no row.
        Assert.Equal(place, g.playersFinished.FindIndex(p => p.id == "M") + 1);
    }

    [Fact]
    public void Finishing_first_among_several_shows_the_tip_and_leave_opens_the_finish_window()
    {
        var room = new RoomStandIn { LocalPlayerName = "M" };
        room.Players.AddRange(new[] { "M", "A", "B", "C" });
        using var f = new MatchFixture(room, gm =>
        {
            gm.Choice.type = MyGameType.FourPlayer; gm.Choice.requiredPlayers = 4; gm.Choice.payoutCoins = 1000;
            gm.Room.opponentsIDs = new() { "A", "B", "C" };
        });
        var g = f.Gui;
        // Three others can still play, so finishing first brings the crown and the tip button but
        // not the finish window; that waits for LeaveGame.
        using (f.Device.Enter()) g.SetFinishGame("M", true);
        Assert.True(g.TIPButtonObject!.ActiveSelf);
        Assert.False(g.FinishWindowActive);
        Assert.True(Panel(g, g.myIndex).Crown!.ActiveSelf);
        using (f.Device.Enter()) g.LeaveGame(false);
        Assert.True(g.FinishWindowActive);
        var win = g.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;
        // Rank 1 is the local player, highlighted; three others play on, so their places are hidden.
        Assert.True(win.Backgrounds[0]!.ActiveSelf);
        Assert.Equal(new[] { true, true, true, true }, win.AvatarsMain.Select(r => r!.ActiveSelf));
        Assert.Equal(new[] { true, false, false, false }, win.placeIndicators.Select(r => r!.ActiveSelf));
        Assert.False(win.PrizeMainObjects[1]!.ActiveSelf);
    }

    [Fact]
    public void The_avatar_of_a_departed_player_opens_nothing()
    {
        var room = new RoomStandIn { LocalPlayerName = "M" };
        room.Players.AddRange(new[] { "M", "A", "B" });
        using var f = new MatchFixture(room, gm =>
        {
            gm.Choice.type = MyGameType.Private; gm.Choice.requiredPlayers = 4;
            // Three participants, so M and A are still playing after B leaves and the departure
            // does not end the match.
            gm.Room.opponentsIDs = new() { "A", "B", "" };
        });
        var g = f.Gui;
        var info = g.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!.window!;
        using (f.Device.Enter()) g.ButtonClick("B");
        Assert.True(info.ActiveSelf);
        // Closed by hand after the first click has proved that B's avatar opens it; otherwise the
        // last assertion could not tell a refused click from a window left open.
        info.SetActive(false);
        room.Leave("B");
        using (f.Device.Enter()) g.ButtonClick("B");
        Assert.False(info.ActiveSelf);
    }
}
