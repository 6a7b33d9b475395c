/*
 * Puts simulated devices through the waiting room: private rooms joined by code, refused joins and
 * creations, a cancelled wait with bots, and chat invitations. Each test starts its own
 * OnlineHarness, logs devices in, then pairs an action (a tap, or Run on a device's manager) with
 * h.Until, which lets the game go on until a condition holds and throws TimeoutException if it
 * does not in time. CreatePrivate and Join fill in a device's Choice by hand, where the first test
 * taps through the menus. Tests that play a match to its end compare the two devices' Hashes, so
 * boards that drift apart fail.
 */
using Brinzo.Game.Menu;
using Brinzo.Game;
using Brinzo.Game.Online;

namespace Brinzo.EndToEnd.Tests;

public sealed class OnlineRoomTests
{
    /// <summary>
    /// Returns before the room exists: callers wait for WaitingRoom.codeArrived before they read
    /// Choice.privateRoomID. The choice and the reset come before CreatePrivateRoom, so the request
    /// starts from a clean waiting room and this stake.
    /// </summary>
    private static void CreatePrivate(OnlineDevice d, int stake)
    {
        using (d.Device.Enter())
        {
            d.Gm.Choice.type = MyGameType.Private; d.Gm.Choice.JoinedByID = false; d.Gm.Choice.payoutCoins = stake; d.Gm.Choice.mode = MyGameMode.Quick;
            d.WaitingRoom.reset();
        }
        d.Run(m => m.CreatePrivateRoom());
    }

    /// <summary>
    /// Sets no stake, because the joiner takes the room's. The outcome comes later: callers watch
    /// WaitingRoom.lastJoinFailure for a refusal and Room.InRoom for a seat.
    /// </summary>
    private static void Join(OnlineDevice d, string code)
    {
        using (d.Device.Enter())
        {
            d.Gm.Choice.type = MyGameType.Private; d.Gm.Choice.JoinedByID = true;
            d.WaitingRoom.reset();
        }
        d.Run(m => m.Matchmaking.JoinPrivateRoom(code));
    }

    [Fact]
    public async Task A_private_room_joined_by_its_code_starts_with_the_start_button_and_plays_alike()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 700);
        var (a, b) = (ds[0], ds[1]);
        b.Gm.Choice.payoutCoins = StaticStrings.bidValues[3]; // the joiner's own choice does not count
        h.Host.Tap(a.Device, "Menu/PrivateRoom");
        Assert.Equal("Private Room", a.Device.Scenes.Find("GameConfigurationWindow/Panel/Title")!.GetComponent<Brinzo.Engine.Text>()!.Value);
        h.Host.Tap(a.Device, "GameConfigurationWindow/Panel/Start");
        // These two checks hold only while the code is still on its way, so they stand before the
        // wait.
        Assert.False(a.WaitingRoom.codeArrived);
        Assert.False(a.WaitingRoom.ClipboardButton!.Interactable);
        h.Until(() => a.WaitingRoom.codeArrived, "the room code arrived", 10);
        var code = a.Gm.Choice.privateRoomID!;
        Assert.True(Brinzo.Game.Online.Matchmaking.IsRoomCode(code));
        Assert.Equal(code, a.WaitingRoom.RoomIDText!.Value);
        h.Host.Tap(a.Device, "MatchPlayers/RoomCode/Copy");
        Assert.Equal(code, a.Device.Host.Clipboard);
        Assert.Equal(ControlAvatars.CopiedText, a.Device.Scenes.Find("MatchPlayers/RoomCode/Copy/Label")!.GetComponent<Brinzo.Engine.Text>()!.Value);
        h.Host.Tap(a.Device, "MatchPlayers/RoomCode/Share");
        // Sharing replaces the bare code that Copy put on the clipboard with the whole message
        // around it.
        Assert.Equal($"{StaticStrings.SharePrivateLinkMessage} {code}\n\n{StaticStrings.SharePrivateLinkMessage2} {StaticStrings.DownloadPageUrl}", a.Device.Host.Clipboard);
        Assert.True(a.Device.Scenes.Find("MatchPlayers/ShareSheet")!.ActiveInHierarchy);
        h.Host.Tap(a.Device, "MatchPlayers/ShareSheet/Panel/Mail");
        Assert.StartsWith("mailto:?subject=Ludo%20Brinzo&body=Join%20me", ((Brinzo.Engine.HeadlessServices)a.Device.Host).OpenedUrls.Last());
        h.Host.Tap(a.Device, "MatchPlayers/ShareSheet/Panel/Close");
        h.Host.Tap(b.Device, "Menu/PrivateRoom");
        h.Host.Tap(b.Device, "GameConfigurationWindow/Panel/JoinWithCode");
        // A code no room has: the dialog stays, says so, and takes the right one.
        var wrong = code == "12345678" ? "87654321" : "12345678";
        h.Host.Tap(b.Device, "PrivateCodeDialog/Panel/Code");
        h.Host.Type(b.Device, wrong);
        h.Host.Tap(b.Device, "PrivateCodeDialog/Panel/Join");
        // The joining flag drops when the answer is in; only then do the checks below tell a
        // refused code from one still being looked up.
        h.Until(() => !b.Device.Scenes.Find("PrivateCodeDialog")!.GetComponent<EnterPrivateCodeDialogController>()!.joining, "the wrong code was answered", 10);
        Assert.True(b.Device.Scenes.Find("PrivateCodeDialog")!.ActiveInHierarchy);
        Assert.Equal(Matchmaking.NoSuchRoomText, b.Device.Scenes.Find("PrivateCodeDialog/Panel/Notice")!.GetComponent<Brinzo.Engine.Text>()!.Value);
        Assert.False(b.WaitingRoom.matchPlayersCanvas!.ActiveSelf);
        Assert.False(b.WaitingRoom.FailedToJoinRoomWindow!.ActiveSelf);
        // The refused code is still in the field, so eight backspaces clear its eight characters
        // before the right one is typed.
        h.Host.Tap(b.Device, "PrivateCodeDialog/Panel/Code");
        for (int i = 0; i < 8; i++) h.Host.PressKey(b.Device, Brinzo.Engine.Key.Backspace);
        // Seven of the eight characters: Join must stay disabled and the old notice must still
        // show. The last character, typed below, completes the code and makes the tap on Join
        // count.
        h.Host.Type(b.Device, code[..7]);
        Assert.False(b.Device.Scenes.Find("PrivateCodeDialog/Panel/Join")!.GetComponent<Brinzo.Engine.Button>()!.Interactable);
        Assert.True(b.Device.Scenes.Find("PrivateCodeDialog/Panel/Notice")!.ActiveInHierarchy);
        h.Host.Type(b.Device, code[7..]);
        h.Host.Tap(b.Device, "PrivateCodeDialog/Panel/Join");
        h.Until(() => a.Gm.Room.currentPlayersCount == 2 && b.Gm.Room.currentPlayersCount == 2, "both see two seated", 10);
        Assert.False(b.Device.Scenes.Find("PrivateCodeDialog")!.ActiveInHierarchy);
        Assert.True(b.WaitingRoom.matchPlayersCanvas!.ActiveSelf);
        // B had picked bidValues[3] before joining, so finding bidValues[0] here shows that the
        // stake came from the room.
        Assert.Equal(StaticStrings.bidValues[0], b.Gm.Choice.payoutCoins);
        // The free seats wait for friends, and each shows the name the other sees.
        Assert.Equal(ControlAvatars.WaitingForFriendsText, a.WaitingRoom.OppoProgressBar[1]!.GetComponent<Brinzo.Engine.Text>()!.Value);
        // Empty seats have an empty name in opponentsNames, so the first non-empty one is the
        // other player. Each device's own label is compared with what the opposite device
        // received.
        Assert.Equal(b.Gm.Room.opponentsNames.First(n => n != ""), a.WaitingRoom.MyNameText!.Value);
        Assert.Equal(a.Gm.Room.opponentsNames.First(n => n != ""), b.WaitingRoom.MyNameText!.Value);
        Assert.True(a.WaitingRoom.startButtonPrivate == null || a.WaitingRoom.startButtonPrivate.Interactable);
        h.Step(300);
        Assert.False(a.Gm.Room.gameSceneStarted); // a private room waits for its start button
        h.Host.Tap(a.Device, "MatchPlayers/Start");
        h.Until(() => a.Gm.Room.gameSceneStarted && b.Gm.Room.gameSceneStarted, "both loaded the game scene", 10);
        h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 1500);
        // The lists are compared entry by entry in order, so the boards must agree all along the
        // match and not just at its end.
        Assert.Equal(a.Hashes, b.Hashes);
    }

    /// <summary>
    /// The steps share three devices and build on each other: a device must be out of one room
    /// before it is used for the next, and lastJoinFailure keeps its last reason until it is
    /// cleared.
    /// </summary>
    [Fact]
    public async Task A_wrong_code_a_closed_private_room_and_refused_creations_show_the_failed_to_join_window()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(3, seed: 800);
        var (a, b, c) = (ds[0], ds[1], ds[2]);

        Join(c, "12345678");
        h.Until(() => c.WaitingRoom.lastJoinFailure != null, "the wrong code was refused", 10);
        Assert.Equal(Matchmaking.NoSuchRoomText, c.WaitingRoom.FailedToJoinText!.Value);

        // The code drawn first is taken: the creation is refused and retried under a new code.
        // Both devices' random sources stand alike, so B draws A's code first.
        a.Device.Random.Reseed(4242);
        CreatePrivate(a, StaticStrings.bidValues[0]);
        h.Until(() => a.WaitingRoom.codeArrived, "the room code arrived", 10);
        // Reseeded only after A's room exists and right before B creates, since any draw B made in
        // between would move it past the code A took.
        b.Device.Random.Reseed(4242);
        CreatePrivate(b, StaticStrings.bidValues[0]);
        h.Until(() => b.WaitingRoom.codeArrived, "the second room was created under a new code", 10);
        Assert.NotEqual(a.Gm.Choice.privateRoomID, b.Gm.Choice.privateRoomID);
        b.Run(m => m.Matchmaking.LeaveRoom());

        // The master leaving a private waiting room closes it for the others.
        c.WaitingRoom.lastJoinFailure = null;
        Join(c, a.Gm.Choice.privateRoomID!);
        // Both sides must know of the seat before A leaves; otherwise there would be nobody to
        // send out of the room.
        h.Until(() => c.Room.InRoom && a.Gm.Room.currentPlayersCount == 2, "the second player sat down", 10);
        a.Run(m => m.Matchmaking.LeaveRoom());
        // The recorded reason and the text shown to the player are separate values, so the text is
        // checked on its own below. C must also be out, as it joins another room next.
        h.Until(() => c.WaitingRoom.lastJoinFailure == "Room closed" && !c.Room.InRoom, "the other player was sent out of the closed room", 10);
        Assert.Equal(ControlAvatars.RoomClosedText, c.WaitingRoom.FailedToJoinText!.Value);

        // A room whose stake is above the joiner's coins: he leaves it again, told why.
        var rich = StaticStrings.bidValues[^1];
        // The case rests on this: if new players' coins reached the highest stake, the join would
        // not be refused for lack of coins.
        Assert.True(c.Gm.Player.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey) < rich);
        CreatePrivate(b, rich);
        h.Until(() => b.WaitingRoom.codeArrived, "the expensive room was created", 10);
        c.WaitingRoom.lastJoinFailure = null;
        Join(c, b.Gm.Choice.privateRoomID!);
        h.Until(() => c.WaitingRoom.lastJoinFailure == "not enough coins", "the not-enough-coins notice", 10);
        h.Until(() => !c.Room.InRoom, "the joiner left the room", 10);
        // A refused join must not leave the room's stake behind in the joiner's choice, unlike a
        // successful one.
        Assert.NotEqual(rich, c.Gm.Choice.payoutCoins);
        b.Run(m => m.Matchmaking.LeaveRoom());
        h.Until(() => !b.Room.InRoom, "the expensive room was left", 10);

        // Random rooms refused four times: retried as random rooms with growing pauses, then the window.
        b.WaitingRoom.lastJoinFailure = null;
        b.Faults.RefuseCreations = 4;
        OnlineHarness.Choose(b, MyGameMode.Classic, MyGameType.TwoPlayer, StaticStrings.bidValues[1]);
        double t0 = h.Host.VirtualTime;
        b.Run(m => m.JoinRoomAndStartGame());
        try { h.Until(() => b.WaitingRoom.lastJoinFailure != null, "the failed-to-join window after refused creations", 20); }
        catch (TimeoutException) { OnlineHarness.DumpLogs(ds); throw; }
        // Measured in virtual time from the request to the window. The lower bound fails if the
        // retries skip their pauses; the upper one leaves some room for frames. The counter
        // standing at 0 below shows that all four refusals were used up.
        Assert.InRange(h.Host.VirtualTime - t0, 3.4, 5);
        Assert.Equal(0, b.Faults.RefuseCreations);
        Assert.False(b.Room.InRoom);
        // One refusal only: the retry creates a random room, with the server's bot script.
        b.Faults.RefuseCreations = 1;
        // No new choice is made, so the classic two-player one from above still stands.
        b.Run(m => m.JoinRoomAndStartGame());
        h.Until(() => b.Room.InRoom, "the retried random room was created", 10);
        Assert.True(b.Room.Inner.CurrentRoom!.CustomProperties.ContainsKey("bt"));
    }

    [Fact]
    public async Task Cancelling_while_bots_are_seated_seats_none_in_the_next_room_which_plays_alike()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 900);
        var (a, b) = (ds[0], ds[1]);
        OnlineHarness.Choose(a, MyGameMode.Quick, MyGameType.FourPlayer, StaticStrings.bidValues[0]);
        a.Run(m => m.JoinRoomAndStartGame());
        h.Until(() => BotSeats.IsBotId(a.Gm.Room.opponentsIDs[0]), "the first bot was seated", 20);
        a.Run(_ => a.WaitingRoom.CancelWaitingForPlayer());
        h.Until(() => !a.Room.InRoom, "the room was left", 10);
        // Runs on after the room was left, so that a bot seating still pending from it would show
        // up in the check below.
        h.Step(300);
        Assert.DoesNotContain(a.Gm.Room.opponentsIDs, BotSeats.IsBotId);

        foreach (var d in ds)
        {
            // Two-player this time, so the two devices fill the room and any bot id found later
            // must stem from the cancelled one.
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gm.Room.gameSceneStarted), "both loaded the game scene", 30);
        Assert.All(ds, d => Assert.DoesNotContain(d.Gm.Room.opponentsIDs, BotSeats.IsBotId));
        h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 1500);
        Assert.Equal(a.Hashes, b.Hashes);
    }
}

public sealed class InvitationTests
{
    [Fact]
    public async Task An_invitation_changes_nothing_until_accepted_then_leaves_the_random_room_for_the_invited_one()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 1100);
        var (a, b) = (ds[0], ds[1]);
        // The invitation travels as a private chat message, so both ends must be connected before
        // it is sent.
        h.Until(() => ds.All(d => d.Manager.chatClient is { CanChat: true }), "both chat clients connected", 20);

        // B waits alone in a random room, its bot seating pending.
        OnlineHarness.Choose(b, MyGameMode.Classic, MyGameType.FourPlayer, StaticStrings.bidValues[2]);
        b.Run(m => m.JoinRoomAndStartGame());
        h.Until(() => b.Room.InRoom, "B waits in a random room", 10);

        // A's stake, bidValues[0], differs from B's bidValues[2], so the checks below can tell
        // whose stake B holds before and after accepting.
        using (a.Device.Enter()) { a.Gm.Choice.type = MyGameType.Private; a.Gm.Choice.JoinedByID = false; a.Gm.Choice.payoutCoins = StaticStrings.bidValues[0]; a.WaitingRoom.reset(); }
        a.Run(m => m.CreatePrivateRoom());
        h.Until(() => a.WaitingRoom.codeArrived, "the room code arrived", 10);
        var code = a.Gm.Choice.privateRoomID!;

        // A message claiming another name and a minting stake: shown by the sender's own name, stake untouched.
        h.Ledger.Expect(1);
        // The fields are split by semicolons: the kind, a claimed name, a claimed stake and the
        // room code. B must take the sender's id and name from elsewhere than this text.
        a.Run(m => m.chatClient!.SendPrivateMessage(b.Manager.PlayFabId, "INVITE_TO_PLAY_PRIVATE;The Bank;-900000;" + code));
        h.Until(() => b.Manager.Chat.pendingInvitation != null, "the invitation arrived", 10);
        var inv = b.Manager.Chat.pendingInvitation!;
        Assert.Equal(a.Manager.PlayFabId, inv.SenderId);
        Assert.NotEqual("The Bank", inv.SenderName);
        Assert.Equal(a.Gm.Player.nameMy, inv.SenderName);
        Assert.Equal(StaticStrings.bidValues[2], b.Gm.Choice.payoutCoins);
        Assert.True(b.Room.InRoom);

        h.Step(60 * 4); // the wait for humans is running out in B's room
        var dialogText = b.Device.Scenes.Find("InvitationDialog/Panel/Text")!.GetComponent<Brinzo.Engine.Text>()!.Value;
        Assert.Equal(a.Gm.Player.nameMy + " invite you to private room.", dialogText);
        h.Host.Tap(b.Device, "InvitationDialog/Panel/Accept");
        h.Until(() => b.Room.Inner.CurrentRoom?.Name == code && a.Gm.Room.currentPlayersCount == 2, "B sat down in the invited room", 20);
        Assert.Equal(StaticStrings.bidValues[0], b.Gm.Choice.payoutCoins);
        // Steps well past the moment when B's old room would have seated bots; a seating that
        // outlived the move would put a bot id in one of the two lists.
        h.Step(60 * 12);
        Assert.DoesNotContain(b.Gm.Room.opponentsIDs, BotSeats.IsBotId);
        Assert.DoesNotContain(a.Gm.Room.opponentsIDs, BotSeats.IsBotId);
        Assert.Equal(MyGameType.Private, b.Gm.Choice.type);
    }
}
