using System.Data.Common;
using Windstack.Protocol;

namespace Windstack.Server.Storage;

/// <summary>
/// Reads one page in one batch of statements and a commit (a player in the last rows needs one more): the player, the total, the rows (from
/// the top, after a cursor, or on both sides of the player's own row, found by a subquery) and the
/// players above the page. Every row comes with the number of players at its score, so ranks follow
/// from one anchor: one more than the players above the anchor's score, then stepping by the counts.
/// </summary>
internal sealed class PageReader(Database database, PageTokens tokens)
{
    private const string Columns = "s.player_id, s.name, s.score, s.order_score, s.reported_at, COALESCE(c.players, 0)";

    private const string Source =
        "scores s LEFT JOIN score_counts c ON c.leaderboard_id = s.leaderboard_id AND c.score = s.score WHERE s.leaderboard_id = @board";

    private const string Position = "(s.order_score, s.reported_at, s.player_id)";

    private const string Down = "ORDER BY s.order_score, s.reported_at, s.player_id";

    private const string Up = "ORDER BY s.order_score DESC, s.reported_at DESC, s.player_id DESC";

    private const string OwnPlayer = "(SELECT id FROM players WHERE token_hash = @hash)";

    private const string OwnPosition = $"(SELECT o.order_score, o.reported_at, o.player_id FROM scores o WHERE o.leaderboard_id = @board AND o.player_id = {OwnPlayer})";

    private const string PlayerSql = "SELECT id, name FROM players WHERE token_hash = @hash";

    private const string TotalSql = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE leaderboard_id = @board";

    private const string TopSql = $"SELECT {Columns} FROM {Source} {Down} LIMIT @limit";

    private const string AfterSql = $"SELECT {Columns} FROM {Source} AND {Position} > (@order, @at, @player) {Down} LIMIT @limit";

    /// <summary>The rows above the player, nearest first.</summary>
    private const string AboveOwnSql = $"SELECT {Columns} FROM {Source} AND {Position} < {OwnPosition} {Up} LIMIT @limit";

    /// <summary>The player's own row, then the rows below it.</summary>
    private const string FromOwnSql = $"SELECT {Columns} FROM {Source} AND {Position} >= {OwnPosition} {Down} LIMIT @limit";

    /// <summary>Players strictly above a score, and those at or above it.</summary>
    private const string AnchorSql =
        "SELECT CAST(COALESCE(SUM(CASE WHEN score > @anchor THEN players ELSE 0 END), 0) AS BIGINT), CAST(COALESCE(SUM(players), 0) AS BIGINT) " +
        "FROM score_counts WHERE leaderboard_id = @board AND score >= @anchor";

    private const string AboveOwnScoreSql =
        "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT), 0 FROM score_counts WHERE leaderboard_id = @board AND score > " +
        $"(SELECT o.score FROM scores o WHERE o.leaderboard_id = @board AND o.player_id = {OwnPlayer})";

    public async Task<PageRead> ReadAsync(string board, PageStart start, int count, string? tokenHash, PageCursor? after, CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginReadAsync(connection, cancel);
        var around = after == null && start == PageStart.AroundPlayer && tokenHash != null;
        string[] rowQueries = around ? [AboveOwnSql, FromOwnSql] : after != null ? [AfterSql] : [TopSql];
        var statements = new List<string>();
        if (tokenHash != null) statements.Add(PlayerSql);
        statements.Add(TotalSql);
        statements.AddRange(rowQueries);
        if (around) statements.Add(AboveOwnScoreSql);
        else if (after != null) statements.Add(AnchorSql);

        StoredPlayer? player = null;
        long total;
        var sides = new List<List<Row>>();
        var anchor = (Above: 0L, AtOrAbove: 0L);
        var sql = string.Join("; ", statements.Select(statement => statement == AboveOwnSql ? statement.Replace("@limit", "@above") : statement));
        await using (var batch = Database.Command(connection, transaction, sql, Arguments(board, tokenHash, after, count)))
        {
            await using var reader = await batch.ExecuteReaderAsync(cancel);
            if (tokenHash != null)
            {
                if (await reader.ReadAsync(cancel)) player = new StoredPlayer(reader.GetString(0), reader.GetString(1));
                await reader.NextResultAsync(cancel);
            }
            await reader.ReadAsync(cancel);
            total = reader.GetInt64(0);
            foreach (var _ in rowQueries)
            {
                await reader.NextResultAsync(cancel);
                sides.Add(await ReadRows(reader, cancel));
            }
            if (await reader.NextResultAsync(cancel) && await reader.ReadAsync(cancel)) anchor = (reader.GetInt64(0), reader.GetInt64(1));
        }
        if (tokenHash != null && player == null) return new PageRead(null, UnknownToken: true);

        List<Row> rows;
        List<LeaderboardRow> ranked;
        if (around && sides[1].Count > 0)
        {
            // Half the page above the player, the rest below; near either end the other side makes up the page.
            var (above, below) = (sides[0], sides[1]);
            if (below.Count < count - count / 2 && above.Count == count / 2)
                above = await AboveAsync(connection, transaction, board, tokenHash!, count - below.Count, cancel);
            var aboveTaken = Math.Min(above.Count, Math.Max(count / 2, count - below.Count));
            above = above.Take(aboveTaken).Reverse().ToList();
            rows = [.. above, .. below.Take(count - aboveTaken)];
            ranked = RankAround(rows, above.Count, 1 + anchor.Above, player!.Id);
        }
        else
        {
            // A player without a score yet sees the top.
            rows = around ? await TopAsync(connection, transaction, board, count, cancel) : sides[0];
            // From the top the first row is rank 1; after a cursor it stands level with the cursor's score, or below it.
            var firstRank = after == null ? 1 : rows.Count == 0 ? 0 : 1 + (rows[0].Score == -after.OrderScore ? anchor.Above : anchor.AtOrAbove);
            ranked = RankAround(rows, 0, firstRank, player?.Id);
        }
        await transaction.CommitAsync(cancel);
        var next = ranked.Count == count ? tokens.Encode(rows[^1].Cursor) : null;
        return new PageRead(new LeaderboardPage(total, ranked, next), UnknownToken: false);
    }

    private static async Task<List<Row>> AboveAsync(DbConnection connection, DbTransaction transaction, string board, string tokenHash, int count, CancellationToken cancel)
    {
        await using var command = Database.Command(connection, transaction, AboveOwnSql, Arguments(board, tokenHash, null, count));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await ReadRows(reader, cancel);
    }

    private static async Task<List<Row>> TopAsync(DbConnection connection, DbTransaction transaction, string board, int count, CancellationToken cancel)
    {
        await using var command = Database.Command(connection, transaction, TopSql, Arguments(board, null, null, count));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await ReadRows(reader, cancel);
    }

    /// <summary>
    /// Ranks from the row of known rank: downwards, a lower score steps past everyone at the score
    /// before it; upwards, a higher score steps back by everyone at that higher score. Equal scores share a rank.
    /// </summary>
    private static List<LeaderboardRow> RankAround(List<Row> rows, int known, long rank, string? playerId)
    {
        var ranks = new long[rows.Count];
        for (var i = known; i < rows.Count; i++)
            ranks[i] = i == known ? rank : rows[i].Score == rows[i - 1].Score ? ranks[i - 1] : ranks[i - 1] + rows[i - 1].AtScore;
        for (var i = known - 1; i >= 0; i--)
            ranks[i] = rows[i].Score == rows[i + 1].Score ? ranks[i + 1] : ranks[i + 1] - rows[i].AtScore;
        return rows.Select((row, i) => new LeaderboardRow(ranks[i], row.Cursor.PlayerId, row.Name, row.Score, row.Cursor.PlayerId == playerId)).ToList();
    }

    private static (string, object)[] Arguments(string board, string? tokenHash, PageCursor? after, int count) =>
    [
        ("@board", board), ("@hash", tokenHash ?? ""), ("@order", after?.OrderScore ?? 0), ("@at", after?.ReportedAt ?? 0),
        ("@player", after?.PlayerId ?? ""), ("@limit", count), ("@above", count / 2), ("@anchor", after == null ? 0 : -after.OrderScore),
    ];

    private static async Task<List<Row>> ReadRows(DbDataReader reader, CancellationToken cancel)
    {
        var rows = new List<Row>();
        while (await reader.ReadAsync(cancel))
            rows.Add(new Row(new PageCursor(reader.GetInt64(3), reader.GetInt64(4), reader.GetString(0)), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(5)));
        return rows;
    }

    private sealed record Row(PageCursor Cursor, string Name, long Score, long AtScore);
}
