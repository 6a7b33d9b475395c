using Microsoft.Extensions.Options;

namespace Brinzo.Server.Realtime;

/// <summary>A node of the cluster as it registered: its silo and its observer, the address
/// devices reach it at, and its load as it last reported.</summary>
[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.NodeEntry")]
public sealed class NodeEntry
{
    [Id(0)] public string Host { get; init; } = "";
    [Id(1)] public IRealtimeNodeObserver? Observer { get; init; }
    [Id(2)] public string Address { get; init; } = "";
    [Id(3)] public int Rooms { get; init; }
    [Id(4)] public int Connections { get; init; }
    [Id(5)] public bool Draining { get; init; }
}

/// <summary>
/// The nodes of the cluster, for pages that show all of them. Each node registers at start and
/// again after any node is lost (this grain may have lived there); a lost node is forgotten.
/// </summary>
[Alias("Brinzo.Server.Realtime.INodeDirectoryGrain")]
public interface INodeDirectoryGrain : IGrainWithIntegerKey
{
    [Alias("Register")]
    Task Register(NodeEntry node);

    [Alias("Forget")]
    Task Forget(string host);

    [Alias("Nodes")]
    Task<NodeEntry[]> Nodes();

    /// <summary>The node a new room goes to: of those not draining, the one with the fewest rooms
    /// (on a tie the asking node, whose player then needs no second connection, else the fewest
    /// connections); null when every node drains. The asking node comes with its load now, so a
    /// directory activated afresh (its node was lost or its key moved) knows it at once.</summary>
    [Alias("Place")]
    Task<NodeEntry?> Place(NodeEntry asking);
}

public sealed class NodeDirectoryGrain : Grain, INodeDirectoryGrain
{
    private readonly Dictionary<string, NodeEntry> _nodes = new(StringComparer.Ordinal);
    // Rooms placed since a node's last report: counted at once, so a burst of creations spreads
    // out before the next report says where they went.
    private readonly Dictionary<string, int> _placed = new(StringComparer.Ordinal);

    public Task Register(NodeEntry node)
    {
        _nodes[node.Host] = node;
        _placed.Remove(node.Host);
        return Task.CompletedTask;
    }

    public Task Forget(string host) { _nodes.Remove(host); _placed.Remove(host); return Task.CompletedTask; }
    public Task<NodeEntry[]> Nodes() => Task.FromResult(_nodes.Values.OrderBy(n => n.Host, StringComparer.Ordinal).ToArray());

    public Task<NodeEntry?> Place(NodeEntry self)
    {
        // The asking node's load now is fresher than its last report, which may have been counted
        // before its newest rooms and arrive after them.
        if (self.Observer != null || !_nodes.ContainsKey(self.Host))
        {
            _nodes[self.Host] = self;
            _placed.Remove(self.Host);
        }
        string asking = self.Host;
        NodeEntry? best = null;
        int bestRooms = 0;
        foreach (var n in _nodes.Values)
        {
            if (n.Draining || n.Observer == null) continue;
            int rooms = n.Rooms + _placed.GetValueOrDefault(n.Host);
            if (best == null || rooms < bestRooms
                || rooms == bestRooms && best.Host != asking && (n.Host == asking || n.Connections < best.Connections))
                (best, bestRooms) = (n, rooms);
        }
        if (best != null) _placed[best.Host] = _placed.GetValueOrDefault(best.Host) + 1;
        return Task.FromResult(best);
    }
}

/// <summary>One node's live rooms; null rooms when it did not answer in time.</summary>
public sealed record NodeRooms(string Node, IReadOnlyList<LiveRoom>? Rooms);

/// <summary>The live rooms of every node: this node's from its registry, the others' asked for
/// at once, each given a short time so one stuck node leaves the rest readable.</summary>
public sealed class ClusterRooms(RealtimeNode node, RoomRegistry local, IGrainFactory grains, IOptions<RealtimeOptions> options, ILogger<ClusterRooms> log)
{
    public async Task<List<NodeRooms>> GatherAsync()
    {
        var self = new NodeRooms(node.HostId, local.Snapshot());
        if (!node.Clustered) return [self];
        NodeEntry[] nodes;
        try { nodes = await grains.GetGrain<INodeDirectoryGrain>(0).Nodes(); }
        catch (Exception e)
        {
            log.LogWarning("The directory of nodes did not answer: {Error}", e.Message);
            return [self];
        }
        var wait = TimeSpan.FromSeconds(options.Value.NodeAnswerSeconds);
        var asks = nodes.Where(n => n.Host != node.HostId && n.Observer != null).Select(async n =>
        {
            try { return new NodeRooms(n.Host, await n.Observer!.Rooms().WaitAsync(wait)); }
            catch (Exception e)
            {
                log.LogWarning("Node {Host} did not give its rooms: {Error}", n.Host, e.Message);
                return new NodeRooms(n.Host, null);
            }
        });
        return [self, .. await Task.WhenAll(asks)];
    }
}
