/*
 * Reads one slice of a board by keyset, continuing after the cursor's row; each call reads on its
 * own, so scores may change between slices.
 */
using Windstack.Server.Ranks;

namespace Windstack.Server.Storage;

/// <summary>A board's best scores in ranking order, a slice at a time: what the ranks in Redis are rebuilt from.</summary>
internal static class BestScan
{
    /// <summary>
    /// order_score is the negated score: 900 is stored as -900 and sorts before 500's -500. Ties go
    /// to the earlier report, then to player_id.
    /// </summary>
    private const string SliceSql =
        "SELECT player_id, name, score, reported_at, version FROM scores WHERE leaderboard_id = @board " +
        "AND (order_score, reported_at, player_id) > (@order, @at, @player) ORDER BY order_score, reported_at, player_id LIMIT @limit";

    public static async Task<List<RankChange>> SliceAsync(Database database, string board, TimeSpan? lifetime, PageCursor? after, int limit, CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var read = Database.Command(connection, null, SliceSql, ("@board", board),
            ("@order", after?.OrderScore ?? long.MinValue), ("@at", after?.ReportedAt ?? long.MinValue), ("@player", after?.PlayerId ?? ""), ("@limit", limit));
        await using var reader = await read.ExecuteReaderAsync(cancel);
        var slice = new List<RankChange>(limit);
        // Columns are read by their place in the SELECT: version (4) is passed before score (2),
        // and both are long, so a swap would still compile.
        while (await reader.ReadAsync(cancel))
            slice.Add(new RankChange(board, reader.GetString(0), reader.GetInt64(4), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(1), lifetime));
        return slice;
    }
}
