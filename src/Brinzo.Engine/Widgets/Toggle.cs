/*
 * Keeps one on/off state that a click or submit flips through isOn, which raises the change event,
 * and draws it as a pill with the knob at the matching end.
 */
using System.Numerics;

namespace Brinzo.Engine;

/// <summary>An on/off switch drawn as a pill with a knob.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    public UnityEvent<bool> onValueChanged { get; } = new();
    public Color OnColor { get; set; } = new(76, 175, 80);
    public Color OffColor { get; set; } = new(120, 120, 120);

    public bool isOn
    {
        get => _isOn;
        // Stored before the event, so a listener that sets the same value again returns early
        // instead of looping.
        set { if (_isOn == value) return; _isOn = value; onValueChanged.Invoke(value); }
    }

    /// <summary>Sets the state without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool v) => _isOn = v;

    protected internal override void OnPointerUp(Vector2 screen, bool inside) { if (inside && CanInteract) isOn = !isOn; }
    protected internal override void OnSubmit() { if (CanInteract) isOn = !isOn; }

    public override void DrawOverlay(IRenderer r, Rect rect, float alpha)
    {
        // Keeps the pill 1.8 times as wide as high, against the right edge: 100 by 40 gives a 72
        // by 40 pill starting 28 in.
        float h = MathF.Min(rect.H, rect.W / 1.8f);
        var pill = new Rect(rect.X + rect.W - h * 1.8f, rect.Center.Y - h / 2, h * 1.8f, h);
        r.FillRoundedRect(pill, h / 2, (_isOn ? OnColor : OffColor).WithAlpha(alpha));
        float kx = _isOn ? pill.X + pill.W - h / 2 : pill.X + h / 2;
        r.FillCircle(new Vector2(kx, pill.Center.Y), h * 0.42f, Color.White.WithAlpha(alpha));
        base.DrawOverlay(r, rect, alpha);
    }
}
