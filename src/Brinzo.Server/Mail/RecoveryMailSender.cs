using Brinzo.Server.Storage;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Brinzo.Server.Mail;

/// <summary>
/// Sends the outbox's recovery mails through the mail server of the settings: a new mail at once,
/// a failed one again after a wait that doubles with each attempt, until it went out, ran out of
/// attempts or its link expired. Without a mail server set it does nothing and the mails stay in
/// the outbox for the operator.
/// </summary>
internal sealed class RecoveryMailSender(OutboxStore outbox, AccountStore accounts, ServerSettings settings, TimeProvider clock,
    ILogger<RecoveryMailSender> log) : BackgroundService
{
    private readonly SemaphoreSlim _wake = new(0, 1);
    internal const string ExpiredText = "The link expired before the mail could go out";
    private SmtpSettings Smtp => settings.Smtp;
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (!Smtp.Enabled)
        {
            log.LogInformation("No mail server is set (Smtp:Host): recovery mails stay in the outbox");
            return;
        }
        log.LogInformation("Recovery mails go out through {Host}:{Port} ({Tls})", Smtp.Host, Smtp.Port, Smtp.Tls);
        accounts.RecoveryMailQueued += Wake;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try { await SendDueAsync(stop); }
                catch (Exception e) when (!stop.IsCancellationRequested) { log.LogWarning("The outbox could not be read: {Error}", e.Message); }
                try { await Task.WhenAny(_wake.WaitAsync(stop), Task.Delay(Smtp.PollInterval, clock, stop)); }
                catch (OperationCanceledException) { }
            }
        }
        finally { accounts.RecoveryMailQueued -= Wake; }
    }

    private void Wake()
    {
        try { _wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    private async Task SendDueAsync(CancellationToken stop)
    {
        var expired = await outbox.GiveUpOlderThanAsync(Now - (long)settings.ResetTokenLifetime.TotalMilliseconds, ExpiredText, Operations.OperatorConsole.Mask);
        if (expired > 0) log.LogWarning("{Count} recovery mails given up: their links expired before they could go out", expired);
        SmtpClient? client = null;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // One at a time, so the lease only has to outlast one attempt.
                // A mail whose link expired is left to the next pass, which gives it up.
                var taken = await outbox.TakeDueAsync(1, Smtp.Timeout * 2 + TimeSpan.FromMinutes(1), settings.ResetTokenLifetime);
                if (taken.Count == 0) return;
                var mail = taken[0];
                var masked = Operations.OperatorConsole.Mask(mail.Body);
                try
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                    timeout.CancelAfter(Smtp.Timeout);
                    client ??= await ConnectAsync(timeout.Token);
                    await client.SendAsync(Message(mail), timeout.Token);
                    await outbox.MarkSentAsync(mail.Id, masked);
                    log.LogInformation("Recovery mail {MailId} sent to {Recipient}", mail.Id, mail.To);
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    client?.Dispose();
                    client = null;
                    var error = Describe(e);
                    long? retryAt = mail.Attempts >= Smtp.MaxAttempts || Permanent(e) ? null : Now + (long)Backoff(mail.Attempts).TotalMilliseconds;
                    await outbox.MarkFailedAttemptAsync(mail.Id, error, retryAt, masked);
                    if (retryAt == null) log.LogWarning("Recovery mail {MailId} failed after {Attempts} attempts: {Error}", mail.Id, mail.Attempts, error);
                    else log.LogWarning("Recovery mail {MailId} not sent (attempt {Attempt} of {Max}), again in {Wait}: {Error}",
                        mail.Id, mail.Attempts, Smtp.MaxAttempts, Backoff(mail.Attempts), error);
                }
            }
        }
        finally
        {
            if (client != null)
            {
                try { if (client.IsConnected) await client.DisconnectAsync(true, CancellationToken.None); }
                catch (Exception e) when (e is IOException or MailKit.ProtocolException or SmtpCommandException or OperationCanceledException) { }
                client.Dispose();
            }
        }
    }

    /// <summary>The wait after the given number of failed attempts.</summary>
    internal TimeSpan Backoff(int attempts)
    {
        var wait = Smtp.FirstRetry * Math.Pow(2, Math.Min(attempts - 1, 20));
        return wait > Smtp.LongestRetry ? Smtp.LongestRetry : wait;
    }

    private async Task<SmtpClient> ConnectAsync(CancellationToken ct)
    {
        var client = new SmtpClient { Timeout = (int)Smtp.Timeout.TotalMilliseconds };
        try
        {
            var tls = Smtp.Tls switch
            {
                SmtpTls.Implicit => SecureSocketOptions.SslOnConnect,
                SmtpTls.None => SecureSocketOptions.None,
                _ => SecureSocketOptions.StartTls,
            };
            await client.ConnectAsync(Smtp.Host!, Smtp.Port, tls, ct);
            if (!string.IsNullOrEmpty(Smtp.UserName)) await client.AuthenticateAsync(Smtp.UserName, Smtp.Password ?? "", ct);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    private MimeMessage Message(OutboxMail mail)
    {
        var m = new MimeMessage { Subject = mail.Subject, Date = clock.GetUtcNow() };
        m.From.Add(MailboxAddress.Parse(Smtp.From!));
        m.To.Add(MailboxAddress.Parse(mail.To));
        m.Body = new TextPart("plain") { Text = mail.Body };
        return m;
    }

    /// <summary>A refusal that another attempt will not change: the address itself is refused.</summary>
    private static bool Permanent(Exception e) =>
        e is ParseException
        || e is SmtpCommandException { ErrorCode: SmtpErrorCode.RecipientNotAccepted } c && (int)c.StatusCode >= 500;

    /// <summary>One line for the log and the console; the password never appears in it.</summary>
    private string Describe(Exception e)
    {
        var text = (e is OperationCanceledException ? "No answer within " + Smtp.Timeout : e.GetType().Name + ": " + e.Message).ReplaceLineEndings(" ");
        if (!string.IsNullOrEmpty(Smtp.Password)) text = text.Replace(Smtp.Password, "[masked]", StringComparison.Ordinal);
        return text.Length <= 300 ? text : text[..300] + "…";
    }
}
