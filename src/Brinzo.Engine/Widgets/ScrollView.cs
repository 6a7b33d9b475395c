using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// Shows part of a taller (or wider) content node through its own rectangle. Drag, wheel or arrow
/// keys scroll; <see cref="verticalNormalizedPosition"/> is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Selectable, IClipper
{
    private Vector2 _dragStart, _contentStart;
    public Node Content { get; private set; } = null!;
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public float WheelStep { get; set; } = 60;

    protected override void Awake()
    {
        Focusable = false;
        Content = Node.Find("Content") ?? Node.AddChild(new Node("Content"));
        // Top-left anchored: the content's position is its scroll offset.
        Content.AnchorMin = Content.AnchorMax = Vector2.Zero;
        Content.Pivot = Vector2.Zero;
    }

    /// <summary>Sets the content's size; content children are laid out from its top-left.</summary>
    public void SetContentSize(float w, float h)
    {
        Content.SizeDelta = new Vector2(w, h);
        Clamp();
    }

    private Vector2 Range
    {
        get
        {
            var vs = Node.Size; var cs = Content.SizeDelta;
            return new Vector2(MathF.Max(0, cs.X - vs.X), MathF.Max(0, cs.Y - vs.Y));
        }
    }

    // Content position is its top-left in the viewport's top-left coordinates, offset negative when scrolled.
    private Vector2 Offset
    {
        get => Content.Position;
        set { Content.Position = value; }
    }

    public float verticalNormalizedPosition
    {
        get { var r = Range.Y; return r <= 0 ? 1 : 1 - (-Offset.Y / r); }
        set { var r = Range.Y; Offset = new Vector2(Offset.X, -(1 - Math.Clamp(value, 0, 1)) * r); }
    }

    public float horizontalNormalizedPosition
    {
        get { var r = Range.X; return r <= 0 ? 0 : -Offset.X / r; }
        set { var r = Range.X; Offset = new Vector2(-Math.Clamp(value, 0, 1) * r, Offset.Y); }
    }

    public void Clamp()
    {
        var r = Range;
        Offset = new Vector2(Horizontal ? Math.Clamp(Offset.X, -r.X, 0) : 0, Vertical ? Math.Clamp(Offset.Y, -r.Y, 0) : 0);
    }

    protected internal override void OnPointerDown(Vector2 screen) { _dragStart = screen; _contentStart = Offset; }
    protected internal override void OnDrag(Vector2 screen)
    {
        var scale = Node.WorldMatrix.M11 == 0 ? 1 : Node.WorldMatrix.M11;
        var d = (screen - _dragStart) / scale;
        Offset = _contentStart + new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        Clamp();
    }
    protected internal override void OnWheel(float delta)
    {
        Offset += Vertical ? new Vector2(0, delta * WheelStep) : new Vector2(delta * WheelStep, 0);
        Clamp();
    }

    /// <summary>A drag of more than a few pixels is a scroll, not a click on a child.</summary>
    public bool IsDragging(Vector2 screen) => Vector2.Distance(screen, _dragStart) > 8;

    public override void DrawOverlay(IRenderer r, Rect rect, float alpha)
    {
        var range = Range.Y;
        if (Vertical && range > 0)
        {
            float vh = rect.H, ch = Content.SizeDelta.Y;
            float barH = MathF.Max(30, vh * vh / ch);
            float t = 1 - verticalNormalizedPosition;
            r.FillRoundedRect(new Rect(rect.X + rect.W - 8, rect.Y + t * (vh - barH), 5, barH), 2.5f, new Color(255, 255, 255, (byte)(90 * alpha)));
        }
    }
}
