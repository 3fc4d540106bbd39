using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tapolis.Server.Data;

/// <summary>
/// The one door to the database, for SQLite and PostgreSQL alike. Every statement is parameterized;
/// the few differences between the two live here and in <see cref="Schema"/>, nowhere else.
/// </summary>
internal abstract class Db : IAsyncDisposable
{
    public abstract bool IsPostgres { get; }

    /// <summary>A short description for the start-up line, without any password.</summary>
    public abstract string Describe { get; }

    /// <summary>Locks the player's row so that one player's writes happen one after the other.</summary>
    public string ForUpdate => IsPostgres ? " FOR UPDATE" : "";

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one transaction, committing when it returns.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    public abstract Task MigrateAsync(CancellationToken ct);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    public static Db Create(ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.Database)) return new PostgresDb(settings.Database!, settings.MaxPoolSize);
        var dir = settings.ResolvedDataDir;
        Directory.CreateDirectory(dir);
        return new SqliteDb(Path.Combine(dir, SqliteDb.FileName));
    }
}

internal sealed class SqliteDb : Db
{
    public const string FileName = "tapolis-server.db";

    private readonly string _connectionString;
    // SQLite has one writer at a time. Queuing our own writers here is fairer and cheaper than letting
    // them spin on the file lock.
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteDb(string path)
    {
        Path_ = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path_ { get; }

    public override bool IsPostgres => false;
    public override string Describe => "SQLite " + Path_;

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        // Durable commits: with WAL, FULL syncs the log at every commit, so an answered write survives a power cut.
        await c.ExecuteAsync("PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;");
        return c;
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(CancellationToken.None);
            await using var tx = await c.BeginTransactionAsync(CancellationToken.None);
            var result = await work(c, tx);
            await tx.CommitAsync(CancellationToken.None);
            return result;
        }
        finally
        {
            _writer.Release();
        }
    }

    public override async Task MigrateAsync(CancellationToken ct)
    {
        await using (var c = await OpenAsync(ct))
            await c.ExecuteAsync("PRAGMA journal_mode = WAL;");
        // BEGIN IMMEDIATE takes the write lock first, so a second process starting at the same moment
        // waits, then finds the steps applied.
        await _writer.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await c.ExecuteAsync("BEGIN IMMEDIATE;");
            try
            {
                await Schema.ApplyAsync(c, null, isPostgres: false);
                await c.ExecuteAsync("COMMIT;");
            }
            catch
            {
                await c.ExecuteAsync("ROLLBACK;");
                throw;
            }
        }
        finally
        {
            _writer.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        // Only this database's pool: clearing them all would pull connections from under other servers
        // in the same process (the tests run many at once).
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }
}

internal sealed class PostgresDb : Db
{
    // Any fixed number will do, as long as every instance uses the same one.
    private const long MigrationLockKey = 0x7461706F6C6973;
    private readonly NpgsqlDataSource _source;
    private readonly string _describe;

    public PostgresDb(string connectionString, int maxPoolSize)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = maxPoolSize;
        // Every statement here runs thousands of times: prepared once per connection, each run skips the planner.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        builder.AutoPrepareMinUsages = 2;
        // Every query here touches a few rows through an index. Parallel workers and JIT only add start-up
        // cost to those, and with prepared (generic) plans the planner would reach for them on guesses.
        if (string.IsNullOrEmpty(builder.Options)) builder.Options = "-c max_parallel_workers_per_gather=0 -c jit=off";
        // Nothing here changes session state, so a pooled connection needs no reset between requests.
        builder.NoResetOnClose = true;
        _describe = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public override bool IsPostgres => true;
    public override string Describe => _describe;

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            try
            {
                var result = await work(c, tx);
                await tx.CommitAsync(CancellationToken.None);
                return result;
            }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is "40001" or "40P01")
            {
                // a deadlock or serialization failure: nothing was written, so trying again is safe
                await tx.RollbackAsync(CancellationToken.None);
            }
        }
    }

    public override async Task MigrateAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The lock is held to the end of the transaction: a second instance waits here, then finds
        // every step applied and does nothing.
        await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@k)", new { k = MigrationLockKey }, tx);
        await Schema.ApplyAsync(c, tx, isPostgres: true);
        await tx.CommitAsync(ct);
    }

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync();
}
