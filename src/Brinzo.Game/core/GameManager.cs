using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The board game a match drives: my turn, an opponent's turn, a bot's turn.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    /// <summary>Not supported by Ludo.</summary>
    void CheckShot();
    void BotTurn(bool first);
}

/// <summary>
/// The global game state of one device, kept in parts by what they describe: the match chosen,
/// the room being assembled, the match being played, the local player, the friends, the shared
/// components and the menu widgets. Each part is reached on its own (<c>RoomAssembly.Instance()</c>
/// and so on), through the current device. One per device.
/// </summary>
public sealed class GameManager
{
    /// <summary>The current device's global state, created on first use.</summary>
    public static GameManager Instance() => Device.Current.Global<GameManager>();

    public readonly MatchChoice Choice = new();
    public readonly RoomAssembly Room = new();
    public readonly MatchInPlay Match = new();
    public readonly LocalPlayer Player = new();
    public readonly FriendsState Friends = new();
    public readonly SharedComponents Components = new();
    public readonly MenuWidgets Widgets = new();

    internal static List<string> EmptyTexts() => new() { "", "", "" };

    /// <summary>Clears the per-match and per-room state. The slot lists are replaced, not cleared,
    /// so a holder of an old list keeps its contents.</summary>
    public void resetAllData()
    {
        var room = Room;
        room.gameSceneStarted = false;
        room.readyPlayersCount = 1;
        room.opponentsIDs = EmptyTexts();
        room.opponentsAvatars = new() { null, null, null };
        room.opponentsDices = new() { 0, 0, 0 };
        room.opponentsNames = EmptyTexts();
        room.currentPlayersCount = 0;
        room.readyToAnimateCoins = false;
        room.opponentDisconnected = false;
        Choice.offlineMode = false;
    }
}
