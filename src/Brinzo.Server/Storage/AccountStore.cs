using System.Data.Common;

namespace Brinzo.Server.Storage;

/// <summary>A new session: the ticket is given to the caller once and kept only as its hash.</summary>
public sealed record NewSession(string PlayerId, string Ticket, long ExpiresMs, bool Created);

public enum LinkOutcome { Linked, AlreadyLinkedElsewhere, ClaimedByOther }

/// <summary>
/// Accounts and everything that logs into one: sessions, device login tokens, realtime tokens,
/// reset tokens and the recovery mails that carry them. Tokens come in as their stored hashes,
/// so nothing here ever holds a usable credential except what it returns to be handed out.
/// </summary>
public sealed class AccountStore(IDb db, ServerSettings settings, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<(string PlayerId, long ExpiresMs)?> SessionAsync(string ticketHash)
    {
        var row = await db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT player_id, expires_ms FROM sessions WHERE ticket_hash = @h", r => (Player: r.GetString(0), Expires: r.Long(1)),
            ("@h", ticketHash))).FirstOrDefault());
        return row.Player is null ? null : (row.Player, row.Expires);
    }

    /// <summary>Logs in by the hash of a guest's custom id; null when there is no such account and none may be made.</summary>
    public Task<NewSession?> LoginCustomAsync(string customHash, bool create) => LoginByColumnAsync("custom_id", customHash, create);

    /// <summary>Logs in by a social profile id; null when no account is linked to it and none may be made.</summary>
    public Task<NewSession?> LoginSocialAsync(string profileId, bool create) => LoginByColumnAsync("facebook_id", profileId, create);

    private Task<NewSession?> LoginByColumnAsync(string column, string value, bool create) =>
        db.WriteAsync(async (c, tx) =>
        {
            // column is one of two constants above, never outside input.
            var id = (string?)await c.ScalarAsync(tx, $"SELECT id FROM players WHERE {column} = @v", ("@v", value));
            var created = false;
            if (id is null)
            {
                if (!create) return null;
                id = Auth.Secrets.NewPlayerId();
                await c.ExecAsync(tx, $"INSERT INTO players (id, {column}, created_ms) VALUES (@id, @v, @now)",
                    ("@id", id), ("@v", value), ("@now", Now));
                created = true;
                if (column == "facebook_id") await SocialStore.PayInviteAsync(c, tx, value, id, Now);
            }
            return (NewSession?)await NewSessionAsync(c, tx, id, created);
        });

    /// <summary>Makes an e-mail account with its first session and device login token; null when the address is taken.</summary>
    public Task<(NewSession Session, string DeviceToken)?> RegisterAsync(string email, string passwordHash, string? displayName) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT id FROM players WHERE email = @e", ("@e", email)) is not null)
                return ((NewSession, string)?)null;
            var id = Auth.Secrets.NewPlayerId();
            await c.ExecAsync(tx, "INSERT INTO players (id, email, password_hash, display_name, created_ms) VALUES (@id, @e, @h, @d, @now)",
                ("@id", id), ("@e", email), ("@h", passwordHash), ("@d", displayName), ("@now", Now));
            var session = await NewSessionAsync(c, tx, id, true);
            return (session, await NewDeviceTokenAsync(c, tx, id, null));
        });

    public async Task<(string Id, string? PasswordHash)?> AccountByEmailAsync(string email)
    {
        var row = await db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT id, password_hash FROM players WHERE email = @e", rd => (Id: rd.GetString(0), Hash: rd.Str(1)), ("@e", email))).FirstOrDefault());
        return row.Id is null ? null : row;
    }

    public async Task<string?> DeviceTokenOwnerAsync(string tokenHash) =>
        (string?)await db.ReadAsync(c => c.ScalarAsync(null,
            "SELECT player_id FROM device_tokens WHERE token_hash = @h AND expires_ms > @now", ("@h", tokenHash), ("@now", Now)));

    /// <summary>A session after a checked e-mail login, with a new device login token or the used one extended.</summary>
    public Task<(NewSession Session, string DeviceToken)> EmailLoginAsync(string playerId, string? reuseDeviceToken) =>
        db.WriteAsync(async (c, tx) =>
        {
            var session = await NewSessionAsync(c, tx, playerId, false);
            return (session, await NewDeviceTokenAsync(c, tx, playerId, reuseDeviceToken));
        });

    public Task RevokeDeviceTokenAsync(string tokenHash, string playerId) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM device_tokens WHERE token_hash = @h AND player_id = @p",
            ("@h", tokenHash), ("@p", playerId)));

    private async Task<NewSession> NewSessionAsync(DbConnection c, DbTransaction tx, string playerId, bool created)
    {
        var ticket = Auth.Secrets.NewToken();
        var expires = Now + (long)settings.SessionLifetime.TotalMilliseconds;
        // Old tickets of the player that ran out are dropped here rather than by a sweeper.
        await c.ExecAsync(tx, "DELETE FROM sessions WHERE player_id = @p AND expires_ms <= @now", ("@p", playerId), ("@now", Now));
        await c.ExecAsync(tx, "INSERT INTO sessions (ticket_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
            ("@h", Auth.Secrets.Hash(ticket)), ("@p", playerId), ("@e", expires));
        return new NewSession(playerId, ticket, expires, created);
    }

    private async Task<string> NewDeviceTokenAsync(DbConnection c, DbTransaction tx, string playerId, string? reuse)
    {
        var token = reuse ?? Auth.Secrets.NewToken();
        var expires = Now + (long)settings.DeviceLoginTokenLifetime.TotalMilliseconds;
        await c.ExecAsync(tx, "DELETE FROM device_tokens WHERE player_id = @p AND expires_ms <= @now", ("@p", playerId), ("@now", Now));
        if (reuse is null)
            await c.ExecAsync(tx, "INSERT INTO device_tokens (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
                ("@h", Auth.Secrets.Hash(token)), ("@p", playerId), ("@e", expires));
        else
            await c.ExecAsync(tx, "UPDATE device_tokens SET expires_ms = @e WHERE token_hash = @h", ("@h", Auth.Secrets.Hash(token)), ("@e", expires));
        return token;
    }

    /// <summary>Links a social profile to the player; with force it is taken from the account that has it.</summary>
    public Task<LinkOutcome> LinkSocialAsync(string playerId, string profileId, bool force) =>
        db.WriteAsync(async (c, tx) =>
        {
            var mine = (string?)await c.ScalarAsync(tx, "SELECT facebook_id FROM players WHERE id = @p", ("@p", playerId));
            if (mine == profileId) return LinkOutcome.Linked;
            if (mine is not null) return LinkOutcome.AlreadyLinkedElsewhere;
            var other = (string?)await c.ScalarAsync(tx, "SELECT id FROM players WHERE facebook_id = @f", ("@f", profileId));
            if (other is not null)
            {
                if (!force) return LinkOutcome.ClaimedByOther;
                await c.ExecAsync(tx, "UPDATE players SET facebook_id = NULL WHERE id = @o", ("@o", other));
            }
            // Opened before the identity changes, so an account not yet opened opens as what it was.
            await LedgerStore.OpenAsync(c, tx, playerId, Now);
            await c.ExecAsync(tx, "UPDATE players SET facebook_id = @f WHERE id = @p", ("@f", profileId), ("@p", playerId));
            // The linking bonus, once per account, paid once the account has finished a match
            // against another person: a profile linked to a fresh account earns nothing by itself.
            await HeldRewards.HoldAsync(c, tx, playerId, "link", playerId, HeldRewards.LinkReason,
                new Deltas(Brinzo.Protocol.EconomyTables.LinkBonusCoins, Brinzo.Protocol.EconomyTables.LinkBonusGems), Now);
            return LinkOutcome.Linked;
        });

    /// <summary>Live realtime tokens kept per player: a device fetches one per connection, and only the newest are in use.</summary>
    public const int RealtimeTokensPerPlayer = 8;

    public Task IssueRealtimeTokenAsync(string playerId, string tokenHash, long expiresMs) =>
        db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(tx, "DELETE FROM realtime_tokens WHERE player_id = @p AND expires_ms <= @now", ("@p", playerId), ("@now", Now));
            await c.ExecAsync(tx, "INSERT INTO realtime_tokens (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
                ("@h", tokenHash), ("@p", playerId), ("@e", expiresMs));
            return await c.ExecAsync(tx,
                """
                DELETE FROM realtime_tokens WHERE player_id = @p AND token_hash NOT IN
                (SELECT token_hash FROM realtime_tokens WHERE player_id = @p ORDER BY expires_ms DESC, token_hash LIMIT @keep)
                """, ("@p", playerId), ("@keep", (long)RealtimeTokensPerPlayer));
        });

    /// <summary>Drops every expired session and token, of players who never came back too; returns how many.</summary>
    public Task<int> PruneExpiredAsync() =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            int n = 0;
            foreach (var table in new[] { "sessions", "device_tokens", "realtime_tokens", "reset_tokens", "social_tokens", "social_consents", "social_codes" })
                n += await c.ExecAsync(tx, $"DELETE FROM {table} WHERE expires_ms <= @now", ("@now", now));
            return n;
        });

    /// <summary>The player a live realtime token belongs to, with his display name.</summary>
    public async Task<(string PlayerId, string? DisplayName)?> RealtimeTokenOwnerAsync(string tokenHash)
    {
        var row = await db.ReadAsync(async c => (await c.QueryAsync(null,
            """
            SELECT t.player_id, p.display_name FROM realtime_tokens t JOIN players p ON p.id = t.player_id
            WHERE t.token_hash = @h AND t.expires_ms > @now
            """, r => (Player: r.GetString(0), Name: r.Str(1)), ("@h", tokenHash), ("@now", Now))).FirstOrDefault());
        return row.Player is null ? null : row;
    }

    /// <summary>Stores a reset token and queues the mail that carries it (the body holds the link, so
    /// it is never logged); null when the address has no account.</summary>
    public async Task<string?> QueueRecoveryMailAsync(string email, string tokenHash, long expiresMs, string mailId, string subject, string body)
    {
        var recipient = await db.WriteAsync(async (c, tx) =>
        {
            var row = (await c.QueryAsync(tx, "SELECT id, email FROM players WHERE email = @e", rd => (Id: rd.GetString(0), Email: rd.GetString(1)),
                ("@e", email))).FirstOrDefault();
            if (row.Id is null) return null;
            await c.ExecAsync(tx, "DELETE FROM reset_tokens WHERE player_id = @p AND (expires_ms <= @now OR used_ms IS NOT NULL)", ("@p", row.Id), ("@now", Now));
            await c.ExecAsync(tx, "INSERT INTO reset_tokens (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
                ("@h", tokenHash), ("@p", row.Id), ("@e", expiresMs));
            await c.ExecAsync(tx, "INSERT INTO outbox (id, recipient, subject, body, created_ms) VALUES (@id, @r, @s, @b, @now)",
                ("@id", mailId), ("@r", row.Email), ("@s", subject), ("@b", body), ("@now", Now));
            return (string?)row.Email;
        });
        if (recipient != null) RecoveryMailQueued?.Invoke();
        return recipient;
    }

    /// <summary>Raised after a recovery mail was committed to the outbox, so the sender need not wait for its next look.</summary>
    public event Action? RecoveryMailQueued;

    public async Task<bool> ResetTokenIsLiveAsync(string tokenHash) =>
        await db.ReadAsync(c => c.ScalarAsync(null,
            "SELECT 1 FROM reset_tokens WHERE token_hash = @h AND used_ms IS NULL AND expires_ms > @now", ("@h", tokenHash), ("@now", Now))) is not null;

    /// <summary>
    /// Spends a reset token on a new password hash and logs the account out everywhere; null when the
    /// token is unknown, used or expired.
    /// </summary>
    public Task<string?> ResetPasswordAsync(string tokenHash, string passwordHash) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var id = (string?)await c.ScalarAsync(tx,
                "SELECT player_id FROM reset_tokens WHERE token_hash = @h AND used_ms IS NULL AND expires_ms > @now",
                ("@h", tokenHash), ("@now", now));
            if (id is null) return null;
            await c.ExecAsync(tx, "UPDATE reset_tokens SET used_ms = @now WHERE token_hash = @h", ("@h", tokenHash), ("@now", now));
            await c.ExecAsync(tx, "UPDATE players SET password_hash = @p WHERE id = @id", ("@p", passwordHash), ("@id", id));
            // Whoever knew the old password is logged out everywhere.
            await c.ExecAsync(tx, "DELETE FROM sessions WHERE player_id = @id", ("@id", id));
            await c.ExecAsync(tx, "DELETE FROM device_tokens WHERE player_id = @id", ("@id", id));
            await c.ExecAsync(tx, "DELETE FROM realtime_tokens WHERE player_id = @id", ("@id", id));
            return id;
        });

}
