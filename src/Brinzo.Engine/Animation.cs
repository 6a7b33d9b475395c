/*
 * Plays keyframed clips on a node's position, scale, rotation and alpha. Animator.Play records the
 * node's pose as a base, Update advances the clip time, and Apply samples the tracks and writes
 * base plus animation to the node. Working from the base keeps offsets from piling up over frames.
 * It also means that outside changes to those four properties are overwritten while a clip plays.
 */
using System.Numerics;

namespace Brinzo.Engine;

public enum AnimProperty { PositionX, PositionY, ScaleX, ScaleY, Rotation, Alpha }

public readonly record struct Keyframe(float Time, float Value);

public sealed class AnimTrack
{
    public AnimProperty Property { get; }
    public Keyframe[] Keys { get; }
    public AnimTrack(AnimProperty property, params Keyframe[] keys) { Property = property; Keys = keys; }

    /// <summary>
    /// Keys must be in ascending time order, since the first key at or after t ends the segment.
    /// Keys (0, 0) and (1, 10) give 2.5 at t = 0.25; outside the keys the nearest end value holds.
    /// An empty track yields 0, which Apply takes as no offset for position or rotation but as zero
    /// for scale and alpha.
    /// </summary>
    public float Sample(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
            }
        return k[^1].Value;
    }
}

/// <summary>A keyframed clip. Positions are offsets from the node's position when the clip starts.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; init; }
    public List<AnimTrack> Tracks { get; } = new();
    /// <summary>Optional per-frame hook with the clip time, for clips that change more than transforms.</summary>
    public Action<Node, float>? OnSample { get; init; }

    /// <summary>
    /// Length is independent of the keys: if they end sooner, their last values hold until Length.
    /// </summary>
    public AnimationClip(string name, float length, params AnimTrack[] tracks)
    {
        Name = name; Length = length; Tracks.AddRange(tracks);
    }
}

/// <summary>Plays clips by state name on its node and reports the end of each non-looping clip.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private AnimationClip? _current;
    private float _t;
    private Vector2 _basePos, _baseScale;
    private float _baseRot, _baseAlpha;

    /// <summary>Raised with the clip name when a non-looping clip reaches its end.</summary>
    public event Action<string>? ClipEnded;
    public string? CurrentState => _current?.Name;
    public bool IsPlaying => _current != null;
    public float Speed { get; set; } = 1f;

    public Animator Add(AnimationClip clip) { _clips[clip.Name] = clip; return this; }
    public bool HasState(string name) => _clips.ContainsKey(name);

    public void Play(string state)
    {
        if (!_clips.TryGetValue(state, out var clip)) { Log.Warning($"Animator on {Node.Name}: no state {state}"); return; }
        // Restoring first stops the old clip's offset from entering the new base: a node at 100
        // moved to 110 would otherwise start from 110. A clip that ended by itself is not undone,
        // so its final pose becomes the next base.
        if (_current != null) Restore();
        _current = clip; _t = 0;
        _basePos = Node.Position; _baseScale = Node.Scale; _baseRot = Node.Rotation; _baseAlpha = Node.Alpha;
        Apply();
    }

    public void Stop() { if (_current != null) { Restore(); _current = null; } }

    private void Restore()
    {
        Node.Position = _basePos; Node.Scale = _baseScale; Node.Rotation = _baseRot; Node.Alpha = _baseAlpha;
    }

    protected internal override void Update()
    {
        if (_current == null) return;
        _t += Time.DeltaTime * Speed;
        var clip = _current;
        if (_t >= clip.Length)
        {
            // The remainder carries overshoot into the next pass: length 1 at time 1.25 resumes at
            // 0.25. The floor avoids a remainder by zero, which would be NaN.
            if (clip.Loop) { _t %= MathF.Max(clip.Length, 1e-4f); Apply(); }
            else { _t = clip.Length; Apply(); _current = null; ClipEnded?.Invoke(clip.Name); }
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var clip = _current!;
        // Starting from the base returns properties without a track to it. Scale multiplies the
        // base, position and rotation add to it, and alpha replaces it.
        var pos = _basePos; var scale = _baseScale; var rot = _baseRot; var alpha = _baseAlpha;
        foreach (var tr in clip.Tracks)
        {
            float v = tr.Sample(_t);
            switch (tr.Property)
            {
                case AnimProperty.PositionX: pos.X = _basePos.X + v; break;
                case AnimProperty.PositionY: pos.Y = _basePos.Y + v; break;
                case AnimProperty.ScaleX: scale.X = _baseScale.X * v; break;
                case AnimProperty.ScaleY: scale.Y = _baseScale.Y * v; break;
                case AnimProperty.Rotation: rot = _baseRot + v; break;
                case AnimProperty.Alpha: alpha = v; break;
            }
        }
        Node.Position = pos; Node.Scale = scale; Node.Rotation = rot; Node.Alpha = alpha;
        // Runs after the node is written, so the hook's own changes stand until the next Apply.
        clip.OnSample?.Invoke(Node, _t);
    }
}
