/*
 * Paints pictures in software and caches them, along with sounds, under string keys. A baked
 * sprite holds its paint callback until its pixels are first wanted, by a draw or by the warm-up
 * worker. The callback then issues shapes on a canvas, whose helpers build outlines in design
 * units and hand them to one fill routine that transforms, scan-converts and blends them. Groups
 * can go on a layer, be masked or blurred into a shadow, and be composited back, before the
 * premultiplied floats become straight-alpha bytes. Transform, row buffers and drawn bounds are
 * mutable state of a canvas, so one thread at a time may draw on it.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game.Art;

/// <summary>
/// A picture drawn once into pixels by the game's own rasteriser, on first use. Baking in software
/// gives antialiased edges, gradients and blurred shadows without the window, and the result is one
/// texture draw per frame however detailed the picture is.
/// </summary>
public sealed class BakedSprite : Sprite
{
    /// <summary>
    /// Pixel size of the base copy, while _dw and _dh give the design space that _paint draws in.
    /// Only the pixel size changes between copies, so one callback serves all resolutions.
    /// </summary>
    private readonly int _w, _h;
    private readonly float _dw, _dh;
    private readonly Action<Canvas> _paint;
    private PixelImage? _image;

    internal BakedSprite(string name, int w, int h, float designW, float designH, Action<Canvas> paint) : base(name)
    {
        _w = w; _h = h; _dw = designW; _dh = designH; _paint = paint;
    }

    /// <summary>The pixels, painted on first access.</summary>
    public PixelImage Image
    {
        get
        {
            if (_image != null) return _image;
            // The warm-up worker and a drawing thread can ask for the same picture at once. The
            // second one waits here, and the repeated null check then hands it the finished image
            // instead of painting again.
            lock (this)
            {
                if (_image != null) return _image;
                var c = new Canvas(_w, _h, _dw, _dh);
                _paint(c);
                return _image = c.ToImage();
            }
        }
    }

    /// <summary>Paints a new copy without touching the cached one (benchmarks measure with it).</summary>
    public PixelImage PaintFresh()
    {
        var c = new Canvas(_w, _h, _dw, _dh);
        _paint(c);
        return c.ToImage();
    }

    private static readonly PixelImage Unpainted = new(1, 1);

    /// <summary>
    /// The largest enlarged copy so far and the factor it was painted at. They are set together,
    /// and the copy is replaced only by a larger one.
    /// </summary>
    private PixelImage? _sharp;
    private float _sharpFactor;

    public override void Draw(IRenderer r, Rect dest, Color tint, float fill = 1f)
    {
        // A renderer that only counts calls never looks at pixels; headless runs skip the painting.
        if (r is NullRenderer) { r.DrawImage(Unpainted, dest, tint); return; }
        // Screen pixels wanted per baked pixel, on the more demanding axis. A 200 pixel wide
        // sprite shown 360 pixels wide gives 1.8. Up to 1.05 the base copy is used, so rounding in
        // the layout does not trigger a repaint.
        float need = MathF.Max(dest.W * r.PixelsPerUnit / _w, dest.H * r.PixelsPerUnit / _h);
        r.DrawImage(need > 1.05f ? Sharper(need) : Image, dest, tint);
    }

    /// <summary>A copy painted larger for a window that shows the picture above its own size (a big
    /// or fullscreen window): painted again rather than stretched, in a few steps so a window being
    /// dragged larger repaints each picture at most four times.</summary>
    private PixelImage Sharper(float need)
    {
        // Rounds the need up to a fixed step, so 1.8 paints at 2 and anything above 3 paints at 4.
        // Small changes in window size therefore mostly land on the same copy.
        float k = need <= 1.5f ? 1.5f : need <= 2f ? 2f : need <= 3f ? 3f : 4f;
        // Keeps the longer side to about 4096 pixels. A 1080 pixel picture is limited to a factor
        // of about 3.79 even when step 4 was chosen. A base picture near that size gains nothing,
        // and the next line falls back to it.
        k = MathF.Min(k, 4096f / Math.Max(_w, _h));
        if (k <= 1.05f) return Image;
        // A copy painted at 3 also serves a later need of 1.5, so shrinking the window does not
        // repaint.
        if (_sharp == null || _sharpFactor < k)
        {
            var c = new Canvas((int)(_w * k), (int)(_h * k), _dw, _dh);
            _paint(c);
            _sharp = c.ToImage();
            _sharpFactor = k;
        }
        return _sharp;
    }
}

/// <summary>Bakes pictures ahead of use on a worker thread, so the first frame that shows them
/// does not pay for the painting. Pictures not yet done are painted on first draw as usual.</summary>
public static class ArtWarmup
{
    public static Task Bake(IEnumerable<Sprite> sprites)
    {
        // The sequence is walked here, on the caller's thread, so a lazy source such as Match
        // creates its sprites and fills the cache before the task starts. Only the painting moves
        // to the worker. Sprites of other kinds have no pixels to bake and are filtered out.
        var list = sprites.OfType<BakedSprite>().ToList();
        return Task.Run(() => { foreach (var s in list) _ = s.Image; });
    }

    /// <summary>The pictures a match shows: the board, the pawns and joints, the given dice skins with their roll frames.</summary>
    public static IEnumerable<Sprite> Match(Color[] seatColors, IEnumerable<int> skins)
    {
        // As an iterator, this runs only while a caller enumerates it, and sprites come out in
        // painting order, so the board is baked first.
        yield return BoardArt.Board(seatColors);
        foreach (var c in seatColors) { yield return PawnArt.Pawn(c); yield return PawnArt.Joint(c); }
        yield return PawnArt.Highlight;
        yield return DiceArt.Shadow; yield return DiceArt.Pointer; yield return DiceArt.Background;
        // Two seats may use the same skin, and Distinct avoids listing its faces and roll frames
        // twice.
        foreach (var s in skins.Distinct())
        {
            foreach (var f in DiceArt.Faces(s)) yield return f;
            for (int k = 0; k < DiceArt.RollFrameCount; k++) yield return DiceArt.RollFrame(s, k);
        }
    }
}

/// <summary>The sprite and sound cache: every picture is built once per key and shared.</summary>
internal static class ArtCache
{
    private static readonly Dictionary<string, Sprite> Sprites = new();
    private static readonly Dictionary<string, Sound> SoundMap = new();

    public static Sprite Get(string key, Func<Sprite> make)
    {
        // The lock covers both lookup and creation, so two threads cannot make two sprites for one
        // key. For a baked sprite, make only stores the callback, so the lock is not held during
        // painting. On a hit the new factory is ignored, so the key must include whatever changes
        // the picture, such as its colour.
        lock (Sprites)
            return Sprites.TryGetValue(key, out var s) ? s : Sprites[key] = make();
    }

    /// <summary>A baked sprite drawn in a design space of the given size.</summary>
    public static Sprite Baked(string key, int pxW, int pxH, float designW, float designH, Action<Canvas> paint) =>
        Get(key, () => new BakedSprite(key, pxW, pxH, designW, designH, paint));

    /// <summary>A square baked sprite in a 100 x 100 design space.</summary>
    public static Sprite Baked(string key, int px, Action<Canvas> paint) => Baked(key, px, px, 100, 100, paint);

    public static Sprite Vector(string key, Action<IRenderer, Rect, Color, float> draw) =>
        Get(key, () => new VectorSprite(key, draw));

    public static Sound Sound(string key, Func<float[]> make)
    {
        // Unlike a baked sprite, a sound has its samples computed inside this lock, so a request
        // for another sound waits until they are done.
        lock (SoundMap)
            return SoundMap.TryGetValue(key, out var s) ? s : SoundMap[key] = new Sound(key, make());
    }
}

internal enum Blend { Over, Erase }

/// <summary>A solid colour or a two-stop gradient, positions in design units.</summary>
internal readonly struct Paint
{
    public readonly int Kind; // 0 solid, 1 linear, 2 radial
    public readonly Color C0, C1;
    /// <summary>
    /// For a linear paint these are the two stops, for a radial one P0 is the centre and P1 is
    /// unused. Both go through the canvas transform at fill time, so a gradient moves with its
    /// shape.
    /// </summary>
    public readonly Vector2 P0, P1;
    public readonly float Radius;

    private Paint(int kind, Color c0, Color c1, Vector2 p0, Vector2 p1, float radius)
    {
        Kind = kind; C0 = c0; C1 = c1; P0 = p0; P1 = p1; Radius = radius;
    }

    /// <summary>
    /// Lets a plain Color be passed wherever a Paint is expected. Both stops get the same colour,
    /// and kind 0 makes the fill skip the gradient arithmetic.
    /// </summary>
    public static implicit operator Paint(Color c) => new(0, c, c, default, default, 0);
    public static Paint Linear(float x0, float y0, Color c0, float x1, float y1, Color c1) => new(1, c0, c1, new(x0, y0), new(x1, y1), 0);
    /// <summary>Top-to-bottom gradient over a span of rows.</summary>
    public static Paint Vertical(float y0, Color top, float y1, Color bottom) => Linear(0, y0, top, 0, y1, bottom);
    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) => new(2, inner, outer, new(cx, cy), default, r);
}

/// <summary>
/// A software canvas with premultiplied float pixels. Every shape is a polygon filled with exact
/// horizontal coverage and four sub-rows per pixel, under a transform from design units.
/// </summary>
internal sealed class Canvas
{
    private const int SubRows = 4;
    public readonly int W, H;
    /// <summary>
    /// Four floats per pixel in the order red, green, blue, alpha, row by row, with the colours
    /// already multiplied by alpha. Code that writes here must keep that form, because the blend
    /// formulas and ToImage depend on it.
    /// </summary>
    public readonly float[] Px;
    private Matrix3x2 _m;
    private readonly Stack<Matrix3x2> _saved = new();
    /// <summary>
    /// Coverage of the pixel row being filled, from 0 to 1. It has two entries more than the width
    /// because Fill clears one past its right limit.
    /// </summary>
    private float[] _cover;
    private float[] _xs = new float[64];
    private int[] _dirs = new int[64];
    // The region drawn so far, so layer operations touch only that.
    private int _bx0 = int.MaxValue, _by0 = int.MaxValue, _bx1 = -1, _by1 = -1;

    /// <summary>
    /// Widens the drawn bounds, clipped to the canvas. Whatever adds pixels must call this,
    /// otherwise Composite, Shadow and MaskWith would miss them. A _bx1 of -1 means that nothing
    /// has been drawn.
    /// </summary>
    private void Touch(int x0, int y0, int x1, int y1)
    {
        _bx0 = Math.Min(_bx0, Math.Max(0, x0)); _by0 = Math.Min(_by0, Math.Max(0, y0));
        _bx1 = Math.Max(_bx1, Math.Min(W - 1, x1)); _by1 = Math.Max(_by1, Math.Min(H - 1, y1));
    }

    public Canvas(int w, int h, float designW, float designH)
    {
        W = w; H = h; Px = new float[w * h * 4]; _cover = new float[w + 2];
        // Maps design units to pixels, separately on each axis. A 200 pixel canvas with a 100 unit
        // design space has a scale of 2.
        _m = Matrix3x2.CreateScale(w / designW, h / designH);
    }

    private Canvas(Canvas like)
    {
        // The layer starts with blank pixels, empty bounds and an empty save stack. Its size must
        // equal the parent's, because Composite, Shadow and MaskWith index both canvases with the
        // same width.
        W = like.W; H = like.H; Px = new float[W * H * 4]; _cover = new float[W + 2]; _m = like._m;
    }

    /// <summary>An empty canvas of the same size and current transform, to draw a group apart.</summary>
    public Canvas Layer() => new(this);

    /// <summary>Pixels per design unit under the current transform.</summary>
    public float PixelScale => MathF.Sqrt(MathF.Abs(_m.M11 * _m.M22 - _m.M12 * _m.M21));

    public void Save() => _saved.Push(_m);
    /// <summary>
    /// Needs an earlier Save, since popping an empty stack throws.
    /// </summary>
    public void Restore() => _m = _saved.Pop();
    /// <summary>
    /// Points are row vectors, so the newest transform acts on them first and the older ones
    /// afterwards. A Translate issued after a Rotate thus moves along the rotated axes.
    /// </summary>
    public void Transform(in Matrix3x2 local) => _m = local * _m;
    public void Translate(float x, float y) => Transform(Matrix3x2.CreateTranslation(x, y));
    /// <summary>
    /// Since y grows downwards, positive degrees turn clockwise on screen.
    /// </summary>
    public void Rotate(float deg, float cx, float cy) => Transform(Matrix3x2.CreateRotation(deg * MathF.PI / 180f, new Vector2(cx, cy)));
    public void ScaleAbout(float sx, float sy, float cx, float cy) => Transform(Matrix3x2.CreateScale(sx, sy, new Vector2(cx, cy)));

    // ---- shapes ---------------------------------------------------------------------------

    private int Segments(float radius) => Math.Clamp((int)(radius * PixelScale * 0.9f), 10, 160);

    public static Vector2[] RectPts(float x, float y, float w, float h) =>
        new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) };

    public Vector2[] RRectPts(float x, float y, float w, float h, float r)
    {
        // A radius beyond half the shorter side would make the corners cross. A 10 by 4 box asked
        // for radius 5 gets 2 and becomes a pill.
        r = MathF.Max(0, MathF.Min(r, MathF.Min(w, h) / 2));
        if (r <= 0) return RectPts(x, y, w, h);
        int per = Math.Max(3, Segments(r) / 4 + 2);
        var pts = new Vector2[per * 4];
        var cs = new[] { new Vector2(x + w - r, y + r), new Vector2(x + w - r, y + h - r), new Vector2(x + r, y + h - r), new Vector2(x + r, y + r) };
        for (int k = 0; k < 4; k++)
            for (int i = 0; i < per; i++)
            {
                // Corners run top right, bottom right, bottom left, top left, each sweeping 90
                // degrees from its own start. The straight sides come from joining the last point
                // of one corner to the first of the next. The result is clockwise on screen, like
                // RectPts, which the ring shapes rely on.
                float a = (-90 + k * 90 + i * 90f / (per - 1)) * MathF.PI / 180f;
                pts[k * per + i] = cs[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        return pts;
    }

    public Vector2[] EllipsePts(float cx, float cy, float rx, float ry)
    {
        // The point count follows the size in pixels, limited to 10 to 160. A radius of 50 units
        // at 2 pixels per unit gives about 90 points, so an enlarged copy gets smoother curves
        // too.
        int n = Segments(MathF.Max(rx, ry));
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return pts;
    }

    /// <summary>Points along an arc; degrees with 0 up, clockwise.</summary>
    public Vector2[] ArcPts(float cx, float cy, float r, float a0, float a1)
    {
        // Takes the arc's share of a full circle's points plus two, so a very short arc still has
        // both ends. Dividing by n - 1 below makes the last point fall exactly on a1.
        int n = Math.Max(2, (int)(Segments(r) * MathF.Abs(a1 - a0) / 360f) + 2);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (a0 + (a1 - a0) * i / (n - 1)) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Sin(a) * r, cy - MathF.Cos(a) * r);
        }
        return pts;
    }

    public static Vector2[] StarPts(float cx, float cy, float ro, float ri, int n, float rotDeg = 0)
    {
        var pts = new Vector2[n * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Tips and notches alternate every 180 / n degrees, which is 36 for five points. Even
            // indices are tips, and the first one points up when rotDeg is 0.
            float a = (rotDeg + i * 180f / n) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? ro : ri;
            pts[i] = new Vector2(cx + MathF.Sin(a) * rr, cy - MathF.Cos(a) * rr);
        }
        return pts;
    }

    public void Poly(Vector2[] pts, Paint p, Blend b = Blend.Over) => Fill(new[] { pts }, p, b);
    public void Rect(float x, float y, float w, float h, Paint p) => Poly(RectPts(x, y, w, h), p);
    public void RRect(float x, float y, float w, float h, float r, Paint p, Blend b = Blend.Over) => Poly(RRectPts(x, y, w, h, r), p, b);
    public void Circle(float cx, float cy, float r, Paint p, Blend b = Blend.Over) => Poly(EllipsePts(cx, cy, r, r), p, b);
    public void Ellipse(float cx, float cy, float rx, float ry, Paint p, Blend b = Blend.Over) => Poly(EllipsePts(cx, cy, rx, ry), p, b);
    public void Star(float cx, float cy, float ro, float ri, int n, Paint p, float rotDeg = 0) => Poly(StarPts(cx, cy, ro, ri, n, rotDeg), p);
    public void Tri(float ax, float ay, float bx, float by, float cx, float cy, Paint p) => Poly(new[] { new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy) }, p);

    public void Ring(float cx, float cy, float r, float th, Paint p)
    {
        var outer = EllipsePts(cx, cy, r + th / 2, r + th / 2);
        var inner = EllipsePts(cx, cy, r - th / 2, r - th / 2);
        // Reversing the inner outline makes its winding cancel the outer one, so the non-zero rule
        // leaves a hole. With both in the same direction the middle would be filled.
        Array.Reverse(inner);
        Fill(new[] { outer, inner }, p, Blend.Over);
    }

    public void RRectRing(float x, float y, float w, float h, float r, float th, Paint p)
    {
        var outer = RRectPts(x, y, w, h, r);
        // The thickness is taken inwards from the outer box, whereas Ring centres it on the
        // radius. Reducing the corner radius by th keeps the band equally wide round the corners.
        var inner = RRectPts(x + th, y + th, w - 2 * th, h - 2 * th, MathF.Max(0, r - th));
        Array.Reverse(inner);
        Fill(new[] { outer, inner }, p, Blend.Over);
    }

    /// <summary>A ring segment (degrees, 0 up, clockwise).</summary>
    public void ArcBand(float cx, float cy, float ri, float ro, float a0, float a1, Paint p)
    {
        var o = ArcPts(cx, cy, ro, a0, a1);
        var i = ArcPts(cx, cy, ri, a0, a1);
        // The outer arc runs forwards and the inner one back, so that together they form one
        // closed outline without crossing.
        Array.Reverse(i);
        Poly(o.Concat(i).ToArray(), p);
    }

    /// <summary>A stroke along an arc with round ends (smiles, brows); opaque colours only.</summary>
    public void ArcStroke(float cx, float cy, float r, float th, float a0, float a1, Paint p)
    {
        ArcBand(cx, cy, r - th / 2, r + th / 2, a0, a1, p);
        // Half of each end circle lies on top of the band, so a translucent paint would be laid
        // down twice there.
        foreach (var a in new[] { a0, a1 })
        {
            float ar = a * MathF.PI / 180f;
            Circle(cx + MathF.Sin(ar) * r, cy - MathF.Cos(ar) * r, th / 2, p);
        }
    }

    /// <summary>A straight stroke with round caps.</summary>
    public void Line(float ax, float ay, float bx, float by, float th, Paint p)
    {
        var a = new Vector2(ax, ay); var b = new Vector2(bx, by);
        var d = b - a;
        // Normalising a zero-length direction would give NaN, so a stroke without length becomes a
        // single dot.
        if (d.LengthSquared() < 1e-8f) { Circle(ax, ay, th / 2, p); return; }
        d = Vector2.Normalize(d);
        var n = new Vector2(-d.Y, d.X) * (th / 2);
        int segs = Math.Max(4, Segments(th / 2) / 2);
        var pts = new List<Vector2>();
        // The first half circle goes round b from +n to -n and the second round a from -n back to
        // +n. The long sides arise where the two join. Being one outline, the stroke lays
        // translucent paint evenly, caps included.
        for (int k = 0; k <= segs; k++)
        {
            float ang = MathF.PI * k / segs;
            pts.Add(b + n * MathF.Cos(ang) + d * (th / 2) * MathF.Sin(ang));
        }
        for (int k = 0; k <= segs; k++)
        {
            float ang = MathF.PI * k / segs;
            pts.Add(a - n * MathF.Cos(ang) - d * (th / 2) * MathF.Sin(ang));
        }
        Poly(pts.ToArray(), p);
    }

    /// <summary>A heart centred at (cx, cy) of about the given width.</summary>
    public Vector2[] HeartPts(float cx, float cy, float size)
    {
        const int n = 72;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve spans -16 to 16 in x, so the heart is about 0.94 of size wide. Its y
            // points up and is subtracted to suit the canvas. The lower tip lies at -17 but the
            // notch at 5, so the shape hangs low, and the 0.04 shift raises it a little.
            pts[i] = new Vector2(cx + x * size / 34f, cy - y * size / 34f - size * 0.04f);
        }
        return pts;
    }

    /// <summary>A smooth closed blob through points around a centre with the given radii.</summary>
    public static Vector2[] BlobPts(float cx, float cy, float[] radii, float rotDeg = 0)
    {
        int n = radii.Length * 8;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float u = i / 8f;
            int k = (int)u; float f = u - k;
            float r0 = radii[k % radii.Length], r1 = radii[(k + 1) % radii.Length];
            // Eases between neighbouring radii so the outline has no kink where one stretch meets
            // the next. Between 10 and 20, a quarter of the way gives s = 0.156 and a radius of
            // about 11.6. The modulo above leads the last radius back to the first.
            float s = f * f * (3 - 2 * f);
            float r = r0 + (r1 - r0) * s;
            float a = (rotDeg + 360f * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Sin(a) * r, cy - MathF.Cos(a) * r);
        }
        return pts;
    }

    // ---- filling --------------------------------------------------------------------------

    /// <summary>Fills contours with the non-zero rule.</summary>
    public void Fill(Vector2[][] contours, Paint paint, Blend blend)
    {
        int edgeCount = 0;
        foreach (var c in contours) edgeCount += c.Length;
        // Fewer than three edges enclose no area, so empty outlines end here.
        if (edgeCount < 3) return;
        var ex0 = new float[edgeCount]; var ey0 = new float[edgeCount]; var ex1 = new float[edgeCount]; var ey1 = new float[edgeCount];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int e = 0;
        foreach (var c in contours)
            for (int i = 0; i < c.Length; i++)
            {
                var a = Vector2.Transform(c[i], _m);
                // The modulo closes each contour, so callers do not repeat the first point.
                var b = Vector2.Transform(c[(i + 1) % c.Length], _m);
                ex0[e] = a.X; ey0[e] = a.Y; ex1[e] = b.X; ey1[e] = b.Y; e++;
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
            }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(H - 1, (int)MathF.Ceiling(maxY));
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(W - 1, (int)MathF.Ceiling(maxX));
        if (y0 > y1 || x0 > x1) return;
        // Erasing only lowers existing pixels, so it cannot extend the drawn bounds.
        if (blend == Blend.Over) Touch(x0, y0, x1, y1);
        // An edge crosses a sub-row at most once, so edgeCount entries are enough. Both arrays
        // grow together because they are sorted as a pair.
        if (_xs.Length < edgeCount) { _xs = new float[edgeCount * 2]; _dirs = new int[edgeCount * 2]; }

        // Gradient geometry in pixel space.
        var gp0 = Vector2.Transform(paint.P0, _m);
        var gp1 = Vector2.Transform(paint.P1, _m);
        // The floors here and on the radius below prevent a division by zero when both stops
        // coincide or the radius is 0.
        var gd = gp1 - gp0; float gdd = MathF.Max(gd.LengthSquared(), 1e-6f);
        float gr = MathF.Max(paint.Radius * PixelScale, 1e-3f);
        var c0 = Premul(paint.C0); var c1 = Premul(paint.C1);

        const float w = 1f / SubRows;
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(_cover, x0, x1 - x0 + 2);
            bool any = false;
            _spanMin = int.MaxValue; _spanMax = -1;
            for (int s = 0; s < SubRows; s++)
            {
                // Samples the middle of each quarter row, at 0.125, 0.375, 0.625 and 0.875 below
                // the top of the pixel.
                float sy = y + (s + 0.5f) * w;
                int n = 0;
                for (int k = 0; k < edgeCount; k++)
                {
                    float ya = ey0[k], yb = ey1[k];
                    if (ya == yb) continue;
                    int dir = yb > ya ? 1 : -1;
                    float lo = MathF.Min(ya, yb), hi = MathF.Max(ya, yb);
                    // The lower end counts and the upper end does not, so a vertex shared by two
                    // edges going the same way gives one crossing. Counting it twice would upset
                    // the winding for the rest of the sub-row.
                    if (sy < lo || sy >= hi) continue;
                    float t = (sy - ya) / (yb - ya);
                    _xs[n] = ex0[k] + (ex1[k] - ex0[k]) * t; _dirs[n] = dir; n++;
                }
                if (n < 2) continue;
                // Crossings must be in x order for the winding count, and the directions have to
                // move along with them.
                Array.Sort(_xs, _dirs, 0, n);
                int wind = 0; float start = 0;
                for (int k = 0; k < n; k++)
                {
                    int before = wind;
                    wind += _dirs[k];
                    // A span opens when the winding leaves zero and closes when it returns. Parts
                    // of an outline that overlap are thus covered once, not twice.
                    if (before == 0 && wind != 0) start = _xs[k];
                    else if (before != 0 && wind == 0) { AddSpan(start, _xs[k], w, x0, x1); any = true; }
                }
            }
            if (!any) continue;
            int row = y * W;
            int xa = Math.Max(x0, _spanMin), xb = Math.Min(x1, _spanMax);
            for (int x = xa; x <= xb; x++)
            {
                float cov = _cover[x];
                if (cov <= 0.0005f) continue;
                if (cov > 1) cov = 1;
                Vector4 col;
                if (paint.Kind == 0) col = c0;
                else
                {
                    var pp = new Vector2(x + 0.5f, y + 0.5f);
                    float t = paint.Kind == 1 ? Vector2.Dot(pp - gp0, gd) / gdd : Vector2.Distance(pp, gp0) / gr;
                    // Mixing premultiplied colours lets a transparent stop fade out without
                    // bringing in its own hue. Beyond the stops the end colours continue.
                    col = Vector4.Lerp(c0, c1, Math.Clamp(t, 0, 1));
                }
                int i = (row + x) * 4;
                if (blend == Blend.Over)
                {
                    // Source over destination in premultiplied form. Half coverage of opaque white
                    // on opaque black gives colour 0.5 and alpha 0.5 + 1 * 0.5 = 1.
                    var src = col * cov;
                    float inv = 1 - src.W;
                    Px[i] = src.X + Px[i] * inv; Px[i + 1] = src.Y + Px[i + 1] * inv; Px[i + 2] = src.Z + Px[i + 2] * inv; Px[i + 3] = src.W + Px[i + 3] * inv;
                }
                else
                {
                    // Only the paint's alpha matters when erasing. Scaling all four channels alike
                    // keeps the remaining pixel validly premultiplied.
                    float keep = 1 - cov * col.W;
                    Px[i] *= keep; Px[i + 1] *= keep; Px[i + 2] *= keep; Px[i + 3] *= keep;
                }
            }
        }
    }

    /// <summary>
    /// First and last pixel reached in the current row, reset by Fill for each row, so the blending
    /// loop skips the empty parts of the box.
    /// </summary>
    private int _spanMin, _spanMax;

    /// <summary>
    /// Adds one sub-row span, weighting partly covered end pixels by their exact width. With w =
    /// 0.25, a span from 2.25 to 4.5 adds 0.1875 to pixel 2, 0.25 to pixel 3 and 0.125 to pixel 4.
    /// </summary>
    private void AddSpan(float a, float b, float w, int x0, int x1)
    {
        a = MathF.Max(a, x0); b = MathF.Min(b, x1 + 1);
        if (b <= a) return;
        int ia = (int)a, ib = (int)b;
        if (ia < _spanMin) _spanMin = ia;
        if (ib > _spanMax) _spanMax = ib;
        if (ia == ib) { _cover[ia] += (b - a) * w; return; }
        _cover[ia] += (ia + 1 - a) * w;
        for (int i = ia + 1; i < ib; i++) _cover[i] += w;
        // A span clipped at the right limit ends exactly on x1 + 1, where no width is left to add.
        if (ib <= x1) _cover[ib] += (b - ib) * w;
    }

    private static Vector4 Premul(Color c)
    {
        float a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    // ---- layers ---------------------------------------------------------------------------

    /// <summary>Draws a layer over this canvas.</summary>
    public void Composite(Canvas layer, float opacity = 1f, float dxPx = 0, float dyPx = 0)
    {
        if (layer._bx1 < 0) return;
        // Offsets are rounded to whole pixels, so the layer is copied without resampling and stays
        // sharp.
        int dx = (int)MathF.Round(dxPx), dy = (int)MathF.Round(dyPx);
        int ya = Math.Max(0, layer._by0 + dy), yb = Math.Min(H - 1, layer._by1 + dy);
        int xa = Math.Max(0, layer._bx0 + dx), xb = Math.Min(W - 1, layer._bx1 + dx);
        if (ya > yb || xa > xb) return;
        Touch(xa, ya, xb, yb);
        for (int y = ya; y <= yb; y++)
            for (int x = xa; x <= xb; x++)
            {
                int si = ((y - dy) * W + (x - dx)) * 4, di = (y * W + x) * 4;
                // Opacity scales colour and alpha together, as premultiplied pixels require.
                float a = layer.Px[si + 3] * opacity;
                if (a <= 0) continue;
                float inv = 1 - a;
                Px[di] = layer.Px[si] * opacity + Px[di] * inv;
                Px[di + 1] = layer.Px[si + 1] * opacity + Px[di + 1] * inv;
                Px[di + 2] = layer.Px[si + 2] * opacity + Px[di + 2] * inv;
                Px[di + 3] = a + Px[di + 3] * inv;
            }
    }

    /// <summary>Draws the blurred silhouette of a layer in one colour (drop shadows, glows).</summary>
    public void Shadow(Canvas layer, float blurPx, float dxPx, float dyPx, Color color)
    {
        if (layer._bx1 < 0) return;
        int r = Math.Max(1, (int)MathF.Round(blurPx / 2));
        // Three box passes of radius r spread the silhouette by 3r pixels, so the working area is
        // enlarged by that and one more. A blurPx of 20 gives r = 10 and a margin of 31.
        int pad = 3 * r + 1;
        int rx0 = Math.Max(0, layer._bx0 - pad), ry0 = Math.Max(0, layer._by0 - pad);
        int rx1 = Math.Min(W - 1, layer._bx1 + pad), ry1 = Math.Min(H - 1, layer._by1 + pad);
        int rw = rx1 - rx0 + 1, rh = ry1 - ry0 + 1;
        var alpha = new float[rw * rh];
        // Only the layer's alpha is read, so the colour it was drawn in does not matter. The blur
        // works on this copy and leaves the layer as it was.
        for (int y = 0; y < rh; y++)
            for (int x = 0; x < rw; x++) alpha[y * rw + x] = layer.Px[((y + ry0) * W + x + rx0) * 4 + 3];
        // Three box blurs in a row come close to a Gaussian, while the cost per pixel stays the
        // same for any radius.
        for (int pass = 0; pass < 3; pass++) { BoxBlur(alpha, rw, rh, r, true); BoxBlur(alpha, rw, rh, r, false); }
        var c = Premul(color);
        int dx = (int)MathF.Round(dxPx), dy = (int)MathF.Round(dyPx);
        Touch(rx0 + dx, ry0 + dy, rx1 + dx, ry1 + dy);
        for (int y = 0; y < rh; y++)
        {
            int ty = y + ry0 + dy;
            if (ty < 0 || ty >= H) continue;
            for (int x = 0; x < rw; x++)
            {
                int tx = x + rx0 + dx;
                if (tx < 0 || tx >= W) continue;
                float a = alpha[y * rw + x];
                if (a <= 0.001f) continue;
                var src = c * a;
                int di = (ty * W + tx) * 4;
                float inv = 1 - src.W;
                Px[di] = src.X + Px[di] * inv; Px[di + 1] = src.Y + Px[di + 1] * inv; Px[di + 2] = src.Z + Px[di + 2] * inv; Px[di + 3] = src.W + Px[di + 3] * inv;
            }
        }
    }

    /// <summary>Keeps this canvas only where the mask is opaque (patterns inside a shape).</summary>
    public void MaskWith(Canvas mask)
    {
        if (_bx1 < 0) return;
        for (int y = _by0; y <= _by1; y++)
            for (int x = _bx0; x <= _bx1; x++)
            {
                int j = (y * W + x) * 4;
                // Partial mask alpha scales the pixel, so the antialiased edge of the mask carries
                // over to the pattern. A mask alpha of 0 clears it.
                float a = mask.Px[j + 3];
                if (a >= 1) continue;
                Px[j] *= a; Px[j + 1] *= a; Px[j + 2] *= a; Px[j + 3] *= a;
            }
    }

    private static void BoxBlur(float[] a, int w, int h, int r, bool horizontal)
    {
        int len = horizontal ? w : h, lines = horizontal ? h : w;
        var tmp = new float[len];
        float norm = 1f / (2 * r + 1);
        for (int l = 0; l < lines; l++)
        {
            int At(int k) => horizontal ? l * w + k : k * w + l;
            float sum = 0;
            // Clamping only keeps the index valid, and the factor 0 drops samples outside the
            // line, so the blur fades towards its borders.
            for (int k = -r; k <= r; k++) sum += a[At(Math.Clamp(k, 0, len - 1))] * (k < 0 || k >= len ? 0 : 1);
            for (int k = 0; k < len; k++)
            {
                tmp[k] = sum * norm;
                int add = k + r + 1, rem = k - r;
                if (add < len) sum += a[At(add)];
                if (rem >= 0) sum -= a[At(rem)];
            }
            for (int k = 0; k < len; k++) a[At(k)] = tmp[k];
        }
    }

    /// <summary>Straight-alpha bytes; colour is spread into transparent pixels so scaled-down edges keep their hue.</summary>
    public PixelImage ToImage()
    {
        var img = new PixelImage(W, H);
        var p = img.Pixels;
        for (int i = 0; i < W * H; i++)
        {
            int j = i * 4;
            float a = Px[j + 3];
            if (a <= 0.0001f) continue;
            // Undoes the premultiplication. A stored red of 0.25 at alpha 0.5 becomes 0.5, which
            // is byte 128.
            float inv = 1f / a;
            p[j] = ToByte(Px[j] * inv); p[j + 1] = ToByte(Px[j + 1] * inv); p[j + 2] = ToByte(Px[j + 2] * inv); p[j + 3] = ToByte(a);
        }
        Bleed(img);
        return img;
    }

    private static void Bleed(PixelImage img)
    {
        // Two passes of copying a neighbour's colour into fully transparent pixels (alpha stays 0).
        var p = img.Pixels; int w = img.Width, h = img.Height;
        for (int pass = 0; pass < 2; pass++)
        {
            // Reading from a snapshot limits the spread to one pixel per pass. Reading the live
            // array would let a colour run along the whole scan direction.
            var src = (byte[])p.Clone();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int j = (y * w + x) * 4;
                    // Fills only pixels that have neither alpha nor colour, so the second pass
                    // does not overwrite what the first one spread.
                    if (src[j + 3] != 0 || (src[j] | src[j + 1] | src[j + 2]) != 0) continue;
                    for (int k = 0; k < 4; k++)
                    {
                        int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int n = (ny * w + nx) * 4;
                        if ((src[n] | src[n + 1] | src[n + 2]) == 0) continue;
                        p[j] = src[n]; p[j + 1] = src[n + 1]; p[j + 2] = src[n + 2];
                        break;
                    }
                }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>A small deterministic generator so procedural patterns look the same every run.</summary>
internal sealed class ArtRandom
{
    private uint _s;
    /// <summary>
    /// A state of 0 would stay 0 through all the shifts in Next, so it is replaced by 1.
    /// </summary>
    public ArtRandom(int seed) { _s = (uint)seed * 2654435761u + 12345u; if (_s == 0) _s = 1; }
    public float Next()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        // Keeps the low 24 bits, which a float holds exactly, so the result is at least 0 and
        // below 1. Each call advances the state, so an extra call in a painter changes all values
        // drawn after it.
        return (_s & 0xFFFFFF) / (float)0x1000000;
    }
    public float Range(float a, float b) => a + (b - a) * Next();
}

internal static class ColorMath
{
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static Color A(Color c, float alpha) => c.WithA((byte)Math.Clamp(alpha * 255, 0, 255));
    /// <summary>
    /// The sign of f picks the direction. 0.2 calls Lighter(0.2), and -0.2 calls Darker(0.8).
    /// </summary>
    public static Color Shade(Color c, float f) => f >= 0 ? c.Lighter(f) : c.Darker(1 + f);
}
