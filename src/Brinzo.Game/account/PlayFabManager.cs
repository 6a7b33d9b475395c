using System.Collections;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>
/// The online services manager: logins, the player's data record and its operations, the
/// statistic, and opponents' profiles. One per device, kept across scene loads until the player
/// switches account. Its realtime half lives with the online code.
/// </summary>
public sealed partial class PlayFabManager : Component
{
    public const string EquippedDiceKey = "EquippedDice";
    public const string BoughtDicesKey = "BoughtDices";
    public const string UniqueIdentifierKey = "unique_identifier";
    public const string LoggedTypeKey = "LoggedType";
    public const string EmailAccountKey = "email_account";
    /// <summary>Holds the device login token of the e-mail account, never the password.</summary>
    public const string PasswordKey = "password";

    /// <summary>The logged-in player's backend id.</summary>
    public string PlayFabId = "";
    /// <summary>The realtime authentication token, kept for the chat service.</summary>
    public string? authToken;

    // ---- login screen widgets (set by the scene) ----
    public Node? loginCanvas;
    public InputField? loginEmail;
    public InputField? loginPassword;
    public Node? loginInvalidEmailorPassword;
    public Node? registerCanvas;
    public InputField? regiterEmail;
    public InputField? registerPassword;
    public InputField? registerNickname;
    public Text? registerInvalidInput;
    public InputField? resetPasswordEmail;
    public Text? resetPasswordInformationText;

    // ---- what other parts plug in ----
    /// <summary>The social controller's "hide the e-mail dialog, show the splash screen".</summary>
    public Action? showLoadingCanvas;
    /// <summary>Shows the connection-lost dialog; by default the global state's dialog.</summary>
    public Action? showConnectionLost;
    /// <summary>Whether the realtime connection is in master and lobby; the menu waits for it.
    /// Null when no realtime connection is made, and the menu loads at once.</summary>
    public Func<bool>? realtimeReady;
    /// <summary>The realtime token arrived: the realtime half connects with it.</summary>
    public event Action<string>? PhotonTokenReceived;
    /// <summary>The local player's record was read at login.</summary>
    public event Action? PlayerDataLoaded;
    /// <summary>Linking refused with a reason the screens can act on (the identity belongs to
    /// another account, or this account already has one).</summary>
    public event Action<BackendErrorCode>? FacebookLinkRefused;
    /// <summary>The stored e-mail login was refused and forgotten; the player must type it again.</summary>
    public event Action? EmailLoginNeeded;
    /// <summary>An opponent's slot was filled and reported.</summary>
    public event Action<int, string>? OpponentReported;

    /// <summary>The current device's manager, if one was created.</summary>
    public static PlayFabManager? Instance => GameManager.Instance().playfabManager as PlayFabManager;

    /// <summary>Creates the manager on its own node, kept across scene loads.</summary>
    public static PlayFabManager Create(Device device)
    {
        using var _ = device.Enter();
        var node = new Node("PlayFabManager");
        device.Scenes.DontDestroyOnLoad(node);
        return node.AddComponent<PlayFabManager>();
    }

    private BackendServices? Services => BackendServices.Current;
    private GameManager Gm => GameManager.Instance();

    protected override void Awake()
    {
        Log.Info("Playfab awake");
        var gm = Gm;
        gm.playfabManager = this;
        gm.userDataBackend ??= new BackendUserData();
        gm.playerRecordLoader = getPlayerDataRequest;
        if (Services is { } s) Wire(s);
        else Log.Warning("No backend is configured; online features are off");
        _reminders = Menu.RewardReminders.Attach(this);
    }

    private void Wire(BackendServices s)
    {
        s.Client.TitleId = StaticStrings.PlayFabTitleID;
        s.Outbox.SessionExpired += RefreshSession;
        s.Outbox.ClaimRefused += TakeServerEconomy;
    }

    /// <summary>The game server was found again at a new address, with new backend services: the
    /// manager takes them, its realtime half follows, and the next retry logs in there (the new
    /// services hold no session).</summary>
    public void MoveToServer(Uri address, BackendServices? old)
    {
        if (old != null) { old.Outbox.SessionExpired -= RefreshSession; old.Outbox.ClaimRefused -= TakeServerEconomy; }
        if (Services is { } s) Wire(s);
        EnableOnline(address);
        authToken = null;
        Gm.logged = false;
    }

    private Menu.RewardReminders? _reminders;

    protected override void OnDestroy()
    {
        if (Services is { } s) { s.Outbox.SessionExpired -= RefreshSession; s.Outbox.ClaimRefused -= TakeServerEconomy; }
        // A switch of user removes the reminders shown for the old account.
        if (_reminders is { Destroyed: false }) _reminders.Node.Destroy();
        if (Device.TryGlobal<GameManager>(out var gm) && gm!.playfabManager == this) gm.playfabManager = null;
    }

    protected override bool WantsUpdate => false;

    /// <summary>Raised after the server's own balances replaced the local ones (a refused claim,
    /// a confirmed order, a house offer).</summary>
    public event Action? EconomyCorrected;

    /// <summary>The server's balances become the local copy: the server keeps the economy and a
    /// write it could not stand behind is answered with what it holds.</summary>
    public void TakeServerEconomy(string account, IReadOnlyDictionary<string, string> values)
    {
        if (account != PlayFabId || Gm.myPlayerData.data is not { } data) return;
        foreach (var kv in values) data[kv.Key] = kv.Value;
        Log.Info("Balances taken from the server");
        EconomyCorrected?.Invoke();
    }

    /// <summary>Runs a call when a backend is configured; otherwise reports the error at once.</summary>
    private bool WithClient(out IBackendClient client, Action<BackendError>? onMissing = null)
    {
        client = Services?.Client!;
        if (client != null) return true;
        onMissing?.Invoke(BackendError.Unreachable("No backend is configured"));
        return false;
    }

    private void ShowConnectionLost()
    {
        if (showConnectionLost != null) showConnectionLost();
        else Gm.connectionLost?.showDialog(Menu.ConnectionLostController.LoginFailedText);
    }

    /// <summary>Tries again at once: the login when there is none, else the realtime connection
    /// (its back-off starts over).</summary>
    public void RetryConnection()
    {
        if (!Gm.logged) { LoginByStoredType(); return; }
        if (Room == null) return;
        reconnectDelay = 1f;
        CancelInvoke("Reconnect");
        if (Room.Inner.State == ClientState.Disconnected) GetPhotonToken();
    }

    private void SendUserData(Dictionary<string, string> values) => Gm.myPlayerData.UpdateUserData(values);

    private static string S(long v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- record operations ------------------------------------------------------------------

    public void addCoinsRequest(long count) =>
        SendUserData(new() { [MyPlayerData.CoinsKey] = S(Gm.myPlayerData.GetCoins() + count) });

    public void addGemsRequest(int count) =>
        SendUserData(new() { [MyPlayerData.GemsKey] = S(Gm.myPlayerData.GetGems() + count) });

    public void UpdateBoughtDicesPacks(int index) =>
        SendUserData(new() { [BoughtDicesKey] = Gm.myPlayerData.GetBoughtDices() + ";'" + S(index) + "'" });

    public void UpdateBoughtEmojis(int index) =>
        SendUserData(new() { [MyPlayerData.EmojiKey] = Gm.myPlayerData.GetEmoji() + ";'" + S(index) + "'" });

    public void updateBoughtChats(int index)
    {
        var record = Gm.myPlayerData;
        // A record without the list (an older account) starts an empty one rather than failing.
        var list = record.data != null && record.data.TryGetValue(MyPlayerData.ChatsKey, out var c) ? c : "";
        SendUserData(new() { [MyPlayerData.ChatsKey] = list + ";'" + S(index) + "'" });
    }

    public void UpdateEquippedDice(int index) =>
        SendUserData(new() { [EquippedDiceKey] = S(index) });

    public string GetLastFortuneTime() => Gm.myPlayerData.GetLastFortuneTime();

    /// <summary>Sends the first-login values of a new account.</summary>
    public void setInitNewAccountData(bool fb)
    {
        var backend = Gm.userDataBackend;
        if (backend == null) { Log.Info("Data updated on this device only (offline)"); return; }
        var log = Log;
        backend.UpdateUserData(MyPlayerData.InitialUserData(fb),
            () => log.Info("Data updated successfull "),
            e => log.Error("Data updated error " + e));
    }

    /// <summary>Writes the first-login values when the account has never played this title.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        if (!WithClient(out var client)) return;
        client.GetUserData(new GetUserDataRequest { PlayFabId = id }, r =>
        {
            if (!r.Data.ContainsKey(MyPlayerData.TitleFirstLoginKey))
            {
                Log.Info("First login for this title. Set initial data");
                setInitNewAccountData(fb);
            }
        }, e => Log.Error("Data updated error " + e.ErrorMessage));
    }

    // ---- token and record -------------------------------------------------------------------

    public void GetPhotonToken()
    {
        if (!WithClient(out var client, e => Log.Error("Playfab Error: " + e.ErrorMessage))) return;
        client.GetPhotonAuthenticationToken(new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = StaticStrings.PhotonAppID.Trim() },
            r => OnPhotonAuthenticationSuccess(r.PhotonCustomAuthenticationToken),
            e =>
            {
                Log.Error("Playfab Error: " + e.GenerateErrorReport());
                // Before the menu, a token that does not come leaves the splash with no way on.
                if (!Gm.logged) { FailLogin(e.ErrorMessage); ShowConnectionLost(); }
            });
    }

    private void OnPhotonAuthenticationSuccess(string token)
    {
        authToken = token;
        PhotonTokenReceived?.Invoke(token);
        getPlayerDataRequest();
    }

    /// <summary>Reads the local player's record. Writes still waiting from an earlier session
    /// go first, so the record read reflects them.</summary>
    public void getPlayerDataRequest()
    {
        Log.Info("Get player data request!!");
        if (Services is not { } s) { Log.Error("Data updated error No backend is configured"); return; }
        var id = PlayFabId;
        s.Outbox.WhenFlushed(id, _ => s.Client.GetUserData(new GetUserDataRequest { PlayFabId = id }, r =>
        {
            if (Destroyed || id != PlayFabId) return;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in r.Data) map[kv.Key] = kv.Value.Value;
            // Writes that could not be delivered yet are still the player's latest values.
            foreach (var kv in s.Outbox.PendingValues(id)) map[kv.Key] = kv.Value;
            var gm = Gm;
            gm.myPlayerData = new MyPlayerData(map, true);
            gm.logged = true;
            loginPending = false;
            Log.Info("Get player data request finish!!");
            gm.Spooky = map.TryGetValue(MyPlayerData.SpookyKey, out var sp) && sp == "1" ? 1 : 0;
            GetWins();
            GetSpookyData();
            UpdateDisplayName();
            SendPendingFinish();
            PlayerDataLoaded?.Invoke();
            StartCoroutine(LoadMenuWhenConnected());
        }, e =>
        {
            Log.Error("Data updated error " + e.ErrorMessage);
            // No menu and no match without the server's record: the dialog's Retry reads it again.
            if (Destroyed || id != PlayFabId || Gm.logged) return;
            FailLogin(e.ErrorMessage);
            ShowConnectionLost();
        }));
    }

    private IEnumerator LoadMenuWhenConnected()
    {
        while (realtimeReady != null && !realtimeReady()) yield return new WaitForSeconds(0.1f);
        // The program may already show the menu (it starts there while no login screen exists).
        // Nor is a player who started a match meanwhile pulled out of it.
        if (Gm.gameSceneStarted || Device.Scenes.PendingScene != null) yield break;
        if (Device.Scenes.Has("MenuScene") && Device.Scenes.ActiveScene != "MenuScene") Device.LoadScene("MenuScene");
    }

    public void UpdateDisplayName() => SetDisplayName(Gm.nameMy ?? "");

    /// <summary>A new nickname: the backend display name first (the leaderboard shows it), then
    /// the record's "PlayerName". The device shows the new name once both are stored.</summary>
    public void ChangeNickname(string name, Action? onDone = null, Action<string>? onError = null)
    {
        if (!WithClient(out var client, e => onError?.Invoke(e.ErrorMessage))) return;
        var backend = Gm.userDataBackend;
        client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, _ =>
        {
            if (backend == null) { onError?.Invoke("no backend"); return; }
            backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, () =>
            {
                Log.Info("Data updated successfull ");
                Log.Info("Title Display name updated successfully");
                var gm = Gm;
                if (gm.myPlayerData.data != null) gm.myPlayerData.data[MyPlayerData.PlayerName] = name;
                gm.nameMy = name;
                onDone?.Invoke();
            }, e => { Log.Error("Data updated error " + e); onError?.Invoke(e); });
        }, e =>
        {
            Log.Error("Title Display name updated error: " + e.Error);
            onError?.Invoke(e.ErrorMessage);
        });
    }

    private void SetDisplayName(string name)
    {
        if (!WithClient(out var client)) return;
        client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name },
            _ => Log.Info("Title Display name updated successfully"),
            e => Log.Error("Title Display name updated error: " + e.Error));
    }

    /// <summary>Reads another participant's record into his PlayerObject. Numeric values that are
    /// missing or not numbers read 0, and a failed read leaves a record of zeros, so his info
    /// window always has something to show.</summary>
    public void getPlayerDataRequest(PlayerObject player, string id)
    {
        Log.Info("Get player data request: " + id);
        if (!WithClient(out var client)) { player.data = new MyPlayerData(OpponentProfile.SafeRecord(null), false); return; }
        client.GetUserData(new GetUserDataRequest { PlayFabId = id }, r =>
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in r.Data) map[kv.Key] = kv.Value.Value;
            player.data = new MyPlayerData(OpponentProfile.SafeRecord(map), false);
        }, e =>
        {
            Log.Error("Data updated error " + e.ErrorMessage);
            player.data = new MyPlayerData(OpponentProfile.SafeRecord(null), false);
        });
    }

    // ---- switching account --------------------------------------------------------------------

    /// <summary>Tears the online managers down and returns to the login scene, which logs in again.</summary>
    public void switchUser()
    {
        var gm = Gm;
        Services?.Client.ClearSession();
        if (gm.facebookManager is { } fb && !fb.Destroyed) fb.Node.Destroy();
        gm.connectionLost?.destroy();
        gm.connectionLost = null;
        Room?.Inner.Disconnect();
        gm.avatarMy = null;
        gm.nameMy = null;
        gm.logged = false;
        // The next account's record is read afresh; nothing may be written with this one.
        gm.myPlayerData = new MyPlayerData();
        // The next account has friends of its own.
        gm.friendsIDForStatus = new();
        gm.friendsStatuses = new();
        gm.resetAllData();
        gm.playfabManager = null;
        Node.Destroy();
        if (Device.Scenes.Has(GameScenes.LoginSplash)) Device.LoadScene(GameScenes.LoginSplash);
    }
}
