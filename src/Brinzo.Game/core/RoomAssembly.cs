using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The room being assembled: the opponent slots, the bot script, the first player and the
/// readiness of the match that is starting. Filled by matchmaking and the bots, shown by the
/// waiting room, taken by the match set-up.</summary>
public sealed class RoomAssembly
{
    /// <summary>The current device's room being assembled.</summary>
    public static RoomAssembly Instance() => GameManager.Instance().Room;

    public List<string> opponentsIDs = GameManager.EmptyTexts();
    public List<string> opponentsNames = GameManager.EmptyTexts();
    public List<Sprite?> opponentsAvatars = new() { null, null, null };
    public List<int> opponentsDices = new() { 0, 0, 0 };
    public int currentPlayersCount;
    public int firstPlayerInGame;
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();
    public int readyPlayersCount = 1;
    public bool gameSceneStarted;
    public string GameScene = "SoccerScene";
    public bool opponentDisconnected;
    public bool readyToAnimateCoins;
}
