using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Orleans.Concurrency;
using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Brinzo.Server.Realtime;

/// <summary>Delivers frames to connections held by another server of the cluster.</summary>
[Alias("Brinzo.Server.Realtime.IRealtimeNodeObserver")]
public interface IRealtimeNodeObserver : IGrainObserver
{
    /// <summary>Hands the frames to the connections, in the order given.</summary>
    [Alias("DeliverAll")]
    Task Deliver([Immutable] RelayedFrame[] frames);

    /// <summary>Closes a connection here whose player connected again on another node.</summary>
    [Alias("Drop"), OneWay]
    Task Drop(long connectionId);

    /// <summary>The live rooms whose grains run on this server.</summary>
    [Alias("Rooms")]
    Task<LiveRoom[]> Rooms();

    /// <summary>A connection here no longer carries its room: the player took his seat on a match connection at the room's node.</summary>
    [Alias("Moved"), OneWay]
    Task Moved(long connectionId);

    /// <summary>Creates a room that matchmaking placed on this server, for a creator connected anywhere.</summary>
    [Alias("CreateRoom")]
    Task<RoomJoinResult> CreateRoom(string key, RoomCreateRequest request, RoomMember creator);
}

/// <summary>One frame for some connections of one server.</summary>
[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.RelayedFrame")]
public sealed class RelayedFrame
{
    [Id(0)] public long[] Connections { get; init; } = [];
    [Id(1)] public byte[] Data { get; init; } = [];
    [Id(2)] public bool Binary { get; init; }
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
/// connection held by another server is reached through that server's observer, over one
/// ordered link per server (see <see cref="NodeLink"/>).
/// </summary>
public sealed class RealtimeNode : IRealtimeNodeObserver
{
    private readonly ConcurrentDictionary<long, WsPeer> _peers = new();
    private readonly ConcurrentDictionary<Guid, NodeLink> _links = new();
    // The silo that hosts the room each connection is in, to tell it when that silo is lost.
    private readonly ConcurrentDictionary<WsPeer, string> _roomHosts = new();
    private readonly IGrainFactory _grains;
    private readonly ILogger _log;
    private readonly IServiceProvider _services;
    private IRealtimeNodeObserver? _reference;
    private string? _hostId;
    private long _nextId;

    public Guid NodeId { get; } = Guid.NewGuid();

    public RealtimeNode(IGrainFactory grains, IServiceProvider services, ILogger<RealtimeNode> log)
    {
        _grains = grains; _services = services; _log = log;
        Clustered = services.GetService<ClusterDatabase>() != null;
    }

    /// <summary>Whether other nodes may hold this server's players' connections (a cluster on a database).</summary>
    internal bool Clustered { get; }

    /// <summary>This process's silo (address and generation): what rooms hosted here are known by in the cluster.</summary>
    public string HostId => _hostId ??= _services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();

    public int ConnectionCount => _peers.Count;

    /// <summary>Frames this node sent to connections on other nodes over the node link.</summary>
    public long LinkFrames => Interlocked.Read(ref _linkFrames);
    private long _linkFrames;

    internal long NextConnectionId() => Interlocked.Increment(ref _nextId);

    internal void Add(WsPeer peer) => _peers[peer.Id] = peer;
    internal void Remove(WsPeer peer)
    {
        _peers.TryRemove(new KeyValuePair<long, WsPeer>(peer.Id, peer));
        _roomHosts.TryRemove(peer, out _);
        _moved.TryRemove(peer.Id, out _);
    }

    internal void InRoom(WsPeer peer, string? host)
    {
        _moved.TryRemove(peer.Id, out _);
        if (host == null) _roomHosts.TryRemove(peer, out _);
        else _roomHosts[peer] = host;
    }

    // Connections here whose player plays his room on a match connection elsewhere: still told if
    // that room is lost, but no match of theirs runs through this node.
    private readonly ConcurrentDictionary<long, bool> _moved = new();

    public Task Moved(long connectionId)
    {
        if (_peers.ContainsKey(connectionId)) _moved[connectionId] = true;
        return Task.CompletedTask;
    }

    /// <summary>Tells the connection's node that its room now sends to the player's match connection.</summary>
    internal void MovedAway(PeerRef old)
    {
        if (old.Node == NodeId) Moved(old.ConnectionId);
        else old.Observer?.Moved(old.ConnectionId);
    }

    /// <summary>The connections in a room the lost silo hosted: their match is gone with it.</summary>
    internal List<WsPeer> InRoomsOf(string host) => _roomHosts.Where(kv => kv.Value == host).Select(kv => kv.Key).ToList();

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
        if (to.Node == NodeId && !ThroughObserver) { SendLocal(to.ConnectionId, data, binary); return; }
        if (to.Observer == null) return;
        Interlocked.Increment(ref _linkFrames);
        var link = _links.GetOrAdd(to.Node, static (_, a) => new NodeLink(a.Observer!, a.Self), (Observer: to.Observer, Self: this));
        link.Enqueue(to.ConnectionId, data, binary);
    }

    internal void Forget(NodeLink link)
    {
        foreach (var kv in _links)
            if (kv.Value == link) _links.TryRemove(kv);
    }

    internal ILogger Log => _log;

    /// <summary>Another silo of the cluster was declared dead.</summary>
    internal event Action? SiloLost;
    internal void OnSiloLost() => SiloLost?.Invoke();

    public Task Drop(long connectionId)
    {
        if (_peers.TryGetValue(connectionId, out var p)) p.Close(ConnectionTable.Replaced);
        return Task.CompletedTask;
    }

    public Task<LiveRoom[]> Rooms() => Task.FromResult(_services.GetRequiredService<RoomRegistry>().Snapshot().ToArray());

    /// <summary>This server as the directory of nodes lists it, with its load now.</summary>
    internal NodeEntry Entry => new()
    {
        Host = HostId, Observer = Reference, Address = Address,
        Rooms = _services.GetRequiredService<RoomRegistry>().Count, Connections = ConnectionCount, Draining = Draining,
    };

    /// <summary>The base address devices reach this node at directly.</summary>
    public string Address
    {
        get
        {
            if (_address != null) return _address;
            if (_services.GetRequiredService<IOptions<RealtimeOptions>>().Value.NodeAddress is { Length: > 0 } a) return _address = a.TrimEnd('/');
            var bound = (_services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1")
                .Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://localhost").Replace("://*", "://localhost").TrimEnd('/');
            // Before the web server has bound its port the address may still say port 0.
            if (_services.GetService<IHostApplicationLifetime>()?.ApplicationStarted.IsCancellationRequested == true) _address = bound;
            return bound;
        }
    }
    private string? _address;

    /// <summary>Set once this node drains: matchmaking places no new room here.</summary>
    public bool Draining { get; private set; }
    internal void StartDraining() => Draining = true;

    /// <summary>Connections here that carry a room's match (on this node or another).</summary>
    internal int InRoomCount => _roomHosts.Keys.Count(p => !_moved.ContainsKey(p.Id));

    /// <summary>The node a new room goes to; null for this one. One node alone, or a directory that
    /// does not answer, keeps the room here.</summary>
    internal async Task<NodeEntry?> PlaceAsync()
    {
        if (!Clustered) return null;
        NodeEntry? chosen;
        try { chosen = await _grains.GetGrain<INodeDirectoryGrain>(0).Place(Entry); }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            _log.LogWarning("The directory of nodes did not place a room: {Error}", e.Message);
            return null;
        }
        return chosen == null || chosen.Host == HostId ? null : chosen;
    }

    public Task<RoomJoinResult> CreateRoom(string key, RoomCreateRequest request, RoomMember creator) =>
        // Asked from here, the room's grain is placed here.
        _grains.GetGrain<IRoomGrain>(key).Create(request, creator);

    public Task Deliver(RelayedFrame[] frames)
    {
        foreach (var f in frames)
            foreach (var id in f.Connections) SendLocal(id, f.Data, f.Binary);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Everything this server sends to one other server, in the order it was sent: one pump awaits
/// each delivery before the next leaves, and what queues up meanwhile goes together in the next
/// call. Orleans promises no order between separate calls, so this is what keeps a room's frames
/// (and a sender's events, which the room relays in its turn) in order across servers. A frame
/// for several connections there travels once.
/// </summary>
internal sealed class NodeLink
{
    private const int MaxBatchBytes = 256 * 1024;
    private readonly IRealtimeNodeObserver _target;
    private readonly RealtimeNode _owner;
    private readonly Channel<(long Id, byte[] Data, bool Binary)> _queue =
        Channel.CreateUnbounded<(long, byte[], bool)>(new UnboundedChannelOptions { SingleReader = true });

    public NodeLink(IRealtimeNodeObserver target, RealtimeNode owner)
    {
        _target = target; _owner = owner;
        _ = Task.Run(PumpAsync);
    }

    public void Enqueue(long connectionId, byte[] data, bool binary) => _queue.Writer.TryWrite((connectionId, data, binary));

    private async Task PumpAsync()
    {
        var batch = new List<RelayedFrame>();
        var ids = new List<long>();
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            int bytes = 0;
            byte[]? data = null;
            bool binary = false;
            while (bytes < MaxBatchBytes && _queue.Reader.TryRead(out var item))
            {
                // A room sends one frame to each member in a row: those there share one copy.
                if (!ReferenceEquals(item.Data, data) || item.Binary != binary)
                {
                    if (data != null) batch.Add(new RelayedFrame { Connections = ids.ToArray(), Data = data, Binary = binary });
                    ids.Clear();
                    data = item.Data; binary = item.Binary;
                    bytes += data.Length;
                }
                ids.Add(item.Id);
            }
            if (data != null) batch.Add(new RelayedFrame { Connections = ids.ToArray(), Data = data, Binary = binary });
            ids.Clear();
            try { await _target.Deliver(batch.ToArray()); }
            catch (Exception e)
            {
                // The server is gone or unreachable: what was meant for it is lost with its
                // connections. The next frame for it opens a fresh link.
                _owner.Log.LogWarning("Frames for another server were lost: {Error}", e.Message);
                _owner.Forget(this);
                _queue.Writer.TryComplete();
                while (_queue.Reader.TryRead(out _)) { }
                return;
            }
        }
    }
}
