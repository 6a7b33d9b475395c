using System.Data.Common;

namespace Brinzo.Server.Storage;

/// <summary>Matches the server knows: who plays, at which stake, and the placings once settled.</summary>
public static class MatchStore
{
    /// <summary>How long a match may stay unsettled before it no longer counts as in play.</summary>
    public const long InPlayMs = 2 * 60 * 60 * 1000;

    public static async Task<bool> InPlayAsync(DbConnection c, DbTransaction? tx, string player, long now) =>
        await c.ScalarAsync(tx,
            """
            SELECT 1 FROM match_players mp JOIN matches m ON m.id = mp.match_id
            WHERE mp.player_id = @p AND mp.place IS NULL AND m.settled_ms IS NULL AND m.kind = 'online' AND m.created_ms > @since LIMIT 1
            """,
            ("@p", player), ("@since", now - InPlayMs)) is not null;
}
