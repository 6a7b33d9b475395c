/*
 * Paints the interface art in two ways. The Canvas methods draw fixed pictures in a 100 x 100
 * design square, apart from the full-screen background, and scale blur and shadow offsets by
 * PixelScale so they look alike at any resolution. The IRenderer methods work out their
 * proportions from the rectangle they are given and multiply every colour by the caller's tint. In
 * both, later shapes cover earlier ones, so the order runs from shadow through outline and fill to
 * gloss, and moving a line can hide a layer. The only shared data are the colours and the crown's
 * points.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>Icons, badges and backgrounds of the interface.</summary>
internal static class UiPainter
{
    /// <summary>
    /// The base, lit and shaded gold used across these icons. AppIcon draws its border with Gold
    /// too, so a change here also shows in the program's icon.
    /// </summary>
    public static readonly Color Gold = new(255, 200, 50);
    public static readonly Color GoldLight = new(255, 240, 160);
    public static readonly Color GoldDark = new(176, 106, 8);

    /// <summary>The screen background, in the 720 x 1280 design space.</summary>
    public static void Background(Canvas p)
    {
        p.Rect(0, 0, 720, 1280, Paint.Vertical(0, new Color(70, 40, 150), 1280, new Color(18, 8, 46)));
        // The glow ends at the circle's own radius with alpha 0 and the same violet, so the circle
        // leaves no visible edge.
        p.Circle(360, 380, 700, Paint.Radial(360, 380, 700, new Color(150, 100, 255, 70), new Color(150, 100, 255, 0)));
        // Soft rays from behind the board.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5 degrees make the full turn; each ray is 9 degrees wide and
            // leaves a gap of 13.5. The length of 1400 reaches past the farthest corner, which is
            // about 970 from the centre.
            float a0 = i * 22.5f, a1 = a0 + 9;
            p.Poly(new[] { new Vector2(360, 380) }.Concat(p.ArcPts(360, 380, 1400, a0, a1)).ToArray(), new Color(255, 255, 255, 7));
        }
        // The fixed seed puts the dots in the same places every time. Each dot takes four draws,
        // for x, y, radius and alpha, so an extra draw would move all the later ones.
        var rng = new ArtRandom(5);
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Range(0, 720), y = rng.Range(0, 1280), r = rng.Range(1, 3.2f);
            p.Circle(x, y, r, new Color(255, 255, 255, (byte)rng.Range(20, 70)));
        }
    }

    /// <summary>
    /// The caller paints a rough outline of its shape on a separate layer, and the shadow is made
    /// from that layer. Call it before painting the shape itself, or the shadow falls on top. Blur
    /// and dy are in design units and become pixels here.
    /// </summary>
    private static void DropShadow(Canvas p, Action<Canvas> silhouette, float blur = 4, float dy = 3, byte alpha = 120)
    {
        var l = p.Layer();
        silhouette(l);
        p.Shadow(l, blur * p.PixelScale, 0, dy * p.PixelScale, new Color(0, 0, 0, alpha));
    }

    /// <summary>
    /// The outline in drawing order, from the bottom left over the three peaks to the bottom right.
    /// Crown repeats the peaks (8, 30), (50, 18) and (92, 30) for its balls, so change both
    /// together.
    /// </summary>
    private static readonly Vector2[] CrownPts =
    {
        new(12, 78), new(8, 30), new(30, 52), new(50, 18), new(70, 52), new(92, 30), new(88, 78),
    };

    public static void Crown(Canvas p)
    {
        DropShadow(p, l => { l.Poly(CrownPts, Color.Black); l.RRect(10, 72, 80, 16, 5, Color.Black); });
        // The dark edge is the same outline enlarged by 6% about (50, 55): the middle peak at y =
        // 18 moves to about 15.8. The gold copy drawn next leaves only the margin showing.
        p.Poly(CrownPts.Select(v => (v - new Vector2(50, 55)) * 1.06f + new Vector2(50, 55)).ToArray(), GoldDark.Darker(0.7f));
        p.Poly(CrownPts, Paint.Linear(0, 18, GoldLight, 0, 80, Gold.Darker(0.85f)));
        // The band is painted after the body so that it hides the crown's straight lower edge at y
        // = 78.
        p.RRect(9, 70, 82, 17, 5, GoldDark.Darker(0.7f));
        p.RRect(11, 71, 78, 14, 4, Paint.Vertical(71, GoldLight, 85, GoldDark));
        foreach (var (x, y) in new[] { (8f, 30f), (50f, 18f), (92f, 30f) }) { p.Circle(x, y, 6.5f, GoldDark); p.Circle(x, y, 5, Paint.Radial(x - 2, y - 2, 7, GoldLight, Gold)); }
        p.Circle(50, 78, 4.6f, new Color(230, 40, 70)); p.Circle(30, 78, 3.6f, new Color(60, 140, 255)); p.Circle(70, 78, 3.6f, new Color(60, 200, 110));
        p.Circle(49, 76.5f, 1.4f, Color.White);
        p.Poly(new[] { new Vector2(20, 70), new Vector2(18, 42), new Vector2(28, 54) }, new Color(255, 255, 255, 70));
    }

    /// <summary>
    /// Colours for places one to three, then one for all lower places. Medal limits its index to 0
    /// to 3, so a longer table also needs a wider limit there.
    /// </summary>
    public static readonly Color[] MedalColors = { new(255, 200, 40), new(210, 216, 228), new(214, 130, 70), new(110, 150, 230) };

    /// <summary>A medal on a ribbon; the place number is written over it when drawn.</summary>
    public static void Medal(Canvas p, int place)
    {
        // Place 1 takes index 0 and place 7 is held at index 3, matching the ribbon's default
        // colour for places past the third.
        var c = MedalColors[Math.Clamp(place - 1, 0, 3)];
        var ribbon = place switch { 1 => new Color(220, 40, 60), 2 => new Color(50, 110, 220), 3 => new Color(40, 160, 90), _ => new Color(120, 80, 200) };
        p.Poly(new[] { new Vector2(26, 50), new Vector2(44, 56), new Vector2(34, 96), new Vector2(26, 86), new Vector2(16, 90) }, ribbon.Darker(0.8f));
        p.Poly(new[] { new Vector2(74, 50), new Vector2(56, 56), new Vector2(66, 96), new Vector2(74, 86), new Vector2(84, 90) }, ribbon);
        // Cast after the ribbons are painted, so the disc throws its shadow on them as well.
        DropShadow(p, l => l.Circle(50, 44, 38, Color.Black));
        p.Circle(50, 44, 38, c.Darker(0.6f));
        p.Circle(50, 44, 35, Paint.Linear(20, 10, c.Lighter(0.55f), 80, 80, c.Darker(0.8f)));
        // The light runs the opposite way to the ring before it, so the rim looks raised and this
        // groove looks sunk.
        p.Circle(50, 44, 28, Paint.Linear(20, 10, c.Darker(0.82f), 80, 80, c.Lighter(0.3f)));
        p.Circle(50, 44, 26, Paint.Radial(42, 34, 34, c.Lighter(0.35f), c));
        // Twenty-four notches, one every 15 degrees and 6 degrees long, fill the full turn within
        // the bright rim between radius 28 and 35.
        for (int i = 0; i < 24; i++) p.ArcBand(50, 44, 30.5f, 33.5f, i * 15, i * 15 + 6, c.Lighter(0.5f).WithA(150));
        p.Ellipse(40, 28, 12, 6, new Color(255, 255, 255, 90));
    }

    public static void Trophy(Canvas p)
    {
        DropShadow(p, l => { l.RRect(24, 80, 52, 14, 4, Color.Black); l.Circle(50, 34, 28, Color.Black); });
        // One gradient in canvas coordinates serves the bowl, stem and foot, so the light falls
        // across them as on a single piece of metal.
        var body = Paint.Linear(22, 0, GoldLight, 78, 0, GoldDark);
        p.Ring(22, 34, 12, 5, GoldDark); p.Ring(78, 34, 12, 5, GoldDark);
        // The arc runs from the right edge under the bowl to the left edge, so the added corners
        // must go left, then right; swapped, the outline would cross itself. This larger dark bowl
        // becomes the outline of the next one.
        p.Poly(p.ArcPts(50, 16, 30, 90, 270).Concat(new[] { new Vector2(20, 14), new Vector2(80, 14) }).ToArray(), GoldDark.Darker(0.8f));
        p.Poly(p.ArcPts(50, 18, 27, 90, 270).Concat(new[] { new Vector2(23, 16), new Vector2(77, 16) }).ToArray(), body);
        p.Ellipse(50, 16, 27, 5, Paint.Linear(23, 0, GoldDark, 77, 0, GoldLight));
        p.Rect(45, 44, 10, 22, body);
        p.RRect(32, 64, 36, 8, 3, body);
        p.RRect(24, 74, 52, 20, 4, Paint.Vertical(74, new Color(120, 70, 40), 94, new Color(70, 36, 20)));
        p.RRect(34, 79, 32, 9, 2, GoldLight);
        StarIcon(p, 50, 32, 11);
        p.Poly(new[] { new Vector2(30, 22), new Vector2(36, 22), new Vector2(40, 38), new Vector2(34, 36) }, new Color(255, 255, 255, 90));
    }

    /// <summary>
    /// Every size and offset is a fraction of r, so the same star works at 11 on the trophy and at
    /// 44 as an icon. It casts no shadow itself; Star adds one first.
    /// </summary>
    public static void StarIcon(Canvas p, float x, float y, float r)
    {
        // Slightly larger and lower than the gold star, so the dark edge is thicker underneath. At
        // r = 44 it sits about 2.6 units down.
        p.Star(x, y + r * 0.06f, r * 1.08f, r * 0.5f, 5, GoldDark.Darker(0.7f));
        p.Star(x, y, r, r * 0.45f, 5, Paint.Linear(x, y - r, GoldLight, x, y + r, new Color(240, 140, 10)));
        p.Star(x - r * 0.1f, y - r * 0.12f, r * 0.4f, r * 0.18f, 5, new Color(255, 255, 230, 170));
    }

    public static void Star(Canvas p)
    {
        DropShadow(p, l => l.Star(50, 52, 44, 20, 5, Color.Black));
        StarIcon(p, 50, 52, 44);
    }

    public static void Coin(Canvas p)
    {
        DropShadow(p, l => l.Circle(50, 52, 44, Color.Black));
        // Sitting 4 units lower than the face, this disc shows only as a crescent below, which
        // reads as the coin's thickness.
        p.Circle(50, 54, 44, GoldDark.Darker(0.75f));
        p.Circle(50, 50, 44, GoldDark);
        p.Circle(50, 50, 41, Paint.Linear(20, 10, GoldLight, 80, 90, new Color(230, 150, 10)));
        // The reversed gradient makes the field look pressed in, inside the raised rim.
        p.Circle(50, 50, 32, Paint.Linear(20, 10, new Color(220, 140, 10), 80, 90, GoldLight));
        p.Circle(50, 50, 30, Paint.Radial(40, 38, 40, new Color(255, 226, 100), Gold));
        p.Star(50, 52, 18, 8, 5, GoldDark);
        p.Star(50, 50, 18, 8, 5, new Color(255, 244, 180));
        p.Ellipse(36, 28, 12, 6, new Color(255, 255, 255, 120));
    }

    public static void Gem(Canvas p)
    {
        // The two halves share the edge from (8, 40) to (92, 40), so moving one end means moving
        // it in both, and in the facets that touch it.
        var top = new[] { new Vector2(26, 22), new Vector2(74, 22), new Vector2(92, 40), new Vector2(8, 40) };
        var bottom = new[] { new Vector2(8, 40), new Vector2(92, 40), new Vector2(50, 92) };
        DropShadow(p, l => { l.Poly(top, Color.Black); l.Poly(bottom, Color.Black); });
        Color c1 = new(120, 240, 255), c2 = new(40, 170, 240), c3 = new(20, 90, 200), c4 = new(200, 250, 255);
        // The base colours stay visible where no facet is laid over them: at the right of the
        // crown and down the right side of the point.
        p.Poly(top, c2); p.Poly(bottom, c3);
        p.Poly(new[] { new Vector2(26, 22), new Vector2(50, 22), new Vector2(38, 40) }, c1);
        p.Poly(new[] { new Vector2(50, 22), new Vector2(74, 22), new Vector2(62, 40) }, c4);
        p.Poly(new[] { new Vector2(38, 40), new Vector2(62, 40), new Vector2(50, 22) }, c2.Lighter(0.2f));
        p.Poly(new[] { new Vector2(8, 40), new Vector2(38, 40), new Vector2(50, 92) }, c2);
        p.Poly(new[] { new Vector2(38, 40), new Vector2(62, 40), new Vector2(50, 92) }, c1);
        p.Poly(new[] { new Vector2(26, 22), new Vector2(8, 40), new Vector2(38, 40) }, c4.Darker(0.9f));
        p.Star(30, 30, 7, 1.6f, 4, Color.White);
        // The modulo joins the last corner to the first to close each outline. The shared middle
        // edge belongs to both halves and is drawn twice, so its translucent line comes out
        // stronger.
        foreach (var poly in new[] { top, bottom })
            for (int i = 0; i < poly.Length; i++) p.Line(poly[i].X, poly[i].Y, poly[(i + 1) % poly.Length].X, poly[(i + 1) % poly.Length].Y, 1.6f, new Color(10, 50, 130, 160));
    }

    public static void Lock(Canvas p)
    {
        DropShadow(p, l => l.RRect(18, 42, 64, 50, 10, Color.Black));
        // From 270 to 450 degrees is the upper half turn, passing through the top at 360. The
        // paler, narrower band that follows leaves this one as an outline.
        p.ArcBand(50, 40, 16, 25, 270, 450, new Color(120, 124, 140));
        // Short legs carry the shackle down to y = 46. Their x ranges match the arc's radii, 50 -
        // 25 to 50 - 16 on the left, and the body is painted later to cover their lower ends.
        p.Rect(25, 38, 9, 8, new Color(120, 124, 140)); p.Rect(66, 38, 9, 8, new Color(120, 124, 140));
        p.ArcBand(50, 40, 18, 23, 270, 450, Paint.Linear(25, 0, new Color(230, 232, 240), 75, 0, new Color(150, 154, 170)));
        p.RRect(18, 42, 64, 50, 10, GoldDark.Darker(0.8f));
        p.RRect(20, 44, 60, 46, 9, Paint.Vertical(44, GoldLight, 90, new Color(220, 140, 10)));
        p.Circle(50, 62, 7, new Color(70, 40, 10));
        p.Tri(46, 64, 54, 64, 50, 80, new Color(70, 40, 10));
        p.RRect(24, 47, 52, 8, 4, new Color(255, 255, 255, 80));
    }

    public static void Close(Canvas p)
    {
        DropShadow(p, l => l.Circle(50, 50, 44, Color.Black));
        p.Circle(50, 50, 44, Color.White);
        // A radius 5 units smaller than the white disc leaves a white border, and the gradient
        // spans exactly this circle, from 50 - 39 to 50 + 39.
        p.Circle(50, 50, 39, Paint.Vertical(11, new Color(255, 110, 100), 89, new Color(190, 30, 40)));
        p.Line(33, 33, 67, 67, 11, Color.White);
        p.Line(67, 33, 33, 67, 11, Color.White);
        // Painted after the cross so that the shine lies over both the disc and the strokes.
        p.Ellipse(50, 26, 24, 10, new Color(255, 255, 255, 60));
    }

    public static void Tip(Canvas p)
    {
        var glow = p.Layer(); glow.Circle(50, 40, 30, Color.White);
        // A light colour with no offset turns the shadow into a halo around the bulb.
        p.Shadow(glow, 10 * p.PixelScale, 0, 0, new Color(255, 230, 120, 200));
        for (int i = 0; i < 8; i++)
        {
            // Rays at 135, 180 and 225 degrees would run into the bulb's base, so they are left
            // out.
            if (i is 3 or 4 or 5) continue;
            float a = i * 45 * MathF.PI / 180f;
            // Angles count clockwise from the top, and y grows downwards, hence the minus on the
            // cosine. For i = 2 the angle is 90 degrees and the ray goes from (86, 40) to (96,
            // 40).
            p.Line(50 + MathF.Sin(a) * 36, 40 - MathF.Cos(a) * 36, 50 + MathF.Sin(a) * 46, 40 - MathF.Cos(a) * 46, 4, new Color(255, 220, 80));
        }
        p.Circle(50, 40, 26, new Color(200, 140, 10));
        p.Circle(50, 40, 24, Paint.Radial(42, 32, 32, new Color(255, 252, 210), new Color(255, 200, 40)));
        p.Poly(new[] { new Vector2(38, 58), new Vector2(62, 58), new Vector2(60, 70), new Vector2(40, 70) }, new Color(255, 200, 40));
        // Three bands stacked without gaps from y = 68 to 88, each narrower and darker than the
        // one above, form the screw base.
        p.RRect(37, 68, 26, 7, 3, new Color(150, 156, 176)); p.RRect(38, 75, 24, 7, 3, new Color(120, 126, 146)); p.RRect(42, 82, 16, 6, 3, new Color(90, 96, 116));
        p.ArcStroke(50, 44, 8, 2.5f, 300, 420, new Color(220, 130, 10));
        p.Ellipse(42, 30, 6, 8, new Color(255, 255, 255, 170));
    }

    // ---- shapes that stretch to any rectangle, drawn as vectors -----------------------------------

    public static void Panel(IRenderer r, Rect d, Color tint, Color c)
    {
        // The corner is 14% of the shorter side, up to 28: a side of 100 gives 14, and the limit
        // is reached at 200.
        float rad = MathF.Min(28, MathF.Min(d.W, d.H) * 0.14f);
        r.FillRoundedRect(new Rect(d.X, d.Y + 6, d.W, d.H), rad, new Color(0, 0, 0, 90) * tint);
        r.FillRoundedRect(d, rad, c.Darker(0.55f) * tint);
        var inner = d.Inset(3);
        r.FillRoundedRect(inner, rad - 2, c * tint);
        // Thin bands fading towards the middle stand in for a gradient.
        const int bands = 12;
        // The bands cover the upper 40% of the face, up to 60 units, with alpha falling from 14 in
        // the first to 7 in the seventh and 1 in the last. Each is half a unit taller than its
        // step so no gaps show, and the group is inset to keep its square ends off the rounded
        // corners.
        float bh = MathF.Min(inner.H * 0.4f, 60) / bands;
        for (int i = 0; i < bands; i++)
            r.FillRect(new Rect(inner.X + rad * 0.3f, inner.Y + rad * 0.5f + i * bh, inner.W - rad * 0.6f, bh + 0.5f), new Color(255, 255, 255, (byte)(14 * (1 - i / (float)bands))) * tint);
        r.StrokeRoundedRect(d.Inset(6), rad - 4, 1.5f, c.Lighter(0.3f).WithA(120) * tint);
    }

    public static void Button(IRenderer r, Rect d, Color tint, Color c)
    {
        float rad = MathF.Min(d.H * 0.32f, 30);
        // The lip is the strip of darker side below the face. With a height of 100 it is 9: the
        // body covers 0 to 91, the side 9 to 100, and the shadow ends at 102, just outside the
        // rectangle.
        float lip = MathF.Max(3, d.H * 0.09f);
        var body = new Rect(d.X, d.Y, d.W, d.H - lip);
        r.FillRoundedRect(new Rect(d.X + 1, d.Y + lip + 2, d.W - 2, d.H - lip), rad, new Color(0, 0, 0, 70) * tint);
        r.FillRoundedRect(new Rect(d.X, d.Y + lip, d.W, d.H - lip), rad, c.Darker(0.6f) * tint);
        // A darker slab under the face, left showing 2.5 units all round as its edge.
        r.FillRoundedRect(body, rad, c.Darker(0.78f) * tint);
        var face = body.Inset(2.5f);
        r.FillRoundedRect(face, rad - 2.5f, c * tint);
        // The gloss covers the upper part of the face only and is inset so the face's own colour
        // frames it.
        r.FillRoundedRect(new Rect(face.X + 4, face.Y + 3, face.W - 8, face.H * 0.42f), MathF.Max(2, rad - 5), c.Lighter(0.28f).WithA(200) * tint);
        r.FillRoundedRect(new Rect(face.X + face.W * 0.08f, face.Y + 4, face.W * 0.2f, face.H * 0.16f), face.H * 0.08f, new Color(255, 255, 255, 110) * tint);
    }

    /// <summary>The gold plaque a prize is written on; dark text reads on it.</summary>
    public static void Plaque(IRenderer r, Rect d, Color tint)
    {
        float rad = MathF.Min(d.H * 0.38f, 24);
        r.FillRoundedRect(new Rect(d.X, d.Y + 3, d.W, d.H), rad, new Color(0, 0, 0, 80) * tint);
        r.FillRoundedRect(d, rad, GoldDark * tint);
        var body = d.Inset(MathF.Max(2, d.H * 0.05f));
        // Taking the frame's width off the outer radius keeps the two corners concentric. At a
        // height of 60 the radius is 22.8 and the frame 3, so the body gets 19.8; the minimum of 1
        // covers very small plaques.
        float br = MathF.Max(1, rad - (body.X - d.X));
        r.FillRoundedRect(body, br, new Color(240, 176, 40) * tint);
        // Stopping at 82% of the height leaves a strip of the deeper gold below, as a bevelled
        // lower edge.
        r.FillRoundedRect(new Rect(body.X, body.Y, body.W, body.H * 0.82f), br, new Color(255, 214, 90) * tint);
        r.FillRoundedRect(new Rect(body.X + 2, body.Y + 2, body.W - 4, body.H * 0.42f), MathF.Max(1, br - 2), new Color(255, 238, 160) * tint);
        r.FillRoundedRect(new Rect(body.X + body.W * 0.06f, body.Y + body.H * 0.12f, body.W * 0.16f, body.H * 0.14f), body.H * 0.07f, new Color(255, 255, 255, 150) * tint);
    }

    public static void SpeechBubble(IRenderer r, Rect d, Color tint)
    {
        // The tail's height is taken out of the given rectangle, so text must be fitted to the
        // body: a height of 100 leaves 78 above a tail of 22.
        float tail = MathF.Min(d.H * 0.22f, 26);
        var body = new Rect(d.X, d.Y, d.W, d.H - tail);
        float rad = MathF.Min(body.H * 0.35f, 26);
        // The tail's root starts 4 units inside the body, so no gap opens between them.
        var a = new Vector2(d.X + d.W * 0.16f, body.Y + body.H - 4);
        var b = new Vector2(d.X + d.W * 0.34f, body.Y + body.H - 4);
        var t = new Vector2(d.X + d.W * 0.1f, d.Y + d.H);
        r.FillRoundedRect(new Rect(body.X + 2, body.Y + 5, body.W, body.H), rad, new Color(0, 0, 0, 70) * tint);
        r.FillTriangle(a + new Vector2(2, 5), b + new Vector2(2, 5), t + new Vector2(2, 5), new Color(0, 0, 0, 70) * tint);
        r.FillRoundedRect(body, rad, new Color(70, 60, 110) * tint);
        // Wider by 2 on each side and 3 lower than the white tail, so a dark border remains around
        // it.
        r.FillTriangle(a + new Vector2(-2, 0), b + new Vector2(2, 0), t + new Vector2(-1, 3), new Color(70, 60, 110) * tint);
        r.FillRoundedRect(body.Inset(2.5f), rad - 2.5f, Color.White * tint);
        // This has to come last: it paints over the border along the body's lower edge and opens
        // the tail into the bubble.
        r.FillTriangle(a, b, t, Color.White * tint);
    }

    /// <summary>The turn timer: a track with the time left filled from the top, clockwise, turning from green to red.</summary>
    public static void TimerRing(IRenderer r, Rect d, Color tint, float fill)
    {
        var c = d.Center;
        // The ring is 16% of the outer radius and at least 4 thick. A 100-unit square gives an
        // outer radius of 50, a thickness of 8 and an inner radius of 42.
        float ro = MathF.Min(d.W, d.H) / 2, th = MathF.Max(4, ro * 0.16f), ri = ro - th;
        r.FillArc(c, ri - 1.5f, ro + 1.5f, 0, 360, new Color(20, 10, 40, 200) * tint);
        r.FillArc(c, ri, ro, 0, 360, new Color(255, 255, 255, 40) * tint);
        // With no time left, only the empty track is shown, without the end marker.
        if (fill <= 0) return;
        // Two blends meet at yellow when half the time is left: 0.75 is midway between yellow and
        // green, 0.25 midway between red and yellow. The caller is expected to pass a fill no
        // greater than 1, as it is not limited here.
        var col = fill > 0.5f ? Color.Lerp(new Color(255, 214, 40), new Color(60, 220, 90), (fill - 0.5f) * 2) : Color.Lerp(new Color(240, 50, 50), new Color(255, 214, 40), fill * 2);
        r.FillArc(c, ri, ro, 0, 360 * fill, col * tint);
        r.FillArc(c, ri + th * 0.55f, ro - th * 0.1f, 0, 360 * fill, col.Lighter(0.35f) * tint);
        float a = 360 * fill * MathF.PI / 180f;
        // Places the marker at the moving end of the arc, on the middle of the ring. A quarter
        // fill gives 90 degrees, directly right of the centre.
        var end = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (ri + th / 2);
        r.FillCircle(end, th * 0.75f, Color.White * tint);
        r.FillCircle(end, th * 0.5f, col * tint);
    }
}
