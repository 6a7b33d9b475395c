using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// A scene object: name, active flag, children in drawing order, an anchored layout rectangle in
/// its parent's rectangle, scale, rotation (degrees, clockwise on screen), tint and group alpha.
/// Layout follows the familiar anchor model: the rectangle's size is the span between the anchors
/// plus <see cref="SizeDelta"/>, and its pivot sits at the pivot-weighted point between the anchors
/// plus <see cref="Position"/>. Coordinates grow right and down.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _active = true;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public Device? Device { get; internal set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The anchored position: pivot offset from the anchor point.</summary>
    public Vector2 Position { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    public float Rotation { get; set; }
    /// <summary>Multiplies the alpha of this node and everything under it.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Kept across scene loads when set on a root node.</summary>
    public bool Persistent { get; set; }
    /// <summary>A screen shake or similar offset added at draw time only.</summary>
    public Vector2 DrawOffset { get; set; }
    public bool Destroyed { get; private set; }

    public Node(string name = "Node") { Name = name; }

    public Node(string name, Node parent) : this(name) { parent.AddChild(this); }

    // ---- hierarchy -------------------------------------------------------------------------

    public bool ActiveSelf => _active;
    public bool ActiveInHierarchy => _active && !Destroyed && (Parent == null ? Device != null : Parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (_active == value) return;
        bool was = ActiveInHierarchy;
        _active = value;
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    public T AddChild<T>(T child) where T : Node
    {
        if (child.Parent == this) return child;
        bool was = child.ActiveInHierarchy;
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        child.SetDevice(Device);
        bool now = child.ActiveInHierarchy;
        if (was != now) child.PropagateActive(now);
        return child;
    }

    public Node AddChild(string name) => AddChild(new Node(name));

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>Moves this node to the end of its siblings, so it draws on top.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var list = Parent._children;
        int i = list.IndexOf(this);
        if (i < 0 || i == list.Count - 1) return;
        list.RemoveAt(i);
        list.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in cur!._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search for the first descendant with this name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public string PathFromRoot
    {
        get
        {
            var parts = new List<string>();
            for (var n = this; n != null; n = n.Parent) parts.Add(n.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    public void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
    }

    /// <summary>Destroys the node, its children and their components at once.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        if (ActiveInHierarchy) PropagateActive(false);
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        foreach (var c in _components.ToArray()) c.DoDestroy();
        Destroyed = true;
        DetachFromParent();
        Device?.Scheduler.CancelOwner(this);
        Device = null;
    }

    private void SetDevice(Device? d)
    {
        Device = d;
        foreach (var c in _components) c.Device = d!;
        foreach (var ch in _children) ch.SetDevice(d);
    }

    internal void AttachRoot(Device d)
    {
        SetDevice(d);
        if (ActiveInHierarchy) PropagateActive(true);
    }

    private void PropagateActive(bool active)
    {
        if (active)
        {
            // Every component wakes on activation, also one added while the node was inactive
            // after the others had woken (DoAwake runs once per component).
            foreach (var c in _components.ToArray()) c.DoAwake();
            foreach (var c in _components.ToArray()) if (c.Enabled) c.DoEnable();
            foreach (var ch in _children.ToArray()) if (ch._active) ch.PropagateActive(true);
        }
        else
        {
            foreach (var c in _components.ToArray()) if (c.Enabled) c.DoDisable();
            foreach (var ch in _children.ToArray()) if (ch._active) ch.PropagateActive(false);
            Device?.Scheduler.StopRoutinesOf(this);
        }
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T c) where T : Component
    {
        c.Node = this;
        c.Device = Device!;
        _components.Add(c);
        if (ActiveInHierarchy)
        {
            c.DoAwake();
            if (c.Enabled) c.DoEnable();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T GetRequired<T>() where T : class => GetComponent<T>() ?? throw new InvalidOperationException($"{PathFromRoot} has no {typeof(T).Name}");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var t = ch.GetComponentInChildren<T>();
            if (t != null) return t;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- layout ----------------------------------------------------------------------------

    /// <summary>Size of the layout rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var ps = Parent?.Size ?? Device?.ScreenSize ?? Vector2.Zero;
            return (AnchorMax - AnchorMin) * ps + SizeDelta;
        }
        set
        {
            var ps = Parent?.Size ?? Device?.ScreenSize ?? Vector2.Zero;
            SizeDelta = value - (AnchorMax - AnchorMin) * ps;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The layout rectangle in the node's own coordinates (origin at the pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's coordinates.</summary>
    public Vector2 PivotInParent
    {
        get
        {
            Rect pr = Parent?.LocalRect ?? new Rect(0, 0, Device?.ScreenSize.X ?? 0, Device?.ScreenSize.Y ?? 0);
            var amin = pr.Min + AnchorMin * pr.Size;
            var amax = pr.Min + AnchorMax * pr.Size;
            return amin + (amax - amin) * Pivot + Position;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(PivotInParent + DrawOffset);

    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public float WorldAlpha => Parent == null ? Alpha : Alpha * Parent.WorldAlpha;

    /// <summary>Centre of the layout rectangle in screen (design) coordinates.</summary>
    public Vector2 WorldCenter => Vector2.Transform(LocalRect.Center, WorldMatrix);

    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Axis-aligned bounds of the rectangle on screen.</summary>
    public Rect ScreenBounds
    {
        get
        {
            var m = WorldMatrix; var r = LocalRect;
            var a = Vector2.Transform(r.Min, m); var b = Vector2.Transform(new Vector2(r.X + r.W, r.Y), m);
            var c = Vector2.Transform(r.Max, m); var d = Vector2.Transform(new Vector2(r.X, r.Y + r.H), m);
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    // ---- layout helpers ----------------------------------------------------------------------

    /// <summary>Anchors both corners to one point of the parent (0..1) with a fixed size.</summary>
    public Node At(float ax, float ay, float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = new Vector2(ax, ay);
        Position = new Vector2(x, y);
        SizeDelta = new Vector2(w, h);
        return this;
    }

    /// <summary>Stretches over the parent's rectangle, inset by the given margins.</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    public override string ToString() => PathFromRoot;
}
