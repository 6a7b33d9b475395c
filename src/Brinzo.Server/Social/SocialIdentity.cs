using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server.Api;
using Brinzo.Server.Auth;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Social;

/// <summary>
/// The social network the game logs in with, served by this server: profiles with a name and a
/// picture, a friends graph built from accepted invitations, and bearer access tokens (stored
/// hashed) that the backend checks in LoginWithFacebook and LinkFacebookAccount.
/// </summary>
public sealed class SocialIdentity
{
    private readonly IDb db;
    private readonly ServerSettings settings;
    private readonly TimeProvider clock;
    private readonly RateLimiter limiter;

    public SocialIdentity(IDb db, ServerSettings settings, TimeProvider clock, RateLimiter limiter)
    {
        this.db = db; this.settings = settings; this.clock = clock; this.limiter = limiter;
    }

    public const int MaxNameLength = 50;
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The profile id the token was issued to, or null when it is unknown or expired.</summary>
    public async Task<string?> ProfileOfTokenAsync(string token) =>
        (string?)await db.ReadAsync(c => c.ScalarAsync(null, "SELECT profile_id FROM social_tokens WHERE token_hash = @h AND expires_ms > @now",
            ("@h", Secrets.Hash(token)), ("@now", Now)));

    public async Task<SocialSession> SignUpAsync(string name)
    {
        var id = "s" + Secrets.NewId()[..15];
        var token = Secrets.NewToken();
        var expires = Now + (long)settings.SocialTokenLifetime.TotalMilliseconds;
        await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(tx, "INSERT INTO social_profiles (id, name, created_ms) VALUES (@id, @n, @now)", ("@id", id), ("@n", name), ("@now", Now));
            return await c.ExecAsync(tx, "INSERT INTO social_tokens (token_hash, profile_id, expires_ms) VALUES (@h, @id, @e)",
                ("@h", Secrets.Hash(token)), ("@id", id), ("@e", expires));
        });
        return new SocialSession { UserId = id, AccessToken = token, ExpiresUnixMs = expires };
    }

    public static void Map(WebApplication app)
    {
        app.MapPost(SocialRoutes.SignUp, (HttpContext http, SocialIdentity s) => s.Run(http, false, async _ =>
        {
            if (s.limiter.Take("social-signup:" + http.Connection.RemoteIpAddress, s.settings.RegistrationsPerMinute) is { } wait)
                throw new ApiException(BackendErrorCode.TooManyRequests, $"Too many sign-ups from this address; try again in {wait} s", retryAfterSeconds: wait);
            var r = await Body<SocialSignUpRequest>(http);
            var name = r.Name?.Trim();
            if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name.Any(char.IsControl))
                throw ApiException.Field(BackendErrorCode.InvalidParams, "Name", $"must have 1 to {MaxNameLength} printable characters");
            return await s.SignUpAsync(name);
        }));
        app.MapGet(SocialRoutes.Me, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
            (await s.ProfilesAsync(http, "SELECT id, name FROM social_profiles WHERE id = @me", me!)).Single()));
        app.MapGet(SocialRoutes.Friends, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me => new SocialFriendsResult
        {
            Friends = await s.ProfilesAsync(http,
                "SELECT p.id, p.name FROM social_friends f JOIN social_profiles p ON p.id = f.b WHERE f.a = @me ORDER BY p.name, p.id", me!),
        }));
        app.MapGet(SocialRoutes.InvitableFriends, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me => new SocialFriendsResult
        {
            // Friends who have no game account yet: the ones worth inviting.
            Friends = await s.ProfilesAsync(http,
                """
                SELECT p.id, p.name FROM social_friends f JOIN social_profiles p ON p.id = f.b
                WHERE f.a = @me AND NOT EXISTS (SELECT 1 FROM players pl WHERE pl.facebook_id = p.id) ORDER BY p.name, p.id
                """, me!),
        }));
        app.MapGet(SocialRoutes.Invitations, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me => new SocialInvitationsResult
        {
            Pending = await s.ProfilesAsync(http,
                "SELECT p.id, p.name FROM social_invitations i JOIN social_profiles p ON p.id = i.from_id WHERE i.to_id = @me ORDER BY i.created_ms, p.id", me!),
        }));
        app.MapPost(SocialRoutes.Invitations, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
        {
            var to = await s.OtherProfileAsync(http, me!);
            await s.db.WriteAsync(async (c, tx) =>
            {
                if (await c.ScalarAsync(tx, "SELECT 1 FROM social_friends WHERE a = @a AND b = @b", ("@a", me), ("@b", to)) is not null) return 0;
                if (await c.ScalarAsync(tx, "SELECT 1 FROM social_invitations WHERE from_id = @a AND to_id = @b", ("@a", me), ("@b", to)) is not null) return 0;
                return await c.ExecAsync(tx, "INSERT INTO social_invitations (from_id, to_id, created_ms) VALUES (@a, @b, @now)",
                    ("@a", me), ("@b", to), ("@now", s.Now));
            });
            return new EmptyResult();
        }));
        app.MapPost(SocialRoutes.AcceptInvitation, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
        {
            var from = await s.OtherProfileAsync(http, me!);
            await s.db.WriteAsync(async (c, tx) =>
            {
                if (await c.ExecAsync(tx, "DELETE FROM social_invitations WHERE from_id = @f AND to_id = @me", ("@f", from), ("@me", me)) == 0)
                    throw ApiException.Field(BackendErrorCode.FriendNotFound, "UserId", "sent no invitation");
                await c.ExecAsync(tx, "DELETE FROM social_invitations WHERE from_id = @me AND to_id = @f", ("@f", from), ("@me", me));
                await c.ExecAsync(tx, "INSERT INTO social_friends (a, b) VALUES (@a, @b)", ("@a", me), ("@b", from));
                return await c.ExecAsync(tx, "INSERT INTO social_friends (a, b) VALUES (@a, @b)", ("@a", from), ("@b", me));
            });
            return new EmptyResult();
        }));
        app.MapGet(SocialRoutes.Picture + "{id}", async (HttpContext http, string id, SocialIdentity s) =>
        {
            // Pictures of game accounts and of social profiles alike, so every avatar address points here.
            var known = id.Length <= 64 && (await s.db.ReadAsync(c => c.ScalarAsync(null,
                "SELECT 1 FROM social_profiles WHERE id = @id UNION ALL SELECT 1 FROM players WHERE id = @id", ("@id", id))) is not null);
            if (!known) { http.Response.StatusCode = 404; return; }
            http.Response.ContentType = "image/png";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            await http.Response.Body.WriteAsync(Avatars.Picture(id));
        });
    }

    private async Task<string> OtherProfileAsync(HttpContext http, string me)
    {
        var r = await Body<SocialInvitationRequest>(http);
        var id = r.UserId;
        if (string.IsNullOrEmpty(id) || id.Length > 64) throw ApiException.Missing("UserId");
        if (id == me) throw ApiException.Field(BackendErrorCode.CannotBefriendSelf, "UserId", "is the caller's own id");
        if (await db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1 FROM social_profiles WHERE id = @id", ("@id", id))) is null)
            throw ApiException.Field(BackendErrorCode.AccountNotFound, "UserId", "has no profile");
        return id;
    }

    private Task<List<SocialProfile>> ProfilesAsync(HttpContext http, string sql, string me)
    {
        var baseUrl = $"{http.Request.Scheme}://{http.Request.Host}";
        return db.ReadAsync(c => c.QueryAsync(null, sql, rd => new SocialProfile
        {
            Id = rd.GetString(0),
            Name = rd.GetString(1),
            PictureUrl = baseUrl + SocialRoutes.Picture + Uri.EscapeDataString(rd.GetString(0)),
        }, ("@me", me)));
    }

    private static async Task<T> Body<T>(HttpContext http) where T : new()
    {
        if (http.Request.ContentLength > 4096) throw new ApiException(BackendErrorCode.RequestTooLarge, "The request body is too large");
        try { return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Wire.Json) ?? new T(); }
        catch (JsonException) { throw new ApiException(BackendErrorCode.InvalidRequest, "The request body is not valid JSON"); }
    }

    private async Task Run(HttpContext http, bool needsToken, Func<string?, Task<object>> work)
    {
        try
        {
            string? me = null;
            if (needsToken)
            {
                var auth = http.Request.Headers.Authorization.ToString();
                if (!auth.StartsWith("Bearer ", StringComparison.Ordinal))
                    throw new ApiException(BackendErrorCode.NotAuthenticated, "This call needs an access token (Authorization: Bearer ...)");
                me = await ProfileOfTokenAsync(auth["Bearer ".Length..].Trim())
                     ?? throw new ApiException(BackendErrorCode.InvalidSocialToken, "The access token is not valid or has expired");
            }
            var result = await work(me);
            http.Response.ContentType = "application/json";
            await JsonSerializer.SerializeAsync(http.Response.Body, result, result.GetType(), Wire.Json);
        }
        catch (ApiException e) { await ClientApi.WriteErrorAsync(http, e); }
    }
}
