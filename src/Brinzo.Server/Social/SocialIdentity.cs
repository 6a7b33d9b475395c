/*
 * Registers the HTTP routes of the social network and turns each request into calls on
 * SocialStore. The JSON routes go through Run, which resolves the bearer token to a profile id,
 * runs the handler and writes either its result or the ApiException it threw. The invitation page
 * and the picture route bypass Run, because they need no token and answer with HTML and PNG.
 * Handlers check their input before touching the store, and the class itself holds only its
 * injected collaborators, so nothing is carried from one request to the next here.
 */
using System.Net;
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
    private readonly SocialStore store;
    private readonly ServerSettings settings;
    private readonly TimeProvider clock;
    private readonly SharedLimits limiter;
    private readonly PublicAddress publicAddress;

    public SocialIdentity(SocialStore store, ServerSettings settings, TimeProvider clock, SharedLimits limiter, PublicAddress publicAddress)
    {
        this.store = store; this.settings = settings; this.clock = clock; this.limiter = limiter; this.publicAddress = publicAddress;
    }

    public const int MaxNameLength = 50;
    /// <summary>
    /// Unix time in milliseconds from the injected clock, the same unit AccountStore compares
    /// expires_ms with.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The profile id the token was issued to, or null when it is unknown or expired.</summary>
    public Task<string?> ProfileOfTokenAsync(string token) => store.ProfileOfTokenAsync(Secrets.Hash(token));

    /// <summary>
    /// Expects a name that is already trimmed and checked, as the sign-up route does. The plain
    /// token leaves only in the returned session; the store receives its hash, so a lost token
    /// cannot be read back.
    /// </summary>
    public async Task<SocialSession> SignUpAsync(string name)
    {
        // The prefix plus 15 characters gives a 16-character id, well under the 64 that the routes
        // accept for an id.
        var id = "s" + Secrets.NewId()[..15];
        var token = Secrets.NewToken();
        // A lifetime of one hour would add 3,600,000 to Now. AccountStore.PruneExpiredAsync
        // deletes social_tokens rows once expires_ms is at or before the current time.
        var expires = Now + (long)settings.SocialTokenLifetime.TotalMilliseconds;
        await store.CreateProfileAsync(id, name, Secrets.Hash(token), expires);
        return new SocialSession { UserId = id, AccessToken = token, ExpiresUnixMs = expires };
    }

    public static void Map(WebApplication app)
    {
        app.MapPost(SocialRoutes.SignUp, (HttpContext http, SocialIdentity s) => s.Run(http, false, async _ =>
        {
            // Taken before the body is read, so a sign-up with a bad name or broken JSON uses up
            // the allowance too. Null means go ahead; a number is the seconds to wait, which is
            // also passed on as the retry time.
            if (await s.limiter.TakeAsync("social-signup:" + AddressKey.Of(http.Connection.RemoteIpAddress), s.settings.RegistrationsPerMinute) is { } wait)
                throw new ApiException(BackendErrorCode.TooManyRequests, $"Too many sign-ups from this address; try again in {wait} s", retryAfterSeconds: wait);
            var r = await Body<SocialSignUpRequest>(http);
            var name = r.Name?.Trim() ?? "";
            if (DisplayNames.Problem(name, MaxNameLength) is { } problem)
                throw ApiException.Field(BackendErrorCode.InvalidParams, "Name", problem);
            return await s.SignUpAsync(name);
        }));
        // Single demands exactly one row, so a live token must always lead to an existing profile.
        app.MapGet(SocialRoutes.Me, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
            s.Profiles(http, await s.store.ProfileAsync(me!)).Single()));
        app.MapGet(SocialRoutes.Friends, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
            new SocialFriendsResult { Friends = s.Profiles(http, await s.store.FriendsAsync(me!)) }));
        app.MapGet(SocialRoutes.InvitableFriends, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
            new SocialFriendsResult { Friends = s.Profiles(http, await s.store.InvitableFriendsAsync(me!)) }));
        app.MapGet(SocialRoutes.Invitations, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
            new SocialInvitationsResult { Pending = s.Profiles(http, await s.store.PendingInvitationsAsync(me!)) }));
        app.MapPost(SocialRoutes.Invitations, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
        {
            var to = await s.OtherProfileAsync(http, me!);
            await s.store.InviteAsync(me!, to);
            return new EmptyResult();
        }));
        app.MapPost(SocialRoutes.AcceptInvitation, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
        {
            var from = await s.OtherProfileAsync(http, me!);
            // Only NoInvitation becomes an error; every other outcome gives the same empty result.
            if (await s.store.AcceptAsync(me!, from) == InvitationOutcome.NoInvitation)
                throw ApiException.Field(BackendErrorCode.FriendNotFound, "UserId", "sent no invitation");
            return new EmptyResult();
        }));
        app.MapPost(SocialRoutes.InviteLinks, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
        {
            var to = await s.OtherProfileAsync(http, me!);
            // The link names nobody: its token is the server's key to who invited whom, so no one
            // can claim the reward by writing someone's id into a link.
            var token = Secrets.NewToken();
            // Only the hash is stored, and the plain token goes out in the link alone. False means
            // no link was made for this pair, so no address is returned. AccountStore calls
            // SocialStore.PayInviteAsync when a login creates a new account for a social profile.
            if (!await s.store.CreateInviteLinkAsync(Secrets.Hash(token), me!, to))
                throw ApiException.Field(BackendErrorCode.FriendNotFound, "UserId", "is not a friend who could be invited");
            return new SocialInviteLinkResult { Url = s.publicAddress.BaseUrl + SocialRoutes.Invite + token };
        }));
        app.MapGet(SocialRoutes.Invite + "{token}", async (HttpContext http, string token, SocialIdentity s) =>
        {
            // A token of more than 128 characters is not hashed or looked up; it gets the same 404
            // page as an unknown one.
            var link = token.Length <= 128 ? await s.store.InviteLinkAsync(Secrets.Hash(token)) : null;
            http.Response.ContentType = "text/html; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            string title, text;
            if (link is { } l)
            {
                title = l.Inviter + " invites you to Ludo Brinzo";
                text = "Hello " + l.Invitee + ", " + l.Inviter + " wants to play Ludo with you. Get the game, then choose \"Log in with Brinzo Social\" and sign in as " + l.Invitee + ".";
            }
            else
            {
                // Must be set before the first write below, since the status goes out ahead of the
                // body.
                http.Response.StatusCode = 404;
                title = "Invitation not found";
                text = "This invitation is unknown or was used already.";
            }
            // Title and text contain names chosen by players, so both are encoded here, once, at
            // the point of output. Encoding them earlier as well would show entities such as
            // &amp;amp; to the reader.
            await http.Response.WriteAsync(
                $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>" +
                $"<body style=\"font-family:sans-serif;max-width:30em;margin:3em auto\"><h1>{WebUtility.HtmlEncode(title)}</h1><p>{WebUtility.HtmlEncode(text)}</p></body></html>");
        });
        app.MapPost(SocialRoutes.Feed, (HttpContext http, SocialIdentity s) => s.Run(http, true, async me =>
        {
            var r = await Body<SocialPostRequest>(http);
            // A missing address fails the length pattern, 512 characters pass and 513 do not.
            // Relative addresses and other schemes, such as ftp, are refused. What gets stored is
            // the parsed AbsoluteUri, which may differ from the text sent.
            if (r.Url is not { Length: <= 512 } url || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
                throw ApiException.Field(BackendErrorCode.InvalidParams, "Url", "must be a web address of at most 512 characters");
            // Trimmed before it is measured, so surrounding spaces do not count towards the 200; a
            // missing title becomes an empty one.
            var title = (r.Title ?? "").Trim();
            if (title.Length > 200 || !DisplayNames.Printable(title))
                throw ApiException.Field(BackendErrorCode.InvalidParams, "Title", "must have at most 200 printable characters");
            var postId = "p" + Secrets.NewId()[..15];
            // The reward is passed in as the amount on offer, while the reply reports the coins
            // the store returned.
            var coins = await s.store.PostAsync(me!, postId, u.AbsoluteUri, title, EconomyTables.ShareRewardCoins);
            return new SocialPostResult { PostId = postId, RewardCoins = coins };
        }));
        app.MapGet(SocialRoutes.Picture + "{id}", async (HttpContext http, string id, SocialIdentity s) =>
        {
            // Pictures of game accounts and of social profiles alike, so every avatar address points here.
            var known = id.Length <= 64 && await s.store.HasPictureAsync(id);
            if (!known) { http.Response.StatusCode = 404; return; }
            http.Response.ContentType = "image/png";
            // Caches may keep a picture for 86,400 seconds, one day. The picture is made from the
            // id alone, so a change of name does not affect it.
            http.Response.Headers.CacheControl = "public, max-age=86400";
            await http.Response.Body.WriteAsync(Avatars.Picture(id));
        });
    }

    /// <summary>
    /// Reads the request body and returns the other person's id once it is present, at most 64
    /// characters, not the caller's own and known to the store. The body can be read only once, so
    /// a handler that calls this must not call Body as well.
    /// </summary>
    private async Task<string> OtherProfileAsync(HttpContext http, string me)
    {
        var r = await Body<SocialInvitationRequest>(http);
        var id = r.UserId;
        if (string.IsNullOrEmpty(id) || id.Length > 64) throw ApiException.Missing("UserId");
        if (id == me) throw ApiException.Field(BackendErrorCode.CannotBefriendSelf, "UserId", "is the caller's own id");
        if (!await store.ProfileExistsAsync(id))
            throw ApiException.Field(BackendErrorCode.AccountNotFound, "UserId", "has no profile");
        return id;
    }

    /// <summary>
    /// Keeps the order of the store's rows. The id is escaped because it becomes a path segment of
    /// the picture address.
    /// </summary>
    private List<SocialProfile> Profiles(HttpContext http, List<(string Id, string Name)> rows)
    {
        var baseUrl = publicAddress.BaseUrl;
        return rows.Select(p => new SocialProfile
        {
            Id = p.Id,
            Name = p.Name,
            PictureUrl = baseUrl + SocialRoutes.Picture + Uri.EscapeDataString(p.Id),
        }).ToList();
    }

    private static async Task<T> Body<T>(HttpContext http) where T : new()
    {
        // Compares the declared length before reading: 4096 bytes pass, 4097 are refused.
        if (http.Request.ContentLength > 4096) throw new ApiException(BackendErrorCode.RequestTooLarge, "The request body is too large");
        // The JSON literal null yields an empty T, so handlers see missing fields rather than a
        // null object. An empty body is not valid JSON and ends in the catch below.
        try { return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Wire.Json) ?? new T(); }
        catch (JsonException) { throw new ApiException(BackendErrorCode.InvalidRequest, "The request body is not valid JSON"); }
    }

    /// <summary>
    /// With needsToken false, work receives null; with true it receives a profile id, which is why
    /// those handlers may write me!. Only ApiException is turned into an error reply here; other
    /// exceptions pass through to the host.
    /// </summary>
    private async Task Run(HttpContext http, bool needsToken, Func<string?, Task<object>> work)
    {
        try
        {
            string? me = null;
            if (needsToken)
            {
                // A missing header becomes an empty string and so fails the prefix check below.
                var auth = http.Request.Headers.Authorization.ToString();
                if (!auth.StartsWith("Bearer ", StringComparison.Ordinal))
                    throw new ApiException(BackendErrorCode.NotAuthenticated, "This call needs an access token (Authorization: Bearer ...)");
                // "Bearer abc" leaves "abc", which is hashed for the lookup. An unknown or expired
                // token gets its own error code, distinct from the one for a missing header.
                me = await ProfileOfTokenAsync(auth["Bearer ".Length..].Trim())
                     ?? throw new ApiException(BackendErrorCode.InvalidSocialToken, "The access token is not valid or has expired");
            }
            // Work finishes before anything is written, so an ApiException thrown by it can still
            // set the status and body of the reply.
            var result = await work(me);
            http.Response.ContentType = "application/json";
            await JsonSerializer.SerializeAsync(http.Response.Body, result, result.GetType(), Wire.Json);
        }
        catch (ApiException e) { await ClientApi.WriteErrorAsync(http, e); }
    }
}
