using System.Collections;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Game.Ludo;

/// <summary>
/// One pawn on the board. The rules decide a move at once on the board core (<see cref="LudoBoard"/>);
/// this component then hops the picture square by square and, when the last hop lands, plays the
/// consequences: captured pawns fly home, joints change their picture, the turn goes on or ends.
/// </summary>
public sealed class LudoPawnController : Component
{
    // ---- positional state ------------------------------------------------------------------------
    /// <summary>The colour's route: start square, track, home stretch, home square (57 squares).</summary>
    public Node[] path = Array.Empty<Node>();
    public Vector2 initPosition;
    public Vector2 initScale = Vector2.One;
    public int index;
    public int playerIndex;

    // ---- scene data ------------------------------------------------------------------------------
    public Sound? killedPawnSound;
    public Sound? inHomeSound;
    public Node? pawnTop;
    public Node? pawnTopMultiple;
    public Node? highlight;
    public Sound[] sound = Array.Empty<Sound>();
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;

    // ---- run-time state ---------------------------------------------------------------------------
    public LudoGameController? ludoController;
    public Node? rect;
    public Button? button;
    public bool myTurn;
    public bool canMakeJoint;
    public int currentAudioSource;

    /// <summary>This pawn's number on the board core; -1 until the match is bound.</summary>
    internal int boardId = -1;
    private bool _awoken;
    private int _yardPosition = -1;
    /// <summary>The square whose list holds this pawn's picture.</summary>
    private LudoPathObjectController? _drawnOn;
    private bool _returningToYard;
    private MoveResult? _move;
    private MoveOutcome _outcome;
    private int _waitingArrivals;
    private bool _moveWasMine;
    private readonly List<Routine> _hops = new();
    private readonly List<Tween> _tweens = new();

    private LudoBoard? Board => boardId >= 0 ? ludoController?.Board : null;

    /// <summary>-1 in the yard, else the path index where the pawn stands or is moving to.</summary>
    public int currentPosition => Board?.Position(boardId) ?? _yardPosition;
    public bool isOnBoard => currentPosition >= 0;
    /// <summary>A move of this pawn has started and its pictures have not all arrived.</summary>
    public bool Moving => _move != null;
    public LudoPawnController? pawnInJoint => Board is { } b && b.InJoint(boardId) ? ludoController!.PawnById(b.Partner(boardId)) : null;
    public bool mainInJoint => Board?.IsMainInJoint(boardId) ?? false;

    protected override bool WantsUpdate => false;

    protected override void Awake() => FirstRun();

    protected override void Start() => FirstRun();

    private void FirstRun()
    {
        if (_awoken) return;
        _awoken = true;
        rect = Node;
        initScale = Node.Scale;
        initPosition = Node.Position;
        button ??= GetComponent<Button>();
        if (button != null)
        {
            button.Interactable = false;
            button.onClick.AddListener(MakeMove);
        }
        canMakeJoint = MatchChoice.Instance().mode == MyGameMode.Master;
    }

    internal void FindController()
    {
        if (ludoController != null) return;
        var root = Node;
        while (root.Parent != null) root = root.Parent;
        ludoController = root.FindDeep("GameSpecific")?.GetComponent<LudoGameController>();
    }

    // ---- choice ---------------------------------------------------------------------------------------

    public void Highlight(bool active)
    {
        bool bot = MatchInPlay.Instance().currentPlayer?.isBot == true;
        bool on = active && !bot;
        if (button != null) button.Interactable = on;
        highlight?.SetActive(on);
    }

    // ---- starting a move ------------------------------------------------------------------------------

    /// <summary>The local player's move: announced to the other devices first.</summary>
    public void MakeMove()
    {
        Log.Info("Make move button");
        FindController();
        var lc = ludoController;
        if (lc == null || lc.EnsureBoard() == null || boardId < 0) return;
        var host = lc.gUIController;
        int throwValue = lc.steps;
        host?.RaiseEvent(new PawnMoved(index, host.GetCurrentPlayerIndex(), throwValue));
        if (pawnInJoint != null) lc.steps /= 2;
        MatchInPlay.Instance().diceShot = true;
        myTurn = true;
        host?.PauseTimers();
        lc.Unhighlight();
        StartMove(throwValue);
    }

    /// <summary>A bot's move, or a remote player's move replayed from his event.</summary>
    public void MakeMovePC()
    {
        FindController();
        var lc = ludoController;
        if (lc == null || lc.EnsureBoard() == null || boardId < 0) return;
        int throwValue = lc.steps;
        if (pawnInJoint != null) lc.steps /= 2;
        myTurn = false;
        lc.gUIController?.PauseTimers();
        StartMove(throwValue);
    }

    private void StartMove(int throwValue)
    {
        var lc = ludoController!;
        var e = lc.Engine!;
        if (!e.IsLegal(boardId) || e.LastThrow != throwValue)
        {
            // Only the engine's legal moves are made; a move that does not fit means the other
            // device's board differs.
            Log.Warning($"Move of pawn {index} of participant {playerIndex} by {throwValue} does not fit this board (hash {e.Board.Hash():x16}); ignored");
            lc.gUIController?.restartTimer();
            return;
        }
        var r = new MoveResult();
        if (lc.Session!.Move(boardId, r) is not { } outcome) return;
        _outcome = outcome;
        _move = r;
        _moveWasMine = myTurn;
        _waitingArrivals = r.Movers.Count;
        if (r.LeftYard) { GoToStartPosition(); return; }
        foreach (var m in r.Movers)
        {
            var pc = lc.PawnById(m);
            if (pc == null) { _waitingArrivals--; continue; }
            pc._leadPawn = this;
            pc.MoveBySteps(r.Distance);
        }
        if (_waitingArrivals == 0) Arrive();
    }

    private LudoPawnController? _leadPawn;

    /// <summary>Leaves the yard for the start square.</summary>
    public void GoToStartPosition()
    {
        Node.SetAsLastSibling();
        _yardPosition = 0;
        _leadPawn = this;
        _returningToYard = false;
        var to = SquarePosition(0);
        StartHop(0, Node.Position, to, MoveToStartPositionSpeed, true, true);
    }

    /// <summary>Hops the picture along the path to the square the rules already moved the pawn to.</summary>
    public void MoveBySteps(int steps)
    {
        LeaveDrawnSquare();
        Node.SetAsLastSibling();
        _returningToYard = false;
        int target = currentPosition;
        int start = target - steps;
        for (int k = 0; k < steps; k++)
            StartHop(k, SquarePosition(start + k), SquarePosition(start + k + 1), singlePathSpeed, k == steps - 1, true);
        if (steps == 0) MoveFinished();
    }

    private Vector2 SquarePosition(int pathIndex) =>
        pathIndex >= 0 && pathIndex < path.Length && path[pathIndex] != null ? path[pathIndex].Position : initPosition;

    private LudoPathObjectController? SquareAt(int pathIndex) =>
        pathIndex >= 0 && pathIndex < path.Length ? path[pathIndex]?.GetComponent<LudoPathObjectController>() : null;

    private void LeaveDrawnSquare()
    {
        var sq = _drawnOn;
        if (sq == null) return;
        sq.RemovePawn(this);
        _drawnOn = null;
        LayOut(sq, sq.pawns.Count);
    }

    // ---- hops -------------------------------------------------------------------------------------------

    private void StartHop(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound) =>
        _hops.Add(StartCoroutine(MoveDelayed(delay, from, to, time, last, playSound)));

    /// <summary>One hop: the pawn grows at once, waits its turn, then slides to the next square.</summary>
    public IEnumerator MoveDelayed(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        Node.Scale = initScale * 1.2f;
        if (delay > 0) yield return new WaitForSeconds(delay * singlePathSpeed);
        if (playSound && sound.Length > 0)
        {
            Device.Audio.Play(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }
        bool done = false;
        _tweens.Add(Device.Scheduler.TweenVector2(from, to, time, UpdatePosition, () =>
        {
            done = true;
            if (last) MoveFinished();
        }, this));
        while (!done) yield return null;
    }

    public void UpdatePosition(Vector2 pos) => Node.Position = pos;

    public void resetScale() => Node.Scale = initScale;

    private void StopHops()
    {
        foreach (var h in _hops) StopCoroutine(h);
        foreach (var t in _tweens) t.Cancel();
        _hops.Clear();
        _tweens.Clear();
    }

    // ---- back to the yard -------------------------------------------------------------------------------

    /// <summary>Sends the pawn (and its joint partner) back to its yard; callEnd has no effect.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        FindController();
        var b = ludoController?.EnsureBoard();
        if (b != null && boardId >= 0)
        {
            var sent = new List<int>(2);
            b.SendHome(boardId, sent);
            foreach (var id in sent) ludoController!.PawnById(id)?.FlyToYard();
            if (sent.Count == 0) FlyToYard();
        }
        else FlyToYard();
    }

    /// <summary>The picture of a pawn the rules have already sent home.</summary>
    internal void FlyToYard()
    {
        Device.Audio.Play(killedPawnSound);
        Node.SetAsLastSibling();
        StopHops();
        LeaveDrawnSquare();
        _yardPosition = -1;
        _move = null;
        _leadPawn = null;
        ShowJoint(false);
        _returningToYard = true;
        StartHop(0, Node.Position, initPosition, MoveToStartPositionSpeed, true, false);
    }

    /// <summary>The picture stands where the rules' board has the pawn, whatever it was showing.</summary>
    internal void ShowWhereBoardSays()
    {
        StopHops();
        CancelInvoke();
        _move = null;
        _leadPawn = null;
        _waitingArrivals = 0;
        _returningToYard = false;
        LeaveDrawnSquare();
        Node.Scale = initScale;
        Highlight(false);
        int pos = currentPosition;
        _yardPosition = pos < 0 ? -1 : 0;
        ShowJoint(pawnInJoint != null);
        if (pos < 0) { Node.Position = initPosition; return; }
        var sq = SquareAt(pos);
        if (sq == null) { Node.Position = SquarePosition(pos); return; }
        sq.AddPawn(this);
        _drawnOn = sq;
        if (pawnInJoint != null) { Node.Position = sq.Node.Position; Node.SetAsLastSibling(); }
        else LayOut(sq, sq.pawns.Count);
    }

    // ---- arrival ------------------------------------------------------------------------------------------

    /// <summary>The last hop of a move or trip has landed.</summary>
    public void MoveFinished()
    {
        resetScale();
        _hops.Clear();
        _tweens.Clear();
        if (_returningToYard) { _returningToYard = false; return; }
        if (currentPosition < 0) return;
        var sq = SquareAt(currentPosition);
        if (sq != null && _drawnOn != sq) { sq.AddPawn(this); _drawnOn = sq; }
        var lead = _leadPawn;
        _leadPawn = null;
        if (lead == null) return;
        if (--lead._waitingArrivals == 0) lead.Arrive();
    }

    /// <summary>The pictures catch up with what the rules decided when the move started.</summary>
    private void Arrive()
    {
        var r = _move;
        _move = null;
        var lc = ludoController;
        if (r == null || lc == null) return;
        var match = MatchInPlay.Instance();
        var host = lc.gUIController;
        var square = SquareAt(currentPosition);
        if (r.Movers.Count == 2) Log.Info("Main in joint");
        Log.Info("Pawns count: " + (square?.pawns.Count ?? 0));

        if (r.JointDissolved)
            foreach (var m in r.Movers) lc.PawnById(m)?.ShowJoint(false);
        if (r.JointWith >= 0)
        {
            Log.Info("Joint");
            ShowJoint(true);
            lc.PawnById(r.JointWith)?.ShowJoint(true);
        }
        lc.nextShotPossible = _outcome == MoveOutcome.AnotherThrow;
        if (r.Captured.Count > 0)
        {
            if (match.playerObjects is { } players && playerIndex < players.Count)
                players[playerIndex].homeLockObjects?.SetActive(false);
            foreach (var c in r.Captured) lc.PawnById(c)?.FlyToYard();
        }

        bool inJointNow = pawnInJoint != null;
        if (square != null)
        {
            if (!inJointNow) LayOut(square, square.pawns.Count);
            else
                foreach (var m in new[] { this, pawnInJoint! })
                {
                    m.Node.Position = square.Node.Position;
                    m.Node.Scale = m.initScale;
                    m.Node.SetAsLastSibling();
                }
        }

        bool currentIsBot = match.currentPlayer?.isBot == true;
        if (r.ArrivedHome > 0)
        {
            Device.Audio.Play(inHomeSound);
            if ((_moveWasMine || currentIsBot) && _outcome is MoveOutcome.Placed or MoveOutcome.MatchOver)
            {
                Log.Info("FINISHSSSS");
                host?.FinishedGame();
                return;
            }
        }

        bool mine = (_moveWasMine && match.diceShot) || currentIsBot;
        if (mine && lc.nextShotPossible)
        {
            lc.CurrentDice()?.EnableShot();
            host?.restartTimer();
        }
        else if (mine)
        {
            Log.Info("move finished call finish turn");
            CheckTurnDelay();
        }
        else host?.restartTimer();
    }

    /// <summary>Ends the turn a second after a move that gives no other throw.</summary>
    public void CheckTurnDelay() => Invoke("CheckTurnDelay", 1f, () => ludoController?.gUIController?.SendFinishTurn());

    internal void ShowJoint(bool joint)
    {
        pawnTop?.SetActive(!joint);
        pawnTopMultiple?.SetActive(joint);
    }

    // ---- layout of several pawns on one square ------------------------------------------------------------

    /// <summary>Lays out the first otherCount pawns of the square at currentPosition of this pawn's path.</summary>
    public void RepositionPawns(int otherCount, int currentPosition)
    {
        var sq = SquareAt(currentPosition);
        if (sq != null) LayOut(sq, otherCount);
    }

    private void LayOut(LudoPathObjectController square, int n)
    {
        if (n < 1) return;
        n = Math.Min(n, square.pawns.Count);
        int mine = MatchInPlay.Instance().myPlayerIndex;
        var order = new List<LudoPawnController>(n);
        for (int i = 0; i < n; i++)
        {
            var p = square.pawns[i];
            if (p.playerIndex == mine) order.Add(p); else order.Insert(0, p);
        }
        float spacing = 20f / n;
        float x0 = spacing / 2 - spacing * n / 2;
        float f = 1.05f - 0.05f * n;
        var c = square.Node.Position;
        for (int k = 0; k < n; k++)
        {
            var p = order[k];
            p.Node.Position = new Vector2(c.X + x0 + k * spacing, c.Y);
            p.Node.Scale = new Vector2(f * initScale.X, f * initScale.Y);
            p.Node.SetAsLastSibling();
        }
    }
}
