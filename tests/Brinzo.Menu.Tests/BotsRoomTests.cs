using Brinzo.Game;
using Brinzo.Game.Ludo;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Game.Online;
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Menu.Tests;

/// <summary>Staked matches against bots from the table page: a room of the player's own on the
/// real server, whose other seats are the room's bots and which throws every die.</summary>
public sealed class BotsRoomTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string Panel = "GameScene/FinishWindow/Window/Panel/";
    private const string TookPosition = "Took the room's position";

    private IDb Db => (IDb)_server.Services.GetService(typeof(IDb))!;

    /// <summary>The ledger's entries of a player for one match: (key, coins).</summary>
    private Task<List<(string Key, long Coins)>> EntriesAsync(string player, string matchId) =>
        Db.ReadAsync(c => c.QueryAsync(null, "SELECT entry_key, coins FROM ledger WHERE player_id = @p AND entry_key IN (@s, @w) ORDER BY entry_key",
            r => (r.GetString(0), r.Long(1)), ("@p", player), ("@s", "stake:" + matchId), ("@w", "prize:" + matchId)));

    /// <summary>Waits for the room's match on the device: the game scene up, the room's commitment
    /// in; a timeout says where the device stood.</summary>
    private static void UntilMatchStarted(StoreSession s, string? notMatch = null)
    {
        try
        {
            s.D.Until(() => s.Match != null && s.D.Device.Scenes.ActiveScene == GameScenes.GameScene
                && MatchDice.Of(s.D.Device) is { Committed: true } dice && dice.MatchId != notMatch, "the room's match started", 120);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message} (scene {s.D.Device.Scenes.ActiveScene}, connection {s.D.Manager.Realtime.Room?.Inner.State})\n"
                + string.Join("\n", s.D.LogTexts().TakeLast(25)));
        }
    }

    [Fact]
    public async Task A_staked_table_against_bots_is_a_closed_room_that_throws_every_die_refuses_a_forged_one_and_pays_once()
    {
        using var s = new StoreSession(_server, online: true);
        s.D.Flush();
        long before = s.Record.GetCoins();
        var id = s.D.Manager.PlayFabId;
        var seen = new List<(int Participant, int Value)>();
        MatchTrace.Of(s.D.Device).Throw += (p, v) => seen.Add((p, v));

        s.Tap("MenuScene/Menu/PlayOffline");
        Assert.NotEqual(SelectedTabluButtonClicked.PracticeStake, s.Label("MenuScene/Tables/Table0/Fee"));
        Assert.StartsWith("Win ", s.Label("MenuScene/Tables/Table0/Prize"));
        s.Tap("MenuScene/Tables/Table0");
        UntilMatchStarted(s);

        // Nobody else can find or join it, and its bot script tells nothing of a throw.
        var room = s.D.Manager.Realtime.Room!.Inner.CurrentRoom!;
        Assert.Equal((false, false), (room.IsOpen, room.IsVisible));
        Assert.True(BotScriptText.TryParse(room.CustomProperties[RoomKeys.Script] as string, out var values, out _, out _));
        Assert.Equal([BotScriptText.RoomFiller], values.Distinct());
        var gui = s.Match!.Gui;
        Assert.False(gui.practiceMatch);
        using (s.D.Device.Enter()) Assert.True(gui.ThrowsFromRoom);

        // A value of his own on his turn: refused, and the device set back to the room's board.
        s.D.Until(() => gui.AllPlayersReady && s.D.Gm.Match.currentPlayer is { isBot: false } me
            && me.dice?.GetComponent<GameDiceController>()?.button is { Interactable: true }, "the player's die is offered", 120);
        var forged = new DiceRolled(6, gui.myIndex);
        s.D.Run(m => m.Realtime.Room!.Inner.RaiseEvent(forged.Code, forged.Content));
        s.D.Until(() => s.D.Device.Log.Contains(TookPosition), "the room set the device back", 30);
        Assert.DoesNotContain((gui.myIndex, 6), seen);

        using (s.D.Device.Enter()) s.D.Manager.Node.AddComponent<OnlineAutoplay>();
        s.Host.FrameTime = 0.05f;
        s.D.Until(() => gui.FinishWindowActive && MatchDice.Of(s.D.Device).Problems != null, "the match finished and the room revealed its seed", 6 * 3600);

        // Every throw the board took was the room's, and the kept record checks out.
        var dice = MatchDice.Of(s.D.Device);
        Assert.Equal(MatchDice.VerifiedLine, dice.Line);
        var record = MatchRecord.FromJson(File.ReadAllText(dice.RecordPath!))!;
        Assert.Empty(FairDice.Verify(record));
        Assert.Equal(seen.Take(record.Throws.Count), record.Throws.Select(t => (t.Seat, t.Value)));
        Assert.Equal(2, record.Throws.Select(t => t.Seat).Distinct().Count());

        // The room's ledger charged the stake and paid the placing, each once.
        s.D.Flush();
        int place = gui.playersFinished.FindIndex(p => p.id == gui.myId) + 1;
        long prize = EconomyTables.PrizeOf(place, 2, 500);
        var entries = await EntriesAsync(id, record.MatchId);
        Assert.Equal(prize > 0 ? [("prize:" + record.MatchId, prize), ("stake:" + record.MatchId, -500L)] : [("stake:" + record.MatchId, -500L)], entries);
        s.D.Until(() => s.Record.GetCoins() == before - 500 + prize, "the device shows the server's balance");
        Assert.Equal(before - 500 + prize, LedgerStore.Num(await _server.EconomyOfAsync(id), "Coins"));

        // The room kept it in his history: the room's bot beside him by the name his device showed,
        // the ledger's coins, and a replay that ends on his board.
        var (kept, _) = await ((MatchHistoryStore)_server.Services.GetService(typeof(MatchHistoryStore))!).PageAsync(id, null, 1);
        var row = HistoryEntry.Of(Assert.Single(kept), id)!;
        Assert.Equal((record.MatchId, place, prize - 500), (row.Record.MatchId, row.Place, row.Coins));
        Assert.Equal(gui.playerObjects.Where(p => p.isBot).Select(p => p.name), row.Record.Players.Where(p => p.Bot).Select(p => p.Name));
        var replay = MatchRecords.Replay(row.Record)!;
        Assert.True(replay.Whole);
        var board = gui.Session!.Engine.Board;
        Assert.All(Enumerable.Range(0, board.PawnCount), pawn => Assert.Equal(board.Position(pawn), replay.Engine.Board.Position(pawn)));

        // "Play again" starts the next one the same way.
        s.Host.FrameTime = 1f / 60;
        s.Tap(Panel + "PlayAgain");
        Assert.True((s.D.Gm.Components.controlAvatars as ControlAvatars)?.matchPlayersCanvas is { ActiveInHierarchy: true }, "the waiting room shows at once");
        UntilMatchStarted(s, record.MatchId);
        Assert.True(s.D.Gm.Choice.botsRoom);
        var next = s.D.Manager.Realtime.Room!.Inner.CurrentRoom!;
        Assert.Equal((false, false), (next.IsOpen, next.IsVisible));
        s.D.Until(() => s.Record.GetCoins() == before - 1000 + prize, "the next match's stake is charged");
    }
}
