namespace Brinzo.Server;

/// <summary>
/// Requests in flight and the time the last one ended. A realtime or chat connection is one
/// long request, so a server with no request in flight for a while has nobody connected: a
/// server shared by the game copies on one machine ends then.
/// </summary>
public sealed class ServerActivity
{
    private int _open;
    private long _lastEndTicks = DateTime.UtcNow.Ticks;

    public int OpenRequests => Volatile.Read(ref _open);
    public DateTime LastActivityUtc => new(Interlocked.Read(ref _lastEndTicks), DateTimeKind.Utc);

    /// <summary>How long nothing has been in flight; zero while something is.</summary>
    public TimeSpan IdleFor => OpenRequests > 0 ? TimeSpan.Zero : DateTime.UtcNow - LastActivityUtc;

    /// <summary>Counts as activity now: a server that took long to start is not idle the moment it can be reached.</summary>
    public void Touch() => Interlocked.Exchange(ref _lastEndTicks, DateTime.UtcNow.Ticks);

    internal async Task Track(HttpContext ctx, Func<Task> next)
    {
        Interlocked.Increment(ref _open);
        try { await next(); }
        finally
        {
            Interlocked.Exchange(ref _lastEndTicks, DateTime.UtcNow.Ticks);
            Interlocked.Decrement(ref _open);
        }
    }
}
