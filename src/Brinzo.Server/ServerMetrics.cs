using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Net;

namespace Brinzo.Server;

/// <summary>
/// This node's figures, exported at /metrics in the Prometheus text format and shown on the
/// operator console. Every series carries the node's name, so several nodes scraped into one
/// store stay apart. Labels hold only fixed names (services, operations, outcomes): never a
/// player id, an address, a room name or anything a client typed.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Brinzo.Server";

    private readonly Meter _meter;
    private readonly KeyValuePair<string, object?> _nodeTag;
    private readonly Counter<long> _events;
    private readonly Counter<long> _logins;
    private readonly Histogram<double> _requests;
    private readonly Histogram<double> _db;
    private long _realtime, _chat;
    private long _eventsTotal, _loginsTotal, _requestsTotal, _dbTotal;
    private double _requestMsTotal, _dbMsTotal;
    /// <summary>
    /// Guards each pair of count and millisecond sum. Without it a mean could divide a sum that
    /// already holds the newest call by a count that does not.
    /// </summary>
    private readonly Lock _sums = new();

    public string Node { get; }
    public Realtime.RoomRegistry Rooms { get; }

    public ServerMetrics(IMeterFactory meters, ServerSettings settings, Realtime.RoomRegistry rooms)
    {
        Node = string.IsNullOrWhiteSpace(settings.NodeName) ? $"{Dns.GetHostName()}-{Guid.NewGuid().ToString("N")[..6]}" : settings.NodeName;
        Rooms = rooms;
        _nodeTag = new("node", Node);
        _meter = meters.Create(MeterName);
        _meter.CreateObservableGauge("brinzo.connections", () => new[]
        {
            new Measurement<long>(Interlocked.Read(ref _realtime), _nodeTag, new("service", "realtime")),
            new Measurement<long>(Interlocked.Read(ref _chat), _nodeTag, new("service", "chat")),
        }, "{connection}", "Open WebSocket connections of this node by service");
        _meter.CreateObservableGauge("brinzo.rooms", () => new Measurement<long>(Rooms.Count, _nodeTag),
            "{room}", "Live rooms whose grain runs on this node");
        _meter.CreateObservableGauge("brinzo.grains.active", () => new Measurement<long>(GrainsActive, _nodeTag),
            "{grain}", "Grains active on this node's silo");
        _events = _meter.CreateCounter<long>("brinzo.events.relayed", "{event}", "Event frames delivered to room members");
        _logins = _meter.CreateCounter<long>("brinzo.logins", "{login}", "Login calls by kind and outcome");
        // Seconds, the base unit a Prometheus store expects; the buckets span a quick read to a slow write.
        var buckets = new InstrumentAdvice<double> { HistogramBucketBoundaries = DurationBuckets };
        _requests = _meter.CreateHistogram("brinzo.request.duration", "s", "Backend calls by operation and status", null, buckets);
        _db = _meter.CreateHistogram("brinzo.db.duration", "s", "Database reads and write transactions", null, buckets);
    }

    internal static readonly double[] DurationBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    /// <summary>Set once the silo runs: how many grains are active here.</summary>
    public Func<long>? GrainCounter { get; set; }
    public long GrainsActive
    {
        get
        {
            // Without a counter the figure is 0. The two caught exceptions also give 0, so a silo
            // that cannot answer at that moment does not break a collection; other exceptions pass
            // through to the reader.
            try { return GrainCounter?.Invoke() ?? 0; }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { return 0; }
        }
    }

    public long RealtimeConnections => Interlocked.Read(ref _realtime);
    public long ChatConnections => Interlocked.Read(ref _chat);
    public long EventsRelayed => Interlocked.Read(ref _eventsTotal);
    public long Logins => Interlocked.Read(ref _loginsTotal);
    public long Requests => Interlocked.Read(ref _requestsTotal);
    /// <summary>
    /// Calls of 10, 20 and 60 ms give 30. Before the first call the test returns 0, where the
    /// division of zero by zero would give NaN.
    /// </summary>
    public double MeanRequestMs { get { lock (_sums) return _requestsTotal == 0 ? 0 : _requestMsTotal / _requestsTotal; } }
    public double MeanDbMs { get { lock (_sums) return _dbTotal == 0 ? 0 : _dbMsTotal / _dbTotal; } }

    /// <summary>Counts a connection of "realtime" or "chat" until the returned scope ends.</summary>
    public IDisposable Connected(bool chat)
    {
        if (chat) Interlocked.Increment(ref _chat); else Interlocked.Increment(ref _realtime);
        // The closure keeps the chat flag, so the scope lowers the same counter that was raised. A
        // scope that is not disposed leaves its connection counted.
        return new Scope(() => { if (chat) Interlocked.Decrement(ref _chat); else Interlocked.Decrement(ref _realtime); });
    }

    public void Relayed(int frames)
    {
        // The instrument is a counter that may only rise, so zero and negative numbers are dropped
        // before either total is touched.
        if (frames <= 0) return;
        Interlocked.Add(ref _eventsTotal, frames);
        _events.Add(frames, _nodeTag);
    }

    public void Login(string operation, bool ok)
    {
        // The Logins property counts successes only, while the instrument counts refused calls too
        // and tells them apart by the outcome tag. The two therefore differ as soon as one login
        // is refused.
        if (ok) Interlocked.Increment(ref _loginsTotal);
        _logins.Add(1, _nodeTag, new("kind", operation), new("outcome", ok ? "ok" : "refused"));
    }

    /// <summary>One backend call; the caller passes only names of operations it knows.</summary>
    public void Request(string operation, int status, double ms)
    {
        var name = operation;
        lock (_sums) { _requestsTotal++; _requestMsTotal += ms; }
        _requests.Record(ms / 1000, _nodeTag, new("operation", name), new("status", status));
    }

    public void Database(bool write, double ms)
    {
        lock (_sums) { _dbTotal++; _dbMsTotal += ms; }
        _db.Record(ms / 1000, _nodeTag, new("kind", write ? "write" : "read"));
    }

    public void Dispose() => _meter.Dispose();

    private sealed class Scope(Action end) : IDisposable
    {
        /// <summary>
        /// Disposing twice must not lower the connection count twice: the first call swaps 0 for 1
        /// and runs the action, later calls find 1 and do nothing.
        /// </summary>
        private int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) end(); }
    }

    /// <summary>
    /// The argument must come from Stopwatch.GetTimestamp; the ticks of a DateTime are another unit
    /// and origin.
    /// </summary>
    public static double Ms(long startTimestamp) => Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
}
