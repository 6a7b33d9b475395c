/*
 * Paints a four-seat board and the plate beneath it by issuing canvas shapes from back to front,
 * so the order of calls decides what stays visible. The board goes from gutter to ring cells, home
 * columns and yards, then the centre and the outline. Ring, column and yard positions come from
 * the board geometry, while the arms and centre use fixed coordinates with the middle at 7.5. The
 * colour array is indexed by seat and needs four entries.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Ludo;

namespace Brinzo.Game.Art;

/// <summary>Paints the cross-shaped board in grid units (one unit per cell), square positions
/// taken from the board geometry so the picture and the pawn places cannot drift apart.</summary>
internal static class BoardPainter
{
    public const int Pixels = 1080;
    /// <summary>
    /// PaintFrame draws in a space of GridSize + 2 * FrameMargin units, with the board's corner at
    /// (FrameMargin, FrameMargin), so its canvas needs that design size.
    /// </summary>
    public const float FrameMargin = 0.55f;
    private static readonly Color Gutter = new(176, 168, 204);
    private static readonly Color CellTop = new(255, 255, 255);
    private static readonly Color CellBottom = new(234, 231, 243);
    private static readonly Color Edge = new(40, 26, 86);
    private static readonly Color StarLight = new(255, 226, 110);
    private static readonly Color StarDark = new(232, 150, 24);
    private static readonly Color StarEdge = new(150, 86, 10);

    public static void PaintBoard(Canvas p, Color[] cols)
    {
        const int n = BoardGeometry.GridSize;
        // The arms' gutter shows between the cells as thin lines.
        p.RRect(0, 0, n, n, 0.4f, Gutter);
        p.Rect(6, 0, 3, n, Paint.Vertical(0, Gutter.Lighter(0.1f), n, Gutter.Darker(0.92f)));
        p.Rect(0, 6, n, 3, Paint.Vertical(6, Gutter.Lighter(0.1f), 9, Gutter.Darker(0.92f)));

        for (int i = 0; i < BoardGeometry.RingLength; i++)
        {
            var (c, r) = BoardGeometry.Ring[i];
            int seat = i / BoardGeometry.SeatStride;
            if (BoardGeometry.IsStartRingIndex(i))
            {
                ColourCell(p, c, r, cols[seat]);
                // The arrow points to the next ring cell, and the modulo takes the last cell back
                // to the first.
                var (nc, nr) = BoardGeometry.Ring[(i + 1) % BoardGeometry.RingLength];
                Arrow(p, c, r, new Vector2(nc - c, nr - r), new Color(255, 255, 255, 235), 0.9f);
            }
            else
            {
                WhiteCell(p, c, r);
                if (BoardGeometry.IsStarRingIndex(i)) StarMark(p, c + 0.5f, r + 0.5f, 0.4f);
            }
        }

        for (int s = 0; s < 4; s++)
        {
            var column = BoardGeometry.HomeColumn(s);
            foreach (var (c, r) in column) ColourCell(p, c, r, cols[s]);
            // This ring cell was already painted white in the first loop, so its arrow has to be
            // drawn afterwards. It points at the first cell of the seat's home column, and the
            // modulo wraps the index past the end of the ring.
            var (ec, er) = BoardGeometry.Ring[(BoardGeometry.StartRingIndex(s) + 50) % BoardGeometry.RingLength];
            Arrow(p, ec, er, new Vector2(column[0].C - ec, column[0].R - er), cols[s], 0.85f);
            Yard(p, s, cols[s]);
        }

        Centre(p, cols);
        // Drawn last so that the outline covers the outer edges of cells and yards. It takes 0.09
        // units inwards from the board's edge.
        p.RRectRing(0, 0, n, n, 0.4f, 0.09f, Edge);
    }

    /// <summary>The plate the board lies on, drawn FrameMargin cells larger on every side.</summary>
    public static void PaintFrame(Canvas p)
    {
        float m = FrameMargin, n = BoardGeometry.GridSize + 2 * m;
        var sil = p.Layer();
        sil.RRect(0.18f, 0.18f, n - 0.36f, n - 0.36f, 0.7f, Color.Black);
        // Shadow takes pixels, so the lengths in units are multiplied by PixelScale and the look
        // stays the same at any resolution. The plate itself must follow, as it hides the part of
        // the shadow beneath it.
        p.Shadow(sil, 0.3f * p.PixelScale, 0, 0.12f * p.PixelScale, new Color(0, 0, 0, 170));
        p.RRect(0.18f, 0.18f, n - 0.36f, n - 0.36f, 0.7f, Paint.Linear(0, 0, new Color(112, 84, 196), n, n, new Color(52, 30, 112)));
        p.RRectRing(0.18f, 0.18f, n - 0.36f, n - 0.36f, 0.7f, 0.06f, new Color(160, 134, 236));
        // The gold band begins 0.16 outside the board and is 0.08 thick, so it ends just where the
        // dark panel below begins.
        p.RRectRing(m - 0.16f, m - 0.16f, BoardGeometry.GridSize + 0.32f, BoardGeometry.GridSize + 0.32f, 0.5f, 0.08f, new Color(255, 200, 60));
        p.RRect(m - 0.08f, m - 0.08f, BoardGeometry.GridSize + 0.16f, BoardGeometry.GridSize + 0.16f, 0.45f, new Color(24, 14, 56));
    }

    internal static void WhiteCell(Canvas p, int c, int r)
    {
        p.RRect(c + 0.045f, r + 0.045f, 0.91f, 0.91f, 0.12f, Paint.Vertical(r, CellTop, r + 1, CellBottom));
    }

    internal static void ColourCell(Canvas p, int c, int r, Color col)
    {
        p.RRect(c + 0.045f, r + 0.045f, 0.91f, 0.91f, 0.12f, Paint.Vertical(r, col.Lighter(0.18f), r + 1, col.Darker(0.86f)));
        p.RRect(c + 0.1f, r + 0.08f, 0.8f, 0.16f, 0.08f, new Color(255, 255, 255, 60));
    }

    public static void StarMark(Canvas p, float x, float y, float size)
    {
        // Four stars from back to front: a shadow set slightly lower, the dark rim, the gradient
        // face at 84 percent of the size, and a small highlight towards the upper left.
        p.Star(x, y + size * 0.08f, size * 1.02f, size * 0.46f, 5, new Color(0, 0, 0, 45));
        p.Star(x, y, size, size * 0.45f, 5, StarEdge);
        p.Star(x, y, size * 0.84f, size * 0.37f, 5, Paint.Linear(x, y - size, StarLight, x, y + size, StarDark));
        p.Star(x - size * 0.08f, y - size * 0.1f, size * 0.34f, size * 0.15f, 5, new Color(255, 250, 220, 200));
    }

    internal static void Arrow(Canvas p, int c, int r, Vector2 dir, Color col, float k)
    {
        // The direction must not be zero, since normalising it would give NaN points. Its length
        // has no effect, as k alone sets the arrow's size.
        dir = Vector2.Normalize(dir);
        var nrm = new Vector2(-dir.Y, dir.X);
        var o = new Vector2(c + 0.5f, r + 0.5f);
        var tail = o - dir * 0.32f * k;
        var neck = o + dir * 0.02f * k;
        var w = nrm * 0.085f * k;
        var head = new[] { o + dir * 0.36f * k, neck + nrm * 0.26f * k, neck - nrm * 0.26f * k };
        // Shaft and head meet at the neck without overlapping, so a translucent colour is not laid
        // twice. Both shadows are painted before either shape, which keeps the head's shadow off
        // the shaft.
        var shaft = new[] { tail + w, neck + w, neck - w, tail - w };
        var sh = new Vector2(0, 0.04f);
        p.Poly(shaft.Select(v => v + sh).ToArray(), new Color(0, 0, 0, 40));
        p.Poly(head.Select(v => v + sh).ToArray(), new Color(0, 0, 0, 40));
        p.Poly(shaft, col);
        p.Poly(head, col);
    }

    private static void Yard(Canvas p, int seat, Color col)
    {
        var (c0, r0) = BoardGeometry.YardOrigin(seat);
        float x = c0 + 0.06f, y = r0 + 0.06f, w = 6 - 0.12f;
        p.RRect(x, y, w, w, 0.38f, col.Darker(0.62f));
        // Ends 0.08 units above the darker square beneath it, which remains visible as a lip along
        // the bottom.
        p.RRect(x, y, w, w - 0.08f, 0.38f, Paint.Linear(x, y, col.Lighter(0.22f), x + w, y + w, col.Darker(0.82f)));

        // Faint diagonal stripes give the yard a printed-cloth look.
        var stripes = p.Layer();
        // Each stripe leans left by the yard's full width on its way down, so the starts run well
        // past the right edge to reach the lower right corner. What sticks out is cut off by the
        // mask.
        for (float k = -6; k < 12; k += 0.9f)
            stripes.Poly(new[] { new Vector2(x + k, y), new Vector2(x + k + 0.35f, y), new Vector2(x + k + 0.35f - w, y + w), new Vector2(x + k - w, y + w) }, new Color(255, 255, 255, 26));
        var mask = p.Layer();
        mask.RRect(x, y, w, w, 0.38f, Color.White);
        // The stripes need a layer of their own, because masking the board canvas would wipe
        // everything outside this yard.
        stripes.MaskWith(mask);
        p.Composite(stripes);
        p.RRect(x + 0.12f, y + 0.1f, w - 0.24f, 0.35f, 0.2f, new Color(255, 255, 255, 40));

        // The white plate with a soft drop, and the four pawn sockets.
        float px = c0 + 0.9f, py = r0 + 0.9f, pw = 4.2f;
        var sil = p.Layer();
        sil.RRect(px, py, pw, pw, 0.6f, Color.Black);
        p.Shadow(sil, 0.16f * p.PixelScale, 0, 0.08f * p.PixelScale, new Color(0, 0, 0, 110));
        p.RRect(px, py, pw, pw, 0.6f, Paint.Vertical(py, new Color(255, 255, 255), py + pw, new Color(232, 229, 240)));
        p.RRectRing(px, py, pw, pw, 0.6f, 0.05f, col.Darker(0.7f));

        foreach (var slot in BoardGeometry.YardSlots(seat))
        {
            // Converts a slot from geometry units to cells and moves the origin from the board's
            // middle to its corner. A slot at (0, 0) would land on the centre of the grid.
            var g = slot / BoardGeometry.CellSize + new Vector2(BoardGeometry.GridSize / 2f);
            p.Circle(g.X, g.Y + 0.05f, 0.74f, new Color(0, 0, 0, 40));
            p.Circle(g.X, g.Y, 0.72f, Paint.Linear(g.X, g.Y - 0.72f, col.Lighter(0.15f), g.X, g.Y + 0.72f, col.Darker(0.7f)));
            // This gradient runs from dark to light, opposite to the larger disc under it, which
            // makes the socket look sunken.
            p.Circle(g.X, g.Y, 0.54f, Paint.Linear(g.X, g.Y - 0.54f, col.Darker(0.62f), g.X, g.Y + 0.54f, col.Lighter(0.1f)));
            p.Circle(g.X, g.Y + 0.04f, 0.48f, Paint.Radial(g.X - 0.1f, g.Y - 0.12f, 0.6f, col.Lighter(0.55f), col.Lighter(0.05f)));
        }
    }

    private static void Centre(Canvas p, Color[] cols)
    {
        var m = new Vector2(7.5f, 7.5f);
        p.Rect(6, 6, 3, 3, Color.White);
        for (int s = 0; s < 4; s++)
        {
            // Each seat gets the side its triangle rests on: bottom, left, top and right for seats
            // 0 to 3. Changing the seat order in the geometry means changing this too.
            var (a, b) = s switch
            {
                0 => (new Vector2(6, 9), new Vector2(9, 9)),
                1 => (new Vector2(6, 6), new Vector2(6, 9)),
                2 => (new Vector2(6, 6), new Vector2(9, 6)),
                _ => (new Vector2(9, 6), new Vector2(9, 9)),
            };
            var col = cols[s];
            var inset = 0.03f;
            // Pulling the outer corners 0.03 along the diagonals towards the middle leaves a thin
            // strip of the white square along the outer sides.
            var aa = a + Vector2.Normalize(m - a) * inset; var bb = b + Vector2.Normalize(m - b) * inset;
            var mid = (aa + bb) / 2;
            p.Poly(new[] { m, aa, bb }, Paint.Linear(mid.X, mid.Y, col.Lighter(0.12f), m.X, m.Y, col.Darker(0.7f)));
            // A lighter inner triangle reads as a bevelled tile.
            var ia = m + (aa - m) * 0.62f; var ib = m + (bb - m) * 0.62f;
            p.Poly(new[] { m, ia, ib }, new Color(255, 255, 255, 28));
        }
        // The diagonals cover the seams between the triangles, and the round hub drawn next hides
        // their crossing.
        p.Line(6.05f, 6.05f, 8.95f, 8.95f, 0.06f, new Color(255, 255, 255, 220));
        p.Line(8.95f, 6.05f, 6.05f, 8.95f, 0.06f, new Color(255, 255, 255, 220));
        p.Circle(7.5f, 7.56f, 0.42f, new Color(0, 0, 0, 60));
        p.Circle(7.5f, 7.5f, 0.42f, Edge);
        p.Circle(7.5f, 7.5f, 0.36f, Paint.Radial(7.42f, 7.4f, 0.45f, Color.White, new Color(220, 214, 240)));
        StarMark(p, 7.5f, 7.5f, 0.26f);
        p.Rect(6, 6, 3, 0.05f, Edge.WithA(120)); p.Rect(6, 8.95f, 3, 0.05f, Edge.WithA(120));
        p.Rect(6, 6, 0.05f, 3, Edge.WithA(120)); p.Rect(8.95f, 6, 0.05f, 3, Edge.WithA(120));
    }
}
