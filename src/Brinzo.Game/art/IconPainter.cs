using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>The program's icon: the four yards of the board on a rounded tile, a pawn and a die in
/// front. Drawn by the same rasteriser as the rest of the art, so the installed icon and the window's
/// own icon match the game.</summary>
public static class AppIcon
{
    /// <summary>The icon at px x px.</summary>
    public static PixelImage Image(int px)
    {
        var c = new Canvas(px, px, 100, 100);
        Draw(c);
        return c.ToImage();
    }

    private static void Draw(Canvas p)
    {
        var tile = p.Layer();
        tile.RRect(6, 6, 88, 88, 20, Color.Black);
        p.Shadow(tile, 4 * p.PixelScale, 0, 1.5f * p.PixelScale, new Color(0, 0, 0, 110));
        p.RRect(6, 6, 88, 88, 20, Paint.Vertical(6, Palette.Panel.Lighter(0.15f), 94, Palette.Background));
        p.RRectRing(6, 6, 88, 88, 20, 2.2f, UiPainter.Gold);

        // Yards in the board's cycle: yellow, green top; blue, red bottom; the white cross between.
        Color[] yards = { Palette.Yellow, Palette.Green, Palette.Blue, Palette.Red };
        for (int k = 0; k < 4; k++)
        {
            float x = 15 + (k % 2) * 38, y = 15 + (k / 2) * 38;
            p.RRect(x, y, 32, 32, 7, Paint.Linear(x, y, yards[k].Lighter(0.2f), x + 32, y + 32, yards[k].Darker(0.85f)));
            p.Circle(x + 16, y + 16, 9.5f, ColorMath.A(Color.White, 0.9f));
        }
        p.Save(); p.Translate(2, 18); p.ScaleAbout(0.62f, 0.62f, 0, 0);
        PawnPainter.Pawn(p, Palette.Red, SeatShape.Circle);
        p.Restore();
        p.Save(); p.Translate(48, 46); p.ScaleAbout(0.46f, 0.46f, 0, 0);
        DicePainter.Face(p, 0, 6);
        p.Restore();
    }
}
