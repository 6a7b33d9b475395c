using Brinzo.Server.Storage;

namespace Brinzo.Server.Auth;

/// <summary>Realtime tokens are issued by GetPhotonAuthenticationToken and stored hashed with the player they belong to.</summary>
internal sealed class RealtimeTokens(IDb db, TimeProvider clock) : IRealtimeTokens
{
    public async Task<string?> ValidateAsync(string playFabId, string token, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(playFabId) || string.IsNullOrEmpty(token)) return null;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var row = await db.ReadAsync(async c => (await c.QueryAsync(null,
            """
            SELECT t.player_id, p.display_name FROM realtime_tokens t JOIN players p ON p.id = t.player_id
            WHERE t.token_hash = @h AND t.expires_ms > @now
            """, r => (Player: r.GetString(0), Name: r.Str(1)), ("@h", Secrets.Hash(token)), ("@now", now))).FirstOrDefault(), ct);
        if (row.Player != playFabId) return null;
        return string.IsNullOrEmpty(row.Name) ? row.Player : row.Name;
    }
}
