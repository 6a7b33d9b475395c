using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brinzo.Server.Storage;

/// <summary>
/// The database the server runs on. Both kinds take the same parameterised SQL; they differ only
/// in how connections are made, how writers are serialised and which errors mean "retry".
/// </summary>
public interface IDb : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }
    Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default);
    /// <summary>Runs work in one transaction and commits it; a unique-key race or a serialisation
    /// failure runs it again, so work must read what it depends on inside the transaction.</summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default);
    /// <summary>A write of single statements, each its own transaction, whose commits do not wait
    /// for the disk: a crash may lose its last moments. Only for counts that matter for a minute
    /// (rate limits), where a row every node updates must stay locked as briefly as possible.</summary>
    Task<T> WriteUnsyncedAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default);
    bool IsUniqueViolation(Exception e);
}

public static class DbFactory
{
    /// <summary>A PostgreSQL connection string ("Host=...") or a postgres:// address selects
    /// PostgreSQL; anything else is the path of a SQLite file.</summary>
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || db.Contains("Host=", StringComparison.OrdinalIgnoreCase) || db.Contains("Server=", StringComparison.OrdinalIgnoreCase);

    public static IDb Create(string db) => IsPostgres(db) ? new PostgresDb(db) : new SqliteDb(db);
}

internal abstract class DbBase : IDb
{
    public abstract string Kind { get; }
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    protected virtual Task<IDisposable?> LockWritersAsync(CancellationToken ct) => Task.FromResult<IDisposable?>(null);
    protected virtual bool IsTransient(Exception e) => false;
    public abstract bool IsUniqueViolation(Exception e);
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    /// <summary>A connection whose commits do not wait for the disk.</summary>
    protected abstract Task<DbConnection> OpenUnsyncedAsync(CancellationToken ct);

    public async Task<T> WriteUnsyncedAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var c = await OpenUnsyncedAsync(ct);
            using var writerLock = await LockWritersAsync(ct);
            try { return await work(c); }
            catch (Exception e) when (attempt < 5 && (IsUniqueViolation(e) || IsTransient(e))) { }
        }
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            // Open before queueing, so the writer's turn is spent on the transaction alone.
            await using var c = await OpenAsync(ct);
            using var writerLock = await LockWritersAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            try
            {
                var result = await work(c, tx);
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (attempt < 5 && (IsUniqueViolation(e) || IsTransient(e)))
            {
                try { await tx.RollbackAsync(CancellationToken.None); } catch (DbException) { }
            }
        }
    }
}

internal sealed class SqliteDb : DbBase
{
    private readonly string _connectionString;
    // SQLite has one writer at a time; queueing writers here is cheaper than letting them spin on
    // the busy handler.
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteDb(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL survives in the file; every connection sets full sync so a commit is on disk
        // before the caller hears "ok".
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        var mode = cmd.ExecuteScalar() as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite file {full} cannot use WAL (mode {mode})");
    }

    public override string Kind => "sqlite";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    // Every open sets full sync again, so this lasts for the one use of the pooled connection.
    protected override async Task<DbConnection> OpenUnsyncedAsync(CancellationToken ct)
    {
        var c = await OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override async Task<IDisposable?> LockWritersAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Releaser(_writer);
    }

    private sealed class Releaser(SemaphoreSlim s) : IDisposable
    {
        private int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) s.Release(); }
    }

    public override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 } se && (se.SqliteExtendedErrorCode == 2067 || se.SqliteExtendedErrorCode == 1555);

    protected override bool IsTransient(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    public override ValueTask DisposeAsync()
    {
        // Only this file's pool: other servers in the same process keep theirs.
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }
}

internal sealed class PostgresDb : DbBase
{
    private readonly NpgsqlDataSource _source;
    // Its own pool: a session setting stays with the connection it was set on.
    private readonly NpgsqlDataSource _unsynced;

    public PostgresDb(string connectionString)
    {
        _source = NpgsqlDataSource.Create(connectionString);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        b.Options = (b.Options is { Length: > 0 } o ? o + " " : "") + "-c synchronous_commit=off";
        _unsynced = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Kind => "postgres";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task<DbConnection> OpenUnsyncedAsync(CancellationToken ct) => await _unsynced.OpenConnectionAsync(ct);

    public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override bool IsTransient(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    public override async ValueTask DisposeAsync()
    {
        await _unsynced.DisposeAsync();
        await _source.DisposeAsync();
    }
}

/// <summary>Small helpers so every statement is written with parameters and nothing else.</summary>
public static class Sql
{
    public static DbCommand Cmd(this DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = c.Cmd(tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = c.Cmd(tx, sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> row, params (string, object?)[] args)
    {
        await using var cmd = c.Cmd(tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(row(r));
        return list;
    }

    public static string? Str(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    public static long Long(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i));
}

/// <summary>Times every read and write transaction of the database it wraps for the metrics.</summary>
internal sealed class TimedDb(IDb inner, ServerMetrics metrics) : IDb
{
    public string Kind => inner.Kind;
    public bool IsUniqueViolation(Exception e) => inner.IsUniqueViolation(e);
    private int _disposed;
    // Both the service container and the server handle dispose it; the database closes once.
    public ValueTask DisposeAsync() => Interlocked.Exchange(ref _disposed, 1) == 0 ? inner.DisposeAsync() : ValueTask.CompletedTask;

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return await inner.ReadAsync(work, ct); }
        finally { metrics.Database(false, ServerMetrics.Ms(started)); }
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return await inner.WriteAsync(work, ct); }
        finally { metrics.Database(true, ServerMetrics.Ms(started)); }
    }

    public async Task<T> WriteUnsyncedAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return await inner.WriteUnsyncedAsync(work, ct); }
        finally { metrics.Database(true, ServerMetrics.Ms(started)); }
    }
}
