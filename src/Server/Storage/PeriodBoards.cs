using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Windstack.Protocol;

namespace Windstack.Server.Storage;

/// <summary>
/// The boards of this week and of today (UTC) beside each leaderboard's all-time board. Each is a
/// board of its own under a period key, "LEADERBOARD:w2026-52" or "LEADERBOARD:d2026-12-25", kept
/// in the same tables with the same pages; a report raises the player's best on all three at once.
/// A period's board is kept one period past its end (yesterday's and last week's can still be
/// looked at by a client that asks in time), then removed, in the database and in Redis alike.
/// </summary>
public sealed class PeriodBoards(TimeProvider clock)
{
    private const string WeekMark = ":w";

    private const string DayMark = ":d";

    public static readonly BoardPeriod[] Periods = [BoardPeriod.Week, BoardPeriod.Day];

    /// <summary>
    /// Period boards whose row this copy saw committed: a current period's row stays until long after
    /// the period ends, so a report need not insert it again, a write that every report made twice.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _stored = new(StringComparer.Ordinal);

    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>The board a page of the period is read from, now.</summary>
    public string Key(string board, BoardPeriod period) => Key(board, period, Now);

    public static string Key(string board, BoardPeriod period, DateTimeOffset at)
    {
        var day = DateOnly.FromDateTime(at.UtcDateTime);
        return period switch
        {
            BoardPeriod.Week => string.Create(CultureInfo.InvariantCulture, $"{board}{WeekMark}{ISOWeek.GetYear(day.ToDateTime(TimeOnly.MinValue))}-{ISOWeek.GetWeekOfYear(day.ToDateTime(TimeOnly.MinValue)):D2}"),
            BoardPeriod.Day => string.Create(CultureInfo.InvariantCulture, $"{board}{DayMark}{day:yyyy-MM-dd}"),
            _ => board,
        };
    }

    /// <summary>Every board a report goes to now, with how long Redis keeps it: the all-time board for ever.</summary>
    public IEnumerable<(string Key, TimeSpan? Lifetime)> Current(string board)
    {
        var now = Now;
        yield return (board, null);
        foreach (var period in Periods)
        {
            var key = Key(board, period, now);
            yield return (key, Until(key, now));
        }
    }

    /// <summary>How long Redis keeps a board from now: the all-time board for ever.</summary>
    public TimeSpan? Lifetime(string key) => Expiry(key) is null ? null : Until(key, Now);

    /// <summary>When a period's board goes: one period after its end. Null for a board that is no period's.</summary>
    public static DateTimeOffset? Expiry(string key)
    {
        var at = key.LastIndexOf(':');
        if (at < 0 || key.Length < at + 3) return null;
        var text = key[(at + 2)..];
        if (string.CompareOrdinal(key, at, DayMark, 0, 2) == 0 &&
            DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddDays(2);
        var dash = text.IndexOf('-');
        if (string.CompareOrdinal(key, at, WeekMark, 0, 2) == 0 && dash > 0 &&
            int.TryParse(text[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var year) &&
            int.TryParse(text[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var week) && year is >= 1 and <= 9998 && week is >= 1 and <= 53)
            return new DateTimeOffset(ISOWeek.ToDateTime(year, week, DayOfWeek.Monday), TimeSpan.Zero).AddDays(14);
        return null;
    }

    /// <summary>
    /// Raises the player's best on this week's and today's boards, in the report's transaction and
    /// in the order every report takes (the boards in turn, a board's lower score first), so that
    /// reports never wait on each other in a circle. Answers the boards raised; a board's row it had to
    /// make goes into <paramref name="made"/>, for <see cref="Stored"/> once the transaction is committed.
    /// The player's bests on them were read with the player's row lock.
    /// </summary>
    internal async Task<List<(string Key, TimeSpan? Lifetime)>> RaiseAsync(DbConnection connection, DbTransaction transaction, StoredPlayer player,
        IEnumerable<(string Key, TimeSpan? Lifetime)> boards, Dictionary<string, StoredBest> bests, ReportedScore report, long now, ChangeVersion version,
        List<string> made, CancellationToken cancel)
    {
        var raised = new List<(string, TimeSpan?)>();
        foreach (var (key, lifetime) in boards)
        {
            if (!_stored.ContainsKey(key))
            {
                await Execute(connection, transaction, "INSERT INTO leaderboards (id, created_at) VALUES (@id, @now) ON CONFLICT (id) DO NOTHING", cancel, ("@id", key), ("@now", now));
                made.Add(key);
            }
            long? previous = bests.TryGetValue(key, out var best) ? best.Score : null;
            if (previous >= report.Score) continue;
            (string, object)[] row = [("@board", key), ("@player", player.Id), ("@name", player.Name), ("@score", report.Score), ("@order", -report.Score), ("@tag", report.Tag), ("@now", now),
                ("@version", await version.TakeAsync(cancel))];
            if (previous is { } lower)
            {
                await Execute(connection, transaction,
                    "UPDATE scores SET score = @score, order_score = @order, tag = @tag, reported_at = @now, name = @name, version = @version WHERE leaderboard_id = @board AND player_id = @player", cancel, row);
                await Execute(connection, transaction, "UPDATE score_counts SET players = players - 1 WHERE leaderboard_id = @board AND score = @score", cancel,
                    ("@board", key), ("@score", lower));
            }
            else
            {
                await Execute(connection, transaction,
                    "INSERT INTO scores (leaderboard_id, player_id, name, score, order_score, tag, reported_at, version) VALUES (@board, @player, @name, @score, @order, @tag, @now, @version)", cancel, row);
            }
            await Execute(connection, transaction,
                "INSERT INTO score_counts (leaderboard_id, score, players) VALUES (@board, @score, 1) ON CONFLICT (leaderboard_id, score) DO UPDATE SET players = score_counts.players + 1",
                cancel, ("@board", key), ("@score", report.Score));
            raised.Add((key, lifetime));
        }
        return raised;
    }

    /// <summary>The period boards' rows a committed transaction made or found.</summary>
    internal void Stored(IEnumerable<string> keys)
    {
        foreach (var key in keys) _stored[key] = true;
    }

    /// <summary>Removes the boards of periods past their keeping; answers how many went.</summary>
    public async Task<int> ExpireAsync(Database database, CancellationToken cancel)
    {
        var now = Now;
        var gone = new List<string>();
        await using (var connection = await database.Source.OpenConnectionAsync(cancel))
        await using (var list = Database.Command(connection, null, "SELECT id FROM leaderboards"))
        await using (var reader = await list.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
                if (Expiry(reader.GetString(0)) <= now) gone.Add(reader.GetString(0));
        }
        foreach (var key in gone)
        {
            using var turn = await database.WriteTurnAsync(cancel);
            await using var connection = await database.Source.OpenConnectionAsync(cancel);
            await using var transaction = await database.BeginWriteAsync(connection, cancel);
            foreach (var sql in new[] { "DELETE FROM scores WHERE leaderboard_id = @id", "DELETE FROM score_counts WHERE leaderboard_id = @id", "DELETE FROM leaderboards WHERE id = @id" })
                await Execute(connection, transaction, sql, cancel, ("@id", key));
            await transaction.CommitAsync(cancel);
            _stored.TryRemove(key, out _);
        }
        return gone.Count;
    }

    private static TimeSpan Until(string key, DateTimeOffset now) => Expiry(key)!.Value - now is var left && left > TimeSpan.FromMinutes(1) ? left : TimeSpan.FromMinutes(1);

    private static async Task Execute(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel, params (string, object)[] arguments)
    {
        await using var command = Database.Command(connection, transaction, sql, arguments);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
