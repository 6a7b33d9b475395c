/*
 * Sets up a playable board on one headless device so that tests can drive turns without the real
 * match scene. LudoTable.Create builds the scene, seats the participants and gives the board game
 * a TableHost, which rotates turns, counts the calls made on it and passes events to a relay.
 * Events from another table wait in Inbox until Deliver feeds them to TableHost.Receive; two
 * tables are linked by pointing one host's relay at the other's Inbox. Game state is reached
 * through GameManager.Instance(), so code has to run inside Device.Enter(), as Do, Deliver and
 * AutoPlayLocal arrange.
 */
using Brinzo.Protocol;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;

namespace Brinzo.Game.Tests;

/// <summary>
/// Stands in for the match controller around the board game: turn rotation, finishing, the room's
/// events (handed to a relay), and counts of what the board game asked of it.
/// </summary>
public sealed class TableHost : Component, ILudoMatchHost
{
    public int currentPlayerIndex;
    public int myIndex;
    public Brinzo.Game.Match.MatchSession? Session { get; set; }
    public bool[] finished = Array.Empty<bool>();
    public bool matchOver;
    /// <summary>
    /// When false, SendFinishTurn still counts the call but leaves the turn where it is, so a test
    /// can check the end of a turn without the next one starting.
    /// </summary>
    public bool rotate = true;
    public int pauses, restarts, finishTurns, turnSounds;
    /// <summary>
    /// Holds what went through RaiseEvent. The turn and finish events, 172 and 178, go straight to
    /// the relay and do not appear here.
    /// </summary>
    public readonly List<(byte Code, object? Content)> raised = new();
    public readonly List<int> placings = new();
    public Action<byte, object?>? relay;

    private GameManager Gm => GameManager.Instance();

    public int GetCurrentPlayerIndex() => currentPlayerIndex;
    public void PauseTimers() => pauses++;
    public void restartTimer() => restarts++;
    public void PlayMyTurnSound() => turnSounds++;

    public void RaiseEvent(MatchMessage message)
    {
        raised.Add((message.Code, message.Content));
        relay?.Invoke(message.Code, message.Content);
    }

    /// <summary>
    /// Starts the turn of currentPlayerIndex, which must be set first. The branches are the local
    /// person, a bot, and a person on another device. A bot is played here whichever seat is local,
    /// while a remote person's turn is only opened and then waits for events.
    /// </summary>
    public void SetTurn()
    {
        var p = Gm.Match.playerObjects![currentPlayerIndex];
        Gm.Match.currentPlayer = p;
        if (currentPlayerIndex == myIndex && !p.isBot) Gm.Match.miniGame!.setMyTurn();
        else if (p.isBot) Gm.Match.miniGame!.BotTurn(true);
        else (Gm.Match.miniGame as LudoGameController)?.BeginTurnOf(currentPlayerIndex);
    }

    /// <summary>
    /// Finds the next unfinished participant after the given seat, wrapping round. With four seats,
    /// from = 3 and seat 0 finished, it tries 0 and settles on 1. The starting seat is tried last,
    /// so a sole remaining player keeps the turn; with everyone finished nothing changes.
    /// </summary>
    private void Advance(int from)
    {
        int n = finished.Length;
        for (int k = 1; k <= n; k++)
            if (!finished[(from + k) % n]) { currentPlayerIndex = (from + k) % n; Gm.Match.currentPlayer = Gm.Match.playerObjects![currentPlayerIndex]; return; }
    }

    private int Playing => finished.Count(f => !f);

    public void SendFinishTurn()
    {
        finishTurns++;
        if (!rotate || matchOver) return;
        // Read before Advance, which replaces currentPlayer. A bot's turn end is not relayed,
        // because a linked table plays the same bot and gets there itself; an event on top would
        // advance it twice.
        bool bot = Gm.Match.currentPlayer?.isBot == true;
        if (!bot) relay?.Invoke(172, myIndex);
        Advance(currentPlayerIndex);
        SetTurn();
        if (!bot) Gm.Match.miniGame!.setOpponentTurn();
    }

    public void FinishedGame()
    {
        // Marking comes before SendFinishTurn so that Advance skips this participant. If it ends
        // the match, no 172 follows and event 178 alone brings the other table to the same end.
        MarkFinished(currentPlayerIndex);
        if (currentPlayerIndex == myIndex && !Gm.Match.currentPlayer!.isBot) relay?.Invoke(178, myIndex);
        if (!matchOver) SendFinishTurn();
    }

    /// <summary>
    /// Records a place once; a repeated call for the same participant does nothing. With fewer than
    /// two still playing the match is over and whoever is left takes the last place: with two seats
    /// and i = 1, placings becomes 1, 0.
    /// </summary>
    private void MarkFinished(int i)
    {
        if (finished[i]) return;
        finished[i] = true;
        placings.Add(i);
        if (Playing < 2)
        {
            matchOver = true;
            for (int k = 0; k < finished.Length; k++) if (!finished[k]) placings.Add(k);
        }
    }

    /// <summary>A match event from another device.</summary>
    public void Receive(byte code, object? content)
    {
        switch (code)
        {
            case 172 when content is int k && !matchOver:
                Advance(k);
                SetTurn();
                break;
            case 178 when content is int k:
                MarkFinished(k);
                break;
            default:
                // Decoded once as it arrives, as the room's client does.
                if (Gm.Match.miniGame is LudoGameController lc && MatchMessage.Decode(code, content) is { } m) lc.ApplyBoardEvent(m);
                break;
        }
    }
}

/// <summary>One device with a board scene laid out like the game's: squares, pawns with their
/// pictures, dice with faces and a rolling animation, and the board game installed on it.</summary>
public sealed class LudoTable
{
    public Device Device = null!;
    public TableHost Host = null!;
    public LudoGameController Ludo = null!;
    /// <summary>
    /// Indexed by board side, not by participant. Side 0 belongs to the local player.
    /// </summary>
    public Node[][] Pawns = new Node[4][];
    public Node[][] Paths = new Node[4][];
    public Node[] Dice = new Node[4];
    public readonly Queue<(byte, object?)> Inbox = new();
    public readonly List<ulong> Hashes = new();

    public static LudoTable Create(string name, int seed, MyGameMode mode, string[] ids, int myIndex, List<int>? botValues = null, List<float>? botDelays = null, int first = 0, Action<GameManager>? setup = null)
    {
        var t = new LudoTable();
        var d = t.Device = new Device(new DeviceOptions { Name = name, Seed = seed });
        using var _ = d.Enter();
        var gm = GameManager.Instance();
        gm.Choice.mode = mode;
        gm.Match.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
        gm.Match.myPlayerIndex = myIndex;
        if (botValues != null) gm.Room.botDiceValues = botValues;
        if (botDelays != null) gm.Room.botDelays = botDelays;
        // Runs after the defaults above, so a test can override them, and before the scene loads.
        setup?.Invoke(gm);
        d.Scenes.Register("Table", root => t.Build(root));
        d.LoadScene("Table");
        d.Step(0.001f);
        d.Step(0.001f); // the scene is built at the end of a frame and starts in the next

        int n = ids.Length;
        var players = ids.Select(id => new PlayerObject(id, id, null)).ToList();
        for (int b = 0; b < n; b++)
        {
            // Turns the seats so that the local player gets side 0. The added n keeps the
            // remainder from going negative: with n = 4, myIndex = 1 and b = 0, -1 becomes 3. Two
            // players sit opposite each other, so the opponent's m = 1 becomes side 2.
            int m = ((b - myIndex) % n + n) % n;
            int s = n == 2 ? 2 * m : m;
            var p = players[b];
            p.dice = t.Dice[s];
            for (int k = 0; k < 4; k++)
            {
                p.pawns[k] = t.Pawns[s][k];
                t.Pawns[s][k].GetComponent<LudoPawnController>()!.playerIndex = b;
            }
        }
        gm.Match.playerObjects = players;
        t.Host.finished = new bool[n];
        t.Host.myIndex = myIndex;
        t.Host.currentPlayerIndex = first;
        t.Host.Session = new Brinzo.Game.Match.MatchSession(mode, ids, players.Select(p => p.isBot).ToList(), myIndex, first, gm.Match.needToKillOpponentToEnterHome);
        gm.Match.currentPlayer = players[first];
        return t;
    }

    private void Build(Node root)
    {
        var board = root.AddChild(new Node("Board")).At(0.5f, 0.5f, 0, 0, BoardGeometry.BoardSize, BoardGeometry.BoardSize);
        var squares = board.AddChild(new Node("Squares")).Stretch();
        // Ring squares are created once and shared by the four paths, so pawns of different
        // colours meet on the same node.
        var ring = new Node[BoardGeometry.RingLength];
        for (int i = 0; i < ring.Length; i++)
        {
            var (c, r) = BoardGeometry.Ring[i];
            ring[i] = Square(squares, "Track" + i, BoardGeometry.CellCenter(c, r));
        }
        for (int s = 0; s < 4; s++)
        {
            var path = new Node[BoardGeometry.PathLength];
            // A path runs from 0 to 50 on the ring, 51 to 55 up the home column, and ends on 56,
            // the home square.
            for (int i = 0; i <= 50; i++) path[i] = ring[BoardGeometry.RingIndexOf(s, i)];
            var col = BoardGeometry.HomeColumn(s);
            for (int k = 0; k < 5; k++) path[51 + k] = Square(squares, $"Home{s}_{k}", BoardGeometry.CellCenter(col[k].C, col[k].R));
            path[56] = Square(squares, "HomeSquare" + s, BoardGeometry.HomeSquare(s));
            Paths[s] = path;
        }
        var pawns = board.AddChild(new Node("Pawns")).Stretch();
        for (int s = 0; s < 4; s++)
        {
            var slots = BoardGeometry.YardSlots(s);
            Pawns[s] = new Node[4];
            for (int k = 0; k < 4; k++)
            {
                var p = pawns.AddChild(new Node($"Pawn{s}_{k}")).At(0.5f, 0.5f, slots[k].X, slots[k].Y, 40, 40);
                var hl = p.AddChild(new Node("Highlight")).Stretch();
                hl.AddComponent(new Image { Sprite = PawnArt.Highlight });
                hl.SetActive(false);
                p.AddChild(new Node("Top")).Stretch().AddComponent(new Image { Sprite = PawnArt.Pawn(Palette.Red) });
                var multi = p.AddChild(new Node("TopMultiple")).Stretch();
                multi.AddComponent(new Image { Sprite = PawnArt.Joint(Palette.Red) });
                multi.SetActive(false);
                Pawns[s][k] = p;
            }
        }
        for (int s = 0; s < 4; s++)
        {
            var die = root.AddChild(new Node("Dice" + s)).At(0.5f, 0.9f, -240 + 160 * s, 0, 90, 90);
            die.AddChild(new Node("Face")).Stretch().AddComponent(new Image { Sprite = DiceArt.Face(0, 1) });
            var anim = die.AddChild(new Node("Anim")).Stretch();
            anim.AddComponent(new Image());
            anim.AddComponent<Animator>();
            anim.SetActive(false);
            die.AddChild(new Node("Shadow")).Stretch().AddComponent(new Image { Sprite = DiceArt.Shadow });
            var arrow = die.AddChild(new Node("Arrow")).At(0.5f, 0f, 0, -40, 40, 40);
            arrow.AddComponent(new Image { Sprite = DiceArt.Pointer });
            arrow.SetActive(false);
            Dice[s] = die;
        }
        var gui = root.AddChild(new Node("GameGui"));
        Host = gui.AddComponent<TableHost>();
        var specific = root.AddChild(new Node("GameSpecific"));
        // Comes last because it takes the finished paths, pawns and dice, and the node that
        // already carries the host.
        Ludo = LudoBoardInstaller.Attach(specific, gui, board, Paths, Pawns, Dice);
    }

    private static Node Square(Node parent, string name, Vector2 pos) =>
        parent.AddChild(new Node(name)).At(0.5f, 0.5f, pos.X, pos.Y, BoardGeometry.CellSize, BoardGeometry.CellSize);

    /// <summary>
    /// Goes through playerObjects, so a test names the same pawn on two tables although it lies on
    /// a different side of each.
    /// </summary>
    public LudoPawnController Pawn(int participant, int k) =>
        GameManagerOf().Match.playerObjects![participant].pawns[k].GetComponent<LudoPawnController>()!;

    public GameDiceController DieOf(int participant) =>
        GameManagerOf().Match.playerObjects![participant].dice!.GetComponent<GameDiceController>()!;

    public GameManager GameManagerOf() { using var _ = Device.Enter(); return GameManager.Instance(); }

    /// <summary>Runs code as this device (the game's static accessors resolve to it).</summary>
    public T Do<T>(Func<T> f) { using var _ = Device.Enter(); return f(); }
    public void Do(Action a) { using var _ = Device.Enter(); a(); }

    /// <summary>Plays the local player as a person in a hurry: throw when the die is offered,
    /// take the first highlighted pawn.</summary>
    public void AutoPlayLocal()
    {
        using var _ = Device.Enter();
        var gm = GameManager.Instance();
        if (Host.matchOver || gm.Match.playerObjects == null) return;
        var me = gm.Match.playerObjects[Host.myIndex];
        // Makes at most one click per call and returns, so the game can react before the next one.
        // With nothing offered the call has no effect.
        if (me.dice?.GetComponent<Button>() is { CanInteract: true } die) { die.Click(); return; }
        foreach (var p in me.pawns)
            if (p.GetComponent<Button>() is { CanInteract: true } b) { b.Click(); return; }
    }

    public void Deliver()
    {
        using var _ = Device.Enter();
        while (Inbox.Count > 0)
        {
            var (code, content) = Inbox.Dequeue();
            Host.Receive(code, content);
        }
    }

    /// <summary>
    /// Notes the board only when it differs from the last one noted. Two devices that reach the
    /// same boards on different frames therefore still end with equal lists.
    /// </summary>
    public void RecordHash()
    {
        var h = Ludo.Board?.Hash();
        if (h is { } v && (Hashes.Count == 0 || Hashes[^1] != v)) Hashes.Add(v);
    }
}
