/*
 * Builds a one-scene viewer for the game's sprites and sounds. Install registers the scene with a
 * callback and loads it; the callback runs Build, which lays down the background, fills in one of
 * two pages and then adds a full-size clickable node that steps through the sounds. Both pages
 * place pictures through Put and captions through Label, with hand-set centre coordinates in a 720
 * by 1280 layout. Page 0 takes its pawn positions from BoardGeometry, so it also shows whether
 * pawns and painted squares agree.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Ludo;

namespace Brinzo.Game.Art;

/// <summary>
/// A hidden page of the desktop program that lays out the game's pictures, so anyone changing the
/// art can look at all of it at once: page 0 the board with pawns and every dice skin, page 1
/// avatars, emoji and the interface pieces. Clicking plays through the sounds.
/// </summary>
public static class ArtSheet
{
    public const string SceneName = "ArtSheet";

    public static void Install(Device device, int page)
    {
        // The name has to be registered before LoadScene asks for it. The lambda captures page, so
        // the choice made here holds whenever the scene is built.
        device.Scenes.Register(SceneName, root => Build(root, page));
        device.LoadScene(SceneName);
    }

    private static Node Put(Node parent, string name, float cx, float cy, float w, float h, Sprite? sprite, Color? tint = null)
    {
        var n = parent.AddChild(new Node(name)).At(0, 0, cx, cy, w, h);
        // A missing tint becomes white, which leaves the sprite's own colours as they are; a null
        // sprite gives a plain filled rectangle.
        n.AddComponent(new Image { Sprite = sprite, Color = tint ?? Color.White });
        return n;
    }

    private static void Label(Node parent, string text, float cx, float cy, float w, float size = 18)
    {
        parent.AddChild(new Node("Label")).At(0, 0, cx, cy, w, size * 1.4f)
            .AddComponent(new Text { Value = text, FontSize = size, Color = Palette.TextLight, Shadow = new Color(0, 0, 0, 150) });
    }

    private static void Build(Node root, int page)
    {
        Put(root, "Background", 360, 640, 720, 1280, UiArt.Background);
        // Any number other than 1 shows page 0, so a wrong page argument still gives a picture.
        if (page == 1) BuildPage1(root); else BuildPage0(root);
        var sounds = new[] { Sounds.DiceRoll, Sounds.PawnStep, Sounds.Capture, Sounds.PawnHome, Sounds.YourTurn, Sounds.TimerWarning, Sounds.Click, Sounds.Win, Sounds.Lose, Sounds.Message };
        int next = 0;
        var hit = root.AddChild(new Node("SoundButton")).Stretch();
        // The clear image gives the button a full-page area without hiding the art, and it is
        // added after the page so that it follows the art among root's children.
        hit.AddComponent(new Image { Color = Color.Clear });
        // The closure keeps next between clicks, and the remainder wraps it: with ten sounds the
        // eleventh click plays the first again.
        hit.AddComponent<Button>().onClick.AddListener(() => root.Device!.Audio.Play(sounds[next++ % sounds.Length]));
    }

    private static void BuildPage0(Node root)
    {
        var cols = BoardArt.SeatColors(0);
        const float size = 660, cx = 360, cy = 372;
        var boardRect = Rect.FromCenter(new Vector2(cx, cy), size, size);
        var fr = BoardArt.FrameRect(boardRect);
        Put(root, "Frame", fr.Center.X, fr.Center.Y, fr.W, fr.H, BoardArt.Frame);
        var board = Put(root, "Board", cx, cy, size, size, BoardArt.Board(cols));
        // Converts board layout units to page units; cell sizes, path positions and pawn offsets
        // all go through it, so changing size rescales the whole board scene.
        float k = size / BoardGeometry.BoardSize;
        float pawn = BoardGeometry.CellSize * k * 1.25f;
        // Layout positions are measured from the board's centre, so the origin lands on cx, cy.
        Vector2 At(Vector2 layout) => new Vector2(cx, cy) + layout * k;
        void Pawn(int seat, Vector2 layout, float scale = 1, Vector2 offset = default)
        {
            var p = At(layout) + offset * k;
            // Lifts the sprite so that its base, BaseY of the way down the picture, rests on the
            // square instead of the picture's middle. The lift grows with scale, so small pawns
            // stand correctly too.
            Put(root, "Pawn", p.X, p.Y - pawn * (PawnArt.BaseY - 0.5f) * scale, pawn * scale, pawn * scale, PawnArt.Pawn(cols[seat]));
        }
        for (int s = 0; s < 4; s++)
        {
            var slots = BoardGeometry.YardSlots(s);
            // Seat 0 leaves two yard slots empty and the others leave one, so sockets can be seen
            // with and without a pawn.
            for (int i = s == 0 ? 2 : 1; i < 4; i++) Pawn(s, slots[i]);
        }
        var hl = At(BoardGeometry.PathPosition(0, 0));
        Put(root, "Ring", hl.X, hl.Y, pawn * 1.05f, pawn * 1.05f, PawnArt.Highlight);
        Pawn(0, BoardGeometry.PathPosition(0, 0));
        Pawn(1, BoardGeometry.PathPosition(1, 8));
        // Three pawns sharing a square, smaller and spread, as the layout puts them.
        var shared = BoardGeometry.PathPosition(2, 20);
        Pawn(2, shared, 0.72f, new Vector2(-10, -6)); Pawn(3, shared, 0.72f, new Vector2(10, -6)); Pawn(0, shared, 0.72f, new Vector2(0, 8));
        var j = At(BoardGeometry.PathPosition(3, 30));
        Put(root, "Joint", j.X, j.Y - pawn * 1.1f * (PawnArt.BaseY - 0.5f), pawn * 1.1f, pawn * 1.1f, PawnArt.Joint(cols[3]));
        Pawn(2, BoardGeometry.PathPosition(2, 53));
        Pawn(1, BoardGeometry.PathPosition(1, 56));
        Pawn(3, BoardGeometry.PathPosition(3, 56));
        _ = board;

        // Every skin: a face per skin (values cycling), and below it a rolling frame.
        float top = 740;
        for (int s = 0; s < DiceArt.SkinCount; s++)
        {
            // Six skins to a row: skin 7 gets column 1, row 1, so x is 186 and y is 990. A row's
            // lowest picture ends at y + 214, inside the 250 step.
            int col = s % 6, row = s / 6;
            float x = 70 + col * 116, y = top + row * 250;
            Put(root, "DieBack", x, y, 100, 100, DiceArt.Background, cols[s % 4]);
            Put(root, "Die", x, y, 84, 84, DiceArt.Face(s, s % 6 + 1));
            Put(root, "Roll", x, y + 110, 92, 92, DiceArt.RollFrame(s, s % DiceArt.RollFrameCount));
            Label(root, DiceArt.SkinName(s), x, y + 168, 116, 17);
            Put(root, "Mini", x - 28, y + 200, 28, 28, DiceArt.Face(s, 6));
            Put(root, "Mini", x, y + 200, 28, 28, DiceArt.Face(s, 5));
            Put(root, "Mini", x + 28, y + 200, 28, 28, DiceArt.Face(s, 3));
        }
        // Laid over the top row's last die at the same 84 size, to show how the overlay dims a
        // face.
        Put(root, "Shadow", 70 + 5 * 116, top, 84, 84, DiceArt.Shadow);
        Put(root, "Pointer", 70, top - 62, 44, 44, DiceArt.Pointer);
        Label(root, "Ludo Brinzo art sheet (click to hear the sounds)", 360, 1262, 700, 18);
    }

    private static void BuildPage1(Node root)
    {
        Label(root, "Avatars", 360, 24, 400, 22);
        // Nine avatars to a row. A third row would reach down to y 306 and touch the Emoji
        // caption.
        for (int i = 0; i < AvatarArt.Count; i++)
            Put(root, "Avatar", 44 + (i % 9) * 79, 92 + (i / 9) * 88, 76, 76, AvatarArt.Avatar(i));
        Label(root, "Emoji", 360, 290, 400, 22);
        // One row per pack. Twelve emoji fit the 720 width, the last centred at x 683, and a
        // seventh pack would run into the icons at y 730.
        for (int p = 0; p < EmojiArt.PackCount; p++)
            for (int i = 0; i < EmojiArt.PerPack; i++)
                Put(root, "Emoji", 34 + i * 59, 340 + p * 60, 54, 54, EmojiArt.Emoji(p, i));
        float y = 730;
        var icons = new[] { UiArt.Crown, UiArt.PlaceBadge(1), UiArt.PlaceBadge(2), UiArt.PlaceBadge(3), UiArt.PlaceBadge(4), UiArt.Trophy, UiArt.Coin, UiArt.Gem, UiArt.Star, UiArt.Lock, UiArt.Close, UiArt.Tip };
        for (int i = 0; i < icons.Length; i++) Put(root, "Icon", 34 + i * 59, y, 54, 54, icons[i]);
        y = 840;
        for (int i = 0; i < 4; i++)
        {
            var t = Put(root, "Timer", 90 + i * 180, y + 50, 110, 110, UiArt.TimerRing);
            var img = t.GetComponent<Image>()!;
            // The four rings show fills of 1, 0.7, 0.4 and 0.1; a fifth would go below zero.
            img.FillMethod = FillMethod.Radial; img.FillAmount = 1 - i * 0.3f;
            Put(root, "Avatar", 90 + i * 180, y + 50, 86, 86, AvatarArt.Avatar(i * 3));
        }
        Put(root, "Prize", 360, 790, 170, 56, UiArt.PrizeBadge);
        Label(root, "1st  1,500", 360, 788, 150, 22);
        y = 990;
        Put(root, "Panel", 190, y + 60, 320, 160, UiArt.Panel(Palette.Panel));
        Label(root, "Panel", 190, y + 60, 300, 26);
        Put(root, "Bubble", 520, y + 50, 260, 120, UiArt.SpeechBubble);
        Put(root, "BubbleEmoji", 520, y + 44, 64, 64, EmojiArt.Emoji(0, 3));
        var buttons = new[] { (Palette.ButtonGreen, "PLAY"), (Palette.ButtonBlue, "SHOP"), (Palette.ButtonRed, "EXIT"), (Palette.Accent, "BUY") };
        for (int i = 0; i < buttons.Length; i++)
        {
            Put(root, "Button", 95 + i * 177, 1190, 160, 70, UiArt.Button(buttons[i].Item1));
            Label(root, buttons[i].Item2, 95 + i * 177, 1187, 150, 28);
        }
    }
}
