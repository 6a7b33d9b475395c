namespace Brinzo.Server.Storage;

/// <summary>
/// Drops expired sessions and tokens, and rate limits that hold nothing, at start and then at every interval. Logins prune their own
/// player's rows; this catches the players who never log in again.
/// </summary>
internal sealed class Pruner(AccountStore accounts, Auth.SharedLimits limits, ServerSettings settings, TimeProvider clock, ILogger<Pruner> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(settings.PruneInterval, clock);
        do
        {
            try
            {
                var n = await accounts.PruneExpiredAsync();
                if (n > 0) log.LogInformation("Dropped {Count} expired sessions and tokens", n);
                await limits.PruneAsync();
            }
            catch (Exception e) when (!stop.IsCancellationRequested) { log.LogWarning("Pruning expired tokens failed: {Error}", e.Message); }
        } while (await WaitAsync(timer, stop));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop); }
        catch (OperationCanceledException) { return false; }
    }
}
