using Orleans.Concurrency;

namespace Brinzo.Server.Realtime;

/// <summary>
/// A player's live connection to one service (key "Realtime/id" or "Chat/id") anywhere in the
/// cluster, so a login on one node replaces the connection he left open on another, as the
/// connection table does on one node. Only nodes of a cluster ask it; it lives in memory.
/// </summary>
[Alias("Brinzo.Server.Realtime.IPlayerSessionGrain")]
public interface IPlayerSessionGrain : IGrainWithStringKey
{
    /// <summary>Makes this the player's connection; the one it replaces on another node is told to close.</summary>
    [Alias("Claim")]
    Task Claim(PeerRef peer);

    /// <summary>Forgets the connection if it is still the current one.</summary>
    [Alias("Release")]
    Task Release(Guid node, long connectionId);
}

public sealed class PlayerSessionGrain : Grain, IPlayerSessionGrain
{
    private PeerRef? _current;

    public Task Claim(PeerRef peer)
    {
        var old = _current;
        _current = peer;
        // On its own node the connection table already replaced it. The drop is one-way: a node
        // that is gone must not hold up the login.
        if (old is { Observer: { } observer } && old.Node != peer.Node) observer.Drop(old.ConnectionId);
        return Task.CompletedTask;
    }

    public Task Release(Guid node, long connectionId)
    {
        if (_current is { } c && c.Node == node && c.ConnectionId == connectionId)
        {
            _current = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
