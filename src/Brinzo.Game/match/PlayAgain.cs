using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Menu;

namespace Brinzo.Game.Match;

/// <summary>
/// "Play again" on the finish window: the next match with the same settings. Practice against
/// bots starts at once with the same players, mode and stake; a staked room against bots starts
/// another from the first screen; online it searches a random room of the same mode, size and
/// stake from the first screen. A private room cannot be played again this way.
/// </summary>
public static class PlayAgain
{
    public const string NotEnoughCoins = "Not enough coins to play again at this stake";

    /// <summary>The settings of the last match against bots on this device.</summary>
    public sealed class Last { public OfflineMatchOptions? Options; }

    public static void Remember(OfflineMatchOptions o) =>
        Device.Current.Global<Last>().Options = new OfflineMatchOptions { Players = o.Players, Mode = o.Mode, Stake = o.Stake, Seats = o.Seats };

    public static bool Available
    {
        get
        {
            var choice = MatchChoice.Instance();
            if (choice.offlineMode) return Device.Current.Global<Last>().Options != null;
            return choice.type != MyGameType.Private && PlayFabManager.Instance != null;
        }
    }

    /// <summary>Leaves the finished match and starts the next; false (and nothing done) when the
    /// player cannot pay the stake of an online search.</summary>
    public static bool Start(GameGUIController gui)
    {
        var choice = MatchChoice.Instance();
        var localPlayer = LocalPlayer.Instance();
        var shared = SharedComponents.Instance();
        var device = Device.Current;
        // A practice match against bots stakes nothing; a room against bots and an online search do.
        bool staked = !choice.offlineMode || !SelectedTabluButtonClicked.PracticeTables;
        if (choice.offlineMode && device.Global<Last>().Options is { Seats: { } seats } last)
        {
            // The same people and bots in the same seats; nothing is staked.
            gui.LeaveGame(true);
            OfflineMatch.Start(new OfflineMatchOptions { Players = seats.Count, Mode = last.Mode, Stake = 0, Seats = seats });
            return true;
        }
        if (staked && localPlayer.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey) < choice.payoutCoins) return false;
        var (mode, type, stake, bots) = (choice.mode, choice.type, choice.payoutCoins, choice.botsRoom);
        if (choice.offlineMode)
        {
            var o = device.Global<Last>().Options!;
            if (!staked)
            {
                gui.LeaveGame(true);
                OfflineMatch.Start(new OfflineMatchOptions { Players = o.Players, Mode = o.Mode, Stake = o.Stake });
                return true;
            }
            // The server is there now: the table's next match is a room of its own.
            (mode, type, stake, bots) = (o.Mode, o.Players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, o.Stake, true);
        }
        void Search(string scene)
        {
            if (scene != GameScenes.MenuScene) return;
            device.Scenes.SceneLoaded -= Search;
            using var _ = device.Enter();
            if (!ConnectionLostController.RequireOnline()) return;
            if (PlayFabManager.Instance?.Matchmaking is not { } matchmaking) return;
            // The waiting room shows at once, over the first screen a quick second press would
            // reach; the room itself waits for the last one's leave.
            choice.mode = mode; choice.type = type; choice.payoutCoins = stake; choice.JoinedByID = false;
            (shared.controlAvatars as ControlAvatars)?.reset();
            matchmaking.StartOnceOut(bots
                ? () => matchmaking.StartBotsRoom(type == MyGameType.TwoPlayer ? 2 : 4, mode, stake)
                : matchmaking.JoinRoomAndStartGame);
        }
        device.Scenes.SceneLoaded += Search;
        gui.LeaveGame(true);
        return true;
    }
}
