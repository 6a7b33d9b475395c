using Brinzo.Engine;
using Brinzo.Game.Match;

namespace Brinzo.Game.Menu;

/// <summary>A table of the table page: a fixed number of players and a fixed fee. Offline it
/// starts a match against bots on this device; online a random room with that stake.</summary>
public sealed class SelectedTabluButtonClicked : Component
{
    public int tableNumber;
    public int fee;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        Log.Info("start");
        var b = Node.GetComponent<Button>();
        if (b == null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(startGame);
    }

    public void startGame()
    {
        var gm = GameManager.Instance();
        gm.GameScene = GameScenes.GameScene;
        gm.requiredPlayers = tableNumber;
        long coins = gm.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey);
        Log.Info("Fee: " + fee + "  Coins: " + coins);
        if (!NotEnoughCoins.Check(fee)) return;
        if (gm.offlineMode)
        {
            // A second press does not load the scene twice.
            if (gm.gameSceneStarted) return;
            OfflineMatch.Start(new OfflineMatchOptions { Players = tableNumber == 2 ? 2 : 4, Mode = gm.mode, Stake = fee });
            return;
        }
        (gm.initMenuScript as InitMenuScript)?.startQuickGameTableNumer(tableNumber, fee);
    }
}
