using System.Collections.Concurrent;
using System.Net;

namespace Brinzo.Server.Auth;

/// <summary>A rate: a sustained number per period and how many may come at once.</summary>
public sealed class Rate
{
    public double PerMinute { get; set; }
    public int Burst { get; set; }

    public static Rate Of(double perMinute, int burst) => new() { PerMinute = perMinute, Burst = burst };
}

/// <summary>
/// Token buckets by key: each key holds up to a burst of tokens that refill at the rate's pace.
/// A key whose bucket is full again carries no information and is swept, so the table holds only
/// the keys active within about one refill time.
/// </summary>
public sealed class TokenBuckets(TimeProvider clock)
{
    private sealed class Bucket { public double Tokens; public long At; public double FullAfterMs; }
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _lastSweep;

    public int Count => _buckets.Count;

    /// <summary>Takes one token; false (nothing taken) when the key's bucket is empty.</summary>
    public bool TryTake(string key, Rate rate, int n = 1) => Take(key, rate, n);

    /// <summary>Whether a token is there, without taking it.</summary>
    public bool Has(string key, Rate rate) => Take(key, rate, 0);

    private bool Take(string key, Rate rate, int n)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        Sweep(now);
        if (!_buckets.TryGetValue(key, out var b))
        {
            // A key seen for the first time has a full bucket: nothing needs storing to say so.
            if (n == 0) return rate.Burst > 0;
            b = _buckets.GetOrAdd(key, _ => new Bucket { Tokens = rate.Burst, At = now });
        }
        lock (b)
        {
            var perMs = rate.PerMinute / 60_000.0;
            b.Tokens = Math.Min(rate.Burst, b.Tokens + (now - b.At) * perMs);
            b.At = now;
            bool ok = b.Tokens >= Math.Max(n, 1);
            if (ok) b.Tokens -= n;
            b.FullAfterMs = perMs > 0 ? (rate.Burst - b.Tokens) / perMs : double.MaxValue;
            return ok;
        }
    }

    private void Sweep(long now)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < 10_000 || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (key, b) in _buckets)
            lock (b)
                if (now - b.At >= b.FullAfterMs) _buckets.TryRemove(key, out _);
    }
}

/// <summary>The key of a remote address in per-address limits: IPv6 addresses count by their /64,
/// the block one subscriber is usually given, so walking its addresses earns no fresh budget.</summary>
public static class AddressKey
{
    public static string Of(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        for (int i = 8; i < 16; i++) bytes[i] = 0;
        return new IPAddress(bytes).ToString() + "/64";
    }
}
