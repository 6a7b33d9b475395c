using System.Collections.Concurrent;

namespace Brinzo.Server.Auth;

/// <summary>Fixed one-minute windows per key (an address or a ticket hash and the kind of call).</summary>
public sealed class RateLimiter(TimeProvider clock)
{
    private sealed class Window { public long Start; public int Count; }
    private readonly ConcurrentDictionary<string, Window> _windows = new();
    private long _lastSweep;

    /// <summary>Counts one call; returns the seconds to wait when the limit is already reached, else null.</summary>
    public int? Take(string key, int perMinute)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        Sweep(now);
        var w = _windows.GetOrAdd(key, _ => new Window { Start = now });
        lock (w)
        {
            if (now - w.Start >= 60_000) { w.Start = now; w.Count = 0; }
            if (w.Count >= perMinute) return (int)Math.Max(1, (w.Start + 60_000 - now + 999) / 1000);
            w.Count++;
            return null;
        }
    }

    private void Sweep(long now)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (key, w) in _windows)
            if (now - w.Start >= 120_000) _windows.TryRemove(key, out _);
    }
}
