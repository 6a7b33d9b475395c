using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brinzo.Engine;
using Brinzo.Protocol;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;

namespace Brinzo.Platform.Social;

/// <summary>How a sign-in ended.</summary>
public enum SignInOutcome { SignedIn, Cancelled, BrowserFailed, Refused, TimedOut }

public sealed record SocialSignInResult(SignInOutcome Outcome, string? AccessToken = null, SocialProfile? Profile = null, string? Reason = null);

/// <summary>The social network as the game sees it: a sign-in that yields an access token, the
/// profile of a token, and a post to the player's feed. The server's own provider serves it
/// today; another network plugs in behind the same calls.</summary>
public interface ISocialNetwork
{
    /// <summary>Signs the player in through the browser; done runs on the main thread.</summary>
    void SignIn(Action<SocialSignInResult> done);
    /// <summary>The profile a stored token belongs to; null when the token is no longer good.</summary>
    void Profile(string accessToken, Action<SocialProfile?> done);
    /// <summary>Posts a link to the player's feed; done gets the post, or null and why not.</summary>
    void Share(string accessToken, string url, string title, string description, Action<SocialPostResult?, string?> done);
    /// <summary>The player's friends who have no game account yet; done gets them, or null and why not.</summary>
    void InvitableFriends(string accessToken, Action<List<SocialProfile>?, string?> done);
    /// <summary>A new invite link for one of those friends; done gets its address, or null and why not.</summary>
    void InviteLink(string accessToken, string friendId, Action<string?, string?> done);
}

/// <summary>
/// The server's provider, signed in to as a native program does (RFC 8252): the system browser
/// opens the provider's page with a PKCE S256 challenge and a random state; the answer comes to
/// a port on 127.0.0.1 this program listens on; only an answer with our state is taken, and the
/// code is exchanged together with the verifier, which never left this program. The OAuth part
/// (the provider's metadata, the request, its state and verifier, the check of the answer and
/// the exchange) is a standard client library's; the loopback port, which it leaves to the
/// program, is ours.
/// </summary>
public sealed class ProviderSocialNetwork : ISocialNetwork, IDisposable
{
    public const string CallbackPath = "/callback";
    private readonly Uri _provider;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly HttpClient _http;
    private readonly Log _log;
    private CancellationTokenSource? _current;

    public IBrowserLauncher Browser { get; set; }
    /// <summary>How long the program waits for the person to finish in the browser (real time).</summary>
    public TimeSpan Patience { get; set; } = TimeSpan.FromMinutes(10);

    public ProviderSocialNetwork(Uri provider, MainThreadDispatcher dispatcher, Log log, IBrowserLauncher browser)
    {
        _provider = provider; _dispatcher = dispatcher; _log = log; Browser = browser;
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = provider, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The current device's network, when a server is configured.</summary>
    public static ISocialNetwork? Current => Device.CurrentOrNull is { } d && d.TryGlobal<ISocialNetwork>(out var s) ? s : null;

    public void SignIn(Action<SocialSignInResult> done)
    {
        // A second press starts over: the first browser tab's answer will find nobody listening.
        _current?.Cancel();
        var cts = new CancellationTokenSource(Patience);
        _current = cts;
        // Counted in flight while the program itself works (opening the browser, the exchange),
        // not while it waits for the person in the browser.
        var flight = new Flight(_dispatcher);
        flight.Begin();
        _ = Task.Run(async () =>
        {
            SocialSignInResult result;
            try { result = await SignInAsync(flight, cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                result = new(SignInOutcome.TimedOut, Reason: "the sign-in was not finished in time");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or SocketException or JsonException or InvalidOperationException)
            {
                result = new(SignInOutcome.Refused, Reason: e.Message);
            }
            // A sign-in started again answers for both: the first one's caller hears nothing more.
            bool superseded = _current != cts;
            flight.Finish(() => { if (!superseded) done(result); });
        });
    }

    /// <summary>Whether the sign-in counts as work in flight just now.</summary>
    private sealed class Flight(MainThreadDispatcher d)
    {
        private bool _on;
        public void Begin() { if (!_on) { _on = true; d.BeginOperation(); } }
        public void End() { if (_on) { _on = false; d.EndOperation(); } }
        public void Finish(Action a) { if (_on) { _on = false; d.Complete(a); } else d.Post(a); }
    }

    private async Task<SocialSignInResult> SignInAsync(Flight flight, CancellationToken ct)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var origin = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        var redirect = origin + CallbackPath;
        var oauth = new OidcClient(new OidcClientOptions
        {
            Authority = _provider.AbsoluteUri.TrimEnd('/'),
            ClientId = SocialSignInRoutes.DesktopClientId,
            RedirectUri = redirect,
            // Plain OAuth: the profile comes from the provider's own API, not from an identity token.
            Scope = "",
            LoadProfile = false,
            DisablePushedAuthorization = true,
            BackchannelTimeout = _http.Timeout,
            Policy = new Policy { Discovery = new DiscoveryPolicy { DiscoveryDocumentPath = SocialSignInRoutes.Metadata.TrimStart('/'), RequireKeySet = false } },
        });
        var request = await oauth.PrepareLoginAsync(cancellationToken: ct).ConfigureAwait(false);
        if (request.IsError) return new(SignInOutcome.Refused, Reason: request.ErrorDescription ?? request.Error);
        var failed = Browser.Open(new Uri(request.StartUrl));
        if (failed != null) return new(SignInOutcome.BrowserFailed, Reason: failed);
        _log.Info("Sign-in page opened in the browser; waiting on " + redirect);
        flight.End();

        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(ct).ConfigureAwait(false);
            using var stream = client.GetStream();
            var target = await ReadRequestTargetAsync(stream, ct).ConfigureAwait(false);
            if (target is null || !target.StartsWith(CallbackPath + "?", StringComparison.Ordinal))
            {
                await RespondAsync(stream, 404, "Not here", "This address only takes the answer of a sign-in.", ct).ConfigureAwait(false);
                continue;
            }
            var q = Query(target[(CallbackPath.Length + 1)..]);
            if (!q.TryGetValue("state", out var got) || !FixedEquals(got, request.State))
            {
                // Not the answer to our request (an old tab, or a page elsewhere pushing its own code): keep waiting.
                _log.Warning("Sign-in answer with a foreign state ignored");
                await RespondAsync(stream, 400, "Not this sign-in", "This answer does not belong to the sign-in Ludo Brinzo is waiting for.", ct).ConfigureAwait(false);
                continue;
            }
            if (!q.TryGetValue("code", out var code))
            {
                await RespondAsync(stream, 200, "Sign-in cancelled", "Nothing was shared with Ludo Brinzo. You can close this tab.", ct).ConfigureAwait(false);
                return new(SignInOutcome.Cancelled, Reason: q.GetValueOrDefault("error") ?? "no code");
            }
            flight.Begin();
            var result = await ExchangeAsync(oauth, origin + target, request, ct).ConfigureAwait(false);
            await RespondAsync(stream, 200, result.Outcome == SignInOutcome.SignedIn ? "Signed in" : "Sign-in failed",
                result.Outcome == SignInOutcome.SignedIn ? "You can close this tab and return to Ludo Brinzo." : "Ludo Brinzo could not finish the sign-in: " + result.Reason,
                ct).ConfigureAwait(false);
            return result;
        }
    }

    /// <summary>The library checks the answer against its request and exchanges the code with the verifier.</summary>
    private async Task<SocialSignInResult> ExchangeAsync(OidcClient oauth, string answer, AuthorizeState request, CancellationToken ct)
    {
        var token = await oauth.ProcessResponseAsync(answer, request, cancellationToken: ct).ConfigureAwait(false);
        if (token.IsError) return new(SignInOutcome.Refused, Reason: token.ErrorDescription ?? token.Error);
        var profile = await ProfileAsync(token.AccessToken, ct).ConfigureAwait(false);
        return profile is null ? new(SignInOutcome.Refused, Reason: "the new token was not accepted") : new(SignInOutcome.SignedIn, token.AccessToken, profile);
    }

    public void Profile(string accessToken, Action<SocialProfile?> done)
    {
        _dispatcher.BeginOperation();
        _ = Task.Run(async () =>
        {
            SocialProfile? p = null;
            try { p = await ProfileAsync(accessToken, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or TaskCanceledException) { _log.Warning("Profile request failed: " + e.Message); }
            _dispatcher.Complete(() => done(p));
        });
    }

    public void Share(string accessToken, string url, string title, string description, Action<SocialPostResult?, string?> done)
    {
        _dispatcher.BeginOperation();
        _ = Task.Run(async () =>
        {
            SocialPostResult? post = null;
            string? error = null;
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, SocialRoutes.Feed.TrimStart('/'))
                {
                    Content = JsonContent(new SocialPostRequest { Url = url, Title = title, Description = description }),
                };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
                using var r = await _http.SendAsync(req).ConfigureAwait(false);
                var body = await r.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (r.IsSuccessStatusCode) post = JsonSerializer.Deserialize<SocialPostResult>(body, Wire.Json);
                else error = JsonSerializer.Deserialize<ErrorResponse>(body, Wire.Json)?.ErrorMessage ?? ((int)r.StatusCode).ToString();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or TaskCanceledException) { error = e.Message; }
            _dispatcher.Complete(() => done(post, post == null ? error ?? "no answer" : null));
        });
    }

    public void InvitableFriends(string accessToken, Action<List<SocialProfile>?, string?> done) =>
        Call<SocialFriendsResult>(HttpMethod.Get, SocialRoutes.InvitableFriends, accessToken, null, (r, e) => done(r?.Friends, e));

    public void InviteLink(string accessToken, string friendId, Action<string?, string?> done) =>
        Call<SocialInviteLinkResult>(HttpMethod.Post, SocialRoutes.InviteLinks, accessToken, JsonContent(new SocialInvitationRequest { UserId = friendId }),
            (r, e) => done(r?.Url, e));

    /// <summary>One call of the provider's API with the player's token; done runs on the main thread.</summary>
    private void Call<T>(HttpMethod method, string route, string accessToken, HttpContent? content, Action<T?, string?> done) where T : class
    {
        _dispatcher.BeginOperation();
        _ = Task.Run(async () =>
        {
            T? result = null;
            string? error = null;
            try
            {
                using var req = new HttpRequestMessage(method, route.TrimStart('/')) { Content = content };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
                using var r = await _http.SendAsync(req).ConfigureAwait(false);
                var body = await r.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (r.IsSuccessStatusCode) result = JsonSerializer.Deserialize<T>(body, Wire.Json);
                else error = JsonSerializer.Deserialize<ErrorResponse>(body, Wire.Json)?.ErrorMessage ?? ((int)r.StatusCode).ToString();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or TaskCanceledException) { error = e.Message; }
            finally { content?.Dispose(); }
            _dispatcher.Complete(() => done(result, result == null ? error ?? "no answer" : null));
        });
    }

    private static StringContent JsonContent<T>(T value) =>
        new(JsonSerializer.Serialize(value, Wire.Json), Encoding.UTF8, "application/json");

    private async Task<SocialProfile?> ProfileAsync(string token, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.Me.TrimStart('/'));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await _http.SendAsync(req, ct).ConfigureAwait(false);
        if (!r.IsSuccessStatusCode) return null;
        return JsonSerializer.Deserialize<SocialProfile>(await r.Content.ReadAsStringAsync(ct).ConfigureAwait(false), Wire.Json);
    }

    /// <summary>The request target of one HTTP request head (at most 8 KB, 10 s).</summary>
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        var buffer = new byte[8192];
        int n = 0;
        try
        {
            while (n < buffer.Length)
            {
                int got = await stream.ReadAsync(buffer.AsMemory(n), timeout.Token).ConfigureAwait(false);
                if (got == 0) break;
                n += got;
                if (buffer.AsSpan(0, n).IndexOf("\r\n\r\n"u8) >= 0) break;
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return null; }
        var head = Encoding.ASCII.GetString(buffer, 0, n);
        var line = head.Split("\r\n", 2)[0].Split(' ');
        return line.Length == 3 && line[0] == "GET" && line[2].StartsWith("HTTP/1.", StringComparison.Ordinal) ? line[1] : null;
    }

    private static async Task RespondAsync(NetworkStream stream, int status, string title, string text, CancellationToken ct)
    {
        var html = $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Ludo Brinzo: {WebUtility.HtmlEncode(title)}</title></head>" +
                   $"<body style=\"font-family:sans-serif;max-width:26em;margin:3em auto\"><h1>{WebUtility.HtmlEncode(title)}</h1><p>{WebUtility.HtmlEncode(text)}</p></body></html>";
        var body = Encoding.UTF8.GetBytes(html);
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Refused")}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n" +
                   "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
            await stream.WriteAsync(body, ct).ConfigureAwait(false);
        }
        catch (IOException) { }
    }

    private static Dictionary<string, string> Query(string query)
    {
        var d = new Dictionary<string, string>();
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=', 2);
            if (kv.Length == 2) d.TryAdd(Uri.UnescapeDataString(kv[0]), Uri.UnescapeDataString(kv[1].Replace('+', ' ')));
        }
        return d;
    }

    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public void Dispose()
    {
        _current?.Cancel();
        _http.Dispose();
    }
}
