/*
 * Builds the whole match screen from code under one root node and stores its nodes in
 * GameGUIController, the object that nearly every step writes to. Build sets colours and sprites
 * first, because the board and the seats read them. BuildBoard and BuildSeat then fill
 * GameSceneParts, and LudoBoardInstaller.Attach turns those nodes into the running
 * LudoGameController. The order of the steps also decides what covers what, since a later sibling
 * is drawn over an earlier one. Windows are built hidden or handed to the component that shows
 * them.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;
using Brinzo.Game.Match;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The parts of a built game scene that the board game and the tests reach.</summary>
public sealed class GameSceneParts
{
    /// <summary>
    /// These fields are filled while Build runs, so a helper may read only what an earlier step has
    /// set. Ludo is among the last.
    /// </summary>
    public Node Root = null!;
    public Node Board = null!;
    public LandingPreviewView? Preview;
    public GameGUIController Gui = null!;
    public Node GameSpecific = null!;
    /// <summary>Board squares: the 52 track squares, then per seat 5 home-column squares and its home.</summary>
    public Node[] Ring = new Node[BoardGeometry.RingLength];
    /// <summary>
    /// Indexed by seat, then by step from the track towards home. The inner arrays are made in
    /// BuildBoard.
    /// </summary>
    public Node[][] HomeColumns = new Node[4][];
    public Node[] Homes = new Node[4];
    /// <summary>Each seat's route: start square .. home square.</summary>
    public Node[][] Paths = new Node[4][];
    /// <summary>
    /// Indexed by seat, then by pawn 0 to 3.
    /// </summary>
    public Node[][] Pawns = new Node[4][];
    public Node[] Dice = new Node[4];
    public LudoGameController Ludo = null!;
}

/// <summary>Builds the game scene: board, pawns, seats with their dice, rings and panels, prize
/// badges, the finish window, the player-info window, and the match controller's scene fields.</summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// The board's vertical centre, measured from the top of the screen.
    /// </summary>
    public const float BoardY = 640f;
    public const float PawnSize = 50f;
    // The token's foot, not its middle, stands on the square.
    private const float PawnLift = PawnSize * (PawnArt.BaseY - 0.5f);

    /// <summary>Seat panel centres in design units: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right,
    /// each beside its yard.</summary>
    private static readonly Vector2[] SeatCentre = { new(185, 1108), new(185, 172), new(535, 172), new(535, 1108) };

    public static GameSceneParts Build(Node root)
    {
        var parts = new GameSceneParts { Root = root };
        // The root must already belong to a device, because flags and preferences are read from it
        // during the build.
        var device = root.Device!;
        Img(Child(root, "Background").Stretch(), null, Palette.Background);

        var guiNode = Child(root, "GameGui");
        var gui = guiNode.AddComponent<GameGUIController>();
        parts.Gui = gui;
        gui.autoplay = device.Global<OfflineMatch.Flags>().Autoplay;
        gui.boardPicture = BoardArt.Board;
        // Has to come before any sprite is made: pawns, joints, badges and the board picture are
        // all drawn from these four colours. The palette is read in the order red, blue, yellow,
        // green.
        if (device.Prefs.GetInt(StaticStrings.ColourBlindKey) == 1)
            (gui.colorRed, gui.colorBlue, gui.colorYellow, gui.colorGreen) = (Palette.ColourBlind[0], Palette.ColourBlind[1], Palette.ColourBlind[2], Palette.ColourBlind[3]);
        // Each colour keeps one shape: red 0, blue 1, yellow 2, green 3. Pawn, joint and seat
        // badge must use the same index, or a seat's badge would no longer match the heads of its
        // pawns.
        var shapes = PawnArt.Shapes;
        gui.PawnRed = PawnArt.Pawn(gui.colorRed, shapes[0]); gui.JointRed = PawnArt.Joint(gui.colorRed, shapes[0]);
        gui.PawnBlue = PawnArt.Pawn(gui.colorBlue, shapes[1]); gui.JointBlue = PawnArt.Joint(gui.colorBlue, shapes[1]);
        gui.PawnYellow = PawnArt.Pawn(gui.colorYellow, shapes[2]); gui.JointYellow = PawnArt.Joint(gui.colorYellow, shapes[2]);
        gui.PawnGreen = PawnArt.Pawn(gui.colorGreen, shapes[3]); gui.JointGreen = PawnArt.Joint(gui.colorGreen, shapes[3]);
        gui.SeatShapes = new Sprite?[]
        {
            PawnArt.ShapeBadge(gui.colorRed, shapes[0]), PawnArt.ShapeBadge(gui.colorBlue, shapes[1]),
            PawnArt.ShapeBadge(gui.colorYellow, shapes[2]), PawnArt.ShapeBadge(gui.colorGreen, shapes[3]),
        };
        gui.myTurnSource = Sound(guiNode, "MyTurn", Sounds.YourTurn);
        gui.oppoTurnSource = Sound(guiNode, "OppoTurn", Sounds.Click);
        gui.WinSound = Sound(guiNode, "Win", Sounds.Win);

        BuildTopBar(root, gui);
        BuildBoard(root, parts, gui);
        // All four seats are built, whatever the number of players. This needs gui.SeatShapes from
        // above.
        for (int s = 0; s < 4; s++) BuildSeat(root, parts, gui, s, guiNode);
        // The cover comes after the board and the seats, so it hides them, and before the chat and
        // the windows, so those stay on top of it.
        BuildPreparing(root, gui);
        BuildTurnBanner(root, gui);
        BuildChat(root, gui);
        BuildFinishWindow(root, gui);
        BuildPlayerInfo(root, gui);
        BuildLeaveConfirmation(root, gui);
        var (fr, frText, frAccept, frReject) = WaitingRoomBuilder.Dialog(root, "FriendRequestDialog");
        // Reads gui.addedFriendWindow, which BuildPlayerInfo sets, so it cannot move above that
        // call.
        var friendDialog = fr.AddComponent(new PhotonChatListener2 { dialog = fr, text = frText, acceptButton = frAccept, rejectButton = frReject, addedFriendWindow = gui.addedFriendWindow });
        gui.invitiationDialog = fr;
        // Friend requests go through the backend; an offline match has none to send.
        if (Brinzo.Game.Account.PlayFabManager.Instance is { } manager && !MatchChoice.Instance().offlineMode && Brinzo.Platform.Backend.BackendServices.Current != null)
        {
            // Left null without a manager, without a backend or in an offline match. The
            // player-info window takes null to mean that no friend can be added.
            gui.FriendRequests = manager.AddFriend;
            friendDialog.addFriend = manager.AddFriend;
            // The list the chat has may be older than another device's change: read it again.
            manager.GetPlayfabFriends(ids =>
            {
                // Only writes a log line for each player who is already a friend. The list passed
                // in is not kept here.
                foreach (var p in gui.playerObjects)
                    if (ids.Contains(p.id)) gui.Log.Info("Already friends " + p.id);
            });
        }
        gui.ShowInvitationDialog = friendDialog.showInvitationDialog;

        parts.GameSpecific = Child(root, "GameSpecific");
        var keys = root.AddComponent<MatchKeyboard>();
        keys.gui = gui;
        // Made under the Pawns layer after the pawns, so it uses the same coordinates and is drawn
        // over them. At 1.7 times the pawn it is 85 units wide.
        var marker = Child(parts.Board.Find("Pawns")!, "KeySelection").At(0.5f, 0.5f, 0, 0, PawnSize * 1.7f, PawnSize * 1.7f);
        Img(marker, PawnArt.Highlight, Palette.Accent);
        marker.SetActive(false);
        keys.marker = marker;
        BuildLandingPreview(root, parts, gui, keys);
        // Needs every route, pawn and die in place, so it must follow BuildBoard and all four
        // BuildSeat calls.
        var lc = LudoBoardInstaller.Attach(parts.GameSpecific, guiNode, parts.Board, parts.Paths, parts.Pawns, parts.Dice);
        parts.Ludo = lc;
        // The preview was built before the controller existed, so the link is made only now.
        parts.Preview!.ludo = lc;
        var trace = MatchTrace.Of(device);
        // Attached before Build returns, so the trace misses no throw or move made after that. A
        // move goes both to the trace and to the match's dice record.
        lc.ThrowStarted += trace.Threw;
        lc.MoveStarted += trace.Moved;
        lc.MoveStarted += Match.MatchDice.Of(device).Moved;
        return parts;
    }

    private static void BuildLandingPreview(Node root, GameSceneParts parts, GameGUIController gui, MatchKeyboard keys)
    {
        // The preview's marks are children of the Pawns layer, which BuildBoard makes; without it
        // this lookup fails. They all start hidden, and the view gets the references it needs to
        // place and show them.
        var pawns = parts.Board.Find("Pawns")!;
        var view = root.AddComponent<LandingPreviewView>();
        view.gui = gui;
        view.keys = keys;
        var ghost = Child(pawns, "PreviewGhost").At(0.5f, 0.5f, 0, 0, PawnSize, PawnSize);
        ghost.Alpha = 0.7f;
        // The ring stays centred on the square while the picture above it is lifted, just as with
        // a real pawn.
        Img(Child(ghost, "Ring").At(0.5f, 0.5f, 0, 0, PawnSize * 1.2f, PawnSize * 1.2f), PawnArt.Highlight, Palette.PanelDark);
        // No sprite yet: the view holds this image and can give it the picture of the pawn being
        // previewed.
        view.ghostTop = Img(Child(ghost, "Top").Stretch(0, -PawnLift, 0, PawnLift), null);
        ghost.SetActive(false);
        view.ghost = ghost;
        // The array's length and the loop below must agree. Two rings mean at most two captured
        // pawns can be marked at once.
        view.captureRings = new Node?[2];
        for (int i = 0; i < 2; i++)
        {
            var ring = Child(pawns, "PreviewCapture" + i).At(0.5f, 0.5f, 0, 0, PawnSize * 1.6f, PawnSize * 1.6f);
            Img(ring, PawnArt.Highlight, Palette.ButtonRed);
            ring.SetActive(false);
            view.captureRings[i] = ring;
        }
        var risk = Child(pawns, "PreviewRisk").At(0.5f, 0.5f, 0, 0, 34, 34);
        Img(risk, UiArt.Warning);
        risk.SetActive(false);
        view.riskMark = risk;
        parts.Preview = view;
    }

    private static AudioSource Sound(Node n, string name, Sound s) => Child(n, name).AddComponent(new AudioSource { Clip = s });

    private static void BuildTopBar(Node root, GameGUIController gui)
    {
        // Centre 44 and height 88 make the bar fill the top 88 units, the same 88 that the cover
        // in BuildPreparing leaves free.
        var bar = Box(root, "TopBar", 0.5f, 0f, 0, 44, 720, 88);
        Rounded(Child(bar, "Back").Stretch(), Palette.PanelDark.WithA(220), 0);
        var leave = ButtonIn(bar, "LeaveButton", "Leave", Palette.ButtonRed, 0f, 0.5f, 80, 0, 140, 64, 30);
        // The confirmation is looked up at the click, because it is built after this bar. If there
        // is none, the match is left at once.
        leave.onClick.AddListener(() => (gui.leaveConfirmation is { } c ? (Action)c.LeaveButtonClick : () => gui.LeaveGame(false))());

        // Badges are 160 wide around the given x, so -10 and 160 leave a gap of 10 between them.
        gui.firstPrizeObject = PrizeBadge(bar, "FirstPrize", "1st", -10, out gui.firstPrizeText);
        gui.SecondPrizeObject = PrizeBadge(bar, "SecondPrize", "2nd", 160, out gui.secondPrizeText);

        // How many watch the match: shown to the players and the watchers once someone does.
        var eye = Box(bar, "Watchers", 1f, 0.5f, -64, 0, 112, 56);
        Rounded(eye, Palette.Panel.WithA(230), 28);
        Img(Box(eye, "Eye", 0f, 0.5f, 30, 0, 44, 44), UiArt.Eye);
        gui.watchersText = LabelIn(eye, "Count", "0", 28, 1f, 0.5f, -30, 0, 56, 44, null, HAlign.Center);
        eye.SetActive(false);
        gui.watchersBadge = eye;

        // Fits between its neighbours: Leave covers 10 to 150, this button 158 to 262, and the
        // first prize begins at 270 on the 720 wide bar. It stays hidden until the GUI shows it.
        var tip = ButtonIn(bar, "TipButton", "Tip", Palette.ButtonBlue, 0f, 0.5f, 210, 0, 104, 64, 30);
        tip.onClick.AddListener(gui.TIPButton);
        tip.Node.SetActive(false);
        gui.TIPButtonObject = tip.Node;

        // Below the bottom seats, where it covers nobody's panel.
        var tipPanel = Box(root, "TipPanel", 0.5f, 1f, 0, -50, 660, 84);
        Rounded(tipPanel, Palette.Panel.WithA(240), 18);
        LabelIn(tipPanel, "Text", "You have finished. Watch the others play on, or leave: your prize is already yours.", 24, 0.5f, 0.5f, 0, 0, 620, 74).Wrap = true;
        tipPanel.SetActive(false);
        gui.TIPObject = tipPanel;
    }

    private static Node PrizeBadge(Node bar, string name, string place, float x, out Text? value)
    {
        var n = Box(bar, name, 0.5f, 0.5f, x, 0, 160, 60);
        Img(n, UiArt.PrizeBadge);
        LabelIn(n, "Place", place, 22, 0f, 0.5f, 28, 0, 48, 40, Palette.TextDark);
        Img(Box(n, "Coin", 0f, 0.5f, 66, 0, 26, 26), UiArt.Coin);
        // The text goes back through the out parameter so that the GUI can write the amount, while
        // the returned node is what it shows or hides.
        value = LabelIn(n, "Value", "0", 26, 1f, 0.5f, -38, 0, 72, 44, Palette.TextDark, HAlign.Left);
        value.Shadow = null;
        // Shown once the match's prizes are known, never with a placeholder amount.
        n.SetActive(false);
        return n;
    }

    private static void BuildBoard(Node root, GameSceneParts parts, GameGUIController gui)
    {
        var board = Box(root, "Board", 0.5f, 0f, 0, BoardY, BoardGeometry.BoardSize, BoardGeometry.BoardSize);
        parts.Board = board;
        // The picture takes its colours in the order yellow, green, red, blue, which differs from
        // the red, blue, yellow, green of SeatShapes. Mixing them up would paint the yards
        // wrongly.
        gui.ludoBoard = Img(board, BoardArt.Board(new[] { gui.colorYellow, gui.colorGreen, gui.colorRed, gui.colorBlue }));
        var squares = Child(board, "Squares").Stretch();
        // The track squares come first because the routes below reuse these very nodes. Two seats
        // whose routes cross therefore hold the same node for the shared square.
        for (int i = 0; i < BoardGeometry.RingLength; i++)
        {
            var (c, r) = BoardGeometry.Ring[i];
            parts.Ring[i] = Square(squares, "Track" + i, BoardGeometry.CellCenter(c, r));
        }
        for (int s = 0; s < 4; s++)
        {
            var col = BoardGeometry.HomeColumn(s);
            parts.HomeColumns[s] = new Node[col.Length];
            for (int k = 0; k < col.Length; k++) parts.HomeColumns[s][k] = Square(squares, $"Home{s}_{k}", BoardGeometry.CellCenter(col[k].C, col[k].R));
            parts.Homes[s] = Square(squares, "HomeSquare" + s, BoardGeometry.HomeSquare(s));
            // A route has 57 nodes: 0 to 50 on the track, 51 to 55 in the home column and 56 the
            // home square. A pawn thus walks 51 of the 52 track squares before it turns off.
            var path = new Node[BoardGeometry.PathLength];
            // RingIndexOf turns a seat's own step into the shared track index, so step 0 is a
            // different square for each seat.
            for (int i = 0; i <= 50; i++) path[i] = parts.Ring[BoardGeometry.RingIndexOf(s, i)];
            for (int k = 0; k < 5; k++) path[51 + k] = parts.HomeColumns[s][k];
            path[56] = parts.Homes[s];
            parts.Paths[s] = path;
        }
        // Home locks sit on the first home-column square of each seat.
        var locks = Child(board, "HomeLocks").Stretch();
        for (int s = 0; s < 4; s++)
        {
            var (c, r) = BoardGeometry.HomeColumn(s)[0];
            var lk = Child(locks, "Lock" + s).At(0.5f, 0.5f, BoardGeometry.CellCenter(c, r).X, BoardGeometry.CellCenter(c, r).Y, 36, 36);
            Img(lk, UiArt.Lock);
            // Hidden at first; the GUI gets the node by seat number and decides when the lock
            // shows.
            lk.SetActive(false);
            gui.HomeLockObjects[s] = lk;
        }
        // Built after the squares and the locks, so pawns are drawn over both.
        var pawns = Child(board, "Pawns").Stretch();
        for (int s = 0; s < 4; s++)
        {
            var slots = BoardGeometry.YardSlots(s);
            parts.Pawns[s] = new Node[4];
            // Each pawn has two pictures: the plain one, and the joint one that is hidden at
            // first. The GUI receives both sets by seat and pawn.
            var tops = new Node?[4]; var multis = new Node?[4];
            for (int k = 0; k < 4; k++)
            {
                var p = Child(pawns, $"Pawn{s}_{k}").At(0.5f, 0.5f, slots[k].X, slots[k].Y, PawnSize, PawnSize);
                var hl = Child(p, "Highlight").At(0.5f, 0.5f, 0, 0, PawnSize * 1.5f, PawnSize * 1.5f);
                Img(hl, PawnArt.Highlight);
                hl.SetActive(false);
                // A negative top inset and an equal positive bottom inset move the picture up
                // without changing its size. The node itself stays centred on the square, so
                // moving a pawn needs no offset.
                tops[k] = Child(p, "Top").Stretch(0, -PawnLift, 0, PawnLift);
                // Yellow for all seats at this point. The GUI can recolour the pictures through
                // playersPawnsColors once it knows a seat's colour.
                Img(tops[k]!, PawnArt.Pawn(gui.colorYellow));
                // The same lift, with 4 units more on every side, so the joint picture is 58 wide
                // against 50.
                multis[k] = Child(p, "TopMultiple").Stretch(-4, -4 - PawnLift, -4, -4 + PawnLift);
                Img(multis[k]!, PawnArt.Joint(gui.colorYellow));
                multis[k]!.SetActive(false);
                var b = p.AddComponent<Button>();
                // A pawn cannot be pressed until the game allows it, and it keeps its full colour
                // meanwhile. OnlineAutoplay also takes an interactable pawn button as the sign
                // that a choice is offered, so enabling one has a meaning beyond the tap.
                b.Interactable = false;
                b.Focusable = false;
                b.DimWhenDisabled = false;
                parts.Pawns[s][k] = p;
            }
            gui.PlayersPawns[s].objectsArray = parts.Pawns[s];
            gui.playersPawnsColors[s].objectsArray = tops;
            gui.playersPawnsMultiple[s].objectsArray = multis;
        }
    }

    /// <summary>
    /// An invisible node that only marks a place; the squares seen on screen belong to the board
    /// picture. The position is an offset from the board's centre.
    /// </summary>
    private static Node Square(Node parent, string name, Vector2 pos) => Child(parent, name).At(0.5f, 0.5f, pos.X, pos.Y, BoardGeometry.CellSize, BoardGeometry.CellSize);

    private static void BuildSeat(Node root, GameSceneParts parts, GameGUIController gui, int s, Node guiNode)
    {
        var c = SeatCentre[s];
        // Seats 2 and 3 are on the right and mirror the left ones.
        bool right = s >= 2;
        // At 340 wide, a left panel covers 15 to 355 and a right one 365 to 705 of the 720 wide
        // screen.
        var panel = Box(root, "Player" + s, 0f, 0f, c.X, c.Y, 340, 150);
        var ctl = panel.AddComponent<PlayerAvatarController>();
        gui.Players[s] = panel;

        var main = Child(panel, "Main").Stretch();
        // Picture, name and badges hang under this node, but the die, its background and the shape
        // hang on the panel. Hiding MainObject therefore does not hide the die.
        ctl.MainObject = main;
        Rounded(Child(main, "Body").Stretch(0, 10, 0, 10), Palette.PanelDark.WithA(200), 22);

        // The picture sits on the outer side and the die on the inner one. For seat 0 they land at
        // x 85 and 273, for seat 3 at 635 and 447, the mirror image on a width of 720.
        float avatarX = right ? 100 : -100, diceX = right ? -88 : 88;
        var ring = Box(main, "Timer", 0.5f, 0.5f, avatarX, -14, 120, 120);
        var ringImg = Img(ring, UiArt.TimerRing, Palette.Accent);
        ringImg.FillMethod = FillMethod.Radial;
        var timer = ring.AddComponent<UpdatePlayerTimer>();
        // True for seat 0 alone, where the local player sits.
        timer.myTimer = s == 0;
        timer.GUIController = guiNode;
        timer.audioSources = new AudioSource?[] { ring.AddComponent(new AudioSource { Clip = Sounds.TimerWarning }) };
        ring.SetActive(false);
        gui.PlayersTimers[s] = ring;
        ctl.Timer = ring;

        var avatar = Box(main, "Avatar", 0.5f, 0.5f, avatarX, -14, 98, 98);
        ctl.Avatar = Img(avatar, AvatarArt.Avatar(0));
        // The ring is drawn over the picture, so its seconds show on the face in the last moments.
        ring.SetAsLastSibling();
        // A child of the ring, so it vanishes with it, but with its own switch for the last
        // moments.
        var seconds = Box(ring, "Seconds", 0.5f, 0.5f, 0, 0, 64, 64);
        Rounded(seconds, new Color(0, 0, 0, 150), 32);
        timer.secondsText = Label(Child(seconds, "Value").Stretch(), "", 40, Palette.Accent);
        seconds.SetActive(false);
        timer.secondsObject = seconds;
        var avatarButton = avatar.AddComponent<Button>();
        avatarButton.Focusable = false;
        avatarButton.DimWhenDisabled = false;
        gui.PlayersAvatarsButton[s] = avatarButton;
        // Only seat 0 gets its listener here; the other buttons are reached through
        // PlayersAvatarsButton. The info window is built after the seats, so it is looked up at
        // the click, and nothing happens if it is missing.
        if (s == 0) avatarButton.onClick.AddListener(() => gui.PlayerInfoWindow?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(0));

        ctl.Name = LabelIn(main, "Name", "", 22, 0.5f, 1f, avatarX, -25, 150, 26);
        ctl.Name.Node.SetAsLastSibling();
        if (s == 0)
        {
            // The local player always sits here: say so.
            var you = Box(main, "You", 0.5f, 0.5f, -14, -45, 70, 36);
            gui.youBadge = you;
            Rounded(you, Palette.Accent, 18);
            var t = LabelIn(you, "Text", "You", 24, 0.5f, 0.5f, 0, 0, 70, 32, Palette.TextDark);
            t.Shadow = null;
        }

        var crown = Box(main, "Crown", 0.5f, 0.5f, avatarX, -72, 60, 40);
        Img(crown, UiArt.Crown);
        crown.SetActive(false);
        ctl.Crown = crown;

        // Shifted 44 towards the middle of the panel, so it overlaps the picture's inner edge on
        // either side.
        var place = Box(main, "Place", 0.5f, 0.5f, avatarX + (right ? -44 : 44), 18, 46, 46);
        ctl.Position = Img(place, UiArt.PlaceBadge(1));
        // Entry 0 is first place, so a place from 1 to 4 needs 1 taken off to find its badge.
        ctl.PositionSprites = new Sprite?[] { UiArt.PlaceBadge(1), UiArt.PlaceBadge(2), UiArt.PlaceBadge(3), UiArt.PlaceBadge(4) };
        place.SetActive(false);

        var left = Box(main, "LeftRoom", 0.5f, 0.5f, avatarX, -14, 110, 40);
        Rounded(left, Palette.ButtonRed.WithA(230), 12);
        LabelIn(left, "Text", "Left", 24, 0.5f, 0.5f, 0, 0, 110, 36, Color.White);
        left.SetActive(false);
        ctl.leftRoomObject = left;
        // A dropped player's seat waits: his picture greys and the seconds left show on it.
        var away = Box(main, "Away", 0.5f, 0.5f, avatarX, -14, 98, 98);
        Rounded(away, new Color(60, 60, 60, 190), 49);
        ctl.awaySeconds = LabelIn(away, "Seconds", "", 34, 0.5f, 0.5f, 0, 0, 98, 44, Color.White);
        away.SetActive(false);
        ctl.awayObject = away;
        ctl.PlayerLeftRoomAudio = panel.AddComponent(new AudioSource { Clip = Sounds.Lose });

        var diceBg = Box(panel, "DiceBackground", 0.5f, 0.5f, diceX, 0, 112, 112);
        gui.diceBackgrounds[s] = Rounded(diceBg, Palette.Yellow, 24);
        // The seat's shape on its panel's outer edge, the same shape its pawns' heads have.
        var shape = Box(panel, "Shape", 0.5f, 0.5f, diceX + (right ? -62 : 62), -48, 46, 46);
        // Index 2 is the yellow badge, which goes with the yellow background and pawns that every
        // seat is built with. The GUI keeps the image so that it can change it along with the
        // colour.
        gui.seatShapeImages[s] = Img(shape, gui.SeatShapes[2]);
        var die = Box(panel, "Dice", 0.5f, 0.5f, diceX, 0, 92, 92);
        var face = Child(die, "Face").Stretch();
        Img(face, DiceArt.Face(0, 1));
        var anim = Child(die, "Anim").Stretch();
        Img(anim, DiceArt.RollFrame(0, 0));
        anim.AddComponent<Animator>();
        // The rolling picture lies over the resting face, so it must be hidden except during a
        // throw.
        anim.SetActive(false);
        var shadow = Child(die, "Shadow").Stretch(-10, -10, -10, -10);
        Img(shadow, DiceArt.Shadow);
        var arrow = Box(die, "Arrow", 0.5f, 0f, 0, -40, 56, 48);
        Img(arrow, DiceArt.Pointer);
        arrow.SetActive(false);
        var dieButton = die.AddComponent<Button>();
        // The die starts locked and undimmed, and is pressed only once the game offers it.
        dieButton.Interactable = false;
        dieButton.Focusable = false;
        dieButton.DimWhenDisabled = false;
        // The GUI and the parts refer to the same node; the parts' copy is what the board
        // installer receives.
        gui.PlayersDices[s] = die;
        parts.Dice[s] = die;
    }

    /// <summary>Where each seat's speech bubble points from: above the bottom seats, below the top ones.</summary>
    private static Vector2 BubbleAt(int s) => s is 0 or 3 ? SeatCentre[s] + new Vector2(s == 0 ? 40 : -40, -150) : SeatCentre[s] + new Vector2(s == 1 ? 40 : -40, 150);

    private static void BuildChat(Node root, GameGUIController gui)
    {
        gui.emojiSprites = Brinzo.Game.Store.StaticGameVariablesController.Instance().emoji;
        var bubbles = Child(root, "ChatBubbles").Stretch();
        for (int s = 0; s < 4; s++)
        {
            // Seat 0 gives (225, 958), so a bubble 120 high ends at 1018, above the panel that
            // starts at 1033. Seat 1 gives (225, 322), below its panel.
            var at = BubbleAt(s);
            var bubble = Box(bubbles, "Bubble" + s, 0f, 0f, at.X, at.Y, 300, 120);
            Img(bubble, UiArt.SpeechBubble);
            var text = LabelIn(bubble, "Text", "", 28, 0.5f, 0.5f, 0, -6, 270, 90, Palette.TextDark);
            text.Shadow = null;
            text.Wrap = true;
            // Text and picture share the same spot, so only one of them should be visible in a
            // bubble.
            var pic = Box(bubble, "Emoji", 0.5f, 0.5f, 0, -6, 84, 84);
            Img(pic, null);
            ChatWindowController.BubbleAnimator(bubble);
            bubble.SetActive(false);
            gui.PlayersChatBubbles[s] = bubble;
            gui.PlayersChatBubblesText[s] = text.Node;
            gui.PlayersChatBubblesImage[s] = pic;
        }

        // Placed on the root and not on the window, so hiding the window leaves the chat component
        // active.
        var chat = root.AddComponent<ChatWindowController>();
        chat.gui = gui;

        var win = Overlay(root, "ChatWindow", 120);
        var panel = Box(win, "Panel", 0.5f, 0f, 0, 640, 680, 820);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Title", "Chat", 40, 0.5f, 0f, 0, 50, 600, 56, Palette.Accent);
        var emoji = Box(panel, "EmojiRow", 0.5f, 0f, 0, 150, 630, 108);
        Rounded(emoji, Palette.PanelDark.WithA(200), 18);
        // A wheel step is one entry and a gap of 10: 88 + 10 for emoji here, 64 + 10 for the
        // phrases below.
        var emojiScroll = emoji.AddComponent(new ScrollView { Vertical = false, Horizontal = true, WheelStep = 98 });
        var phrases = Box(panel, "Phrases", 0.5f, 0f, 0, 495, 630, 570);
        Rounded(phrases, Palette.PanelDark.WithA(200), 18);
        var phraseScroll = phrases.AddComponent(new ScrollView { WheelStep = 74 });
        chat.gridView = phraseScroll;
        chat.horizontalEmojiView = emojiScroll;
        // A function, not a finished button: the chat can call it for each phrase. The zero pivot
        // makes positions count from the button's top left corner.
        chat.phraseTemplate = content =>
        {
            var b = ButtonIn(content, "Phrase", "", Palette.ButtonBlue, 0f, 0f, 0, 0, 300, 64, 24);
            b.Node.Pivot = Vector2.Zero;
            return b;
        };
        chat.emojiTemplate = content =>
        {
            var n = Box(content, "Emoji", 0f, 0f, 0, 0, 88, 88);
            n.Pivot = Vector2.Zero;
            Rounded(n, Palette.Panel, 16);
            // The picture is left empty for the chat to fill. Its inset of 6 keeps the rounded
            // tile visible around it.
            Img(Child(n, "Picture").Stretch(6, 6, 6, 6), null);
            var b = n.AddComponent<Button>();
            b.ClickSound = Sounds.Click;
            return b;
        };
        chat.chatWindow = win;
        gui.ChatWindow = win;
        win.SetActive(false);
        // Over the window's shade: it is the window's close button too.
        var button = ButtonIn(root, "ChatButton", "CHAT", Palette.ButtonBlue, 1f, 0f, -64, 44, 112, 64, 28);
        // Relies on ButtonIn naming its text node Label; with another name this line fails during
        // the build.
        chat.chatButtonLabel = button.Node.Find("Label")!.GetComponent<Text>();
        button.onClick.AddListener(chat.ShowHideChatWindow);
        gui.ChatButton = button.Node;
    }

    private static void BuildFinishWindow(Node root, GameGUIController gui)
    {
        var holder = Child(root, "FinishWindow").Stretch();
        // The controller is on the holder, which stays active, while the window under it is hidden
        // until the match ends.
        var ctl = holder.AddComponent<GameFinishWindowController>();
        gui.GameFinishWindow = holder;
        var win = Overlay(holder, "Window");
        ctl.Window = win;
        var panel = Box(win, "Panel", 0.5f, 0.5f, 0, 0, 640, 1070);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Title", "Match over", 52, 0.5f, 0f, 0, 70, 560, 70, Palette.Accent);
        for (int r = 0; r < 4; r++)
        {
            // Row centres lie at 190, 320, 450 and 580. At 116 high they leave gaps of 14, and the
            // last ends at 638, above the texts placed from the bottom.
            var row = Box(panel, "Row" + r, 0.5f, 0f, 0, 190 + r * 130, 580, 116);
            Rounded(Child(row, "Body").Stretch(), Palette.PanelDark.WithA(210), 20);
            // Reaches 4 units beyond the row on each side, so it shows as a frame as well as a
            // tint.
            var hl = Child(row, "Highlight").Stretch(-4, -4, -4, -4);
            hl.AddComponent(new Image { Color = Palette.Accent.WithA(90), CornerRadius = 22 });
            hl.SetActive(false);
            var placeN = Box(row, "Place", 0f, 0.5f, 52, 0, 60, 60);
            Img(placeN, UiArt.PlaceBadge(r + 1));
            var av = Box(row, "Avatar", 0f, 0.5f, 136, 0, 92, 92);
            var avImg = Img(av, AvatarArt.Avatar(0));
            var name = LabelIn(row, "Name", "", 30, 0f, 0.5f, 300, -30, 220, 44, null, HAlign.Left);
            var luck = LabelIn(row, "Luck", "", 17, 0f, 0.5f, 345, 22, 310, 56, Palette.TextLight.WithA(225), HAlign.Left);
            luck.Wrap = true;
            ctl.LuckTexts[r] = luck;
            ctl.AvatarsMain[r] = row; ctl.AvatarsImage[r] = avImg; ctl.Names[r] = name;
            ctl.Backgrounds[r] = hl; ctl.placeIndicators[r] = placeN;
            // Only the first two places have a prize, as in the top bar. No prize node or text is
            // set for rows 2 and 3, so code must not expect one there.
            if (r < 2)
            {
                var prize = Box(row, "Prize", 1f, 0.5f, -80, 0, 140, 56);
                Img(prize, UiArt.PrizeBadge);
                Img(Box(prize, "Coin", 0f, 0.5f, 24, 0, 26, 26), UiArt.Coin);
                var t = LabelIn(prize, "Value", "0", 26, 1f, 0.5f, -52, 0, 88, 44, Palette.TextDark, HAlign.Left);
                t.Shadow = null;
                ctl.PrizeMainObjects[r] = prize; ctl.prizeText[r] = t;
            }
        }
        // From here on, positions count up from the panel's bottom edge: this text is 385 above
        // it, the practice text 340 and the reason 295.
        ctl.diceText = LabelIn(panel, "Dice", "", 26, 0.5f, 1f, 0, -385, 590, 44, Palette.Accent);
        ctl.diceText.Wrap = true;
        ctl.practiceText = LabelIn(panel, "Practice", "", 28, 0.5f, 1f, 0, -340, 580, 44, Palette.Accent);
        ctl.reasonText = LabelIn(panel, "Reason", "", 26, 0.5f, 1f, 0, -295, 580, 44, Palette.TextLight.WithA(220));
        var notice = LabelIn(panel, "ShareNotice", "", 22, 0.5f, 1f, 0, -235, 590, 66, Palette.TextLight.WithA(230));
        notice.Wrap = true;
        // Sharing is handled by the GUI and not by the window's controller, so the notice and the
        // share buttons are given to it.
        gui.shareNotice = notice;
        var share = ButtonIn(panel, "Share", "Share", Palette.ButtonBlue, 0.5f, 1f, -190, -160, 180, 76, 28);
        share.onClick.AddListener(gui.ShareScreenShot);
        var copy = ButtonIn(panel, "CopyPicture", "Copy picture", Palette.ButtonBlue, 0.5f, 1f, 0, -160, 180, 76, 24);
        copy.onClick.AddListener(gui.CopyPicture);
        // Copy and Post start hidden and the GUI turns them on. The three buttons are 180 wide and
        // 190 apart, so hiding one leaves a gap but moves nothing.
        copy.Node.SetActive(false);
        gui.copyPictureButton = copy.Node;
        var post = ButtonIn(panel, "SocialShare", "Post on " + Social.FacebookManager.NetworkName, new Color(60, 90, 170), 0.5f, 1f, 190, -160, 180, 76, 20);
        post.onClick.AddListener(gui.FacebookShare);
        post.Node.SetActive(false);
        gui.socialShareButton = post.Node;
        var again = ButtonIn(panel, "PlayAgain", "Play again", Palette.ButtonGreen, 0.5f, 1f, -150, -70, 270, 88, 34);
        again.onClick.AddListener(() => ctl.PlayAgainClick(gui));
        ctl.playAgainButton = again.Node;
        var back = ButtonIn(panel, "LeaveButton", "Back to menu", Palette.ButtonBlue, 0.5f, 1f, 150, -70, 270, 88, 32);
        back.onClick.AddListener(() => gui.LeaveGame(true));
        win.SetActive(false);
    }

    /// <summary>Whose turn it is when several people share the screen.</summary>
    private static void BuildTurnBanner(Node root, GameGUIController gui)
    {
        // Below the seats of the near side, where the board leaves the screen free.
        var band = Box(root, "TurnBanner", 0.5f, 1f, 0, -50, 520, 64);
        Img(band, UiArt.Panel(Palette.PanelDark.WithA(230)));
        gui.turnBanner = LabelIn(band, "Text", "", 36, 0.5f, 0.5f, 0, 0, 500, 56, Palette.Accent);
        // Text and band are kept separately: one is written to, the other shown or hidden with the
        // text inside it.
        gui.turnBannerBand = band;
        band.SetActive(false);
    }

    /// <summary>Covers the board below the top bar until every seat is filled and ready, so no
    /// half-built board shows; Leave and the chat stay reachable.</summary>
    private static void BuildPreparing(Node root, GameGUIController gui)
    {
        var cover = Child(root, "Preparing").Stretch(0, 88, 0, 0);
        // As a raycast target the cover also catches taps meant for the board and seats beneath
        // it.
        cover.AddComponent(new Image { Color = Palette.Background, RaycastTarget = true });
        LabelIn(cover, "Text", GameGUIController.PreparingText, 44, 0.5f, 0.5f, 0, -40, 620, 70, Palette.Accent);
        LabelIn(cover, "Hint", "Seating the players", 30, 0.5f, 0.5f, 0, 30, 620, 50, Palette.TextLight.WithA(200));
        gui.preparingOverlay = cover;
    }

    private static void BuildLeaveConfirmation(Node root, GameGUIController gui)
    {
        var holder = Child(root, "LeaveConfirmation").Stretch();
        var win = Overlay(holder, "Window", 200);
        var panel = Box(win, "Panel", 0.5f, 0.5f, 0, 0, 620, 380);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Title", LeaveConfirmation.Title, 44, 0.5f, 0f, 0, 75, 560, 64, Palette.Accent);
        var text = LabelIn(panel, "Text", "", 32, 0.5f, 0f, 0, 165, 560, 90);
        text.Wrap = true;
        var stay = ButtonIn(panel, "Stay", "Stay", Palette.ButtonGreen, 0.5f, 1f, -140, -70, 240, 84, 34);
        var leave = ButtonIn(panel, "Leave", "Leave", Palette.ButtonRed, 0.5f, 1f, 140, -70, 240, 84, 34);
        // No listener is attached to the two buttons here, and the message is empty. The component
        // receives them all and has to supply both.
        gui.leaveConfirmation = holder.AddComponent(new LeaveConfirmation { gui = gui, window = win, message = text, stayButton = stay, leaveButton = leave });
    }

    private static void BuildPlayerInfo(Node root, GameGUIController gui)
    {
        var holder = Child(root, "PlayerInfo").Stretch();
        // On the holder, so the component stays active while its window is hidden.
        var ctl = holder.AddComponent<PlayerInfoController>();
        gui.PlayerInfoWindow = holder;
        var win = Overlay(holder, "Window");
        ctl.window = win;
        var panel = Box(win, "Panel", 0.5f, 0.5f, 0, 0, 620, 760);
        Img(panel, UiArt.Panel(Palette.Panel));
        ctl.avatar = Img(Box(panel, "Avatar", 0.5f, 0f, 0, 110, 140, 140), AvatarArt.Avatar(0));
        ctl.playername = LabelIn(panel, "Name", "", 38, 0.5f, 0f, 0, 215, 540, 50);
        ctl.PlayFabId = LabelIn(panel, "Id", "", 20, 0.5f, 0f, 0, 252, 540, 28, Palette.TextLight.WithA(180));
        // The order matters: the values are handed out by index below, and index 4 also picks a
        // label. A new line in the middle shifts both.
        string[] labels = { "Games played", "Games won", "Win rate", "Two-player wins", "Four-player wins", "Total earnings", "Coins" };
        var values = new Text[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // Rows start at 300 and are 52 apart, so the seventh is at 612 and ends at 634, above
            // the buttons that begin at 652.
            float y = 300 + i * 52;
            var lbl = LabelIn(panel, "Label" + i, labels[i], 26, 0f, 0f, 190, y, 300, 44, null, HAlign.Left);
            values[i] = LabelIn(panel, "Value" + i, "0", 26, 1f, 0f, -130, y, 200, 44, Palette.Accent, HAlign.Right);
            // The only label the controller gets, so it can treat the four-player line as a whole,
            // label and value.
            if (i == 4) ctl.FourPlayerWinsText = lbl;
        }
        ctl.GamesPlayedValue = values[0]; ctl.GamesWonValue = values[1]; ctl.WinRateValue = values[2];
        ctl.TwoPlayerWinsValue = values[3]; ctl.FourPlayerWinsValue = values[4]; ctl.TotalEarningsValue = values[5]; ctl.CurrentMoneyValue = values[6];
        var add = ButtonIn(panel, "AddFriend", "Add friend", Palette.ButtonGreen, 0.5f, 1f, -140, -70, 240, 76, 28);
        add.onClick.AddListener(gui.AddFriendButtonClick);
        ctl.addFriendButton = add.Node;
        // Asked anew at each call, because Build sets FriendRequests only after this window
        // exists. A value taken here would still be null.
        ctl.canAddFriend = () => gui.FriendRequests != null;
        ctl.isFriend = () => gui.IsFriend(gui.CurrentPlayerID);
        // This note, Add friend and Edit profile share one place, so at most one of them may show.
        // The note and Edit start hidden.
        var note = LabelIn(panel, "AlreadyFriends", "Already friends", 28, 0.5f, 1f, -140, -70, 240, 76, Palette.Accent);
        note.Node.SetActive(false);
        ctl.alreadyFriendsNote = note.Node;
        // The own info window edits the profile in place: the info window shows the result.
        var profile = MenuWindowsBuilder.BuildProfile(root, ctl.playername, ctl.avatar);
        var edit = ButtonIn(panel, "EditProfile", "Edit profile", Palette.ButtonBlue, 0.5f, 1f, -140, -70, 240, 76, 28);
        // Moved to the end of the siblings on opening, or the info window could cover it.
        edit.onClick.AddListener(() => { profile.Node.SetActive(true); profile.Node.SetAsLastSibling(); });
        ctl.editProfileButton = edit.Node;
        edit.Node.SetActive(false);
        var close = ButtonIn(panel, "Close", "Close", Palette.ButtonRed, 0.5f, 1f, 140, -70, 200, 76, 28);
        close.onClick.AddListener(ctl.Close);
        win.SetActive(false);

        var added = Overlay(root, "AddedFriend");
        var ap = Box(added, "Panel", 0.5f, 0.5f, 0, 0, 520, 260);
        Img(ap, UiArt.Panel(Palette.Panel));
        var addedText = LabelIn(ap, "Text", GameGUIController.FriendRequestSentText, 28, 0.5f, 0f, 0, 92, 470, 120);
        addedText.Wrap = true;
        gui.addedFriendText = addedText;
        var ok = ButtonIn(ap, "Ok", "OK", Palette.ButtonGreen, 0.5f, 1f, 0, -60, 180, 72, 30);
        // OK closes the message and the info window behind it, so the player is back at the board
        // in one step.
        ok.onClick.AddListener(() => { added.SetActive(false); win.SetActive(false); });
        added.SetActive(false);
        gui.addedFriendWindow = added;
    }
}
