using Brinzo.Server.Storage;

namespace Brinzo.Server.Auth;

/// <summary>Token buckets that may live beyond this process: a guess budget (failed joins by
/// name) has to hold whichever node the guesser's connections land on.</summary>
public interface ISharedBudgets
{
    /// <summary>Whether a token is there, without taking it.</summary>
    Task<bool> HasAsync(string key, Rate rate);
    /// <summary>Takes one token if there is one.</summary>
    Task TakeAsync(string key, Rate rate);
}

/// <summary>Budgets of this process only: the realtime service run without a database.</summary>
internal sealed class LocalBudgets(TokenBuckets buckets) : ISharedBudgets
{
    public Task<bool> HasAsync(string key, Rate rate) => Task.FromResult(buckets.Has(key, rate));
    public Task TakeAsync(string key, Rate rate) { buckets.TryTake(key, rate); return Task.CompletedTask; }
}

/// <summary>
/// Limits of the whole service, held in the database every node uses, so a budget per address or
/// per account is one budget however many nodes the attempts are spread over. Fixed windows
/// (logins, registrations, mails, sign-in forms) are one atomic upsert of one row per key; the
/// buckets read and write their row in one transaction. Per-connection and hot-path budgets (match
/// events, chat messages, calls per ticket) stay in memory: a database write per event would cost
/// far more than what they protect.
/// </summary>
public sealed class SharedLimits(IDb db, TimeProvider clock) : ISharedBudgets
{
    private const long WindowMs = 60_000;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // Keys this node has seen refused, until their window ends: a flood from one address is
    // answered here without a write per attempt. Only refusals are kept, so no node ever lets
    // through more than the shared count.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _refusedUntil = new(StringComparer.Ordinal);
    private long _lastSweep;

    /// <summary>Counts one attempt in the key's one-minute window (which starts at its first
    /// attempt); the seconds to wait when the limit is already reached, else null. A crash may forget
    /// the last moments' counts, a small gift beside the wait for the disk every attempt would cost.</summary>
    public async Task<int?> TakeAsync(string key, int perMinute)
    {
        var now = Now;
        Sweep(now);
        if (_refusedUntil.TryGetValue(key, out var until) && now < until) return WaitOf(until, now);
        var (start, hits) = await db.WriteUnsyncedAsync(async c =>
            (await c.QueryAsync(null,
                """
                INSERT INTO rate_windows (limit_key, start_ms, hits) VALUES (@k, @now, 1)
                ON CONFLICT (limit_key) DO UPDATE SET
                    start_ms = CASE WHEN @now - rate_windows.start_ms >= @win THEN @now ELSE rate_windows.start_ms END,
                    hits = CASE WHEN @now - rate_windows.start_ms >= @win THEN 1 ELSE rate_windows.hits + 1 END
                RETURNING start_ms, hits
                """,
                r => (r.Long(0), r.Long(1)), ("@k", key), ("@now", now), ("@win", WindowMs))).Single());
        if (hits <= perMinute) return null;
        _refusedUntil[key] = start + WindowMs;
        return WaitOf(start + WindowMs, now);
    }

    private static int WaitOf(long until, long now) => (int)Math.Max(1, (until - now + 999) / 1000);

    private void Sweep(long now)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < WindowMs || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (key, until) in _refusedUntil)
            if (until <= now) _refusedUntil.TryRemove(key, out _);
    }

    public async Task<bool> HasAsync(string key, Rate rate)
    {
        var now = Now;
        var row = await db.ReadAsync(c => c.QueryAsync(null, "SELECT tokens, at_ms FROM rate_buckets WHERE limit_key = @k",
            r => (Tokens: Convert.ToDouble(r.GetValue(0)), At: r.Long(1)), ("@k", key)));
        if (row.Count == 0) return rate.Burst > 0;
        return Refill(row[0].Tokens, row[0].At, now, rate) >= 1;
    }

    public Task TakeAsync(string key, Rate rate) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            // Locked for the update, so two nodes taking at once both count; a first row raced by
            // another node's insert fails on the key and the transaction runs again.
            var row = await c.QueryAsync(tx, "SELECT tokens, at_ms FROM rate_buckets WHERE limit_key = @k" + (db.Kind == "postgres" ? " FOR UPDATE" : ""),
                r => (Tokens: Convert.ToDouble(r.GetValue(0)), At: r.Long(1)), ("@k", key));
            double tokens = row.Count == 0 ? rate.Burst : Refill(row[0].Tokens, row[0].At, now, rate);
            if (tokens >= 1) tokens -= 1;
            var perMs = rate.PerMinute / 60_000.0;
            long full = perMs > 0 ? now + (long)Math.Ceiling((rate.Burst - tokens) / perMs) : long.MaxValue;
            var args = new (string, object?)[] { ("@k", key), ("@t", tokens), ("@now", now), ("@full", full) };
            if (row.Count == 0) await c.ExecAsync(tx, "INSERT INTO rate_buckets (limit_key, tokens, at_ms, full_ms) VALUES (@k, @t, @now, @full)", args);
            else await c.ExecAsync(tx, "UPDATE rate_buckets SET tokens = @t, at_ms = @now, full_ms = @full WHERE limit_key = @k", args);
            return 0;
        });

    private static double Refill(double tokens, long at, long now, Rate rate) =>
        Math.Min(rate.Burst, tokens + Math.Max(0, now - at) * (rate.PerMinute / 60_000.0));

    /// <summary>Drops windows long over and buckets full again: they hold nothing a new row would not.</summary>
    public Task<int> PruneAsync() =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            return await c.ExecAsync(tx, "DELETE FROM rate_windows WHERE start_ms < @old", ("@old", now - 2 * WindowMs))
                + await c.ExecAsync(tx, "DELETE FROM rate_buckets WHERE full_ms <= @now", ("@now", now));
        });
}
