using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>Icons, badges and backgrounds of the interface.</summary>
internal static class UiPainter
{
    public static readonly Color Gold = new(255, 200, 50);
    public static readonly Color GoldLight = new(255, 240, 160);
    public static readonly Color GoldDark = new(176, 106, 8);

    /// <summary>The screen background, in the 720 x 1280 design space.</summary>
    public static void Background(Canvas p)
    {
        p.Rect(0, 0, 720, 1280, Paint.Vertical(0, new Color(70, 40, 150), 1280, new Color(18, 8, 46)));
        p.Circle(360, 380, 700, Paint.Radial(360, 380, 700, new Color(150, 100, 255, 70), new Color(150, 100, 255, 0)));
        // Soft rays from behind the board.
        for (int i = 0; i < 16; i++)
        {
            float a0 = i * 22.5f, a1 = a0 + 9;
            p.Poly(new[] { new Vector2(360, 380) }.Concat(p.ArcPts(360, 380, 1400, a0, a1)).ToArray(), new Color(255, 255, 255, 7));
        }
        var rng = new ArtRandom(5);
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Range(0, 720), y = rng.Range(0, 1280), r = rng.Range(1, 3.2f);
            p.Circle(x, y, r, new Color(255, 255, 255, (byte)rng.Range(20, 70)));
        }
    }
}
