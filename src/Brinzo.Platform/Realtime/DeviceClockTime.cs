using Brinzo.Engine;

namespace Brinzo.Platform.Realtime;

/// <summary>
/// Time as a device's clock tells it (unscaled, so a paused match does not stop a reconnection),
/// for the service clients' schedules: under the headless host they run on virtual time.
/// </summary>
public sealed class DeviceClockTime : TimeProvider
{
    private static readonly DateTimeOffset Origin = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly Clock _clock;
    public DeviceClockTime(Clock clock) { _clock = clock; }
    public override DateTimeOffset GetUtcNow() => Origin + TimeSpan.FromSeconds(_clock.UnscaledTime);
}
