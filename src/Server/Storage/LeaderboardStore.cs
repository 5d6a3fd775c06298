using System.Data.Common;
using Windstack.Protocol;
using Windstack.Server.Ranks;

namespace Windstack.Server.Storage;

/// <summary>
/// Players, best scores and reports. Every write runs in one transaction; every statement takes its
/// values as parameters. The store keeps nothing in memory that the database could contradict (the
/// leaderboard names, and which player a token belongs to), so any number of copies of the service can share one database. With Redis, a best raised here is
/// then raised in Redis too, and pages are read from there while its ranks are whole.
/// </summary>
public sealed class LeaderboardStore(Database database, StorageOutage outage, PageTokens tokens, IReadOnlySet<string> leaderboards,
    RedisRanks? ranks = null, PeriodBoards? periods = null)
{
    private readonly PageReader _pages = new(database, tokens);

    private readonly PeriodBoards _periods = periods ?? new PeriodBoards(TimeProvider.System);

    private readonly PlayerIds _playerIds = new();

    /// <summary>The ranks in Redis, when the service has them.</summary>
    public RedisRanks? Ranks => ranks;

    private const string AboveSql = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE leaderboard_id = @board AND score > @score";

    public bool Knows(string leaderboard) => leaderboards.Contains(leaderboard);

    /// <summary>The position a next-page token stands for, or null when the token is not one this service's database handed out.</summary>
    public PageCursor? ReadPageToken(string token) => tokens.TryDecode(token);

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
        outage.Answered();
        return new RegisterResponse(id, name, token);
    }

    /// <summary>One trivial statement: whether the database answers at all.</summary>
    public async Task PingAsync(CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        // Reads the schema table, so a damaged file or a missing table answers as the calls would.
        await using var ping = Database.Command(connection, null, "SELECT COUNT(*) FROM schema_version");
        await ping.ExecuteScalarAsync(cancel);
        outage.Answered();
    }

    public async Task<StoredPlayer?> FindPlayerAsync(string tokenHash, CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var find = Database.Command(connection, null, "SELECT id, name FROM players WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var reader = await find.ExecuteReaderAsync(cancel);
        var found = await reader.ReadAsync(cancel) ? new StoredPlayer(reader.GetString(0), reader.GetString(1)) : null;
        outage.Answered();
        return found;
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
        // The player's row is locked before anything else: the insert below takes a key-share lock on
        // it through its foreign key, and asking for the row lock after that would deadlock two reports of one player.
        if (!await LockPlayer(connection, transaction, player.Id, cancel)) return new ReportResult(null, false, PlayerGone: true);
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
            var (best, tag, reachedAt, name) = (await ReadBest(connection, transaction, player.Id, board, cancel))!.Value;
            var repeated = new ScoreReportResponse(best, tag, Improved: false, Repeated: true, await RankOf(connection, transaction, board, best, cancel));
            await transaction.CommitAsync(cancel);
            outage.Answered();
            // A retry may follow a copy that stopped between the commit and Redis: the best goes to Redis again.
            if (ranks != null) await ranks.ApplyAsync(board, player.Id, best, reachedAt, name);
            return new ReportResult(repeated, false);
        }
        var previous = await ReadBest(connection, transaction, player.Id, board, cancel);
        var improved = previous == null || report.Score > previous.Value.Score;
        if (previous == null)
        {
            await Write(connection, transaction,
                "INSERT INTO scores (leaderboard_id, player_id, name, score, order_score, tag, reported_at) VALUES (@board, @player, @name, @score, @order, @tag, @now)",
                cancel, ("@board", board), ("@player", player.Id), ("@name", player.Name), ("@score", report.Score), ("@order", -report.Score), ("@tag", report.Tag), ("@now", now));
            await CountIn(connection, transaction, board, report.Score, cancel);
        }
        else if (improved)
        {
            await Write(connection, transaction,
                "UPDATE scores SET score = @score, order_score = @order, tag = @tag, reported_at = @now WHERE leaderboard_id = @board AND player_id = @player",
                cancel, ("@board", board), ("@player", player.Id), ("@score", report.Score), ("@order", -report.Score), ("@tag", report.Tag), ("@now", now));
            // The lower score's count row first, always: two reports crossing each other's scores then lock in one order.
            await CountOut(connection, transaction, board, previous.Value.Score, cancel);
            await CountIn(connection, transaction, board, report.Score, cancel);
        }
        var raised = await _periods.RaiseAsync(connection, transaction, player, board, report, now, cancel);
        var bestScore = improved ? report.Score : previous!.Value.Score;
        var bestTag = improved ? report.Tag : previous!.Value.Tag;
        var response = new ScoreReportResponse(bestScore, bestTag, improved, Repeated: false, await RankOf(connection, transaction, board, bestScore, cancel));
        await transaction.CommitAsync(cancel);
        outage.Answered();
        // The database is the record and has it now; Redis follows, and a Redis that misses it is rebuilt.
        if (ranks != null)
        {
            if (improved) await ranks.ApplyAsync(board, player.Id, report.Score, now, player.Name);
            foreach (var (key, lifetime) in raised) await ranks.ApplyAsync(key, player.Id, report.Score, now, player.Name, lifetime);
        }
        return new ReportResult(response, false);
    }

    /// <summary>Removes a player with every best score and report; false when there is no such player.</summary>
    public async Task<bool> RemovePlayerAsync(string playerId, CancellationToken cancel)
    {
        using var turn = await database.WriteTurnAsync(cancel);
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        if (!await LockPlayer(connection, transaction, playerId, cancel)) return false;
        var bests = new List<(string Board, long Score)>();
        await using (var read = Database.Command(connection, transaction,
            "SELECT leaderboard_id, score FROM scores WHERE player_id = @player ORDER BY leaderboard_id", ("@player", playerId)))
        await using (var reader = await read.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel)) bests.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        // In the leaderboards' order, one count row each: a report locks at most two rows of one board, lower score first, so no cycle forms.
        foreach (var (board, score) in bests) await CountOut(connection, transaction, board, score, cancel);
        foreach (var sql in new[] { "DELETE FROM scores WHERE player_id = @player", "DELETE FROM reports WHERE player_id = @player", "DELETE FROM players WHERE id = @player" })
            await Write(connection, transaction, sql, cancel, ("@player", playerId));
        await transaction.CommitAsync(cancel);
        outage.Answered();
        if (ranks != null)
            foreach (var (board, _) in bests) await ranks.RemoveAsync(board, playerId);
        return true;
    }

    /// <summary>
    /// Removes a player's best score on one leaderboard, and the reports that led to it, so that a
    /// retry of one of them counts anew; false when the player has no score there.
    /// </summary>
    public async Task<bool> RemoveScoreAsync(string board, string playerId, CancellationToken cancel)
    {
        using var turn = await database.WriteTurnAsync(cancel);
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        if (!await LockPlayer(connection, transaction, playerId, cancel)) return false;
        if (await ReadBest(connection, transaction, playerId, board, cancel) is not { } best) return false;
        await CountOut(connection, transaction, board, best.Score, cancel);
        foreach (var sql in new[] { "DELETE FROM scores WHERE leaderboard_id = @board AND player_id = @player", "DELETE FROM reports WHERE leaderboard_id = @board AND player_id = @player" })
            await Write(connection, transaction, sql, cancel, ("@board", board), ("@player", playerId));
        // This week's and today's boards lose the score too: it was the same best, reported in them.
        var removed = new List<string> { board };
        foreach (var (key, _) in _periods.Current(board).Skip(1))
        {
            if (await ReadBest(connection, transaction, playerId, key, cancel) is not { } periodBest) continue;
            await CountOut(connection, transaction, key, periodBest.Score, cancel);
            await Write(connection, transaction, "DELETE FROM scores WHERE leaderboard_id = @board AND player_id = @player", cancel, ("@board", key), ("@player", playerId));
            removed.Add(key);
        }
        await transaction.CommitAsync(cancel);
        outage.Answered();
        if (ranks != null)
            foreach (var key in removed) await ranks.RemoveAsync(key, playerId);
        return true;
    }

    /// <summary>A page from the top, after a cursor, or around the player whose token hash is given.</summary>
    public async Task<PageRead> ReadPageAsync(string board, PageStart start, int count, string? tokenHash, PageCursor? after, CancellationToken cancel)
    {
        if (ranks is { Trusted: true })
        {
            string? playerId = null;
            if (tokenHash != null && (playerId = await _playerIds.FindAsync(tokenHash, hash => FindPlayerAsync(hash, cancel))) == null)
                return new PageRead(null, UnknownToken: true);
            if (await ranks.ReadAsync(board, start, count, playerId, after, tokens.Encode) is { } page) return new PageRead(page, UnknownToken: false);
        }
        ranks?.CountDatabasePage();
        var read = await _pages.ReadAsync(board, start, count, tokenHash, after, cancel);
        outage.Answered();
        return read;
    }

    /// <summary>How much is stored in all: what a test checks after a request that must store nothing, or once. Bests of the all-time boards only; a week's or a day's are copies of them.</summary>
    public async Task<StoredCounts> CountAsync(CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var count = Database.Command(connection, null,
            "SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM scores WHERE leaderboard_id NOT LIKE '%:%'), (SELECT COUNT(*) FROM reports)");
        await using var reader = await count.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return new StoredCounts(Convert.ToInt64(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)), Convert.ToInt64(reader.GetValue(2)));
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

    private async Task<bool> LockPlayer(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken cancel)
    {
        await using var take = Database.Command(connection, transaction, database.LockPlayerSql, ("@player", playerId));
        return await take.ExecuteScalarAsync(cancel) is not (null or DBNull);
    }

    private static async Task<(long Score, string Tag, long ReachedAt, string Name)?> ReadBest(DbConnection connection, DbTransaction transaction, string playerId, string board, CancellationToken cancel)
    {
        await using var read = Database.Command(connection, transaction,
            "SELECT score, tag, reported_at, name FROM scores WHERE leaderboard_id = @board AND player_id = @player", ("@board", board), ("@player", playerId));
        await using var reader = await read.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)) : null;
    }

    private static Task CountIn(DbConnection connection, DbTransaction transaction, string board, long score, CancellationToken cancel) =>
        Write(connection, transaction,
            "INSERT INTO score_counts (leaderboard_id, score, players) VALUES (@board, @score, 1) ON CONFLICT (leaderboard_id, score) DO UPDATE SET players = score_counts.players + 1",
            cancel, ("@board", board), ("@score", score));

    private static Task CountOut(DbConnection connection, DbTransaction transaction, string board, long score, CancellationToken cancel) =>
        Write(connection, transaction, "UPDATE score_counts SET players = players - 1 WHERE leaderboard_id = @board AND score = @score",
            cancel, ("@board", board), ("@score", score));

    private static async Task Write(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel, params (string, object)[] arguments)
    {
        await using var command = Database.Command(connection, transaction, sql, arguments);
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

}
