/*
 * Drives the provider's authorization-code sign-in against a backend started afresh for every
 * test. A test makes a verifier, CodeAsync walks a Browser through sign-up or sign-in and then
 * consent, and the code read from the redirect goes to ExchangeAsync, which trades it for a token;
 * MeStatusAsync then tells whether the profile route accepts that token. The order matters: the
 * verifier's hash is already in the URL that opens the page, and each form is taken from the page
 * fetched last. The tests cover the good path, refusals, spent and expired codes, cancelling, and
 * a standard client library doing the same walk.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

/// <summary>The provider's sign-in page and code exchange, spoken to as a browser and a native
/// program would: forms with the page's cookie, redirects read instead of followed.</summary>
public sealed class SignInPageTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body. xUnit also
    /// makes a new instance per test, so a name such as "Pia" taken in one test is free in the
    /// next.
    /// </summary>
    private TestBackend _b = null!;
    /// <summary>
    /// No test listens on this port: the redirect is read from the Location header instead of being
    /// followed. The port counts as part of the address, and a code issued for 45123 is refused
    /// when exchanged with 45124.
    /// </summary>
    private const string Redirect = "http://127.0.0.1:45123/callback";

    /// <summary>
    /// Each sign-up or sign-in on the page costs a password hash, so the iteration count bears
    /// directly on how long these tests run.
    /// </summary>
    public async Task InitializeAsync() =>
        _b = await TestBackend.StartAsync("sqlite", new ServerSettings { PasswordIterations = 10_000 }.WithRaisedLimits());
    public async Task DisposeAsync() => await _b.DisposeAsync();

    /// <summary>One browser: its own cookies, redirects not followed.</summary>
    private sealed class Browser(Uri server) : IDisposable
    {
        /// <summary>
        /// Each instance has its own cookie container, so two browsers never share a session. With
        /// automatic redirects on, the client would request the callback address itself and the
        /// Location header with the code would be lost to the test.
        /// </summary>
        private readonly HttpClient _http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = server };
        /// <summary>
        /// Body of the latest answer, replaced by every get and post, refusals included.
        /// SubmitAsync finds its form here, so a form can be sent only while the last answer holds
        /// it; a test may put an older page back to send its form again with the current cookies.
        /// </summary>
        public string LastPage = "";

        public async Task<HttpResponseMessage> GetAsync(string url)
        {
            var r = await _http.GetAsync(url);
            LastPage = await r.Content.ReadAsStringAsync();
            return r;
        }

        /// <summary>Submits the page's form <paramref name="formId"/> with its hidden fields and the given ones.</summary>
        public async Task<HttpResponseMessage> SubmitAsync(string formId, params (string, string)[] fields)
        {
            // The match relies on the attributes standing in the order method, action, id.
            // Singleline lets the body span line breaks, and the lazy group stops at the first
            // closing form tag, so fields of a second form on the page stay out. The id goes into
            // the pattern unescaped and must hold no regex characters.
            var form = Regex.Match(LastPage, $"<form method=\"post\" action=\"([^\"]+)\" id=\"{formId}\">(.*?)</form>", RegexOptions.Singleline);
            Assert.True(form.Success, $"no form {formId} on the page: {LastPage}");
            // Hidden values are decoded from HTML first, since they are form-encoded again on
            // sending: "a&amp;b" on the page must travel as "a&b". Visible inputs are not picked
            // up, so the caller supplies them. Given fields are appended, not merged: a name that
            // is also hidden would be sent twice.
            var values = Regex.Matches(form.Groups[2].Value, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")
                .Select(m => (m.Groups[1].Value, WebUtility.HtmlDecode(m.Groups[2].Value))).Concat(fields)
                .Select(kv => new KeyValuePair<string, string>(kv.Item1, kv.Item2));
            return await PostAsync(form.Groups[1].Value, values);
        }

        /// <summary>
        /// Posts whatever it is given without looking at LastPage, which lets a test send a form it
        /// never opened.
        /// </summary>
        public async Task<HttpResponseMessage> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> values)
        {
            var r = await _http.PostAsync(path, new FormUrlEncodedContent(values));
            LastPage = await r.Content.ReadAsStringAsync();
            return r;
        }

        public void Dispose() => _http.Dispose();
    }

    /// <summary>
    /// 32 random bytes come to 43 base64url characters without padding, the shortest verifier PKCE
    /// permits.
    /// </summary>
    private static string NewVerifier() => Secrets.Base64Url(RandomNumberGenerator.GetBytes(32));
    /// <summary>
    /// The hash covers the verifier's text, not the random bytes it was made from, because the text
    /// is what the exchange sends and the server hashes for S256.
    /// </summary>
    private static string ChallengeOf(string v) => Secrets.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(v)));

    /// <summary>
    /// The defaults make a request the provider serves, so a test changes just the part it is
    /// about. Redirect and state are escaped; client, challenge and method go in as they are and
    /// must already be fit for a URL. The result ends inside the query, so callers can append
    /// "&amp;screen=signup".
    /// </summary>
    private static string AuthorizeUrl(string challenge, string redirect = Redirect, string method = "S256", string state = "st-1", string client = SocialSignInRoutes.DesktopClientId) =>
        $"{SocialSignInRoutes.Authorize}?response_type=code&client_id={client}&redirect_uri={Uri.EscapeDataString(redirect)}" +
        $"&state={Uri.EscapeDataString(state)}&code_challenge={challenge}&code_challenge_method={method}";

    /// <summary>
    /// Splits each pair at its first equals sign only, so "code=a=b" gives the value "a=b". A pair
    /// without one, a repeated name or an empty query throws, which fails the test.
    /// </summary>
    private static Dictionary<string, string> QueryOf(Uri location) =>
        location.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));

    /// <summary>Signs up (or in) on the page and allows: the code the browser is sent back with.</summary>
    private async Task<string> CodeAsync(string verifier, string name, string password, bool signUp, string redirect = Redirect)
    {
        // A new browser for each call brings no cookie from an earlier one, so the name and
        // password are entered every time.
        using var browser = new Browser(_b.Server.Address);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(AuthorizeUrl(ChallengeOf(verifier), redirect) + (signUp ? "&screen=signup" : ""))).StatusCode);
        var signedIn = signUp
            ? await browser.SubmitAsync("signup", ("name", name), ("password", password), ("repeat", password))
            : await browser.SubmitAsync("signin", ("name", name), ("password", password));
        // A good sign-in answers 200 with the consent page, not with a redirect. On a refusal the
        // page's own text becomes the failure message.
        Assert.True(signedIn.StatusCode == HttpStatusCode.OK, browser.LastPage);
        Assert.Contains("Signed in as <b>", browser.LastPage);
        // The decision is not among the hidden fields SubmitAsync collects, so it is passed here
        // as the consent button would send it.
        var back = await browser.SubmitAsync("consent", ("decision", "allow"));
        Assert.Equal(HttpStatusCode.Redirect, back.StatusCode);
        var location = back.Headers.Location!;
        // The question mark right after the address rules out a longer path or another port that
        // merely begins the same way.
        Assert.StartsWith(redirect + "?", location.AbsoluteUri);
        var q = QueryOf(location);
        // "st-1" is the default state of AuthorizeUrl and has to come back unchanged, since a
        // client uses it to match the answer to its request.
        Assert.Equal("st-1", q["state"]);
        return q["code"];
    }

    /// <summary>
    /// Redirect and client must repeat those the code was issued for; tests pass others to provoke
    /// a refusal. Refusals are returned, not asserted, so the caller judges Status and Body.Error.
    /// </summary>
    private async Task<(HttpStatusCode Status, SocialTokenResponse Body)> ExchangeAsync(string code, string verifier, string redirect = Redirect, string client = SocialSignInRoutes.DesktopClientId)
    {
        var r = await _b.Http.PostAsync(SocialSignInRoutes.Token.TrimStart('/'), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect, ["client_id"] = client, ["code_verifier"] = verifier,
        }));
        var body = await r.Content.ReadAsStringAsync();
        // These two checks run on every exchange, so refusals too must leave out empty members and
        // forbid caching.
        NoNullMembers(body);
        Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
        // A member left out of the answer deserializes to null: AccessToken on a refusal, for
        // example.
        return (r.StatusCode, JsonSerializer.Deserialize<SocialTokenResponse>(body)!);
    }

    /// <summary>OAuth's answers leave a member out rather than send it empty.</summary>
    private static void NoNullMembers(string json)
    {
        // Carries the path along so a failure names the place: {"a":[{"b":null}]} reports "$.a[].b
        // is null". Array elements are not numbered.
        static void Walk(JsonElement e, string path)
        {
            Assert.True(e.ValueKind != JsonValueKind.Null, $"{path} is null");
            if (e.ValueKind == JsonValueKind.Object) foreach (var p in e.EnumerateObject()) Walk(p.Value, path + "." + p.Name);
            if (e.ValueKind == JsonValueKind.Array) foreach (var x in e.EnumerateArray()) Walk(x, path + "[]");
        }
        // The elements read from the document's own buffers, so the walk has to finish before it
        // is disposed.
        using var doc = JsonDocument.Parse(json);
        Walk(doc.RootElement, "$");
    }

    /// <summary>
    /// Hands back the status instead of asserting it, because callers expect 200 for a live token
    /// and 401 for a revoked one.
    /// </summary>
    private async Task<HttpStatusCode> MeStatusAsync(string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.Me.TrimStart('/'));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (await _b.Http.SendAsync(req)).StatusCode;
    }

    [Fact]
    public async Task Sign_up_then_sign_in_on_the_page_gives_codes_the_verifier_exchanges_for_the_profiles_token()
    {
        var v1 = NewVerifier();
        // The inner call runs first and yields the code; the same verifier then goes to both
        // steps. The "ć" in the name has to survive the form, the store and the JSON answer.
        var first = await ExchangeAsync(await CodeAsync(v1, "Zora Ilić", "hunter22", signUp: true), v1);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("Bearer", first.Body.TokenType);
        using (var req = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.Me.TrimStart('/')))
        {
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", first.Body.AccessToken);
            var me = JsonSerializer.Deserialize<SocialProfile>(await (await _b.Http.SendAsync(req)).Content.ReadAsStringAsync(), Wire.Json)!;
            Assert.Equal("Zora Ilić", me.Name);
        }

        // The name signs in whatever its case; the password is kept only as a hash.
        var v2 = NewVerifier();
        // Only the case of plain letters differs from the first name; "ć" is the same in both.
        var second = await ExchangeAsync(await CodeAsync(v2, "ZORA ilić", "hunter22", signUp: false), v2);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal(HttpStatusCode.OK, await MeStatusAsync(second.Body.AccessToken!));
        var stored = await _b.Db.ReadAsync(c => c.QueryAsync(null, "SELECT password_hash FROM social_profiles WHERE password_hash IS NOT NULL", r => r.GetString(0)));
        // Exactly one stored hash also proves that the second pass entered the existing profile
        // and did not create another.
        Assert.StartsWith("pbkdf2-sha256$", Assert.Single(stored));
    }

    [Fact]
    public async Task The_page_refuses_wrong_passwords_taken_names_and_posts_from_elsewhere()
    {
        var v = NewVerifier();
        // Only the profile made here matters; the code it returns is left unused.
        await CodeAsync(v, "Pia", "secret1", signUp: true);
        using var browser = new Browser(_b.Server.Address);
        await browser.GetAsync(AuthorizeUrl(ChallengeOf(v)));
        // A wrong password and an unknown name must give the same status and words, so the page
        // does not tell which names exist. The second attempt also relies on the refusal page
        // showing the sign-in form again.
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.SubmitAsync("signin", ("name", "Pia"), ("password", "secret2"))).StatusCode);
        Assert.Contains("Wrong name or password.", browser.LastPage);
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.SubmitAsync("signin", ("name", "Nobody"), ("password", "secret1"))).StatusCode);
        Assert.Contains("Wrong name or password.", browser.LastPage);
        await browser.GetAsync(AuthorizeUrl(ChallengeOf(v)) + "&screen=signup");
        // The password and its repeat agree, which leaves the name, equal to "Pia" but for case,
        // as the reason to refuse.
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.SubmitAsync("signup", ("name", "PIA"), ("password", "secret1"), ("repeat", "secret1"))).StatusCode);
        Assert.Contains("This name is taken.", browser.LastPage);

        // A right password posted without the page's cookie (a form on another site) signs nobody in.
        using var elsewhere = new Browser(_b.Server.Address);
        // Nothing was fetched before this post, so the cookie container is empty and the csrf
        // value is made up. All the rest would be a valid sign-in, password included.
        var forged = await elsewhere.PostAsync(SocialSignInRoutes.SignIn, new Dictionary<string, string>
        {
            ["csrf"] = new string('a', 40), ["response_type"] = "code", ["client_id"] = SocialSignInRoutes.DesktopClientId, ["redirect_uri"] = Redirect,
            ["state"] = "st-1", ["code_challenge"] = ChallengeOf(v), ["code_challenge_method"] = "S256", ["name"] = "Pia", ["password"] = "secret1",
        });
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        Assert.DoesNotContain("consent", elsewhere.LastPage);
    }

    /// <summary>
    /// Each row spoils one part of an otherwise good request, so a refusal points at that part. The
    /// columns follow the test's parameters: redirect, method, client.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests => new()
    {
        { "http://evil.example:8080/cb", "S256", SocialSignInRoutes.DesktopClientId },   // not this computer
        { "http://localhost:45123/cb", "S256", SocialSignInRoutes.DesktopClientId },     // a name any resolver may point elsewhere
        { "http://127.0.0.1/cb", "S256", SocialSignInRoutes.DesktopClientId },           // no port of the program's own
        { Redirect, "plain", SocialSignInRoutes.DesktopClientId },                        // the verifier would travel in the clear
        { Redirect, "S256", "other-program" },
    };

    [Theory, MemberData(nameof(BadRequests))]
    public async Task Requests_the_provider_does_not_serve_get_a_page_and_no_redirect(string redirect, string method, string client)
    {
        using var browser = new Browser(_b.Server.Address);
        var r = await browser.GetAsync(AuthorizeUrl(ChallengeOf(NewVerifier()), redirect, method, client: client));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // A redirect, even one carrying an error, would send the browser to an address the
        // provider has not accepted. The missing sign-in form means no password is asked for
        // either.
        Assert.Null(r.Headers.Location);
        Assert.DoesNotContain("id=\"signin\"", browser.LastPage);
    }

    [Fact]
    public async Task Codes_are_refused_for_a_wrong_verifier_another_redirect_another_client_a_replay_and_after_expiry()
    {
        var v = NewVerifier();
        var name = "Ivo";
        await CodeAsync(v, name, "secret1", signUp: true);
        // One verifier serves every code here, while each call signs in again and gets a new code,
        // as a used one is worth nothing.
        async Task<string> Code() => await CodeAsync(v, name, "secret1", signUp: false);

        // Every refusal spends the code: the right verifier after a wrong one gets nothing.
        var code = await Code();
        Assert.Equal("invalid_grant", (await ExchangeAsync(code, NewVerifier())).Body.Error);
        Assert.Equal("invalid_grant", (await ExchangeAsync(code, v)).Body.Error);

        // The first pair differs only in the port, the second only in the client; the verifier is
        // right in both.
        foreach (var (redirect, client) in new[] { ("http://127.0.0.1:45124/callback", SocialSignInRoutes.DesktopClientId), (Redirect, "other-program") })
        {
            var r = await ExchangeAsync(await Code(), v, redirect, client);
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            Assert.Equal("invalid_grant", r.Body.Error);
            Assert.Null(r.Body.AccessToken);
        }

        // A replayed code is refused and takes the token it bought with it.
        var once = await Code();
        var good = await ExchangeAsync(once, v);
        // The token is shown to work before the replay; otherwise the 401 afterwards could come
        // from a token that never worked.
        Assert.Equal(HttpStatusCode.OK, await MeStatusAsync(good.Body.AccessToken!));
        Assert.Equal("invalid_grant", (await ExchangeAsync(once, v)).Body.Error);
        Assert.Equal(HttpStatusCode.Unauthorized, await MeStatusAsync(good.Body.AccessToken!));

        var late = await Code();
        // Goes one second past the lifetime that default settings give; a different lifetime set
        // in InitializeAsync would have to be used here as well. The clock stays moved, so this
        // step comes last.
        _b.Clock.Advance(new ServerSettings().SocialCodeLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal("invalid_grant", (await ExchangeAsync(late, v)).Body.Error);
    }

    [Fact]
    public async Task Cancelling_at_the_consent_step_sends_the_browser_back_with_access_denied_and_no_code()
    {
        using var browser = new Browser(_b.Server.Address);
        await browser.GetAsync(AuthorizeUrl(ChallengeOf(NewVerifier())) + "&screen=signup");
        await browser.SubmitAsync("signup", ("name", "Noa"), ("password", "secret1"), ("repeat", "secret1"));
        // Kept because the answer to the denial overwrites LastPage, and the same form is needed
        // once more below.
        var consentPage = browser.LastPage;
        var back = await browser.SubmitAsync("consent", ("decision", "deny"));
        var q = QueryOf(back.Headers.Location!);
        Assert.Equal("access_denied", q["error"]);
        Assert.Equal("st-1", q["state"]);
        Assert.False(q.ContainsKey("code"));
        // The consent ticket is spent: the form cannot be posted again to allow after all.
        browser.LastPage = consentPage;
        // Same browser and same cookies as the denial, so only the spent ticket can be behind the
        // refusal.
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.SubmitAsync("consent", ("decision", "allow"))).StatusCode);
    }

    /// <summary>The page driven as a person would, for a standard client library that asks for a browser.</summary>
    private sealed class PageBrowser(Uri server, string name, string password) : Duende.IdentityModel.OidcClient.Browser.IBrowser
    {
        /// <summary>
        /// The library passes its own authorize URL, with challenge and state inside, as StartUrl
        /// and the redirect address as EndUrl. The final address goes back unread, and the library
        /// takes the code and state from it. As it signs up, the name must still be free.
        /// </summary>
        public async Task<Duende.IdentityModel.OidcClient.Browser.BrowserResult> InvokeAsync(Duende.IdentityModel.OidcClient.Browser.BrowserOptions options, CancellationToken ct = default)
        {
            using var browser = new Browser(server);
            var page = await browser.GetAsync(options.StartUrl + "&screen=signup");
            Assert.True(page.StatusCode == HttpStatusCode.OK, browser.LastPage);
            await browser.SubmitAsync("signup", ("name", name), ("password", password), ("repeat", password));
            var back = await browser.SubmitAsync("consent", ("decision", "allow"));
            Assert.StartsWith(options.EndUrl, back.Headers.Location!.AbsoluteUri);
            return new() { ResultType = Duende.IdentityModel.OidcClient.Browser.BrowserResultType.Success, Response = back.Headers.Location!.AbsoluteUri };
        }
    }

    [Fact]
    public async Task A_standard_client_library_finds_the_provider_by_its_metadata_and_signs_in_with_pkce_and_state()
    {
        var server = _b.Server.Address.AbsoluteUri.TrimEnd('/');
        // Fetched as text first, because once deserialized a null member looks the same as an
        // absent one.
        var raw = await _b.Http.GetStringAsync(SocialSignInRoutes.Metadata.TrimStart('/'));
        NoNullMembers(raw);
        var metadata = JsonSerializer.Deserialize<SocialServerMetadata>(raw)!;
        Assert.Equal(server, metadata.Issuer);
        Assert.Equal(server + SocialSignInRoutes.Token, metadata.TokenEndpoint);
        Assert.Equal(["S256"], metadata.CodeChallengeMethodsSupported);

        // Discovery is pointed at the provider's own metadata route instead of the library's
        // default path, and RequireKeySet is off so that metadata without a key set is accepted.
        // LoadProfile is off, so the token is tried against the profile route by MeStatusAsync
        // instead.
        var client = new Duende.IdentityModel.OidcClient.OidcClient(new()
        {
            Authority = server,
            ClientId = SocialSignInRoutes.DesktopClientId,
            RedirectUri = Redirect,
            Scope = "",
            LoadProfile = false,
            DisablePushedAuthorization = true,
            Browser = new PageBrowser(_b.Server.Address, "Ida Lind", "secret77"),
            Policy = new() { Discovery = new() { DiscoveryDocumentPath = SocialSignInRoutes.Metadata.TrimStart('/'), RequireKeySet = false } },
        });
        var login = await client.LoginAsync();
        Assert.False(login.IsError, login.Error + " " + login.ErrorDescription);
        Assert.Equal(HttpStatusCode.OK, await MeStatusAsync(login.AccessToken));

        // The library's own check of the answer: one with another state is refused.
        var prepared = await client.PrepareLoginAsync();
        var foreign = await client.ProcessResponseAsync(Redirect + "?code=abc&state=someone-else", prepared);
        Assert.True(foreign.IsError);
    }
}
