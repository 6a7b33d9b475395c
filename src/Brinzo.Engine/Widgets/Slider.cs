/*
 * Maps a value between MinValue and MaxValue to a position along its rectangle and back. Pressing
 * and dragging go through SetFrom, the arrow keys add or subtract a step, and both ways end in the
 * value setter, which limits, rounds and reports changes. Drawing reads the result through
 * NormalizedValue.
 */
using System.Numerics;

namespace Brinzo.Engine;

/// <summary>A horizontal slider; drag with the mouse or step with the arrow keys.</summary>
public sealed class Slider : Selectable
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UnityEvent<float> onValueChanged { get; } = new();
    public Color FillColor { get; set; } = new(255, 193, 7);

    public float value
    {
        get => _value;
        // An unchanged result raises no event, so a drag within one whole number stays silent.
        // Rounding takes halves to the even number: 2.5 becomes 2.
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v; onValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// An empty range gives 0 instead of dividing by zero.
    /// </summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    protected internal override void OnPointerDown(Vector2 screen) => SetFrom(screen);
    protected internal override void OnDrag(Vector2 screen) => SetFrom(screen);

    private void SetFrom(Vector2 screen)
    {
        if (!CanInteract || !Matrix3x2.Invert(Node.WorldMatrix, out var inv)) return;
        // Undoes the node's world transform, so the pointer is measured against the local
        // rectangle: a quarter of the way along a 0 to 10 slider gives 2.5.
        var local = Vector2.Transform(screen, inv);
        var r = Node.LocalRect;
        float t = r.W <= 0 ? 0 : Math.Clamp((local.X - r.X) / r.W, 0, 1);
        value = MinValue + t * (MaxValue - MinValue);
    }

    protected internal override bool OnKeys(InputState input)
    {
        float step = WholeNumbers ? 1 : (MaxValue - MinValue) / 20;
        if (input.Consume(Key.Left)) { value -= step; return true; }
        if (input.Consume(Key.Right)) { value += step; return true; }
        return false;
    }

    public override void DrawOverlay(IRenderer r, Rect rect, float alpha)
    {
        float h = MathF.Max(6, rect.H * 0.25f);
        var track = new Rect(rect.X, rect.Center.Y - h / 2, rect.W, h);
        r.FillRoundedRect(track, h / 2, new Color(0, 0, 0, (byte)(90 * alpha)));
        r.FillRoundedRect(track with { W = rect.W * NormalizedValue }, h / 2, FillColor.WithAlpha(alpha));
        r.FillCircle(new Vector2(rect.X + rect.W * NormalizedValue, rect.Center.Y), rect.H * 0.4f, Color.White.WithAlpha(alpha));
        base.DrawOverlay(r, rect, alpha);
    }
}
