using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

// Procedural pictures and sounds of the game: there are no asset files. Every sprite draws itself
// scaled into the destination rectangle it is given; results are cached, so callers may ask often.

/// <summary>Seat colours and the palette of the user interface.</summary>
public static class Palette
{
    public static readonly Color Red = new(203, 48, 77);
    public static readonly Color Blue = new(65, 209, 219);
    public static readonly Color Yellow = new(251, 225, 48);
    public static readonly Color Green = new(12, 157, 105);
    public static readonly Color Background = new(38, 22, 84);
    public static readonly Color Panel = new(62, 40, 130);
    public static readonly Color PanelDark = new(30, 18, 66);
    public static readonly Color Accent = new(255, 193, 7);
    public static readonly Color TextLight = new(250, 246, 255);
    public static readonly Color TextDark = new(40, 30, 60);
    public static readonly Color ButtonGreen = new(67, 170, 72);
    public static readonly Color ButtonRed = new(214, 66, 66);
    public static readonly Color ButtonBlue = new(52, 120, 220);

    /// <summary>The seat colours (red, blue, yellow, green) as four that stay apart under
    /// deuteranopia, protanopia and tritanopia: red and yellow differ in lightness, blue and the
    /// mint in both lightness and the blue-yellow axis every common deficiency keeps.</summary>
    public static readonly Color[] ColourBlind = { new(200, 40, 40), new(30, 80, 200), new(250, 225, 50), new(40, 235, 190) };
    /// <summary>The usual seat colours (red, blue, yellow, green).</summary>
    public static readonly Color[] Seats = { Red, Blue, Yellow, Green };
}

/// <summary>The shape a colour's pawns and seat panel carry, so no seat is told by colour alone.</summary>
public enum SeatShape { Circle, Square, Triangle, Diamond }

public static class BoardArt
{
    /// <summary>The whole board: yards and home columns in the given seat colours (seat 0..3), the
    /// track, star squares, and the centre's home triangles. Square drawing, 720 x 720 layout.</summary>
    public static Sprite Board(Color[] seatColors)
    {
        if (seatColors is not { Length: 4 }) throw new ArgumentException("four seat colours expected", nameof(seatColors));
        var cols = (Color[])seatColors.Clone();
        var key = "board-" + string.Join("-", cols.Select(c => $"{c.R:x2}{c.G:x2}{c.B:x2}"));
        const int n = Ludo.BoardGeometry.GridSize;
        return ArtCache.Baked(key, BoardPainter.Pixels, BoardPainter.Pixels, n, n, c => BoardPainter.PaintBoard(c, cols));
    }

    /// <summary>Seat colours in seat order for a colour rotation r (0..3): the cycle yellow, green, red, blue.</summary>
    public static Color[] SeatColors(int rotation)
    {
        Color[] cycle = { Palette.Yellow, Palette.Green, Palette.Red, Palette.Blue };
        return Enumerable.Range(0, 4).Select(k => cycle[((k - rotation) % 4 + 4) % 4]).ToArray();
    }

    /// <summary>Cells of frame showing around the board on each side.</summary>
    public const float FrameMargin = BoardPainter.FrameMargin;

    /// <summary>The plate under the board, with its drop shadow: draw it centred on the board,
    /// <see cref="FrameMargin"/> cells larger than the board on every side.</summary>
    public static Sprite Frame
    {
        get
        {
            float n = Ludo.BoardGeometry.GridSize + 2 * FrameMargin;
            return ArtCache.Baked("board-frame", 900, 900, n, n, BoardPainter.PaintFrame);
        }
    }

    /// <summary>The rectangle of the frame for a board drawn in the given rectangle.</summary>
    public static Rect FrameRect(Rect board)
    {
        float m = board.W / Ludo.BoardGeometry.GridSize * FrameMargin;
        return new Rect(board.X - m, board.Y - m, board.W + 2 * m, board.H + 2 * m);
    }
}

public static class PawnArt
{
    /// <summary>Where a token stands, as a fraction of the sprite's height from the top: place the
    /// sprite so this point falls on the square's centre.</summary>
    public const float BaseY = 0.76f;
    /// <summary>A single pawn token of a seat colour.</summary>
    public static Sprite Pawn(Color color, SeatShape shape = SeatShape.Circle) => ArtCache.Baked($"pawn-{color.R:x2}{color.G:x2}{color.B:x2}-{shape}", PawnPainter.Pixels, c => PawnPainter.Pawn(c, color, shape));
    /// <summary>The joint picture: two pawns bound together.</summary>
    public static Sprite Joint(Color color, SeatShape shape = SeatShape.Circle) => ArtCache.Baked($"joint-{color.R:x2}{color.G:x2}{color.B:x2}-{shape}", PawnPainter.Pixels, c => PawnPainter.Joint(c, color, shape));
    /// <summary>A seat's shape in its colour, for the seat's panel.</summary>
    public static Sprite ShapeBadge(Color color, SeatShape shape) => ArtCache.Baked($"shape-{color.R:x2}{color.G:x2}{color.B:x2}-{shape}", 96, c => PawnPainter.Badge(c, color, shape));
    /// <summary>The shape of each colour, in the order red, blue, yellow, green.</summary>
    public static readonly SeatShape[] Shapes = { SeatShape.Circle, SeatShape.Square, SeatShape.Triangle, SeatShape.Diamond };
    /// <summary>The ring shown around a pawn that may be chosen (draw it pulsing).</summary>
    public static Sprite Highlight => ArtCache.Baked("pawn-highlight", PawnPainter.Pixels, PawnPainter.Highlight);
}

public static class DiceArt
{
    public const int SkinCount = 12;
    /// <summary>Face (1..6) of a dice skin (0..11, the order of the dice pack names).</summary>
    public static Sprite Face(int skin, int value)
    {
        skin = ClampSkin(skin); value = Math.Clamp(value, 1, 6);
        return ArtCache.Baked($"die-{skin}-{value}", DicePainter.Pixels, c => DicePainter.Face(c, skin, value));
    }
    /// <summary>The six faces of a skin, entries 0..5 for the values 1..6.</summary>
    public static Sprite[] Faces(int skin) => Enumerable.Range(1, 6).Select(v => Face(skin, v)).ToArray();
    /// <summary>A blurred tumbling frame of a skin for the rolling animation.</summary>
    public static Sprite RollFrame(int skin, int frame)
    {
        skin = ClampSkin(skin); frame = ((frame % RollFrameCount) + RollFrameCount) % RollFrameCount;
        return ArtCache.Baked($"roll-{skin}-{frame}", DicePainter.Pixels, c => DicePainter.RollFrame(c, skin, frame));
    }
    public const int RollFrameCount = 6;
    /// <summary>Seconds the rolling animation lasts.</summary>
    public const float RollDuration = 0.6f;
    /// <summary>The animation state name of a skin's roll: "RollDiceAnimation" for skin 0, "RollSkin_n" for skin n.</summary>
    public static string RollStateName(int skin) => skin <= 0 ? "RollDiceAnimation" : "RollSkin_" + ClampSkin(skin);
    /// <summary>The rolling clip of a skin: changes the sprite of the node's Image through the frames and
    /// tumbles it; ends at the given face. Plays with an Animator; its end event hands the throw on.</summary>
    public static AnimationClip RollClip(int skin)
    {
        skin = ClampSkin(skin);
        const float L = RollDuration;
        return new AnimationClip(RollStateName(skin), L,
            new AnimTrack(AnimProperty.Rotation, new Keyframe(0, 0), new Keyframe(L * 0.5f, -250), new Keyframe(L, -360)),
            new AnimTrack(AnimProperty.ScaleX, new Keyframe(0, 1), new Keyframe(L * 0.25f, 1.18f), new Keyframe(L * 0.7f, 1.04f), new Keyframe(L, 1)),
            new AnimTrack(AnimProperty.ScaleY, new Keyframe(0, 1), new Keyframe(L * 0.25f, 1.18f), new Keyframe(L * 0.7f, 1.04f), new Keyframe(L, 1)),
            new AnimTrack(AnimProperty.PositionY, new Keyframe(0, 0), new Keyframe(L * 0.25f, -22), new Keyframe(L * 0.55f, 0), new Keyframe(L * 0.75f, -7), new Keyframe(L, 0)))
        {
            OnSample = (node, t) =>
            {
                var img = node.GetComponent<Image>();
                if (img != null) img.Sprite = RollFrame(skin, Math.Min(RollFrameCount - 1, (int)(t / L * RollFrameCount)));
            },
        };
    }
    /// <summary>The dark overlay shown over a die that may not be thrown.</summary>
    public static Sprite Shadow => ArtCache.Baked("die-shadow", DicePainter.Pixels, DicePainter.ShadowOverlay);
    /// <summary>The pointer (arrow) that points at the die of the player on turn.</summary>
    public static Sprite Pointer => ArtCache.Baked("die-pointer", 120, DicePainter.Pointer);
    /// <summary>The plate behind a seat's die; white, to be tinted with the seat colour.</summary>
    public static Sprite Background => ArtCache.Baked("die-background", DicePainter.Pixels, DicePainter.Background);
    /// <summary>The dice pack name of a skin.</summary>
    public static string SkinName(int skin) => DicePainter.Skins[ClampSkin(skin)].Name;

    private static int ClampSkin(int skin) => skin < 0 || skin >= SkinCount ? 0 : skin;
}

public static class AvatarArt
{
    public const int Count = AvatarPainter.Count;
    /// <summary>The plain guest picture, which bots never draw.</summary>
    public const int Guest = AvatarPainter.GuestIndex;
    /// <summary>Built-in avatar picture i (0..Count-1). Out of range gives avatar 0.</summary>
    public static Sprite Avatar(int index)
    {
        if (index < 0 || index >= Count) index = 0;
        return ArtCache.Baked("avatar-" + index, AvatarPainter.Pixels, c => AvatarPainter.Avatar(c, index));
    }
    /// <summary>All built-in avatars in order.</summary>
    public static Sprite[] All => Enumerable.Range(0, Count).Select(Avatar).ToArray();

    /// <summary>A player's own picture (a social profile's, a friend's) in the round shape of the
    /// built-in avatars: the middle square of it, cut to a circle with a soft edge.</summary>
    public static Sprite Round(string name, PixelImage image)
    {
        int side = Math.Min(image.Width, image.Height);
        if (side <= 0) return new ImageSprite(name, image);
        int x0 = (image.Width - side) / 2, y0 = (image.Height - side) / 2;
        var round = new PixelImage(side, side);
        float r = side / 2f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int from = ((y0 + y) * image.Width + x0 + x) * 4, to = (y * side + x) * 4;
                round.Pixels[to] = image.Pixels[from];
                round.Pixels[to + 1] = image.Pixels[from + 1];
                round.Pixels[to + 2] = image.Pixels[from + 2];
                round.Pixels[to + 3] = (byte)(image.Pixels[from + 3] * cover);
            }
        return new ImageSprite(name, round);
    }
}

public static class EmojiArt
{
    public const int PackCount = EmojiPainter.Packs;
    public const int PerPack = EmojiPainter.PerPack;
    /// <summary>Emoji picture i of pack p (pack 0 is free, 1..5 the shop's packs).</summary>
    public static Sprite Emoji(int pack, int index)
    {
        pack = Math.Clamp(pack, 0, PackCount - 1); index = Math.Clamp(index, 0, PerPack - 1);
        return ArtCache.Baked($"emoji-{pack}-{index}", EmojiPainter.Pixels, c => EmojiPainter.Emoji(c, pack, index));
    }
    /// <summary>Emoji by its number across packs (pack × PerPack + index); a number past the last gives the last.</summary>
    public static Sprite ByNumber(int number)
    {
        number = Math.Clamp(number, 0, PackCount * PerPack - 1);
        return Emoji(number / PerPack, number % PerPack);
    }
    /// <summary>All emoji pictures, pack after pack.</summary>
    public static Sprite[] All => Enumerable.Range(0, PackCount * PerPack).Select(ByNumber).ToArray();
}

public static class UiArt
{
    /// <summary>The screen background (720 x 1280).</summary>
    public static Sprite Background => ArtCache.Baked("ui-background", 360, 640, 720, 1280, UiPainter.Background);
    /// <summary>A rounded panel with a rim and a soft drop; stretches to any rectangle.</summary>
    public static Sprite Panel(Color c) => ArtCache.Vector($"panel-{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}", (r, d, t, _) => UiPainter.Panel(r, d, t, c));
    /// <summary>A raised button with a lip and a gloss; stretches to any rectangle.</summary>
    public static Sprite Button(Color c) => ArtCache.Vector($"button-{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}", (r, d, t, _) => UiPainter.Button(r, d, t, c));
    public static Sprite Crown => ArtCache.Baked("crown", 128, UiPainter.Crown);
    /// <summary>A warning sign: an amber triangle with an exclamation mark, rimmed to read on any square.</summary>
    public static Sprite Warning => ArtCache.Baked("warning", 96, c =>
    {
        c.Poly(new Vector2[] { new(50, 2), new(98, 92), new(2, 92) }, new Color(40, 20, 10));
        c.Poly(new Vector2[] { new(50, 14), new(88, 85), new(12, 85) }, Paint.Vertical(14, new Color(255, 210, 60), 85, new Color(245, 130, 20)));
        c.RRect(44, 34, 12, 32, 5, new Color(40, 20, 10));
        c.Circle(50, 75, 6.5f, new Color(40, 20, 10));
    });
    /// <summary>An open eye: the watchers' count beside it on the match screen.</summary>
    public static Sprite Eye => ArtCache.Baked("eye", 96, c =>
    {
        c.Poly(new Vector2[] { new(2, 50), new(26, 24), new(50, 16), new(74, 24), new(98, 50), new(74, 76), new(50, 84), new(26, 76) }, new Color(20, 24, 40));
        c.Poly(new Vector2[] { new(9, 50), new(30, 30), new(50, 24), new(70, 30), new(91, 50), new(70, 70), new(50, 76), new(30, 70) }, new Color(245, 245, 250));
        c.Circle(50, 50, 20, Paint.Vertical(30, new Color(90, 170, 255), 70, new Color(30, 90, 200)));
        c.Circle(50, 50, 9, new Color(15, 15, 25));
        c.Circle(43, 43, 4, new Color(255, 255, 255, 220));
    });
    /// <summary>Badge with a place number (1..4).</summary>
    public static Sprite PlaceBadge(int place)
    {
        place = Math.Clamp(place, 1, 4);
        var medal = ArtCache.Baked("medal-" + place, 128, c => UiPainter.Medal(c, place));
        string label = place + (place switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
        return ArtCache.Vector("place-" + place, (r, d, t, _) =>
        {
            medal.Draw(r, d, t);
            float s = MathF.Min(d.W, d.H);
            float size = s * 0.26f;
            var m = r.MeasureText(label, size);
            var centre = new Vector2(d.Center.X, d.Y + (d.H - s) / 2 + s * 0.44f);
            var ink = place == 2 ? new Color(70, 76, 96) : new Color(90, 40, 0);
            r.DrawText(label, centre - m / 2 + new Vector2(0, s * 0.015f), size, new Color(255, 255, 255, 120) * t);
            r.DrawText(label, centre - m / 2, size, ink * t);
        });
    }
    /// <summary>The gold plaque a prize is written on (dark text reads on it); stretches to any rectangle.</summary>
    public static Sprite PrizeBadge => ArtCache.Vector("prize", (r, d, t, _) => UiPainter.Plaque(r, d, t));
    /// <summary>A trophy cup.</summary>
    public static Sprite Trophy => ArtCache.Baked("trophy", 128, UiPainter.Trophy);
    public static Sprite Coin => ArtCache.Baked("coin", 96, UiPainter.Coin);
    public static Sprite Gem => ArtCache.Baked("gem", 96, UiPainter.Gem);
    /// <summary>The turn-timer ring; draws its radial fill amount.</summary>
    public static Sprite TimerRing => ArtCache.Vector("timer", UiPainter.TimerRing);
    public static Sprite Star => ArtCache.Baked("star", 96, UiPainter.Star);
    /// <summary>The lock on a home entry while a capture is still needed.</summary>
    public static Sprite Lock => ArtCache.Baked("lock", 96, UiPainter.Lock);
    /// <summary>A white speech bubble with its tail at the lower left; stretches to any rectangle.</summary>
    public static Sprite SpeechBubble => ArtCache.Vector("bubble", (r, d, t, _) => UiPainter.SpeechBubble(r, d, t));
    public static Sprite Close => ArtCache.Baked("close", 96, UiPainter.Close);
    public static Sprite Tip => ArtCache.Baked("tip", 96, UiPainter.Tip);
}

/// <summary>The pictures of the rules screen.</summary>
public static class RulesArt
{
    /// <summary>A run of squares, one per character of the layout ('.' plain, '*' star, 'S' start,
    /// 'h' home stretch, 'H' home, 'Y' yard, ' ' none), in the given seat colour; one unit per cell.</summary>
    public static Sprite Strip(string layout, Color own) =>
        ArtCache.Baked($"rules-strip-{layout.Replace(' ', '_')}-{own.R:x2}{own.G:x2}{own.B:x2}", RulesPainter.CellPixels * layout.Length, RulesPainter.CellPixels,
            layout.Length, 1, c => RulesPainter.Strip(c, layout, own));

    /// <summary>A move's hop: a curved arrow, left to right; stretches over the squares it spans.</summary>
    public static Sprite Hop => ArtCache.Baked("rules-hop", 300, 100, 3, 1, RulesPainter.Hop);
}

public static class Sounds
{
    public static Sound DiceRoll => ArtCache.Sound("dice", SoundSynth.DiceRoll);
    public static Sound PawnStep => ArtCache.Sound("step", SoundSynth.PawnStep);
    public static Sound Capture => ArtCache.Sound("capture", SoundSynth.Capture);
    public static Sound PawnHome => ArtCache.Sound("home", SoundSynth.PawnHome);
    public static Sound YourTurn => ArtCache.Sound("yourturn", SoundSynth.YourTurn);
    public static Sound TimerWarning => ArtCache.Sound("timer", SoundSynth.TimerWarning);
    public static Sound Click => ArtCache.Sound("click", SoundSynth.Click);
    public static Sound Win => ArtCache.Sound("win", SoundSynth.Win);
    public static Sound Lose => ArtCache.Sound("lose", SoundSynth.Lose);
    public static Sound Message => ArtCache.Sound("message", SoundSynth.Message);
    /// <summary>The menu's background music, a seamless loop.</summary>
    public static Sound MenuMusic => ArtCache.Sound("menu-music", SoundSynth.MenuMusic);
    /// <summary>Every sound, for preloading and checks.</summary>
    public static Sound[] All => new[] { DiceRoll, PawnStep, Capture, PawnHome, YourTurn, TimerWarning, Click, Win, Lose, Message };
}
