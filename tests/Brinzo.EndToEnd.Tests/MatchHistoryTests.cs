/*
 * Plays a staked two-player match to its end and checks what is kept of it against what the
 * devices saw. Boards, luck and places are taken from the live sessions first and serve as the
 * expected values later. The test then goes through the windows as a player would: history,
 * profile summary, replay and saved file. Both histories must hold the same record, and replaying
 * it must rebuild the board the match ended on.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.EndToEnd.Tests;

public sealed class MatchHistoryTests
{
    /// <summary>
    /// Writes a position as text, so two engines can be compared in one assertion: pawn positions
    /// in id order, a bar, then the placings. Pawns at 5 and -1 with placings 1 and 0 give
    /// "5,-1|1,0".
    /// </summary>
    private static string Board(TurnEngine e) =>
        string.Join(",", Enumerable.Range(0, e.Board.PawnCount).Select(id => e.Board.Position(id))) + "|" + string.Join(",", e.Placings);

    [Fact]
    public async Task A_match_two_devices_play_is_in_both_histories_with_one_record_whose_replay_ends_on_their_board()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2);
        int stake = StaticStrings.bidValues[0];
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gm.Room.gameSceneStarted), "both devices loaded the game scene", 60);
        OnlineMatchTests.PlayToTheEnd(h, ds);

        // Read before LeaveGame, while each device's game screen still holds its session.
        var boards = ds.Select(d => Board(d.Gui!.Session!.Engine)).ToList();
        var luck = ds.Select(d => d.Gui!.Session!.Luck.ToArray()).ToList();
        var places = ds.Select(d => d.Gui!.Session!.PlaceOf(d.Gui.Session.Local)).ToList();
        Assert.Equal(boards[0], boards[1]);
        // The finish window says each player's luck under his name.
        var finish = ds[0].Device.Scenes.FindByName("FinishWindow")!.GetComponent<GameFinishWindowController>()!;
        Assert.StartsWith("Sixes ", finish.LuckTexts[0]!.Value);

        foreach (var d in ds) d.Run(_ => d.Gui!.LeaveGame(true));
        // The avatar is awaited as well as the scene, because it is the next thing tapped.
        h.Until(() => ds.All(d => d.Device.Scenes.ActiveScene == GameScenes.MenuScene && d.Device.Scenes.Find("PlayerBar/Avatar") is { ActiveInHierarchy: true }), "both are back on the menu", 30);

        // Each player opens his history from his profile, as a player does.
        var shown = new List<HistoryEntry>();
        foreach (var d in ds)
        {
            h.Host.Tap(d.Device, "PlayerBar/Avatar");
            h.Step(30);
            h.Host.Tap(d.Device, "EditProfileWindow/Panel/History");
            var window = d.Device.Scenes.FindByName(Brinzo.Game.Scenes.MenuWindowsBuilder.HistoryName)!.GetComponent<HistoryWindowController>()!;
            // The rows may come some time after the window opens, so the test waits for the first
            // and then requires it to be the only one.
            h.Until(() => window.Shown.Count > 0, $"the match in {d.Device.Name}'s history", 20);
            var e = Assert.Single(window.Shown);
            // Seat is the player's index in the record's list, so the two entries share a record
            // but differ in seat.
            Assert.Equal(d.Manager.PlayFabId, e.Record.Players[e.Seat].Id);
            shown.Add(e);
        }
        var record = shown[0].Record;
        Assert.Equal(record.ToCompactJson(), shown[1].Record.ToCompactJson());
        Assert.Equal("online", record.Kind);
        Assert.Equal(record.MatchId, MatchDice.Of(ds[0].Device).MatchId);
        // The record lists players by ordinal id, not in login order. That is why the checks below
        // use i for the device and e.Seat for its seat.
        Assert.Equal(ds.Select(d => d.Manager.PlayFabId).Order(StringComparer.Ordinal), record.Players.Select(p => p.Id));
        for (int i = 0; i < ds.Count; i++)
        {
            var e = shown[i];
            Assert.True(e.Verified);
            Assert.Equal(places[i], e.Place);
            // Coins are the net result, prize less stake: with a stake of 100, a prize of 200
            // shows as 100 and no prize as -100.
            Assert.Equal(EconomyTables.PrizeOf(e.Place, 2, stake) - stake, e.Coins);
            // The row's luck is the room's own throws of his seat, and what his device counted.
            Assert.Equal(record.Throws.Count(t => t.Seat == e.Seat), e.Luck.Throws);
            Assert.Equal(record.Throws.Count(t => t.Seat == e.Seat && t.Value == 6), e.Luck.Sixes);
            // The first index is the device that counted, the second the seat it counted for.
            Assert.Equal(luck[i][e.Seat], e.Luck);
        }
        var summary = ds[0].Device.Scenes.FindByName(Brinzo.Game.Scenes.MenuWindowsBuilder.HistoryName)!.GetComponent<HistoryWindowController>()!.summary!.Value;
        Assert.StartsWith("Last online match: Sixes " + shown[0].Luck.Sixes + " of " + shown[0].Luck.Throws, summary);
        // The profile under the history says the same.
        var profile = ds[0].Device.Scenes.FindByName(Brinzo.Game.Scenes.MenuWindowsBuilder.ProfileName)!.GetComponent<EditProfileController>()!;
        Assert.Equal(summary, profile.luckText!.Value);

        // "Replay" plays it on the board to the devices' own final board and placings.
        var a = ds[0];
        h.Host.Tap(a.Device, "HistoryWindow/Panel/Row0/Replay");
        h.Until(() => a.Device.Scenes.ActiveScene == GameScenes.ReplayScene && a.Device.Scenes.FindByName("Replay") != null, "the replay scene", 10);
        var replay = a.Device.Scenes.FindByName("Replay")!.GetComponent<ReplayController>()!;
        h.Step(2);
        Assert.True(replay.Replay!.Whole);
        h.Host.Tap(a.Device, "Speed");
        h.Host.Tap(a.Device, "Speed");
        // Two taps bring the speed to 4, which also shortens the wait for the end.
        Assert.Equal(4, replay.Speed);
        h.Until(() => !replay.Playing, "the replay played to its end", 1200);
        // At is the replay's place in its steps; equal to Count, it has applied the last one.
        Assert.Equal(replay.Replay.Count, replay.Replay.At);
        // One device's board is enough here, as both were found equal above.
        Assert.Equal(boards[0], Board(replay.Replay.Engine));
        Assert.Equal(record.Placings, replay.Replay.Engine.Placings);

        // A turn back and forward again, and the bar to the start.
        int end = replay.Replay.At;
        h.Host.Tap(a.Device, "Back");
        Assert.True(replay.Replay.At < end);
        // Back lands where PreviousTurn puts it, which may be several steps earlier: from 40 it
        // could be 37, and Forward must then return to 40.
        Assert.Equal(replay.Replay.At, replay.Replay.PreviousTurn(end));
        h.Host.Tap(a.Device, "Forward");
        Assert.Equal(end, replay.Replay.At);
        a.Run(_ => replay.bar!.value = 0);
        Assert.Equal(0, replay.Replay.At);
        // With no step applied, each pawn stands at -1, its position before the first move.
        Assert.All(Enumerable.Range(0, replay.Replay.Engine.Board.PawnCount), id => Assert.Equal(-1, replay.Replay.Engine.Board.Position(id)));

        // Saved, it opens again as the same match.
        h.Host.Tap(a.Device, "Save");
        // Single also fails if the tap saved nothing or left more than one file.
        var saved = Directory.GetFiles(Path.Combine(a.Device.DataDir!, MatchRecords.ReplaysFolder)).Single();
        // The file is read back from disk and compared whole with the record the history showed.
        Assert.Equal(record.ToCompactJson(), MatchRecords.Read(saved)!.ToCompactJson());
        h.Host.Tap(a.Device, "Close");
        h.Until(() => a.Device.Scenes.ActiveScene == GameScenes.MenuScene, "back on the menu", 10);
    }
}
