namespace Brinzo.Engine;

/// <summary>
/// Scenes by name. A load takes effect after the current frame: the old scene's nodes are
/// destroyed (persistent roots survive) and the new scene's builder fills a fresh root.
/// </summary>
public sealed class SceneManager
{
    private readonly Device _device;
    private readonly Dictionary<string, Action<Node>> _builders = new();
    private readonly List<Node> _persistent = new();
    private readonly List<Node> _roots = new();
    private string? _pending;

    public Node? Root { get; private set; }
    public string? ActiveScene { get; private set; }
    public IReadOnlyList<Node> Roots => _roots;
    public event Action<string>? SceneLoaded;

    internal SceneManager(Device device) { _device = device; }

    public void Register(string name, Action<Node> build) => _builders[name] = build;
    public bool Has(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) { _device.Log.Error($"Scene {name} is not registered"); return; }
        _pending = name;
    }

    public string? PendingScene => _pending;

    /// <summary>Keeps a root node alive across scene loads.</summary>
    public void DontDestroyOnLoad(Node n)
    {
        if (n.Parent != null) n.DetachFromParent();
        n.Persistent = true;
        if (!_persistent.Contains(n)) { _persistent.Add(n); n.AttachRoot(_device); RebuildRoots(); }
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        if (Root != null) Root.Destroy();
        _persistent.RemoveAll(n => n.Destroyed);
        var root = new Node(name);
        root.AnchorMin = root.AnchorMax = new System.Numerics.Vector2(0, 0);
        root.Pivot = System.Numerics.Vector2.Zero;
        root.SizeDelta = _device.ScreenSize;
        Root = root;
        ActiveScene = name;
        RebuildRoots();
        root.AttachRoot(_device);
        _builders[name](root);
        SceneLoaded?.Invoke(name);
    }

    internal void RebuildRoots()
    {
        _roots.Clear();
        if (Root != null) _roots.Add(Root);
        foreach (var p in _persistent) if (!p.Destroyed) _roots.Add(p);
    }

    /// <summary>Finds a node by path from any root ("MenuScene/Canvas/Play" or "Canvas/Play").</summary>
    public Node? Find(string path)
    {
        foreach (var r in _roots)
        {
            if (path == r.Name) return r;
            if (path.StartsWith(r.Name + "/", StringComparison.Ordinal)) { var f = r.Find(path[(r.Name.Length + 1)..]); if (f != null) return f; }
            var g = r.Find(path);
            if (g != null) return g;
        }
        return null;
    }

    /// <summary>First node of that name anywhere in the loaded scenes.</summary>
    public Node? FindByName(string name)
    {
        foreach (var r in _roots) { if (r.Name == name) return r; var f = r.FindDeep(name); if (f != null) return f; }
        return null;
    }
}
