using System.Data.Common;
namespace Brinzo.Server.Storage;

public enum InvitationOutcome { Accepted, NoInvitation }

/// <summary>An authorization request that passed the sign-in, waiting for the consent step.</summary>
public sealed record SocialConsent(string ProfileId, string ClientId, string RedirectUri, string State, string Challenge);

/// <summary>A code presented at the token endpoint: the profile it was issued for, or why not.</summary>
public sealed record CodeRedemption(string? ProfileId, string? Refusal);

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

    /// <summary>Posts to the profile's feed. The game account linked to the profile, if any, is
    /// granted the share reward for it (once per post); returns the coins granted.</summary>
    private const string ShareRewardKind = "share reward";

    public Task<long> PostAsync(string profileId, string postId, string url, string title, long rewardCoins) =>
        db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(tx, "INSERT INTO social_posts (id, profile_id, url, title, created_ms) VALUES (@id, @p, @u, @t, @now)",
                ("@id", postId), ("@p", profileId), ("@u", url), ("@t", title), ("@now", Now));
            var player = (string?)await c.ScalarAsync(tx, "SELECT id FROM players WHERE facebook_id = @f", ("@f", profileId));
            if (player is null) return 0L;
            // A post pays for a result, not for itself: the poster's latest match the server
            // settled, once, and only a few a day, so a loop of posts mints nothing.
            var match = (string?)await c.ScalarAsync(tx,
                "SELECT m.id FROM match_players mp JOIN matches m ON m.id = mp.match_id WHERE mp.player_id = @p AND mp.place IS NOT NULL AND m.settled_ms IS NOT NULL ORDER BY m.settled_ms DESC, m.id LIMIT 1",
                ("@p", player));
            if (match is null) return 0L;
            var dayStart = Now - Now % 86_400_000;
            var today = Convert.ToInt64(await c.ScalarAsync(tx,
                "SELECT COUNT(*) FROM entitlements WHERE player_id = @p AND kind = @k AND created_ms >= @d", ("@p", player), ("@k", ShareRewardKind), ("@d", dayStart)));
            if (today >= Brinzo.Protocol.EconomyTables.ShareRewardsPerDay) return 0L;
            await LedgerStore.OpenAsync(c, tx, player, Now);
            return await LedgerStore.GrantAsync(c, tx, player, "share:" + match, ShareRewardKind, new Deltas(rewardCoins, 0), Now) ? rewardCoins : 0L;
        });

    // ---- invite links -------------------------------------------------------------------------

    /// <summary>Stores an invite link of <paramref name="from"/> for a friend of his who has no game
    /// account; false when the other is not such a friend.</summary>
    public Task<bool> CreateInviteLinkAsync(string tokenHash, string from, string to) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT 1 FROM social_friends WHERE a = @a AND b = @b", ("@a", from), ("@b", to)) is null) return false;
            if (await c.ScalarAsync(tx, "SELECT 1 FROM players WHERE facebook_id = @b", ("@b", to)) is not null) return false;
            // The earliest inviter is paid: links to one person made within one millisecond still
            // keep the order they were made in.
            await c.ExecAsync(tx, "INSERT INTO social_invite_links (token_hash, inviter_id, invitee_id, created_ms) VALUES (@t, @a, @b, "
                + "(SELECT CASE WHEN MAX(created_ms) >= @now THEN MAX(created_ms) + 1 ELSE @now END FROM social_invite_links WHERE invitee_id = @b))",
                ("@t", tokenHash), ("@a", from), ("@b", to), ("@now", Now));
            return true;
        });

    /// <summary>The names of the inviter and the invitee of a link; null for an unknown link.</summary>
    public async Task<(string Inviter, string Invitee)?> InviteLinkAsync(string tokenHash)
    {
        var row = await db.ReadAsync(async c => (await c.QueryAsync(null,
            """
            SELECT a.name, b.name FROM social_invite_links l JOIN social_profiles a ON a.id = l.inviter_id
            JOIN social_profiles b ON b.id = l.invitee_id WHERE l.token_hash = @t
            """, r => (Inviter: r.GetString(0), Invitee: r.GetString(1)), ("@t", tokenHash))).FirstOrDefault());
        return row.Inviter is null ? null : row;
    }

    /// <summary>A profile's first game account was just made: the inviter of its earliest invite
    /// link (with a game account of his own) is owed once for this person, paid when the new
    /// account has finished a match against another person; the person's links are spent. Runs in
    /// the transaction that made the account.</summary>
    public static async Task PayInviteAsync(DbConnection c, DbTransaction tx, string inviteeProfile, string inviteeAccount, long now)
    {
        var inviters = await c.QueryAsync(tx,
            """
            SELECT pl.id FROM social_invite_links l JOIN players pl ON pl.facebook_id = l.inviter_id
            WHERE l.invitee_id = @b ORDER BY l.created_ms, l.token_hash
            """, r => r.GetString(0), ("@b", inviteeProfile));
        await c.ExecAsync(tx, "DELETE FROM social_invite_links WHERE invitee_id = @b", ("@b", inviteeProfile));
        if (inviters.Count == 0) return;
        await HeldRewards.HoldAsync(c, tx, inviters[0], "invite:" + inviteeProfile, inviteeAccount, HeldRewards.InviteReason,
            new Deltas(Protocol.EconomyTables.InviteRewardCoins, 0), now);
    }

    // ---- sign-in page -------------------------------------------------------------------------

    /// <summary>A profile made on the sign-in page; false when the login is taken.</summary>
    public Task<bool> CreatePasswordProfileAsync(string id, string name, string login, string passwordHash) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT 1 FROM social_profiles WHERE login = @l", ("@l", login)) is not null) return false;
            await c.ExecAsync(tx, "INSERT INTO social_profiles (id, name, created_ms, login, password_hash) VALUES (@id, @n, @now, @l, @h)",
                ("@id", id), ("@n", name), ("@now", Now), ("@l", login), ("@h", passwordHash));
            return true;
        });

    public async Task<(string Id, string Name, string PasswordHash)?> ProfileByLoginAsync(string login)
    {
        var row = await db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT id, name, password_hash FROM social_profiles WHERE login = @l AND password_hash IS NOT NULL",
            r => (Id: r.GetString(0), Name: r.GetString(1), Hash: r.GetString(2)), ("@l", login))).FirstOrDefault());
        return row.Id is null ? null : row;
    }

    public Task CreateConsentAsync(string ticketHash, SocialConsent consent, long expiresMs) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "INSERT INTO social_consents (ticket_hash, profile_id, client_id, redirect_uri, state, challenge, expires_ms) VALUES (@t, @p, @c, @r, @s, @ch, @e)",
            ("@t", ticketHash), ("@p", consent.ProfileId), ("@c", consent.ClientId), ("@r", consent.RedirectUri),
            ("@s", consent.State), ("@ch", consent.Challenge), ("@e", expiresMs)));

    /// <summary>Spends a consent ticket: null when unknown, spent or expired.</summary>
    public Task<SocialConsent?> TakeConsentAsync(string ticketHash) =>
        db.WriteAsync(async (c, tx) =>
        {
            var row = (await c.QueryAsync(tx,
                "SELECT profile_id, client_id, redirect_uri, state, challenge FROM social_consents WHERE ticket_hash = @t AND expires_ms > @now",
                r => new SocialConsent(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)),
                ("@t", ticketHash), ("@now", Now))).FirstOrDefault();
            await c.ExecAsync(tx, "DELETE FROM social_consents WHERE ticket_hash = @t", ("@t", ticketHash));
            return row;
        });

    public Task CreateCodeAsync(string codeHash, string profileId, string clientId, string redirectUri, string challenge, long expiresMs) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "INSERT INTO social_codes (code_hash, profile_id, client_id, redirect_uri, challenge, expires_ms) VALUES (@h, @p, @c, @r, @ch, @e)",
            ("@h", codeHash), ("@p", profileId), ("@c", clientId), ("@r", redirectUri), ("@ch", challenge), ("@e", expiresMs)));

    /// <summary>Spends a code on its first presentation, whatever the outcome, so a verifier cannot
    /// be guessed at. A code presented again revokes the token it bought: whoever replays it may
    /// have stolen it. <paramref name="check"/> judges the stored client, redirect and challenge.</summary>
    public Task<CodeRedemption> RedeemCodeAsync(string codeHash, Func<string, string, string, string?> check, string tokenHash, long tokenExpiresMs) =>
        db.WriteAsync(async (c, tx) =>
        {
            var row = (await c.QueryAsync(tx,
                "SELECT profile_id, client_id, redirect_uri, challenge, expires_ms, used_ms, token_hash FROM social_codes WHERE code_hash = @h",
                r => (Profile: r.GetString(0), Client: r.GetString(1), Redirect: r.GetString(2), Challenge: r.GetString(3),
                      Expires: r.GetInt64(4), Used: r.IsDBNull(5) ? (long?)null : r.GetInt64(5), Token: r.Str(6)),
                ("@h", codeHash))).FirstOrDefault();
            if (row.Profile is null) return new CodeRedemption(null, "unknown code");
            if (row.Used is not null)
            {
                if (row.Token is not null) await c.ExecAsync(tx, "DELETE FROM social_tokens WHERE token_hash = @t", ("@t", row.Token));
                return new CodeRedemption(null, "code already used");
            }
            await c.ExecAsync(tx, "UPDATE social_codes SET used_ms = @now WHERE code_hash = @h", ("@now", Now), ("@h", codeHash));
            if (row.Expires <= Now) return new CodeRedemption(null, "code expired");
            if (check(row.Client, row.Redirect, row.Challenge) is { } refusal) return new CodeRedemption(null, refusal);
            await c.ExecAsync(tx, "INSERT INTO social_tokens (token_hash, profile_id, expires_ms) VALUES (@t, @p, @e)",
                ("@t", tokenHash), ("@p", row.Profile), ("@e", tokenExpiresMs));
            await c.ExecAsync(tx, "UPDATE social_codes SET token_hash = @t WHERE code_hash = @h", ("@t", tokenHash), ("@h", codeHash));
            return new CodeRedemption(row.Profile, null);
        });
}
