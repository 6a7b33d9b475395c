/*
 * Tests the whole path of a password recovery mail: the request, the outbox, delivery by SMTP and
 * the reset form behind the link. Each delivery test starts a backend whose SMTP port has no
 * listener, so the first attempt fails, and then moves the manual clock to make the next step due.
 * The progress is read from the operator's console page, which is polled in real time because the
 * mail sender works in the background. One test then starts a real SMTP server on that port,
 * another lets the mail be given up, and the last checks which settings keep the server from
 * starting.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Brinzo.Protocol;
using Brinzo.Server.Tests.Fixtures;
using MimeKit;

namespace Brinzo.Server.Tests;

/// <summary>Recovery mails through a real SMTP server (aiosmtpd, writing each mail it takes to a maildir).</summary>
public class MailTests
{
    private const string OperatorName = "mail-desk";
    private const string OperatorPassword = "a long operator password";

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, so nothing
    /// answers there until a test starts an SmtpServer on it, which the failing first attempts rely
    /// on.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Two clocks are at work: the sender polls every 50 real milliseconds, while the one-minute
    /// retry falls due on the manual clock. A test therefore skips the wait by advancing that
    /// clock. The low iteration count makes password hashing cheap.
    /// </summary>
    private static ServerSettings Settings(int port, int maxAttempts = 8) => new ServerSettings
    {
        PasswordIterations = 1000,
        Smtp = new SmtpSettings
        {
            Host = "127.0.0.1", Port = port, Tls = SmtpTls.None, From = "Ludo Brinzo <no-reply@brinzo.test>",
            MaxAttempts = maxAttempts, FirstRetry = TimeSpan.FromMinutes(1), PollInterval = TimeSpan.FromMilliseconds(50),
        },
    }.WithRaisedLimits();

    private static async Task<(TestBackend Backend, HttpClient Console)> StartAsync(ServerSettings settings)
    {
        var b = await TestBackend.StartAsync("sqlite", settings);
        // The operator is added straight to the running server's database by the command-line
        // code, which reads the password from its input; 0 is the exit code for success.
        Assert.Equal(0, await Operator.RunAsync("operator", ["add", OperatorName], b.Database, 20, new StringWriter(), new StringReader(OperatorPassword)));
        // The console gets its own client and cookies, so the operator's session stays apart from
        // the player calls on b.Http.
        var console = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = b.Server.Address };
        // The login form carries a token that has to be posted back, so the page is fetched first
        // with the same cookies.
        var csrf = Regex.Match(await console.GetStringAsync("console/login"), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        (await console.PostAsync("console/login", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["csrf"] = csrf, ["name"] = OperatorName, ["password"] = OperatorPassword }))).EnsureSuccessStatusCode();
        return (b, console);
    }

    private static async Task RegisterAndAskForRecoveryAsync(TestBackend b, string email)
    {
        (await b.CallAsync(BackendOperations.RegisterPlayFabUser,
            new RegisterPlayFabUserRequest { TitleId = TestBackend.Title, Email = email, Password = "old password" })).As<RegisterPlayFabUserResult>();
        (await b.CallAsync(BackendOperations.SendAccountRecoveryEmail, new SendAccountRecoveryEmailRequest { TitleId = TestBackend.Title, Email = email }))
            .As<EmptyResult>();
    }

    /// <summary>The console's outbox page once its newest mail shows the given state and attempts.</summary>
    private static async Task<string> OutboxShowsAsync(HttpClient console, string state, int attempts)
    {
        var wanted = $"data-state=\"{state}\" data-attempts=\"{attempts}\"";
        // The deadline uses real time, since the backend's clock stands still unless a test moves
        // it. It is checked after the page, so the page is read at least once.
        var end = DateTime.UtcNow.AddSeconds(120);
        while (true)
        {
            var page = await console.GetStringAsync("console/outbox");
            // A pending mail counts once its failed attempt is written down, not while it is being made.
            if (page.Contains(wanted) && (state != "pending" || Regex.IsMatch(page, @"last error: \w"))) return page;
            if (DateTime.UtcNow > end) throw new TimeoutException($"The outbox never showed {wanted}:\n{page}");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Runs aiosmtpd as a child process that stores what it receives in a temporary maildir. The
    /// constructor returns only once the port accepts connections, so a caller may advance the
    /// clock at once.
    /// </summary>
    private sealed class SmtpServer : IDisposable
    {
        private readonly Process _process;
        public string MailDir { get; }

        public SmtpServer(int port)
        {
            MailDir = Path.Combine(Path.GetTempPath(), "brinzo-mail-" + Guid.NewGuid().ToString("N")[..8]);
            var start = new ProcessStartInfo("/usr/bin/python3") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-m", "aiosmtpd", "-n", "-l", $"127.0.0.1:{port}", "-c", "aiosmtpd.handlers.Mailbox", MailDir }) start.ArgumentList.Add(a);
            _process = Process.Start(start)!;
            var end = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                // A refused connection means not ready yet: the first handler retries while there
                // is time left and the process lives. Otherwise the second one reports what the
                // process wrote to its error output, such as a missing Python module.
                try { using var probe = new TcpClient(); probe.Connect(IPAddress.Loopback, port); return; }
                catch (SocketException) when (DateTime.UtcNow < end && !_process.HasExited) { Thread.Yield(); }
                catch (SocketException) { throw new InvalidOperationException("aiosmtpd did not start (Debian package python3-aiosmtpd): " + _process.StandardError.ReadToEnd()); }
            }
        }

        public async Task<MimeMessage> NextMailAsync()
        {
            var end = DateTime.UtcNow.AddSeconds(120);
            var folder = Path.Combine(MailDir, "new");
            while (true)
            {
                // A maildir moves a message into "new" only when it is completely written, so a
                // file found here can be read at once. The file is not removed, so this suits a
                // test that expects a single mail.
                if (Directory.Exists(folder) && Directory.GetFiles(folder) is [var file, ..]) return await MimeMessage.LoadAsync(file);
                if (DateTime.UtcNow > end) throw new TimeoutException("No mail arrived at the SMTP server");
                await Task.Delay(20);
            }
        }

        public void Dispose()
        {
            // The process must be gone before its directory is deleted, or it could still be
            // writing there.
            try { _process.Kill(true); _process.WaitForExit(); } catch (InvalidOperationException) { }
            _process.Dispose();
            try { Directory.Delete(MailDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task A_recovery_mail_is_retried_until_the_mail_server_takes_it_and_its_link_sets_a_new_password()
    {
        int port = FreePort();
        var (b, console) = await StartAsync(Settings(port));
        // Both underscores are real variables here, not discards. They are disposed in reverse
        // order at the end of the test: the SMTP server, the console client, then the backend.
        await using var _ = b;
        using var __ = console;
        await RegisterAndAskForRecoveryAsync(b, "bob@example.com");

        // Nothing listens yet: the first attempt fails and the console says so.
        var page = await OutboxShowsAsync(console, "pending", 1);
        Assert.Contains("pending, 1 attempt so far", page);
        Assert.Contains("last error:", page);

        // The server has to listen before the clock moves. Advancing by exactly FirstRetry makes
        // the second attempt due, and it must succeed for the outbox to show "sent" after 2
        // attempts.
        using var smtp = new SmtpServer(port);
        b.Clock.Advance(TimeSpan.FromMinutes(1));
        var mail = await smtp.NextMailAsync();
        Assert.Equal("bob@example.com", mail.To.Mailboxes.Single().Address);
        Assert.Equal("no-reply@brinzo.test", mail.From.Mailboxes.Single().Address);
        Assert.Equal("Reset your Ludo Brinzo password", mail.Subject);
        page = await OutboxShowsAsync(console, "sent", 2);

        var link = Regex.Match(mail.TextBody, @"http://\S+token=(\S+)");
        Assert.True(link.Success, "the mail holds no reset link: " + mail.TextBody);
        // Undone from its URL form, because the token is compared with stored text and the form
        // post below encodes it again.
        var token = Uri.UnescapeDataString(link.Groups[1].Value);
        Assert.DoesNotContain(token, page);
        // Once sent, the link is no longer kept where the operator's command prints it.
        var stored = await b.Db.ReadAsync(c => Storage.Sql.QueryAsync(c, null, "SELECT body FROM outbox", r => r.GetString(0)));
        Assert.DoesNotContain(stored, s => s.Contains(token));

        // Only the path and query of the mailed link are used, so the request goes to the test
        // server whatever host the link names.
        var form = await b.Http.GetStringAsync(new Uri(link.Value).PathAndQuery.TrimStart('/'));
        Assert.Contains("<form method=\"post\"", form);
        var set = await b.Http.PostAsync("Account/ResetPassword", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["token"] = token, ["password"] = "new password", ["repeat"] = "new password" }));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        (await b.CallAsync(BackendOperations.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = TestBackend.Title, Email = "bob@example.com", Password = "new password" })).As<LoginResult>();
    }

    [Theory]
    // Out of attempts: the second attempt is the last.
    [InlineData(2, 1, "failed after 2 attempts: ")]
    // Out of time: the link would no longer work, so the mail is not sent late.
    [InlineData(8, 61, "failed after 1 attempt: The link expired before the mail could go out")]
    public async Task A_mail_the_server_never_takes_is_given_up(int maxAttempts, int minutesLater, string shown)
    {
        var (b, console) = await StartAsync(Settings(FreePort(), maxAttempts));
        await using var _ = b;
        using var __ = console;
        await RegisterAndAskForRecoveryAsync(b, "ann@example.com");
        await OutboxShowsAsync(console, "pending", 1);
        b.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        // With a limit of 2, the attempt after one minute really is made and fails, so 2 is shown.
        // After 61 minutes the expired link ends the mail without another attempt, so the count
        // stays at 1 although 8 were allowed.
        var page = await OutboxShowsAsync(console, "failed", maxAttempts == 2 ? 2 : 1);
        Assert.Contains(shown, page);
        // Giving up must also remove the token: a stored body either has none or shows it masked.
        Assert.DoesNotContain(await b.Db.ReadAsync(c => Storage.Sql.QueryAsync(c, null, "SELECT body FROM outbox", r => r.GetString(0))), body => body.Contains("token=") && !body.Contains("token=[masked]"));
    }

    [Theory]
    [InlineData(null, null, null, SmtpTls.None, null)]
    [InlineData("smtp.example.com", "no-reply@example.com", null, SmtpTls.StartTls, null)]
    [InlineData("smtp.example.com", "no-reply@example.com", "secret", SmtpTls.Implicit, null)]
    [InlineData("smtp.example.com", null, null, SmtpTls.StartTls, "Smtp:From must be a mail address")]
    [InlineData("smtp.example.com", "not an address", null, SmtpTls.StartTls, "Smtp:From must be a mail address")]
    [InlineData("smtp.example.com", "no-reply@example.com", "secret", SmtpTls.None, "Smtp credentials are sent only over TLS (Smtp:Tls StartTls or Implicit)")]
    [InlineData("smtp.example.com", "no-reply@example.com", null, SmtpTls.None, "Smtp:Tls None is only for a mail server on this machine (localhost)")]
    [InlineData("[::1]", "no-reply@example.com", null, SmtpTls.None, null)]
    public async Task Mail_server_settings_that_cannot_work_stop_the_server_from_starting(string? host, string? from, string? password, SmtpTls tls, string? problem)
    {
        // The user name comes and goes with the password. In the row with a password, no TLS and a
        // remote host, two rules are broken, and the one about credentials is the one reported.
        var smtp = new SmtpSettings { Host = host, From = from, UserName = password == null ? null : "mailer", Password = password, Tls = tls };
        Assert.Equal(problem, smtp.Problem());
        if (problem == null) return;
        // The same text must surface at startup, which shows that the server itself runs the
        // check. Rows without a problem return earlier and start nothing.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestBackend.StartAsync("sqlite", new ServerSettings { Smtp = smtp }));
        Assert.Contains(problem, e.Message);
        if (password != null) Assert.DoesNotContain(password, e.Message);
    }
}
