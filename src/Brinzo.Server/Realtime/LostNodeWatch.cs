namespace Brinzo.Server.Realtime;

/// <summary>
/// Follows the cluster's membership and acts once for every silo it declares dead: the stakes of
/// the open matches it hosted come back (every node asks; the ledger pays once), the players
/// here whose room that silo hosted are told and their connection closes (their match went with
/// it; their device reconnects to this node at once), chat connections attach their presence
/// again, and this node's rooms are listed again, since the lobby may have lived there.
/// </summary>
internal sealed class LostNodeWatch(IClusterMembershipService membership, RealtimeNode node, RoomRegistry rooms,
    IGrainFactory grains, IServiceProvider services, Microsoft.Extensions.Options.IOptions<RealtimeOptions> options, ILogger<LostNodeWatch> log) : BackgroundService
{
    public const string RoomLost = "the server of the room was lost";
    private readonly HashSet<SiloAddress> _handled = new();

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        await RegisterAsync();
        var reports = ReportLoadAsync(ct);
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(ct))
                foreach (var member in snapshot.Members.Values)
                    if (member.Status == SiloStatus.Dead && _handled.Add(member.SiloAddress))
                        await LostAsync(member.SiloAddress);
        }
        catch (OperationCanceledException) { }
        await reports;
    }

    /// <summary>Tells the directory this node's rooms and connections, which new rooms are placed by.</summary>
    private async Task ReportLoadAsync(CancellationToken ct)
    {
        if (!node.Clustered) return;
        var every = TimeSpan.FromSeconds(options.Value.LoadReportSeconds);
        bool failing = false;
        try
        {
            while (true)
            {
                await Task.Delay(every, ct);
                try
                {
                    await grains.GetGrain<INodeDirectoryGrain>(0).Register(node.Entry);
                    failing = false;
                }
                catch (Exception e) when (e is OrleansException or TimeoutException)
                {
                    if (!failing) log.LogWarning("This node's load was not reported: {Error}", e.Message);
                    failing = true;
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Lists this node in the directory the console reads every node's rooms from.</summary>
    private async Task RegisterAsync(string? lost = null)
    {
        if (!node.Clustered) return;
        try
        {
            var directory = grains.GetGrain<INodeDirectoryGrain>(0);
            if (lost != null) await directory.Forget(lost);
            await directory.Register(node.Entry);
        }
        catch (Exception e) { log.LogWarning("This node was not listed in the directory of nodes: {Error}", e.Message); }
    }

    private static readonly byte[] RoomLostMessage = RoomGrain.Encode(new Protocol.RealtimeMessage { Op = Protocol.RealtimeOps.RoomLost });

    /// <summary>Tells the device its room is gone, and closes its connection after that.</summary>
    internal static void TellRoomLost(WsPeer peer) => peer.SendTextAndClose(RoomLostMessage, RoomLost);

    private async Task LostAsync(SiloAddress silo)
    {
        var host = silo.ToParsableString();
        if (host == node.HostId) return;
        // Paid before anyone is told, so what the device reads next is the stake back.
        if (services.GetService<Economy.LostMatches>() is { } lostMatches)
        {
            try
            {
                var refund = await lostMatches.RefundNodeAsync(host);
                if (refund.Matches > 0) log.LogWarning("Server {Host} was lost; {Matches} open matches given back", host, refund.Matches);
            }
            catch (Exception e) { log.LogError("The open matches of lost server {Host} were not given back: {Error}", host, e.Message); }
        }
        var players = node.InRoomsOf(host);
        if (players.Count > 0) log.LogWarning("Server {Host} was lost; {Count} players here were in its rooms", host, players.Count);
        foreach (var p in players) TellRoomLost(p);
        node.OnSiloLost();
        await RegisterAsync(lost: host);
        foreach (var key in rooms.Keys.ToList())
        {
            try { await grains.GetGrain<IRoomGrain>(key).Republish(); }
            catch (Exception e) { log.LogWarning("Room {Room} was not listed again: {Error}", key, e.Message); }
        }
    }
}
