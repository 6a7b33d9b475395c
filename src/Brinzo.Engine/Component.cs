using System.Collections;
using System.Reflection;

namespace Brinzo.Engine;

/// <summary>
/// A behaviour attached to a node. The device calls Awake when the node first becomes active,
/// OnEnable/OnDisable as it is switched, Start once before the first Update, Update every frame,
/// FixedUpdate on the fixed step, OnDestroy when removed, and OnApplicationPause/Quit from the host.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    public Node Node { get; internal set; } = null!;
    public Device Device { get; internal set; } = null!;
    internal bool Started;
    internal bool Awoken;
    internal bool IsEnabledNow;
    public bool Destroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node != null && Node.ActiveInHierarchy && Awoken) { if (value) DoEnable(); else DoDisable(); }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && Node != null && Node.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Whether this component takes per-frame calls (saves work for passive widgets).</summary>
    protected internal virtual bool WantsUpdate => true;

    internal void DoAwake() { if (Awoken) return; Awoken = true; Device?.Register(this); Awake(); }
    internal void DoEnable() { if (IsEnabledNow) return; IsEnabledNow = true; OnEnable(); }
    internal void DoDisable() { if (!IsEnabledNow) return; IsEnabledNow = false; OnDisable(); }
    internal void DoStart() { if (Started) return; Started = true; Start(); }
    internal void DoDestroy()
    {
        if (Destroyed) return;
        if (IsEnabledNow) DoDisable();
        Destroyed = true;
        Device?.Scheduler.CancelOwner(this);
        if (Awoken) OnDestroy();
        Node?.RemoveComponent(this);
    }

    /// <summary>Removes the component from its node.</summary>
    public void DestroySelf() => DoDestroy();

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public Log Log => Device.Log;
    public Clock Time => Device.Clock;

    // ---- timed calls by name -------------------------------------------------------------

    /// <summary>Calls the parameterless method of this name after the delay (seconds).</summary>
    public void Invoke(string methodName, float delay) => Device.Scheduler.Schedule(this, methodName, delay, -1, ResolveMethod(methodName));

    public void Invoke(string name, float delay, Action action) => Device.Scheduler.Schedule(this, name, delay, -1, action);

    public void InvokeRepeating(string methodName, float delay, float rate) => Device.Scheduler.Schedule(this, methodName, delay, rate, ResolveMethod(methodName));

    public void InvokeRepeating(string name, float delay, float rate, Action action) => Device.Scheduler.Schedule(this, name, delay, rate, action);

    /// <summary>Removes every pending call of that name on this component; nothing if none is pending.</summary>
    public void CancelInvoke(string name) => Device?.Scheduler.Cancel(this, name);

    public void CancelInvoke() => Device?.Scheduler.Cancel(this, null);

    public bool IsInvoking(string name) => Device.Scheduler.IsPending(this, name);

    private Action ResolveMethod(string name)
    {
        var type = GetType();
        MethodInfo? mi;
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out mi))
            {
                mi = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                MethodCache[(type, name)] = mi;
            }
        }
        if (mi == null) throw new MissingMethodException(type.Name, name);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, mi);
    }

    // ---- routines --------------------------------------------------------------------------

    /// <summary>Runs a routine that yields null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitUntil"/> or another routine. It stops when the node is deactivated.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Device.Scheduler.StartRoutine(this, routine);

    public void StopCoroutine(Routine? r) { if (r != null) Device?.Scheduler.StopRoutine(r); }

    public void StopAllCoroutines() => Device?.Scheduler.StopRoutinesOf(this);
}
