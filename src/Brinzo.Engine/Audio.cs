namespace Brinzo.Engine;

/// <summary>A sound as mono PCM samples in -1..1, made in code.</summary>
public sealed class Sound
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Duration => Samples.Length / (float)SampleRate;
    public Sound(string name, float[] samples, int sampleRate = 44100) { Name = name; Samples = samples; SampleRate = sampleRate; }
}

public interface IAudioBackend
{
    void Play(Sound sound, float volume);
    /// <summary>Loops music at a volume until replaced; null stops it.</summary>
    void SetMusic(Sound? music, float volume);
}

/// <summary>The device's audio: a master volume over a backend that may be silent.</summary>
public sealed class AudioSystem
{
    private readonly List<string> _played = new();
    private IAudioBackend? _backend;
    private float _master = 1f, _musicVolume = 1f;

    public IAudioBackend? Backend
    {
        get => _backend;
        set { _backend = value; PushMusic(); }
    }

    public float MasterVolume
    {
        get => _master;
        set { _master = value; PushMusic(); }
    }

    /// <summary>The music looping now, if any (silent while the master volume is 0).</summary>
    public Sound? Music { get; private set; }

    public void PlayMusic(Sound music, float volume = 1f)
    {
        Music = music; _musicVolume = volume;
        PushMusic();
    }

    public void StopMusic()
    {
        Music = null;
        PushMusic();
    }

    private void PushMusic() => _backend?.SetMusic(Music, _musicVolume * _master);
    /// <summary>Names of the sounds played so far (tests read it).</summary>
    public IReadOnlyList<string> Played => _played;

    public void Play(Sound? sound, float volume = 1f)
    {
        if (sound == null) return;
        if (_played.Count > 1000) _played.RemoveRange(0, 500);
        _played.Add(sound.Name);
        var v = volume * MasterVolume;
        if (v > 0) Backend?.Play(sound, v);
    }
}

/// <summary>Plays a clip on request, like a speaker attached to a node.</summary>
public sealed class AudioSource : Component
{
    public Sound? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public void Play() { if (Node.ActiveInHierarchy) Device.Audio.Play(Clip, Volume); }
    public void PlayOneShot(Sound? s) => Device.Audio.Play(s, Volume);
}
