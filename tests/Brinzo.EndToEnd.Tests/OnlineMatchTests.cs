/*
 * Runs matches between headless devices and a server in the test's own process, and checks that
 * boards, dice and coin balances come out alike on both sides. A test starts a harness, logs
 * guests in, lets them choose a mode and stake and join, then steps the shared host until a
 * condition holds. Those waits count game time, not wall time, and nothing moves on a device or in
 * its trace unless the host is stepped. Boards are compared through each device's list of hashes,
 * one per move started on it. PlayToTheEnd finishes a match and hands over to AssertDiceVerified;
 * the tests with departures, forged events or private rooms do their own waiting because their
 * boards or logs need other checks.
 */
using Brinzo.Game;
using Brinzo.Game.Online;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.EndToEnd.Tests;

/// <summary>
/// Matches that nobody disturbs: full rooms of humans, and a lone human among bots. Its two helpers
/// hold the checks an honest match must pass.
/// </summary>
public sealed class OnlineMatchTests
{
    /// <summary>
    /// Takes devices that have already joined a room and steps them to the finish window, then
    /// requires the same board after each move. The limit is in seconds of game time. OnlineDevice
    /// sets Ended but does not clear it, so the wait for the end means something only in a device's
    /// first match.
    /// </summary>
    internal static void PlayToTheEnd(OnlineHarness h, List<OnlineDevice> ds, float seconds = 1500)
    {
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        // Only the wait for the end gets the logs added; a match that never begins fails with the
        // plain timeout above.
        try { h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", seconds); }
        catch (TimeoutException e)
        {
            // This folder lies outside the harness's own, which is deleted on disposal, so the
            // full logs outlive the test. Files are named after the device, and a later failure
            // with the same names overwrites them.
            var dir = Path.Combine(Path.GetTempPath(), "brinzo-e2e-logs");
            Directory.CreateDirectory(dir);
            foreach (var d in ds) File.WriteAllLines(Path.Combine(dir, d.Device.Name + ".txt"), d.Device.Log.Snapshot().Select(l => l.Text));
            var logs = string.Join("\n", ds.Select(d => d.Device.Name + ":\n  " + string.Join("\n  ", d.Device.Log.Snapshot().TakeLast(45).Select(l => l.Text))));
            throw new TimeoutException(e.Message + "\n" + logs);
        }
        var first = ds[0].Hashes;
        // Without this, boards that recorded no move at all would count as equal.
        Assert.NotEmpty(first);
        // Honest play: the room never refused an event and set a board back.
        Assert.All(ds, d => Assert.False(d.Device.Log.Contains(OnlineRefereeTests.TookPosition), d.Device.Name));
        // The logs must be written before the comparisons below, since the first failed assertion
        // ends the method.
        if (ds.Any(d => !d.Hashes.SequenceEqual(first))) OnlineHarness.DumpLogs(ds);
        foreach (var d in ds.Skip(1))
        {
            // The common part is compared before the lengths, so a failure names the first move
            // that went apart. With 40 and 42 hashes that differ at index 6, the message says move
            // 7 instead of only reporting unequal counts.
            int n = Math.Min(first.Count, d.Hashes.Count);
            for (int i = 0; i < n; i++)
                Assert.True(first[i] == d.Hashes[i], $"board of {d.Device.Name} differs from {ds[0].Device.Name} after move {i + 1}");
            Assert.Equal(first.Count, d.Hashes.Count);
        }
        AssertDiceVerified(h, ds);
    }

    /// <summary>Every throw on every board was one the room sent, and each device's kept
    /// record of the match checks against the seed the room revealed.</summary>
    internal static void AssertDiceVerified(OnlineHarness h, List<OnlineDevice> ds)
    {
        // Problems is null until the device has checked its dice, and that can come after the
        // finish window, so the host has to be stepped further here.
        h.Until(() => ds.All(d => MatchDice.Of(d.Device).Problems != null), "the room revealed its seed to every device", 30);
        foreach (var d in ds)
        {
            var dice = MatchDice.Of(d.Device);
            Assert.Equal(MatchDice.VerifiedLine, dice.Line);
            // The record is read back from disk and verified again, so the check covers what was
            // saved and not just the line the device shows.
            var record = MatchRecord.FromJson(File.ReadAllText(dice.RecordPath!))!;
            Assert.Empty(FairDice.Verify(record));
            // The bots' throws as well as the humans', up to the seed's reveal; after it only bots
            // play on, for places nobody is paid for.
            Assert.NotEmpty(record.Throws);
            // The device may have more throws than the record but not fewer. With 50 recorded and
            // 57 taken, the first 50 must match in seat, value and order; with only 48 taken, Take
            // yields 48 and the comparison fails.
            Assert.Equal(d.Throws.Take(record.Throws.Count), record.Throws.Select(t => (t.Seat, t.Value)));
            // Positions in playerObjects are the participant numbers used in Throws, so the index
            // is what must be kept, not the id.
            var bots = d.Gm.Match.playerObjects!.Select((p, i) => (p, i)).Where(x => BotSeats.IsBotId(x.p.id)).Select(x => x.i).ToHashSet();
            // In the example of 57 throws, these are the last 7. A human's throw among them would
            // be one the revealed seed does not vouch for.
            Assert.All(d.Throws.Skip(record.Throws.Count), t => Assert.Contains(t.Participant, bots));
            // Covers the throws after the reveal too, which no record holds, by comparing them
            // between devices.
            Assert.Equal(ds[0].Throws, d.Throws);
        }
    }

    [Theory]
    [InlineData(2, MyGameMode.Quick)]
    [InlineData(4, MyGameMode.Quick)]
    public async Task Devices_matchmake_into_one_random_room_and_play_a_whole_match_alike(int players, MyGameMode mode)
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(players);
        var type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, mode, type, StaticStrings.bidValues[0]);
            d.Run(m => m.JoinRoomAndStartGame());
            // Five frames pass before the next device joins, so the searches go out one after
            // another and not all in one frame.
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gm.Room.gameSceneStarted), "every device loaded the game scene", 60);
        Assert.Single(ds.Select(d => d.Room.Inner.CurrentRoom?.Name).Distinct());
        // The room must have been filled by the humans alone; a bot in a slot would mean that
        // somebody came too late or landed elsewhere.
        Assert.All(ds, d => Assert.DoesNotContain(d.Gm.Room.opponentsIDs, BotSeats.IsBotId));
        PlayToTheEnd(h, ds);
    }

    [Theory]
    [InlineData(MyGameType.TwoPlayer, 2)]
    [InlineData(MyGameType.FourPlayer, 4)]
    public async Task A_room_where_no_second_human_comes_is_filled_with_bots_on_time_and_pays_by_the_servers_placing(MyGameType type, int participants)
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.Login(1)[0];
        int stake = StaticStrings.bidValues[0];
        OnlineHarness.Choose(d, MyGameMode.Quick, type, stake);
        // Read before joining, because the stake is taken from this balance once the match is on.
        long coins = d.Gm.Player.myPlayerData.GetCoins();
        d.Run(m => m.JoinRoomAndStartGame());
        h.Until(() => d.Room.InRoom, "the room was created", 10);
        double created = h.Host.VirtualTime;
        h.Until(() => BotSeats.IsBotId(d.Gm.Room.opponentsIDs[0]), "a bot took slot 0", 20);
        double seated = h.Host.VirtualTime - created;
        Assert.InRange(seated, 8.0, 9.0); // 5 s wait, 3 s after closing, then 0..0.9 s
        Assert.Equal(ControlAvatars.BotsJoinedText, d.WaitingRoom.botsNotice!.Value);
        h.Until(() => d.Gm.Room.gameSceneStarted, "the match started", 10);
        // In a two-player room slot 0 is the only opponent, so its bot completes the room and the
        // start follows about three seconds later. With four players a bot in slot 0 says nothing
        // about the other slots, so the delay is not checked.
        if (type == MyGameType.TwoPlayer) Assert.InRange(h.Host.VirtualTime - created - seated, 2.9, 3.2);
        PlayToTheEnd(h, new() { d });
        // The server followed the bots as the device played them: it charged the stake and paid
        // the place the device reached (a void match would have given the stake back).
        h.Until(() => { using (d.Device.Enter()) return BackendServices.Current!.Outbox.PendingCount(d.Manager.PlayFabId) == 0; }, "the device's writes were answered", 30);
        var gui = d.Gui!;
        // FindIndex counts from 0, so the first to finish gets place 1. A player missing from the
        // list gives -1 and so place 0.
        int place = gui.playersFinished.FindIndex(p => p.id == gui.myId) + 1;
        long expected = coins - stake + EconomyTables.PrizeOf(place, participants, stake);
        // The note is the match's kind, a colon and a space, then the reason it was void. Nothing
        // after the space means it was paid by its placings, and Assert.Single also requires that
        // exactly one match was stored.
        Assert.Equal("online: ", Assert.Single(await h.MatchNotesAsync()));
        Assert.Equal(expected, LedgerStore.Num(await h.EconomyOfAsync(d.Manager.PlayFabId), "Coins"));
        Assert.Equal(expected, d.Gm.Player.myPlayerData.GetCoins());
        Assert.Equal("", gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!.practiceText!.Value);
        Assert.DoesNotContain(d.Device.Log.Snapshot(), l => l.Text.Contains("Data updated error", StringComparison.Ordinal));
    }
}

/// <summary>
/// Bots must be timed by the wall clock, because game time can run much faster than the people who
/// are still on their way to the room.
/// </summary>
public sealed class BotWaitTests
{
    [Fact]
    public async Task A_device_whose_game_time_runs_ahead_of_the_wall_clock_still_meets_a_human_who_comes_within_the_wait()
    {
        await using var h = await OnlineHarness.StartAsync();
        double wall = 0; // moved by hand: game time runs far ahead of it, as in a headless or sped-up copy
        // Login has no parameter for a wall clock, so its steps are repeated here by hand. Both
        // lambdas read the same variable, and one change to it moves both devices' clocks.
        var ds = new[] { h.AddDevice("a", 910, () => wall), h.AddDevice("b", 911, () => wall) };
        foreach (var d in ds) d.Run(m => m.Login());
        h.Until(() => ds.All(d => d.Online && d.Gm.Player.logged && d.Gm.Components.controlAvatars != null), "both logged in", 30);
        foreach (var d in ds) OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);

        ds[0].Run(m => m.JoinRoomAndStartGame());
        h.Until(() => ds[0].Room.InRoom, "the first device created the room", 10);
        double until = h.Host.VirtualTime + 30;
        // Two seconds are less than the five a room waits before it closes for bots, so none may
        // appear, although thirty seconds of game time go by next.
        wall += 2;
        // The condition is just the passing of time; the limit of 31 leaves a second over so that
        // the wait ends by its condition and not by a timeout.
        h.Until(() => h.Host.VirtualTime >= until, "thirty seconds of game time passed", 31);
        Assert.DoesNotContain(ds[0].Gm.Room.opponentsIDs, BotSeats.IsBotId);

        ds[1].Run(m => m.JoinRoomAndStartGame());
        h.Until(() => ds.All(d => d.Gm.Room.gameSceneStarted), "both devices started the match", 60);
        Assert.Single(ds.Select(d => d.Room.Inner.CurrentRoom?.Name).Distinct());
        Assert.All(ds, d => Assert.DoesNotContain(d.Gm.Room.opponentsIDs, BotSeats.IsBotId));
    }
}

/// <summary>
/// Puts lockstep under strain: deliveries arrive late by differing amounts and one client sends
/// events it has no right to send, yet both boards must go through the same positions.
/// </summary>
public sealed class OnlineLockstepTests
{
    [Fact]
    public async Task Jittered_deliveries_and_forged_events_leave_every_board_alike()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 300);
        var rnd = new Random(5);
        // Delays run from 0 to just under 0.8 s. Both devices draw from one seeded generator, so
        // the sequence of numbers is fixed, but which delivery gets which number depends on the
        // order they come in.
        foreach (var d in ds) d.Faults.Jitter = _ => (float)rnd.NextDouble() * 0.8f;
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.FourPlayer, StaticStrings.bidValues[0]);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        // Two humans in four seats leave two for bots. Their turns matter here, because a device
        // still showing them is what makes a human's event arrive early.
        Assert.All(ds, d => Assert.Equal(2, d.Gm.Match.playerObjects!.Count(p => BotSeats.IsBotId(p.id))));
        // A modified client speaking for the other participant, or with malformed content.
        var (forger, victim) = (ds[0], ds[1]);
        // The index exists only once the game scene is up, so this must come after the wait for
        // the first turn.
        int other = victim.Gui!.myIndex;
        var victimId = victim.Manager.PlayFabId;
        forger.Run(_ =>
        {
            forger.Room.Inner.RaiseEvent(MatchMessage.DiceRoll, $"6;{other}");
            forger.Room.Inner.RaiseEvent(MatchMessage.PawnMove, $"0;{other};6");
            forger.Room.Inner.RaiseEvent(MatchMessage.NextPlayerTurn, other);
            forger.Room.Inner.RaiseEvent(MatchMessage.FinishedGame, victimId);
            forger.Room.Inner.RaiseEvent(MatchMessage.PawnRemove, "0;0");
            forger.Room.Inner.RaiseEvent(MatchMessage.DiceRoll, 12);
            forger.Room.Inner.RaiseEvent(MatchMessage.SendChatMessage, "free coins here;" + forger.Manager.PlayFabId);
            forger.Room.Inner.RaiseEvent(MatchMessage.SendChatEmojiMessage, "-3;" + forger.Manager.PlayFabId);
        });
        // The throw, move, turn end and finish spoken for the victim are not relayed by the
        // refereeing room; the victim's device refuses the rest.
        int Ignored() => victim.Device.Log.Snapshot().Count(l => l.Level == Brinzo.Engine.LogLevel.Warning && l.Text.StartsWith("Ignored ", StringComparison.Ordinal));
        // Eight events were sent and the room keeps back the first four, so the other four are
        // left for the victim's device: the pawn removal, the throw that is a bare number, the
        // free chat text and the negative emoji.
        h.Until(() => Ignored() >= 4, "the forged events were refused", 10);
        h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 1500);
        int held = ds.Sum(d => d.Device.Log.Snapshot().Count(l => l.Text.StartsWith("Held event ", StringComparison.Ordinal)));
        Assert.Equal(ds[0].Hashes, ds[1].Hashes);
        // The comma closes the content in the log line, so a longer content that merely begins the
        // same way does not match.
        Assert.DoesNotContain(victim.Device.Log.Snapshot(), l => l.Text.Contains($"Content = 6;{other},", StringComparison.Ordinal)
            || l.Text.Contains($"Content = 0;{other};6,", StringComparison.Ordinal) || l.Text.Contains($"Content = {victimId},", StringComparison.Ordinal));
        // A device behind on the bots' turns got a human's events early and held them for his turn.
        Assert.True(held > 0, "no event was ever held for its sender's turn");
    }
}

/// <summary>
/// A player who leaves must drop out at the same point of the game on the remaining devices and on
/// the server; otherwise the boards, and with them the places paid, would go apart.
/// </summary>
public sealed class OnlineDepartureTests
{
    /// <summary>The devices search one quick four-player room in turn, the rest filled by bots, until each gave the first turn.</summary>
    private static void SeatInQuickFourPlayerRoom(OnlineHarness h, IReadOnlyList<OnlineDevice> ds, int stake)
    {
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.FourPlayer, stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
    }

    [Fact]
    public async Task A_player_leaving_mid_match_leaves_the_same_board_on_the_others()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(3, seed: 500);
        int stake = StaticStrings.bidValues[0];
        // One device's balance serves for all three, which holds as long as new guests start with
        // equal coins. It has to be read before the stake is charged.
        long coins = ds[0].Gm.Player.myPlayerData.GetCoins();
        SeatInQuickFourPlayerRoom(h, ds, stake);
        Assert.All(ds, d => Assert.Single(d.Gm.Match.playerObjects!, p => BotSeats.IsBotId(p.id)));
        // Hashes counts moves by any participant on this device's board, so the match is well
        // under way, though the leaver may have made few of the six himself.
        h.Until(() => ds[2].Hashes.Count >= 6, "six moves were made", 300);
        var leaver = ds[2];
        leaver.Run(_ => leaver.Gui!.LeaveGame(false));
        // The leaver is kept out of the waits and comparisons from here on, since his list of
        // hashes stops where he left.
        var rest = ds.Take(2).ToList();
        h.Until(() => rest.All(d => d.Ended), "the others finished the match", 1500);
        Assert.Equal(rest[0].Hashes, rest[1].Hashes);
        Assert.All(rest, d => Assert.Contains("Departure takes effect", string.Join("\n", d.Device.Log.Snapshot().Select(l => l.Text))));
        // The server took the departure where the devices did: it paid the places their boards gave.
        Assert.All(ds, d => Assert.False(d.Device.Log.Contains(OnlineRefereeTests.TookPosition), d.Device.Name));
        await OnlineRefereeTests.AssertPaidByPlace(h, rest, coins, stake, 4);
        // Leaving returns nothing: with 5000 coins and a stake of 100, he would end at 4900.
        Assert.Equal(coins - stake, LedgerStore.Num(await h.EconomyOfAsync(leaver.Manager.PlayFabId), "Coins"));
    }

    [Fact]
    public async Task A_player_leaving_a_room_with_bots_departs_at_his_turn_on_the_device_and_the_server_alike()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 520);
        int stake = StaticStrings.bidValues[0];
        long coins = ds[0].Gm.Player.myPlayerData.GetCoins();
        SeatInQuickFourPlayerRoom(h, ds, stake);
        Assert.All(ds, d => Assert.Equal(2, d.Gm.Match.playerObjects!.Count(p => BotSeats.IsBotId(p.id))));
        // Humans sort before bots: participant 1 is followed by both bots, so bots play after he
        // leaves and before his turn comes round.
        var leaver = ds.Single(d => d.Gui!.myIndex == 1);
        // With two humans this is participant 0, the one whose turn comes after the bots and
        // before the leaver's next.
        var stayer = ds.Single(d => d != leaver);
        // He leaves as his turn ends.
        h.Until(() => leaver.Hashes.Count >= 4 && leaver.Gui!.currentPlayerIndex != leaver.Gui.myIndex, "four moves were made and his turn has passed", 300);
        // It is somebody else's turn now, so the departure has to wait until play comes round to
        // participant 1. Leaving during his own turn would not test that wait.
        leaver.Run(_ => leaver.Gui!.LeaveGame(false));
        h.Until(() => stayer.Ended, "the one who stayed finished the match", 1500);
        Assert.True(stayer.Device.Log.Contains("Departure takes effect"));
        // This line in the log would mean that the room had set the board back, so its absence
        // shows that device and server dropped him at the same point.
        Assert.False(stayer.Device.Log.Contains(OnlineRefereeTests.TookPosition));
        // The server placed him where his board did.
        await OnlineRefereeTests.AssertPaidByPlace(h, new[] { stayer }, coins, stake, 4);
    }
}

/// <summary>
/// Drives the leave button and its question by taps on scene paths, so renaming those nodes breaks
/// the test even if the behaviour stays the same.
/// </summary>
public sealed class OnlineLeaveTests
{
    [Fact]
    public async Task Leaving_a_match_between_humans_asks_with_the_stake_and_stay_keeps_it()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 700);
        int stake = StaticStrings.bidValues[1];
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Classic, MyGameType.TwoPlayer, stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        var gui = ds[0].Gui!;
        // Makes sure the match is one with a stake to lose, which the text checked below depends
        // on.
        Assert.False(gui.practiceMatch);

        h.Host.Tap(ds[0].Device, "GameScene/TopBar/LeaveButton");
        var ask = gui.leaveConfirmation!;
        Assert.True(ask.IsShown);
        Assert.Equal(LeaveConfirmation.Text(stake), ask.message!.Value);
        h.Host.Tap(ds[0].Device, "GameScene/LeaveConfirmation/Window/Panel/Stay");
        Assert.False(ask.IsShown);
        // A departure sent by mistake needs time to travel; checking at once would pass before it
        // reached the other device.
        h.Step(30);
        Assert.All(ds, d => Assert.True(d.Gui is { FinishWindowActive: false }, d.Device.Name + " is still in the match"));
    }
}

/// <summary>
/// Private rooms are entered by code and may start with fewer than four, so the number of players
/// to wait for comes from the room and not from a fixed size.
/// </summary>
public sealed class PrivateRoomSizeTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public async Task A_private_room_with_a_slow_device_starts_only_when_everyone_is_ready(int players)
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(players, seed: 1300 + players);
        // The last device is always a guest, as device 0 makes the room and there are at least
        // three.
        var slow = ds[^1];
        slow.Faults.Jitter = _ => 0.8f; // everything reaches it late, the start included
        using (ds[0].Device.Enter()) { ds[0].Gm.Choice.type = MyGameType.Private; ds[0].Gm.Choice.JoinedByID = false; ds[0].Gm.Choice.mode = MyGameMode.Quick; ds[0].Gm.Choice.payoutCoins = StaticStrings.bidValues[0]; ds[0].WaitingRoom.reset(); }
        ds[0].Run(m => m.CreatePrivateRoom());
        // The guests join with the host's privateRoomID, so none of them can go on before it has
        // arrived.
        h.Until(() => ds[0].WaitingRoom.codeArrived, "the room code arrived", 10);
        foreach (var d in ds.Skip(1))
        {
            using (d.Device.Enter()) { d.Gm.Choice.type = MyGameType.Private; d.Gm.Choice.JoinedByID = true; d.WaitingRoom.reset(); }
            d.Run(m => m.Matchmaking.JoinPrivateRoom(ds[0].Gm.Choice.privateRoomID!));
        }
        if (players < 4)
        {
            // With three players the host starts by hand, and must first see all of them seated,
            // or a guest still on his way could be left out.
            h.Until(() => ds[0].Gm.Room.currentPlayersCount == players, "everybody sat down", 20);
            ds[0].Run(_ => ds[0].WaitingRoom.StartGamePrivate());
        }
        // Four seats taken start the room on their own.
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        // In a room of three this must be 3: a board waiting for a fourth player would never give
        // the first turn.
        Assert.All(ds, d => Assert.Equal(players, d.Gui!.requiredToStart));
        h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 2500);
        // Written before the comparison, so that the logs are there when it fails.
        if (ds.Any(d => !d.Hashes.SequenceEqual(ds[0].Hashes))) OnlineHarness.DumpLogs(ds);
        foreach (var d in ds.Skip(1)) Assert.Equal(ds[0].Hashes, d.Hashes);
    }
}
