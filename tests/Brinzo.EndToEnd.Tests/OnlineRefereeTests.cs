using Brinzo.Game;
using Brinzo.Game.Ludo;
using Brinzo.Game.Match;
using Brinzo.Game.Online;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using Brinzo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.EndToEnd.Tests;

/// <summary>Rooms the server referees, with one member's client modified.</summary>
public sealed class OnlineRefereeTests
{
    public enum Cheat { ThrowOutOfTurn, OwnValueOnTurn, UnmovablePawn, EarlyTurnEnd, UnearnedFinish }

    private static OnlineAutoplay Auto(OnlineDevice d) => d.Manager.Node.GetComponent<OnlineAutoplay>()!;
    private static LudoGameController Ludo(OnlineDevice d) => (LudoGameController)d.Gm.Match.miniGame!;
    internal const string TookPosition = "Took the room's position";

    /// <summary>Every device's coins, on the server and on the device, are its stake's outcome at
    /// the place its own board gave it (the server's placing agrees), and the match was not void.</summary>
    internal static async Task AssertPaidByPlace(OnlineHarness h, IEnumerable<OnlineDevice> ds, long coinsBefore, int stake, int participants)
    {
        h.Until(() => ds.All(d => { using (d.Device.Enter()) return BackendServices.Current!.Outbox.PendingCount(d.Manager.PlayFabId) == 0; }), "the devices' writes were answered", 30);
        Assert.Equal("online: ", Assert.Single(await h.MatchNotesAsync()));
        foreach (var d in ds)
        {
            var gui = d.Gui!;
            int place = gui.playersFinished.FindIndex(p => p.id == gui.myId) + 1;
            long expected = coinsBefore - stake + (place > 0 ? EconomyTables.PrizeOf(place, participants, stake) : 0);
            Assert.True(expected == LedgerStore.Num(await h.EconomyOfAsync(d.Manager.PlayFabId), "Coins"),
                $"{d.Device.Name} ({d.Manager.PlayFabId}) placed {place} on its board; the server: {string.Join(", ", await h.PlacesAsync())}");
            Assert.Equal(expected, d.Gm.Player.myPlayerData.GetCoins());
        }
    }

    [Theory]
    [InlineData(Cheat.ThrowOutOfTurn)]
    [InlineData(Cheat.OwnValueOnTurn)]
    [InlineData(Cheat.UnmovablePawn)]
    [InlineData(Cheat.EarlyTurnEnd)]
    [InlineData(Cheat.UnearnedFinish)]
    public async Task A_members_own_event_the_rules_refuse_reaches_nobody_and_his_board_is_set_back_to_the_rooms(Cheat cheat)
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 1500 + 10 * (int)cheat);
        int stake = StaticStrings.bidValues[0];
        long coins = ds[0].Gm.Player.myPlayerData.GetCoins();
        var (cheater, other) = (ds[0], ds[1]);
        // The turn the forged event is sent in waits for it.
        var waiting = cheat == Cheat.OwnValueOnTurn ? cheater : other;
        if (cheat != Cheat.UnmovablePawn) Auto(waiting).Enabled = false;
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        int me = cheater.Gui!.myIndex, them = other.Gui!.myIndex;
        byte code;
        object? forged = null;
        int mark = 0; // what the other device had received when the forged event went out
        int refusedMove = -1;
        if (cheat == Cheat.UnmovablePawn)
        {
            // His device moves a pawn it may move; what goes out names one the throw cannot move.
            code = MatchMessage.PawnMove;
            cheater.Faults.Rewrite = (c, content) =>
            {
                if (c != code || forged != null) return content;
                var e = Ludo(cheater).Engine!;
                for (int k = 0; k < LudoBoard.PawnsPerPlayer; k++)
                    if (!e.IsLegal(LudoBoard.PawnId(me, k)))
                    {
                        mark = other.Faults.Received.Count;
                        refusedMove = cheater.Hashes.Count;
                        return forged = new PawnMoved(k, me, e.LastThrow).Content;
                    }
                return content;
            };
            h.Until(() => forged != null, "the cheater moved with a pawn the throw cannot move", 600);
        }
        else
        {
            int whose = waiting.Gui!.myIndex;
            h.Until(() => ds.All(d => d.Gui!.currentPlayerIndex == whose) && waiting.Gm.Match.currentPlayer?.dice?.GetComponent<GameDiceController>()?.button is { Interactable: true },
                "the waiting player's die is offered on both devices", 300);
            MatchMessage m = cheat switch
            {
                // A value of his own, out of turn or on it: only the room's throws count.
                Cheat.ThrowOutOfTurn or Cheat.OwnValueOnTurn => new DiceRolled(6, me),
                Cheat.EarlyTurnEnd => new TurnEnded(me),
                _ => new PlayerFinished(cheater.Manager.PlayFabId),
            };
            (code, forged) = (m.Code, m.Content);
            mark = other.Faults.Received.Count;
            cheater.Run(_ => cheater.Room.Inner.RaiseEvent(code, forged));
        }
        h.Until(() => cheater.Device.Log.Contains(TookPosition), "the cheater took the room's position", 30);
        Assert.DoesNotContain(other.Faults.Received.Skip(mark), r => r.Code == code && Equals(r.Content, forged));
        // Set back to the board the other device shows, which never had the forged event (his
        // device may have played on from it within the same frame: a forced move goes at once).
        var taken = cheater.Device.Log.Snapshot().Last(l => l.Text.Contains(TookPosition, StringComparison.Ordinal)).Text;
        Assert.EndsWith($"(hash {Ludo(other).Board!.Hash():x16})", taken);
        if (cheat == Cheat.UnmovablePawn)
        {
            // The move his own board made is no move of the match.
            Assert.Equal(refusedMove, other.Hashes.Count);
            cheater.Hashes.RemoveAt(refusedMove);
        }
        Auto(waiting).Enabled = true;
        try { h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 1500); }
        catch (TimeoutException) { OnlineHarness.DumpLogs(ds); throw; }
        Assert.Equal(other.Hashes, cheater.Hashes);
        Assert.False(other.Device.Log.Contains(TookPosition));
        await AssertPaidByPlace(h, ds, coins, stake, 2);
    }

    [Fact]
    public async Task A_member_who_stops_sending_loses_each_turn_to_the_rooms_clock_and_the_match_finishes()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 1700);
        int stake = StaticStrings.bidValues[0];
        long coins = ds[0].Gm.Player.myPlayerData.GetCoins();
        var (quiet, player) = (ds[0], ds[1]);
        foreach (var d in ds)
        {
            // Classic: the silent member's pawns never leave the yard, and Quick and Master need a capture to go home.
            OnlineHarness.Choose(d, MyGameMode.Classic, MyGameType.TwoPlayer, stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        // His connection stays up; nothing he does reaches the room any more.
        quiet.Faults.Silent = true;
        Auto(quiet).Enabled = false;
        int q = player.Gui!.myIndex == 0 ? 1 : 0, timedOut = 0;
        try
        {
        h.Until(() =>
        {
            // His turn on the other board: the room's clock is moved past the turn's time and grace.
            if (player.Gui!.currentPlayerIndex == q && !player.Ended)
            {
                int before = player.Device.Log.Snapshot().Count(l => l.Text.Contains(RoomEndedTurn, StringComparison.Ordinal));
                // Moved on again while the room waits: the other's turn end may reach it after his
                // board gave the turn, and the room's clock starts from there.
                var since = System.Diagnostics.Stopwatch.StartNew();
                h.Clock.Advance(TimeSpan.FromSeconds(30));
                h.Until(() =>
                {
                    if (since.ElapsedMilliseconds > 1000) { h.Clock.Advance(TimeSpan.FromSeconds(30)); since.Restart(); }
                    return player.Gui!.currentPlayerIndex != q || player.Device.Log.Snapshot().Count(l => l.Text.Contains(RoomEndedTurn, StringComparison.Ordinal)) > before;
                }, "the room ended the silent member's turn", 3000); // game time: the room's clock ticks on the wall clock
                timedOut++;
            }
            return player.Ended;
        }, "the other player finished the match", 60000); // game time runs fast while the room's clock is waited for
        }
        catch (TimeoutException) { OnlineHarness.DumpLogs(ds); throw; }
        Assert.True(timedOut > 0);
        Assert.Equal(1, player.Gui!.playersFinished.FindIndex(p => p.id == player.Gui.myId) + 1);
        // The room's placing pays him; the silent member lost his stake.
        h.Until(() => { using (player.Device.Enter()) return BackendServices.Current!.Outbox.PendingCount(player.Manager.PlayFabId) == 0; }, "the winner's writes were answered", 30);
        Assert.Equal(coins - stake + EconomyTables.PrizeOf(1, 2, stake), LedgerStore.Num(await h.EconomyOfAsync(player.Manager.PlayFabId), "Coins"));
        Assert.Equal(coins - stake, LedgerStore.Num(await h.EconomyOfAsync(quiet.Manager.PlayFabId), "Coins"));
        h.Until(() => MatchDice.Of(player.Device).Problems != null, "the room revealed its seed", 30);
        Assert.Equal(MatchDice.VerifiedLine, MatchDice.Of(player.Device).Line);
        // The room's record holds the turns its clock ended: played again, it ends on the winner's board.
        var history = h.Services.GetRequiredService<MatchHistoryStore>();
        var (kept, _) = await history.PageAsync(quiet.Manager.PlayFabId, null, 1);
        var replay = MatchRecords.Replay(Assert.Single(kept))!;
        Assert.True(replay.Whole);
        Assert.Contains(kept[0].Steps, x => x[0] == 'b');
        var board = player.Gui!.Session!.Engine.Board;
        Assert.All(Enumerable.Range(0, board.PawnCount), id => Assert.Equal(board.Position(id), replay.Engine.Board.Position(id)));
        Assert.Equal(player.Gui.Session.Engine.Placings, replay.Engine.Placings);
    }

    internal const string RoomEndedTurn = "The room ended the turn of";
}
