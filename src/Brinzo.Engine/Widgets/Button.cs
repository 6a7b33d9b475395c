using System.Numerics;

namespace Brinzo.Engine;

/// <summary>Listeners of a widget event, added and removed as the game goes.</summary>
public sealed class UnityEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public sealed class UnityEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke(T v) { foreach (var l in _listeners.ToArray()) l(v); }
}

/// <summary>A clickable area; its node's graphics dim while it is not interactable.</summary>
public sealed class Button : Selectable
{
    public UnityEvent onClick { get; } = new();
    public Sound? ClickSound { get; set; }
    /// <summary>Whether the button greys itself out while not interactable; off for pieces of a
    /// board whose look already says whether they can be chosen.</summary>
    public bool DimWhenDisabled { get; set; } = true;

    protected internal override void OnPointerUp(Vector2 screen, bool inside)
    {
        if (inside && CanInteract) Click();
    }

    protected internal override void OnSubmit() { if (CanInteract) Click(); }

    public void Click()
    {
        if (ClickSound != null) Device.Audio.Play(ClickSound);
        onClick.Invoke();
    }

    public override void DrawOverlay(IRenderer r, Rect rect, float alpha)
    {
        if (!Interactable) { if (DimWhenDisabled) r.FillRoundedRect(rect, 12, new Color(40, 40, 40, (byte)(110 * alpha))); }
        else if (Pressed) r.FillRoundedRect(rect, 12, new Color(0, 0, 0, (byte)(50 * alpha)));
        else if (Hovered) r.FillRoundedRect(rect, 12, new Color(255, 255, 255, (byte)(28 * alpha)));
        base.DrawOverlay(r, rect, alpha);
    }
}
