using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>Pieces of the rules pictures: a short run of board squares drawn as the board draws
/// them (one unit per cell), and the hop arrow that shows a move over them.</summary>
internal static class RulesPainter
{
    public const int CellPixels = 120;
    private static readonly Color Gutter = new(176, 168, 204);

    /// <summary>One cell per character: '.' a plain square, '*' a star square, 'S' the colour's
    /// start square, 'h' its home stretch, 'H' its home, 'Y' its yard, ' ' nothing.</summary>
    public static void Strip(Canvas p, string layout, Color own)
    {
        for (int i = 0; i < layout.Length; i++)
        {
            if (layout[i] is ' ' or 'Y') continue;
            // The track's gutter joins neighbouring squares, as on the board.
            bool joined = i + 1 < layout.Length && layout[i + 1] is not (' ' or 'Y');
            p.RRect(i, 0, joined ? 1.02f : 1, 1, 0.12f, Gutter);
        }
        for (int i = 0; i < layout.Length; i++)
        {
            switch (layout[i])
            {
                case '.': BoardPainter.WhiteCell(p, i, 0); break;
                case '*': BoardPainter.WhiteCell(p, i, 0); BoardPainter.StarMark(p, i + 0.5f, 0.5f, 0.4f); break;
                case 'S':
                    BoardPainter.ColourCell(p, i, 0, own);
                    BoardPainter.Arrow(p, i, 0, new Vector2(1, 0), new Color(255, 255, 255, 235), 0.9f);
                    break;
                case 'h': BoardPainter.ColourCell(p, i, 0, own); break;
                case 'H': Home(p, i, own); break;
                case 'Y': Yard(p, i, own); break;
            }
        }
    }

    private static void Home(Canvas p, int c, Color own)
    {
        p.RRect(c + 0.02f, 0.02f, 0.96f, 0.96f, 0.14f, Color.White);
        p.Poly(new[] { new Vector2(c + 0.08f, 0.08f), new Vector2(c + 0.92f, 0.5f), new Vector2(c + 0.08f, 0.92f) },
            Paint.Linear(c, 0.5f, own.Lighter(0.12f), c + 1, 0.5f, own.Darker(0.7f)));
        BoardPainter.StarMark(p, c + 0.36f, 0.5f, 0.17f);
    }

    private static void Yard(Canvas p, int c, Color own)
    {
        p.RRect(c + 0.02f, 0.02f, 0.96f, 0.96f, 0.22f, own.Darker(0.62f));
        p.RRect(c + 0.02f, 0.02f, 0.96f, 0.9f, 0.22f, Paint.Linear(c, 0, own.Lighter(0.22f), c + 1, 1, own.Darker(0.82f)));
        p.RRect(c + 0.14f, 0.14f, 0.72f, 0.72f, 0.16f, Paint.Vertical(0.14f, Color.White, 0.86f, new Color(232, 229, 240)));
        p.Circle(c + 0.5f, 0.5f, 0.26f, Paint.Linear(c + 0.5f, 0.24f, own.Darker(0.62f), c + 0.5f, 0.76f, own.Lighter(0.1f)));
    }

    /// <summary>A curved arrow from the lower left to the lower right of a 3 x 1 box.</summary>
    public static void Hop(Canvas p)
    {
        const int n = 24;
        var pts = new Vector2[n + 1];
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            pts[k] = new Vector2(0.12f + t * 2.62f, 0.92f - 4 * t * (1 - t) * 0.72f);
        }
        var ink = new Color(255, 255, 255);
        var edge = new Color(40, 26, 86, 200);
        for (int pass = 0; pass < 2; pass++)
        {
            float th = pass == 0 ? 0.16f : 0.09f;
            var col = pass == 0 ? edge : ink;
            for (int k = 0; k < n; k++) p.Line(pts[k].X, pts[k].Y, pts[k + 1].X, pts[k + 1].Y, th, col);
            var tip = new Vector2(2.92f, 0.95f);
            float g = pass == 0 ? 0.05f : 0;
            p.Tri(tip.X + g, tip.Y + g, 2.5f - g, 0.88f, 2.78f, 0.52f - g, col);
        }
    }
}
