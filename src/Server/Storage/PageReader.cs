using System.Data.Common;
using Windstack.Protocol;

namespace Windstack.Server.Storage;

/// <summary>
/// Reads one page in at most two round trips and a commit: first the player, the total and the
/// player's own row (or the rows themselves, from the top or after a cursor); then, around a player,
/// the rows on both sides. Every row comes with the number of players at its score, so ranks follow
/// from one anchor: one more than the players above the anchor's score, then stepping by the counts.
/// </summary>
internal sealed class PageReader(Database database)
{
    private const string Columns = "s.player_id, s.name, s.score, s.order_score, s.reported_at, COALESCE(c.players, 0)";

    private const string Source =
        "scores s LEFT JOIN score_counts c ON c.leaderboard_id = s.leaderboard_id AND c.score = s.score WHERE s.leaderboard_id = @board";

    private const string Position = "(s.order_score, s.reported_at, s.player_id)";

    private const string Down = "ORDER BY s.order_score, s.reported_at, s.player_id";

    private const string Up = "ORDER BY s.order_score DESC, s.reported_at DESC, s.player_id DESC";

    private const string PlayerSql = "SELECT id, name FROM players WHERE token_hash = @hash";

    private const string TotalSql = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE leaderboard_id = @board";

    private const string OwnRowSql = $"SELECT {Columns} FROM {Source} AND s.player_id = (SELECT id FROM players WHERE token_hash = @hash)";

    private const string TopSql = $"SELECT {Columns} FROM {Source} {Down} LIMIT @limit";

    private const string AfterSql = $"SELECT {Columns} FROM {Source} AND {Position} > (@order, @at, @player) {Down} LIMIT @limit";

    private const string AfterOrSelfSql = $"SELECT {Columns} FROM {Source} AND {Position} >= (@order, @at, @player) {Down} LIMIT @limit";

    private const string BeforeSql = $"SELECT {Columns} FROM {Source} AND {Position} < (@order, @at, @player) {Up} LIMIT @before";

    /// <summary>Players strictly above the anchor's score, and those at or above it.</summary>
    private const string AnchorSql =
        "SELECT CAST(COALESCE(SUM(CASE WHEN score > @anchor THEN players ELSE 0 END), 0) AS BIGINT), CAST(COALESCE(SUM(players), 0) AS BIGINT) " +
        "FROM score_counts WHERE leaderboard_id = @board AND score >= @anchor";

    public async Task<PageRead> ReadAsync(string board, PageStart start, int count, string? tokenHash, PageCursor? after, CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginReadAsync(connection, cancel);
        var around = after == null && start == PageStart.AroundPlayer && tokenHash != null;
        var statements = new List<string>();
        if (tokenHash != null) statements.Add(PlayerSql);
        statements.Add(TotalSql);
        statements.Add(around ? OwnRowSql : after != null ? AfterSql : TopSql);
        if (after != null) statements.Add(AnchorSql);
        var arguments = Arguments(board, tokenHash, after, count, 0, after == null ? 0 : -after.OrderScore);

        StoredPlayer? player = null;
        long total;
        List<Row> rows;
        var anchor = (Above: 0L, AtOrAbove: 0L);
        await using (var first = Database.Command(connection, transaction, string.Join("; ", statements), arguments))
        {
            await using var reader = await first.ExecuteReaderAsync(cancel);
            if (tokenHash != null)
            {
                if (await reader.ReadAsync(cancel)) player = new StoredPlayer(reader.GetString(0), reader.GetString(1));
                await reader.NextResultAsync(cancel);
            }
            await reader.ReadAsync(cancel);
            total = reader.GetInt64(0);
            await reader.NextResultAsync(cancel);
            rows = await ReadRows(reader, cancel);
            if (after != null && await reader.NextResultAsync(cancel) && await reader.ReadAsync(cancel)) anchor = (reader.GetInt64(0), reader.GetInt64(1));
        }
        if (tokenHash != null && player == null) return new PageRead(null, UnknownToken: true);

        List<LeaderboardRow> ranked;
        string? last;
        if (around && rows.Count == 1) (ranked, last) = await AroundAsync(connection, transaction, board, rows[0], count, player!.Id, cancel);
        else
        {
            // A player without a score yet sees the top.
            if (around) rows = await TopAsync(connection, transaction, board, count, cancel);
            // From the top the first row is rank 1; after a cursor it stands level with the cursor's score, or below it.
            var firstRank = after == null ? 1 : rows.Count == 0 ? 0 : 1 + (rows[0].Score == -after.OrderScore ? anchor.Above : anchor.AtOrAbove);
            ranked = RankDown(rows, 0, firstRank, player?.Id);
            last = rows.Count == 0 ? null : rows[^1].Cursor.Encode();
        }
        await transaction.CommitAsync(cancel);
        return new PageRead(new LeaderboardPage(total, ranked, ranked.Count == count ? last : null), UnknownToken: false);
    }

    private static async Task<List<Row>> TopAsync(DbConnection connection, DbTransaction transaction, string board, int count, CancellationToken cancel)
    {
        await using var command = Database.Command(connection, transaction, TopSql, Arguments(board, null, null, count, 0, 0));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await ReadRows(reader, cancel);
    }

    private static async Task<(List<LeaderboardRow> Rows, string? Last)> AroundAsync(DbConnection connection, DbTransaction transaction, string board, Row own, int count,
        string playerId, CancellationToken cancel)
    {
        // Below is read deep enough to fill the page on its own, for a player near the top.
        var (above, below, anchor) = await BothSidesAsync(connection, transaction, board, own, count / 2, count, cancel);
        below = below.Take(count - above.Count).ToList();
        // Near the bottom there are fewer rows below: the page then reaches further up instead.
        if (below.Count + above.Count < count && above.Count == count / 2)
            (above, _, _) = await BothSidesAsync(connection, transaction, board, own, count - below.Count, 0, cancel);
        above.Reverse();
        var rows = above.Concat(below).ToList();
        var ranked = RankDown(rows, above.Count, 1 + anchor, playerId);
        var rank = 1 + anchor;
        for (var i = above.Count - 1; i >= 0; i--)
        {
            // One score higher: everyone at that score stands between it and the row below.
            if (rows[i].Score != rows[i + 1].Score) rank -= rows[i].AtScore;
            ranked.Insert(0, Ranked(rows[i], rank, playerId));
        }
        return (ranked, rows[^1].Cursor.Encode());
    }

    private static async Task<(List<Row> Above, List<Row> Below, long Anchor)> BothSidesAsync(DbConnection connection, DbTransaction transaction, string board, Row own,
        int before, int count, CancellationToken cancel)
    {
        var arguments = Arguments(board, null, own.Cursor, count, before, own.Score);
        await using var command = Database.Command(connection, transaction, $"{BeforeSql}; {AfterOrSelfSql}; {AnchorSql}", arguments);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var above = await ReadRows(reader, cancel);
        await reader.NextResultAsync(cancel);
        var below = await ReadRows(reader, cancel);
        await reader.NextResultAsync(cancel);
        await reader.ReadAsync(cancel);
        return (above, below, reader.GetInt64(0));
    }

    /// <summary>Ranks from a row of known rank downwards: equal scores share it, a lower score steps past everyone at the one before.</summary>
    private static List<LeaderboardRow> RankDown(List<Row> rows, int from, long rank, string? playerId)
    {
        var ranked = new List<LeaderboardRow>(rows.Count - from);
        for (var i = from; i < rows.Count; i++)
        {
            if (i > from && rows[i].Score != rows[i - 1].Score) rank += rows[i - 1].AtScore;
            ranked.Add(Ranked(rows[i], rank, playerId));
        }
        return ranked;
    }

    private static LeaderboardRow Ranked(Row row, long rank, string? playerId) =>
        new(rank, row.Cursor.PlayerId, row.Name, row.Score, row.Cursor.PlayerId == playerId);

    private static (string, object)[] Arguments(string board, string? tokenHash, PageCursor? from, int limit, int before, long anchor) =>
    [
        ("@board", board), ("@hash", tokenHash ?? ""), ("@order", from?.OrderScore ?? 0), ("@at", from?.ReportedAt ?? 0),
        ("@player", from?.PlayerId ?? ""), ("@limit", limit), ("@before", before), ("@anchor", anchor),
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
