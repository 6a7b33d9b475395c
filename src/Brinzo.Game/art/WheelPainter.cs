/*
 * Paints the fortune wheel and its pointer, which are handed out as sprites baked through
 * ArtCache. The wheel's cache key includes the sector count because each count is a different
 * picture. SectorCentre supplies the angles for both slices and separators, so code that turns the
 * wheel by the same formula matches what was drawn. Later shapes cover earlier ones, so the order
 * of drawing calls matters.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>The fortune wheel's disc and its pointer.</summary>
public static class WheelArt
{
    /// <summary>A wheel of n sectors; sector k (0-based) is centred (k + 1) sectors anticlockwise
    /// from the top, so turning the wheel clockwise by (360 / n) * (k + 1) brings it to the pointer.</summary>
    public static Sprite Wheel(int n) => ArtCache.Baked("wheel-" + n, 640, p => WheelPainter.Wheel(p, n));
    public static Sprite Pointer => ArtCache.Baked("wheel-pointer", 160, WheelPainter.Pointer);

    /// <summary>The centre angle of sector k, degrees clockwise from the top.</summary>
    public static float SectorCentre(int k, int n) => -(360f / n) * (k + 1);
}

internal static class WheelPainter
{
    private static readonly Color[] Colors =
    {
        new(214, 66, 66), new(52, 120, 220), new(67, 170, 72), new(255, 193, 7),
        new(155, 81, 224), new(20, 180, 190), new(240, 120, 40), new(230, 70, 150),
    };

    public static void Wheel(Canvas p, int n)
    {
        const float c = 50, r = 48;
        p.Circle(c, c + 1.2f, r, new Color(0, 0, 0, 110));
        p.Circle(c, c, r, Paint.Linear(10, 5, UiPainter.GoldLight, 90, 95, UiPainter.GoldDark));
        float step = 360f / n;
        for (int k = 0; k < n; k++)
        {
            // With n = 8 the step is 45, so sector 0 is centred at -45 and sector 7 at -360, which
            // is the top.
            float mid = WheelArt.SectorCentre(k, n);
            var col = Colors[k % Colors.Length];
            p.ArcBand(c, c, 0, r - 4, mid - step / 2, mid + step / 2, Paint.Radial(c, c, r, col.Lighter(0.25f), col.Darker(0.8f)));
        }
        // Separators need their own pass: sector 0's line borders sector n - 1, the last slice
        // painted, which would otherwise cover half of it.
        for (int k = 0; k < n; k++)
        {
            float edge = WheelArt.SectorCentre(k, n) + step / 2;
            float a = edge * MathF.PI / 180f;
            // Angles run clockwise from the top and y grows downwards, hence plus sine and minus
            // cosine: 0 degrees ends at (50, 6), 90 at (94, 50).
            p.Line(c, c, c + MathF.Sin(a) * (r - 4), c - MathF.Cos(a) * (r - 4), 0.8f, new Color(255, 240, 200, 200));
        }
        p.Ring(c, c, r - 3, 2.2f, UiPainter.GoldDark);
        // Two dots per sector: for n = 8 they are 22.5 degrees apart, so even white dots fall on
        // sector centres and odd gold ones on separators.
        for (int k = 0; k < n * 2; k++)
        {
            float a = (360f / (n * 2) * k) * MathF.PI / 180f;
            float x = c + MathF.Sin(a) * (r - 1.6f), y = c - MathF.Cos(a) * (r - 1.6f);
            p.Circle(x, y, 1.3f, k % 2 == 0 ? Color.White : UiPainter.GoldLight);
        }
        p.Circle(c, c, 9, UiPainter.GoldDark);
        p.Circle(c, c, 7.5f, Paint.Radial(c - 2, c - 2, 9, UiPainter.GoldLight, UiPainter.Gold));
        p.Star(c, c, 5, 2.2f, 5, new Color(255, 250, 220));
    }

    public static void Pointer(Canvas p)
    {
        var tri = new[] { new Vector2(20, 10), new Vector2(80, 10), new Vector2(50, 92) };
        // The shadow is the same triangle moved 3 units down, painted first so that the red one
        // covers all but its lower edge.
        p.Poly(tri.Select(v => v + new Vector2(0, 3)).ToArray(), new Color(0, 0, 0, 110));
        p.Poly(tri, Paint.Linear(20, 10, new Color(255, 90, 90), 80, 92, new Color(150, 20, 30)));
        p.Circle(50, 22, 9, UiPainter.GoldDark);
        p.Circle(50, 22, 7, Paint.Radial(48, 20, 8, UiPainter.GoldLight, UiPainter.Gold));
    }
}
