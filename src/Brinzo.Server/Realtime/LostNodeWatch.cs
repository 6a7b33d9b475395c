namespace Brinzo.Server.Realtime;

/// <summary>
/// Follows the cluster's membership and acts once for every silo it declares dead: the players
/// here whose room that silo hosted lose their connection (their match went with it, and their
/// device reconnects to this node at once), and this node's rooms are listed again, since the
/// lobby may have lived there.
/// </summary>
internal sealed class LostNodeWatch(IClusterMembershipService membership, RealtimeNode node, RoomRegistry rooms,
    IGrainFactory grains, ILogger<LostNodeWatch> log) : BackgroundService
{
    public const string RoomLost = "the server of the room was lost";
    private readonly HashSet<SiloAddress> _handled = new();

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(ct))
                foreach (var member in snapshot.Members.Values)
                    if (member.Status == SiloStatus.Dead && _handled.Add(member.SiloAddress))
                        await LostAsync(member.SiloAddress);
        }
        catch (OperationCanceledException) { }
    }

    private async Task LostAsync(SiloAddress silo)
    {
        var host = silo.ToParsableString();
        if (host == node.HostId) return;
        var players = node.InRoomsOf(host);
        if (players.Count > 0) log.LogWarning("Server {Host} was lost; {Count} players here were in its rooms", host, players.Count);
        var lost = RoomGrain.Encode(new Protocol.RealtimeMessage { Op = Protocol.RealtimeOps.RoomLost });
        foreach (var p in players) p.SendTextAndClose(lost, RoomLost);
        foreach (var key in rooms.Keys.ToList())
        {
            try { await grains.GetGrain<IRoomGrain>(key).Republish(); }
            catch (Exception e) { log.LogWarning("Room {Room} was not listed again: {Error}", key, e.Message); }
        }
    }
}
