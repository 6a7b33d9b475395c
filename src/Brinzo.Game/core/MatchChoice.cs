namespace Brinzo.Game;

/// <summary>The match the player has chosen: its type, mode and stake, the private room's code.</summary>
public sealed class MatchChoice
{
    /// <summary>The current device's match choice.</summary>
    public static MatchChoice Instance() => GameManager.Instance().Choice;

    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public int payoutCoins = 15000000;
    /// <summary>The stake the player last chose on the configuration screen; 0 until he chooses.</summary>
    public int lastChosenStake;
    public int tableNumber;
    public int requiredPlayers = 4;
    public bool offlineMode;
    /// <summary>The match is a room of this player's own whose other seats are the room's bots
    /// (a staked table against bots): played again the same way.</summary>
    public bool botsRoom;
    public string? privateRoomID;
    public bool JoinedByID;
    public bool roomOwner;
}
