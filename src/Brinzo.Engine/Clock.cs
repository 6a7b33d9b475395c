namespace Brinzo.Engine;

/// <summary>The device clock. It only moves when the host steps the device, so tests run on virtual time.</summary>
public sealed class Clock
{
    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scales game time; 0 freezes timers and animations.</summary>
    public float TimeScale { get; set; } = 1f;
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }

    internal void Advance(float dt)
    {
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * TimeScale;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }
}
