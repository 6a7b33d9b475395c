namespace Brinzo.Server.Storage;

public enum InvitationOutcome { Accepted, NoInvitation }

/// <summary>The social network's own data: profiles, their access tokens (stored hashed), the
/// friends graph and pending invitations.</summary>
public sealed class SocialStore(IDb db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<string?> ProfileOfTokenAsync(string tokenHash) =>
        (string?)await db.ReadAsync(c => c.ScalarAsync(null, "SELECT profile_id FROM social_tokens WHERE token_hash = @h AND expires_ms > @now",
            ("@h", tokenHash), ("@now", Now)));

    public Task CreateProfileAsync(string id, string name, string tokenHash, long expiresMs) =>
        db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(tx, "INSERT INTO social_profiles (id, name, created_ms) VALUES (@id, @n, @now)", ("@id", id), ("@n", name), ("@now", Now));
            return await c.ExecAsync(tx, "INSERT INTO social_tokens (token_hash, profile_id, expires_ms) VALUES (@h, @id, @e)",
                ("@h", tokenHash), ("@id", id), ("@e", expiresMs));
        });

    public async Task<bool> ProfileExistsAsync(string id) =>
        await db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1 FROM social_profiles WHERE id = @id", ("@id", id))) is not null;

    /// <summary>Whether a picture is served for the id: social profiles and game accounts alike.</summary>
    public async Task<bool> HasPictureAsync(string id) =>
        await db.ReadAsync(c => c.ScalarAsync(null,
            "SELECT 1 FROM social_profiles WHERE id = @id UNION ALL SELECT 1 FROM players WHERE id = @id", ("@id", id))) is not null;

    public Task<List<(string Id, string Name)>> ProfileAsync(string me) =>
        Profiles("SELECT id, name FROM social_profiles WHERE id = @me", me);

    public Task<List<(string Id, string Name)>> FriendsAsync(string me) =>
        Profiles("SELECT p.id, p.name FROM social_friends f JOIN social_profiles p ON p.id = f.b WHERE f.a = @me ORDER BY p.name, p.id", me);

    /// <summary>Friends who have no game account yet: the ones worth inviting.</summary>
    public Task<List<(string Id, string Name)>> InvitableFriendsAsync(string me) =>
        Profiles(
            """
            SELECT p.id, p.name FROM social_friends f JOIN social_profiles p ON p.id = f.b
            WHERE f.a = @me AND NOT EXISTS (SELECT 1 FROM players pl WHERE pl.facebook_id = p.id) ORDER BY p.name, p.id
            """, me);

    public Task<List<(string Id, string Name)>> PendingInvitationsAsync(string me) =>
        Profiles("SELECT p.id, p.name FROM social_invitations i JOIN social_profiles p ON p.id = i.from_id WHERE i.to_id = @me ORDER BY i.created_ms, p.id", me);

    private Task<List<(string Id, string Name)>> Profiles(string sql, string me) =>
        db.ReadAsync(c => c.QueryAsync(null, sql, rd => (rd.GetString(0), rd.GetString(1)), ("@me", me)));

    /// <summary>Invites another profile; nothing when they are friends already or the invitation is pending.</summary>
    public Task InviteAsync(string from, string to) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT 1 FROM social_friends WHERE a = @a AND b = @b", ("@a", from), ("@b", to)) is not null) return 0;
            if (await c.ScalarAsync(tx, "SELECT 1 FROM social_invitations WHERE from_id = @a AND to_id = @b", ("@a", from), ("@b", to)) is not null) return 0;
            return await c.ExecAsync(tx, "INSERT INTO social_invitations (from_id, to_id, created_ms) VALUES (@a, @b, @now)",
                ("@a", from), ("@b", to), ("@now", Now));
        });

    /// <summary>Accepting makes the two friends both ways and drops invitations either way.</summary>
    public Task<InvitationOutcome> AcceptAsync(string me, string from) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (await c.ExecAsync(tx, "DELETE FROM social_invitations WHERE from_id = @f AND to_id = @me", ("@f", from), ("@me", me)) == 0)
                return InvitationOutcome.NoInvitation;
            await c.ExecAsync(tx, "DELETE FROM social_invitations WHERE from_id = @me AND to_id = @f", ("@f", from), ("@me", me));
            await c.ExecAsync(tx, "INSERT INTO social_friends (a, b) VALUES (@a, @b)", ("@a", me), ("@b", from));
            await c.ExecAsync(tx, "INSERT INTO social_friends (a, b) VALUES (@a, @b)", ("@a", from), ("@b", me));
            return InvitationOutcome.Accepted;
        });
}
