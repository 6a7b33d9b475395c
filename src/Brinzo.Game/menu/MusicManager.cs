using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>The background music: one player that survives scene loads, on while the "Music"
/// preference is 1 (on by default: the key is created with 1 on the first start).</summary>
public sealed class MusicManager : Component
{
    public const string MusicKey = "Music";

    public Sound? Music;
    public AudioSource? audio;
    // The loop is synthesised on a worker so the first screen does not wait for it (~80 ms).
    private Task<Sound>? _making;
    private bool _wantPlay;

    /// <summary>The device's music player.</summary>
    public static MusicManager? Instance => Device.Current.TryGlobal<MusicManager>(out var m) && m is { Destroyed: false } ? m : null;

    /// <summary>Creates the player on its own node, kept across scene loads, with the menu music.</summary>
    public static MusicManager Create(Device device)
    {
        using var _ = device.Enter();
        var node = new Node("MusicManager");
        device.Scenes.DontDestroyOnLoad(node);
        var audio = node.AddComponent(new AudioSource { Volume = 0.45f });
        // Counted as work in flight: a host on a virtual clock lets it land before time moves on.
        var dispatcher = device.Dispatcher;
        dispatcher.BeginOperation();
        var making = Task.Run(() => { try { return Art.Sounds.MenuMusic; } finally { dispatcher.EndOperation(); } });
        return node.AddComponent(new MusicManager { _making = making, audio = audio });
    }

    protected override void Awake() => Device.SetGlobal(this);

    protected override void Start()
    {
        var prefs = Device.Prefs;
        if (prefs.HasKey(MusicKey)) CheckToPlay(prefs.GetInt(MusicKey));
        else
        {
            prefs.SetInt(MusicKey, 1);
            prefs.Save();
            CheckToPlay(1);
        }
    }

    /// <summary>1 plays the music, 0 stops it; any other value leaves it as it is.</summary>
    public void CheckToPlay(int index)
    {
        if (index == 1)
        {
            _wantPlay = true;
            if (Music == null && _making is { IsCompletedSuccessfully: true } t) Music = t.Result;
            if (audio != null) audio.Clip = Music;
            if (Music != null) Device.Audio.PlayMusic(Music, audio?.Volume ?? 1f);
        }
        else if (index == 0)
        {
            _wantPlay = false;
            Device.Audio.StopMusic();
        }
    }

    protected override void Update()
    {
        // Asked to play before the loop was ready: start it once it is.
        if (!_wantPlay || Music != null || _making is not { IsCompleted: true } t) return;
        if (t.IsCompletedSuccessfully) CheckToPlay(1);
        else { Log.Error("Menu music could not be made: " + t.Exception?.GetBaseException().Message); _making = null; }
    }

    protected override void OnDestroy()
    {
        if (Device.TryGlobal<MusicManager>(out var m) && m == this) { Device.SetGlobal<MusicManager>(null); Device.Audio.StopMusic(); }
    }
}
