using System.Numerics;

namespace Brinzo.Engine;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>
/// Drawing primitives. Coordinates are local to the transform most recently pushed, so a graphic
/// draws in its own rectangle and the renderer applies position, scale and rotation.
/// </summary>
public interface IRenderer
{
    void PushTransform(in Matrix3x2 world);
    void PopTransform();
    /// <summary>Limits drawing to a screen rectangle until the matching pop.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
    void FillRect(Rect r, Color c);
    void FillRoundedRect(Rect r, float radius, Color c);
    void StrokeRoundedRect(Rect r, float radius, float thickness, Color c);
    void FillCircle(Vector2 center, float radius, Color c);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color c);
    /// <summary>A ring segment (or pie when inner is 0); angles in degrees, 0 up, clockwise.</summary>
    void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color col);
    void FillEllipse(Vector2 center, float rx, float ry, Color c);
    void Line(Vector2 a, Vector2 b, float thickness, Color c);
    void DrawImage(PixelImage image, Rect dest, Color tint);
    void DrawText(string text, Vector2 topLeft, float size, Color c);
    Vector2 MeasureText(string text, float size);
    /// <summary>Window pixels per local unit under the current transform, so a picture can be
    /// painted at the size it is shown rather than stretched.</summary>
    float PixelsPerUnit => 1f;
}

/// <summary>An RGBA picture made in code; the window uploads it once as a texture.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public object? BackendHandle { get; set; }
    public PixelImage(int w, int h) { Width = w; Height = h; Pixels = new byte[w * h * 4]; }
    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }
}

/// <summary>A picture: either vector drawing or a pixel image. Fill is the radial fill amount 0..1.</summary>
public abstract class Sprite
{
    public string Name { get; }
    protected Sprite(string name) { Name = name; }
    public abstract void Draw(IRenderer r, Rect dest, Color tint, float fill = 1f);
    public override string ToString() => Name;
}

public sealed class VectorSprite : Sprite
{
    private readonly Action<IRenderer, Rect, Color, float> _draw;
    public VectorSprite(string name, Action<IRenderer, Rect, Color, float> draw) : base(name) { _draw = draw; }
    public VectorSprite(string name, Action<IRenderer, Rect, Color> draw) : base(name) { _draw = (r, d, t, _) => draw(r, d, t); }
    public override void Draw(IRenderer r, Rect dest, Color tint, float fill = 1f) => _draw(r, dest, tint, fill);
}

public sealed class ImageSprite : Sprite
{
    public PixelImage Image { get; }
    public ImageSprite(string name, PixelImage image) : base(name) { Image = image; }
    public override void Draw(IRenderer r, Rect dest, Color tint, float fill = 1f) => r.DrawImage(Image, dest, tint);
}

/// <summary>A component that draws in its node's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Catches pointer input so widgets under it are not hit.</summary>
    public bool RaycastTarget { get; set; }
    protected internal override bool WantsUpdate => false;
    public abstract void Draw(IRenderer r, Rect rect, float alpha);
}

/// <summary>Walks a node tree in drawing order and draws every active graphic.</summary>
public static class SceneRenderer
{
    public static void Render(IRenderer r, Node root, in Matrix3x2 baseTransform)
    {
        DrawNode(r, root, baseTransform, 1f);
    }

    private static void DrawNode(IRenderer r, Node node, in Matrix3x2 parentWorld, float parentAlpha)
    {
        if (!node.ActiveSelf || node.Destroyed) return;
        float alpha = parentAlpha * node.Alpha;
        if (alpha <= 0.001f) return;
        var world = node.LocalMatrix * parentWorld;
        var comps = node.Components;
        bool pushed = false;
        IClipper? clipper = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IClipper cl && c.Enabled) clipper = cl;
            if (c is Graphic g && g.Enabled)
            {
                if (!pushed) { r.PushTransform(world); pushed = true; }
                g.Draw(r, node.LocalRect, alpha);
            }
        }
        if (pushed) r.PopTransform();
        if (clipper != null) r.PushClip(TransformBounds(node.LocalRect, world));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(r, children[i], world, alpha);
        if (clipper != null) r.PopClip();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IOverlayGraphic og && comps[i].Enabled)
            {
                r.PushTransform(world); og.DrawOverlay(r, node.LocalRect, alpha); r.PopTransform();
            }
    }

    public static Rect TransformBounds(Rect local, in Matrix3x2 m)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(local.Max, m);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}

/// <summary>Marks a node whose children are clipped to its rectangle.</summary>
public interface IClipper { }

/// <summary>Drawn after the node's children (focus rings, highlights).</summary>
public interface IOverlayGraphic
{
    void DrawOverlay(IRenderer r, Rect rect, float alpha);
}

/// <summary>Counts calls and draws nothing; used headless and by benchmarks.</summary>
public sealed class NullRenderer : IRenderer
{
    public long Calls;
    public void PushTransform(in Matrix3x2 world) => Calls++;
    public void PopTransform() { }
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
    public void FillRect(Rect r, Color c) => Calls++;
    public void FillRoundedRect(Rect r, float radius, Color c) => Calls++;
    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color c) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color c) => Calls++;
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color c) => Calls++;
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c) => Calls++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color col) => Calls++;
    public void FillEllipse(Vector2 center, float rx, float ry, Color c) => Calls++;
    public void Line(Vector2 a, Vector2 b, float thickness, Color c) => Calls++;
    public void DrawImage(PixelImage image, Rect dest, Color tint) => Calls++;
    public void DrawText(string text, Vector2 topLeft, float size, Color c) => Calls++;
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
}
