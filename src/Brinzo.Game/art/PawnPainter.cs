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

    public static void Pawn(Canvas p, Color col)
    {
        var shadow = p.Layer();
        shadow.Ellipse(50, 84, 27, 8, Color.Black);
        p.Shadow(shadow, 5 * p.PixelScale, 0, 0, new Color(0, 0, 0, 150));
        Token(p, col, 50);
    }

    /// <summary>One token with its outline, centred on x.</summary>
    private static void Token(Canvas p, Color col, float x)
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
            p.Circle(x, 29, 20 + g, c);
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
        p.Circle(x, 29, 20, Paint.Radial(x - 7, 21, 27, light, dark));
        p.Ellipse(x - 7, 20, 7.5f, 5, new Color(255, 255, 255, 190));
        p.Circle(x - 9, 19, 2.4f, Color.White);
    }

    public static void Joint(Canvas p, Color col)
    {
        var shadow = p.Layer();
        shadow.Ellipse(50, 84, 40, 9, Color.Black);
        p.Shadow(shadow, 5 * p.PixelScale, 0, 0, new Color(0, 0, 0, 150));

        // The back half of the binding ring goes behind the tokens.
        BandHalf(p, 270, 450);
        p.Save(); p.ScaleAbout(0.78f, 0.78f, 50, 84);
        Token(p, col, 31);
        Token(p, col, 69);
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
