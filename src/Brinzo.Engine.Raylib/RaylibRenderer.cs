/*
 * Draws the engine's shapes, images and text through raylib, with a font loaded once in the
 * constructor, which therefore needs an open raylib window. BeginFrame sets the window scale and
 * empties both stacks, so it comes before a frame's drawing. Transforms and clips are then pushed
 * and popped in pairs around the draw calls they affect. Curved shapes share one segment count
 * taken from their radius and the window scale. Textures are uploaded when an image is first
 * drawn, kept on the image itself, and released in Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Brinzo.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using EColor = Brinzo.Engine.Color;

namespace Brinzo.Engine.Raylib;

/// <summary>Draws engine primitives with raylib; transforms go through rlgl's matrix stack.</summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const int FontBaseSize = 72;
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the effective clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly Stack<float> _units = new();
    private readonly List<Texture2D> _textures = new();
    private readonly float[] _matrix = new float[16];
    private Font _font;
    /// <summary>
    /// True only for a font loaded here; raylib's default font belongs to raylib and must not be
    /// unloaded by Dispose.
    /// </summary>
    private bool _ownFont;
    private float _scale = 1f;

    public RaylibRenderer(Log log)
    {
        var path = FindFont(log);
        if (path != null)
        {
            // LoadFontEx bakes glyphs only for the code points listed here, so a new symbol in the
            // game's text must be added to this list to be drawn.
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 160; c < 384; c++) cps.Add(c);
            cps.AddRange(new[] { 0x2022, 0x2013, 0x2014, 0x2026, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605, 0x2713, 0x2715, 0x20AC, 0x00D7 });
            var arr = cps.ToArray();
            _font = Raylib_cs.Raylib.LoadFontEx(path, FontBaseSize, arr, arr.Length);
            _ownFont = _font.GlyphCount > 0;
        }
        if (!_ownFont)
        {
            log.Warning("TrueType font not found; using raylib's built-in font");
            _font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            // Trilinear filtering needs the mipmaps to exist first. They keep text drawn well
            // below the 72 pixel base size smooth.
            Raylib_cs.Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
    }

    /// <summary>DejaVu Sans from fontconfig, else its usual paths.</summary>
    public static string? FindFont(Log? log = null)
    {
        var candidates = new List<string>();
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} \"DejaVu Sans:bold\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p != null)
            {
                var outp = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (outp.Length > 0) candidates.Add(outp);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Process.Start throws when the program is not installed; the search then goes on with
            // the fixed paths.
            log?.Info("fc-match unavailable; trying the usual font folders");
        }
        candidates.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
        candidates.Add("/usr/share/fonts/TTF/DejaVuSans-Bold.ttf");
        candidates.Add("/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf");
        candidates.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        // fc-match answers with its closest match, which may be another font or format, hence the
        // extension check. The first existing file wins, so bold paths come before the regular
        // one.
        foreach (var c in candidates) if (File.Exists(c) && (c.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || c.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) return c;
        return null;
    }

    /// <summary>The window's scale from design units, so rounded shapes get enough segments.</summary>
    public void BeginFrame(float scale) { _scale = scale; _clips.Clear(); _units.Clear(); }

    public float PixelsPerUnit => _units.Count > 0 ? _units.Peek() : _scale;

    private static RColor C(EColor c) => new(c.R, c.G, c.B, c.A);

    public void PushTransform(in Matrix3x2 m)
    {
        // Transforms arrive as world matrices (the window's scale included): the larger axis's length.
        _units.Push(MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22)));
        Rlgl.PushMatrix();
        Array.Clear(_matrix);
        // rlgl reads the array column by column: the axes fill the first two columns and the
        // translation sits at 12 and 13. A move by (30, 40) gives _matrix[12] = 30 and _matrix[13]
        // = 40.
        _matrix[0] = m.M11; _matrix[1] = m.M12;
        _matrix[4] = m.M21; _matrix[5] = m.M22;
        _matrix[10] = 1;
        _matrix[12] = m.M31; _matrix[13] = m.M32;
        _matrix[15] = 1;
        fixed (float* p = _matrix) Rlgl.MultMatrixf(p);
    }

    public void PopTransform()
    {
        if (_units.Count > 0) _units.Pop();
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The rectangle is in screen pixels, because raylib's scissor ignores the matrix stack.
    /// </summary>
    public void PushClip(Rect r)
    {
        if (_clips.Count > 0)
        {
            var o = _clips.Peek();
            float x0 = MathF.Max(o.X, r.X), y0 = MathF.Max(o.Y, r.Y);
            float x1 = MathF.Min(o.X + o.W, r.X + r.W), y1 = MathF.Min(o.Y + o.H, r.Y + r.H);
            // Clips that don't overlap give a zero size rather than a negative one. An outer
            // 0,0,100,100 with an inner 80,80,50,50 gives 80,80,20,20.
            r = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Apply();
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        Apply();
    }

    private void Apply()
    {
        // Ending the scissor first leaves drawing unclipped when the stack is empty.
        Raylib_cs.Raylib.EndScissorMode();
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(r.H));
        }
    }

    /// <summary>
    /// A radius of 50 at scale 1 gives 30 segments; up to 20 pixels gives the minimum of 12, and
    /// 160 or more the maximum of 96.
    /// </summary>
    private int Segs(float radius) => Math.Clamp((int)(radius * _scale * 0.6f), 12, 96);

    public void FillRect(Rect r, EColor c) => Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W, r.H), C(c));

    public void FillRoundedRect(Rect r, float radius, EColor c)
    {
        float min = MathF.Min(r.W, r.H);
        if (min <= 0) return;
        // raylib takes roundness as a share of half the shorter side. Radius 10 on a 40 by 100 box
        // gives 0.5; radius 30 gives 1.5, clamped to 1, a pill shape.
        float round = Math.Clamp(2 * radius / min, 0, 1);
        Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.W, r.H), round, Segs(radius) / 4 + 2, C(c));
    }

    public void StrokeRoundedRect(Rect r, float radius, float thickness, EColor c)
    {
        float min = MathF.Min(r.W, r.H);
        if (min <= 0) return;
        float round = Math.Clamp(2 * radius / min, 0, 1);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X, r.Y, r.W, r.H), round, Segs(radius) / 4 + 2, thickness, C(c));
    }

    public void FillCircle(Vector2 center, float radius, EColor c) =>
        Raylib_cs.Raylib.DrawCircleSector(center, radius, 0, 360, Segs(radius), C(c));

    /// <summary>
    /// The stroke straddles the radius: radius 10 with thickness 4 covers 8 to 12.
    /// </summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, EColor c) =>
        Raylib_cs.Raylib.DrawRing(center, MathF.Max(0, radius - thickness / 2), radius + thickness / 2, 0, 360, Segs(radius), C(c));

    public void FillArc(Vector2 center, float inner, float outer, float startDeg, float endDeg, EColor c)
    {
        // Engine angles: 0 at the top, clockwise. raylib: 0 along +x, growing clockwise on screen (y down).
        Raylib_cs.Raylib.DrawRing(center, inner, outer, startDeg - 90, endDeg - 90, Segs(outer), C(c));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EColor col)
    {
        // raylib wants counter-clockwise order in its own orientation; draw both windings' worth.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Only one triangle is drawn; swapping b and c fixes the winding, since raylib culls the
        // other one. For (0,0), (0,10), (10,0) cross is -100, so the order stands.
        if (cross < 0) Raylib_cs.Raylib.DrawTriangle(a, b, c, C(col));
        else Raylib_cs.Raylib.DrawTriangle(a, c, b, C(col));
    }

    public void FillEllipse(Vector2 center, float rx, float ry, EColor c)
    {
        int n = Segs(MathF.Max(rx, ry));
        var col = C(c);
        var prev = center + new Vector2(rx, 0);
        // Builds a fan of triangles around the centre; the step i == n returns to the starting
        // angle and closes it.
        for (int i = 1; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            var cur = center + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            FillTriangle(center, prev, cur, c);
            prev = cur;
        }
        _ = col;
    }

    public void Line(Vector2 a, Vector2 b, float thickness, EColor c) => Raylib_cs.Raylib.DrawLineEx(a, b, thickness, C(c));

    public void DrawImage(PixelImage image, Rect dest, EColor tint)
    {
        // While the image holds a texture, later changes to its pixels are not uploaded.
        if (image.BackendHandle is not Texture2D tex)
        {
            fixed (byte* p = image.Pixels)
            {
                // Borrows the pinned pixels only for the upload, so img must not be unloaded.
                // Pixels needs four bytes for each of Width * Height.
                var img = new Raylib_cs.Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
            Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            // Stored after the mipmaps are made, because that call updates the struct and the
            // handle keeps a copy.
            image.BackendHandle = tex;
            _textures.Add(tex);
        }
        Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, image.Width, image.Height), new Rectangle(dest.X, dest.Y, dest.W, dest.H), Vector2.Zero, 0, C(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float size, EColor c) =>
        Raylib_cs.Raylib.DrawTextEx(_font, text, topLeft, size, size * 0.02f, C(c));

    /// <summary>
    /// The spacing, 2% of the size, must match DrawText or measured widths won't fit the drawn
    /// text.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => Raylib_cs.Raylib.MeasureTextEx(_font, text, size, size * 0.02f);

    /// <summary>
    /// Must run while the raylib window is still open, as unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures) Raylib_cs.Raylib.UnloadTexture(t);
        if (_ownFont) Raylib_cs.Raylib.UnloadFont(_font);
    }
}
