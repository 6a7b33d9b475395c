using System.Numerics;
using System.Runtime.InteropServices;
using Brinzo.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brinzo.Engine.Raylib;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Ludo Brinzo";
    /// <summary>The window's size; 0 opens it at the size the player last left it (else 540 x 960).</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Stop after this many frames (0 runs until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>Capture the window to this PNG at the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Called after every frame; return false to close the window.</summary>
    public Func<long, bool>? AfterFrame { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>The window's icon (title bar, task bar).</summary>
    public PixelImage? Icon { get; init; }
    /// <summary>No frame cap and no vertical sync, for measuring the cost of a frame.</summary>
    public bool Uncapped { get; init; }
}

/// <summary>
/// Runs one device in a resizable window at 60 fps. Every frame is drawn at the window's own
/// resolution, the design scaled to fit and centred between bars; mouse positions are mapped back
/// to design units. F11 switches to fullscreen and back; the window's size is remembered in the
/// prefs. Game time keeps running while the window is minimised or unfocused, so every device of
/// a match keeps the same pace.
/// </summary>
public sealed class RaylibHost : IHostServices, IAudioBackend
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", MaximizedKey = "WindowMaximized";
    public const int DefaultWidth = 540, DefaultHeight = 960;
    private readonly Dictionary<Sound, Raylib_cs.Sound> _sounds = new();
    private readonly List<string> _pendingCaptures = new();
    private bool _quit;
    private float _shakeUntil;
    private bool _audioReady;
    private Device? _device;
    private Matrix3x2 _base = Matrix3x2.Identity;
    private float _scale = 1;
    private Vector2 _offset;

    public bool IsHeadless => false;
    public bool IsInBackground { get; private set; }
    /// <summary>Longest stretch of game time one window frame catches up.</summary>
    public const float MaxCatchUp = 5f;

    public string Clipboard
    {
        get { try { return RL.GetClipboardText_() ?? ""; } catch (Exception) { return ""; } }
        set => RL.SetClipboardText(value ?? "");
    }

    private readonly Func<Uri, string?>? _browser;

    public RaylibHost() { }

    /// <param name="browser">starts the user's browser on an address: null when started, else why not</param>
    public RaylibHost(Func<Uri, string?> browser) => _browser = browser;

    public string? OpenWebPage(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) return "only web addresses are opened";
        if (_browser == null) { OpenUrl(address.AbsoluteUri); return null; }
        return _browser(address);
    }

    public void OpenUrl(string url)
    {
        // Only web addresses: anything else could start a program on the player's machine.
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) RL.OpenURL(u.AbsoluteUri);
        else _device?.Log.Warning($"Refused to open a non-web address: {url}");
    }

    public void CaptureScreen(string path) => _pendingCaptures.Add(path);
    public void Quit() => _quit = true;
    public void Vibrate() => _shakeUntil = (float)RL.GetTime() + 0.3f;

    public void Play(Sound sound, float volume)
    {
        if (!_audioReady) return;
        if (!_sounds.TryGetValue(sound, out var s))
        {
            s = Load(sound);
            _sounds[sound] = s;
        }
        RL.SetSoundVolume(s, volume);
        RL.PlaySound(s);
    }

    private Sound? _musicSound;
    private Raylib_cs.Music _music;
    private unsafe byte* _musicData;
    private bool _musicLoaded;
    private float _musicVolume;

    public unsafe void SetMusic(Sound? music, float volume)
    {
        _musicVolume = volume;
        if (!_audioReady) { _musicSound = music; return; }
        if (music != _musicSound || (music != null && !_musicLoaded))
        {
            UnloadMusic();
            _musicSound = music;
            if (music != null)
            {
                // Streamed as in-memory WAV so it loops without a seam; the stream reads the bytes
                // while it plays, so they live in unmanaged memory until it is unloaded.
                var wav = Wav(music);
                _musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
                wav.CopyTo(new Span<byte>(_musicData, wav.Length));
                var type = ".wav\0"u8;
                fixed (byte* t = type) _music = RL.LoadMusicStreamFromMemory((sbyte*)t, _musicData, wav.Length);
                _music.Looping = true;
                _musicLoaded = true;
                RL.PlayMusicStream(_music);
            }
        }
        if (_musicLoaded) RL.SetMusicVolume(_music, volume);
    }

    private unsafe void UnloadMusic()
    {
        if (_musicLoaded) { RL.StopMusicStream(_music); RL.UnloadMusicStream(_music); _musicLoaded = false; }
        if (_musicData != null) { NativeMemory.Free(_musicData); _musicData = null; }
    }

    private static byte[] Wav(Sound sound)
    {
        int n = sound.Samples.Length;
        var b = new byte[44 + n * 2];
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sound.SampleRate); w.Write(sound.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        foreach (var v in sound.Samples) w.Write((short)(Math.Clamp(v, -1f, 1f) * 32000));
        return b;
    }

    private static unsafe Raylib_cs.Sound Load(Sound sound)
    {
        var pcm = new short[sound.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(sound.Samples[i], -1f, 1f) * 32000);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sound.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return RL.LoadSoundFromWave(wave);
        }
    }

    private static unsafe void SetIcon(PixelImage icon)
    {
        // The window system copies the pixels, so they need to stay put only for the call.
        fixed (byte* p = icon.Pixels)
            RL.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Opens the window and runs the device until it quits or the frame count is reached.</summary>
    public int Run(Device device, WindowOptions opt)
    {
        _device = device;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeChatter.RouteTo(device.Log);
        // Without AlwaysRunWindow raylib blocks in its event wait while the window is minimised.
        RL.SetConfigFlags(ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (opt.Uncapped ? 0 : ConfigFlags.VSyncHint));
        var prefs = device.Prefs;
        int width = opt.Width > 0 ? opt.Width : prefs.GetInt(WidthKey, DefaultWidth);
        int height = opt.Height > 0 ? opt.Height : prefs.GetInt(HeightKey, DefaultHeight);
        RL.InitWindow(Math.Max(MinWidth, width), Math.Max(MinHeight, height), opt.Title);
        RL.SetWindowMinSize(MinWidth, MinHeight);
        FitToMonitor();
        if (opt.Width <= 0 && prefs.GetInt(MaximizedKey) == 1) RL.MaximizeWindow();
        _keptSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (opt.Icon != null) SetIcon(opt.Icon);
        RL.SetTargetFPS(opt.Uncapped ? 0 : 60);
        RL.SetExitKey(KeyboardKey.Null);
        if (opt.Audio)
        {
            RL.InitAudioDevice();
            _audioReady = RL.IsAudioDeviceReady();
            if (!_audioReady) device.Log.Warning("No audio device; playing silently");
        }
        device.Audio.Backend = this;
        if (_musicSound != null) SetMusic(_musicSound, _musicVolume);
        var renderer = new RaylibRenderer(device.Log);
        long frame = 0;
        bool paused = false;
        while (!_quit)
        {
            // The close button asks the game first (raylib raises it for one frame per request).
            if (RL.WindowShouldClose() && device.RequestClose()) break;
            frame++;
            bool minimized = RL.IsWindowMinimized();
            if (minimized != paused) { paused = minimized; device.SetPaused(paused); }
            IsInBackground = minimized || !RL.IsWindowFocused();
            KeepSize(device, frame);
            Layout();
            ReadInput(device);
            if (_fullscreenPressed) { _fullscreenPressed = false; ToggleFullscreen(device); }
            if (_musicLoaded) RL.UpdateMusicStream(_music);
            // A slow frame (a dragged or covered window) is caught up in steps of at most 0.1 s,
            // so game time keeps the wall clock's pace like the other devices of the match.
            float elapsed = frame == 1 ? 1f / 60f : Math.Clamp(RL.GetFrameTime(), 0f, MaxCatchUp);
            do
            {
                float dt = MathF.Min(elapsed, 0.1f);
                device.Step(dt);
                elapsed -= dt;
            } while (elapsed > 1e-4f && !device.QuitRequested);

            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(12, 8, 28, 255));
            renderer.BeginFrame(_scale);
            var shake = (float)RL.GetTime() < _shakeUntil ? new Vector2(MathF.Sin((float)RL.GetTime() * 90) * 6, 0) : Vector2.Zero;
            var baseM = _base * Matrix3x2.CreateTranslation(shake * _scale);
            RL.BeginScissorMode((int)_offset.X, (int)_offset.Y, (int)(Device.DesignSize.X * _scale), (int)(Device.DesignSize.Y * _scale));
            device.Render(renderer, baseM);
            RL.EndScissorMode();
            RL.EndDrawing();

            bool last = opt.Frames > 0 && frame >= opt.Frames;
            if (last && opt.ScreenshotPath != null) _pendingCaptures.Add(opt.ScreenshotPath);
            if (_pendingCaptures.Count > 0) Capture(device);
            if (opt.AfterFrame != null && !opt.AfterFrame(frame)) break;
            if (device.QuitRequested || last) break;
        }
        device.Quit();
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        UnloadMusic();
        if (_audioReady) RL.CloseAudioDevice();
        // Textures and the font belong to the window's GL context: free them before it goes.
        renderer.Dispose();
        RL.CloseWindow();
        return 0;
    }

    private const int MinWidth = 240, MinHeight = 320;
    private (int w, int h) _keptSize;
    private (int w, int h) _seenSize;
    private long _sizeSeenAt;
    private bool _keptMaximized;
    private (int w, int h)? _beforeFullscreen;
    private bool _fullscreenPressed;

    /// <summary>A size remembered from a larger screen is cut down to this one.</summary>
    private static void FitToMonitor()
    {
        int m = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        float k = MathF.Min((float)mw / w, (float)mh / h);
        RL.SetWindowSize(Math.Max(MinWidth, (int)(w * k)), Math.Max(MinHeight, (int)(h * k)));
    }

    /// <summary>Fullscreen is a borderless window over the whole monitor: no video mode change, so
    /// leaving it puts the window back as it was.</summary>
    private void ToggleFullscreen(Device device)
    {
        bool leaving = _beforeFullscreen != null;
        if (!leaving) _beforeFullscreen = (RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.ToggleBorderlessWindowed();
        if (leaving)
        {
            var (w, h) = _beforeFullscreen!.Value;
            _beforeFullscreen = null;
            RL.SetWindowSize(w, h);
        }
        device.Log.Info(leaving ? "Window: fullscreen off" : "Window: fullscreen on");
    }

    /// <summary>Stores the windowed size once it has held for half a second (a drag passes through
    /// many sizes); a fullscreen window keeps the size it came from.</summary>
    private void KeepSize(Device device, long frame)
    {
        if (_beforeFullscreen != null || RL.IsWindowMinimized()) return;
        var size = (RL.GetScreenWidth(), RL.GetScreenHeight());
        bool maximized = RL.IsWindowMaximized();
        if (size != _seenSize) { _seenSize = size; _sizeSeenAt = frame; return; }
        if (frame - _sizeSeenAt < 30 || (size == _keptSize && maximized == _keptMaximized)) return;
        var prefs = device.Prefs;
        if (!maximized)
        {
            prefs.SetInt(WidthKey, size.Item1);
            prefs.SetInt(HeightKey, size.Item2);
            _keptSize = size;
        }
        prefs.SetInt(MaximizedKey, maximized ? 1 : 0);
        _keptMaximized = maximized;
        prefs.Save();
        device.Log.Info($"Window size kept: {size.Item1} x {size.Item2}{(maximized ? " (maximised)" : "")}");
    }

    private void Capture(Device device)
    {
        // The back buffer has been presented; read what the window shows now.
        var img = RL.LoadImageFromScreen();
        foreach (var path in _pendingCaptures)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (RL.ExportImage(img, full)) device.Log.Info($"Screenshot saved to {full}");
            else device.Log.Error($"Screenshot could not be written to {full}");
        }
        RL.UnloadImage(img);
        _pendingCaptures.Clear();
    }

    private void Layout()
    {
        float w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        _scale = MathF.Min(w / Device.DesignSize.X, h / Device.DesignSize.Y);
        _offset = new Vector2((w - Device.DesignSize.X * _scale) / 2, (h - Device.DesignSize.Y * _scale) / 2);
        _base = Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateTranslation(_offset);
    }

    /// <summary>Maps a window pixel to design units.</summary>
    public Vector2 ToDesign(Vector2 window) => (window - _offset) / _scale;

    private static readonly (KeyboardKey, Key)[] KeyMap =
    {
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Zero, Key.D0), (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3),
        (KeyboardKey.Four, Key.D4), (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7),
        (KeyboardKey.Eight, Key.D8), (KeyboardKey.Nine, Key.D9), (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightShift, Key.LeftShift), (KeyboardKey.RightControl, Key.LeftControl),
    };

    private void ReadInput(Device device)
    {
        var input = device.Input;
        var m = ToDesign(RL.GetMousePosition());
        input.MousePosition = m;
        input.MouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        input.MousePressed |= RL.IsMouseButtonPressed(MouseButton.Left);
        input.MouseReleased |= RL.IsMouseButtonReleased(MouseButton.Left);
        input.Wheel += RL.GetMouseWheelMove();
        // The queue holds every press since the last frame in order; the per-key state only the last.
        var order = new List<KeyboardKey>();
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed()) order.Add((KeyboardKey)key);
        // The window's own key: the game never sees it.
        _fullscreenPressed = order.Contains(KeyboardKey.F11) || RL.IsKeyPressed(KeyboardKey.F11);
        foreach (var (rk, k) in KeyMap)
        {
            input.SetDown(k, RL.IsKeyDown(rk));
            int presses = order.Count(o => o == rk);
            if (presses == 0 && (RL.IsKeyPressed(rk) || RL.IsKeyPressedRepeat(rk))) presses = 1;
            for (int i = 0; i < presses; i++) input.Press(k);
        }
        var chars = new List<char>();
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed()) chars.Add((char)ch);
        MergeTyping(input, order, chars, input.Control || RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt));
    }

    /// <summary>
    /// Puts the frame's characters and editing keys back in typing order. The window system
    /// queues them apart, but every character comes from a key pressed in the key queue, so
    /// each key that types gives the next character its place. Characters no key accounts for
    /// (a compose sequence, a held key's repeats) follow at the end.
    /// </summary>
    internal static void MergeTyping(InputState input, IReadOnlyList<KeyboardKey> order, IReadOnlyList<char> chars, bool modifierHeld)
    {
        int next = 0;
        foreach (var key in order)
        {
            var edit = key switch
            {
                KeyboardKey.Backspace => Key.Backspace,
                KeyboardKey.Delete => Key.Delete,
                KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
                _ => Key.None,
            };
            if (edit != Key.None) input.TypeKey(edit);
            else if (!modifierHeld && Types(key) && next < chars.Count) input.Type(chars[next++]);
        }
        while (next < chars.Count) input.Type(chars[next++]);
    }

    /// <summary>The keys that type a character: the printable ones and the keypad's digits and signs.</summary>
    private static bool Types(KeyboardKey k) =>
        (k >= KeyboardKey.Space && k <= KeyboardKey.Grave) || (k >= KeyboardKey.Kp0 && k <= KeyboardKey.KpAdd) || k == KeyboardKey.KpEqual;
}
