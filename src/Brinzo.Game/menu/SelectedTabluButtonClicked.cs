using Brinzo.Engine;
using Brinzo.Game.Match;

namespace Brinzo.Game.Menu;

/// <summary>A table of the table page: a fixed number of players and a fixed fee. Against bots
/// it starts a staked room of the player's own (or practice on this device without the server);
/// online a random room with that stake.</summary>
public sealed class SelectedTabluButtonClicked : Component
{
    public int tableNumber;
    public int fee;
    public Text? feeText, prizeText;
    public const string PracticeStake = "Practice: no stake";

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
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        var localPlayer = LocalPlayer.Instance();
        var shared = SharedComponents.Instance();
        assembling.GameScene = GameScenes.GameScene;
        choice.requiredPlayers = tableNumber;
        long coins = localPlayer.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey);
        Log.Info("Fee: " + fee + "  Coins: " + coins);
        if (choice.offlineMode)
        {
            // A second press does not load the scene twice.
            if (assembling.gameSceneStarted) return;
            var options = new OfflineMatchOptions { Players = tableNumber == 2 ? 2 : 4, Mode = choice.mode, Stake = fee };
            StartAgainstBots(options);
            return;
        }
        if (!NotEnoughCoins.Check(fee)) return;
        (shared.initMenuScript as InitMenuScript)?.startQuickGameTableNumer(tableNumber, fee);
    }

    /// <summary>A match against bots: with the server's record, a room of the player's own on
    /// the game server, which throws every die, charges the stake and pays the placing; else a
    /// practice match on this device that stakes and pays nothing.</summary>
    public static void StartAgainstBots(OfflineMatchOptions options)
    {
        var manager = Account.PlayFabManager.Instance;
        if (manager is not { Matchmaking.CanStakeBotMatches: true }) { OfflineMatch.Start(options); return; }
        if (!NotEnoughCoins.Check(options.Stake)) return;
        if (SharedComponents.Instance().initMenuScript is InitMenuScript menu && !menu.RequireOnline()) return;
        MenuWidgets.Instance().backButtonMatchPlayers?.SetActive(true);
        manager.Matchmaking.StartBotsRoom(options.Players, options.Mode, options.Stake);
    }

    /// <summary>Whether tables against bots are practice here: no server can host them.</summary>
    public static bool PracticeTables => Account.PlayFabManager.Instance is not { Matchmaking.CanStakeBotMatches: true };

    /// <summary>The fee and prize labels; a practice table stakes and pays nothing.</summary>
    public void ShowStake(bool practice)
    {
        if (feeText != null)
        {
            feeText.Value = practice ? PracticeStake : AbbrevationUtility.FormatNumber(fee);
            // Without a stake the coin goes and the words take the coin's room too.
            feeText.Node.Parent?.Find("Coin")?.SetActive(!practice);
            feeText.Node.Position = new System.Numerics.Vector2(practice ? 0 : 25, feeText.Node.Position.Y);
            feeText.Node.SizeDelta = new System.Numerics.Vector2(practice ? 184 : 110, feeText.Node.SizeDelta.Y);
        }
        if (prizeText != null) prizeText.Value = practice ? "" : "Win " + AbbrevationUtility.Coins(Match.MatchRules.Prizes(tableNumber, fee).first);
    }

    /// <summary>Every table under a node.</summary>
    public static IEnumerable<SelectedTabluButtonClicked> All(Node root)
    {
        if (root.GetComponent<SelectedTabluButtonClicked>() is { } t) yield return t;
        foreach (var ch in root.Children)
            foreach (var c in All(ch)) yield return c;
    }
}
