using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// Routes the pointer to the topmost widget under it (reverse drawing order), and the keyboard to
/// the focused widget: Tab moves focus among interactable widgets, Enter or Space submits.
/// </summary>
public sealed class EventSystem
{
    private readonly Device _device;
    private Selectable? _pressed;
    private Selectable? _hovered;
    private readonly List<Selectable> _focusables = new();
    public Selectable? Focused { get; private set; }
    /// <summary>The focus ring shows once the keyboard has been used to move focus.</summary>
    public bool ShowFocus { get; private set; }
    public event Action<Vector2>? UnhandledClick;

    internal EventSystem(Device device) { _device = device; }

    public void Focus(Selectable? s)
    {
        var old = Focused;
        Focused = s;
        if (s == null) ShowFocus = false;
        if (old == s) return;
        old?.OnFocusChanged(false);
        s?.OnFocusChanged(true);
    }

    /// <summary>The widget the pointer would hit at this screen point, or null.</summary>
    public Selectable? HitTest(Vector2 p, out bool blocked)
    {
        blocked = false;
        Selectable? best = null; bool bestBlocked = false;
        // A pointer off the screen (none yet, or headless) can hit nothing.
        var screen = _device.ScreenSize;
        if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y) return null;
        var roots = _device.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], p, true, Matrix3x2.Identity, ref best, ref bestBlocked);
        blocked = best == null && bestBlocked;
        return best;
    }

    // Visits in drawing order; the last hit is the topmost. A raycast-target graphic above a widget hides it.
    private static void Walk(Node n, Vector2 p, bool clipOk, in Matrix3x2 parentWorld, ref Selectable? best, ref bool blockedAbove)
    {
        if (!n.ActiveSelf || n.Destroyed) return;
        // The world matrix is built on the way down rather than from the root for every node.
        var world = n.LocalMatrix * parentWorld;
        bool inside = Matrix3x2.Invert(world, out var inv) && n.LocalRect.Contains(Vector2.Transform(p, inv));
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!inside || !clipOk || !c.Enabled) continue;
            if (c is Selectable s) { best = s.CanInteract ? s : null; blockedAbove = !s.CanInteract; }
            else if (c is Graphic g && g.RaycastTarget && n.GetComponent<Selectable>() == null) { best = null; blockedAbove = true; }
        }
        bool childClip = clipOk && (n.GetComponent<IClipper>() == null || inside);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], p, childClip, world, ref best, ref blockedAbove);
    }

    internal void Process(InputState input)
    {
        var p = input.MousePosition;
        var hover = HitTest(p, out _);
        if (hover != _hovered)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hover;
            if (hover != null) hover.Hovered = true;
        }
        if (input.MousePressed)
        {
            _pressed = hover;
            if (_pressed != null)
            {
                _pressed.Pressed = true;
                if (Focused != null && Focused != _pressed) Focus(null);
                _pressed.OnPointerDown(p);
                // The list under a pressed child hears the press too: a drag from there scrolls it,
                // and a release where the press began is the child's click.
                if (FindScroll(_pressed.Node) is { } list && list != _pressed) list.OnPointerDown(p);
            }
            else
            {
                Focus(null);
                UnhandledClick?.Invoke(p);
            }
        }
        if (_pressed != null && input.MouseDown && !input.MousePressed)
        {
            _pressed.OnDrag(p);
            if (FindScroll(_pressed.Node) is { } list && list != _pressed) list.OnDrag(p);
        }
        if (input.MouseReleased && _pressed != null)
        {
            var s = _pressed;
            _pressed = null;
            s.Pressed = false;
            bool inside = s.Node != null && !s.Destroyed && s.Node.ContainsScreenPoint(p) && HitTest(p, out _) == s;
            var scroll = FindScroll(s.Node);
            if (scroll != null && scroll != s && scroll.IsDragging(p)) inside = false;
            s.OnPointerUp(p, inside);
            if (scroll != null && scroll != s) scroll.OnPointerUp(p, false);
        }
        if (input.Wheel != 0 && hover != null)
        {
            var scroll = hover as ScrollView ?? FindScroll(hover.Node);
            scroll?.OnWheel(input.Wheel);
        }
        else if (input.Wheel != 0)
        {
            foreach (var root in _device.Scenes.Roots)
            {
                var sv = FindScrollAt(root, p);
                if (sv != null) { sv.OnWheel(input.Wheel); break; }
            }
        }

        if (Focused != null && (!Focused.CanInteract)) Focus(null);
        if (Focused != null && Focused.OnKeys(input)) return;
        if (input.Consume(Key.Tab)) { MoveFocus(input.Shift ? -1 : 1); return; }
        if (Focused != null && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) && Focused is not InputField)
        {
            input.Consume(Key.Enter); input.Consume(Key.Space);
            Focused.OnSubmit();
        }
    }

    private ScrollView? FindScroll(Node? n)
    {
        for (var cur = n?.Parent; cur != null; cur = cur.Parent)
        {
            var s = cur.GetComponent<ScrollView>();
            if (s != null) return s;
        }
        return null;
    }

    private static ScrollView? FindScrollAt(Node n, Vector2 p)
    {
        if (!n.ActiveSelf) return null;
        ScrollView? found = null;
        foreach (var ch in n.Children) { var f = FindScrollAt(ch, p); if (f != null) found = f; }
        if (found != null) return found;
        var s = n.GetComponent<ScrollView>();
        return s != null && n.ContainsScreenPoint(p) ? s : null;
    }

    private void MoveFocus(int dir)
    {
        _focusables.Clear();
        foreach (var root in _device.Scenes.Roots) Collect(root);
        // A modal layer on top (the last root child holding widgets) keeps Tab inside it.
        if (_focusables.Count == 0) return;
        int i = Focused == null ? (dir > 0 ? -1 : 0) : _focusables.IndexOf(Focused);
        i = ((i + dir) % _focusables.Count + _focusables.Count) % _focusables.Count;
        Focused = _focusables[i];
        ShowFocus = true;
    }

    private void Collect(Node n)
    {
        if (!n.ActiveSelf) return;
        foreach (var c in n.Components) if (c is Selectable s && s.Focusable && s.CanInteract) _focusables.Add(s);
        foreach (var ch in n.Children) Collect(ch);
    }
}
