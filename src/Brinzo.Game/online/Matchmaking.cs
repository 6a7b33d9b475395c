using System.Collections;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;

namespace Brinzo.Game.Online;

/// <summary>
/// Random matchmaking, private rooms, bot seating and the start of an online match. Owned by the
/// online services manager, whose realtime connection it uses; its timed work runs on the
/// manager's component, so cancelling by name cancels it there.
/// </summary>
public sealed class Matchmaking : IRealtimeCallbacks
{
    /// <summary>Random-room creations refused in a row before the failed-to-join window shows.</summary>
    public const int CreateAttempts = 4;

    private readonly PlayFabManager _m;
    public bool roomOwner;
    public int createFailures;
    /// <summary>Changes with every room left or joined: work started for one room (the bots'
    /// seating) checks it and does nothing in the next room.</summary>
    public int roomGeneration;
    private readonly HashSet<int> _readyFrom = new();
    private enum Wanted { Random, Private, Bots }
    private Wanted _want;
    private bool _leaving;

    public Matchmaking(PlayFabManager manager) => _m = manager;

    private RoomClient Room => _m.Realtime.Room!;
    private Log Log => _m.Log;
    private static IWaitingRoom? WaitingRoom => SharedComponents.Instance().controlAvatars as IWaitingRoom;

    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause)
    {
        roomGeneration++;
        CancelRoomWork();
    }

    // ---- random matchmaking -------------------------------------------------------------------

    public static string MatchFilter(MyGameMode mode, MyGameType type, int stake) =>
        mode.ToString() + type.ToString() + stake.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The one way into random matchmaking: the type follows the player count, the stake is an
    /// entry of the stake table (the one asked for, else the last chosen, else the first), and the
    /// coins are checked first; when they are short the not-enough-coins dialog shows and nothing
    /// starts. Whatever an earlier private or offline match left in the global state is replaced.
    /// </summary>
    public bool StartRandomGame(int players, int? stake = null)
    {
        var choice = MatchChoice.Instance();
        int chosen = stake is { } s && InTable(s) ? s : InTable(choice.lastChosenStake) ? choice.lastChosenStake : StaticStrings.bidValues[0];
        if (!ChooseStakedMatch(players, chosen, botsRoom: false)) return false;
        JoinRoomAndStartGame();
        return true;
    }

    private static bool InTable(int stake) => Array.IndexOf(StaticStrings.bidValues, stake) >= 0;

    /// <summary>The seats and stake of an online match about to be sought; false, with the
    /// not-enough-coins dialog, when the coins do not cover the stake.</summary>
    private bool ChooseStakedMatch(int players, int stake, bool botsRoom)
    {
        var choice = MatchChoice.Instance();
        choice.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        choice.requiredPlayers = players == 2 ? 2 : 4;
        choice.payoutCoins = stake;
        choice.offlineMode = false;
        choice.botsRoom = botsRoom;
        choice.JoinedByID = false;
        if (LocalPlayer.Instance().myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey) < stake)
        {
            Log.Info("Not enough coins for the stake " + stake.ToString(CultureInfo.InvariantCulture));
            Menu.NotEnoughCoins.Show();
            return false;
        }
        (WaitingRoom as Menu.ControlAvatars)?.reset();
        return true;
    }

    public void JoinRoomAndStartGame()
    {
        var choice = MatchChoice.Instance();
        _want = Wanted.Random;
        choice.botsRoom = false;
        choice.JoinedByID = false;
        var filter = new Dictionary<string, object> { [RoomKeys.Mode] = MatchFilter(choice.mode, choice.type, choice.payoutCoins) };
        int gen = roomGeneration;
        _m.StartCoroutine(WhenInLobby(() => { if (gen == roomGeneration) Room.JoinRandomRoom(filter); }));
    }

    private IEnumerator WhenInLobby(Action then)
    {
        while (!(_m.isInLobby && _m.isInMaster) || Room.Inner.State != ClientState.ConnectedToMaster) yield return new WaitForSeconds(0.05f);
        then();
    }

    void IRealtimeCallbacks.OnJoinRandomFailed(short code, string message) => CreateRandomRoom();

    private void CreateRandomRoom()
    {
        var choice = MatchChoice.Instance();
        var m = MatchFilter(choice.mode, choice.type, choice.payoutCoins);
        // The server draws the bot script and the first player of a random room itself.
        var o = new RoomOptions
        {
            MaxPlayers = choice.requiredPlayers,
            CustomRoomProperties = new Dictionary<string, object> { [RoomKeys.Mode] = m },
            CustomRoomPropertiesForLobby = new[] { RoomKeys.Mode },
        };
        Log.Info("Create Room: " + m);
        int gen = roomGeneration;
        _m.StartCoroutine(WhenInLobby(() => { if (gen == roomGeneration) Room.CreateRoom(null, o); }));
    }

    void IRealtimeCallbacks.OnCreateRoomFailed(short code, string message)
    {
        Log.Info("Failed to create room");
        createFailures++;
        if (createFailures >= CreateAttempts)
        {
            createFailures = 0;
            WaitingRoom?.ShowJoinFailed(message);
            return;
        }
        // A random room is retried as a random room (a private one has no bot script), after
        // a pause that grows with each refusal.
        float pause = 0.5f * (1 << (createFailures - 1));
        _m.Invoke("RetryCreate", pause, _want switch { Wanted.Random => CreateRandomRoom, Wanted.Bots => CreateBotsRoom, _ => CreatePrivateRoom });
    }

    // ---- staked matches against bots -------------------------------------------------------

    /// <summary>Whether a table against bots is staked: the server's record is the local one and
    /// the game server's rooms are there to host the match. Otherwise the table is practice.</summary>
    public bool CanStakeBotMatches =>
        Platform.Backend.BackendServices.Current?.Client != null && _m.PlayFabId.Length > 0 && _m.Realtime.Room != null
        && LocalPlayer.Instance().myPlayerData is { data: not null, practice: false };

    /// <summary>
    /// A staked match against bots: a room of the player's own on the game server, closed and
    /// hidden from its creation so nobody else joins, whose other seats are the room's bots. It
    /// is played, refereed and paid as a random room filled with bots; the coins are checked
    /// first. False when nothing starts.
    /// </summary>
    public bool StartBotsRoom(int players, MyGameMode mode, int stake)
    {
        MatchChoice.Instance().mode = mode;
        if (!ChooseStakedMatch(players, InTable(stake) ? stake : StaticStrings.bidValues[0], botsRoom: true)) return false;
        _want = Wanted.Bots;
        CreateBotsRoom();
        return true;
    }

    /// <summary>Starts the next room (of any kind) once the room of the match before is left: its
    /// leave may still be on its way, and what its reply clears on arrival (the room's generation,
    /// the seats gathered) would be the next room's.</summary>
    public void StartOnceOut(Action start) => _m.StartCoroutine(OnceOut(start));

    private IEnumerator OnceOut(Action then)
    {
        while (_m.Realtime.Room is { } r && (r.InRoom || r.Inner.State != ClientState.ConnectedToMaster)) yield return new WaitForSeconds(0.05f);
        then();
    }

    private void CreateBotsRoom()
    {
        var choice = MatchChoice.Instance();
        var m = MatchFilter(choice.mode, choice.type, choice.payoutCoins);
        var o = new RoomOptions
        {
            MaxPlayers = choice.requiredPlayers,
            IsOpen = false,
            IsVisible = false,
            CustomRoomProperties = new Dictionary<string, object> { [RoomKeys.Mode] = m },
        };
        Log.Info("Create bots room: " + m);
        int gen = roomGeneration;
        _m.StartCoroutine(WhenInLobby(() => { if (gen == roomGeneration) Room.CreateRoom(null, o); }));
    }

    // ---- private rooms ------------------------------------------------------------------------

    public static string NewRoomCode(RandomSource rnd)
    {
        var c = new char[8];
        for (int i = 0; i < 8; i++) c[i] = (char)('0' + rnd.Range(0, 10));
        return new string(c);
    }

    public static bool IsRoomCode(string? code) => code is { Length: 8 } && code.All(char.IsAsciiDigit);

    public void CreatePrivateRoom()
    {
        var choice = MatchChoice.Instance();
        _want = Wanted.Private;
        choice.botsRoom = false;
        choice.JoinedByID = false;
        choice.type = MyGameType.Private;
        var code = NewRoomCode(_m.Device.Random);
        var o = new RoomOptions
        {
            MaxPlayers = 4,
            // Invisible: a listed private room would hand every client its code.
            IsVisible = false,
            CustomRoomProperties = new Dictionary<string, object> { [RoomKeys.Stake] = choice.payoutCoins, [RoomKeys.PrivateMode] = choice.mode.ToString() },
            CustomRoomPropertiesForLobby = new[] { RoomKeys.Stake },
        };
        Log.Info("Private room name: " + code);
        int gen = roomGeneration;
        _m.StartCoroutine(WhenInLobby(() => { if (gen == roomGeneration) Room.CreateRoom(code, o); }));
    }

    /// <summary>Joins a private room by its code (typed, or from an accepted invitation). The
    /// stake is the room's own, checked once the room is joined.</summary>
    public void JoinPrivateRoom(string code)
    {
        var choice = MatchChoice.Instance();
        _want = Wanted.Private;
        choice.botsRoom = false;
        choice.type = MyGameType.Private;
        choice.JoinedByID = true;
        if (!IsRoomCode(code)) { WaitingRoom?.ShowJoinFailed(NoSuchRoomText); return; }
        Log.Info("Trying to join room: " + code);
        int gen = roomGeneration;
        _m.StartCoroutine(WhenInLobby(() => { if (gen == roomGeneration) Room.JoinRoom(code); }));
    }

    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string message)
    {
        if (_m.Realtime.Return.Rejoining) return;
        Log.Info("Failed to join room");
        if (MatchChoice.Instance().type != MyGameType.Private) JoinRoomAndStartGame();
        else WaitingRoom?.ShowJoinFailed(Refusal(code, message));
    }

    public const string NoSuchRoomText = "No room has this code. Check it and try again.";
    public const string RoomFullText = "This room is full.";
    public const string RoomStartedText = "This room's match has already begun.";

    /// <summary>A refusal of a private room's join in the player's terms; the server's own
    /// message where the code says nothing he can act on.</summary>
    public static string Refusal(short code, string message) => (RealtimeErrorCode)code switch
    {
        RealtimeErrorCode.GameDoesNotExist => NoSuchRoomText,
        RealtimeErrorCode.GameFull => RoomFullText,
        RealtimeErrorCode.GameClosed => RoomStartedText,
        _ => message,
    };

    public static bool IsRefusalText(string text) => text is NoSuchRoomText or RoomFullText or RoomStartedText;

    // ---- in a room ---------------------------------------------------------------------------------

    void IRealtimeCallbacks.OnCreatedRoom()
    {
        roomOwner = true;
        createFailures = 0;
        MatchChoice.Instance().roomOwner = true;
        WaitingRoom?.updateRoomID(Room.Inner.CurrentRoom!.Name);
    }

    void IRealtimeCallbacks.OnJoinedRoom()
    {
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        var widgets = MenuWidgets.Instance();
        var room = Room.Inner.CurrentRoom!;
        // Back in the match's room: the match is set up already, or (a game started again) from the room.
        if (_m.Realtime.Return.Rejoining)
        {
            if (_m.Realtime.Return.Resuming) SetUpReturn(room);
            return;
        }
        roomGeneration++;
        _readyFrom.Clear();
        assembling.readyPlayersCount = 1;
        assembling.gameSceneStarted = false;
        assembling.opponentDisconnected = false;
        if (room.CustomProperties.TryGetValue(RoomKeys.Script, out var bt)) BotSeats.extractBotMoves(bt as string);
        assembling.firstPlayerInGame = room.CustomProperties.TryGetValue(RoomKeys.FirstPlayer, out var fp)
            ? fp switch { int i => i, string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v, _ => 0 }
            : 0;
        assembling.currentPlayersCount = 1;
        WaitingRoom?.setCancelButton();

        if (choice.type == MyGameType.Private && choice.JoinedByID && !CheckPrivateStake(room)) return;

        if (room.PlayerCount == 1 && choice.botsRoom)
        {
            // Nobody else can join: the bots sit down at once.
            choice.roomOwner = true;
            AddBots();
            return;
        }
        if (room.PlayerCount == 1)
        {
            choice.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (room.PlayerCount >= choice.requiredPlayers) Room.SetRoomFlags(false, false);
        if (roomOwner) return;
        widgets.backButtonMatchPlayers?.SetActive(false);
        foreach (var p in room.Players.Values.OrderBy(p => p.ActorNumber))
        {
            if (p.IsLocal) continue;
            int slot = GetFirstFreeSlot();
            assembling.opponentsIDs[slot] = p.UserId;
            _m.Opponents.RequestOpponentRecord(slot, p.UserId);
        }
    }

    /// <summary>The stake of a joined private room is its "pc", one of the stake table's; coins
    /// short of it leave the room again.</summary>
    private bool CheckPrivateStake(RealtimeRoom room)
    {
        var localPlayer = LocalPlayer.Instance();
        var choice = MatchChoice.Instance();
        int stake = room.CustomProperties.TryGetValue(RoomKeys.Stake, out var pc) && pc is int v ? v : -1;
        if (Array.IndexOf(StaticStrings.bidValues, stake) < 0)
        {
            Log.Warning("The room's stake is not one of the game's");
            Room.LeaveRoom();
            WaitingRoom?.ShowJoinFailed("Bad stake");
            return false;
        }
        if (localPlayer.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey) < stake)
        {
            Room.LeaveRoom();
            WaitingRoom?.ShowNotEnoughCoins();
            return false;
        }
        choice.payoutCoins = stake;
        if (room.CustomProperties.TryGetValue(RoomKeys.PrivateMode, out var md) && md is string mode && Enum.TryParse<MyGameMode>(mode, out var m) && Enum.IsDefined(m))
            choice.mode = m;
        Log.Info("Joined by id!");
        return true;
    }

    public int GetFirstFreeSlot()
    {
        var ids = RoomAssembly.Instance().opponentsIDs;
        for (int i = 0; i < ids.Count; i++) if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    void IRealtimeCallbacks.OnPlayerEnteredRoom(RealtimePlayer player)
    {
        var choice = MatchChoice.Instance();
        var assembling = RoomAssembly.Instance();
        _m.CancelInvoke("StartGameWithBots");
        if (Room.Inner.CurrentRoom!.PlayerCount >= choice.requiredPlayers && choice.type != MyGameType.Private) Room.SetRoomFlags(false, false);
        WaitingRoom?.SetStartButtonPrivate(true);
        int slot = GetFirstFreeSlot();
        assembling.opponentsIDs[slot] = player.UserId;
        _m.Opponents.RequestOpponentRecord(slot, player.UserId);
    }

    void IRealtimeCallbacks.OnPlayerLeftRoom(RealtimePlayer player)
    {
        var assembling = RoomAssembly.Instance();
        assembling.opponentDisconnected = true;
        if (assembling.gameSceneStarted) return; // the match controller handles departures
        Log.Info("PLAYER DISCONNECTED " + player.UserId);
        WaitingRoom?.SetStartButtonPrivate((Room.Inner.CurrentRoom?.PlayerCount ?? 0) >= 2);
        int slot = assembling.opponentsIDs.IndexOf(player.UserId);
        if (slot >= 0) WaitingRoom?.PlayerDisconnected(slot);
    }

    void IRealtimeCallbacks.OnMasterClientSwitched(RealtimePlayer newMaster)
    {
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        if (!assembling.gameSceneStarted && choice.type == MyGameType.Private)
        {
            // A private room does not outlive its creator.
            LeaveRoom();
            WaitingRoom?.ShowJoinFailed("Room closed");
            return;
        }
        if (newMaster.IsLocal && !assembling.gameSceneStarted)
        {
            Log.Info("Im new master client");
            WaitForNewPlayer();
        }
    }

    void IRealtimeCallbacks.OnLeftRoom()
    {
        roomOwner = false;
        MatchChoice.Instance().roomOwner = false;
        // A leave asked for here already moved on; what was started since is for the next room.
        if (!_leaving) { roomGeneration++; CancelRoomWork(); }
        _leaving = false;
        GameManager.Instance().resetAllData();
    }

    /// <summary>Leaves the current room; bot seating started for it stops.</summary>
    public void LeaveRoom()
    {
        roomGeneration++;
        CancelRoomWork();
        if (_m.Realtime.Room is { InRoom: true } r) { _leaving = true; r.LeaveRoom(); }
    }

    private void CancelRoomWork()
    {
        _m.CancelInvoke("StartGameWithBots");
        _m.CancelInvoke("AddBots");
        _m.CancelInvoke("startGameScene");
        _m.CancelInvoke("RetryCreate");
    }

    // ---- bots and the start ------------------------------------------------------------------------

    private bool IsMaster => _m.Realtime.Room?.IsMasterClient == true;

    private double _waitStartedReal;

    public void WaitForNewPlayer()
    {
        if (!IsMaster || MatchChoice.Instance().type == MyGameType.Private) return;
        _waitStartedReal = _m.Device.RealTime;
        _m.CancelInvoke("StartGameWithBots");
        _m.Invoke("StartGameWithBots", StaticStrings.WaitTimeUntilStartWithBots, StartGameWithBots);
    }

    public void StartGameWithBots()
    {
        // Humans arrive on the wall clock: a copy whose game time runs ahead (headless, --speed)
        // still gives them the whole wait, or two such copies never meet.
        if (_m.Device.RealTime - _waitStartedReal < StaticStrings.WaitTimeUntilStartWithBots)
        {
            _m.Invoke("StartGameWithBots", 0.1f, StartGameWithBots);
            return;
        }
        if (!IsMaster) { Log.Info("Not Master client"); return; }
        if (Room.Inner.CurrentRoom!.PlayerCount < MatchChoice.Instance().requiredPlayers)
        {
            Log.Info("Master Client");
            LoadBots();
        }
    }

    public void LoadBots()
    {
        Log.Info("Close room - add bots");
        Room.SetRoomFlags(false, false);
        if (IsMaster) _m.Invoke("AddBots", 3f, AddBots);
        else AddBots();
    }

    public void AddBots()
    {
        Log.Info("Add Bots with delay");
        var choice = MatchChoice.Instance();
        var assembling = RoomAssembly.Instance();
        if ((_m.Realtime.Room?.Inner.CurrentRoom?.PlayerCount ?? 0) >= choice.requiredPlayers) return;
        bool master = IsMaster;
        if (master) Room.RaiseEvent(new MatchStart(MatchMessage.StartWithBots));
        WaitingRoom?.ShowBotsJoined();
        int gen = roomGeneration;
        for (int i = 0; i <= choice.requiredPlayers - 2; i++)
        {
            if (!string.IsNullOrEmpty(assembling.opponentsIDs[i])) continue;
            // Away from the master every bot is seated at once, so a start that follows
            // quickly finds them all; only their appearance is staggered.
            if (!master) BotSeats.SeatBot(i, RoomBotSeats);
            _m.StartCoroutine(AddBot(i, gen, master));
        }
    }

    private IEnumerator AddBot(int slot, int gen, bool seat)
    {
        yield return new WaitForSeconds(slot + _m.Device.Random.Range(0f, 0.9f));
        if (gen != roomGeneration) yield break;
        var id = seat ? BotSeats.SeatBot(slot, RoomBotSeats) : RoomAssembly.Instance().opponentsIDs[slot];
        if (!BotSeats.IsBotId(id)) yield break;
        if (WaitingRoom is { } w) w.PlayerJoined(slot, id);
        _m.Opponents.ReportOpponent(slot, id);
    }

    /// <summary>The current room's bots as the server named them, or null.</summary>
    private string? RoomBotSeats =>
        Room.Inner.CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.BotSeats, out var bs) == true ? bs as string : null;

    public void StartGame()
    {
        _m.Realtime.Room?.SetRoomFlags(false, false);
        _m.CancelInvoke("StartGameWithBots");
        int gen = roomGeneration;
        _m.CancelInvoke("startGameScene");
        _m.Invoke("startGameScene", 3f, () => { if (gen == roomGeneration) startGameScene(); });
    }

    public void startGameScene()
    {
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        if (assembling.currentPlayersCount >= choice.requiredPlayers || choice.type == MyGameType.Private)
        {
            LoadGameScene();
            Room.RaiseEvent(new MatchStart(choice.type == MyGameType.Private ? MatchMessage.BeginPrivateGame : MatchMessage.StartGame));
        }
        else if (IsMaster) WaitForNewPlayer();
    }

    /// <summary>
    /// A game started again is back in the room of its match in play: the match is set up as its
    /// start set it up (the room's kind, stake, bots and first player, the humans in it), without
    /// a second stake, and the room's position then gives the board.
    /// </summary>
    private void SetUpReturn(RealtimeRoom room)
    {
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        GameManager.Instance().resetAllData();
        roomGeneration++;
        var props = room.CustomProperties;
        int humans = room.PlayerCount;
        if (props.TryGetValue(RoomKeys.Mode, out var f) && f is string filter && ParseFilter(filter) is var (mode, type, stake))
        {
            (choice.mode, choice.type, choice.payoutCoins) = (mode, type, stake);
            choice.requiredPlayers = type == MyGameType.TwoPlayer ? 2 : 4;
        }
        else
        {
            choice.type = MyGameType.Private;
            if (props.TryGetValue(RoomKeys.Stake, out var pc) && pc is int s) choice.payoutCoins = s;
            if (props.TryGetValue(RoomKeys.PrivateMode, out var md) && md is string name && Enum.TryParse<MyGameMode>(name, out var m)) choice.mode = m;
            choice.requiredPlayers = humans;
        }
        choice.offlineMode = false;
        choice.roomOwner = roomOwner = false;
        if (props.TryGetValue(RoomKeys.Script, out var bt)) BotSeats.extractBotMoves(bt as string);
        assembling.firstPlayerInGame = props.TryGetValue(RoomKeys.FirstPlayer, out var fp)
            ? fp switch { int i => i, string t when int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v, _ => 0 }
            : 0;
        int slot = 0;
        foreach (var p in room.Players.Values.OrderBy(p => p.ActorNumber))
        {
            if (p.IsLocal) continue;
            assembling.opponentsIDs[slot] = p.UserId;
            _m.Opponents.RequestOpponentRecord(slot, p.UserId);
            slot++;
        }
        // A random room that started short of players started with bots in the free seats.
        if (choice.type != MyGameType.Private)
            for (; slot < choice.requiredPlayers - 1; slot++) _m.Opponents.ReportOpponent(slot, BotSeats.SeatBot(slot, RoomBotSeats));
        assembling.currentPlayersCount = slot + 1;
        Log.Info($"Back to the match in room {room.Name}: {choice.mode} {choice.type} stake {choice.payoutCoins.ToString(CultureInfo.InvariantCulture)}");
        LoadGameScene(resume: true);
    }

    private static (MyGameMode, MyGameType, int)? ParseFilter(string filter)
    {
        foreach (var mode in Enum.GetValues<MyGameMode>())
            foreach (var type in new[] { MyGameType.TwoPlayer, MyGameType.FourPlayer })
            {
                var head = MatchFilter(mode, type, 0)[..^1];
                if (filter.StartsWith(head, StringComparison.Ordinal)
                    && int.TryParse(filter.AsSpan(head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var stake)) return (mode, type, stake);
            }
        return null;
    }

    /// <param name="resume">back in a match in play: the dice so far are the room's record of them</param>
    public void LoadGameScene(bool resume = false)
    {
        var assembling = RoomAssembly.Instance();
        var choice = MatchChoice.Instance();
        assembling.GameScene = GameScenes.GameScene;
        if (assembling.gameSceneStarted) return;
        assembling.gameSceneStarted = true;
        // Before the start goes out: the room's commitment answers it.
        if (!resume) Match.MatchDice.Of(_m.Device).Begin(Room.Inner.CurrentRoom?.Name);
        choice.offlineMode = false;
        CancelRoomWork();
        _m.Device.LoadScene(assembling.GameScene);
    }

    // ---- events of the room --------------------------------------------------------------------------

    public void OnEvent(MatchMessage message, int senderid)
    {
        // The room's commitment comes before the game scene may be up; only the room sends it.
        if (message is DiceCommitment c)
        {
            if (senderid == MatchMessage.RoomSender) Match.MatchDice.Of(_m.Device).Commit(c, Room.Inner.CurrentRoom?.Name);
            else Log.Warning($"Ignored {new MatchEvent(message, senderid)}: not the room's commitment");
            return;
        }
        // What a device back in its seat missed of the dice; it comes before the game scene may be up.
        if (message is DiceRecord record)
        {
            if (senderid == MatchMessage.RoomSender) Match.MatchDice.Of(_m.Device).Resume(record, Room.Inner.CurrentRoom?.Name);
            else Log.Warning($"Ignored {new MatchEvent(message, senderid)}: not the room's record");
            return;
        }
        // Back after a restart: the room's position comes before the board it is for.
        if (message is RoomPosition position && senderid == MatchMessage.RoomSender && _m.Realtime.Return.Resuming)
        {
            _m.Realtime.Return.Pending = position;
            return;
        }
        // The seed comes when the match is decided, maybe after this device left its scene.
        if (message is DiceReveal r)
        {
            if (senderid == MatchMessage.RoomSender) Match.MatchDice.Of(_m.Device).Reveal(r, _m.Device);
            else Log.Warning($"Ignored {new MatchEvent(message, senderid)}: not the room's seed");
            return;
        }
        if (message is not (MatchStart or Ready)) return;
        Log.Info("received event: " + message.Code);
        var e = new MatchEvent(message, senderid);
        var sender = new SenderInfo(_m.Realtime.Room?.PlayerNameOf(senderid), senderid == _m.Realtime.Room?.MasterActorNumber, -1);
        if (MatchEventRules.Refusal(message, sender, MatchEventRules.IsGamePhrase) is { } why) { Log.Warning($"Ignored {e}: {why}"); return; }
        switch (message)
        {
            case MatchStart { StartCode: MatchMessage.BeginPrivateGame or MatchMessage.StartGame }:
                LoadGameScene();
                break;
            case MatchStart:
                if (senderid != _m.Realtime.Room?.LocalActorNumber && !RoomAssembly.Instance().gameSceneStarted) LoadBots();
                break;
            case Ready:
                if (_m.Realtime.Room?.PlayerNameOf(senderid) == null || !_readyFrom.Add(senderid)) { Log.Warning($"Ignored {e}: counted already"); return; }
                RoomAssembly.Instance().readyPlayersCount += 1;
                break;
        }
    }
}
