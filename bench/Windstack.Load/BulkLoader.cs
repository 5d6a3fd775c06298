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
    public static string TokenOf(int player) => $"bulk-player-{player:D8}";

    public static string IdOf(int player) => player.ToString("x32");

    public async Task GrowToAsync(int from, int to, int seed)
    {
        var random = new Random(seed);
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
        if (postgres == null)
            return new[] { "", "-wal" }.Select(end => new FileInfo(sqliteFile + end)).Where(f => f.Exists).Sum(f => f.Length);
        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var size = new NpgsqlCommand("SELECT pg_database_size(current_database())", connection);
        return (long)(await size.ExecuteScalarAsync())!;
    }

    private async Task PostgresAsync(List<(int Index, long Score)> rows)
    {
        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using (var players = await connection.BeginBinaryImportAsync("COPY players (id, name, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (index, _) in rows)
            {
                await players.StartRowAsync();
                await players.WriteAsync(IdOf(index), NpgsqlDbType.Text);
                await players.WriteAsync($"Player {index}", NpgsqlDbType.Text);
                await players.WriteAsync(Hash(TokenOf(index)), NpgsqlDbType.Text);
                await players.WriteAsync(now, NpgsqlDbType.Bigint);
            }
            await players.CompleteAsync();
        }
        await using (var scores = await connection.BeginBinaryImportAsync("COPY scores (leaderboard_id, player_id, name, score, order_score, tag, reported_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (index, score) in rows)
            {
                await scores.StartRowAsync();
                await scores.WriteAsync(board, NpgsqlDbType.Text);
                await scores.WriteAsync(IdOf(index), NpgsqlDbType.Text);
                await scores.WriteAsync($"Player {index}", NpgsqlDbType.Text);
                await scores.WriteAsync(score, NpgsqlDbType.Bigint);
                await scores.WriteAsync(-score, NpgsqlDbType.Bigint);
                await scores.WriteAsync(board, NpgsqlDbType.Text);
                await scores.WriteAsync(now - index, NpgsqlDbType.Bigint);
            }
            await scores.CompleteAsync();
        }
        foreach (var sql in new[] { RecountSql[0], RecountSql[1], "VACUUM ANALYZE" })
        {
            await using var command = new NpgsqlCommand(sql, connection);
            if (sql.Contains("@board")) command.Parameters.AddWithValue("board", board);
            command.CommandTimeout = 600;
            await command.ExecuteNonQueryAsync();
        }
    }

    private async Task SqliteAsync(List<(int Index, long Score)> rows)
    {
        await using var connection = new SqliteConnection($"Data Source={sqliteFile};Default Timeout=120");
        await connection.OpenAsync();
        await using (var transaction = connection.BeginTransaction())
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await using var player = new SqliteCommand("INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @now)", connection, transaction);
            await using var score = new SqliteCommand(
                "INSERT INTO scores (leaderboard_id, player_id, name, score, order_score, tag, reported_at) VALUES (@board, @id, @name, @score, @order, @board, @at)", connection, transaction);
            var (id, name, hash) = (player.Parameters.Add("@id", SqliteType.Text), player.Parameters.Add("@name", SqliteType.Text), player.Parameters.Add("@hash", SqliteType.Text));
            player.Parameters.AddWithValue("@now", now);
            score.Parameters.AddWithValue("@board", board);
            var scoreName = score.Parameters.Add("@name", SqliteType.Text);
            var (scoreId, value, order, at) = (score.Parameters.Add("@id", SqliteType.Text), score.Parameters.Add("@score", SqliteType.Integer),
                score.Parameters.Add("@order", SqliteType.Integer), score.Parameters.Add("@at", SqliteType.Integer));
            foreach (var (index, points) in rows)
            {
                (id.Value, name.Value, hash.Value) = (IdOf(index), $"Player {index}", Hash(TokenOf(index)));
                await player.ExecuteNonQueryAsync();
                (scoreId.Value, scoreName.Value, value.Value, order.Value, at.Value) = (IdOf(index), $"Player {index}", points, -points, now - index);
                await score.ExecuteNonQueryAsync();
            }
            foreach (var sql in RecountSql)
            {
                await using var command = new SqliteCommand(sql.Replace("@board", "@b"), connection, transaction);
                command.Parameters.AddWithValue("@b", board);
                await command.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
        }
        await using var analyze = new SqliteCommand("ANALYZE", connection);
        await analyze.ExecuteNonQueryAsync();
    }

    private static readonly string[] RecountSql =
    [
        "DELETE FROM score_counts WHERE leaderboard_id = @board",
        "INSERT INTO score_counts (leaderboard_id, score, players) SELECT leaderboard_id, score, COUNT(*) FROM scores WHERE leaderboard_id = @board GROUP BY leaderboard_id, score",
    ];

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
