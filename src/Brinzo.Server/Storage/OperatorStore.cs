/*
 * Stores console operators and their sessions, and reads accounts and ledger rows for display. A
 * session is opened under a token hash, looked up by that hash until it expires, and closed by
 * deleting its row. Setting a new password for an existing operator or removing him deletes his
 * sessions in the same transaction. The account queries share AccountColumns and the Account
 * mapper, which must change together.
 */
namespace Brinzo.Server.Storage;

public sealed record OperatorSession(string OperatorId, string Name, string Csrf, long ExpiresMs);
public sealed record AccountRow(string Id, string? DisplayName, string? Email, bool Guest, bool Social, long CreatedMs);
public sealed record LedgerRow(string Key, string Reason, long Coins, long Gems, long Earnings, long TwoWins, long FourWins, long CreatedMs);

/// <summary>Operators of the console, their sessions, and the read-only views of accounts the console shows.</summary>
public sealed class OperatorStore(IDb db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Adds an operator or gives an existing one a new password hash; true when added.</summary>
    public Task<bool> SetOperatorAsync(string name, string passwordHash) =>
        db.WriteAsync(async (c, tx) =>
        {
            // The count of updated rows tells whether the name exists, so no separate lookup is
            // needed before choosing between update and insert.
            var n = await c.ExecAsync(tx, "UPDATE operators SET password_hash = @h WHERE name = @n", ("@h", passwordHash), ("@n", name));
            if (n > 0)
            {
                // A new password ends the sessions the old one opened.
                await c.ExecAsync(tx, "DELETE FROM operator_sessions WHERE operator_id = (SELECT id FROM operators WHERE name = @n)", ("@n", name));
                return false;
            }
            await c.ExecAsync(tx, "INSERT INTO operators (id, name, password_hash, created_ms) VALUES (@id, @n, @h, @now)",
                ("@id", Auth.Secrets.NewId()), ("@n", name), ("@h", passwordHash), ("@now", Now));
            return true;
        });

    public Task<bool> RemoveOperatorAsync(string name) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Sessions go first because the subquery finds their operator through his row; with
            // that row already deleted it would match no session.
            await c.ExecAsync(tx, "DELETE FROM operator_sessions WHERE operator_id = (SELECT id FROM operators WHERE name = @n)", ("@n", name));
            return await c.ExecAsync(tx, "DELETE FROM operators WHERE name = @n", ("@n", name)) > 0;
        });

    public Task<List<string>> OperatorNamesAsync() =>
        db.ReadAsync(c => c.QueryAsync(null, "SELECT name FROM operators ORDER BY name", r => r.GetString(0)));

    public async Task<(string Id, string PasswordHash)?> OperatorAsync(string name)
    {
        var rows = await db.ReadAsync(c => c.QueryAsync(null, "SELECT id, password_hash FROM operators WHERE name = @n",
            r => (r.GetString(0), r.GetString(1)), ("@n", name)));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Only the hash of the token reaches the table, so the caller must hash a presented token the
    /// same way before SessionAsync or CloseSessionAsync can find it.
    /// </summary>
    public Task OpenSessionAsync(string tokenHash, string operatorId, string csrf, long expiresMs) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Clears the expired sessions of all operators whenever one opens. Live ones stay, so
            // an operator can hold several sessions at once.
            await c.ExecAsync(tx, "DELETE FROM operator_sessions WHERE expires_ms <= @now", ("@now", Now));
            return await c.ExecAsync(tx, "INSERT INTO operator_sessions (token_hash, operator_id, csrf, expires_ms) VALUES (@h, @o, @c, @e)",
                ("@h", tokenHash), ("@o", operatorId), ("@c", csrf), ("@e", expiresMs));
        });

    public async Task<OperatorSession?> SessionAsync(string tokenHash)
    {
        var rows = await db.ReadAsync(c => c.QueryAsync(null,
            "SELECT s.operator_id, o.name, s.csrf, s.expires_ms FROM operator_sessions s JOIN operators o ON o.id = s.operator_id WHERE s.token_hash = @h",
            r => new OperatorSession(r.GetString(0), r.GetString(1), r.GetString(2), r.Long(3)), ("@h", tokenHash)));
        // Expired rows remain until the next session opens, so the time is checked here too. The
        // end is exclusive, as in that cleanup: a session with ExpiresMs 1000 is valid at 999 and
        // gone at 1000.
        return rows.Count == 0 || rows[0].ExpiresMs <= Now ? null : rows[0];
    }

    public Task CloseSessionAsync(string tokenHash) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM operator_sessions WHERE token_hash = @h", ("@h", tokenHash)));

    /// <summary>
    /// The order is fixed by the positions Account reads. The two IS NOT NULL columns become Guest
    /// and Social, so the view learns that an id is set but not its value.
    /// </summary>
    private const string AccountColumns = "id, display_name, email, custom_id IS NOT NULL, facebook_id IS NOT NULL, created_ms";

    /// <summary>
    /// Databases differ in whether IS NOT NULL yields a boolean or a 0/1 number; Convert.ToBoolean
    /// takes either.
    /// </summary>
    private static AccountRow Account(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.Str(1), r.Str(2), Convert.ToBoolean(r.GetValue(3)), Convert.ToBoolean(r.GetValue(4)), r.Long(5));

    /// <summary>Accounts whose id is the text, or whose display name or e-mail contains it (any case).</summary>
    public Task<List<AccountRow>> SearchAccountsAsync(string text, int limit)
    {
        // The text is a value, never SQL; its LIKE wildcards are escaped so they match themselves.
        var pattern = "%" + text.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        // The id must equal the upper-cased text in full, while names and e-mails are compared in
        // lower case on both sides. Backslashes are escaped before the wildcards, or the escapes
        // just added would be doubled: the text a_b becomes the pattern %a\_b%.
        return db.ReadAsync(c => c.QueryAsync(null,
            $"SELECT {AccountColumns} FROM players WHERE id = @id OR LOWER(display_name) LIKE @p ESCAPE '\\' OR LOWER(email) LIKE @p ESCAPE '\\' ORDER BY created_ms DESC, id LIMIT @n",
            Account, ("@id", text.ToUpperInvariant()), ("@p", pattern), ("@n", (long)limit)));
    }

    /// <summary>
    /// Takes the id exactly as stored; unlike the search, it does not change the case.
    /// </summary>
    public async Task<AccountRow?> AccountAsync(string id) =>
        (await db.ReadAsync(c => c.QueryAsync(null, $"SELECT {AccountColumns} FROM players WHERE id = @id", Account, ("@id", id)))).FirstOrDefault();

    /// <summary>
    /// Newest entries first, so the limit cuts off the oldest; entry_key orders rows written in the
    /// same millisecond.
    /// </summary>
    public Task<List<LedgerRow>> LedgerAsync(string playerId, int limit) =>
        db.ReadAsync(c => c.QueryAsync(null,
            "SELECT entry_key, reason, coins, gems, earnings, two_wins, four_wins, created_ms FROM ledger WHERE player_id = @p ORDER BY created_ms DESC, entry_key LIMIT @n",
            r => new LedgerRow(r.GetString(0), r.GetString(1), r.Long(2), r.Long(3), r.Long(4), r.Long(5), r.Long(6), r.Long(7)),
            ("@p", playerId), ("@n", (long)limit)));
}
