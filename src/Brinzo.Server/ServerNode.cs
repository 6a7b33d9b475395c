namespace Brinzo.Server;

/// <summary>
/// This server process as the host of rooms: the address of its silo with the silo's generation,
/// so a restarted process is another node and a dead one is named as the cluster membership names it.
/// </summary>
public sealed class ServerNode(Orleans.Runtime.ILocalSiloDetails silo)
{
    public string Id { get; } = silo.SiloAddress.ToParsableString();
}
