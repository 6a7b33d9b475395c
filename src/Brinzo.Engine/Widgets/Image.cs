/*
 * Paints a tinted rectangle in which a sprite, when set, takes over the drawing, and otherwise an
 * arc, a rounded rectangle or a plain one is chosen in that order.
 */
namespace Brinzo.Engine;

public enum FillMethod { None, Radial }

/// <summary>Draws a sprite (or a plain rectangle when it has none) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>Radial fill amount 0..1 (timer rings).</summary>
    public float FillAmount { get; set; } = 1f;
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }

    public override void Draw(IRenderer r, Rect rect, float alpha)
    {
        var tint = Color.WithAlpha(alpha);
        if (tint.A == 0) return;
        // Draws in the largest centred square: 200 by 100 becomes 100 by 100.
        if (PreserveAspect && rect.W != rect.H)
        {
            float s = MathF.Min(rect.W, rect.H);
            rect = Rect.FromCenter(rect.Center, s, s);
        }
        // Outside Radial mode FillAmount is ignored and the shape is full; in it, 0.25 gives a
        // 90-degree arc.
        float fill = FillMethod == FillMethod.Radial ? Math.Clamp(FillAmount, 0f, 1f) : 1f;
        if (Sprite != null) { Sprite.Draw(r, rect, tint, fill); return; }
        if (FillMethod == FillMethod.Radial)
        {
            if (fill > 0) r.FillArc(rect.Center, 0, MathF.Min(rect.W, rect.H) / 2, 0, 360 * fill, tint);
        }
        else if (CornerRadius > 0) r.FillRoundedRect(rect, CornerRadius, tint);
        else r.FillRect(rect, tint);
    }
}
