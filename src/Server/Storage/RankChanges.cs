using System.Data.Common;
using Windstack.Server.Ranks;

namespace Windstack.Server.Storage;

/// <summary>
/// The changes of bests that Redis may not have yet, kept in the database beside the change itself:
/// a copy that stops between its commit and its write to Redis, or whose write fails, leaves them
/// here, and any copy brings them in.
/// </summary>
internal static class RankChanges
{
    private const string PendingSql =
        "SELECT c.leaderboard_id, c.player_id, c.version, s.version, s.score, s.reported_at, s.name FROM rank_changes c " +
        "LEFT JOIN scores s ON s.leaderboard_id = c.leaderboard_id AND s.player_id = c.player_id " +
        "WHERE c.changed_at <= {0} - @age ORDER BY c.changed_at LIMIT @limit";

    /// <summary>Notes the changes in their own transaction, one row per board and player, the newest kept, at the database's time.</summary>
    public static async Task RecordAsync(Database database, DbConnection connection, DbTransaction transaction, IReadOnlyList<RankChange> changes, CancellationToken cancel)
    {
        if (changes.Count == 0) return;
        var arguments = new List<(string, object)>();
        for (var i = 0; i < changes.Count; i++)
            arguments.AddRange([($"@board{i}", changes[i].Board), ($"@player{i}", changes[i].PlayerId), ($"@version{i}", changes[i].Version)]);
        var values = string.Join(", ", changes.Select((_, i) => $"(@board{i}, @player{i}, @version{i}, {database.NowSql})"));
        await using var record = Database.Command(connection, transaction,
            $"INSERT INTO rank_changes (leaderboard_id, player_id, version, changed_at) VALUES {values} " +
            "ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET version = excluded.version, changed_at = excluded.changed_at", [.. arguments]);
        await record.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Changes noted at least an age ago by the database's clock, oldest first, each with the standing the
    /// database holds now (a later change of the same player has already replaced it), and the version it was noted under.
    /// </summary>
    public static async Task<List<(RankChange Change, long Noted)>> PendingAsync(Database database, TimeSpan age, int limit, Func<string, TimeSpan?> lifetime, CancellationToken cancel)
    {
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var read = Database.Command(connection, null, string.Format(System.Globalization.CultureInfo.InvariantCulture, PendingSql, database.NowSql),
            ("@age", (long)age.TotalMilliseconds), ("@limit", limit));
        await using var reader = await read.ExecuteReaderAsync(cancel);
        var pending = new List<(RankChange, long)>();
        while (await reader.ReadAsync(cancel))
        {
            var (board, player, noted) = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
            pending.Add((await reader.IsDBNullAsync(3, cancel)
                ? RankChange.Removal(board, player, noted, lifetime(board))
                : new RankChange(board, player, reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetString(6), lifetime(board)), noted));
        }
        return pending;
    }

    /// <summary>Forgets changes Redis has taken, unless the player changed again since (that change waits its turn).</summary>
    public static async Task ForgetAsync(Database database, IReadOnlyList<(RankChange Change, long Noted)> applied, CancellationToken cancel)
    {
        if (applied.Count == 0) return;
        var arguments = new List<(string, object)>();
        for (var i = 0; i < applied.Count; i++)
            arguments.AddRange([($"@board{i}", applied[i].Change.Board), ($"@player{i}", applied[i].Change.PlayerId), ($"@version{i}", applied[i].Noted)]);
        var rows = string.Join(" OR ", applied.Select((_, i) => $"(leaderboard_id = @board{i} AND player_id = @player{i} AND version = @version{i})"));
        using var turn = await database.WriteTurnAsync(cancel);
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var forget = Database.Command(connection, null, $"DELETE FROM rank_changes WHERE {rows}", [.. arguments]);
        await forget.ExecuteNonQueryAsync(cancel);
    }
}
