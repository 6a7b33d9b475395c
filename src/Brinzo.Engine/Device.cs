using System.Numerics;

namespace Brinzo.Engine;

public sealed class DeviceOptions
{
    public string Name { get; init; } = "device";
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>Folder of prefs and secrets; null keeps them in memory.</summary>
    public string? ConfigDir { get; init; }
    /// <summary>Folder of the log and other data files; null writes no files.</summary>
    public string? DataDir { get; init; }
    public bool LogToConsole { get; init; }
    public Vector2 ScreenSize { get; init; } = Device.DesignSize;
    public IHostServices? Host { get; init; }
    /// <summary>Seconds on the wall clock; null follows the device's unscaled clock (a headless
    /// host on virtual time).</summary>
    public Func<double>? RealClock { get; init; }
}

/// <summary>
/// One running copy of the game: scenes, clock, scheduler, random source, prefs, log, audio,
/// input and the game's global objects. The host makes a device current while it steps it, and
/// the game's static accessors resolve through <see cref="Current"/>.
/// </summary>
public sealed class Device : IDisposable
{
    public static readonly Vector2 DesignSize = new(720, 1280);

    [ThreadStatic] private static Device? _current;
    private readonly Dictionary<Type, object> _globals = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _frameBuffer = new();
    private double _fixedAccumulator;

    public static Device Current => _current ?? throw new InvalidOperationException("No device is current on this thread");
    public static Device? CurrentOrNull => _current;

    public string Name { get; }
    public DeviceOptions Options { get; }
    public Clock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; }
    public RandomSource Random { get; }
    public Prefs Prefs { get; }
    /// <summary>Owner-only store for login credentials; never logged.</summary>
    public Prefs Secrets { get; }
    public Log Log { get; }
    public AudioSystem Audio { get; } = new();
    public InputState Input { get; } = new();
    public IHostServices Host { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public Vector2 ScreenSize { get; set; }
    /// <summary>Seconds on the wall clock, for waits on people rather than on the game: they do
    /// not run faster when game time does.</summary>
    public double RealTime => Options.RealClock?.Invoke() ?? Clock.UnscaledTime;
    public bool Paused { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Per-device store of files the game writes (queues, captures).</summary>
    public string? DataDir => Options.DataDir;
    public string? ConfigDir => Options.ConfigDir;

    public Device(DeviceOptions? options = null)
    {
        Options = options ?? new DeviceOptions();
        Name = Options.Name;
        ScreenSize = Options.ScreenSize;
        Log = new Log(Name, Options.DataDir == null ? null : Path.Combine(Options.DataDir, "ludo-brinzo.log"), Options.LogToConsole);
        Scheduler = new Scheduler(Clock);
        Scenes = new SceneManager(this);
        Events = new EventSystem(this);
        Random = new RandomSource(Options.Seed);
        Prefs = new Prefs(Options.ConfigDir == null ? null : Path.Combine(Options.ConfigDir, "prefs.json"), Log);
        Secrets = new Prefs(Options.ConfigDir == null ? null : Path.Combine(Options.ConfigDir, "secrets.json"), Log, ownerOnly: true);
        Host = Options.Host ?? new HeadlessServices();
    }

    /// <summary>Makes this device current on the calling thread until the scope is disposed.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly Device? _previous;
        internal Scope(Device d) { _previous = _current; _current = d; }
        public void Dispose() => _current = _previous;
    }

    /// <summary>The device's single instance of T, created on first use.</summary>
    public T Global<T>() where T : class, new()
    {
        if (!_globals.TryGetValue(typeof(T), out var o)) { o = new T(); _globals[typeof(T)] = o; }
        return (T)o;
    }

    public T Global<T>(Func<T> create) where T : class
    {
        if (!_globals.TryGetValue(typeof(T), out var o)) { o = create(); _globals[typeof(T)] = o; }
        return (T)o;
    }

    public void SetGlobal<T>(T? value) where T : class
    {
        if (value == null) _globals.Remove(typeof(T)); else _globals[typeof(T)] = value;
    }

    public bool TryGlobal<T>(out T? value) where T : class
    {
        if (_globals.TryGetValue(typeof(T), out var o)) { value = (T)o; return true; }
        value = null; return false;
    }

    internal void Register(Component c) => _components.Add(c);

    public void LoadScene(string name) => Scenes.LoadScene(name);

    /// <summary>Runs one frame of dt seconds of game time.</summary>
    public void Step(float dt)
    {
        using var _ = Enter();
        Clock.Advance(dt);
        Dispatcher.Drain(Log);
        Events.Process(Input);

        _fixedAccumulator += Clock.DeltaTime;
        int fixedSteps = 0;
        while (_fixedAccumulator >= Clock.FixedDeltaTime && fixedSteps < 10)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            fixedSteps++;
            Snapshot();
            foreach (var c in _frameBuffer) if (c.IsActiveAndEnabled && c.Started) c.FixedUpdate();
        }

        Snapshot();
        foreach (var c in _frameBuffer)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started) c.DoStart();
            if (c.WantsUpdate && c.IsActiveAndEnabled) c.Update();
        }

        Scheduler.Tick();
        Input.EndFrame();
        Scenes.ApplyPending();
        Prefs.Save();
        Secrets.Save();
        if (Host.IsHeadless == false && QuitRequested) Host.Quit();
    }

    private void Snapshot()
    {
        _frameBuffer.Clear();
        for (int i = _components.Count - 1; i >= 0; i--)
            if (_components[i].Destroyed) _components.RemoveAt(i);
        _frameBuffer.AddRange(_components);
    }

    public int ComponentCount => _components.Count;

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        using var _ = Enter();
        foreach (var c in _components.ToArray()) if (!c.Destroyed) c.OnApplicationPause(paused);
    }

    /// <summary>Asked when the player closes the window; a guard that returns true keeps the
    /// program running (it asks the player first and quits itself if he confirms).</summary>
    public List<Func<bool>> CloseGuards { get; } = new();

    /// <summary>The window's close button: quits unless a guard holds it back. True when quitting.</summary>
    public bool RequestClose()
    {
        using (Enter())
            foreach (var g in CloseGuards.ToArray())
                if (g()) return false;
        Quit();
        return true;
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        using var _ = Enter();
        foreach (var c in _components.ToArray()) if (!c.Destroyed) c.OnApplicationQuit();
        Prefs.Save(); Secrets.Save();
        Host.Quit();
    }

    /// <summary>Draws the loaded scenes with a renderer at the given base transform.</summary>
    public void Render(IRenderer r, in Matrix3x2 baseTransform)
    {
        using var _ = Enter();
        var roots = Scenes.Roots;
        for (int i = 0; i < roots.Count; i++) SceneRenderer.Render(r, roots[i], baseTransform);
    }

    public void Dispose() { Prefs.Save(); Secrets.Save(); Log.Dispose(); }
}
