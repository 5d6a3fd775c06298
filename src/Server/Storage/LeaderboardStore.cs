using System.Data.Common;
using Windstack.Protocol;

namespace Windstack.Server.Storage;

/// <summary>
/// Players, best scores and reports. Every write runs in one transaction; every statement takes its
/// values as parameters. The store keeps nothing in memory but the configured leaderboard names, so
/// any number of copies of the service can share one database.
/// </summary>
public sealed class LeaderboardStore(Database database, IReadOnlySet<string> leaderboards)
{
    private const string RowColumns = "s.player_id, p.name, s.score, s.order_score, s.reported_at";

    private const string RowSource = "scores s JOIN players p ON p.id = s.player_id WHERE s.leaderboard_id = @board";

    private const string Position = "(s.order_score, s.reported_at, s.player_id)";

    private const string TopSql = $"SELECT {RowColumns} FROM {RowSource} ORDER BY s.order_score, s.reported_at, s.player_id LIMIT @limit";

    private const string AfterSql = $"SELECT {RowColumns} FROM {RowSource} AND {Position} > (@order, @at, @player) ORDER BY s.order_score, s.reported_at, s.player_id LIMIT @limit";

    private const string AfterOrSelfSql = $"SELECT {RowColumns} FROM {RowSource} AND {Position} >= (@order, @at, @player) ORDER BY s.order_score, s.reported_at, s.player_id LIMIT @limit";

    /// <summary>The rows just above a position, nearest first.</summary>
    private const string BeforeSql = $"SELECT {RowColumns} FROM {RowSource} AND {Position} < (@order, @at, @player) ORDER BY s.order_score DESC, s.reported_at DESC, s.player_id DESC LIMIT @limit";

    private const string TotalSql = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE leaderboard_id = @board";

    private const string AboveSql = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE leaderboard_id = @board AND score > @score";

    public bool Knows(string leaderboard) => leaderboards.Contains(leaderboard);

    public async Task<RegisterResponse> RegisterAsync(string name, CancellationToken cancel)
    {
        var id = Tokens.NewPlayerId();
        var token = Tokens.NewToken();
        using var turn = await database.WriteTurnAsync(cancel);
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        await using (var insert = Database.Command(connection, transaction,
            "INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @now)",
            ("@id", id), ("@name", name), ("@hash", Tokens.Hash(token)), ("@now", Now())))
        {
            await insert.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
        return new RegisterResponse(id, name, token);
    }

    public async Task<StoredPlayer?> FindPlayerAsync(string tokenHash, CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var find = Database.Command(connection, null, "SELECT id, name FROM players WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var reader = await find.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new StoredPlayer(reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>
    /// Records the report under its key and raises the player's best when the score beats it. A key
    /// seen before answers with the player's standing and changes nothing.
    /// </summary>
    public async Task<ReportResult> ReportAsync(StoredPlayer player, string board, ScoreReport report, CancellationToken cancel)
    {
        using var turn = await database.WriteTurnAsync(cancel);
        var now = Now();
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        int recorded;
        await using (var insert = Database.Command(connection, transaction,
            """
            INSERT INTO reports (player_id, idempotency_key, leaderboard_id, score, tag, received_at)
            VALUES (@player, @key, @board, @score, @tag, @now) ON CONFLICT (player_id, idempotency_key) DO NOTHING
            """,
            ("@player", player.Id), ("@key", report.IdempotencyKey), ("@board", board), ("@score", report.Score), ("@tag", report.Tag), ("@now", now)))
        {
            recorded = await insert.ExecuteNonQueryAsync(cancel);
        }
        if (recorded == 0)
        {
            if (!await SameAsRecorded(connection, transaction, player, board, report, cancel)) return new ReportResult(null, KeyReused: true);
            var (best, tag) = (await ReadBest(connection, transaction, player, board, cancel))!.Value;
            var repeated = new ScoreReportResponse(best, tag, Improved: false, Repeated: true, await RankOf(connection, transaction, board, best, cancel));
            await transaction.CommitAsync(cancel);
            return new ReportResult(repeated, false);
        }
        if (database.LockPlayerSql is { } lockSql)
        {
            await using var take = Database.Command(connection, transaction, lockSql, ("@player", player.Id));
            await take.ExecuteNonQueryAsync(cancel);
        }
        var previous = await ReadBest(connection, transaction, player, board, cancel);
        var improved = previous == null || report.Score > previous.Value.Score;
        if (previous == null)
        {
            await Write(connection, transaction,
                "INSERT INTO scores (leaderboard_id, player_id, score, order_score, tag, reported_at) VALUES (@board, @player, @score, @order, @tag, @now)",
                cancel, ("@board", board), ("@player", player.Id), ("@score", report.Score), ("@order", -report.Score), ("@tag", report.Tag), ("@now", now));
            await CountIn(connection, transaction, board, report.Score, cancel);
        }
        else if (improved)
        {
            await Write(connection, transaction,
                "UPDATE scores SET score = @score, order_score = @order, tag = @tag, reported_at = @now WHERE leaderboard_id = @board AND player_id = @player",
                cancel, ("@board", board), ("@player", player.Id), ("@score", report.Score), ("@order", -report.Score), ("@tag", report.Tag), ("@now", now));
            // The lower score's count row first, always: two reports crossing each other's scores then lock in one order.
            await Write(connection, transaction,
                "UPDATE score_counts SET players = players - 1 WHERE leaderboard_id = @board AND score = @score",
                cancel, ("@board", board), ("@score", previous.Value.Score));
            await CountIn(connection, transaction, board, report.Score, cancel);
        }
        var bestScore = improved ? report.Score : previous!.Value.Score;
        var bestTag = improved ? report.Tag : previous!.Value.Tag;
        var response = new ScoreReportResponse(bestScore, bestTag, improved, Repeated: false, await RankOf(connection, transaction, board, bestScore, cancel));
        await transaction.CommitAsync(cancel);
        return new ReportResult(response, false);
    }

    /// <summary>
    /// A page from the top, after a cursor, or around the player's own row. Ranks are shared by equal
    /// scores: the first row's rank is one more than the players above it, and each later score
    /// steps down by the number of players at the score before it. Statements that do not depend on
    /// each other go together, so a page costs the database three round trips and a commit.
    /// </summary>
    public async Task<LeaderboardPage> ReadPageAsync(string board, PageStart start, int count, StoredPlayer? player, PageCursor? after, CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginReadAsync(connection, cancel);
        var around = after == null && start == PageStart.AroundPlayer && player != null;
        long total;
        Row? own = null;
        await using (var first = Database.Command(connection, transaction,
            around ? $"{TotalSql}; SELECT {RowColumns} FROM {RowSource} AND s.player_id = @player" : TotalSql,
            ("@board", board), ("@player", player?.Id ?? "")))
        {
            await using var reader = await first.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            total = Convert.ToInt64(reader.GetValue(0));
            if (around && await reader.NextResultAsync(cancel)) own = (await ReadRows(reader, cancel)).FirstOrDefault();
        }
        List<Row> rows;
        if (after != null) rows = (await Query(connection, transaction, board, after, [(AfterSql, count)], cancel))[0];
        else if (own != null) rows = await ReadAround(connection, transaction, board, own, count, cancel);
        else rows = (await Query(connection, transaction, board, null, [(TopSql, count)], cancel))[0];
        var page = await Rank(connection, transaction, board, rows, player?.Id, cancel);
        await transaction.CommitAsync(cancel);
        var next = rows.Count == count && rows.Count > 0 ? rows[^1].Cursor.Encode() : null;
        return new LeaderboardPage(total, page, next);
    }

    /// <summary>How much is stored in all; what a load test checks against what it sent.</summary>
    public async Task<StoredCounts> CountAsync(CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var count = Database.Command(connection, null,
            "SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM scores), (SELECT COUNT(*) FROM reports)");
        await using var reader = await count.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return new StoredCounts(Convert.ToInt64(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)), Convert.ToInt64(reader.GetValue(2)));
    }

    private async Task<List<Row>> ReadAround(DbConnection connection, DbTransaction transaction, string board, Row own, int count, CancellationToken cancel)
    {
        // Below is read deep enough to fill the page on its own, for a player near the top.
        var both = await Query(connection, transaction, board, own.Cursor, [(BeforeSql, count / 2), (AfterOrSelfSql, count)], cancel);
        var above = both[0];
        var below = both[1].Take(count - above.Count).ToList();
        // Near the bottom there are fewer rows below: the page then reaches further up instead.
        if (below.Count + above.Count < count && above.Count == count / 2)
            above = (await Query(connection, transaction, board, own.Cursor, [(BeforeSql, count - below.Count)], cancel))[0];
        above.Reverse();
        above.AddRange(below);
        return above;
    }

    /// <summary>Runs row queries in one round trip, each with its own limit, all from the same position.</summary>
    private static async Task<List<List<Row>>> Query(DbConnection connection, DbTransaction transaction, string board, PageCursor? from,
        (string Sql, int Limit)[] queries, CancellationToken cancel)
    {
        var arguments = new List<(string, object)> { ("@board", board) };
        if (from != null) arguments.AddRange([("@order", from.OrderScore), ("@at", from.ReportedAt), ("@player", from.PlayerId)]);
        for (var i = 0; i < queries.Length; i++) arguments.Add(($"@limit{i}", queries[i].Limit));
        var sql = string.Join("; ", queries.Select((query, i) => query.Sql.Replace("@limit", $"@limit{i}")));
        await using var command = Database.Command(connection, transaction, sql, [.. arguments]);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var results = new List<List<Row>>();
        do results.Add(await ReadRows(reader, cancel));
        while (results.Count < queries.Length && await reader.NextResultAsync(cancel));
        return results;
    }

    private static async Task<List<Row>> ReadRows(DbDataReader reader, CancellationToken cancel)
    {
        var rows = new List<Row>();
        while (await reader.ReadAsync(cancel))
        {
            var cursor = new PageCursor(reader.GetInt64(3), reader.GetInt64(4), reader.GetString(0));
            rows.Add(new Row(cursor, reader.GetString(1), reader.GetInt64(2)));
        }
        return rows;
    }

    private static async Task<List<LeaderboardRow>> Rank(DbConnection connection, DbTransaction transaction, string board, List<Row> rows, string? playerId, CancellationToken cancel)
    {
        var ranked = new List<LeaderboardRow>(rows.Count);
        if (rows.Count == 0) return ranked;
        var atScore = new Dictionary<long, long>();
        long rank;
        await using (var counts = Database.Command(connection, transaction,
            $"{AboveSql}; SELECT score, players FROM score_counts WHERE leaderboard_id = @board AND score >= @low AND score <= @score",
            ("@board", board), ("@low", rows[^1].Score), ("@score", rows[0].Score)))
        {
            await using var reader = await counts.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            rank = 1 + Convert.ToInt64(reader.GetValue(0));
            await reader.NextResultAsync(cancel);
            while (await reader.ReadAsync(cancel)) atScore[reader.GetInt64(0)] = reader.GetInt64(1);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].Score != rows[i - 1].Score) rank += atScore.GetValueOrDefault(rows[i - 1].Score);
            ranked.Add(new LeaderboardRow(rank, rows[i].Cursor.PlayerId, rows[i].Name, rows[i].Score, rows[i].Cursor.PlayerId == playerId));
        }
        return ranked;
    }

    private static async Task<long> RankOf(DbConnection connection, DbTransaction transaction, string board, long score, CancellationToken cancel)
    {
        await using var sum = Database.Command(connection, transaction, AboveSql, ("@board", board), ("@score", score));
        return 1 + Convert.ToInt64(await sum.ExecuteScalarAsync(cancel));
    }

    private static async Task<bool> SameAsRecorded(DbConnection connection, DbTransaction transaction, StoredPlayer player, string board, ScoreReport report, CancellationToken cancel)
    {
        await using var read = Database.Command(connection, transaction,
            "SELECT leaderboard_id, score, tag FROM reports WHERE player_id = @player AND idempotency_key = @key",
            ("@player", player.Id), ("@key", report.IdempotencyKey));
        await using var reader = await read.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) && reader.GetString(0) == board && reader.GetInt64(1) == report.Score && reader.GetString(2) == report.Tag;
    }

    private static async Task<(long Score, string Tag)?> ReadBest(DbConnection connection, DbTransaction transaction, StoredPlayer player, string board, CancellationToken cancel)
    {
        await using var read = Database.Command(connection, transaction,
            "SELECT score, tag FROM scores WHERE leaderboard_id = @board AND player_id = @player", ("@board", board), ("@player", player.Id));
        await using var reader = await read.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? (reader.GetInt64(0), reader.GetString(1)) : null;
    }

    private static Task CountIn(DbConnection connection, DbTransaction transaction, string board, long score, CancellationToken cancel) =>
        Write(connection, transaction,
            "INSERT INTO score_counts (leaderboard_id, score, players) VALUES (@board, @score, 1) ON CONFLICT (leaderboard_id, score) DO UPDATE SET players = score_counts.players + 1",
            cancel, ("@board", board), ("@score", score));

    private static async Task Write(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel, params (string, object)[] arguments)
    {
        await using var command = Database.Command(connection, transaction, sql, arguments);
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private sealed record Row(PageCursor Cursor, string Name, long Score);
}
