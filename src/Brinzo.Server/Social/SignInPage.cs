/*
 * Registers the HTTP endpoints of a browser sign-in and renders their pages. Parse checks the
 * authorization request when the page opens and again on each sign-in or sign-up post, because
 * until then the request lives only in the form's hidden fields. After a successful login
 * ConsentFormAsync moves it into SocialStore under a hashed ticket; the consent post takes that
 * record, stores a hashed code and redirects, and the token endpoint redeems the code. The page
 * posts must pass ReadFormAsync, which compares the cookie set by Csrf with the form's copy.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Brinzo.Protocol;
using Brinzo.Server.Api;
using Brinzo.Server.Auth;
using Brinzo.Server.Storage;
using Microsoft.Extensions.Primitives;

namespace Brinzo.Server.Social;

/// <summary>
/// The provider's sign-in for native programs (authorization code with PKCE S256 and a loopback
/// redirect): a page with name and password or a sign-up, then a consent step that sends the
/// browser back to the program with a one-time code, which the token endpoint exchanges for an
/// access token only with the code's verifier and redirect address.
/// </summary>
internal static class SignInPage
{
    public const string NetworkName = "Brinzo Social";
    private const string CsrfCookie = "brinzo_signin";

    /// <summary>An authorization request as the program sent it, checked.</summary>
    private sealed record AuthRequest(string ClientId, string RedirectUri, string State, string Challenge);

    public static void Map(WebApplication app)
    {
        app.MapGet(SocialSignInRoutes.Metadata, (PublicAddress address) =>
        {
            // The issuer and both endpoint addresses come from the same base address, so they
            // agree whatever Host header the request carried.
            var issuer = address.BaseUrl;
            return Results.Json(new SocialServerMetadata
            {
                Issuer = issuer,
                AuthorizationEndpoint = issuer + SocialSignInRoutes.Authorize,
                TokenEndpoint = issuer + SocialSignInRoutes.Token,
                ResponseTypesSupported = ["code"],
                ResponseModesSupported = ["query"],
                GrantTypesSupported = ["authorization_code"],
                // A public client: the program holds no secret, PKCE stands in for one.
                TokenEndpointAuthMethodsSupported = ["none"],
                CodeChallengeMethodsSupported = ["S256"],
            });
        });

        app.MapGet(SocialSignInRoutes.Authorize, (HttpContext http) =>
        {
            // Parse returns null on any mismatch, so no form is shown for a request that the later
            // steps would refuse.
            if (Parse(http.Request.Query) is not { } r) return Refused(http);
            return SignInForm(http, r, null, signUp: http.Request.Query["screen"] == "signup");
        });

        app.MapPost(SocialSignInRoutes.SignIn, async (HttpContext http, SocialStore store, ServerSettings settings, SharedLimits limiter, ILogger<SocialIdentity> log) =>
        {
            // The form and CSRF checks run before the limiter, so a post refused here uses up none
            // of the address's attempts.
            if (await ReadFormAsync(http) is not { } form) return BadForm(http);
            if (Parse(form) is not { } r) return Refused(http);
            // Null means the attempt may go on; otherwise the value is the wait in seconds. The
            // key's prefix keeps sign-ins, sign-ups and token requests from one address apart.
            if (await limiter.TakeAsync("social-signin:" + AddressKey.Of(http.Connection.RemoteIpAddress), settings.LoginsPerMinute) is { } wait)
                return SignInForm(http, r, $"Too many attempts from this address. Try again in {wait} seconds.", false, 429);
            // Login gives null for a blank name, which then skips the store lookup and ends in the
            // same answer as an unknown name.
            var login = Login(form["name"].ToString());
            var password = form["password"].ToString();
            var profile = login is null ? null : await store.ProfileByLoginAsync(login);
            if (profile is null)
            {
                // There is no stored hash to verify here, so the password goes to Waste with the
                // configured iteration count. The answer has the same text and status as the one
                // for a wrong password, so it does not tell which names exist.
                Passwords.Waste(password, settings.PasswordIterations);
                return SignInForm(http, r, "Wrong name or password.", false, 400);
            }
            if (!Passwords.Verify(password, profile.Value.PasswordHash))
                return SignInForm(http, r, "Wrong name or password.", false, 400);
            log.LogInformation("Social profile {ProfileId} signed in on the page", profile.Value.Id);
            return await ConsentFormAsync(http, store, settings, r, profile.Value.Id, profile.Value.Name);
        });

        app.MapPost(SocialSignInRoutes.SignUp, async (HttpContext http, SocialStore store, ServerSettings settings, SharedLimits limiter, ILogger<SocialIdentity> log) =>
        {
            if (await ReadFormAsync(http) is not { } form) return BadForm(http);
            if (Parse(form) is not { } r) return Refused(http);
            if (await limiter.TakeAsync("social-signup:" + AddressKey.Of(http.Connection.RemoteIpAddress), settings.RegistrationsPerMinute) is { } wait)
                return SignInForm(http, r, $"Too many sign-ups from this address. Try again in {wait} seconds.", true, 429);
            var name = form["name"].ToString().Trim();
            string password = form["password"].ToString(), repeat = form["repeat"].ToString();
            // The problem text continues a sentence that starts with "The name", so it has to read
            // as its ending.
            if (DisplayNames.Problem(name, SocialIdentity.MaxNameLength) is { } problem)
                return SignInForm(http, r, $"The name {problem}.", true, 400);
            // The length attributes in the form bind only a browser, so the limits are enforced
            // again here, before any hashing.
            if (password.Length < ClientApi.MinPasswordLength || password.Length > ClientApi.MaxPasswordLength)
                return SignInForm(http, r, $"The password must have {ClientApi.MinPasswordLength} to {ClientApi.MaxPasswordLength} characters.", true, 400);
            if (password != repeat) return SignInForm(http, r, "The two passwords differ.", true, 400);
            // One letter and 15 characters make an id of 16; the range would throw if NewId gave
            // fewer than 15.
            var id = "s" + Secrets.NewId()[..15];
            // The store's answer alone decides whether the name is taken; there is no lookup
            // before it. The password is hashed before the call, so a taken name costs a full hash
            // too. The name is stored as typed, apart from trimming, and its Login form is passed
            // beside it.
            if (!await store.CreatePasswordProfileAsync(id, name, Login(name)!, Passwords.Hash(password, settings.PasswordIterations)))
                return SignInForm(http, r, "This name is taken. Choose another, or sign in.", true, 400);
            log.LogInformation("Social profile {ProfileId} signed up on the page", id);
            return await ConsentFormAsync(http, store, settings, r, id, name);
        });

        app.MapPost(SocialSignInRoutes.Consent, async (HttpContext http, SocialStore store, ServerSettings settings, TimeProvider clock) =>
        {
            if (await ReadFormAsync(http) is not { } form) return BadForm(http);
            // Only the ticket's hash is looked up. The profile, redirect address, state and
            // challenge come from the stored record, so changing the posted form cannot swap them.
            var consent = await store.TakeConsentAsync(Secrets.Hash(form["ticket"].ToString()));
            if (consent is null)
                return Page(http, 400, "Sign-in not finished", "<p>This sign-in has expired. Start it again from the game.</p>");
            var redirect = new StringBuilder(consent.RedirectUri).Append(consent.RedirectUri.Contains('?') ? '&' : '?');
            // Any decision other than "allow", a missing one included, counts as a denial. The
            // program is still told, through the redirect.
            if (form["decision"] == "allow")
            {
                var code = Secrets.NewToken();
                // Expiry times are Unix milliseconds: the default two minutes add 120,000 to the
                // current time.
                var expires = clock.GetUtcNow().ToUnixTimeMilliseconds() + (long)settings.SocialCodeLifetime.TotalMilliseconds;
                // The store gets the code's hash along with the client, redirect address and
                // challenge that the token endpoint compares later. The code itself leaves only in
                // the redirect.
                await store.CreateCodeAsync(Secrets.Hash(code), consent.ProfileId, consent.ClientId, consent.RedirectUri, consent.Challenge, expires);
                redirect.Append("code=").Append(Uri.EscapeDataString(code));
            }
            else redirect.Append("error=access_denied");
            // The state goes back on both outcomes, so the program can match the answer to the
            // request it started.
            redirect.Append("&state=").Append(Uri.EscapeDataString(consent.State));
            // This answer does not go through Page, which sets these headers for the others, and
            // its Location header can hold the code.
            NoStore(http);
            return Results.Redirect(redirect.ToString());
        });

        app.MapPost(SocialSignInRoutes.Token, async (HttpContext http, SocialStore store, ServerSettings settings, TimeProvider clock, SharedLimits limiter) =>
        {
            NoStore(http);
            if (await limiter.TakeAsync("social-token:" + AddressKey.Of(http.Connection.RemoteIpAddress), settings.LoginsPerMinute) is { } wait)
                return TokenError(429, "slow_down", $"Too many requests; try again in {wait} s");
            if (!http.Request.HasFormContentType || http.Request.ContentLength > 4096)
                return TokenError(400, "invalid_request", "The body must be a form of at most 4096 bytes");
            var form = await http.Request.ReadFormAsync();
            if (form["grant_type"] != "authorization_code") return TokenError(400, "unsupported_grant_type", "Only authorization_code is served");
            string code = form["code"].ToString(), verifier = form["code_verifier"].ToString();
            string redirectUri = form["redirect_uri"].ToString(), clientId = form["client_id"].ToString();
            // Malformed input is refused before the store is called, so such a request does not
            // touch the code.
            if (code.Length == 0 || !IsVerifier(verifier)) return TokenError(400, "invalid_request", "code and a code_verifier of 43 to 128 characters are needed");
            // The token is made before the code is redeemed because the store needs its hash in
            // the same call; it is returned only if there was no refusal.
            var token = Secrets.NewToken();
            var lifetime = settings.SocialTokenLifetime;
            // The callback receives what was stored with the code and returns null to accept or
            // the reason to refuse. The redirect address must be the same string: /cb and /cb/
            // differ.
            var outcome = await store.RedeemCodeAsync(Secrets.Hash(code), (storedClient, storedRedirect, challenge) =>
            {
                if (storedClient != clientId) return "code issued to another client";
                if (storedRedirect != redirectUri) return "code issued for another redirect_uri";
                // Hashing the verifier must reproduce the challenge from the authorization
                // request, so a code alone is not enough to get a token.
                return FixedEquals(Challenge(verifier), challenge) ? null : "code_verifier does not match the code_challenge";
            }, Secrets.Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds() + (long)lifetime.TotalMilliseconds);
            if (outcome.Refusal is { } why) return TokenError(400, "invalid_grant", why);
            // The lifetime is in seconds here, unlike the millisecond expiry given to the store:
            // the default 60 days give 5,184,000.
            return Results.Json(new SocialTokenResponse { AccessToken = token, TokenType = "Bearer", ExpiresIn = (long)lifetime.TotalSeconds });
        });
    }

    /// <summary>The S256 challenge of a verifier: base64url of its SHA-256, without padding.</summary>
    public static string Challenge(string verifier) => Secrets.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>
    /// Parse also runs this on the challenge, whose base64url characters are a subset of those
    /// allowed here.
    /// </summary>
    private static bool IsVerifier(string v) =>
        v.Length is >= 43 and <= 128 && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '.' or '_' or '~');

    /// <summary>
    /// The comparison time does not depend on where the strings first differ; strings of unequal
    /// length are simply unequal.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    /// <summary>Names sign in case-insensitively; two profiles cannot differ only in case.</summary>
    private static string? Login(string name)
    {
        var t = name.Trim();
        // FormKC folds compatibility forms before lowering, so a name typed in full-width letters,
        // or as " ANNA ", becomes "anna". Sign-up and sign-in must both use this, or a profile
        // could not be found again.
        return t.Length == 0 ? null : t.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
    }

    /// <summary>Null unless every part of the request is one this provider serves. Only the
    /// registered program, redirecting to a loopback address by IP literal, with an S256
    /// challenge and a state.</summary>
    private static AuthRequest? Parse(IEnumerable<KeyValuePair<string, StringValues>> source)
    {
        // A parameter sent twice arrives as one key with its values joined by commas, so a
        // repeated client_id no longer equals the expected one and is refused.
        var q = source.ToDictionary(kv => kv.Key, kv => kv.Value.ToString());
        string Get(string k) => q.TryGetValue(k, out var v) ? v : "";
        if (Get("response_type") != "code" || Get("client_id") != SocialSignInRoutes.DesktopClientId) return null;
        if (Get("code_challenge_method") != "S256") return null;
        var challenge = Get("code_challenge");
        // SHA-256 gives 32 bytes, which are 44 base64 characters with one padding sign, so 43
        // without it.
        if (challenge.Length != 43 || !IsVerifier(challenge)) return null;
        var state = Get("state");
        // Only visible ASCII without spaces passes, 1 to 256 characters.
        if (state.Length is < 1 or > 256 || state.Any(ch => ch is < '!' or > '~')) return null;
        var redirect = Get("redirect_uri");
        if (!IsLoopbackRedirect(redirect)) return null;
        return new AuthRequest(Get("client_id"), redirect, state, challenge);
    }

    private static bool IsLoopbackRedirect(string s) =>
        s.Length <= 512 && Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp
        && u.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip)
        && IPAddress.IsLoopback(ip) && !u.IsDefaultPort && u.UserInfo.Length == 0 && u.Fragment.Length == 0;

    private static async Task<IFormCollection?> ReadFormAsync(HttpContext http)
    {
        // A body without a declared length is refused as well, so the size is known before the
        // form is read.
        if (!http.Request.HasFormContentType || http.Request.ContentLength is null or > 8192) return null;
        var form = await http.Request.ReadFormAsync();
        // The form's copy of the cookie proves the post came from our own page, not from a page
        // elsewhere that makes the browser sign in under someone else's name.
        var cookie = http.Request.Cookies[CsrfCookie] ?? "";
        var field = form["csrf"].ToString();
        // The length test comes first because a missing cookie and a missing field are both empty
        // and would otherwise match.
        return cookie.Length >= 32 && FixedEquals(cookie, field) ? form : null;
    }

    private static string Csrf(HttpContext http)
    {
        // A well-formed cookie is kept, so forms already open in other tabs stay valid. Otherwise
        // 20 random bytes become 40 hex characters, within the accepted 32 to 64.
        var value = http.Request.Cookies[CsrfCookie] is { Length: >= 32 and <= 64 } c && c.All(char.IsAsciiLetterOrDigit) ? c
            : Convert.ToHexString(RandomNumberGenerator.GetBytes(20));
        // The browser sends the cookie back only under this path, so every route that calls
        // ReadFormAsync has to lie below it.
        http.Response.Cookies.Append(CsrfCookie, value, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/Social/Authorize", Secure = http.Request.IsHttps,
        });
        return value;
    }

    /// <summary>
    /// Only the value is encoded; the name goes in as it is and must be a constant.
    /// </summary>
    private static string Hidden(string name, string value) =>
        $"<input type=\"hidden\" name=\"{name}\" value=\"{WebUtility.HtmlEncode(value)}\">";

    /// <summary>
    /// These names must match what Parse reads. A new part of the request has to be added here, in
    /// Parse and in the link query of SignInForm, or it is lost between steps. The call also sets
    /// the CSRF cookie, so it belongs once in a response.
    /// </summary>
    private static string RequestFields(HttpContext http, AuthRequest r) =>
        Hidden("csrf", Csrf(http)) + Hidden("response_type", "code") + Hidden("client_id", r.ClientId) + Hidden("redirect_uri", r.RedirectUri)
        + Hidden("state", r.State) + Hidden("code_challenge", r.Challenge) + Hidden("code_challenge_method", "S256");

    private static IResult SignInForm(HttpContext http, AuthRequest r, string? notice, bool signUp, int status = 200)
    {
        var fields = RequestFields(http, r);
        var note = notice is null ? "" : $"<p class=\"notice\" role=\"alert\">{WebUtility.HtmlEncode(notice)}</p>";
        var min = ClientApi.MinPasswordLength;
        // This lets the links between the two forms carry the request along. The challenge needs
        // no escaping, as Parse admitted only URL-safe characters.
        var query = $"response_type=code&client_id={Uri.EscapeDataString(r.ClientId)}&redirect_uri={Uri.EscapeDataString(r.RedirectUri)}"
                    + $"&state={Uri.EscapeDataString(r.State)}&code_challenge={r.Challenge}&code_challenge_method=S256";
        var body = signUp
            ? $"""
               {note}
               <form method="post" action="{SocialSignInRoutes.SignUp}" id="signup">{fields}
               <p><label>Name <input name="name" maxlength="{SocialIdentity.MaxNameLength}" required autofocus></label></p>
               <p><label>Password <input type="password" name="password" minlength="{min}" required></label></p>
               <p><label>Repeat it <input type="password" name="repeat" minlength="{min}" required></label></p>
               <p><button type="submit">Sign up</button></p>
               </form>
               <p>Have a profile? <a href="{SocialSignInRoutes.Authorize}?{WebUtility.HtmlEncode(query)}">Sign in</a></p>
               """
            : $"""
               <p>Ludo Brinzo asks you to sign in.</p>
               {note}
               <form method="post" action="{SocialSignInRoutes.SignIn}" id="signin">{fields}
               <p><label>Name <input name="name" maxlength="{SocialIdentity.MaxNameLength}" required autofocus></label></p>
               <p><label>Password <input type="password" name="password" required></label></p>
               <p><button type="submit">Sign in</button></p>
               </form>
               <p>New here? <a href="{SocialSignInRoutes.Authorize}?{WebUtility.HtmlEncode(query)}&amp;screen=signup">Sign up</a></p>
               """;
        return Page(http, status, signUp ? "Sign up to " + NetworkName : "Sign in to " + NetworkName, body);
    }

    /// <summary>
    /// Call this only once the profile is authenticated: the ticket it issues is all the consent
    /// step asks for to know who signed in.
    /// </summary>
    private static async Task<IResult> ConsentFormAsync(HttpContext http, SocialStore store, ServerSettings settings, AuthRequest r, string profileId, string name)
    {
        var ticket = Secrets.NewToken();
        var clock = http.RequestServices.GetRequiredService<TimeProvider>();
        var expires = clock.GetUtcNow().ToUnixTimeMilliseconds() + (long)settings.SocialConsentLifetime.TotalMilliseconds;
        await store.CreateConsentAsync(Secrets.Hash(ticket), new SocialConsent(profileId, r.ClientId, r.RedirectUri, r.State, r.Challenge), expires);
        var origin = new Uri(r.RedirectUri).GetLeftPart(UriPartial.Authority);
        return Page(http, 200, "Allow Ludo Brinzo?",
            $"""
             <p>Signed in as <b>{WebUtility.HtmlEncode(name)}</b>.</p>
             <p>Ludo Brinzo will see your name, your picture and your friends, and log you in to the game.</p>
             <form method="post" action="{SocialSignInRoutes.Consent}" id="consent">{Hidden("csrf", Csrf(http))}{Hidden("ticket", ticket)}
             <p><button type="submit" name="decision" value="allow">Allow</button>
             <button type="submit" name="decision" value="deny">Cancel</button></p>
             </form>
             """, formTarget: origin);
    }

    /// <summary>
    /// The refusal is shown here and not sent to the redirect address, since that address may be
    /// the very part that failed the check.
    /// </summary>
    private static IResult Refused(HttpContext http) =>
        Page(http, 400, "Sign-in refused",
            "<p>This sign-in request is not one this site serves (an unknown program, a redirect address that is not this computer's, or a missing PKCE challenge).</p>");

    private static IResult BadForm(HttpContext http) =>
        Page(http, 400, "Sign-in refused", "<p>The form could not be read, or it did not come from this site. Start the sign-in again from the game.</p>");

    private static void NoStore(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers.Pragma = "no-cache";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
    }

    private static IResult TokenError(int status, string error, string description) =>
        Results.Json(new SocialTokenResponse { Error = error, ErrorDescription = description }, statusCode: status);

    /// <param name="formTarget">The program's loopback origin the consent form's redirect goes to.</param>
    private static IResult Page(HttpContext http, int status, string title, string body, string? formTarget = null)
    {
        // Title and body are inserted as they are, so callers must encode any text from outside
        // first.
        NoStore(http);
        http.Response.Headers["X-Frame-Options"] = "DENY";
        // Chromium holds a form's redirect to form-action too, so the consent step names the program's origin.
        http.Response.Headers["Content-Security-Policy"] =
            $"default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; frame-ancestors 'none'; form-action 'self'{(formTarget is null ? "" : " " + formTarget)}";
        // In this interpolated string a bare brace would start an expression, so each brace of the
        // CSS is written as an interpolated one.
        return Results.Content(
            $"""
             <!doctype html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
             <title>{NetworkName}: {title}</title>
             <style>body{"{"}font-family:sans-serif;max-width:26em;margin:3em auto;padding:0 1em;color:#223{"}"}
             h1{"{"}font-size:1.5em;color:#2a4d9b{"}"} input{"{"}font-size:1em;width:100%;padding:.3em;box-sizing:border-box{"}"}
             button{"{"}font-size:1em;padding:.4em 1.2em;margin-right:.5em{"}"} .notice{"{"}color:#b00020{"}"}</style></head>
             <body><h1>{title}</h1>{body}</body></html>
             """, "text/html; charset=utf-8", statusCode: status);
    }
}
