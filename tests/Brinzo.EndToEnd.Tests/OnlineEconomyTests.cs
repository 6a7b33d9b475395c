using Brinzo.Protocol;
using Brinzo.Game;
using Brinzo.Platform.Backend;
using Brinzo.Server.Storage;

namespace Brinzo.EndToEnd.Tests;

/// <summary>The room follows the match with the rules and the server pays the placings it computed.</summary>
public sealed class OnlineEconomyTests
{
    private static bool Flushed(OnlineDevice d)
    {
        using (d.Device.Enter()) return BackendServices.Current!.Outbox.PendingCount(d.Manager.PlayFabId) == 0;
    }

    [Fact]
    public async Task The_server_charges_the_stakes_and_pays_the_placings_it_followed_and_ignores_forged_events()
    {
        await using var h = await OnlineHarness.StartAsync();
        await h.SetTitleDataAsync(("EndYear", "2099"), ("EntryFee", "1"));
        var ds = h.Login(2, seed: 410);
        int stake = StaticStrings.bidValues[0];
        // Both play the seasonal contest: the first place of the match counts on its wins board.
        int joined = 0;
        foreach (var d in ds) d.Run(m => m.JoinContest(_ => joined++, e => throw new InvalidOperationException(e.ErrorMessage)));
        h.Until(() => joined == 2, "both joined the contest", 30);
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "every device gave the first turn", 60);
        // A modified client speaking for the other participant: no device and no referee takes it.
        var (forger, victim) = (ds[0], ds[1]);
        int other = victim.Gui!.myIndex;
        forger.Run(_ =>
        {
            forger.Room.Inner.RaiseEvent(MatchMessage.DiceRoll, $"6;{other}");
            forger.Room.Inner.RaiseEvent(MatchMessage.PawnMove, $"0;{other};6");
        });
        h.Until(() => ds.All(d => d.Ended), "every device showed the finish window", 1500);
        Assert.Equal(ds[0].Hashes, ds[1].Hashes);
        h.Until(() => ds.All(Flushed), "every device's writes were answered", 30);

        var winner = ds[0].Gui!.playersFinished[0].id;
        foreach (var d in ds)
        {
            var id = d.Manager.PlayFabId;
            var held = await h.EconomyOfAsync(id);
            long expected = 5000 - stake + (id == winner ? 2 * stake : 0);
            Assert.Equal(expected, LedgerStore.Num(held, "Coins"));
            Assert.Equal(id == winner ? 2 * stake : 0, LedgerStore.Num(held, "TotalEarnings"));
            Assert.Equal(id == winner ? 1 : 0, LedgerStore.Num(held, "TwoPlayerWins"));
            Assert.Equal(expected, d.Gm.Player.myPlayerData.GetCoins());
            // Raised by the referee's settle, not by the device's post.
            Assert.Equal(id == winner ? 1 : 0, await h.WinsOfAsync(id));
        }
    }
}
