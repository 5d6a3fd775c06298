/*
 * Writes numbered players and their scores straight into PostgreSQL or SQLite; a non-null postgres
 * connection string selects PostgreSQL, otherwise the SQLite file is used. GrowToAsync draws the
 * scores once and hands the rows to the writer for that database, which loads players, then
 * scores, then rebuilds the per-score counts from the scores table. Names, ids and tokens are pure
 * functions of the player number, so a caller can work out any loaded player's token without a
 * lookup. The tables must already exist.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Windstack.Load;

/// <summary>
/// Fills the service's tables directly with players who already have a best score, far faster than
/// through the protocol: players numbered from 0, each with a token made from its number so that
/// the generator can read pages around any of them. The per-score counts are rebuilt afterwards.
/// </summary>
internal sealed class BulkLoader(string? postgres, string sqliteFile, string board)
{
    /// <summary>
    /// The number is padded to eight digits, so player 42 has the token "bulk-player-00000042"; the
    /// database receives only its hash.
    /// </summary>
    public static string TokenOf(int player) => $"bulk-player-{player:D8}";

    /// <summary>
    /// Lower-case hex padded to 32 characters: player 255 becomes thirty zeros followed by "ff".
    /// </summary>
    public static string IdOf(int player) => player.ToString("x32");

    /// <summary>
    /// Adds players from up to but not including to: 0 and 1000 give numbers 0 to 999. The inserts
    /// skip no existing rows, so successive calls need ranges that do not overlap.
    /// </summary>
    public async Task GrowToAsync(int from, int to, int seed)
    {
        var random = new Random(seed);
        // The list must be built here: the writers go through the rows more than once, and a lazy
        // query would draw new scores from the random generator on each pass. The same seed and
        // range give the same scores.
        var rows = Enumerable.Range(from, to - from).Select(i => (Index: i, Score: GameScores.Next(random))).ToList();
        if (postgres != null) await PostgresAsync(rows);
        else await SqliteAsync(rows);
    }

    /// <summary>How many reports the service has counted: what the generator checks against what it sent.</summary>
    public async Task<long> CountReportsAsync()
    {
        if (postgres != null)
        {
            await using var connection = new NpgsqlConnection(postgres);
            await connection.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM reports", connection);
            return (long)(await count.ExecuteScalarAsync())!;
        }
        await using var sqlite = new SqliteConnection($"Data Source={sqliteFile}");
        await sqlite.OpenAsync();
        await using var read = new SqliteCommand("SELECT COUNT(*) FROM reports", sqlite);
        return (long)(await read.ExecuteScalarAsync())!;
    }

    /// <summary>What the data takes on disk: the whole PostgreSQL database, or the SQLite file with its log.</summary>
    public async Task<long> SizeAsync()
    {
        // A log that does not exist is left out, so the sum is then the database file alone.
        if (postgres == null)
            return new[] { "", "-wal" }.Select(end => new FileInfo(sqliteFile + end)).Where(f => f.Exists).Sum(f => f.Length);
        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var size = new NpgsqlCommand("SELECT pg_database_size(current_database())", connection);
        return (long)(await size.ExecuteScalarAsync())!;
    }

    private async Task PostgresAsync(List<(int Index, long Score)> rows)
    {
        // Ten million rows into indexed tables take minutes to finish, far past the usual 30 s.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(postgres) { CommandTimeout = 0 }.ToString());
        await connection.OpenAsync();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // In the order of the token index, so that millions of rows go into it one after another and not at random.
        var byHash = rows.Select(row => (row.Index, Hash: Hash(TokenOf(row.Index)))).OrderBy(row => row.Hash, StringComparer.Ordinal).ToList();
        // The values written for each row must follow the column order of this COPY statement,
        // with matching types, as the binary format carries no column names.
        using (var players = connection.BeginBinaryImport("COPY players (id, name, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (index, hash) in byHash)
            {
                players.StartRow();
                players.Write(IdOf(index), NpgsqlDbType.Text);
                players.Write($"Player {index}", NpgsqlDbType.Text);
                players.Write(hash, NpgsqlDbType.Text);
                players.Write(now, NpgsqlDbType.Bigint);
            }
            // Without Complete, disposing the importer cancels the COPY and none of its rows are
            // kept.
            players.Complete();
        }
        using (var scores = connection.BeginBinaryImport("COPY scores (leaderboard_id, player_id, name, score, order_score, tag, reported_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (index, score) in rows)
            {
                scores.StartRow();
                scores.Write(board, NpgsqlDbType.Text);
                scores.Write(IdOf(index), NpgsqlDbType.Text);
                scores.Write($"Player {index}", NpgsqlDbType.Text);
                scores.Write(score, NpgsqlDbType.Bigint);
                // The negated score lets an ascending order put the best first: 1690 is stored as
                // -1690, ahead of -500.
                scores.Write(-score, NpgsqlDbType.Bigint);
                scores.Write(board, NpgsqlDbType.Text);
                // Each player number moves the time back one millisecond, so equal scores still
                // have distinct report times within one load: player 9 reported 4 ms before player
                // 5.
                scores.Write(now - index, NpgsqlDbType.Bigint);
            }
            scores.Complete();
        }
        // The counts are deleted before they are inserted again, and VACUUM comes last, on its
        // own, because PostgreSQL refuses it inside a transaction block. Its ANALYZE part
        // refreshes the planner's statistics after the bulk load.
        foreach (var sql in new[] { RecountSql[0], RecountSql[1], "VACUUM ANALYZE" })
        {
            await using var command = new NpgsqlCommand(sql, connection);
            // Only the two recount statements have the placeholder; VACUUM takes no parameters.
            if (sql.Contains("@board")) command.Parameters.AddWithValue("board", board);
            // Replaces the unlimited timeout inherited from the connection string with 30 minutes.
            command.CommandTimeout = 1800;
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Statement by statement, a million rows to a transaction so the write-ahead log stays small;
    /// the players in the order of the token index, and the ranking index made once at the end.
    /// </summary>
    private async Task SqliteAsync(List<(int Index, long Score)> rows)
    {
        await using var connection = new SqliteConnection($"Data Source={sqliteFile};Default Timeout=120");
        await connection.OpenAsync();
        // These run before any transaction, since SQLite cannot change synchronous inside one.
        // Turning it off skips waiting for the disk, at the price that a power cut during the load
        // may damage the file. The negative cache size is in KiB, so about 1 GB. Both settings
        // last only for this connection, but the dropped index stays gone until it is created
        // again below.
        foreach (var sql in new[] { "PRAGMA synchronous = OFF", "PRAGMA cache_size = -1000000", "DROP INDEX IF EXISTS scores_order" })
        {
            await using var pragma = new SqliteCommand(sql, connection);
            await pragma.ExecuteNonQueryAsync();
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var byHash = rows.Select(row => (row.Index, Hash: Hash(TokenOf(row.Index)))).OrderBy(row => row.Hash, StringComparer.Ordinal).ToList();
        foreach (var chunk in byHash.Chunk(1_000_000))
        {
            using var transaction = connection.BeginTransaction();
            using var player = new SqliteCommand("INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @now)", connection, transaction);
            // The command and its parameters are made once per transaction and only the values
            // change per row, which spares building a command for each of a million inserts.
            var (id, name, hash) = (player.Parameters.Add("@id", SqliteType.Text), player.Parameters.Add("@name", SqliteType.Text), player.Parameters.Add("@hash", SqliteType.Text));
            player.Parameters.AddWithValue("@now", now);
            foreach (var (index, tokenHash) in chunk)
            {
                (id.Value, name.Value, hash.Value) = (IdOf(index), $"Player {index}", tokenHash);
                player.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        // Scores go in by player number, unlike the players above; the ranking index is absent
        // here, so it costs these inserts nothing.
        foreach (var chunk in rows.Chunk(1_000_000))
        {
            using var transaction = connection.BeginTransaction();
            using var score = new SqliteCommand(
                "INSERT INTO scores (leaderboard_id, player_id, name, score, order_score, tag, reported_at) VALUES (@board, @id, @name, @score, @order, @board, @at)", connection, transaction);
            score.Parameters.AddWithValue("@board", board);
            var (scoreId, scoreName, value, order, at) = (score.Parameters.Add("@id", SqliteType.Text), score.Parameters.Add("@name", SqliteType.Text),
                score.Parameters.Add("@score", SqliteType.Integer), score.Parameters.Add("@order", SqliteType.Integer), score.Parameters.Add("@at", SqliteType.Integer));
            foreach (var (index, points) in chunk)
            {
                (scoreId.Value, scoreName.Value, value.Value, order.Value, at.Value) = (IdOf(index), $"Player {index}", points, -points, now - index);
                score.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        // One transaction covers the recount and the index, so other connections see either both
        // finished or neither. CREATE INDEX has no IF NOT EXISTS and relies on the drop made
        // before the load.
        using (var transaction = connection.BeginTransaction())
        {
            foreach (var sql in RecountSql.Append("CREATE INDEX scores_order ON scores (leaderboard_id, order_score, reported_at, player_id)"))
            {
                await using var command = new SqliteCommand(sql.Replace("@board", "@b"), connection, transaction);
                command.Parameters.AddWithValue("@b", board);
                command.CommandTimeout = 1800;
                await command.ExecuteNonQueryAsync();
            }
            transaction.Commit();
        }
        // Both wait for the commit, as a checkpoint cannot run inside an open write transaction.
        // TRUNCATE moves the log into the database file and cuts it to zero length, so SizeAsync
        // does not count the load's pages twice.
        foreach (var sql in new[] { "ANALYZE", "PRAGMA wal_checkpoint(TRUNCATE)" })
        {
            await using var command = new SqliteCommand(sql, connection) { CommandTimeout = 1800 };
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Order matters: the old counts of this board go first, then one row per distinct score is
    /// inserted with its number of players. Other boards keep their counts. PostgresAsync picks
    /// these by index.
    /// </summary>
    private static readonly string[] RecountSql =
    [
        "DELETE FROM score_counts WHERE leaderboard_id = @board",
        "INSERT INTO score_counts (leaderboard_id, score, players) SELECT leaderboard_id, score, COUNT(*) FROM scores WHERE leaderboard_id = @board GROUP BY leaderboard_id, score",
    ];

    /// <summary>
    /// Gives 64 lower-case hex characters, the form stored in token_hash and sorted by both
    /// loaders.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
