using System.Collections;
using Brinzo.Engine;
using Brinzo.Protocol;
using Brinzo.Game.Online;

namespace Brinzo.Game.Ludo;

/// <summary>
/// Plays one turn of one participant on the Ludo board for the match controller: readies the die,
/// takes the throw, finds the pawns that may move, moves a forced pawn, waits for a tap or lets a
/// bot choose, and replays the board events of the other devices.
/// </summary>
public sealed class LudoGameController : Component, IMiniGame
{
    public Node?[] dice = Array.Empty<Node?>();
    public Node? GameGui;
    public ILudoMatchHost? gUIController;
    public Node?[] Pawns1 = Array.Empty<Node?>();
    public Node?[] Pawns2 = Array.Empty<Node?>();
    public Node?[] Pawns3 = Array.Empty<Node?>();
    public Node?[] Pawns4 = Array.Empty<Node?>();
    public Node? gameBoard;
    public Node? gameBoardScaler;
    public int steps = 5;
    public bool nextShotPossible;
    /// <summary>Sixes in a row in the current turn: the rules' count.</summary>
    public int SixStepsCount => Engine?.SixesInRow ?? 0;
    /// <summary>Steps of the bots' walk of the room's script so far.</summary>
    public int botCounter => _walk?.Counter ?? _counter;
    private int _counter;
    private BotScriptWalk? _walk;
    private IReadOnlyList<int>? _walkOf;

    /// <summary>The bots' walk of the room's script: the same walk the server's referee and its
    /// replay of a match against bots take. Null with no script (the bots then throw at random).</summary>
    private BotScriptWalk? Walk(RoomAssembly assembling)
    {
        var values = assembling.botDiceValues;
        if (values.Count == 0)
        {
            if (_walk != null) { _counter = _walk.Counter; _walk = null; _walkOf = null; }
            return null;
        }
        if (!ReferenceEquals(values, _walkOf)) { _walk = new BotScriptWalk(values, botCounter); _walkOf = values; }
        return _walk;
    }
    public List<LudoPawnController> botPawns = new();

    /// <summary>The match this board shows, which owns the turn (the match controller's).</summary>
    public Match.MatchSession? Session => gUIController?.Session;
    /// <summary>The turn engine of the match, which decides every turn this board shows.</summary>
    public TurnEngine? Engine => Session?.Engine;
    /// <summary>The rules' board of the match (the engine's).</summary>
    public LudoBoard? Board => Engine?.Board;
    private LudoPawnController?[] _byId = Array.Empty<LudoPawnController?>();
    private Match.MatchSession? _boundTo;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        MatchInPlay.Instance().miniGame = this;
        gUIController ??= GameGui?.GetComponent<ILudoMatchHost>();
    }

    protected override void Start()
    {
        if (gameBoard != null && gameBoardScaler != null && gameBoard.Width > 0)
        {
            float r = gameBoardScaler.Width / gameBoard.Width;
            gameBoard.Scale = new System.Numerics.Vector2(r, r);
        }
        gUIController ??= GameGui?.GetComponent<ILudoMatchHost>();
    }

    protected override void OnDestroy()
    {
        var match = MatchInPlay.Instance();
        if (ReferenceEquals(match.miniGame, this)) match.miniGame = null;
    }

    public Node?[] SeatPawns(int seat) => seat switch { 0 => Pawns1, 1 => Pawns2, 2 => Pawns3, _ => Pawns4 };

    private IEnumerable<LudoPawnController> AllPawns()
    {
        for (int s = 0; s < 4; s++)
            foreach (var n in SeatPawns(s))
                if (n?.GetComponent<LudoPawnController>() is { } pc) yield return pc;
    }

    // ---- binding the match to the rules' board --------------------------------------------------------

    /// <summary>
    /// The match's board, its pawns bound to the pictures on first use after the match set-up.
    /// Seats are counted from participant 0's seat, so every device shows the same board.
    /// </summary>
    public LudoBoard? EnsureBoard()
    {
        var match = MatchInPlay.Instance();
        var players = match.playerObjects;
        gUIController ??= GameGui?.GetComponent<ILudoMatchHost>();
        var session = Session;
        if (players == null || players.Count == 0 || session == null || session.Participants != players.Count) return null;
        if (ReferenceEquals(_boundTo, session)) return session.Engine.Board;
        int n = players.Count;
        var deviceSeat = new int[n];
        for (int p = 0; p < n; p++)
        {
            deviceSeat[p] = -1;
            var first = players[p].pawns.FirstOrDefault(x => x != null);
            for (int s = 0; s < 4 && deviceSeat[p] < 0; s++)
                if (first != null && Array.IndexOf(SeatPawns(s), first) >= 0) deviceSeat[p] = s;
        }
        if (deviceSeat.Any(s => s < 0) || deviceSeat.Distinct().Count() != n)
        {
            Log.Error("Board not bound: participants' pawns are not seated");
            return null;
        }
        var seats = deviceSeat.Select(s => (s - deviceSeat[0] + 4) % 4).ToArray();
        if (!seats.SequenceEqual(LudoBoard.DefaultSeats(n)))
            Log.Warning("Seats do not follow the participant order: other devices' boards will differ from this one");
        var b = session.Engine.Board;
        _byId = new LudoPawnController?[b.PawnCount];
        for (int p = 0; p < n; p++)
        {
            players[p].BindBoard(b, p);
            for (int k = 0; k < LudoBoard.PawnsPerPlayer; k++)
            {
                var pc = players[p].pawns[k]?.GetComponent<LudoPawnController>();
                if (pc == null) continue;
                int id = LudoBoard.PawnId(p, k);
                pc.boardId = id;
                pc.ludoController = this;
                pc.playerIndex = p;
                _byId[id] = pc;
            }
        }
        _boundTo = session;
        session.MatchOver += StopMatch;
        session.Threw += (p, value, _) => ThrowStarted?.Invoke(p, value);
        session.Moved += OnMoved;
        session.Placed += (p, _) => Match.MatchDice.Of(Device).Placed(p);
        return b;
    }

    public LudoPawnController? PawnById(int id) => id >= 0 && id < _byId.Length ? _byId[id] : null;

    /// <summary>(participant, die value) when the rules take a throw, as its die starts rolling;
    /// (participant, pawn index) when a pawn's move starts. For watchers of the match (the
    /// simulation's trace, lockstep tests).</summary>
    public event Action<int, int>? ThrowStarted, MoveStarted;

    private void OnMoved(int participant, MoveResult r, MoveOutcome outcome)
    {
        // The pawn the move was started on moves last (a joint's partner goes first).
        if (r.Movers.Count > 0) MoveStarted?.Invoke(LudoBoard.OwnerOf(r.Movers[^1]), LudoBoard.IndexOf(r.Movers[^1]));
    }

    /// <summary>The die of the participant on turn.</summary>
    public GameDiceController? CurrentDice() => MatchInPlay.Instance().currentPlayer?.dice?.GetComponent<GameDiceController>();

    // ---- IMiniGame -------------------------------------------------------------------------------------

    public void setMyTurn()
    {
        BeginTurnOfCurrent();
        MatchInPlay.Instance().diceShot = false;
        // In a match of several people on this screen the die is the seat's on turn.
        (CurrentDice() is { isMyDice: true } own ? own : Dice(0))?.EnableShot();
    }

    public void setOpponentTurn()
    {
        MatchInPlay.Instance().diceShot = false;
        Dice(0)?.DisableShot();
        Unhighlight();
    }

    /// <summary>A billiards operation: a Ludo board has no shot to check.</summary>
    public void CheckShot() => Log.Error("CheckShot is not supported by the Ludo board");

    public void BotTurn(bool first)
    {
        if (first) BeginTurnOfCurrent();
        var assembling = RoomAssembly.Instance();
        float delay = BotDelay(assembling);
        if (assembling.botDelays.Count == 0) Log.Warning("No bot script: the bot waits 2 seconds");
        // The walk steps on before the throw, which RollDiceWithDelay plays after the delay.
        if (Walk(assembling) is { } walk) _botThrow = walk.NextThrow();
        else { _counter++; _botThrow = 0; }
        Invoke("RollDiceWithDelay", delay, RollDiceWithDelay);
    }

    private int _botThrow;

    /// <summary>The bot's next delay from the script's walk; 2 seconds with no script.</summary>
    private float BotDelay(RoomAssembly assembling) => assembling.botDelays.Count > 0 && Walk(assembling) is { } walk ? walk.Ahead(assembling.botDelays) : 2f;

    public void RollDiceWithDelay()
    {
        if (Session is not { IsOver: false }) return;
        int value = _botThrow > 0 ? _botThrow : Device.Random.Range(1, 7);
        if (gUIController is Match.GameGUIController { ThrowsFromRoom: true } gui)
        {
            // Online the room throws for the bots as well; a value still on its way is waited for.
            if (!gui.TryTakeBotThrow(out value)) { Invoke("RollDiceWithDelay", 0.05f, RollDiceWithDelay); return; }
        }
        CurrentDice()?.RollDiceBot(value);
    }

    private int CurrentIndex()
    {
        var match = MatchInPlay.Instance();
        return match.currentPlayer == null || match.playerObjects == null ? -1 : match.playerObjects.IndexOf(match.currentPlayer);
    }

    private void BeginTurnOfCurrent()
    {
        int cur = CurrentIndex();
        if (cur >= 0) BeginTurnOf(cur);
    }

    /// <summary>The match controller gives a participant the turn.</summary>
    public void BeginTurnOf(int participant)
    {
        _throwTaken = false;
        if (EnsureBoard() is not { } b || participant >= b.Players) return;
        Session!.GiveTurn(participant);
    }

    /// <summary>The match is over: whatever this board still had under way (a bot's delay, its
    /// choice, a turn end about to be sent) is dropped, and nothing is offered any more.</summary>
    private void StopMatch()
    {
        CancelInvoke();
        StopAllCoroutines();
        Unhighlight();
        foreach (var n in dice) n?.GetComponent<GameDiceController>()?.DisableShot();
    }

    private GameDiceController? Dice(int i) => i < dice.Length ? dice[i]?.GetComponent<GameDiceController>() : null;

    // ---- after a throw -----------------------------------------------------------------------------------

    public void HighlightPawnsToMove(int player, int steps)
    {
        if (Session is { IsOver: true }) return;
        var match = MatchInPlay.Instance();
        botPawns = new List<LudoPawnController>();
        gUIController?.restartTimer();
        this.steps = steps;
        var cur = match.currentPlayer;
        var b = EnsureBoard();
        if (cur == null || b == null) return;
        bool bot = cur.isBot;
        if (!_throwTaken) NoteThrow(steps);
        _throwTaken = false;
        var e = Engine!;

        if (_thrown == ThrowOutcome.ThirdSix)
        {
            nextShotPossible = false;
            ApplyPendingLift();
            Invoke("sendFinishTurnWithDelay", 1f, sendFinishTurnWithDelay);
            return;
        }
        // Another throw is the rules' to give: the move's outcome says, once the pawn arrives.
        nextShotPossible = false;

        switch (_thrown)
        {
            case ThrowOutcome.Forced:
            case ThrowOutcome.Free:
                foreach (var id in e.Legal)
                {
                    var pc = PawnById(id);
                    if (pc == null) continue;
                    pc.Highlight(true);
                    botPawns.Add(pc);
                }
                break;
        }
        switch (_thrown)
        {
            case ThrowOutcome.Forced:
            {
                var pawn = PawnById(e.ForcedPawn)!;
                if (bot)
                {
                    if (e.Legal.Count == 2) Log.Info(b.IsMainInJoint(e.Legal[^1]) ? "BBB" : "AAA");
                    StartCoroutine(movePawn(pawn, false));
                }
                else pawn.MakeMove();
                break;
            }
            case ThrowOutcome.Free:
                if (bot) StartCoroutine(movePawn(PawnById(b.ChooseBotPawn(e.Legal, steps))!, true));
                break;
            default:
                nextShotPossible = false;
                Log.Info("game controller call finish turn");
                ApplyPendingLift();
                gUIController?.PauseTimers();
                Invoke("sendFinishTurnWithDelay", 1f, sendFinishTurnWithDelay);
                break;
        }
    }

    private bool _liftPending;
    private bool _throwTaken;
    private ThrowOutcome _thrown;

    /// <summary>
    /// Every device calls this when a throw starts, its own, a bot's or a remote player's from
    /// his event: the engine takes the throw on the same board everywhere. When the throw leaves
    /// the participant on turn no move and no participant still playing could move with any
    /// throw, the engine lifts the capture rule; the seats show it when the roll ends.
    /// </summary>
    public void NoteThrow(int throwValue)
    {
        _liftPending = false;
        var b = EnsureBoard();
        var e = Engine;
        int cur = CurrentIndex();
        if (b == null || e == null || cur < 0) return;
        bool wasLifted = e.CaptureRuleLifted;
        _throwTaken = true;
        if (Session!.Throw(cur, throwValue) is not { } outcome)
        {
            // The screen and the rules disagree on whose throw this is: noticed, never forced.
            if (!Session.IsOver) Log.Error($"Throw {throwValue} of participant {cur} not taken: the rules have {e.Phase} of {e.Current}");
            _thrown = ThrowOutcome.NoMove;
            return;
        }
        _thrown = outcome;
        _liftPending = e.CaptureRuleLifted && !wasLifted;
        if (_liftPending) Log.Info("No pawn can move any more: the capture rule is lifted for every player");
    }

    /// <summary>The end of a roll that left the board stuck for good (see <see cref="NoteThrow"/>).</summary>
    public void ApplyPendingLift()
    {
        if (!_liftPending) return;
        _liftPending = false;
        var match = MatchInPlay.Instance();
        if (match.playerObjects == null) return;
        foreach (var po in match.playerObjects) po.homeLockObjects?.SetActive(false);
    }

    public void Unhighlight()
    {
        foreach (var pc in AllPawns()) pc.Highlight(false);
    }

    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            var assembling = RoomAssembly.Instance();
            yield return new WaitForSeconds(BotDelay(assembling));
            if (Walk(assembling) is { } walk) walk.FreeChoice(); else _counter++;
        }
        pawn.MakeMovePC();
    }

    public void sendFinishTurnWithDelay() => gUIController?.SendFinishTurn();

    // ---- the room's position -----------------------------------------------------------------------------------

    /// <summary>
    /// Takes a position the room sent as this board: the rules' board and turn, the bots' walk,
    /// and every picture where the board has it. Whatever was under way (a roll, a hop, a bot's
    /// delay, a turn end about to be sent) is dropped. False, with nothing changed, for a text
    /// that is no position of this match.
    /// </summary>
    public bool TakePosition(string position, int botWalk)
    {
        if (EnsureBoard() is not { } b || Engine == null || !Engine.ReadPosition(position)) return false;
        CancelInvoke();
        StopAllCoroutines();
        _liftPending = false;
        _throwTaken = false;
        var assembling = RoomAssembly.Instance();
        var match = MatchInPlay.Instance();
        if (assembling.botDiceValues.Count > 0) { _walk = new BotScriptWalk(assembling.botDiceValues, botWalk); _walkOf = assembling.botDiceValues; }
        else _counter = botWalk;
        foreach (var pc in AllPawns()) if (pc.boardId >= 0) pc.ShowWhereBoardSays();
        var players = match.playerObjects;
        for (int p = 0; players != null && p < players.Count && p < b.Players; p++)
        {
            var die = players[p].dice?.GetComponent<GameDiceController>();
            die?.ShowFace(p == Engine.Current ? Engine.LastThrow : 0);
            die?.DisableShot();
            if (b.NeedKill) players[p].homeLockObjects?.SetActive(!b.CanEnterHome[p]);
        }
        return true;
    }

    /// <summary>The local player's turn resumes at his choice of pawn for the throw the position holds.</summary>
    public void ResumeChoice()
    {
        if (Engine is not { Phase: TurnPhase.AwaitMove } e) return;
        Dice(0)?.DisableShot();
        _thrown = e.ForcedPawn >= 0 ? ThrowOutcome.Forced : ThrowOutcome.Free;
        _throwTaken = true;
        HighlightPawnsToMove(0, e.LastThrow);
    }

    // ---- board events from the other devices ------------------------------------------------------------------

    /// <summary>A board event of another device (the match controller has checked and ordered it).</summary>
    public void ApplyBoardEvent(MatchMessage m)
    {
        Log.Info("Received event Ludo: " + m.Code);
        var players = MatchInPlay.Instance().playerObjects;
        if (players == null) return;
        switch (m)
        {
            case DiceRolled { Value: var value, Participant: var p }:
            {
                if (p >= players.Count) return;
                var die = players[p].dice?.GetComponent<GameDiceController>();
                if (die == null) return;
                gUIController?.PauseTimers();
                steps = value;
                NoteThrow(value);
                die.RollDiceStart(value);
                break;
            }
            case PawnMoved { Pawn: var index, Participant: var p, Throw: var value }:
            {
                if (p >= players.Count || index >= players[p].pawns.Length) return;
                var pawn = players[p].pawns[index]?.GetComponent<LudoPawnController>();
                if (pawn == null) return;
                steps = value;
                pawn.MakeMovePC();
                break;
            }
            case PawnRemoved { Participant: var p, Pawn: var index }:
                if (p >= players.Count || index >= players[p].pawns.Length) return;
                players[p].pawns[index]?.GetComponent<LudoPawnController>()?.GoToInitPosition(false);
                break;
        }
    }
}
