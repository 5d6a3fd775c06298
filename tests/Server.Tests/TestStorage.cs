using Microsoft.Data.Sqlite;
using Npgsql;

namespace Windstack.Server.Tests;

/// <summary>
/// A database of the service's own for one test: an SQLite file in a temporary folder, or a fresh
/// database on the PostgreSQL server. It outlives a restart of the service and goes with the test.
/// </summary>
internal sealed class TestStorage : IAsyncDisposable
{
    public const string Sqlite = "sqlite";

    public const string Postgres = "postgres";

    private readonly string? _folder;

    private readonly string? _admin;

    private readonly string? _database;

    private TestStorage(string kind, string? folder, string? admin, string? database, string? connectionString)
    {
        Kind = kind;
        _folder = folder;
        _admin = admin;
        _database = database;
        ConnectionString = connectionString;
    }

    public string Kind { get; }

    /// <summary>The PostgreSQL connection string, or null for SQLite.</summary>
    public string? ConnectionString { get; }

    public string DataFolder => _folder ?? Path.GetTempPath();

    public static async Task<TestStorage> CreateAsync(string kind)
    {
        if (kind == Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "windstack-server-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestStorage(kind, folder, null, null, null);
        }
        var admin = await PostgresServer.AdminConnectionStringAsync();
        // The name is made here, never taken from input: CREATE DATABASE cannot take a parameter.
        var database = "windstack_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var own = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
        return new TestStorage(kind, null, admin, database, own);
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder != null)
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(_folder, recursive: true);
            return;
        }
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
