using Brinzo.Server.Storage;

namespace Brinzo.Server.Economy;

/// <summary>One stake given back: the match, the player and the coins.</summary>
public sealed record LostStake(string MatchId, string PlayerId, long Coins);

/// <summary>What a refund run gave back: the matches it closed and every stake.</summary>
public sealed record LostRefund(int Matches, IReadOnlyList<LostStake> Stakes);

/// <summary>The nodes whose rooms are still served; a match hosted anywhere else is lost.</summary>
public interface IAliveNodes
{
    Task<IReadOnlyCollection<string>> AliveAsync(CancellationToken ct = default);
}

/// <summary>A server alone on its database: whatever was open when it started was its previous run's.</summary>
public sealed class SoleNode(ServerNode node) : IAliveNodes
{
    public Task<IReadOnlyCollection<string>> AliveAsync(CancellationToken ct = default) => Task.FromResult<IReadOnlyCollection<string>>([node.Id]);
}

/// <summary>
/// Gives the stakes back of staked matches whose room died with its node: the match did not end,
/// so nobody keeps a placing and nobody loses his stake. Each refund is a ledger entry of its own
/// key, once per match and player, committed with the balance and the match's closing.
/// </summary>
public sealed class LostMatches(IDb db, TimeProvider clock, ILogger<LostMatches> log)
{
    public const string Reason = "match lost";

    /// <summary>Refunds every open match hosted by the node; a second call finds nothing left.</summary>
    public async Task<LostRefund> RefundNodeAsync(string node, CancellationToken ct = default)
    {
        var ids = await db.ReadAsync(c => c.QueryAsync(null, "SELECT match_id FROM open_matches WHERE host_node = @n ORDER BY created_ms, match_id",
            r => r.GetString(0), ("@n", node)), ct);
        return await RefundAsync(ids, ct);
    }

    /// <summary>Refunds every open match hosted by a node not in the list.</summary>
    public async Task<LostRefund> RefundAllButAsync(IReadOnlyCollection<string> alive, CancellationToken ct = default)
    {
        var open = await db.ReadAsync(c => c.QueryAsync(null, "SELECT match_id, host_node FROM open_matches ORDER BY created_ms, match_id",
            r => (Id: r.GetString(0), Node: r.GetString(1))), ct);
        return await RefundAsync(open.Where(m => !alive.Contains(m.Node)).Select(m => m.Id).ToList(), ct);
    }

    private async Task<LostRefund> RefundAsync(List<string> matches, CancellationToken ct)
    {
        var stakes = new List<LostStake>();
        int closed = 0;
        foreach (var id in matches)
        {
            var given = await db.WriteAsync(async (c, tx) =>
            {
                var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
                var back = new List<LostStake>();
                // Whoever removes the row closes the match: a settle racing this refund finds it gone.
                if (await c.ExecAsync(tx, "DELETE FROM open_matches WHERE match_id = @m", ("@m", id)) == 0) return null;
                var charged = await c.QueryAsync(tx,
                    """
                    SELECT mp.player_id, l.coins FROM match_players mp
                    JOIN ledger l ON l.player_id = mp.player_id AND l.entry_key = mp.stake_entry
                    WHERE mp.match_id = @m ORDER BY mp.player_id
                    """,
                    r => (Player: r.GetString(0), Coins: r.Long(1)), ("@m", id));
                foreach (var (player, coins) in charged)
                {
                    if (coins >= 0) continue;
                    var values = await LedgerStore.OpenAsync(c, tx, player, now);
                    if (await Ledger.CreditAsync(c, tx, player, values, "refund:" + id, Reason, new Deltas(-coins), now))
                        back.Add(new LostStake(id, player, -coins));
                }
                await c.ExecAsync(tx, "UPDATE matches SET settled_ms = @now, setup = @why WHERE id = @m", ("@now", now), ("@why", Reason), ("@m", id));
                return back;
            }, ct);
            if (given == null) continue;
            closed++;
            stakes.AddRange(given);
        }
        if (closed > 0) log.LogWarning("Gave back {Stakes} stakes of {Matches} staked matches whose room was lost", stakes.Count, closed);
        return new LostRefund(closed, stakes);
    }
}

/// <summary>
/// The nodes of a cluster that are not declared dead in its membership table, this one included:
/// a node starting again finds the rooms of its own earlier run gone once the cluster has
/// declared that run dead, and leaves the rooms of the living alone.
/// </summary>
public sealed class MembershipAliveNodes(IDb db, ServerNode node, Microsoft.Extensions.Options.IOptions<Realtime.RealtimeOptions> options) : IAliveNodes
{
    public async Task<IReadOnlyCollection<string>> AliveAsync(CancellationToken ct = default)
    {
        var rows = await db.ReadAsync(c => c.QueryAsync(null,
            "SELECT address, port, generation FROM orleans_membership WHERE deployment_id = @d AND status <> @dead",
            r => (Address: r.GetString(0), Port: (int)r.Long(1), Generation: (int)r.Long(2)),
            ("@d", options.Value.ClusterId), ("@dead", (int)Orleans.Runtime.SiloStatus.Dead)), ct);
        var alive = new HashSet<string>(StringComparer.Ordinal) { node.Id };
        foreach (var (address, port, generation) in rows)
            if (System.Net.IPAddress.TryParse(address, out var ip))
                alive.Add(Orleans.Runtime.SiloAddress.New(new System.Net.IPEndPoint(ip, port), generation).ToParsableString());
        return alive;
    }
}
