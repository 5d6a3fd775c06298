using System.Data.Common;

namespace Windstack.Server.Storage;

/// <summary>
/// The tables, created and brought up to date when the service starts. The versions still missing
/// are applied in one transaction, so a failed upgrade leaves the database as it was, and the
/// database records the version it has reached.
/// </summary>
public static class Schema
{
    /// <summary>
    /// Version 1. A player's best score is kept per leaderboard; order_score is the score negated, so
    /// that one ascending index gives the ranking order (higher score first, then whoever reached it
    /// first). score_counts holds how many players stand at each score: a rank is one more than the
    /// players above, summed over the few distinct scores the game produces instead of counted row by row.
    /// </summary>
    private static string[][] Versions(bool postgres) =>
    [
        [
            "CREATE TABLE leaderboards (id TEXT PRIMARY KEY, created_at BIGINT NOT NULL)",
            "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL)",
            """
            CREATE TABLE scores (
              leaderboard_id TEXT NOT NULL REFERENCES leaderboards (id),
              player_id TEXT NOT NULL REFERENCES players (id),
              score BIGINT NOT NULL,
              order_score BIGINT NOT NULL,
              tag TEXT NOT NULL,
              reported_at BIGINT NOT NULL,
              PRIMARY KEY (leaderboard_id, player_id))
            """,
            "CREATE INDEX scores_order ON scores (leaderboard_id, order_score, reported_at, player_id)",
            """
            CREATE TABLE score_counts (
              leaderboard_id TEXT NOT NULL REFERENCES leaderboards (id),
              score BIGINT NOT NULL,
              players BIGINT NOT NULL,
              PRIMARY KEY (leaderboard_id, score))
            """,
            """
            CREATE TABLE reports (
              player_id TEXT NOT NULL REFERENCES players (id),
              idempotency_key TEXT NOT NULL,
              leaderboard_id TEXT NOT NULL REFERENCES leaderboards (id),
              score BIGINT NOT NULL,
              tag TEXT NOT NULL,
              received_at BIGINT NOT NULL,
              PRIMARY KEY (player_id, idempotency_key))
            """,
        ],
        // Version 2. The name beside each best score, so that a page reads its rows from the ranking
        // index and the scores alone, without looking up a hundred players one by one.
        [
            "ALTER TABLE scores ADD COLUMN name TEXT NOT NULL DEFAULT ''",
            "UPDATE scores SET name = (SELECT p.name FROM players p WHERE p.id = scores.player_id)",
        ],
        // Version 3. Keys the service makes for itself, shared by every copy on the database: the one
        // that signs next-page tokens.
        [
            "CREATE TABLE service_keys (name TEXT PRIMARY KEY, secret TEXT NOT NULL)",
        ],
        // Version 4. What the ranks in Redis must follow. Every change of a best (raised, or removed)
        // takes a number from rank_versions, higher than any before it for that player, and Redis keeps
        // a player's entry only for a higher number than it holds, so writes that arrive late or twice,
        // from any copy, never undo a newer one. rank_changes lists the changes Redis may not have
        // yet: written in the change's own transaction, drained to Redis by every copy.
        [
            "ALTER TABLE scores ADD COLUMN version BIGINT NOT NULL DEFAULT 0",
            """
            CREATE TABLE rank_changes (
              leaderboard_id TEXT NOT NULL,
              player_id TEXT NOT NULL,
              version BIGINT NOT NULL,
              changed_at BIGINT NOT NULL,
              PRIMARY KEY (leaderboard_id, player_id))
            """,
            "CREATE INDEX rank_changes_at ON rank_changes (changed_at)",
            // SQLite writes one transaction at a time, so a counter row holds no one up there; PostgreSQL has sequences for it.
            .. postgres
                ? new[] { "CREATE SEQUENCE rank_versions" }
                : ["CREATE TABLE rank_versions (last BIGINT NOT NULL)", "INSERT INTO rank_versions (last) VALUES (0)"],
        ],
    ];

    public static int Latest => Versions(true).Length;

    /// <summary>Brings the database to the latest version and makes sure every configured leaderboard exists.</summary>
    public static Task<int> MigrateAsync(Database database, IEnumerable<string> leaderboards, CancellationToken cancel) =>
        MigrateAsync(database, leaderboards, Latest, cancel);

    /// <summary>Up to a given version only: how a test makes a database of an earlier service.</summary>
    internal static async Task<int> MigrateAsync(Database database, IEnumerable<string> leaderboards, int target, CancellationToken cancel)
    {
        using var turn = await database.WriteTurnAsync(cancel);
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        if (!database.IsPostgres)
        {
            // Readers never wait for the writer and the writer never waits for readers; the mode stays with the file.
            await using var wal = Database.Command(connection, null, "PRAGMA journal_mode = WAL");
            await wal.ExecuteNonQueryAsync(cancel);
        }
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        if (database.MigrationLockSql is { } lockSql)
        {
            await using var take = Database.Command(connection, transaction, lockSql);
            await take.ExecuteNonQueryAsync(cancel);
        }
        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        await using var read = Database.Command(connection, transaction, "SELECT MAX(version) FROM schema_version");
        var found = await read.ExecuteScalarAsync(cancel);
        var current = found is null or DBNull ? 0 : Convert.ToInt32(found);
        if (current > Latest)
            throw new InvalidOperationException($"The database is at schema version {current}, newer than this service knows ({Latest}); run a newer service.");
        for (var version = current + 1; version <= target; version++)
        {
            foreach (var statement in Versions(database.IsPostgres)[version - 1]) await Execute(connection, transaction, statement, cancel);
            await using var record = Database.Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("@version", version));
            await record.ExecuteNonQueryAsync(cancel);
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var id in leaderboards)
        {
            await using var add = Database.Command(connection, transaction,
                "INSERT INTO leaderboards (id, created_at) VALUES (@id, @now) ON CONFLICT (id) DO NOTHING", ("@id", id), ("@now", now));
            await add.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
        return Math.Max(current, target);
    }

    /// <summary>The key that signs next-page tokens: made by the first copy of the service that needs it, then read by every copy.</summary>
    public static async Task<byte[]> PageTokenKeyAsync(Database database, CancellationToken cancel)
    {
        using var turn = await database.WriteTurnAsync(cancel);
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        await using (var make = Database.Command(connection, transaction,
            "INSERT INTO service_keys (name, secret) VALUES ('page_tokens', @secret) ON CONFLICT (name) DO NOTHING",
            ("@secret", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)))))
        {
            await make.ExecuteNonQueryAsync(cancel);
        }
        await using var read = Database.Command(connection, transaction, "SELECT secret FROM service_keys WHERE name = 'page_tokens'");
        var secret = (string)(await read.ExecuteScalarAsync(cancel))!;
        await transaction.CommitAsync(cancel);
        return Convert.FromBase64String(secret);
    }

    private static async Task Execute(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = Database.Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
