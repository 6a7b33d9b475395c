using System.Numerics;

namespace Brinzo.Engine;

/// <summary>A widget that takes the pointer and, when focused, the keyboard.</summary>
public abstract class Selectable : Component, IOverlayGraphic
{
    public bool Interactable { get; set; } = true;
    /// <summary>Included in Tab navigation.</summary>
    public bool Focusable { get; set; } = true;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    public bool Focused => Device?.Events.Focused == this;
    protected internal override bool WantsUpdate => false;

    public bool CanInteract => Interactable && IsActiveAndEnabled;

    protected internal virtual void OnPointerDown(Vector2 screen) { }
    protected internal virtual void OnDrag(Vector2 screen) { }
    protected internal virtual void OnPointerUp(Vector2 screen, bool inside) { }
    protected internal virtual void OnWheel(float delta) { }
    /// <summary>Enter or space while focused.</summary>
    protected internal virtual void OnSubmit() { }
    /// <summary>Keys and typed text while focused; return true when handled.</summary>
    protected internal virtual bool OnKeys(InputState input) => false;
    protected internal virtual void OnFocusChanged(bool focused) { }

    public virtual void DrawOverlay(IRenderer r, Rect rect, float alpha)
    {
        if (Focused && Device.Events.ShowFocus)
            r.StrokeRoundedRect(rect.Inset(-4), 12, 3, new Color(255, 215, 64, (byte)(220 * alpha)));
    }
}
