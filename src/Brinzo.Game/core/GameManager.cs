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
/// The global game state of one device: the chosen match, the room being assembled, the match
/// being played, the local player and references to long-lived components. One per device.
/// </summary>
public sealed class GameManager
{
    /// <summary>The current device's global state, created on first use.</summary>
    public static GameManager Instance() => Device.Current.Global<GameManager>();

    // ---- match chosen by the player ----
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public int payoutCoins = 15000000;
    /// <summary>The stake the player last chose on the configuration screen; 0 until he chooses.</summary>
    public int lastChosenStake;
    public int tableNumber;
    public int requiredPlayers = 4;
    public bool offlineMode;
    public string? privateRoomID;
    public bool JoinedByID;
    public bool roomOwner;

    // ---- room being assembled ----
    public List<string> opponentsIDs = EmptyTexts();
    public List<string> opponentsNames = EmptyTexts();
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

    // ---- match being played ----
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool needToKillOpponentToEnterHome;
    public IMiniGame? miniGame;
    public bool diceShot;
    public float playerTime = 20.0f;

    // ---- local player ----
    public MyPlayerData myPlayerData = new();
    public string? nameMy;
    public Sprite? avatarMy;
    public string? avatarMyUrl;
    public Sprite? facebookAvatar;
    public string? facebookIDMy;
    public bool logged;
    public bool LinkFbAccount;
    public int Wins;
    public int Spooky;

    /// <summary>Where the local player's data record sends its writes (the backend client).</summary>
    public IUserDataBackend? userDataBackend;
    /// <summary>Loads another participant's public record into his PlayerObject (the backend client).</summary>
    public Action<PlayerObject, string>? playerRecordLoader;

    // ---- chat service and friends ----
    public object? chatClient;
    public List<string> friendsIDForStatus = new();
    public List<string[]> friendsStatuses = new();
    public string invitationID = "";
    public Node? invitationDialog;
    public string? challengedFriendID;

    // ---- long-lived components (set by those components when they start) ----
    public Component? playfabManager;
    public Component? facebookManager;
    public Component? facebookFriendsMenu;
    public Component? initMenuScript;
    public Component? controlAvatars;
    public Menu.ConnectionLostController? connectionLost;
    public Component? IAPControl;

    // ---- menu widgets (set by the main menu) ----
    public Node? dialog;
    public Node? tablesCanvas;
    public Node? matchPlayerObject;
    public Node? backButtonMatchPlayers;
    public Node? MatchPlayersCanvas;
    public Node? reconnectingWindow;
    public Node? FacebookLinkButton;
    public Node? avatarMenu;
    public Node? nameMenu;
    public Node? coinsTextMenu;
    public Node? gemsTextMenu;
    public Node? coinsTextShop;
    public Node? friendButtonMenu;
    public Node? smallMenu;

    private static List<string> EmptyTexts() => new() { "", "", "" };

    /// <summary>Clears the per-match and per-room state. The slot lists are replaced, not cleared,
    /// so a holder of an old list keeps its contents.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        opponentsIDs = EmptyTexts();
        opponentsAvatars = new() { null, null, null };
        opponentsDices = new() { 0, 0, 0 };
        opponentsNames = EmptyTexts();
        currentPlayersCount = 0;
        readyToAnimateCoins = false;
        opponentDisconnected = false;
        offlineMode = false;
    }
}
