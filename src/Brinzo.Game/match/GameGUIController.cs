using System.Collections;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Protocol;
using Brinzo.Game.Ludo;
using Brinzo.Game.Online;

namespace Brinzo.Game.Match;

/// <summary>
/// Runs one match on this device: participants in id order, seats from the local player on,
/// the start gate, turn rotation with its timer rings, departures, finishes, placings, payouts
/// and the finish window. Every device runs its own; they agree because they build the same
/// order, start with the same first player and pass turns the same way.
/// </summary>
public sealed partial class GameGUIController : Component, ILudoMatchHost
{
    /// <summary>A scene list of widgets, giving the scene a two-level list.</summary>
    public sealed class WidgetList
    {
        public Node?[] objectsArray = Array.Empty<Node?>();
    }

    // ---- state ----
    public List<PlayerObject> playerObjects = new();
    public List<string> PlayersIDs = new();
    public List<Sprite?> avatars = new();
    public List<string> names = new();
    public int myIndex;
    public string myId = "";
    /// <summary>The match in play: the turn, the placings and who left are read from it.</summary>
    public MatchSession? Session { get; private set; }
    public int currentPlayerIndex => Session?.OnTurn ?? 0;
    public int ActivePlayersInRoom => Session?.ActiveCount ?? 0;
    public int requiredToStart;
    public bool AllPlayersReady;
    public Node?[] ActivePlayers = Array.Empty<Node?>();
    public Sprite?[] emojiSprites = Array.Empty<Sprite?>();
    public string CurrentPlayerID = "";
    /// <summary>The participants placed so far, first place first.</summary>
    public List<PlayerObject> playersFinished => Session == null ? new() : Session.Placings.Select(p => playerObjects[p]).ToList();
    public bool iFinished => _watch == null && Session?.IsPlaced(myIndex) == true;
    public bool FinishWindowActive;
    public int firstPlacePrize, secondPlacePrize;
    /// <summary>A match against bots on this device alone: nothing is staked or paid, no coin
    /// write is sent and the finish window says no coins were at stake.</summary>
    public bool practiceMatch;
    /// <summary>Several people play this match on this screen, each on his own turn.</summary>
    public bool passAndPlay;
    /// <summary>"Your turn, ..." over the board while a person of a pass-and-play match is on turn.</summary>
    public Text? turnBanner;
    public Node? turnBannerBand;
    /// <summary>"You" on the near seat's panel; with several people on the screen nobody is "you".</summary>
    public Node? youBadge;
    /// <summary>The colour rotation drawn for this match (0..3); a local decoration, never sent.</summary>
    public int colorRotation;

    // ---- scene data ----
    public Node?[] Players = new Node?[4];
    public Node?[] PlayersTimers = new Node?[4];
    public Node?[] PlayersChatBubbles = new Node?[4];
    public Node?[] PlayersChatBubblesText = new Node?[4];
    public Node?[] PlayersChatBubblesImage = new Node?[4];
    public Button?[] PlayersAvatarsButton = new Button?[4];
    public Node?[] PlayersDices = new Node?[4];
    public WidgetList[] PlayersPawns = { new(), new(), new(), new() };
    public Node?[] HomeLockObjects = new Node?[4];
    public Image?[] diceBackgrounds = new Image?[4];
    /// <summary>Each seat panel's shape badge, and the badge of each colour (red, blue, yellow, green).</summary>
    public Image?[] seatShapeImages = new Image?[4];
    public Sprite?[] SeatShapes = new Sprite?[4];
    public WidgetList[] playersPawnsColors = { new(), new(), new(), new() };
    public WidgetList[] playersPawnsMultiple = { new(), new(), new(), new() };
    public Image? ludoBoard;
    /// <summary>Draws the board for the seats' colours (the board picture "turned" to the rotation).</summary>
    public Func<Color[], Sprite>? boardPicture;
    public Sprite? PawnRed, PawnBlue, PawnYellow, PawnGreen;
    public Sprite? JointRed, JointBlue, JointYellow, JointGreen;
    public Color colorRed = new(203, 48, 77);
    public Color colorBlue = new(65, 209, 219);
    public Color colorYellow = new(251, 225, 48);
    public Color colorGreen = new(12, 157, 105);
    public bool SecondPlayerOnDiagonal = true;
    public AudioSource? myTurnSource, oppoTurnSource, WinSound;
    public Node? firstPrizeObject, SecondPrizeObject;
    public Text? firstPrizeText, secondPrizeText;
    public Node? GameFinishWindow, TIPButtonObject, TIPObject;
    public Node? ChatWindow, ChatButton;
    public Node? PlayerInfoWindow, addedFriendWindow, invitiationDialog;
    /// <summary>The local seat is played by the bot rules (the simulation mode).</summary>
    public bool autoplay;
    /// <summary>Asks before a match with a stake is left.</summary>
    public LeaveConfirmation? leaveConfirmation;
    public const string PreparingText = "Preparing the match...";
    /// <summary>Shown over the board from the scene's first frame until the first turn is given.</summary>
    public Node? preparingOverlay;

    /// <summary>
    /// Null until Awake has run, which is why Pump and OnDestroy test it first.
    /// </summary>
    private IRealtimeClient? _client;
    private readonly RealtimeEventHandler _onEvent;
    private readonly Action<string> _onLeft;

    public GameGUIController()
    {
        // The delegates are kept in fields so that OnDestroy removes exactly the objects that
        // Awake added.
        _onEvent = OnEvent;
        _onLeft = OnPlayerLeftRoom;
    }


    protected override void Awake()
    {
        _client = Realtime.Client;
        _watch = WatchedMatch();
        // A watched match's events come through its watch, which held those that came before this scene.
        if (_watch == null) _client.AddEventHandler(_onEvent);
        _client.PlayerLeftRoom += _onLeft;
        MatchDice.Of(Device).Revealed += _onRevealed;
    }

    private bool _readyDue;
    private Action? _onRevealedField;
    private Action _onRevealed => _onRevealedField ??= OnDiceRevealed;

    /// <summary>The room revealed its seed: the match is decided there. The one human still
    /// playing after this device finished need not send his finish for the window to come (a
    /// member who stopped sending would otherwise hold it).</summary>
    private void OnDiceRevealed()
    {
        ShowDiceLine();
        // His own finish, when he sends it, comes within moments of the room's seed.
        if (!FinishWindowActive && !MatchChoice.Instance().offlineMode)
            Invoke("FinishAfterReveal", 3f, () => { if (!FinishWindowActive && iFinished && ActivePlayersInRoom == 1) StopAndFinishGame(); });
    }

    /// <summary>Sends the ready event once the room's commitment is here (see <see cref="SetUp"/>).</summary>
    private void SendReadyWhenCommitted()
    {
        var dice = MatchDice.Of(Device);
        if (!_readyDue || !dice.Committed) return;
        _readyDue = false;
        _client!.RaiseEvent(new Ready(dice.Seed));
    }

    /// <summary>This match's throws are the room's: the local die asks it for each.</summary>
    public bool ThrowsFromRoom => !MatchChoice.Instance().offlineMode && _client != null;

    private void ShowDiceLine()
    {
        if (GameFinishWindow?.GetComponent<GameFinishWindowController>() is not { IsShown: true } fw) return;
        var line = MatchDice.Of(Device).Line;
        fw.SetDiceLine(line);
        Log.Info("Finish window dice line: " + line);
    }

    protected override void OnDestroy()
    {
        MatchDice.Of(Device).Revealed -= _onRevealed;
        _watch?.Detach(_onEvent);
        if (_client == null) return;
        _client.RemoveEventHandler(_onEvent);
        _client.PlayerLeftRoom -= _onLeft;
    }

    protected override void Start() => SetUp();

    // ---- set-up ------------------------------------------------------------------------------

    private void SetUp()
    {
        if (_watch != null) { SetUpWatching(_watch); return; }
        var choice = MatchChoice.Instance();
        var assembling = RoomAssembly.Instance();
        var localPlayer = LocalPlayer.Instance();
        var match = MatchInPlay.Instance();
        requiredToStart = choice.type == MyGameType.Private ? 2 : choice.requiredPlayers;
        // Back in a match in play after a restart: it was staked and everyone was ready long ago.
        bool resuming = !choice.offlineMode && Account.PlayFabManager.Instance?.Realtime.Return.Resuming == true;
        // Online, the ready event carries this device's seed for the room's dice, and goes only
        // once the room has committed to its own.
        if (choice.offlineMode) _client!.RaiseEvent(new Ready());
        else _readyDue = !resuming;

        colorRotation = Device.Random.Range(0, 4);
        ApplyColors(colorRotation);

        passAndPlay = choice.offlineMode && PassAndPlay.Seats != null;
        if (passAndPlay) youBadge?.SetActive(false);
        practiceMatch = IsPracticeMatch(choice, assembling) || passAndPlay;
        if (!practiceMatch && !resuming) ChargeEntryFee();

        myId = MatchIdentity.LocalPlayerId();
        Log.Info("My id: " + myId);

        assembling.opponentsAvatars.Insert(0, localPlayer.avatarMy);
        assembling.opponentsNames.Insert(0, localPlayer.nameMy ?? "");
        avatars = assembling.opponentsAvatars;
        names = assembling.opponentsNames;
        var me = new PlayerObject(passAndPlay ? PassAndPlay.Seats![0].Name : localPlayer.nameMy ?? "", myId, localPlayer.avatarMy);
        // The simulation plays the local seat like a bot; he keeps his own id and record.
        if (autoplay) me.isBot = true;
        me.data = localPlayer.myPlayerData;
        playerObjects = new List<PlayerObject> { me };
        for (int slot = 0; slot < assembling.opponentsIDs.Count; slot++)
        {
            var id = assembling.opponentsIDs[slot];
            if (string.IsNullOrEmpty(id)) continue;
            var p = new PlayerObject(Slot(assembling.opponentsNames, slot + 1) ?? "", id, Slot(assembling.opponentsAvatars, slot + 1));
            playerObjects.Add(p);
            Log.Info("Player id: " + id);
        }
        SeatPlayers(choice, assembling, match);
        ShowPrizeBadges();

        foreach (var p in playerObjects) p.homeLockObjects?.SetActive(match.needToKillOpponentToEnterHome);

        assembling.readyPlayersCount += playerObjects.Count(p => (p.isBot || passAndPlay) && p.id != myId);
        if (passAndPlay)
            for (int f = 0; f < playerObjects.Count; f++)
                if (IsLocalPerson(f))
                {
                    if (Dice(playerObjects[f]) is { } die) die.isMyDice = true;
                    if (playerObjects[f].timer?.GetComponent<UpdatePlayerTimer>() is { } ring) ring.myTimer = true;
                }

        MarkAbsentPlayers();
        if (resuming) assembling.readyPlayersCount = requiredToStart;
        CheckPlayersIfShouldFinishGame();
        StartCoroutine(waitForPlayersToStart());
    }

    /// <summary>Participants in id order on the seats from the local player's (or the watched one's) on, the session, the prizes.</summary>
    private void SeatPlayers(MatchChoice choice, RoomAssembly assembling, MatchInPlay match)
    {
        PlayersIDs = playerObjects.Select(p => p.id).ToList();
        MatchRules.SortById(playerObjects);
        Log.Info("Sorted ids: " + string.Join(", ", playerObjects.Select(p => p.id)));
        int n = playerObjects.Count;
        // Every participant's readiness, in every kind of room: a device still loading would
        // otherwise miss the first throw and move.
        requiredToStart = n;

        if (n == 2 && SecondPlayerOnDiagonal)
        {
            HideSeat(1); HideSeat(3);
            ActivePlayers = new[] { Players[0], Players[2] };
        }
        else if (n == 2)
        {
            HideSeat(2); HideSeat(3);
            ActivePlayers = new[] { Players[0], Players[1] };
        }
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == (_watch?.FriendId ?? myId)));
        match.myPlayerIndex = myIndex;
        var dice = MatchDice.Of(Device);
        dice.MySeat = playerObjects.Where(p => !BotSeats.IsBotId(p.id)).ToList().FindIndex(p => p.id == myId);
        dice.Mode = choice.mode.ToString();
        dice.Participants = n;
        if (n != 2)
        {
            // Panels in the order the seats are filled; with three the free seat is the one nobody gets.
            var seats = Enumerable.Range(0, n).Select(m => MatchRules.SeatOf(m, n, SecondPlayerOnDiagonal, myIndex)).ToArray();
            ActivePlayers = seats.Select(s => Players[s]).ToArray();
            for (int s = 0; s < 4; s++) if (Array.IndexOf(seats, s) < 0) HideSeat(s);
        }

        for (int m = 0; m < n; m++)
        {
            int b = (myIndex + m) % n;
            int s = MatchRules.SeatOf(m, n, SecondPlayerOnDiagonal, myIndex);
            var p = playerObjects[b];
            p.timer = PlayersTimers[s];
            p.ChatBubble = PlayersChatBubbles[s];
            p.ChatBubbleText = PlayersChatBubblesText[s];
            p.ChatbubbleImage = PlayersChatBubblesImage[s];
            p.dice = PlayersDices[s];
            if (b != myIndex && p.dice?.GetComponent<GameDiceController>() is { } die)
            {
                int slot = assembling.opponentsIDs.IndexOf(p.id);
                die.SetOpponentSkin(slot >= 0 && slot < assembling.opponentsDices.Count ? assembling.opponentsDices[slot] : 0);
            }
            var pawns = PlayersPawns[s].objectsArray;
            for (int k = 0; k < p.pawns.Length && k < pawns.Length; k++)
            {
                p.pawns[k] = pawns[k]!;
                var pc = pawns[k]?.GetComponent<LudoPawnController>();
                if (pc != null) pc.playerIndex = b;
            }
            p.homeLockObjects = HomeLockObjects[s];
            if (s != 0 && PlayersAvatarsButton[s] is { } button)
            {
                button.onClick.RemoveAllListeners();
                var id = p.id;
                button.onClick.AddListener(() => ButtonClick(id));
            }
            p.AvatarObject = m < ActivePlayers.Length ? ActivePlayers[m] : Players[s];
            var panel = Panel(p);
            if (panel?.Name != null) panel.Name.Value = p.name;
            if (panel?.Avatar != null && p.avatar != null) panel.Avatar.Sprite = p.avatar;
            Log.Info($"Player panel {s}: {p.name}, avatar {Array.IndexOf(Art.AvatarArt.All, p.avatar)}");
        }

        // Offline there is no room property to take the first player from: a value left by an
        // earlier, larger room could name nobody.
        if (assembling.firstPlayerInGame < 0 || assembling.firstPlayerInGame >= n) assembling.firstPlayerInGame = Device.Random.Range(0, n);
        bool lockHome = choice.mode is MyGameMode.Quick or MyGameMode.Master;
        Session = new MatchSession(choice.mode, playerObjects.Select(p => p.id).ToList(), playerObjects.Select(p => p.isBot).ToList(), myIndex, assembling.firstPlayerInGame, lockHome);
        var trace = MatchTrace.Of(Device);
        Session.Placed += (p, place) => trace.Placed(place, p);
        match.currentPlayer = playerObjects[currentPlayerIndex];
        match.playerObjects = playerObjects;

        (firstPlacePrize, secondPlacePrize) = practiceMatch ? (0, 0) : MatchRules.Prizes(n, choice.payoutCoins);
        match.needToKillOpponentToEnterHome = lockHome;
    }

    /// <summary>A participant not in the room (any more) is out of the match from its start.</summary>
    private void MarkAbsentPlayers()
    {
        var assembling = RoomAssembly.Instance();
        int n = playerObjects.Count;
        var inRoom = _client!.PlayerNamesInRoom;
        for (int f = 0; f < n; f++)
        {
            var p = playerObjects[f];
            // The local player is in his own match by definition; outside a room the check
            // would otherwise take him out before the first turn.
            if (p.isBot || p.id == myId || passAndPlay) continue;
            if (!inRoom.Contains(p.id))
            {
                assembling.readyPlayersCount += 1;
                Log.Info("Ready players: " + assembling.readyPlayersCount);
                setPlayerDisconnected(f);
            }
        }
    }

    /// <summary>
    /// A list shorter than the slots yields the default, null for names and avatars, instead of
    /// throwing.
    /// </summary>
    private static T? Slot<T>(List<T> list, int i) => i < list.Count ? list[i] : default;

    private void HideSeat(int s)
    {
        Players[s]?.SetActive(false);
        foreach (var pawn in PlayersPawns[s].objectsArray) pawn?.SetActive(false);
        PlayersDices[s]?.SetActive(false);
        PlayersTimers[s]?.SetActive(false);
        HomeLockObjects[s]?.SetActive(false);
        diceBackgrounds[s]?.Node.SetActive(false);
    }

    private void ApplyColors(int r)
    {
        var seatColors = MatchRules.SeatColors(r, colorRed, colorBlue, colorYellow, colorGreen);
        var pawnPics = new[] { PawnRed, PawnBlue, PawnYellow, PawnGreen };
        var jointPics = new[] { JointRed, JointBlue, JointYellow, JointGreen };
        for (int k = 0; k < 4; k++)
        {
            int ci = MatchRules.SeatColorIndex(r, k);
            if (diceBackgrounds[k] != null) diceBackgrounds[k]!.Color = seatColors[k];
            if (seatShapeImages[k] != null) seatShapeImages[k]!.Sprite = SeatShapes[ci];
            foreach (var img in playersPawnsColors[k].objectsArray)
                if (img?.GetComponent<Image>() is { } im) im.Sprite = pawnPics[ci];
            foreach (var img in playersPawnsMultiple[k].objectsArray)
                if (img?.GetComponent<Image>() is { } im) im.Sprite = jointPics[ci] ?? pawnPics[ci];
        }
        // The board is drawn for the seats' colours, which is the picture turned by -90 r degrees.
        if (ludoBoard != null && boardPicture != null) ludoBoard.Sprite = boardPicture(seatColors);
    }

    /// <summary>A match against bots on this device alone: a random room that bots filled is
    /// refereed by the server like any other and plays for its stake.</summary>
    public static bool IsPracticeMatch(MatchChoice choice, RoomAssembly room) => choice.offlineMode && room.opponentsIDs.Any(BotSeats.IsBotId);

    private void ChargeEntryFee()
    {
        var localPlayer = LocalPlayer.Instance();
        var choice = MatchChoice.Instance();
        var data = localPlayer.myPlayerData;
        long coins = data.GetNumberOrZero(MyPlayerData.CoinsKey);
        long played = data.GetNumberOrZero(MyPlayerData.GamesPlayedKey);
        data.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = (coins - choice.payoutCoins).ToString(CultureInfo.InvariantCulture),
            [MyPlayerData.GamesPlayedKey] = (played + 1).ToString(CultureInfo.InvariantCulture),
        });
    }

    private void ShowPrizeBadges()
    {
        if (firstPrizeText != null) firstPrizeText.Value = firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (secondPrizeText != null) secondPrizeText.Value = secondPlacePrize.ToString(CultureInfo.InvariantCulture);
        firstPrizeObject?.SetActive(!practiceMatch);
        SecondPrizeObject?.SetActive(true);
        // With no second prize its badge is hidden and the first prize's badge moves into its
        // place.
        if (secondPlacePrize == 0 && SecondPrizeObject != null)
        {
            SecondPrizeObject.SetActive(false);
            if (firstPrizeObject != null) firstPrizeObject.Position = SecondPrizeObject.Position;
        }
    }

    private IEnumerator waitForPlayersToStart()
    {
        while (true)
        {
            Log.Info("Waiting for players " + RoomAssembly.Instance().readyPlayersCount + " - " + requiredToStart);
            yield return new WaitForSeconds(0.1f);
            if (RoomAssembly.Instance().readyPlayersCount >= requiredToStart) break;
        }
        AllPlayersReady = true;
        preparingOverlay?.SetActive(false);
        Log.Info("Match ready");
        if (!FinishWindowActive) SetTurn();
    }

    // ---- turns -------------------------------------------------------------------------------

    public PlayerAvatarController? Panel(PlayerObject p) => p.AvatarObject?.GetComponent<PlayerAvatarController>();
    private PlayerAvatarController? Panel(int i) => i >= 0 && i < playerObjects.Count ? Panel(playerObjects[i]) : null;
    private bool IsActive(int i) => Session?.IsPlaying(i) == true;

    public void SetTurn()
    {
        Log.Info("SET TURN CALLED");
        foreach (var p in playerObjects) Dice(p)?.EnableDiceShadow();
        var cur = playerObjects[currentPlayerIndex];
        Dice(cur)?.DisableDiceShadow();
        MatchInPlay.Instance().currentPlayer = cur;
        ShowTurnBanner();
        if (IsLocalPerson(currentPlayerIndex)) SetMyTurn();
        else if (cur.isBot) BotTurn();
        else SetOpponentTurn();
    }

    /// <summary>A person at this screen plays this participant: the local player, or in a
    /// pass-and-play match any seat no bot has.</summary>
    public bool IsLocalPerson(int i) =>
        i >= 0 && i < playerObjects.Count && !playerObjects[i].isBot && (playerObjects[i].id == myId || passAndPlay);

    /// <summary>The participant whose die and pawns the keys and the pointer work: the person on
    /// turn at this screen, else the local player.</summary>
    public int TurnSeat => IsLocalPerson(currentPlayerIndex) ? currentPlayerIndex : myIndex;

    private void ShowTurnBanner()
    {
        if (turnBanner == null) return;
        if (_watch != null)
        {
            (turnBannerBand ?? turnBanner.Node).SetActive(!FinishWindowActive);
            var friend = myIndex < playerObjects.Count ? playerObjects[myIndex].name : "";
            turnBanner.Value = WatchingText(friend.Length > 0 ? friend : _watch.FriendName);
            return;
        }
        bool show = passAndPlay && !FinishWindowActive && IsLocalPerson(currentPlayerIndex);
        (turnBannerBand ?? turnBanner.Node).SetActive(show);
        if (!show) return;
        turnBanner.Value = PassAndPlay.YourTurn(playerObjects[currentPlayerIndex].name);
        Log.Info(turnBanner.Value);
    }

    private static GameDiceController? Dice(PlayerObject p) => p.dice?.GetComponent<GameDiceController>();

    public void SetMyTurn()
    {
        Log.Info("Your turn");
        MatchInPlay.Instance().miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        Log.Info("Opponent turn");
        // Opens his turn in the rules engine, against which his queued throws and moves are
        // checked when Pump applies them.
        BeginRemoteTurn();
        oppoTurnSource?.Play();
        StartTimer();
    }

    public void BotTurn()
    {
        oppoTurnSource?.Play();
        Log.Info("Bot Turn");
        StartTimer();
        MatchInPlay.Instance().miniGame?.BotTurn(true);
    }

    public void setCurrentPlayerIndex(int current)
    {
        if (Session == null || playerObjects.Count == 0) return;
        Session.PassFrom(current);
        MatchInPlay.Instance().currentPlayer = playerObjects[currentPlayerIndex];
    }

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public void PlayMyTurnSound() => myTurnSource?.Play();

    /// <summary>Board events go out through the room; outside a room they go nowhere.</summary>
    public void RaiseEvent(MatchMessage message) => (_client ?? Realtime.Client).RaiseEvent(message);

    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        if (MatchInPlay.Instance().currentPlayer is { isBot: true })
        {
            BotDelay();
            return;
        }
        int ending = TurnSeat;
        Session?.TimeRanOut(ending);
        _client!.RaiseEvent(new TurnEnded(ending));
        Log.Info("PLAYER BEFORE: " + currentPlayerIndex);
        setCurrentPlayerIndex(ending);
        Log.Info("PLAYER AFTER: " + currentPlayerIndex + " isbot: " + playerObjects[currentPlayerIndex].isBot);
        SetTurn();
        // The next person at this screen has his die offered already.
        if (!passAndPlay || !IsLocalPerson(currentPlayerIndex)) MatchInPlay.Instance().miniGame?.setOpponentTurn();
    }

    /// <summary>
    /// Passes the turn on at once and sends nothing; no waiting happens here.
    /// </summary>
    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    // ---- timers ------------------------------------------------------------------------------

    public void StartTimer()
    {
        // The other rings go off before the current one comes on, so at most one ring shows.
        for (int i = 0; i < playerObjects.Count; i++)
            if (i != currentPlayerIndex) playerObjects[i].timer?.SetActive(false);
        playerObjects[currentPlayerIndex].timer?.SetActive(true);
    }

    /// <summary>
    /// Null while the list is still empty, which makes restarting or pausing a timer before set-up
    /// do nothing.
    /// </summary>
    private UpdatePlayerTimer? CurrentTimer =>
        currentPlayerIndex < playerObjects.Count ? playerObjects[currentPlayerIndex].timer?.GetComponent<UpdatePlayerTimer>() : null;

    public void restartTimer() => CurrentTimer?.restartTimer();
    public void PauseTimers() => CurrentTimer?.Pause();
    /// <summary>
    /// Hides the rings of all participants, whereas PauseTimers only halts the current one and
    /// leaves it showing.
    /// </summary>
    public void StopTimers() { foreach (var p in playerObjects) p.timer?.SetActive(false); }

    public void TIPButton()
    {
        if (TIPObject == null) return;
        TIPObject.SetActive(!TIPObject.ActiveSelf);
    }

    // ---- events and departures ---------------------------------------------------------------

    public void OnEvent(MatchMessage message, int sender)
    {
        Log.Info("received event: " + message.Code);
        ReceiveChecked(message, sender);
    }

    private void ApplyEvent(MatchMessage m)
    {
        switch (m)
        {
            case TurnEnded { Participant: var k }:
                if (k < 0 || k >= playerObjects.Count) return;
                if (Session is { } s && (s.IsPlaying(k) || s.IsPlaced(k)) && currentPlayerIndex == k && !FinishWindowActive)
                {
                    s.TimeRanOut(k);
                    setCurrentPlayerIndex(k);
                    SetTurn();
                }
                break;
            case FriendRequest f:
                ReceiveFriendRequest(f);
                break;
            case PlayerFinished { PlayerId: var id }:
                if (GetPlayerPosition(id) >= 0) SetFinishGame(id, false);
                break;
        }
    }

    private void OnPlayerLeftRoom(string name)
    {
        Log.Info("Player disconnected: " + name);
        // The name is the participant's id. The departure may only be noted here and take effect
        // later, at his turn.
        NoteDeparture(name);
    }

    public void setPlayerDisconnected(int i)
    {
        requiredToStart -= 1;
        if (FinishWindowActive) return;
        var panel = Panel(i);
        bool finishedAlready = Session!.IsPlaced(i);
        Session.Depart(i);
        Log.Info("Active players: " + ActivePlayersInRoom);
        panel?.PlayerLeftRoom();
        if (i == currentPlayerIndex && ActivePlayersInRoom > 1)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        playerObjects[i].dice?.SetActive(false);
        if (!finishedAlready)
            foreach (var pawn in playerObjects[i].pawns)
                pawn?.GetComponent<LudoPawnController>()?.GoToInitPosition(false);
    }

    // ---- finishing ---------------------------------------------------------------------------

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    /// <summary>The participant on turn has brought home the pawns his mode needs.</summary>
    public void FinishedGame()
    {
        var cur = MatchInPlay.Instance().currentPlayer;
        if (cur == null) return;
        SetFinishGame(cur.id, cur.id == myId);
    }

    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished) return;
        int a = GetPlayerPosition(id);
        // A finish for nobody in this match (a faulty event) or a second one for the same
        // participant would corrupt the placings.
        if (a < 0 || !Session!.Place(a)) return;
        Log.Info("SET FINISH");
        var p = playerObjects[a];
        var panel = Panel(p);
        if (panel != null)
        {
            if (panel.Name != null) panel.Name.Value = "";
            panel.Active = false;
            panel.finished = true;
        }
        p.dice?.SetActive(false);
        int place = Session.PlaceOf(a);
        if (place == 1) panel?.Crown?.SetActive(true);
        if (!me && passAndPlay && IsLocalPerson(a) && MatchInPlay.Instance().currentPlayer == p)
            SendFinishTurn();
        else if (me)
        {
            _client!.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
            _client.RaiseEvent(new PlayerFinished(myId));
            Log.Info("set finish call finish turn");
            SendFinishTurn();
            Payout(place);
        }
        else if (MatchInPlay.Instance().currentPlayer is { isBot: true } && MatchInPlay.Instance().currentPlayer == p)
        {
            SendFinishTurn();
        }
        panel?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    private void Payout(int place)
    {
        var localPlayer = LocalPlayer.Instance();
        var choice = MatchChoice.Instance();
        var data = localPlayer.myPlayerData;
        long coins = data.GetNumberOrZero(MyPlayerData.CoinsKey);
        long earnings = data.GetNumberOrZero(MyPlayerData.TotalEarningsKey);
        string S(long v) => v.ToString(CultureInfo.InvariantCulture);
        if (place == 1) WinSound?.Play();
        if (practiceMatch) return;
        if (place == 1)
        {
            var update = new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = S(coins + firstPlacePrize),
                [MyPlayerData.TotalEarningsKey] = S(earnings + firstPlacePrize),
            };
            if (choice.type == MyGameType.TwoPlayer) update[MyPlayerData.TwoPlayerWinsKey] = S(data.GetNumberOrZero(MyPlayerData.TwoPlayerWinsKey) + 1);
            else if (choice.type == MyGameType.FourPlayer) update[MyPlayerData.FourPlayerWinsKey] = S(data.GetNumberOrZero(MyPlayerData.FourPlayerWinsKey) + 1);
            data.UpdateUserData(update);
            Account.PlayFabManager.Instance?.Statistics.ReportFirstPlace();
        }
        else if (place == 2)
        {
            data.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = S(coins + secondPlacePrize),
                [MyPlayerData.TotalEarningsKey] = S(earnings + secondPlacePrize),
            });
        }
    }

    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        // A watcher places nobody himself: the last one playing takes the last place when the others have theirs.
        if (passAndPlay || _watch != null)
        {
            // Whoever of the people is placed, the match goes on while two still play.
            if (ActivePlayersInRoom > 1) return;
            StopTimers();
            for (int i = 0; i < playerObjects.Count; i++)
                if (IsActive(i) && Session!.Place(i) && Panel(i) is { } last)
                {
                    last.Active = false;
                    if (last.Name != null) last.Name.Value = "";
                    playerObjects[i].dice?.SetActive(false);
                    last.setPositionSprite(Session.PlaceOf(i));
                }
            ShowGameFinishWindow();
            return;
        }
        if (ActivePlayersInRoom == 1)
        {
            if (!iFinished)
            {
                Log.Info("current players" + RoomAssembly.Instance().currentPlayersCount);
                StopAndFinishGame();
            }
            else if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (ActivePlayersInRoom <= 0)
        {
            StopAndFinishGame();
        }
        else if (iFinished)
        {
            TIPButtonObject?.SetActive(true);
        }
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        // Does nothing if he is placed already. Otherwise the count drops to 0 and the end check
        // inside calls this method again: that inner call opens the window, and the outer one then
        // finds it open and returns.
        SetFinishGame(myId, true);
        Log.Info(myId);
        ShowGameFinishWindow();
    }

    public bool CheckIfOtherPlayerIsBot()
    {
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var p = playerObjects[i];
            var panel = Panel(p);
            if (p.id != myId && p.isBot && IsActive(i))
            {
                if (panel != null) panel.finished = true;
                return true;
            }
        }
        return false;
    }

    public void AddBotToListOfWinners()
    {
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var p = playerObjects[i];
            var panel = Panel(p);
            if (p.id == myId || !p.isBot || panel == null || !Session!.Place(i)) continue;
            int place = Session.PlaceOf(i);
            panel.Active = false;
            if (panel.Name != null) panel.Name.Value = "";
            p.dice?.SetActive(false);
            panel.setPositionSprite(place);
            if (place == 1) panel.Crown?.SetActive(true);
        }
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        // Nothing of this match plays on behind its finish window: no throw, move or timer.
        Session?.End();
        preparingOverlay?.SetActive(false);
        turnBannerBand?.SetActive(false);
        StopTimers();
        TIPButtonObject?.SetActive(false);
        var others = playerObjects.Where((p, i) => IsActive(i)).ToList();
        if (Session is { } session)
        {
            if (practiceMatch && !passAndPlay)
            {
                var record = MatchRecords.Practice(session, MatchChoice.Instance().mode, playerObjects, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                if (MatchRecords.KeepPractice(Device, record) is { } path) Log.Info("Practice match kept: " + path);
            }
            if (GameFinishWindow?.GetComponent<GameFinishWindowController>() is { } lw)
                lw.luckOf = p => playerObjects.IndexOf(p) is var i and >= 0 && i < session.Luck.Length ? session.Luck[i] : null;
        }
        if (GameFinishWindow?.GetComponent<GameFinishWindowController>() is { } fw)
            fw.departed = playerObjects.Where((p, i) => p.id != myId && Session!.HasDeparted(i) && !Session.IsPlaced(i)).Select(p => p.name).ToList();
        GameFinishWindow?.GetComponent<GameFinishWindowController>()?.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize, practiceMatch);
        if (_watch != null) GameFinishWindow?.GetComponent<GameFinishWindowController>()?.playAgainButton?.SetActive(false);
        if (!MatchChoice.Instance().offlineMode) ShowDiceLine();
        ShowShareButtons();
        Log.Info("Finish window shown");
        MatchTrace.Of(Device).Ended();
    }

    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        if (_watch != null)
        {
            // The room lets a watcher go; the match plays on without hearing of it.
            var watch = _watch;
            Device.LoadScene(GameScenes.MenuScene);
            watch.Leave();
            GameManager.Instance().resetAllData();
            return;
        }
        var prefs = Device.Prefs;
        prefs.SetInt("GamesPlayed", prefs.GetInt("GamesPlayed", 1) + 1);
        Device.LoadScene(GameScenes.MenuScene);
        _client!.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        _client.LeaveRoom();
        MatchChoice.Instance().roomOwner = false;
        GameManager.Instance().resetAllData();
    }

    // ---- player info and friends -------------------------------------------------------------

    public void ButtonClick(string id)
    {
        int i = GetPlayerPosition(id);
        var p = playerObjects[i < 0 ? 0 : i];
        CurrentPlayerID = id;
        // One who left opens nothing, also before his departure takes effect on the board.
        if (IsActive(i < 0 ? 0 : i) && !HasLeft(i))
            PlayerInfoWindow?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(p.avatar, p.name, p.data);
    }

    public const string FriendRequestSentText = "Friend request sent";
    public const string FriendBotText = "This player is a bot: no friend request was sent.";
    public const string FriendOfflineText = "Not connected to the game server: no friend request was sent.";
    public const string FriendNoAccountText = "This player has no account any more: no friend request was sent.";
    /// <summary>The add-friend notice's text: whether the request went, and if not, why.</summary>
    public Text? addedFriendText;

    public void AddFriendButtonClick()
    {
        if (BotSeats.IsBotId(CurrentPlayerID))
        {
            Log.Info("Add Friend - It's bot!");
            ShowFriendNotice(FriendBotText);
            return;
        }
        if (FriendRequests == null || _client is not { InRoom: true })
        {
            ShowFriendNotice(FriendOfflineText);
            Log.Info("Error adding friend: NotConnected");
            return;
        }
        var target = CurrentPlayerID;
        FriendRequests(target, () =>
        {
            friends.Add(target);
            _client!.RaiseEvent(new FriendRequest(myId, LocalPlayer.Instance().nameMy ?? "", target));
            Log.Info(target);
            ShowFriendNotice(FriendRequestSentText);
            Log.Info("Added friend successfully");
        }, err =>
        {
            ShowFriendNotice(FriendRefusalText(err));
            Log.Info("Error adding friend: " + err);
        });
    }

    /// <summary>A refused add-friend call (the backend error's name) in the player's words.</summary>
    public static string FriendRefusalText(string error) => error switch
    {
        nameof(Brinzo.Protocol.BackendErrorCode.ConnectionError) or nameof(Brinzo.Protocol.BackendErrorCode.ServiceUnavailable) => FriendOfflineText,
        nameof(Brinzo.Protocol.BackendErrorCode.AccountNotFound) => FriendNoAccountText,
        _ => "The game server refused the friend request (" + error + ").",
    };

    private void ShowFriendNotice(string text)
    {
        if (addedFriendText != null) addedFriendText.Value = text;
        addedFriendWindow?.SetActive(true);
    }

    /// <summary>The local player's backend friends, as the chat service has them registered.</summary>
    private readonly HashSet<string> friends = new();

    public bool IsFriend(string id) => friends.Contains(id) || FriendsState.Instance().friendsIDForStatus.Contains(id);

    /// <summary>The backend's add-friend call (id, success, failure with the error's name); none offline.</summary>
    public Action<string, Action, Action<string>>? FriendRequests;
    /// <summary>Opens the friend-request dialog (sender id, sender name); set by the chat listener.</summary>
    public Action<string, string>? ShowInvitationDialog;

    private void ReceiveFriendRequest(FriendRequest f)
    {
        // Any value but 0 turns requests off; a player who has not set it gets them.
        if (Device.Prefs.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
        {
            Log.Info("Invitations OFF");
            return;
        }
        // The request names its target, and a device with another id shows nothing.
        if (f.ToId == myId) ShowInvitationDialog?.Invoke(f.FromId, f.FromName);
    }
}
