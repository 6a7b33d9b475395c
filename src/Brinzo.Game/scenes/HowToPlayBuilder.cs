/*
 * Builds the rules window, hidden at first: a tab and a page for each mode in Pages, with one row
 * per rule. Each Rule carries a delegate that draws its picture into an empty node with the small
 * helpers at the end. Helpers that place pieces by square go through CellX, which measures the
 * child named Strip, so Strip has to run first in such a picture. Build hands the finished tabs
 * and pages to a HowToPlayWindow, whose ShowPage is called by the tabs and which is given MarkTab
 * to recolour them.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The rules screen: a page per mode, each rule with a small board picture made of the
/// board's own squares, pawns and dice.</summary>
public static class HowToPlayBuilder
{
    public const string WindowName = "HowToPlayWindow";
    /// <summary>
    /// RowH is the tallest a row may be; Build lowers it for long pages. Strip and CellX must share
    /// Cell, as one turns squares into width and the other width into squares.
    /// </summary>
    private const float Cell = 46, RowH = 176, RowsTop = 262;
    private static readonly Color Own = Palette.Red, Other = Palette.Blue;

    /// <summary>One rule: its heading, its text and how its picture is drawn.</summary>
    private sealed record Rule(string Name, string Heading, string Text, Action<Node> Picture);

    private static readonly Rule Entering = new("Entering", "Entering",
        "Throw a six to bring a pawn out of its yard onto your start square.",
        p => { Strip(p, "Y S.."); PawnAt(p, 0, Own); Hop(p, 0, 2); Die(p, 90, 6); });

    private static readonly Rule Captures = new("Captures", "Captures",
        "End a move on a lone pawn of another colour to send it back to its yard.",
        p => { Strip(p, "....."); PawnAt(p, 0, Own); Knocked(p, 3, Other); Hop(p, 0, 3); Die(p, -90, 3); });

    /// <summary>
    /// Has the same Name as Captures. Name becomes the row's node name, so a page should list only
    /// one variant of a rule.
    /// </summary>
    private static readonly Rule MasterCaptures = new("Captures", "Captures",
        "Land on a pawn of another colour to send it back to its yard. Only a joint captures a joint.",
        p => { Strip(p, "....."); PawnAt(p, 0, Own); Knocked(p, 3, Other); Hop(p, 0, 3); Die(p, -90, 3); });

    private static readonly Rule CaptureFirst = new("CaptureFirst", "Capture first",
        "Your home stretch stays locked until you have captured a pawn of another colour.",
        p => { Strip(p, "..hhh"); PawnAt(p, 1, Own); Mark(p, 2, UiArt.Lock); });

    /// <summary>
    /// Two pawns share a square by shifting 11 to each side at size 40: square 1 is centred on -46,
    /// so they stand at -57 and -35.
    /// </summary>
    private static readonly Rule SafeSquares = new("SafeSquares", "Safe squares",
        "Nobody is captured on a star or start square, and two pawns of one colour together are safe.",
        p => { Strip(p, ".*..."); PawnAt(p, 1, Other, -11, 40); PawnAt(p, 1, Own, 11, 40); PawnAt(p, 3, Other, -11, 40); PawnAt(p, 3, Other, 11, 40); });

    private static readonly Rule MasterSafeSquares = new("SafeSquares", "Safe squares",
        "Nobody is captured on a star or start square, and a joint that stops there splits in two.",
        p => { Strip(p, "..*.."); PawnAt(p, 2, Other, -11, 40); PawnAt(p, 2, Own, 11, 40); });

    private static readonly Rule Blocks = new("Blocks", "Joints and blocks",
        "Two of your pawns on one square form a joint. It moves half the throw and no pawn may pass it.",
        p => { Strip(p, "....."); PawnAt(p, 0, Other); JointAt(p, 2, Own); Hop(p, 0, 4); Mark(p, 2, UiArt.Close, -62); Die(p, -90, 4); });

    private static readonly Rule ExtraThrows = new("ExtraThrows", "Extra throws",
        "A six, a capture or a pawn reaching home gives another throw; a third six ends the turn.",
        p =>
        {
            // This picture has no strip, so helpers that use CellX would fail here. The dice stand
            // at -88, -14 and 60, tilted by -8, 0 and 8.
            for (int i = 0; i < 3; i++)
            {
                var d = Box(p, "Die" + i, 0.5f, 0f, -88 + i * 74, 78, 60, 60);
                d.Rotation = (i - 1) * 8;
                Img(d, DiceArt.Face(0, 6));
            }
            Img(Box(p, "NoMore", 0.5f, 0f, 82, 52, 36, 36), UiArt.Close);
        });

    private static readonly Rule Finishing = new("Finishing", "Finishing",
        "Bring all four pawns home, each by the exact throw. The first to finish wins the biggest prize.",
        p => { Strip(p, "hhhhH"); PawnAt(p, 2, Own); Home(p, 3); Hop(p, 2, 4); Die(p, -90, 2); });

    private static readonly Rule QuickFinishing = new("Finishing", "Finishing",
        "Your first pawn to reach home, by the exact throw, finishes you: a short race.",
        p => { Strip(p, "hhhhH"); PawnAt(p, 2, Own); Hop(p, 2, 4); Die(p, -90, 2); Mark(p, 4, UiArt.Crown, -58); });

    /// <summary>
    /// The joint hops three squares on a throw of 6 because a joint moves half the throw, so die
    /// and hop must change together. Two pawns are already home, and the joint makes four.
    /// </summary>
    private static readonly Rule MasterFinishing = new("Finishing", "Finishing",
        "Bring all four pawns home by the exact throw. A joint that arrives home counts as two pawns.",
        p => { Strip(p, "hhhhH"); JointAt(p, 1, Own); Home(p, 2); Hop(p, 1, 4); Die(p, -90, 6); });

    /// <summary>
    /// Static fields are initialised in the order they are written, so this table must stay below
    /// the rules; above them it would collect nulls. Its order is also the order of the tabs.
    /// </summary>
    private static readonly (MyGameMode mode, string name, Rule[] rules)[] Pages =
    {
        (MyGameMode.Classic, "Classic", new[] { Entering, Captures, SafeSquares, ExtraThrows, Finishing }),
        (MyGameMode.Quick, "Quick", new[] { Entering, Captures, CaptureFirst, SafeSquares, ExtraThrows, QuickFinishing }),
        (MyGameMode.Master, "Master", new[] { Entering, MasterCaptures, CaptureFirst, Blocks, MasterSafeSquares, ExtraThrows, MasterFinishing }),
    };

    public static HowToPlayWindow Build(Node root)
    {
        var window = Overlay(root, WindowName, 200);
        var panel = Box(window, "Panel", 0.5f, 0.5f, 0, 0, 690, 1250);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Title", "How to play", 46, 0.5f, 0f, 0, 58, 480, 70, Palette.Accent).Shadow = new Color(0, 0, 0, 150);
        var close = Box(panel, "Close", 1f, 0f, -52, 52, 68, 68);
        Img(close, UiArt.Close);
        var closeButton = close.AddComponent<Button>();
        closeButton.ClickSound = Sounds.Click;

        var tabsRow = Box(panel, "Tabs", 0.5f, 0f, 0, 140, 640, 70);
        // The arrays run in parallel: index i means the same mode in all of them. The loop fills
        // pages and tabs before the component is added to the window.
        var ctl = new HowToPlayWindow
        {
            modes = Pages.Select(p => p.mode).ToArray(),
            pages = new Node?[Pages.Length],
            tabs = new Button?[Pages.Length],
            markTab = MarkTab,
        };
        for (int i = 0; i < Pages.Length; i++)
        {
            var (mode, name, rules) = Pages[i];
            ctl.tabs[i] = ButtonIn(tabsRow, name, name, Palette.PanelDark, 0.5f, 0.5f, -212 + i * 212, 0, 200, 64, 30);
            var page = Child(panel, name).Stretch();
            LabelIn(page, "Summary", MenuSceneBuilder.ModeHint(mode), 24, 0.5f, 0f, 0, 210, 640, 36, Palette.TextLight.WithA(215));
            // Shares the 964 units left below RowsTop, less a margin of 24, among the rules. Five
            // rules would get 192.8 each and are held to 176; seven get about 137.7.
            float rowH = Math.Min(RowH, (1250 - RowsTop - 24) / rules.Length);
            for (int r = 0; r < rules.Length; r++)
            {
                var rule = rules[r];
                var row = Box(page, rule.Name, 0.5f, 0f, 0, RowsTop + r * rowH + rowH / 2, 640, rowH - 10);
                Rounded(row, r % 2 == 0 ? Palette.PanelDark.WithA(200) : Palette.PanelDark.WithA(130), 20);
                // Pictures are laid out for this fixed box whatever the row's height, and scaled
                // afterwards. A row of 176 gives 1.2, capped at 1.15; one of 137.7 gives about
                // 0.93.
                var picture = Box(row, "Picture", 0f, 0.5f, 142, 0, 250, 140);
                rule.Picture(picture);
                // A page of many rules draws its pictures a little smaller.
                picture.Scale = new System.Numerics.Vector2(Math.Min(1.15f, (rowH - 8) / 140f));
                LabelIn(row, "Heading", rule.Heading, 28, 0f, 0f, 452, 26, 344, 38, Palette.Accent, HAlign.Left);
                // Positions are centres, so this box runs from 48, just under the heading, down to
                // rowH - 16, which is 6 above the row's bottom edge.
                var text = LabelIn(row, "Text", rule.Text, 22, 0f, 0f, 452, 46 + (rowH - 60) / 2, 344, rowH - 64, Palette.TextLight, HAlign.Left);
                text.Wrap = true;
            }
            ctl.pages[i] = page;
            var m = mode;
            ctl.tabs[i]!.onClick.AddListener(() => ctl.ShowPage(m));
        }
        window.AddComponent(ctl);
        closeButton.onClick.AddListener(ctl.Close);
        window.SetActive(false);
        return ctl;
    }

    /// <summary>
    /// The window calls this through markTab, which keeps the tab colours here. A button without an
    /// Image or a Label child is skipped.
    /// </summary>
    private static void MarkTab(Button b, bool on)
    {
        if (b.Node.GetComponent<Image>() is { } img) img.Sprite = UiArt.Button(on ? Palette.Accent : Palette.PanelDark);
        if (b.Node.Find("Label")?.GetComponent<Text>() is { } t) t.Color = on ? Palette.TextDark : Palette.TextLight;
    }

    // ---- the picture pieces: a strip of five squares along the bottom, pieces placed by square ----

    private const float StripY = 104;

    /// <summary>
    /// Gives a square's centre as an offset from the picture's middle, counting the squares from
    /// the strip's width. 230 / 46 is 5 squares, so square 0 lies at (0 - 2) * 46 = -92, square 2
    /// at 0 and square 4 at 92.
    /// </summary>
    private static float CellX(Node picture, int i) => (i - (picture.Find("Strip")!.Size.X / Cell - 1) / 2f) * Cell;

    private static void Strip(Node p, string layout) =>
        Img(Box(p, "Strip", 0.5f, 0f, 0, StripY, layout.Length * Cell, Cell), RulesArt.Strip(layout, Own));

    private static Node PawnAt(Node p, int cell, Color c, float dx = 0, float size = 50)
    {
        // The token's foot stands on the square's centre.
        var n = Box(p, "Pawn" + p.Children.Count, 0.5f, 0f, CellX(p, cell) + dx, StripY - (PawnArt.BaseY - 0.5f) * size, size, size);
        Img(n, PawnArt.Pawn(c));
        return n;
    }

    private static void JointAt(Node p, int cell, Color c)
    {
        const float size = 56;
        Img(Box(p, "Joint" + p.Children.Count, 0.5f, 0f, CellX(p, cell), StripY - (PawnArt.BaseY - 0.5f) * size, size, size), PawnArt.Joint(c));
    }

    /// <summary>A captured pawn, knocked over on its square.</summary>
    private static void Knocked(Node p, int cell, Color c)
    {
        // PawnAt does the placing; the drop is added to its position, so the square's offset is
        // kept.
        var n = PawnAt(p, cell, c, 6);
        n.Rotation = 72;
        n.Position += new System.Numerics.Vector2(0, 12);
    }

    /// <summary>Three pawns already home, small, on the home square.</summary>
    private static void Home(Node p, int count)
    {
        for (int i = 0; i < count; i++)
        {
            const float size = 28;
            // Square 4 is fixed, so this needs a strip of five. A count of 3 puts pawns at 80, 92
            // and 104; a count of 2 leaves out the last.
            Img(Box(p, "Home" + i, 0.5f, 0f, CellX(p, 4) - 12 + i * 12, StripY - 6, size, size), PawnArt.Pawn(Own));
        }
    }

    private static void Hop(Node p, int from, int to)
    {
        // Abs keeps the width positive for a hop to the left. From square 0 to 2 the image is
        // centred on -46 and 112 wide, reaching 10 past each square's centre.
        float x0 = CellX(p, from), x1 = CellX(p, to);
        Img(Box(p, "Hop", 0.5f, 0f, (x0 + x1) / 2, StripY - 54, Math.Abs(x1 - x0) + 20, 40), RulesArt.Hop);
    }

    private static void Die(Node p, float x, int value) => Img(Box(p, "Die", 0.5f, 0f, x, 26, 44, 44), DiceArt.Face(0, value));

    /// <summary>
    /// dy counts from the strip's centre line, and negative values go up.
    /// </summary>
    private static void Mark(Node p, int cell, Sprite sprite, float dy = -44) =>
        Img(Box(p, "Mark" + p.Children.Count, 0.5f, 0f, CellX(p, cell), StripY + dy, 36, 36), sprite);
}
