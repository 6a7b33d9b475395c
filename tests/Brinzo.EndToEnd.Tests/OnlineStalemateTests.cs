using Brinzo.Game;
using Brinzo.Game.Ludo;
using Brinzo.Game.Online;

namespace Brinzo.EndToEnd.Tests;

public sealed class OnlineStalemateTests
{
    [Fact]
    public async Task A_Quick_board_stuck_at_a_remote_humans_throw_lifts_the_capture_rule_on_every_device()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 700);
        OnlineAutoplay Auto(OnlineDevice d) => d.Manager.Node.GetComponent<OnlineAutoplay>()!;
        // A stake of no table: the server pays nothing and referees nothing, so the boards may be
        // set by hand (a refereeing room would set them back to its own).
        const int unrefereed = 1;
        foreach (var d in ds)
        {
            Auto(d).Enabled = false; // nobody throws before the board is set
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, unrefereed);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        Assert.All(ds, d => Assert.DoesNotContain(d.Gm.Room.opponentsIDs, BotSeats.IsBotId));
        LudoGameController Ludo(OnlineDevice d) => (LudoGameController)d.Gm.Match.miniGame!;
        // Quick, no capture made: every pawn parked on L-7 can never move again.
        foreach (var d in ds)
            d.Run(_ =>
            {
                var b = Ludo(d).EnsureBoard()!;
                for (int p = 0; p < 2; p++) for (int k = 0; k < LudoBoard.PawnsPerPlayer; k++) b.Place(LudoBoard.PawnId(p, k), 50);
                Assert.True(b.IsStalemate());
            });
        Assert.All(ds, d => Assert.DoesNotContain(d.Gm.Match.playerObjects!, p => p.canEnterHome));
        int turn = ds[0].Gui!.currentPlayerIndex;
        Assert.All(ds, d => Assert.Equal(turn, d.Gui!.currentPlayerIndex));
        var thrower = ds.Single(d => d.Gui!.myIndex == turn);
        var watcher = ds.Single(d => d != thrower);
        Auto(thrower).Enabled = true;
        h.Until(() => ds.All(d => d.Gm.Match.playerObjects!.All(p => p.canEnterHome)), "every device lifted the capture rule", 15);
        foreach (var d in ds)
        {
            Assert.True(Ludo(d).Board!.CanEnterHome.All(c => c), d.Device.Name);
            Assert.True(d.Device.Log.Contains("capture rule is lifted"), d.Device.Name);
        }
        Assert.Equal(Ludo(thrower).Board!.Hash(), Ludo(watcher).Board!.Hash());
        // Home is open to everyone now: the match plays to its end, alike on both.
        Auto(watcher).Enabled = true;
        try { h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 600); }
        catch (TimeoutException) { OnlineHarness.DumpLogs(ds); throw; }
        Assert.NotEmpty(ds[0].Hashes);
        Assert.Equal(ds[0].Hashes, ds[1].Hashes);
    }
}
