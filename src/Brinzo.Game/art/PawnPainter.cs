using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>Pawn tokens: a pin with a round head on a disc base, in a 100 x 100 design square. The
/// base sits on the square's centre line so a token drawn centred on a square stands on it.</summary>
internal static class PawnPainter
{
    public const int Pixels = 160;
    private static readonly Color Gold = new(255, 204, 64);
    private static readonly Color GoldDark = new(178, 116, 14);

    public static void Pawn(Canvas p, Color col, SeatShape shape)
    {
        var shadow = p.Layer();
        shadow.Ellipse(50, 84, 27, 8, Color.Black);
        p.Shadow(shadow, 5 * p.PixelScale, 0, 0, new Color(0, 0, 0, 150));
        Token(p, col, 50, shape);
    }

    /// <summary>The head's outline grown by g: the seat's shape, so a colour is never the only cue.</summary>
    private static void Head(Canvas p, float x, float g, SeatShape shape, Paint paint)
    {
        switch (shape)
        {
            case SeatShape.Square: p.RRect(x - 18 - g, 11 - g, 36 + 2 * g, 36 + 2 * g, 5 + g, paint); break;
            case SeatShape.Triangle: p.Poly(new Vector2[] { new(x, 4 - 1.8f * g), new(x + 25 + 1.7f * g, 47 + g), new(x - 25 - 1.7f * g, 47 + g) }, paint); break;
            case SeatShape.Diamond: p.Poly(new Vector2[] { new(x, 4 - 1.4f * g), new(x + 24 + 1.4f * g, 29), new(x, 54 + 1.4f * g), new(x - 24 - 1.4f * g, 29) }, paint); break;
            default: p.Circle(x, 29, 20 + g, paint); break;
        }
    }

    /// <summary>A seat's shape alone, white-rimmed, for its panel.</summary>
    public static void Badge(Canvas p, Color col, SeatShape shape)
    {
        p.Save(); p.ScaleAbout(1.7f, 1.7f, 50, 29); p.Translate(0, 21 / 1.7f - 0.5f);
        Head(p, 50, 4.5f, shape, Color.White);
        Head(p, 50, 2f, shape, col.Darker(0.42f));
        Head(p, 50, 0, shape, Paint.Radial(43, 21, 27, col.Lighter(0.45f), col.Darker(0.8f)));
        p.Restore();
    }

    /// <summary>One token with its outline, centred on x.</summary>
    private static void Token(Canvas p, Color col, float x, SeatShape shape = SeatShape.Circle)
    {
        var outline = col.Darker(0.42f);
        var light = col.Lighter(0.45f);
        var dark = col.Darker(0.8f);
        float dx = x - 50;
        Vector2[] Body(float grow)
        {
            var left = new List<Vector2>
            {
                new(22 - grow, 76), new(25 - grow, 70), new(30 - grow, 63), new(35 - grow, 56), new(39 - grow, 50), new(41 - grow, 45),
            };
            var pts = new List<Vector2>(left.Select(v => v + new Vector2(dx, 0)));
            for (int i = left.Count - 1; i >= 0; i--) pts.Add(new Vector2(100 - left[i].X + dx, left[i].Y));
            return pts.ToArray();
        }

        // A white rim and a dark outline keep the token readable on its own colour and on others.
        void Silhouette(float g, Color c)
        {
            p.Ellipse(x, 79, 29.5f + g, 10.5f + g, c);
            p.Rect(x - 29.5f - g, 72, 59 + 2 * g, 7, c);
            p.Ellipse(x, 72, 29.5f + g, 10.5f + g, c);
            p.Poly(Body(g), c);
            Head(p, x, g, shape, c);
        }
        Silhouette(5.5f, Color.White);
        Silhouette(2.5f, outline);

        // Base disc with its rim.
        p.Ellipse(x, 79, 29.5f, 10.5f, dark);
        p.Rect(x - 29.5f, 72, 59, 7, Paint.Linear(x - 30, 0, col, x + 30, 0, dark));
        p.Ellipse(x, 72, 29.5f, 10.5f, Paint.Linear(x - 30, 64, light, x + 30, 80, col));
        p.Ellipse(x - 6, 69.5f, 14, 3.2f, new Color(255, 255, 255, 70));

        // Body and collar.
        p.Poly(Body(0), Paint.Linear(x - 26, 0, light, x + 26, 0, dark));
        p.Poly(Body(0).Select(v => new Vector2(x + (v.X - x) * 0.35f - 6, v.Y)).ToArray(), new Color(255, 255, 255, 50));
        p.Ellipse(x, 46, 14, 4.6f, outline);
        p.Ellipse(x, 45, 13, 3.8f, Paint.Linear(x - 13, 0, Color.White, x + 13, 0, col.Lighter(0.3f)));

        // Head: a shaded ball with a specular spot.
        Head(p, x, 0, shape, Paint.Radial(x - 7, 21, 27, light, dark));
        p.Ellipse(x - 7, shape == SeatShape.Triangle ? 30 : 20, shape == SeatShape.Triangle ? 5 : 7.5f, shape == SeatShape.Triangle ? 4 : 5, new Color(255, 255, 255, 190));
    }

    public static void Joint(Canvas p, Color col, SeatShape shape)
    {
        var shadow = p.Layer();
        shadow.Ellipse(50, 84, 40, 9, Color.Black);
        p.Shadow(shadow, 5 * p.PixelScale, 0, 0, new Color(0, 0, 0, 150));

        // The back half of the binding ring goes behind the tokens.
        BandHalf(p, 270, 450);
        p.Save(); p.ScaleAbout(0.78f, 0.78f, 50, 84);
        Token(p, col, 31, shape);
        Token(p, col, 69, shape);
        p.Restore();
        BandHalf(p, 90, 270);

        // The link badge in front tells a joint from two pawns that merely share a square.
        p.Circle(50, 64, 11, GoldDark.Darker(0.7f));
        p.Circle(50, 63, 9.5f, Paint.Radial(47, 60, 12, new Color(255, 240, 170), Gold));
        p.Save(); p.Rotate(-35, 50, 63);
        p.Ring(46, 63, 3.6f, 1.8f, GoldDark.Darker(0.8f));
        p.Ring(54, 63, 3.6f, 1.8f, GoldDark.Darker(0.8f));
        p.Restore();
    }

    private static void BandHalf(Canvas p, float a0, float a1)
    {
        p.Save(); p.ScaleAbout(1, 0.3f, 50, 56);
        p.ArcBand(50, 56, 29, 35, a0, a1, GoldDark);
        p.ArcBand(50, 56, 30, 34, a0, a1, Paint.Linear(20, 0, new Color(255, 236, 150), 80, 0, Gold));
        p.Restore();
    }

    public static void Highlight(Canvas p)
    {
        var glow = p.Layer();
        glow.Ring(50, 50, 40, 7, Color.White);
        p.Shadow(glow, 6 * p.PixelScale, 0, 0, new Color(255, 236, 140, 230));
        p.Ring(50, 50, 40, 5.5f, Color.White);
        for (int i = 0; i < 12; i++)
            p.ArcBand(50, 50, 33, 36.5f, i * 30 + 4, i * 30 + 22, Gold);
    }
}
