/*
 * Builds the operators' HTML pages as strings on the server and takes their posts. Map ties each
 * route to a method of the console. The pages opened by GET get their session through Authed,
 * while the title-data and logout posts pass CheckPostAsync; login has its own checks, as no
 * session exists yet. A page method gathers rows from the stores, encodes them and hands the
 * markup to Page, which adds headers and navigation. Login state lives in OperatorStore, found by
 * the hash of the cookie's token, so the console object keeps nothing between requests. Mask also
 * serves the mail sender, which passes masked bodies back to the outbox.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Realtime;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Operations;

/// <summary>
/// The operator console at /console: server-rendered pages behind an operator login. Its session
/// cookie is HttpOnly and SameSite=Strict and its value is kept only as a hash; every form carries
/// the session's CSRF token (the login form a token of its own cookie), and a post another site
/// sent is refused by its Origin or Sec-Fetch-Site before anything else is read.
/// </summary>
internal sealed partial class OperatorConsole(
    OperatorStore operators, OutboxStore outbox, PlayerDataStore data, ClusterRooms rooms, ServerMetrics metrics,
    ServerSettings settings, SharedLimits limiter, TimeProvider clock, ILogger<OperatorConsole> log)
{
    public const string Root = "/console";
    /// <summary>
    /// Carries the raw session token to the browser; the store is asked with its hash, in SessionOf
    /// and at logout alike.
    /// </summary>
    public const string SessionCookie = "brinzo_console";
    /// <summary>
    /// Stands in for a session's CSRF token before there is a session: LoginForm puts the same
    /// token in this cookie and in the hidden field, and LoginAsync compares the two.
    /// </summary>
    public const string LoginCookie = "brinzo_console_login";
    /// <summary>
    /// 32768 bytes, measured on the encoded body. URL encoding can triple a byte, so a long value
    /// with many special characters reaches the limit sooner than its length suggests.
    /// </summary>
    private const int MaxFormBytes = 32 * 1024;

    /// <summary>
    /// The console parameter of the handlers comes from the service container, so the class must be
    /// registered there before these routes can work.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var g = app.MapGroup(Root);
        g.MapGet("/login", (HttpContext h, OperatorConsole c) => c.LoginPageAsync(h));
        g.MapPost("/login", (HttpContext h, OperatorConsole c) => c.LoginAsync(h));
        g.MapPost("/logout", (HttpContext h, OperatorConsole c) => c.LogoutAsync(h));
        // The empty pattern is the group's root, /console itself. The lambda passed to Authed
        // closes over the request, so the page method runs after a session was found.
        g.MapGet("", (HttpContext h, OperatorConsole c) => c.Authed(h, s => c.OverviewAsync(h, s)));
        g.MapGet("/accounts", (HttpContext h, OperatorConsole c) => c.Authed(h, s => c.AccountsAsync(h, s)));
        g.MapGet("/accounts/{id}", (HttpContext h, string id, OperatorConsole c) => c.Authed(h, s => c.AccountAsync(h, s, id)));
        g.MapGet("/rooms", (HttpContext h, OperatorConsole c) => c.Authed(h, s => c.RoomsAsync(h, s)));
        // The same page answers the post below, which passes its own status and message; a plain
        // visit has neither an error nor a note.
        g.MapGet("/title-data", (HttpContext h, OperatorConsole c) => c.Authed(h, s => c.TitleDataAsync(h, s, 200, null)));
        // Not wrapped in Authed, because CheckPostAsync looks the session up itself and answers
        // with a refusal page where Authed would redirect.
        g.MapPost("/title-data", (HttpContext h, OperatorConsole c) => c.SetTitleDataAsync(h));
        g.MapGet("/outbox", (HttpContext h, OperatorConsole c) => c.Authed(h, s => c.OutboxAsync(h, s)));
        // A fetch would follow Authed's redirect and receive the login page as a success, so this
        // handler checks the session itself and answers 403, which the script ignores.
        g.MapGet("/figures.json", (HttpContext h, OperatorConsole c) => c.FiguresAsync(h));
        // The script and the style sheet need no session, since the login page links to both as
        // well.
        g.MapGet("/console.js", (HttpContext h) => Asset(h, Script, "text/javascript; charset=utf-8"));
        g.MapGet("/console.css", (HttpContext h) => Asset(h, Style, "text/css; charset=utf-8"));
    }

    /// <summary>
    /// Unix milliseconds from the injected clock, the unit in which LoginAsync hands a session's
    /// expiry to the store.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- sessions and forms -------------------------------------------------------------------

    private async Task<OperatorSession?> SessionOf(HttpContext http)
    {
        var token = http.Request.Cookies[SessionCookie];
        // The length cap keeps an oversized cookie from being hashed and looked up; such a request
        // counts as not logged in.
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        return await operators.SessionAsync(Secrets.Hash(token));
    }

    /// <summary>
    /// Gives the page a session that is not null, so page methods need no check of their own.
    /// Without one the browser is sent to the login form, and the address it asked for is not
    /// remembered.
    /// </summary>
    private async Task<IResult> Authed(HttpContext http, Func<OperatorSession, Task<IResult>> page)
    {
        var session = await SessionOf(http);
        if (session == null) return Results.Redirect(Root + "/login", preserveMethod: false);
        return await page(session);
    }

    /// <summary>
    /// Used for setting and for deleting alike: a browser drops a cookie only when name and path
    /// match, so a different Path on deletion would leave it in place. No expiry is set, so the
    /// browser ends the cookie with its own session. Secure follows the request's scheme, which
    /// lets a console on plain HTTP keep its login.
    /// </summary>
    private static CookieOptions Cookie(HttpContext http) => new()
    {
        HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = http.Request.IsHttps, Path = Root, IsEssential = true,
    };

    /// <summary>A post sent by a page of another site: browsers name its origin.</summary>
    private static bool CrossSite(HttpContext http)
    {
        // Browsers that name the fetch's site are believed; older ones are judged by the Origin.
        var fetchSite = http.Request.Headers["Sec-Fetch-Site"].ToString();
        // "none" is a request the user started himself, not a page. "same-site" is refused too, so
        // a page on a sibling subdomain cannot post here.
        if (fetchSite.Length > 0) return fetchSite is not ("same-origin" or "none");
        var origin = http.Request.Headers.Origin.ToString();
        // With neither header there is nothing to judge by; the post goes on and the CSRF token in
        // the form decides.
        if (origin.Length == 0) return false;
        // The origin includes a port that is not the scheme's default, as Host does. Scheme and
        // Host are as this server sees them, so a proxy in front must pass both on, or browsers
        // without Sec-Fetch-Site are refused. An Origin of "null" matches nothing.
        return !string.Equals(origin, $"{http.Request.Scheme}://{http.Request.Host}", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Null stands for a body that cannot be used, and both callers turn it into a 400. A request
    /// the client aborts is not caught here: its cancellation passes through to the caller.
    /// </summary>
    private static async Task<IFormCollection?> FormOf(HttpContext http)
    {
        // The declared length is checked before reading, so a body sent without one, such as a
        // chunked post, is refused as well. Exactly 32768 bytes still passes.
        if (!http.Request.HasFormContentType || http.Request.ContentLength is null or > MaxFormBytes) return null;
        try { return await http.Request.ReadFormAsync(http.RequestAborted); }
        catch (InvalidDataException) { return null; }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Passes no session, so the refusal shows no navigation and no logout form, even to an
    /// operator who is logged in.
    /// </summary>
    private static IResult Refused(HttpContext http, string why) =>
        Page(http, 403, "Refused", $"<p>{Enc(why)}</p><p><a href=\"{Root}\">Back to the console</a></p>", null);

    /// <summary>The session a post may act for, or the page that refuses it.</summary>
    private async Task<(OperatorSession? Session, IFormCollection? Form, IResult? Refusal)> CheckPostAsync(HttpContext http)
    {
        // The checks run from cheap to costly: headers first, then the session lookup, then the
        // body. A caller without a session therefore never has his form read. The caller gets
        // either a refusal, or a session and form that are both set.
        if (CrossSite(http)) return (null, null, Refused(http, "The form came from another site."));
        var session = await SessionOf(http);
        if (session == null) return (null, null, Refused(http, "Log in first."));
        var form = await FormOf(http);
        // The session is known by now, so this page keeps its navigation, unlike the refusals
        // around it.
        if (form == null) return (null, null, Page(http, 400, "Not done", "<p>The form could not be read.</p>", session));
        // The token belongs to the session, so a form loaded before a new login no longer matches
        // and has to be loaded again.
        if (!Secrets.SameText(form["csrf"].ToString(), session.Csrf))
            return (null, null, Refused(http, "The form is out of date; load the page again."));
        return (session, form, null);
    }

    /// <summary>
    /// The field name is a contract with CheckPostAsync and LoginAsync, which both read "csrf" from
    /// the form.
    /// </summary>
    private static string Hidden(string csrf) => $"<input type=\"hidden\" name=\"csrf\" value=\"{Enc(csrf)}\">";

    // ---- login --------------------------------------------------------------------------------

    private Task<IResult> LoginPageAsync(HttpContext http) => Task.FromResult(LoginForm(http, 200, null));

    /// <summary>
    /// Serves the first visit and each failed attempt, the latter with a status and a message; the
    /// name typed before is not filled in again.
    /// </summary>
    private IResult LoginForm(HttpContext http, int status, string? message)
    {
        // A token already in the cookie is used again, so login forms open in two tabs both stay
        // valid. The cap must not fall below the length of NewToken's result, or the token would
        // change with each load and break the other tab.
        var token = http.Request.Cookies[LoginCookie];
        if (string.IsNullOrEmpty(token) || token.Length > 64)
        {
            token = Secrets.NewToken();
            http.Response.Cookies.Append(LoginCookie, token, Cookie(http));
        }
        var note = message == null ? "" : $"<p class=\"problem\" id=\"problem\">{Enc(message)}</p>";
        return Page(http, status, "Operator login", $"""
            {note}
            <form method="post" action="{Root}/login" id="login">
            {Hidden(token)}
            <p><label>Name <input name="name" autocomplete="username" required maxlength="64"></label></p>
            <p><label>Password <input type="password" name="password" autocomplete="current-password" required maxlength="1024"></label></p>
            <p><button type="submit">Log in</button></p>
            </form>
            """, null);
    }

    /// <summary>
    /// The order matters: the limit per address is taken before the body is read, and the limit per
    /// name before the password is verified, so refused attempts cost little. Both are taken before
    /// the result is known, so successful logins count towards them too.
    /// </summary>
    private async Task<IResult> LoginAsync(HttpContext http)
    {
        if (CrossSite(http)) return Refused(http, "The form came from another site.");
        var address = AddressKey.Of(http.Connection.RemoteIpAddress);
        // A null result lets the attempt through; otherwise the value is the wait in seconds, used
        // for the Retry-After header and the message.
        if (await limiter.TakeAsync("console-login:" + address, settings.ConsoleLoginsPerMinute) is { } wait)
        {
            http.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
            return LoginForm(http, 429, $"Too many login attempts from this address. Try again in {wait} seconds.");
        }
        var form = await FormOf(http);
        if (form == null) return LoginForm(http, 400, "The form could not be read.");
        var expected = http.Request.Cookies[LoginCookie];
        if (string.IsNullOrEmpty(expected) || !Secrets.SameText(form["csrf"].ToString(), expected))
            return LoginForm(http, 403, "The form is out of date; try again.");
        string name = form["name"].ToString().Trim(), password = form["password"].ToString();
        // Repeats the form's maxlength limits, which a client can ignore, and bounds the password
        // before it is hashed. The text equals that of a failed login, so the answer does not tell
        // which part was wrong.
        if (name.Length is 0 or > 64 || password.Length is 0 or > 1024) return LoginForm(http, 401, "Wrong name or password.");
        // Attempts on one name count wherever they come from.
        if (await limiter.TakeAsync("console-login-name:" + name.ToLowerInvariant(), settings.ConsoleLoginsPerMinute) is { } nameWait)
        {
            http.Response.Headers.RetryAfter = nameWait.ToString(CultureInfo.InvariantCulture);
            return LoginForm(http, 429, $"Too many login attempts for this name. Try again in {nameWait} seconds.");
        }
        // An unknown name still has its password worked on with the configured iteration count, so
        // its refusal does not come back without that work.
        var op = await operators.OperatorAsync(name);
        bool ok;
        if (op is { } found) ok = Passwords.Verify(password, found.PasswordHash);
        else { Passwords.Waste(password, settings.PasswordIterations); ok = false; }
        // Past this check the operator was found, which is what the op!.Value below relies on.
        if (!ok)
        {
            log.LogWarning("Console login refused for {Name} from {Address}", name, address);
            return LoginForm(http, 401, "Wrong name or password.");
        }
        // The raw token goes to the browser and its hash to the store. The second NewToken is the
        // session's CSRF token, independent of the cookie. The session is stored before the cookie
        // is set, so a failed write leaves the browser without a cookie that leads nowhere.
        var token = Secrets.NewToken();
        await operators.OpenSessionAsync(Secrets.Hash(token), op!.Value.Id, Secrets.NewToken(), Now + (long)settings.ConsoleSessionLifetime.TotalMilliseconds);
        http.Response.Cookies.Append(SessionCookie, token, Cookie(http));
        // The login token has done its work; later forms carry the session's own.
        http.Response.Cookies.Delete(LoginCookie, Cookie(http));
        log.LogInformation("Operator {Name} logged in to the console", name);
        return Results.Redirect(Root, preserveMethod: false);
    }

    private async Task<IResult> LogoutAsync(HttpContext http)
    {
        var (session, _, refusal) = await CheckPostAsync(http);
        if (refusal != null) return refusal;
        // The cookie cannot be null here, since CheckPostAsync found the session through it.
        // Closing the stored session ends the login even where a copy of the cookie remains.
        await operators.CloseSessionAsync(Secrets.Hash(http.Request.Cookies[SessionCookie]!));
        http.Response.Cookies.Delete(SessionCookie, Cookie(http));
        log.LogInformation("Operator {Name} logged out of the console", session!.Name);
        return Results.Redirect(Root + "/login", preserveMethod: false);
    }

    // ---- pages --------------------------------------------------------------------------------

    private Task<IResult> OverviewAsync(HttpContext http, OperatorSession s)
    {
        var rows = new StringBuilder();
        // The id goes in unencoded because it is one of the fixed words in Figures. The script
        // looks up its new value under the same id in figures.json.
        foreach (var (id, label, value) in Figures())
            rows.Append($"<tr><th>{Enc(label)}</th><td data-figure=\"{id}\">{Enc(value)}</td></tr>");
        return Task.FromResult(Page(http, 200, "Figures", $"""
            <p>Node <strong>{Enc(metrics.Node)}</strong>. The figures refresh every five seconds; the same
            series are at <code>/metrics</code> for Prometheus.</p>
            <table id="figures">{rows}</table>
            """, s));
    }

    /// <summary>
    /// One list feeds both the table and the JSON, so a figure added here appears and refreshes
    /// without further changes. The ids must differ, as FiguresAsync makes them dictionary keys and
    /// a duplicate would throw.
    /// </summary>
    private IEnumerable<(string Id, string Label, string Value)> Figures()
    {
        // Whole numbers show no decimals and others show two: 1234 gives "1,234" and 12.5 gives
        // "12.50".
        static string N(double v) => v.ToString(v % 1 == 0 ? "N0" : "N2", CultureInfo.InvariantCulture);
        yield return ("realtime", "Realtime connections", N(metrics.RealtimeConnections));
        yield return ("chat", "Chat connections", N(metrics.ChatConnections));
        yield return ("rooms", "Live rooms", N(metrics.Rooms.Count));
        yield return ("events", "Events relayed", N(metrics.EventsRelayed));
        yield return ("logins", "Logins", N(metrics.Logins));
        yield return ("requests", "Backend calls", N(metrics.Requests));
        // Rounded before formatting, so that 3.001 becomes 3 and shows as "3" instead of "3.00".
        yield return ("request_ms", "Mean call time (ms)", N(Math.Round(metrics.MeanRequestMs, 2)));
        yield return ("db_ms", "Mean database time (ms)", N(Math.Round(metrics.MeanDbMs, 2)));
        yield return ("grains", "Grains active", N(metrics.GrainsActive));
    }

    private async Task<IResult> FiguresAsync(HttpContext http)
    {
        if (await SessionOf(http) == null) return Results.StatusCode(403);
        // Set here because this answer does not go through Page, which would add it.
        http.Response.Headers.CacheControl = "no-store";
        return Results.Json(Figures().ToDictionary(f => f.Id, f => f.Value));
    }

    private async Task<IResult> AccountsAsync(HttpContext http, OperatorSession s)
    {
        var q = http.Request.Query["q"].ToString().Trim();
        var body = new StringBuilder($"""
            <form method="get" action="{Root}/accounts" id="search">
            <label>Id, name or e-mail <input name="q" value="{Enc(q)}" maxlength="254" autofocus></label>
            <button type="submit">Search</button></form>
            """);
        if (q.Length > 0)
        {
            // The form's maxlength binds the browser alone, so a longer query is answered as no
            // match without asking the store.
            var found = q.Length > 254 ? [] : await operators.SearchAccountsAsync(q, 50);
            if (found.Count == 0) body.Append("<p id=\"none\">No account matches.</p>");
            else
            {
                body.Append("<table id=\"results\"><tr><th>Id</th><th>Name</th><th>E-mail</th><th>Kind</th><th>Created</th></tr>");
                // The id is escaped for the link and encoded for the text, as the two places have
                // different special characters.
                foreach (var a in found)
                    body.Append($"<tr><td><a href=\"{Root}/accounts/{Uri.EscapeDataString(a.Id)}\">{Enc(a.Id)}</a></td><td>{Enc(a.DisplayName)}</td><td>{Enc(a.Email)}</td><td>{KindOf(a)}</td><td>{When(a.CreatedMs)}</td></tr>");
                body.Append("</table>");
            }
        }
        return Page(http, 200, "Accounts", body.ToString(), s);
    }

    /// <summary>
    /// Joins the kinds that apply, so a guest with an address reads "guest, e-mail" and an account
    /// with none gives an empty cell. The words are fixed, which is why callers insert them
    /// unencoded.
    /// </summary>
    private static string KindOf(AccountRow a) => string.Join(", ", new[] { a.Guest ? "guest" : null, a.Email != null ? "e-mail" : null, a.Social ? "social" : null }.Where(x => x != null));

    private async Task<IResult> AccountAsync(HttpContext http, OperatorSession s, string id)
    {
        var a = await operators.AccountAsync(id);
        if (a == null) return Page(http, 404, "No such account", $"<p>No account has the id {Enc(id)}.</p>", s);
        // Includes values that are not public; the "Seen by" column shows the permission of each.
        var (record, version) = await data.UserDataAsync(id, publicOnly: false);
        var ledger = await operators.LedgerAsync(id, 200);
        var body = new StringBuilder($"""
            <table id="account">
            <tr><th>Id</th><td>{Enc(a.Id)}</td></tr><tr><th>Name</th><td>{Enc(a.DisplayName)}</td></tr>
            <tr><th>E-mail</th><td>{Enc(a.Email)}</td></tr><tr><th>Kind</th><td>{KindOf(a)}</td></tr>
            <tr><th>Created</th><td>{When(a.CreatedMs)}</td></tr><tr><th>Record version</th><td>{version}</td></tr>
            </table>
            <h2>Record</h2>
            """);
        if (record.Count == 0) body.Append("<p>The record is empty.</p>");
        else
        {
            body.Append("<table id=\"record\"><tr><th>Key</th><th>Value</th><th>Seen by</th></tr>");
            // Clipped before encoding: cutting encoded text could split an entity such as "&amp;"
            // in two.
            foreach (var (key, r) in record)
                body.Append($"<tr><td>{Enc(key)}</td><td>{Enc(Clip(r.Value, 200))}</td><td>{Enc(r.Permission)}</td></tr>");
            body.Append("</table>");
        }
        body.Append("<h2>Ledger</h2>");
        if (ledger.Count == 0) body.Append("<p>No ledger entries.</p>");
        else
        {
            body.Append("<table id=\"ledger\"><tr><th>When</th><th>Reason</th><th>Key</th><th>Coins</th><th>Gems</th><th>Earnings</th><th>2P wins</th><th>4P wins</th></tr>");
            foreach (var e in ledger)
                body.Append($"<tr><td>{When(e.CreatedMs)}</td><td>{Enc(e.Reason)}</td><td>{Enc(Clip(e.Key, 48))}</td><td>{Signed(e.Coins)}</td><td>{Signed(e.Gems)}</td><td>{Signed(e.Earnings)}</td><td>{Signed(e.TwoWins)}</td><td>{Signed(e.FourWins)}</td></tr>");
            body.Append("</table>");
        }
        return Page(http, 200, "Account " + a.Id, body.ToString(), s);
    }

    private async Task<IResult> RoomsAsync(HttpContext http, OperatorSession s)
    {
        var nodes = await rooms.GatherAsync();
        // Relies on GatherAsync giving a list that is not empty, with the node serving this page
        // first.
        var body = new StringBuilder($"<p>Rooms of every node of the cluster, as each answered (this page is served by node {Enc(nodes[0].Node)}, machine {Enc(metrics.Node)}).</p>");
        foreach (var silent in nodes.Where(n => n.Rooms == null))
            body.Append($"<p class=\"problem\">Node {Enc(silent.Node)} is not answering; its rooms are not shown.</p>");
        // Null Rooms mean the node did not answer, while an empty list means it has none. The
        // silent ones are reported above and left out here, and the rest are merged and sorted by
        // start time across nodes.
        var live = nodes.Where(n => n.Rooms != null).SelectMany(n => n.Rooms!.Select(r => (n.Node, Room: r))).OrderBy(x => x.Room.Since).ToList();
        if (live.Count == 0) body.Append("<p id=\"none\">No live rooms.</p>");
        else
        {
            body.Append("<table id=\"rooms\"><tr><th>Room</th><th>Node</th><th>Kind</th><th>Seats</th><th>Stake</th><th>Refereed</th><th>Participants</th><th>Since</th></tr>");
            foreach (var (at, r) in live)
            {
                var players = string.Join(", ", r.Players.Select(p => $"<a href=\"{Root}/accounts/{Uri.EscapeDataString(p)}\">{Enc(p)}</a>"));
                // A room without a stake shows "none", which keeps it apart from a stake of 0.
                body.Append($"<tr><td>{Enc(r.Name)}</td><td>{Enc(at)}</td><td>{Enc(r.Kind)}</td><td>{r.Players.Length} / {r.MaxPlayers}</td><td>{(r.Stake is { } st ? st.ToString("N0", CultureInfo.InvariantCulture) : "none")}</td><td>{(r.Refereed ? "yes" : "no")}</td><td>{players}</td><td>{r.Since.ToUniversalTime():u}</td></tr>");
            }
            body.Append("</table>");
        }
        return Page(http, 200, "Live rooms", body.ToString(), s);
    }

    /// <summary>
    /// A status of 200 styles the message as done, any other as a problem. The values are read
    /// afresh, so after a post the table shows what the store now holds.
    /// </summary>
    private async Task<IResult> TitleDataAsync(HttpContext http, OperatorSession s, int status, string? message)
    {
        var values = await data.TitleDataAsync();
        var body = new StringBuilder();
        if (message != null) body.Append($"<p class=\"{(status == 200 ? "done" : "problem")}\" id=\"message\">{Enc(message)}</p>");
        body.Append("<table id=\"title-data\"><tr><th>Key</th><th>Value</th><th></th></tr>");
        // Each row is a form of its own, with the key and the CSRF token in hidden fields, so
        // removal works without a script.
        foreach (var (k, v) in values)
            body.Append($"""
                <tr><td>{Enc(k)}</td><td><code>{Enc(Clip(v, 300))}</code></td><td><form method="post" action="{Root}/title-data">{Hidden(s.Csrf)}
                <input type="hidden" name="action" value="remove"><input type="hidden" name="key" value="{Enc(k)}"><button type="submit">Remove</button></form></td></tr>
                """);
        // The pattern and maxlength help the operator while typing; the rule that counts is
        // TitleDataRules.Problem in SetTitleDataAsync.
        body.Append($"""
            </table>
            <h2>Set a value</h2>
            <form method="post" action="{Root}/title-data" id="set">{Hidden(s.Csrf)}
            <input type="hidden" name="action" value="set">
            <p><label>Key <input name="key" required maxlength="64" pattern="[A-Za-z][A-Za-z0-9_]*"></label></p>
            <p><label>Value <textarea name="value" rows="3" cols="60" maxlength="{TitleDataRules.MaxValueLength}"></textarea></label></p>
            <p><button type="submit">Save</button></p>
            </form>
            <p>The game reads title data when it starts and when it opens the contest; the server reads it on each call.</p>
            <p>{PageAddresses.RatePageKey} and {PageAddresses.PrivacyPageKey} are the web addresses the menu's Rate and Privacy buttons open.</p>
            """);
        return Page(http, status, "Title data", body.ToString(), s);
    }

    private async Task<IResult> SetTitleDataAsync(HttpContext http)
    {
        var (s, form, refusal) = await CheckPostAsync(http);
        if (refusal != null) return refusal;
        string key = form!["key"].ToString().Trim(), value = form["value"].ToString(), action = form["action"].ToString();
        // Removal skips the key and value rules, so a stored key that does not meet them can still
        // be taken out. Any other action is handled as a save.
        if (action == "remove")
        {
            await data.RemoveTitleDataAsync(key);
            log.LogInformation("Operator {Name} removed title data {Key}", s!.Name, key);
            return await TitleDataAsync(http, s, 200, $"Removed {key}.");
        }
        // Null means the pair is acceptable. Otherwise nothing is stored and the text, which
        // Page's caller encodes, says why.
        if (TitleDataRules.Problem(key, value) is { } problem) return await TitleDataAsync(http, s!, 400, "Not saved: " + problem);
        await data.SetTitleDataAsync(new Dictionary<string, string> { [key] = value });
        log.LogInformation("Operator {Name} set title data {Key}", s!.Name, key);
        return await TitleDataAsync(http, s, 200, $"Saved {key}.");
    }

    private async Task<IResult> OutboxAsync(HttpContext http, OperatorSession s)
    {
        var mails = await outbox.NewestAsync(50);
        var body = new StringBuilder(settings.Smtp.Enabled
            ? $"<p>Recovery mails, newest first, as they go out through {Enc(settings.Smtp.Host)}:{settings.Smtp.Port}. Links and tokens in them are masked: they log into accounts.</p>"
            : "<p>Mails the server would have sent, newest first: no mail server is set (Smtp:Host), so they wait here. Links and tokens in them are masked: they log into accounts.</p>");
        if (mails.Count == 0) body.Append("<p id=\"none\">The outbox is empty.</p>");
        foreach (var m in mails)
        {
            // The lower-case state is also a CSS class: Style colours "sent", "failed" and
            // "pending", so a renamed state needs its rule there renamed too.
            var state = m.State.ToString().ToLowerInvariant();
            // Masked on display because a waiting mail has to keep its real link in the outbox
            // until it is sent.
            body.Append($"""
                <div class="mail"><p><strong>{Enc(m.Subject)}</strong> to {Enc(m.To)} at {When(m.At)}</p>
                <p class="state {state}" data-state="{state}" data-attempts="{m.Attempts}">{Enc(Operator.MailStateText(m))}</p><pre>{Enc(Mask(m.Body))}</pre></div>
                """);
        }
        return Page(http, 200, "Recovery-mail outbox", body.ToString(), s);
    }

    /// <summary>
    /// The value ends at white space, an ampersand, a quote or an angle bracket, so
    /// "token=abc&amp;lang=en" becomes "token=[masked]&amp;lang=en". This catches tokens of
    /// whatever length when they are named.
    /// </summary>
    [GeneratedRegex(@"(token=)[^\s&""'<>]+")]
    private static partial Regex TokenParameter();
    /// <summary>
    /// Catches tokens that stand without "token=": a run of 24 such characters is masked and one of
    /// 23 is not, so a long ordinary word or id can be masked too. Mask runs this second, and the
    /// "[masked]" already put in is too short to match.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z0-9_\-]{24,}")]
    private static partial Regex LongToken();

    /// <summary>A mail body with every token it carries replaced, so the page logs nobody in.</summary>
    internal static string Mask(string body) => LongToken().Replace(TokenParameter().Replace(body, "$1[masked]"), "[masked]");

    // ---- rendering ----------------------------------------------------------------------------

    private static string Enc(string? s) => WebUtility.HtmlEncode(s ?? "");
    /// <summary>
    /// The ellipsis comes on top of the limit, so a clipped text has n + 1 characters.
    /// </summary>
    private static string Clip(string s, int n) => s.Length <= n ? s : s[..n] + "…";
    /// <summary>
    /// The time is UTC, though the text does not say so.
    /// </summary>
    private static string When(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    /// <summary>
    /// Zero gives an empty cell, so a ledger row shows just the columns it changed: 1500 gives
    /// "+1,500" and -1500 gives "-1,500".
    /// </summary>
    private static string Signed(long v) => v == 0 ? "" : v.ToString("+#,0;-#,0", CultureInfo.InvariantCulture);

    private static void Harden(HttpContext http)
    {
        var h = http.Response.Headers;
        h.CacheControl = "no-store";
        // Same-origin posts keep their Origin (no-referrer would send "null"); other sites learn nothing.
        h["Referrer-Policy"] = "same-origin";
        h["X-Content-Type-Options"] = "nosniff";
        // Inline scripts, style attributes and event handlers are blocked by this policy, which is
        // why the script and styles have routes of their own. New markup must keep to that, and
        // "frame-ancestors" stops other pages from framing the console.
        h["Content-Security-Policy"] = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
    }

    /// <summary>
    /// The title is encoded here but the body goes in as it is, so callers must encode each outside
    /// value they put into it. A null session leaves out the navigation, as on the login form.
    /// </summary>
    private static IResult Page(HttpContext http, int status, string title, string body, OperatorSession? s)
    {
        Harden(http);
        var nav = s == null ? "" : $"""
            <nav><a href="{Root}">Figures</a> <a href="{Root}/accounts">Accounts</a> <a href="{Root}/rooms">Rooms</a>
            <a href="{Root}/title-data">Title data</a> <a href="{Root}/outbox">Outbox</a>
            <form method="post" action="{Root}/logout" class="logout">{Hidden(s.Csrf)}<span>{Enc(s.Name)}</span> <button type="submit">Log out</button></form></nav>
            """;
        return Results.Content($"""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Ludo Brinzo console: {Enc(title)}</title>
            <link rel="stylesheet" href="{Root}/console.css"><script src="{Root}/console.js" defer></script></head>
            <body>{nav}<h1>{Enc(title)}</h1>
            {body}
            </body></html>
            """, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    private static IResult Asset(HttpContext http, string text, string type)
    {
        Harden(http);
        // Must come after Harden, which sets "no-store". A browser may go on using its copy for
        // five minutes after the script or styles change.
        http.Response.Headers.CacheControl = "private, max-age=300";
        return Results.Text(text, type, Encoding.UTF8);
    }

    /// <summary>
    /// Page markup depends on these class names: LoginForm, TitleDataAsync, RoomsAsync and
    /// OutboxAsync write them as literal text, so a rename has to be made in both places.
    /// </summary>
    private const string Style = """
        body { font-family: DejaVu Sans, sans-serif; margin: 1.5em 2em; color: #1d2330; background: #f6f4ee; }
        nav { display: flex; gap: 1.2em; align-items: center; padding: .6em 1em; background: #27354f; border-radius: 6px; }
        nav a { color: #fff; text-decoration: none; font-weight: bold; }
        nav .logout { margin-left: auto; color: #dfe6f3; }
        h1 { font-size: 1.5em; margin: .8em 0 .4em; } h2 { font-size: 1.15em; margin-top: 1.4em; }
        table { border-collapse: collapse; background: #fff; margin: .5em 0; }
        th, td { border: 1px solid #c9cdd6; padding: .3em .7em; text-align: left; vertical-align: top; }
        th { background: #e7eaf1; }
        .problem { color: #9b1c1c; font-weight: bold; } .done { color: #1f6b32; font-weight: bold; }
        .state { font-weight: bold; } .state.sent { color: #1f6b32; } .state.failed { color: #9b1c1c; } .state.pending { color: #8a5a00; }
        pre { white-space: pre-wrap; background: #fff; padding: .6em; border: 1px solid #c9cdd6; }
        input, textarea, button { font: inherit; } button { cursor: pointer; }
        """;

    // Refreshes the figures of the overview in place; the rest of the console needs no script.
    private const string Script = """
        (function () {
          var cells = document.querySelectorAll('[data-figure]');
          if (!cells.length) return;
          function refresh() {
            fetch('/console/figures.json', { credentials: 'same-origin' })
              .then(function (r) { return r.ok ? r.json() : null; })
              .then(function (f) { if (f) cells.forEach(function (c) { var v = f[c.dataset.figure]; if (v !== undefined) c.textContent = v; }); })
              .catch(function () {});
          }
          setInterval(refresh, 5000);
        })();
        """;
}
