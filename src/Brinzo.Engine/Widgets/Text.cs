/*
 * Splits its text into lines, picks a font size and draws the lines one below another. Draw has
 * Layout fill the shared line list, and with BestFit shrinks the size and lays out again until
 * Fits accepts it or MinFontSize is reached. Fits and the drawing loop read that list, so Layout
 * must run first for the same size.
 */
using System.Numerics;

namespace Brinzo.Engine;

/// <summary>A text label drawn with the window's TrueType font.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private readonly List<string> _lines = new();
    /// <summary>
    /// The inputs that produced the current _lines; while they match, Layout keeps the lines.
    /// LineSpacing is absent because it moves lines without changing where they break.
    /// </summary>
    private string? _laidText; private float _laidSize, _laidWidth; private bool _laidWrap;

    public string Value { get => _value; set => _value = value ?? ""; }
    public float FontSize { get; set; } = 28;
    public HAlign Align { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool BestFit { get; set; } = true;
    public float MinFontSize { get; set; } = 10;
    public Color? Shadow { get; set; }
    public float LineSpacing { get; set; } = 1.15f;

    public override void Draw(IRenderer r, Rect rect, float alpha)
    {
        if (_value.Length == 0) return;
        float size = FontSize;
        Layout(r, rect, size);
        if (BestFit)
        {
            while (size > MinFontSize && !Fits(r, rect, size)) { size = MathF.Max(MinFontSize, size * 0.9f); Layout(r, rect, size); }
        }
        float lineH = size * LineSpacing;
        // The last line adds its size without the spacing: three lines at size 20 and spacing 1.15
        // take 2 * 23 + 20 = 66.
        float total = lineH * (_lines.Count - 1) + size;
        float y = VAlign switch { VAlign.Top => rect.Y, VAlign.Bottom => rect.Y + rect.H - total, _ => rect.Y + (rect.H - total) / 2 };
        var col = Color.WithAlpha(alpha);
        foreach (var line in _lines)
        {
            var m = r.MeasureText(line, size);
            float x = Align switch { HAlign.Left => rect.X, HAlign.Right => rect.X + rect.W - m.X, _ => rect.X + (rect.W - m.X) / 2 };
            if (Shadow is { } sh) r.DrawText(line, new Vector2(x + size * 0.06f, y + size * 0.08f), size, sh.WithAlpha(alpha));
            r.DrawText(line, new Vector2(x, y), size, col);
            y += lineH;
        }
    }

    private bool Fits(IRenderer r, Rect rect, float size)
    {
        float lineH = size * LineSpacing;
        if (lineH * (_lines.Count - 1) + size > rect.H + 0.5f) return false;
        foreach (var l in _lines) if (r.MeasureText(l, size).X > rect.W + 0.5f) return false;
        return true;
    }

    private void Layout(IRenderer r, Rect rect, float size)
    {
        // Strings are immutable, so the same reference means the same text; an equal string in
        // another object only costs a new layout.
        if (ReferenceEquals(_laidText, _value) && _laidSize == size && _laidWidth == rect.W && _laidWrap == Wrap) return;
        _laidText = _value; _laidSize = size; _laidWidth = rect.W; _laidWrap = Wrap;
        _lines.Clear();
        foreach (var para in _value.Split('\n'))
        {
            if (!Wrap) { _lines.Add(para); continue; }
            var words = para.Split(' ');
            string cur = "";
            foreach (var w in words)
            {
                var cand = cur.Length == 0 ? w : cur + " " + w;
                // A word wider than the rectangle still gets a line of its own, since nothing is
                // broken inside a word.
                if (cur.Length > 0 && r.MeasureText(cand, size).X > rect.W) { _lines.Add(cur); cur = w; }
                else cur = cand;
            }
            _lines.Add(cur);
        }
    }
}
