using System.Runtime.InteropServices;
using Brinzo.Server.Storage;
using Microsoft.Extensions.Options;

namespace Brinzo.Server.Realtime;

/// <summary>
/// Takes this node out of service without losing a match: once draining it gets no new rooms
/// (the placement of every node skips it from its next call), /health answers "draining", the
/// matches here play to their ends, and then the node stops. Past the drain time it stops with
/// the matches left, whose stakes go back as a lost node's do. Asked by <c>operator drain NAME</c>
/// (a row the node finds in the database) or by the process's stop signal.
/// </summary>
public sealed class NodeDrain(RealtimeNode node, RoomRegistry rooms, IDb db, ServerMetrics metrics, IGrainFactory grains,
    IHostApplicationLifetime lifetime, IOptions<RealtimeOptions> options, TimeProvider clock, ILogger<NodeDrain> log) : BackgroundService
{
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);
    private readonly long _startedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    private int _begun;

    /// <summary>This node's name as operators give it to <c>operator drain</c> (the metrics' node label).</summary>
    public string Name => metrics.Node;

    /// <summary>Completes when the node has drained (or the drain time ran out) and was told to stop.</summary>
    public Task Drained => _drained.Task;
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Asks the node to drain by its name; every node reads the requests from the database.</summary>
    public static Task RequestAsync(IDb db, string name, long atMs) => db.WriteAsync((c, tx) => c.ExecAsync(tx,
        "INSERT INTO node_drains (node, requested_ms) VALUES (@n, @t) ON CONFLICT (node) DO UPDATE SET requested_ms = excluded.requested_ms",
        ("@n", name), ("@t", atMs)));

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        try
        {
            while (_begun == 0)
            {
                await Task.Delay(Poll, ct);
                try
                {
                    var at = await db.ReadAsync(c => c.ScalarAsync(null, "SELECT requested_ms FROM node_drains WHERE node = @n", ("@n", Name)), ct);
                    // A request older than this run was for the run before.
                    if (at != null && Convert.ToInt64(at) >= _startedMs) Begin("operator drain");
                }
                catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
                {
                    log.LogWarning("Drain requests were not read: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Starts draining; a second call changes nothing.</summary>
    public void Begin(string why)
    {
        if (Interlocked.Exchange(ref _begun, 1) == 1) return;
        node.StartDraining();
        log.LogWarning("Node {Node} drains ({Why}): {Rooms} rooms here, {Players} players here in rooms", Name, why, rooms.Count, node.InRoomCount);
        _ = Task.Run(DrainAsync);
    }

    private async Task DrainAsync()
    {
        if (node.Clustered)
        {
            // Told at once: placement reads the directory, not the next periodic report.
            try { await grains.GetGrain<INodeDirectoryGrain>(0).Register(node.Entry); }
            catch (Exception e) { log.LogWarning("The directory of nodes did not hear of the drain: {Error}", e.Message); }
        }
        var until = clock.GetUtcNow() + TimeSpan.FromSeconds(options.Value.DrainSeconds);
        // Rooms here, and players here whose room is on another node: both end with their matches.
        while (rooms.Count > 0 || node.InRoomCount > 0)
        {
            if (clock.GetUtcNow() >= until)
            {
                log.LogWarning("Node {Node} stops with {Rooms} rooms left after its drain time; their stakes go back", Name, rooms.Count);
                break;
            }
            try { await Task.Delay(TimeSpan.FromMilliseconds(250), lifetime.ApplicationStopping); }
            catch (OperationCanceledException) { break; }
        }
        log.LogWarning("Node {Node} drained; it stops", Name);
        _drained.TrySetResult();
        lifetime.StopApplication();
    }
}

/// <summary>
/// The stop signal of a server process (SIGTERM, or Ctrl+C) drains the node instead of stopping it
/// at once; a second signal stops it at once.
/// </summary>
internal sealed class DrainOnSignalLifetime(NodeDrain drain, IHostApplicationLifetime lifetime) : IHostLifetime, IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = new();
    private int _count;

    public Task WaitForStartAsync(CancellationToken ct)
    {
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT })
            _signals.Add(PosixSignalRegistration.Create(s, OnSignal));
        return Task.CompletedTask;
    }

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        if (Interlocked.Increment(ref _count) == 1) drain.Begin("stop signal " + ctx.Signal);
        else lifetime.StopApplication();
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var r in _signals) r.Dispose();
        _signals.Clear();
    }
}
