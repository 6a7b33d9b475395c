using Orleans.Concurrency;
using System.Collections.Concurrent;

namespace Brinzo.Server.Realtime;

/// <summary>Delivers frames to connections held by another server of the cluster.</summary>
[Alias("Brinzo.Server.Realtime.IRealtimeNodeObserver")]
public interface IRealtimeNodeObserver : IGrainObserver
{
    [OneWay, Alias("Deliver")]
    Task Deliver(long[] connectionIds, [Immutable] byte[] data, bool binary);
}

/// <summary>Where a connection lives: its id on its server, and that server.</summary>
[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.PeerRef")]
public sealed class PeerRef
{
    [Id(0)] public long ConnectionId { get; init; }
    [Id(1)] public Guid Node { get; init; }
    [Id(2)] public IRealtimeNodeObserver? Observer { get; init; }
}

/// <summary>
/// This server's connections. Grains activated here hand frames straight to the connection's
/// queue, so one room's frames keep the order its single-threaded turn produced them in; a
/// connection held by another server is reached through that server's observer.
/// </summary>
public sealed class RealtimeNode : IRealtimeNodeObserver
{
    private readonly ConcurrentDictionary<long, WsPeer> _peers = new();
    private readonly IGrainFactory _grains;
    private IRealtimeNodeObserver? _reference;
    private long _nextId;

    public Guid NodeId { get; } = Guid.NewGuid();

    public RealtimeNode(IGrainFactory grains) { _grains = grains; }

    public int ConnectionCount => _peers.Count;

    internal long NextConnectionId() => Interlocked.Increment(ref _nextId);

    internal void Add(WsPeer peer) => _peers[peer.Id] = peer;
    internal void Remove(WsPeer peer) => _peers.TryRemove(new KeyValuePair<long, WsPeer>(peer.Id, peer));

    internal PeerRef RefOf(WsPeer peer) => new() { ConnectionId = peer.Id, Node = NodeId, Observer = Reference };

    private IRealtimeNodeObserver Reference
    {
        get
        {
            if (_reference == null)
                Interlocked.CompareExchange(ref _reference, _grains.CreateObjectReference<IRealtimeNodeObserver>(this), null);
            return _reference;
        }
    }

    public bool SendLocal(long connectionId, byte[] data, bool binary)
    {
        if (!_peers.TryGetValue(connectionId, out var p)) return false;
        return binary ? p.SendBinary(data) : p.SendText(data);
    }

    /// <summary>Sends even this server's frames through its observer, as another server would (tests of the cluster path).</summary>
    internal bool ThroughObserver { get; set; }

    public void Send(PeerRef to, byte[] data, bool binary)
    {
        if (to.Node == NodeId && !ThroughObserver) SendLocal(to.ConnectionId, data, binary);
        else to.Observer?.Deliver([to.ConnectionId], data, binary);
    }

    public Task Deliver(long[] connectionIds, byte[] data, bool binary)
    {
        foreach (var id in connectionIds) SendLocal(id, data, binary);
        return Task.CompletedTask;
    }
}
