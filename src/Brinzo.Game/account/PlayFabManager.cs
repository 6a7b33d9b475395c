using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Game.Online;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>
/// The online services manager: one per device, kept across scene loads until the player
/// switches account. It holds the logged-in player's identity and hands the work to its
/// services, one job each; the operations other parts call by name are forwarded here.
/// </summary>
public sealed class PlayFabManager : Component
{
    public const string EquippedDiceKey = "EquippedDice";
    public const string BoughtDicesKey = "BoughtDices";
    public const string UniqueIdentifierKey = "unique_identifier";
    public const string LoggedTypeKey = "LoggedType";
    public const string EmailAccountKey = "email_account";
    /// <summary>Holds the device login token of the e-mail account, never the password.</summary>
    public const string PasswordKey = "password";
    public const string AppVersion = "1.4";

    /// <summary>The logged-in player's backend id.</summary>
    public string PlayFabId = "";
    /// <summary>The realtime authentication token, kept for the chat service.</summary>
    public string? authToken;

    // ---- what other parts plug in ----
    /// <summary>The social controller's "hide the e-mail dialog, show the splash screen".</summary>
    public Action? showLoadingCanvas;
    /// <summary>Shows the connection-lost dialog; by default the global state's dialog.</summary>
    public Action? showConnectionLost;
    /// <summary>Whether the realtime connection is in master and lobby; the menu waits for it.
    /// Null when no realtime connection is made, and the menu loads at once.</summary>
    public Func<bool>? realtimeReady;

    // ---- the services ----
    public LoginFlow LoginFlow { get; }
    public PlayerRecords Records { get; }
    public OpponentRecords Opponents { get; }
    public Economy Economy { get; }
    public Rewards Rewards { get; }
    public Statistics Statistics { get; }
    public Friends Friends { get; }
    public ChatSession Chat { get; }
    public RealtimeSession Realtime { get; }
    public MatchHistory History { get; }
    /// <summary>Matchmaking, private rooms and the start of an online match.</summary>
    public Matchmaking Matchmaking => _matchmaking ??= new Matchmaking(this);
    private Matchmaking? _matchmaking;
    /// <summary>Watching a friend's match.</summary>
    public WatchSession Watch => _watch ??= new WatchSession(this);
    private WatchSession? _watch;

    public PlayFabManager()
    {
        LoginFlow = new LoginFlow(this);
        Records = new PlayerRecords(this);
        Opponents = new OpponentRecords(this);
        Economy = new Economy(this);
        Rewards = new Rewards(this);
        Statistics = new Statistics(this);
        Friends = new Friends(this);
        Chat = new ChatSession(this);
        Realtime = new RealtimeSession(this);
        History = new MatchHistory(this);
    }

    /// <summary>The current device's manager, if one was created.</summary>
    public static PlayFabManager? Instance => SharedComponents.Instance().playfabManager as PlayFabManager;

    /// <summary>Creates the manager on its own node, kept across scene loads.</summary>
    public static PlayFabManager Create(Device device)
    {
        using var _ = device.Enter();
        var node = new Node("PlayFabManager");
        device.Scenes.DontDestroyOnLoad(node);
        return node.AddComponent<PlayFabManager>();
    }

    /// <summary>A fresh manager after a switch of user, online on the same server as before; null
    /// when the device has no backend.</summary>
    public static PlayFabManager? CreateOnline(Device device)
    {
        if (BackendServices.Current == null) return null;
        var m = Create(device);
        if (device.Global<RealtimeSession.OnlineAddress>().Server is { } server) m.Realtime.EnableOnline(server);
        return m;
    }

    private static BackendServices? Services => BackendServices.Current;

    protected override void Awake()
    {
        Log.Info("Playfab awake");
        var shared = SharedComponents.Instance();
        var localPlayer = LocalPlayer.Instance();
        shared.playfabManager = this;
        localPlayer.userDataBackend ??= new BackendUserData();
        localPlayer.playerRecordLoader = Records.getPlayerDataRequest;
        if (Services is { } s) Wire(s);
        else Log.Warning("No backend is configured; online features are off");
        _reminders = Menu.RewardReminders.Attach(this);
    }

    private void Wire(BackendServices s)
    {
        s.Client.TitleId = StaticStrings.PlayFabTitleID;
        s.Outbox.SessionExpired += LoginFlow.RefreshSession;
        s.Outbox.ClaimRefused += Economy.TakeServerEconomy;
    }

    /// <summary>The game server was found again at a new address, with new backend services: the
    /// manager takes them, its realtime half follows, and the next retry logs in there (the new
    /// services hold no session).</summary>
    public void MoveToServer(Uri address, BackendServices? old)
    {
        if (old != null) { old.Outbox.SessionExpired -= LoginFlow.RefreshSession; old.Outbox.ClaimRefused -= Economy.TakeServerEconomy; }
        if (Services is { } s) Wire(s);
        Realtime.EnableOnline(address);
        // A reconnection timed for the old server would ask the new one for a token before the login.
        CancelInvoke("Reconnect");
        Realtime.reconnectDelay = 1f;
        authToken = null;
        LocalPlayer.Instance().logged = false;
    }

    private Menu.RewardReminders? _reminders;

    protected override void OnDestroy()
    {
        if (Services is { } s) { s.Outbox.SessionExpired -= LoginFlow.RefreshSession; s.Outbox.ClaimRefused -= Economy.TakeServerEconomy; }
        // A switch of user removes the reminders shown for the old account.
        if (_reminders is { Destroyed: false }) _reminders.Node.Destroy();
        if (Device.TryGlobal<GameManager>(out var gm) && gm!.Components.playfabManager == this) gm.Components.playfabManager = null;
    }

    protected override bool WantsUpdate => false;

    internal void ShowConnectionLost()
    {
        if (showConnectionLost != null) showConnectionLost();
        else SharedComponents.Instance().connectionLost?.showDialog(Menu.ConnectionLostController.LoginFailedText);
    }

    // ---- the operations other parts call by name ------------------------------------------------

    public void Login() => LoginFlow.Login();
    public void LoginWithEmailAccount(string email, string password) => LoginFlow.LoginWithEmailAccount(email, password);
    public void RegisterNewAccountWithID(string email, string password, string nickname) => LoginFlow.RegisterNewAccountWithID(email, password, nickname);
    public void resetPassword(string email) => LoginFlow.resetPassword(email);
    public void LoginWithFacebook(string accessToken, string facebookUserId) => LoginFlow.LoginWithFacebook(accessToken, facebookUserId);
    public void LinkFacebookAccount(string accessToken, string facebookUserId) => LoginFlow.LinkFacebookAccount(accessToken, facebookUserId);
    public void CheckIfFirstTitleLogin(string id, bool fb) => LoginFlow.CheckIfFirstTitleLogin(id, fb);
    public void GetPhotonToken() => LoginFlow.GetPhotonToken();
    public void switchUser() => LoginFlow.switchUser();

    public void getPlayerDataRequest() => Records.getPlayerDataRequest();
    public void getPlayerDataRequest(PlayerObject player, string id) => Records.getPlayerDataRequest(player, id);
    public void setInitNewAccountData(bool fb) => Records.setInitNewAccountData(fb);
    public void addCoinsRequest(long count) => Records.addCoinsRequest(count);
    public void addGemsRequest(int count) => Records.addGemsRequest(count);
    public void UpdateBoughtDicesPacks(int index) => Records.UpdateBoughtDicesPacks(index);
    public void UpdateBoughtEmojis(int index) => Records.UpdateBoughtEmojis(index);
    public void updateBoughtChats(int index) => Records.updateBoughtChats(index);
    public void UpdateEquippedDice(int index) => Records.UpdateEquippedDice(index);
    public string GetLastFortuneTime() => Records.GetLastFortuneTime();
    public void UpdateDisplayName() => Records.UpdateDisplayName();

    public void UpdateWins(int val) => Statistics.UpdateWins(val);
    public void GetWins() => Statistics.GetWins();
    public void GetSpookyData() => Statistics.GetSpookyData();
    public void GetLeaderboard(int count, Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError>? onError = null) =>
        Statistics.GetLeaderboard(count, onSuccess, onError);
    public void JoinContest(Action<JoinContestResult> joined, Action<BackendError> failed) => Rewards.JoinContest(joined, failed);

    public void GetPlayfabFriends(Action<List<string>> loaded, Action<string>? failed = null) => Friends.GetPlayfabFriends(loaded, failed);
    public void AddFriend(string id, Action ok, Action<string> fail) => Friends.AddFriend(id, ok, fail);
    public void RemoveFriend(string id, Action ok, Action<string> fail) => Friends.RemoveFriend(id, ok, fail);
    public Platform.Chat.ChatClient? chatClient => Chat.chatClient;
    public bool challengeFriend(string playerId, string text) => Chat.challengeFriend(playerId, text);

    public bool isInMaster => Realtime.isInMaster;
    public bool isInLobby => Realtime.isInLobby;
    public bool roomOwner => Matchmaking.roomOwner;
    public void JoinRoomAndStartGame() => Matchmaking.JoinRoomAndStartGame();
    public void CreatePrivateRoom() => Matchmaking.CreatePrivateRoom();
    public void WaitForNewPlayer() => Matchmaking.WaitForNewPlayer();
    public void StartGame() => Matchmaking.StartGame();
}
