/*
 * Serves the two halves of a password reset under one path. The GET handler shows a form that
 * carries the link's token in a hidden field, and the POST handler receives that token with the
 * new password. The POST runs its cheap checks first (attempt limit, form, password rules), then
 * looks up the token, and only then hashes the password and spends the token through AccountStore.
 * Each answer, success or failure, goes through Html, which adds the same protective headers.
 */
using System.Net;
using Brinzo.Server.Auth;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>The page a recovery mail links to: a form that sets a new password once per token.</summary>
internal static class ResetPage
{
    public const string Path = "/Account/ResetPassword";

    public static void Map(WebApplication app)
    {
        app.MapGet(Path, (HttpContext http) =>
        {
            // The token isn't checked here, so an expired link still shows the form and is refused
            // only on posting. It comes from the query, hence the HTML encoding before it goes
            // into the attribute.
            var token = http.Request.Query["token"].ToString();
            return Html(http, 200, "Choose a new password",
                $"""
                 <form method="post" action="{Path}">
                 <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
                 <p><label>New password <input type="password" name="password" minlength="{ClientApi.MinPasswordLength}" required></label></p>
                 <p><label>Repeat it <input type="password" name="repeat" minlength="{ClientApi.MinPasswordLength}" required></label></p>
                 <p><button type="submit">Set password</button></p>
                 </form>
                 """);
        });
        app.MapPost(Path, async (HttpContext http, AccountStore accounts, ServerSettings settings, SharedLimits limiter, ILogger<ClientApi> log) =>
        {
            // Counted before the body is read, so posts that fail a later check use up the limit
            // too. IPv6 callers share one count per /64 block.
            if (await limiter.TakeAsync("reset-form:" + AddressKey.Of(http.Connection.RemoteIpAddress), settings.PasswordResetsPerMinute) is { } wait)
            {
                http.Response.Headers.RetryAfter = wait.ToString();
                return Html(http, 429, "Password not changed", $"<p>Too many attempts from this address. Try again in {wait} seconds.</p>");
            }
            // ReadFormAsync throws on a body that isn't a form, so that is ruled out first. A
            // declared length above 4096 bytes is refused unread.
            if (!http.Request.HasFormContentType || http.Request.ContentLength > 4096)
                return Html(http, 400, "Password not changed", "<p>The form could not be read.</p>");
            var form = await http.Request.ReadFormAsync();
            // A field that wasn't sent becomes an empty string, not null, so the length test below
            // can handle it.
            string token = form["token"].ToString(), password = form["password"].ToString(), repeat = form["repeat"].ToString();
            // The form's minlength binds only a browser, so the minimum is tested again here; the
            // maximum is tested only here.
            if (password.Length < ClientApi.MinPasswordLength || password.Length > ClientApi.MaxPasswordLength)
                return Html(http, 400, "Password not changed", $"<p>The password must have {ClientApi.MinPasswordLength} to {ClientApi.MaxPasswordLength} characters. Go back and try again.</p>");
            if (password != repeat)
                return Html(http, 400, "Password not changed", "<p>The two passwords differ. Go back and try again.</p>");
            // The hash costs a large part of a second of CPU: only a live token earns it. Spending
            // the token checks it again, so two posts of one link still change the password once.
            var tokenHash = Secrets.Hash(token);
            // Stays null when the token isn't live, and also when another post spends it between
            // the check and the reset. Both cases get the same answer below.
            string? player = null;
            if (await accounts.ResetTokenIsLiveAsync(tokenHash))
                player = await accounts.ResetPasswordAsync(tokenHash, Passwords.Hash(password, settings.PasswordIterations));
            if (player is null)
                return Html(http, 400, "Password not changed", "<p>This link is not valid any more. Ask the game for a new recovery mail.</p>");
            log.LogInformation("Password of account {PlayFabId} reset through a recovery mail", player);
            return Html(http, 200, "Password changed", "<p>Your password has been changed. Log in to the game with the new one.</p>");
        });
    }

    /// <summary>
    /// Title and body go into the page as they are, so a caller must encode any outside text first.
    /// </summary>
    private static IResult Html(HttpContext http, int status, string title, string body)
    {
        // The form page holds the token in its URL and its markup: no-store keeps it out of
        // caches, and no-referrer keeps the URL from being passed on. The content policy blocks
        // scripts, while the inline style and a post to this site still work.
        http.Response.Headers["Cache-Control"] = "no-store";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        return Results.Content(
            $"""
             <!doctype html><html><head><meta charset="utf-8"><title>Ludo Brinzo: {title}</title>
             <style>body{"{"}font-family:sans-serif;max-width:28em;margin:3em auto{"}"}</style></head>
             <body><h1>{title}</h1>{body}</body></html>
             """, "text/html; charset=utf-8", statusCode: status);
    }
}
