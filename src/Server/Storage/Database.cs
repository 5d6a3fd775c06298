using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Windstack.Server.Storage;

/// <summary>
/// The one database the service writes to: PostgreSQL when a connection string is given, otherwise
/// an SQLite file in the data folder. Both get the same tables and the same statements; only how a
/// transaction starts and how rows are locked differs.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    /// <summary>
    /// SQLite takes one writer at a time. Writers of this process queue here, without a thread held,
    /// instead of meeting the file's lock and retrying it in a sleeping loop.
    /// </summary>
    private readonly SemaphoreSlim? _writers;

    private Database(DbDataSource source, bool isPostgres, string description)
    {
        Source = source;
        IsPostgres = isPostgres;
        Description = description;
        _writers = isPostgres ? null : new SemaphoreSlim(1, 1);
    }

    public DbDataSource Source { get; }

    public bool IsPostgres { get; }

    /// <summary>What the log says about where the data lives; never the password.</summary>
    public string Description { get; }

    /// <summary>
    /// Finds the player a write is about, a row or none. PostgreSQL also takes the row's lock, so two
    /// writes of one player never race; SQLite needs none, since its write transactions already run one at a time.
    /// </summary>
    public string LockPlayerSql => IsPostgres ? "SELECT 1 FROM players WHERE id = @player FOR UPDATE" : "SELECT 1 FROM players WHERE id = @player";

    /// <summary>What ends a select that locks the rows it reads of one table; SQLite's write transactions already run one at a time.</summary>
    public string LockRowsOf(string table) => IsPostgres ? $" FOR UPDATE OF {table}" : "";

    /// <summary>The next number of a change the ranks in Redis follow; taken while the player's row is locked, so one player's changes count up in the order they commit.</summary>
    public string NextVersionSql => IsPostgres ? "SELECT nextval('rank_versions')" : "UPDATE rank_versions SET last = last + 1 RETURNING last";

    /// <summary>The database's own clock in milliseconds since 1970: one clock for every copy, whatever theirs say.</summary>
    public string NowSql => IsPostgres ? "CAST(EXTRACT(EPOCH FROM clock_timestamp()) * 1000 AS BIGINT)" : "CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER)";

    /// <summary>Two copies of the service starting at once must not both create the tables.</summary>
    public string? MigrationLockSql => IsPostgres ? "SELECT pg_advisory_xact_lock(726153)" : null;

    public static Database Open(string? postgres, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            var builder = new NpgsqlConnectionStringBuilder(postgres);
            // The service sends the same few statements all day: prepared once per connection, they skip planning.
            if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
            var shown = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
            return new Database(NpgsqlDataSource.Create(builder), true, shown);
        }
        Directory.CreateDirectory(dataFolder);
        var file = Path.Combine(dataFolder, "leaderboard.db");
        var sqlite = new SqliteConnectionStringBuilder { DataSource = file, ForeignKeys = true, Pooling = true }.ToString();
        return new Database(SqliteFactory.Instance.CreateDataSource(sqlite), false, $"SQLite database {file}");
    }

    /// <summary>
    /// SQLite only: what PRAGMA quick_check finds wrong with the file (its first few findings), or
    /// null when it is whole. A header that is not a database's is a finding too. PostgreSQL looks
    /// after its own files.
    /// </summary>
    public async Task<string?> FindDamageAsync(CancellationToken cancel)
    {
        if (IsPostgres) return null;
        try
        {
            await using var connection = await Source.OpenConnectionAsync(cancel);
            await using var check = Command(connection, null, "PRAGMA quick_check(3)");
            await using var reader = await check.ExecuteReaderAsync(cancel);
            var findings = new List<string>();
            while (await reader.ReadAsync(cancel)) findings.Add(reader.GetString(0));
            return findings is ["ok"] ? null : string.Join("; ", findings);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            return e.Message;
        }
    }

    /// <summary>Waits for this process's turn to write; held until the returned turn is disposed.</summary>
    public async Task<IDisposable> WriteTurnAsync(CancellationToken cancel)
    {
        if (_writers == null) return Turn.None;
        await _writers.WaitAsync(cancel);
        return new Turn(_writers);
    }

    /// <summary>SQLite's default transaction is BEGIN IMMEDIATE, which takes the write lock up front.</summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(cancel);

    /// <summary>A page is read from one snapshot, so its ranks agree with its rows while reports go on.</summary>
    public async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancel) =>
        connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: true)
            : await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancel);

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] arguments)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in arguments)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        await Source.DisposeAsync();
        if (!IsPostgres) SqliteConnection.ClearAllPools();
        _writers?.Dispose();
    }

    private sealed class Turn(SemaphoreSlim? writers) : IDisposable
    {
        public static readonly Turn None = new(null);

        public void Dispose() => writers?.Release();
    }
}
