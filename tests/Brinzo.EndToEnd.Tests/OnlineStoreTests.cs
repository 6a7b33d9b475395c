/*
 * Drives a buyer's device through the store by taps on scene paths, then seats both devices in one
 * two-player match and compares the die each side draws. The purchase has to be acknowledged by
 * the backend before the match starts, and PendingWrites is what the test polls for that.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;

namespace Brinzo.EndToEnd.Tests;

public sealed class OnlineStoreTests
{
    [Fact]
    public async Task A_skin_bought_and_equipped_in_the_store_is_the_die_its_opponent_sees()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2);
        var (buyer, other) = (ds[0], ds[1]);
        const string Dice = "MenuScene/Store/Frame/DicePage/Content/";
        h.Host.Tap(buyer.Device, "MenuScene/StoreButton");
        h.Step(3);
        h.Host.Tap(buyer.Device, Dice + "Dice2/Buy"); // Lime, 1 000 coins
        h.Host.Tap(buyer.Device, Dice + "Dice2/Equip");
        h.Host.Tap(buyer.Device, "MenuScene/Store/Frame/Close");
        h.Until(() => PendingWrites(buyer) == 0, "the buyer's writes were acknowledged", 20);
        // The list holds die 2 beside die 0, which was never bought here, so a new player already
        // owns die 0.
        Assert.Equal(";'0';'2'", buyer.Gm.Player.myPlayerData.GetBoughtDices());
        Assert.Equal(2, buyer.Gm.Player.myPlayerData.GetEquippedDice());

        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "both devices gave the first turn", 60);

        // Picks the first active die on the device's board for the wanted side; empty slots and
        // hidden dice are passed over.
        GameDiceController DieOf(OnlineDevice d, bool mine) => d.Gui!.PlayersDices
            .Select(n => n?.GetComponent<GameDiceController>())
            .First(c => c != null && c.Node.ActiveInHierarchy && c.isMyDice == mine)!;
        Assert.Equal(2, DieOf(buyer, true).EquippedDice);
        var seen = DieOf(other, false);
        Assert.Equal(2, seen.OpponentEquippedDice);
        // Same compares references, so DiceArt.Face must hand out one shared sprite per face.
        Assert.Same(DiceArt.Face(2, 1), seen.Node.Find("Face")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(0, DieOf(other, true).EquippedDice);
    }

    private static int PendingWrites(OnlineDevice d)
    {
        // BackendServices.Current is read inside the device's own scope, so the count belongs to
        // this device.
        using var _ = d.Device.Enter();
        return Brinzo.Platform.Backend.BackendServices.Current!.Outbox.PendingCount(d.Manager.PlayFabId);
    }
}
