/*
 * Lays out the replay screen in one pass and hands its parts to a ReplayController, which is
 * created first so that labels, sprites, pawns and seats can be stored in it as they are made.
 * Colours and shapes are settled before the sprites, and the sprites before the pawns that use
 * them. The control buttons call back into the same controller.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;
using Brinzo.Game.Match;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The replay scene: the board with the match's pawns, its players at their seats, and
/// the controls of the replay under it.</summary>
public static class ReplaySceneBuilder
{
    /// <summary>The players' names beside their yards: seat 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    private static readonly (float X, float Y)[] SeatAt = { (185, 1062), (185, 218), (535, 218), (535, 1062) };

    /// <summary>
    /// Expects a root without these children, since each call adds a full new set and a new
    /// controller.
    /// </summary>
    public static void Build(Node root)
    {
        Img(Child(root, "Background").Stretch(), null, Palette.Background);
        var ctl = Child(root, "Replay").AddComponent<ReplayController>();
        ctl.title = LabelIn(root, "Title", "Replay", 30, 0.5f, 0f, 0, 36, 680, 44, Palette.Accent);
        ctl.turnText = LabelIn(root, "Turn", "", 24, 0.5f, 0f, 0, 84, 680, 36, Palette.TextLight.WithA(220));
        ctl.status = LabelIn(root, "Status", "", 28, 0.5f, 0f, 0, 132, 680, 44);

        // Without a device the comparison is null == 1, which is false, so the normal colours are
        // used.
        bool blind = root.Device?.Prefs.GetInt(StaticStrings.ColourBlindKey) == 1;
        // The board's colours by seat, as the game scene paints them.
        Color red = new(203, 48, 77), blue = new(65, 209, 219), yellow = new(251, 225, 48), green = new(12, 157, 105);
        if (blind) (red, blue, yellow, green) = (Palette.ColourBlind[0], Palette.ColourBlind[1], Palette.ColourBlind[2], Palette.ColourBlind[3]);
        // Both arrays are indexed by seat: yellow, green, red, blue. Shapes use the same numbering
        // as the colour-blind palette (red 0, blue 1, yellow 2, green 3), hence the order 2, 3, 0,
        // 1; reorder one array and the other must follow.
        var seatColours = new[] { yellow, green, red, blue };
        var shapes = PawnArt.Shapes;
        var seatShapes = new[] { shapes[2], shapes[3], shapes[0], shapes[1] };
        for (int s = 0; s < 4; s++)
        {
            ctl.pawnSprites[s] = PawnArt.Pawn(seatColours[s], seatShapes[s]);
            ctl.jointSprites[s] = PawnArt.Joint(seatColours[s], seatShapes[s]);
        }
        var board = Box(root, "Board", 0.5f, 0f, 0, GameSceneBuilder.BoardY, BoardGeometry.BoardSize, BoardGeometry.BoardSize);
        Img(board, BoardArt.Board(seatColours));
        var pawns = Child(board, "Pawns").Stretch();
        // Each pawn starts at the board's centre with seat 0's sprite, whatever its id; its real
        // look and place are not set here.
        for (int id = 0; id < ctl.pawns.Length; id++)
        {
            var p = Child(pawns, "Pawn" + id).At(0.5f, 0.5f, 0, 0, GameSceneBuilder.PawnSize, GameSceneBuilder.PawnSize);
            ctl.pawns[id] = Img(p, ctl.pawnSprites[0]);
        }
        for (int s = 0; s < 4; s++)
        {
            var (x, y) = SeatAt[s];
            var seat = Box(root, "Seat" + s, 0f, 0f, x, y, 320, 84);
            ctl.seatPictures[s] = Img(Box(seat, "Picture", 0f, 0.5f, 40, 0, 68, 68), null);
            ctl.seatNames[s] = LabelIn(seat, "Name", "", 26, 0f, 0.5f, 190, 0, 230, 44, seatColours[s], HAlign.Left);
        }

        var bar = Box(root, "Bar", 0.5f, 1f, 0, -150, 640, 44);
        ctl.bar = bar.AddComponent(new Slider { FillColor = Palette.Accent });
        (string name, string label, Action<ReplayController> act)[] buttons =
        {
            ("Back", "<<", c => c.TurnBack()), ("Play", "Pause", c => c.PlayPause()), ("Forward", ">>", c => c.TurnForward()),
            ("Speed", "x1", c => c.NextSpeed()), ("Save", "Save", c => c.Save()), ("Close", "Close", c => c.Close()),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, label, act) = buttons[i];
            // Six buttons 100 wide stand 110 apart and centred: i = 0 gives x = -275 and i = 5
            // gives 275.
            var b = ButtonIn(root, name, label, name == "Close" ? Palette.ButtonRed : name == "Save" ? Palette.ButtonGreen : Palette.ButtonBlue,
                0.5f, 1f, -275 + i * 110, -82, 100, 76, 28);
            // act is declared inside the loop body, so each listener keeps its own action.
            b.onClick.AddListener(() => act(ctl));
            var text = b.Node.Find("Label")!.GetComponent<Text>();
            // These two captions are handed to the controller, so it can reword them; the other
            // captions stay as built.
            if (name == "Play") ctl.playLabel = text;
            if (name == "Speed") ctl.speedLabel = text;
        }
        ctl.savedText = LabelIn(root, "Saved", "", 18, 0.5f, 1f, 0, -22, 700, 30, Palette.TextLight.WithA(210));
    }
}
