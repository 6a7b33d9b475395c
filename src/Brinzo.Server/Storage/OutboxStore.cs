namespace Brinzo.Server.Storage;

public enum MailState { Pending, Sent, Failed }

/// <summary>A mail of the outbox with how its sending went.</summary>
public sealed record OutboxMail(string Id, string To, string Subject, string Body, long At, int Attempts, long NextAttemptMs,
    string? LastError, long? SentMs, long? FailedMs)
{
    public MailState State => SentMs != null ? MailState.Sent : FailedMs != null ? MailState.Failed : MailState.Pending;
}

/// <summary>
/// The recovery mails waiting to go out. A node takes a due mail by moving its next attempt
/// forward (a lease): the update names the time it read, so of several nodes one wins and the
/// others pass, and a node that died while sending leaves the mail due again when the lease ends.
/// </summary>
public sealed class OutboxStore(IDb db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private const string Columns = "id, recipient, subject, body, created_ms, attempts, next_attempt_ms, last_error, sent_ms, failed_ms";

    private static OutboxMail Read(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.Long(4),
        (int)r.Long(5), r.Long(6), r.Str(7), r.IsDBNull(8) ? null : r.Long(8), r.IsDBNull(9) ? null : r.Long(9));

    public Task<List<OutboxMail>> NewestAsync(int limit) =>
        db.ReadAsync(c => c.QueryAsync(null, $"SELECT {Columns} FROM outbox ORDER BY created_ms DESC, id LIMIT @n", Read, ("@n", (long)limit)));

    /// <summary>Takes up to <paramref name="limit"/> due mails made within <paramref name="maxAge"/> for this node until
    /// <paramref name="lease"/> has passed, counting the attempt.</summary>
    public async Task<List<OutboxMail>> TakeDueAsync(int limit, TimeSpan lease, TimeSpan maxAge)
    {
        var now = Now;
        var due = await db.ReadAsync(c => c.QueryAsync(null,
            $"""
            SELECT {Columns} FROM outbox WHERE sent_ms IS NULL AND failed_ms IS NULL AND next_attempt_ms <= @now AND created_ms > @oldest
            ORDER BY next_attempt_ms, id LIMIT @n
            """, Read, ("@now", now), ("@oldest", now - (long)maxAge.TotalMilliseconds), ("@n", (long)limit)));
        var taken = new List<OutboxMail>();
        foreach (var m in due)
        {
            var until = now + (long)lease.TotalMilliseconds;
            var won = await db.WriteAsync((c, tx) => c.ExecAsync(tx,
                """
                UPDATE outbox SET next_attempt_ms = @until, attempts = attempts + 1
                WHERE id = @id AND next_attempt_ms = @seen AND sent_ms IS NULL AND failed_ms IS NULL
                """, ("@until", until), ("@id", m.Id), ("@seen", m.NextAttemptMs)));
            if (won == 1) taken.Add(m with { Attempts = m.Attempts + 1, NextAttemptMs = until });
        }
        return taken;
    }

    /// <summary>Gives up the unsent mails made before <paramref name="beforeMs"/> (their links no longer work); returns how many.</summary>
    public async Task<int> GiveUpOlderThanAsync(long beforeMs, string error, Func<string, string> mask)
    {
        var old = await db.ReadAsync(c => c.QueryAsync(null,
            "SELECT id, body FROM outbox WHERE sent_ms IS NULL AND failed_ms IS NULL AND created_ms <= @before",
            r => (Id: r.GetString(0), Body: r.GetString(1)), ("@before", beforeMs)));
        int n = 0;
        foreach (var (id, body) in old)
            n += await db.WriteAsync((c, tx) => c.ExecAsync(tx,
                "UPDATE outbox SET failed_ms = @now, last_error = @e, body = @b WHERE id = @id AND sent_ms IS NULL AND failed_ms IS NULL",
                ("@now", Now), ("@e", error), ("@b", mask(body)), ("@id", id)));
        return n;
    }

    /// <summary>The mail went out; the body keeps only its masked form, since the link in it logs into the account.</summary>
    public Task MarkSentAsync(string id, string maskedBody) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, "UPDATE outbox SET sent_ms = @now, body = @b, last_error = NULL WHERE id = @id",
            ("@now", Now), ("@b", maskedBody), ("@id", id)));

    /// <summary>An attempt failed: the mail is due again at <paramref name="retryAtMs"/>, or given up when null.</summary>
    public Task MarkFailedAttemptAsync(string id, string error, long? retryAtMs, string maskedBody) =>
        db.WriteAsync((c, tx) => retryAtMs is { } at
            ? c.ExecAsync(tx, "UPDATE outbox SET next_attempt_ms = @at, last_error = @e WHERE id = @id", ("@at", at), ("@e", error), ("@id", id))
            : c.ExecAsync(tx, "UPDATE outbox SET failed_ms = @now, last_error = @e, body = @b WHERE id = @id",
                ("@now", Now), ("@e", error), ("@b", maskedBody), ("@id", id)));
}
