/*
 * Draws dice faces, tumbling cube frames and the small pictures around a die onto a given canvas.
 * FlatFace is the shared core: it fills the body, adds the skin's surface through Pattern and sets
 * the pips through Pip at the places PipPlaces lists. Face wraps it in shadow, lower edge and
 * gloss, while RollFrame maps it onto the visible sides of a turned cube. Random shapes are seeded
 * from the skin index, value and pip index rather than from a shared generator, so drawing order
 * between pictures does not affect them. Shapes use design units, and lengths given to Shadow are
 * converted with PixelScale.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>
/// A new shape needs a case in Pip, or just its rim is drawn, and one in PipCore if its centre is
/// not the plain pip colour, because the rim is chosen from that.
/// </summary>
internal enum PipShape { Round, Square, Star, Diamond, Eye, Hex, Ring, Blob, Pumpkin }
/// <summary>
/// None skips the pattern layer altogether. Other values need a case in Pattern to show anything.
/// </summary>
internal enum DiePattern { None, Monster, Lime, Opal, Leaves, Stripes, Circles, Starfield, Rust, Splash, Cobweb }

/// <summary>The look of one dice pack: body colours, pip shape and surface.</summary>
internal sealed record DieSkin(string Name, Color Top, Color Bottom, Color Edge, Color Pip, PipShape Shape, DiePattern Pattern,
    float Radius = 16f, float Gloss = 0.45f, bool RedAce = false, Color? PipAccent = null);

/// <summary>Dice faces in a 100 x 100 design square: the die's body spans 8..92 across, with its
/// lower edge showing below for depth, so faces and the shadow overlay line up.</summary>
internal static class DicePainter
{
    public const int Pixels = 160;

    /// <summary>
    /// The position in this array is the skin number that Face and RollFrame take, and it also
    /// feeds the pattern seed, so reordering changes both which skin appears and its random marks.
    /// Radius is measured on the 84-unit body and Gloss is an opacity. Pip colour matters for
    /// round, square and ring pips; the other shapes bring their own colours.
    /// </summary>
    public static readonly DieSkin[] Skins =
    {
        new("Default", new(255, 255, 255), new(226, 226, 238), new(160, 158, 182), new(32, 28, 52), PipShape.Round, DiePattern.None, RedAce: true),
        new("Monsters", new(150, 226, 86), new(60, 152, 40), new(30, 92, 22), new(255, 255, 255), PipShape.Eye, DiePattern.Monster, Radius: 22),
        new("Lime", new(222, 248, 96), new(140, 196, 24), new(84, 128, 10), new(255, 255, 255), PipShape.Round, DiePattern.Lime, Radius: 24, PipAccent: new(190, 230, 90)),
        new("Fropal", new(255, 218, 238), new(176, 226, 255), new(150, 134, 206), new(140, 90, 210), PipShape.Round, DiePattern.Opal, Gloss: 0.6f, PipAccent: new(255, 190, 230)),
        new("Freen", new(34, 150, 92), new(10, 70, 42), new(4, 40, 24), new(255, 214, 90), PipShape.Diamond, DiePattern.Leaves, Radius: 12),
        new("Abstract", new(255, 252, 246), new(236, 232, 224), new(150, 140, 130), new(24, 24, 30), PipShape.Square, DiePattern.Stripes, Radius: 10, Gloss: 0.25f),
        new("Abstract 2", new(46, 42, 70), new(14, 12, 26), new(4, 4, 10), new(60, 240, 255), PipShape.Ring, DiePattern.Circles, Radius: 18, Gloss: 0.2f, PipAccent: new(255, 70, 200)),
        new("Stars", new(52, 70, 168), new(14, 20, 64), new(6, 10, 36), new(255, 214, 64), PipShape.Star, DiePattern.Starfield, Radius: 18, Gloss: 0.3f),
        new("Rusted", new(190, 108, 60), new(104, 50, 22), new(58, 26, 10), new(186, 186, 196), PipShape.Hex, DiePattern.Rust, Radius: 8, Gloss: 0.12f),
        new("Blue", new(92, 176, 255), new(10, 62, 176), new(6, 32, 104), new(255, 255, 255), PipShape.Round, DiePattern.None, Radius: 26, Gloss: 0.75f),
        new("Splash", new(255, 255, 255), new(240, 240, 246), new(150, 150, 172), new(240, 60, 90), PipShape.Blob, DiePattern.Splash, Radius: 20, Gloss: 0.3f),
        new("Spooky", new(84, 46, 122), new(26, 12, 44), new(12, 4, 22), new(255, 140, 20), PipShape.Pumpkin, DiePattern.Cobweb, Radius: 14, Gloss: 0.2f),
    };

    /// <summary>
    /// Shared by the Splash surface, which uses these colours faintly, and by blob pips, which
    /// darken them so that they stand out from it.
    /// </summary>
    private static readonly Color[] SplashColors = { new(240, 60, 90), new(40, 170, 240), new(255, 190, 20), new(60, 200, 110), new(170, 80, 230), new(255, 120, 40) };

    /// <summary>
    /// The skin must be a valid index into Skins. A value outside 1 to 6 is drawn with six pips, as
    /// PipPlaces falls through to that layout.
    /// </summary>
    public static void Face(Canvas p, int skin, int value)
    {
        var s = Skins[skin];
        var sil = p.Layer();
        sil.RRect(9, 12, 82, 84, s.Radius, Color.Black);
        p.Shadow(sil, 6 * p.PixelScale, 0, 3 * p.PixelScale, new Color(0, 0, 0, 120));
        // This shape ends at y 96, the next at 94 and the face itself at 92, so two bands of two
        // units show under the face and give the die its thickness.
        p.RRect(8, 13, 84, 83, s.Radius, s.Edge);
        p.RRect(8, 10, 84, 84, s.Radius, s.Edge.Darker(0.8f));
        // Maps the 0..100 face onto 8..92: 0 goes to 8, and 100 goes to 8 + 84. The translation
        // comes first so that the scaling shrinks the face towards its own corner.
        p.Save(); p.Translate(8, 8); p.ScaleAbout(0.84f, 0.84f, 0, 0);
        FlatFace(p, s, value, skin);
        p.Restore();
        if (s.Gloss > 0)
        {
            // Drawn after the face, so the sheen passes over the pips too, fading out by y 37.5.
            // The radius is capped at 13, half the strip's height, so the corners cannot exceed
            // it.
            p.RRect(16, 11.5f, 68, 26, MathF.Min(s.Radius, 13), Paint.Vertical(11.5f, ColorMath.A(Color.White, s.Gloss), 37.5f, Color.White.WithA(0)));
        }
    }

    /// <summary>A face filling the 0..100 square, without shadow or depth (also used on the cube's sides).</summary>
    public static void FlatFace(Canvas p, DieSkin s, int value, int seed)
    {
        // Enlarged to undo the 0.84 scale applied by Face: a radius of 16 becomes about 19.05 here
        // and 16 again on the finished die.
        float r = s.Radius * 100f / 84f;
        p.RRect(0, 0, 100, 100, r, Paint.Linear(0, 0, s.Top, 70, 100, s.Bottom));
        if (s.Pattern != DiePattern.None)
        {
            var pat = p.Layer();
            // Values 1 to 6 stay below the factor 7, so each pair of skin and value gets its own
            // seed: skin 2 with value 3 gives 17. On a separate layer the marks may overrun the
            // face, and the mask then trims them to its rounded outline.
            Pattern(pat, s, seed * 7 + value);
            var mask = p.Layer();
            mask.RRect(0, 0, 100, 100, r, Color.White);
            pat.MaskWith(mask);
            p.Composite(pat);
        }
        p.RRectRing(0, 0, 100, 100, r, 1.6f, ColorMath.A(Color.White, 0.35f));
        int i = 0;
        // The counter follows the order of PipPlaces and picks alternating colours, eye directions
        // and blob outlines, so changing that order changes how pips look.
        foreach (var (x, y) in PipPlaces(value)) Pip(p, s, x, y, value, i++);
    }

    /// <summary>
    /// Coordinates are x then y, with y growing downwards, so 2 and 3 run from top right to bottom
    /// left. On a five, ring pips with even indices fall on the centre and on the top left and
    /// bottom right corners, which take the main colour while the other two take the accent.
    /// </summary>
    public static (float, float)[] PipPlaces(int v)
    {
        const float a = 26, b = 50, c = 74;
        return v switch
        {
            1 => new[] { (b, b) },
            2 => new[] { (c, a), (a, c) },
            3 => new[] { (c, a), (b, b), (a, c) },
            4 => new[] { (a, a), (c, a), (a, c), (c, c) },
            5 => new[] { (a, a), (c, a), (b, b), (a, c), (c, c) },
            _ => new[] { (a, a), (c, a), (a, b), (c, b), (a, c), (c, c) },
        };
    }

    /// <summary>The colour at a pip's centre, which its rim must stand apart from.</summary>
    private static Color PipCore(DieSkin s, Color pip, int value, int i) => s.Shape switch
    {
        PipShape.Star => new Color(248, 200, 100),
        PipShape.Diamond => new Color(230, 190, 90),
        PipShape.Eye => new Color(60, 20, 20),
        PipShape.Hex => new Color(200, 200, 210),
        PipShape.Blob => SplashColors[(i + value) % SplashColors.Length].Darker(0.55f),
        PipShape.Pumpkin => new Color(248, 170, 60),
        PipShape.Ring => i % 2 == 0 ? s.Pip : s.PipAccent ?? s.Pip,
        _ => pip,
    };

    /// <summary>
    /// Undoes the screen encoding of each channel, then weights them by how bright they look. The
    /// weights add up to 1, so black gives 0 and white gives 1.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Lin(byte v) { double x = v / 255.0; return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static void Pip(Canvas p, DieSkin s, float x, float y, int value, int i)
    {
        // A lone pip is larger. Pips in a column of a six are 24 apart, and a rim of 9.5 * 1.32 =
        // 12.54 stops just short of the pip before it; a larger radius would let a later rim paint
        // over an earlier pip.
        float rad = value == 1 ? 13 : 9.5f;
        var pip = s.Pip;
        // Replaced before the rim is chosen, so the rim is judged against the red and not against
        // the skin's normal pip colour.
        if (s.RedAce && value == 1) pip = new Color(214, 30, 52);
        // A rim of the opposite lightness keeps every pip apart from busy or like-coloured faces,
        // and still does under the overlay of a die that is not on turn.
        // Past this luminance a dark rim stands further apart than a white one.
        bool lightCore = Luminance(PipCore(s, pip, value, i)) > 0.18;
        // White pips have luminance 1 and get the dark rim. The default dark pip, at about 0.014,
        // and the red ace, at about 0.155, both get the white one.
        p.Circle(x, y, rad * 1.32f, lightCore ? new Color(16, 12, 28, 235) : new Color(255, 255, 255, 240));
        switch (s.Shape)
        {
            case PipShape.Round:
                // WithA sets the final opacity: 60 for skins whose pip has red above 200,
                // otherwise 0. The test reads the skin's colour, so a red ace on a dark-pipped
                // skin casts no shadow here.
                p.Circle(x, y + 1.2f, rad, ColorMath.A(Color.Black, 0.12f).WithA(s.Pip.R > 200 ? (byte)60 : (byte)0));
                p.Circle(x, y, rad, Paint.Linear(x, y - rad, pip.Darker(0.7f), x, y + rad, pip));
                if (s.PipAccent is { } acc) p.Ring(x, y, rad - 1, 2, acc);
                p.Circle(x - rad * 0.3f, y - rad * 0.35f, rad * 0.28f, ColorMath.A(Color.White, pip.R > 200 ? 0.9f : 0.25f));
                break;
            case PipShape.Square:
                p.RRect(x - rad - 1.5f, y - rad - 1.5f, 2 * rad + 3, 2 * rad + 3, 3, Color.White);
                p.RRect(x - rad, y - rad, 2 * rad, 2 * rad, 2, pip);
                break;
            case PipShape.Star:
                p.Star(x, y + 1, rad * 1.35f, rad * 0.6f, 5, new Color(0, 0, 0, 90));
                p.Star(x, y, rad * 1.35f, rad * 0.6f, 5, Paint.Linear(x, y - rad, new Color(255, 246, 180), x, y + rad, new Color(240, 150, 20)));
                break;
            case PipShape.Diamond:
                // The points run top, right, bottom, left; the highlight below relies on the first
                // two to cover the upper right quarter.
                var d = new[] { new Vector2(x, y - rad * 1.25f), new Vector2(x + rad * 0.95f, y), new Vector2(x, y + rad * 1.25f), new Vector2(x - rad * 0.95f, y) };
                p.Poly(d, Paint.Linear(x - rad, y - rad, new Color(255, 244, 170), x + rad, y + rad, new Color(204, 140, 20)));
                p.Poly(new[] { d[0], d[1], new Vector2(x, y) }, new Color(255, 255, 255, 90));
                break;
            case PipShape.Eye:
                p.Circle(x, y, rad + 0.5f, Paint.Radial(x - 3, y - 3, rad * 1.6f, Color.White, new Color(220, 220, 200)));
                // Sine and cosine of the pip index and value turn the eyes different ways, yet the
                // same way on every drawing. The shift stays within 0.12 of the radius per axis,
                // so the iris remains inside the eyeball.
                var look = new Vector2(MathF.Sin(i * 2.1f + value), MathF.Cos(i * 1.7f + value)) * rad * 0.12f;
                p.Circle(x + look.X, y + look.Y, rad * 0.62f, new Color(170, 30, 30));
                p.Circle(x + look.X, y + look.Y, rad * 0.36f, Color.Black);
                p.Circle(x + look.X - 1.5f, y + look.Y - 1.5f, rad * 0.12f, Color.White);
                break;
            case PipShape.Hex:
                // Six corners 60 degrees apart, turned by 0.3 radians so that the nut does not sit
                // square to the die.
                var hex = Enumerable.Range(0, 6).Select(k => new Vector2(x + MathF.Cos(k * MathF.PI / 3 + 0.3f) * rad, y + MathF.Sin(k * MathF.PI / 3 + 0.3f) * rad)).ToArray();
                p.Circle(x, y + 1.5f, rad + 1, new Color(40, 16, 4, 140));
                p.Poly(hex, Paint.Linear(x - rad, y - rad, new Color(236, 236, 240), x + rad, y + rad, new Color(110, 110, 124)));
                p.Circle(x, y, rad * 0.45f, Paint.Linear(x, y - 4, new Color(190, 190, 200), x, y + 4, new Color(245, 245, 250)));
                p.Line(x - rad * 0.3f, y, x + rad * 0.3f, y, 1.1f, new Color(120, 120, 130));
                break;
            case PipShape.Ring:
                var glow = p.Layer();
                glow.Circle(x, y, rad * 0.95f, Color.White);
                // Even pips take the main colour and odd ones the accent, or the main colour if
                // there is none. PipCore makes the same choice for the rim, so the two must be
                // changed together.
                var col = i % 2 == 0 ? s.Pip : s.PipAccent ?? s.Pip;
                // With no offset, the blurred silhouette becomes a glow on all sides of the ring.
                p.Shadow(glow, 3 * p.PixelScale, 0, 0, col);
                p.Circle(x, y, rad * 0.95f, col.Lighter(0.3f));
                p.Ring(x, y, rad * 0.62f, 1.6f, col.Darker(0.7f));
                break;
            case PipShape.Blob:
                // Must match the blob case of PipCore, which picks the rim from this same colour.
                var c = SplashColors[(i + value) % SplashColors.Length].Darker(0.55f);
                var rng = new ArtRandom(value * 31 + i);
                // ToArray fixes the random radii once. Without it the query would draw new numbers
                // at its next reading, and the shadow and the blob would have different outlines.
                var radii = Enumerable.Range(0, 7).Select(_ => rad * rng.Range(0.72f, 0.92f)).ToArray();
                p.Poly(Canvas.BlobPts(x, y + 1, radii), c.Darker(0.7f));
                p.Poly(Canvas.BlobPts(x, y, radii), c);
                p.Circle(x - rad * 0.45f, y - rad * 0.4f, rad * 0.16f, new Color(255, 255, 255, 150));
                break;
            case PipShape.Pumpkin:
                var g = p.Layer();
                g.Circle(x, y, rad, Color.White);
                // The glow has to come before the body, and the rib, stalk, eyes and mouth after
                // it, as later shapes cover earlier ones.
                p.Shadow(g, 5 * p.PixelScale, 0, 0, new Color(255, 150, 20, 200));
                p.Ellipse(x, y + 1, rad * 1.1f, rad * 0.9f, Paint.Radial(x - 2, y - 2, rad * 1.3f, new Color(255, 226, 130), new Color(236, 116, 10)));
                p.Ellipse(x, y + 1, rad * 0.22f, rad * 0.9f, new Color(180, 60, 0, 70));
                p.Rect(x - 1.2f, y - rad * 1.15f, 2.4f, rad * 0.45f, new Color(70, 140, 40));
                p.Tri(x - rad * 0.62f, y - 1, x - rad * 0.34f, y - 1, x - rad * 0.48f, y - rad * 0.36f, new Color(130, 50, 0));
                p.Tri(x + rad * 0.34f, y - 1, x + rad * 0.62f, y - 1, x + rad * 0.48f, y - rad * 0.36f, new Color(130, 50, 0));
                p.Tri(x - rad * 0.45f, y + rad * 0.5f, x + rad * 0.45f, y + rad * 0.5f, x, y + rad * 0.72f, new Color(130, 50, 0));
                break;
        }
    }

    private static void Pattern(Canvas p, DieSkin s, int seed)
    {
        // The numbers are used in sequence, so adding or removing one draw moves the random shapes
        // that follow it in the same pattern.
        var rng = new ArtRandom(seed);
        switch (s.Pattern)
        {
            case DiePattern.Monster:
                for (int i = 0; i < 9; i++) p.Circle(rng.Range(5, 95), rng.Range(5, 95), rng.Range(3, 8), ColorMath.A(s.Edge, 0.35f));
                for (int i = 0; i < 5; i++)
                {
                    float x = 18 + i * 16;
                    p.Tri(x - 6, 88, x + 6, 88, x, 100, new Color(255, 255, 240));
                    // The upper teeth are shifted by 8, half the spacing of 16, so they point
                    // between the lower ones.
                    p.Tri(x - 6 + 8, 0, x + 6 + 8, 0, x + 8, 9, new Color(255, 255, 240, 200));
                }
                break;
            case DiePattern.Lime:
                for (int k = 0; k < 10; k++)
                {
                    float a = k * 36 * MathF.PI / 180f;
                    // Spokes 36 degrees apart, starting straight up. A length of 70 nearly equals
                    // the 70.7 from centre to corner, so they reach the face's edge.
                    p.Line(50, 50, 50 + MathF.Sin(a) * 70, 50 - MathF.Cos(a) * 70, 1.6f, new Color(255, 255, 220, 70));
                }
                p.RRectRing(3, 3, 94, 94, 20, 4, new Color(255, 255, 230, 110));
                break;
            case DiePattern.Opal:
                Color[] opal = { new(255, 160, 220), new(150, 220, 255), new(200, 170, 255), new(170, 255, 220), new(255, 230, 160) };
                for (int i = 0; i < 10; i++)
                {
                    float x = rng.Range(0, 100), y = rng.Range(0, 100), rr = rng.Range(12, 28);
                    var c = opal[i % opal.Length];
                    // Fading to zero opacity at the circle's own radius hides its outline, so the
                    // overlapping patches blend like a sheen.
                    p.Circle(x, y, rr, Paint.Radial(x, y, rr, ColorMath.A(c, 0.55f), c.WithA(0)));
                }
                break;
            case DiePattern.Leaves:
                for (int i = 0; i < 5; i++)
                {
                    float x = rng.Range(10, 90), y = rng.Range(10, 90), ang = rng.Range(0, 360);
                    // Turns the canvas about the leaf's middle; Save and Restore keep one leaf's
                    // turn from adding to the next.
                    p.Save(); p.Rotate(ang, x, y);
                    p.Ellipse(x, y, 14, 6, new Color(90, 200, 120, 40));
                    p.Line(x - 13, y, x + 13, y, 1, new Color(150, 240, 170, 50));
                    p.Restore();
                }
                break;
            case DiePattern.Stripes:
                Color[] st = { new(255, 110, 100), new(40, 190, 190), new(255, 200, 60), new(90, 90, 200) };
                for (int k = 0; k < 8; k++)
                {
                    float x0 = -60 + k * 26;
                    p.Poly(new[] { new Vector2(x0, 0), new Vector2(x0 + 12, 0), new Vector2(x0 + 112, 100), new Vector2(x0 + 100, 100) }, ColorMath.A(st[k % st.Length], 0.75f));
                }
                // A pale, mostly opaque panel from 14 to 86 quiets the stripes behind the pips,
                // whose centres lie between 26 and 74, and leaves them strong along the border.
                p.RRect(14, 14, 72, 72, 6, new Color(255, 252, 246, 170));
                break;
            case DiePattern.Circles:
                // Rings centred on the bottom left corner, 14 units apart, from radius 112 down to
                // 14; even ones are pink and odd ones cyan.
                for (int k = 8; k >= 1; k--)
                    p.Ring(0, 100, k * 14, 2.5f, ColorMath.A(k % 2 == 0 ? new Color(255, 70, 200) : new Color(60, 240, 255), 0.3f));
                p.Tri(100, 0, 60, 0, 100, 40, new Color(255, 220, 60, 70));
                break;
            case DiePattern.Starfield:
                for (int i = 0; i < 40; i++) p.Circle(rng.Range(0, 100), rng.Range(0, 100), rng.Range(0.4f, 1.3f), ColorMath.A(Color.White, rng.Range(0.3f, 0.9f)));
                p.Circle(80, 20, 16, Paint.Radial(80, 20, 16, new Color(140, 160, 255, 90), new Color(140, 160, 255, 0)));
                break;
            case DiePattern.Rust:
                for (int i = 0; i < 70; i++)
                {
                    var c = rng.Next() < 0.5f ? new Color(80, 30, 8) : new Color(230, 130, 60);
                    p.Circle(rng.Range(0, 100), rng.Range(0, 100), rng.Range(0.6f, 3.5f), ColorMath.A(c, rng.Range(0.25f, 0.6f)));
                }
                for (int i = 0; i < 6; i++)
                {
                    float x = rng.Range(0, 100), y = rng.Range(0, 100);
                    p.Line(x, y, x + rng.Range(-25, 25), y + rng.Range(-8, 8), 0.8f, new Color(250, 200, 160, 80));
                }
                for (int k = 0; k < 4; k++)
                {
                    // Counts through the four corners: k = 0 to 3 gives top left, top right,
                    // bottom left and bottom right, with a small light spot on each rivet.
                    float x = k % 2 == 0 ? 8 : 92, y = k < 2 ? 8 : 92;
                    p.Circle(x, y, 3.2f, new Color(120, 120, 130)); p.Circle(x - 0.8f, y - 0.8f, 1.4f, new Color(220, 220, 230));
                }
                break;
            case DiePattern.Splash:
                for (int i = 0; i < 7; i++)
                {
                    var c = SplashColors[i % SplashColors.Length];
                    float x = rng.Range(0, 100), y = rng.Range(0, 100);
                    // Evaluated here so that the nine radii are drawn before the droplets take
                    // their numbers from the same generator.
                    var radii = Enumerable.Range(0, 9).Select(_ => rng.Range(6, 16)).ToArray();
                    p.Poly(Canvas.BlobPts(x, y, radii), ColorMath.A(c, 0.28f));
                    for (int d = 0; d < 3; d++) p.Circle(x + rng.Range(-22, 22), y + rng.Range(-22, 22), rng.Range(1, 3), ColorMath.A(c, 0.4f));
                }
                break;
            case DiePattern.Cobweb:
                var web = new Color(220, 200, 255, 70);
                for (int k = 0; k < 6; k++)
                {
                    // The six threads leave the top right corner at angles from 90 to 180 degrees,
                    // sweeping from straight left to straight down. Odd threads have their
                    // sideways reach cut to 0.9, which makes the web uneven.
                    float a = (90 + k * 18) * MathF.PI / 180f;
                    p.Line(100, 0, 100 - MathF.Sin(a) * 60 * (k % 2 == 0 ? 1 : 0.9f), -MathF.Cos(a) * 60, 0.9f, web);
                }
                for (int ring = 1; ring <= 4; ring++)
                    p.ArcBand(100, 0, ring * 12 - 0.5f, ring * 12 + 0.5f, 180, 270, web);
                p.Circle(18, 82, 30, Paint.Radial(18, 82, 30, new Color(120, 255, 120, 40), new Color(120, 255, 120, 0)));
                break;
        }
    }

    // ---- the tumbling cube for the rolling frames -------------------------------------------

    private static readonly (Vector3 N, Vector3 O, Vector3 U, Vector3 V, int Value)[] CubeFaces =
    {
        (new(0, 0, 1), new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), 1),
        (new(0, 0, -1), new(1, -1, -1), new(-1, -1, -1), new(1, 1, -1), 6),
        (new(1, 0, 0), new(1, -1, 1), new(1, -1, -1), new(1, 1, 1), 3),
        (new(-1, 0, 0), new(-1, -1, -1), new(-1, -1, 1), new(-1, 1, -1), 4),
        (new(0, -1, 0), new(-1, -1, -1), new(1, -1, -1), new(-1, -1, 1), 2),
        (new(0, 1, 0), new(-1, 1, 1), new(1, 1, 1), new(-1, 1, -1), 5),
    };

    public static void RollFrame(Canvas p, int skin, int frame)
    {
        var s = Skins[skin];
        // The three angles advance by different steps, so the cube tumbles instead of spinning
        // about one axis: frame 2 has yaw 124, pitch 147 and roll 46.
        float yaw = 30 + frame * 47, pitch = 25 + frame * 61, roll = frame * 23;
        var q = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);
        // A corner lies at most 24 * 1.732, about 41.6, from the centre, so the cube stays between
        // y 6.4 and 89.6 however it is turned.
        const float half = 24;
        var centre = new Vector2(50, 48);
        // Turns a point of the cube, whose corners have coordinates of plus or minus 1, and drops
        // its depth. There is no perspective, so opposite sides stay parallel and a plain affine
        // matrix can place a face.
        Vector2 Proj(Vector3 v) { var w = Vector3.Transform(v, q); return centre + new Vector2(w.X, w.Y) * half; }

        var shadow = p.Layer();
        shadow.Ellipse(50, 88, 30, 7, Color.Black);
        p.Shadow(shadow, 5 * p.PixelScale, 0, 0, new Color(0, 0, 0, 110));

        var cube = p.Layer();
        var corners = new List<Vector2>();
        // Each CubeFaces entry holds a normal, the face's top left corner, and the corners along
        // its x and y sides. The fourth corner is U + V - O: for the face with value 1 that is (1,
        // 1, 1).
        foreach (var f in CubeFaces) { corners.Add(Proj(f.O)); corners.Add(Proj(f.U)); corners.Add(Proj(f.V)); corners.Add(Proj(f.U + f.V - f.O)); }
        // The cube's whole outline is filled with the edge colour first, because the faces drawn
        // over it are shrunk and rounded, and the gaps between them would otherwise be
        // see-through.
        cube.Poly(Hull(corners), s.Edge);
        var light = Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.6f));
        foreach (var f in CubeFaces)
        {
            var n = Vector3.Transform(f.N, q);
            // Skips sides turned away from the viewer or almost edge-on. At most three sides of a
            // cube remain, and they do not overlap, so they need no sorting by depth.
            if (n.Z <= 0.02f) continue;
            var o = Proj(f.O); var u = Proj(f.U) - o; var v = Proj(f.V) - o;
            cube.Save();
            // Sends the face's (0, 0) to o, (100, 0) to o + u and (0, 100) to o + v, so FlatFace
            // can draw in its usual square and come out slanted.
            cube.Transform(new Matrix3x2(u.X / 100, u.Y / 100, v.X / 100, v.Y / 100, o.X, o.Y));
            cube.Save(); cube.ScaleAbout(0.94f, 0.94f, 50, 50);
            FlatFace(cube, s, f.Value, skin);
            float lit = Math.Clamp(Vector3.Dot(n, light), 0, 1);
            // A side facing the light gets no darkening and one turned from it gets 0.45 black;
            // lit = 0.5 gives 0.225. The radius matches the one in FlatFace, so the shade covers
            // the face and not the edge around it.
            cube.RRect(0, 0, 100, 100, s.Radius * 100f / 84f, ColorMath.A(Color.Black, (1 - lit) * 0.45f));
            cube.Restore();
            cube.Restore();
        }
        // Faint trailing copies read as motion at the animation's speed.
        var dir = new Vector2(MathF.Cos(frame * 1.3f), MathF.Sin(frame * 1.3f)) * 7 * p.PixelScale;
        // The faintest copy lies furthest back, 14 design units away, the next 7, and the solid
        // cube goes on last so the trail stays behind it. The cube is painted once on its layer
        // and reused for all three.
        p.Composite(cube, 0.16f, -dir.X * 2, -dir.Y * 2);
        p.Composite(cube, 0.32f, -dir.X, -dir.Y);
        p.Composite(cube);
    }

    /// <summary>
    /// Finds the convex outline by building one chain from left to right and the other on the way
    /// back. A square's four corners come back as (0,0), (1,0), (1,1), (0,1).
    /// </summary>
    private static Vector2[] Hull(List<Vector2> pts)
    {
        // The cube's sides share corners, so the same points arrive several times; duplicates are
        // removed, and the chains depend on this sorted order.
        var s = pts.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (s.Count < 3) return s.ToArray();
        float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var h = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            // Marks where this pass begins, so that the second pass cannot remove points that the
            // first one settled.
            int start = h.Count;
            foreach (var v in s)
            {
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], v) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(v);
            }
            // The last point of a chain is also the first of the other one, so it is dropped to
            // avoid listing it twice.
            h.RemoveAt(h.Count - 1);
            s.Reverse();
        }
        return h.ToArray();
    }

    public static void ShadowOverlay(Canvas p)
    {
        // Covers a little more than the die, 7..93 across and 7..98 down against 8..92 and 8..96,
        // so no bright edge is left around the dimmed body.
        p.RRect(7, 7, 86, 91, 17, new Color(10, 6, 24, 84));
    }

    public static void Pointer(Canvas p)
    {
        // Gives the seven corners of a downward arrow, pushed outwards by g. The version with 3.5
        // is drawn first and shows as a dark border around the plain one.
        Vector2[] Arrow(float g) => new[]
        {
            new Vector2(37 - g, 6 - g), new Vector2(63 + g, 6 - g), new Vector2(63 + g, 46), new Vector2(84 + g * 1.4f, 46 - g * 0.6f),
            new Vector2(50, 94 + g * 1.4f), new Vector2(16 - g * 1.4f, 46 - g * 0.6f), new Vector2(37 - g, 46),
        };
        var glow = p.Layer();
        glow.Poly(Arrow(0), Color.White);
        p.Shadow(glow, 6 * p.PixelScale, 0, 3 * p.PixelScale, new Color(0, 0, 0, 140));
        p.Poly(Arrow(3.5f), new Color(120, 60, 0));
        p.Poly(Arrow(0), Paint.Linear(0, 6, new Color(255, 240, 150), 0, 94, new Color(245, 140, 10)));
        p.Poly(new[] { new Vector2(41, 10), new Vector2(48, 10), new Vector2(48, 50), new Vector2(41, 50) }, new Color(255, 255, 255, 110));
    }

    /// <summary>The plate behind a seat's die; white so a tint gives it the seat colour.</summary>
    public static void Background(Canvas p)
    {
        var sil = p.Layer();
        sil.RRect(4, 5, 92, 92, 24, Color.Black);
        p.Shadow(sil, 5 * p.PixelScale, 0, 3 * p.PixelScale, new Color(0, 0, 0, 120));
        p.RRect(3, 3, 94, 94, 24, Paint.Vertical(3, Color.White, 97, new Color(178, 178, 178)));
        // The inner plate runs dark to light, opposite to the outer one, which makes it look like
        // a shallow well. It spans 8..92, the same as a die's face.
        p.RRect(8, 8, 84, 84, 19, Paint.Vertical(8, new Color(150, 150, 150), 92, new Color(235, 235, 235)));
        p.RRectRing(3, 3, 94, 94, 24, 1.5f, new Color(255, 255, 255, 200));
    }
}
