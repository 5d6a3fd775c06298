using System.Collections.Concurrent;
using System.Data.Common;
using Windstack.Protocol;
using Windstack.Server.Ranks;

namespace Windstack.Server.Storage;

/// <summary>
/// Players, best scores and reports. Every write runs in one transaction; every statement takes its
/// values as parameters. Between requests the store keeps nothing in memory that the database could
/// contradict (the leaderboard names, and which player a token belongs to), so any number of copies
/// of the service can share one database. With Redis, a best raised here is then raised in Redis
/// too, and pages are read from there while its ranks are whole.
/// </summary>
public sealed class LeaderboardStore(Database database, StorageOutage outage, PageTokens tokens, IReadOnlySet<string> leaderboards,
    RedisRanks? ranks = null, PeriodBoards? periods = null)
{
    /// <summary>More than a burst of one player holds; a longer queue goes on in the next transaction.</summary>
    private const int MaxBatch = 100;

    private readonly PageReader _pages = new(database, tokens);

    private readonly PeriodBoards _periods = periods ?? new PeriodBoards(TimeProvider.System);

    private readonly KnownPlayers _players = Remember(ranks);

    private readonly ConcurrentDictionary<string, ReportQueue> _queues = new(StringComparer.Ordinal);

    /// <summary>Without Redis this copy is the only one and its memory is always up to date; with it, while it hears every removal.</summary>
    private static KnownPlayers Remember(RedisRanks? ranks)
    {
        if (ranks == null) return new KnownPlayers(() => true);
        var players = new KnownPlayers(() => ranks.Removals.Hearing);
        ranks.Removals.Listen(players.Forget, players.ForgetAll);
        return players;
    }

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

    /// <summary>The player of a token hash, from this copy's memory when it has seen the token before.</summary>
    public Task<StoredPlayer?> FindPlayerAsync(string tokenHash, CancellationToken cancel) =>
        _players.FindAsync(tokenHash, hash => ReadPlayerAsync(hash, cancel));

    private async Task<StoredPlayer?> ReadPlayerAsync(string tokenHash, CancellationToken cancel)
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
    /// <remarks>
    /// A player's reports queue here, and whatever waits is written in one transaction: reports of one
    /// player meet at the player's row lock, and one by one each held a connection and waited its
    /// turn, so a burst of them (one player's machines, a load tool with one token) took the pool from
    /// the page reads.
    /// </remarks>
    public Task<ReportResult> ReportAsync(StoredPlayer player, string board, ReportedScore report, CancellationToken cancel)
    {
        var pending = new PendingReport(player, board, report);
        // SQLite writes one transaction at a time anyway: there every waiting report, whoever's, shares one.
        var queueKey = database.IsPostgres ? player.Id : "";
        while (true)
        {
            var queue = _queues.GetOrAdd(queueKey, _ => new ReportQueue());
            lock (queue)
            {
                if (queue.Closed) continue;
                queue.Waiting.Add(pending);
                if (!queue.Draining)
                {
                    queue.Draining = true;
                    _ = Task.Run(() => DrainAsync(queueKey, queue));
                }
            }
            return pending.Answer.Task.WaitAsync(cancel);
        }
    }

    /// <summary>Writes the waiting reports, a batch per transaction, until none is left.</summary>
    private async Task DrainAsync(string queueKey, ReportQueue queue)
    {
        while (true)
        {
            List<PendingReport> batch;
            lock (queue)
            {
                if (queue.Waiting.Count == 0)
                {
                    queue.Closed = true;
                    _queues.TryRemove(new KeyValuePair<string, ReportQueue>(queueKey, queue));
                    return;
                }
                batch = queue.Waiting.Take(MaxBatch).ToList();
                queue.Waiting.RemoveRange(0, batch.Count);
            }
            try
            {
                var (results, follow) = await WriteBatchAsync(batch);
                // The database is the record and has it now, with the list of what Redis must follow; Redis follows before the answer.
                await FollowAsync(follow);
                for (var i = 0; i < batch.Count; i++) batch[i].Answer.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                // Nothing of the batch was committed: each of its requests answers as a lone report's failure would.
                foreach (var report in batch) report.Answer.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// The reports in one transaction and one commit, a handful of statements per player and
    /// leaderboard: every report recorded at once, the best raised once to the highest new score,
    /// the rank read once. Answers the changes for Redis too, written once the connection is given back.
    /// </summary>
    private async Task<(ReportResult[] Results, List<RankChange> Follow)> WriteBatchAsync(List<PendingReport> batch)
    {
        // A request that gives up leaves its report to be written with the others; the statements' own time-outs bound the work.
        var cancel = CancellationToken.None;
        using var turn = await database.WriteTurnAsync(cancel);
        var now = Now();
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        var results = new ReportResult[batch.Count];
        var follow = new RankFollow();
        var made = new List<string>();
        foreach (var (player, ofPlayer) in batch.Select((report, i) => (report, i)).GroupBy(x => x.report.Player.Id)
            .Select(group => (group.First().report.Player, group.Select(x => x.i).ToList())))
        {
            // Each board with this week's and today's, taken once, so a batch at midnight writes the boards it read.
            var boards = ofPlayer.Select(i => batch[i].Board).Distinct().ToDictionary(board => board, board => _periods.Current(board).ToList(), StringComparer.Ordinal);
            // The player's row is locked before anything else: the insert below takes a key-share lock on
            // it through its foreign key, and asking for the row lock after that would deadlock two reports of one player.
            if (await LockPlayerAsync(connection, transaction, player.Id, boards.Values.SelectMany(keys => keys.Select(key => key.Key)).ToList(), cancel) is not { } bests)
            {
                foreach (var i in ofPlayer) results[i] = new ReportResult(null, false, PlayerGone: true);
                continue;
            }
            var version = new ChangeVersion(database, connection, transaction, ranks != null);
            foreach (var (board, keys) in boards)
            {
                var indexes = ofPlayer.Where(i => batch[i].Board == board).ToList();
                await WriteBoardAsync(connection, transaction, player, board, keys, bests, indexes.Select(i => batch[i].Report).ToList(), now, version, cancel,
                    (k, result) => results[indexes[k]] = result, follow, made);
            }
        }
        await RankChanges.RecordAsync(database, connection, transaction, follow.Changed, cancel);
        await transaction.CommitAsync(cancel);
        outage.Answered();
        _periods.Stored(made);
        return (results, [.. follow.Changed, .. follow.Resent]);
    }

    /// <summary>
    /// One leaderboard's reports of the batch, in the order they came: each new key is counted, a key
    /// seen before is a repeat (or, with another report, a reuse), and the first report of the highest
    /// new score above the player's best raises it. Every answer gives the standing after the batch.
    /// </summary>
    private async Task WriteBoardAsync(DbConnection connection, DbTransaction transaction, StoredPlayer player, string board,
        List<(string Key, TimeSpan? Lifetime)> keys, Dictionary<string, StoredBest> bests, List<ReportedScore> reports, long now, ChangeVersion version, CancellationToken cancel, Action<int, ReportResult> answer, RankFollow follow, List<string> made)
    {
        var values = string.Join(", ", reports.Select((_, i) => $"(@player, @key{i}, @board, @score{i}, @tag{i}, @now)"));
        var arguments = new List<(string, object)> { ("@player", player.Id), ("@board", board), ("@now", now) };
        for (var i = 0; i < reports.Count; i++)
            arguments.AddRange([($"@key{i}", reports[i].IdempotencyKey), ($"@score{i}", reports[i].Score), ($"@tag{i}", reports[i].Tag)]);
        var recorded = new HashSet<string>(StringComparer.Ordinal);
        await using (var insert = Database.Command(connection, transaction,
            $"INSERT INTO reports (player_id, idempotency_key, leaderboard_id, score, tag, received_at) VALUES {values} " +
            "ON CONFLICT (player_id, idempotency_key) DO NOTHING RETURNING idempotency_key", [.. arguments]))
        await using (var reader = await insert.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel)) recorded.Add(reader.GetString(0));
        }

        StoredBest? stored = bests.TryGetValue(board, out var found) ? found : null;
        (long Score, string Tag)? previous = stored is { } was ? (was.Score, was.Tag) : null;
        var best = previous;
        var improver = -1;
        var top = -1;
        var kinds = new Kind[reports.Count];
        for (var i = 0; i < reports.Count; i++)
        {
            var report = reports[i];
            // A key twice in the batch is recorded once; the second is checked against the first like any repeat.
            if (recorded.Remove(report.IdempotencyKey))
            {
                kinds[i] = Kind.New;
                if (best == null || report.Score > best.Value.Score) (best, improver) = ((report.Score, report.Tag), i);
                if (top < 0 || report.Score > reports[top].Score) top = i;
            }
            else
            {
                kinds[i] = await SameAsRecorded(connection, transaction, player, board, report, cancel) ? Kind.Repeat : Kind.Reused;
            }
        }
        if (best is not { } standing)
        {
            for (var i = 0; i < reports.Count; i++) answer(i, new ReportResult(null, KeyReused: true));
            return;
        }
        // The rank first: it counts the players above the best, which the count rows below do not change
        // (the player's old score is below the new one), so their locks are held from here to the commit only.
        var rank = await RankOf(connection, transaction, board, standing.Score, cancel);
        var changed = improver >= 0 ? await version.TakeAsync(cancel) : 0;
        if (improver >= 0 && previous == null)
        {
            await Write(connection, transaction,
                "INSERT INTO scores (leaderboard_id, player_id, name, score, order_score, tag, reported_at, version) VALUES (@board, @player, @name, @score, @order, @tag, @now, @version)",
                cancel, ("@board", board), ("@player", player.Id), ("@name", player.Name), ("@score", standing.Score), ("@order", -standing.Score), ("@tag", standing.Tag), ("@now", now),
                ("@version", changed));
            await CountIn(connection, transaction, board, standing.Score, cancel);
        }
        else if (improver >= 0)
        {
            await Write(connection, transaction,
                "UPDATE scores SET score = @score, order_score = @order, tag = @tag, reported_at = @now, version = @version WHERE leaderboard_id = @board AND player_id = @player",
                cancel, ("@board", board), ("@player", player.Id), ("@score", standing.Score), ("@order", -standing.Score), ("@tag", standing.Tag), ("@now", now),
                ("@version", changed));
            // The lower score's count row first, always: two reports crossing each other's scores then lock in one order.
            await CountOut(connection, transaction, board, previous!.Value.Score, cancel);
            await CountIn(connection, transaction, board, standing.Score, cancel);
        }
        // This week's and today's boards take the batch's highest new score, which may beat them without beating the all-time best.
        var raised = top >= 0 ? await _periods.RaiseAsync(connection, transaction, player, keys.Skip(1), bests, reports[top], now, version, made, cancel) : [];
        if (ranks != null)
        {
            if (improver >= 0) follow.Changed.Add(new RankChange(board, player.Id, changed, standing.Score, now, player.Name, null));
            // A retry may follow a copy that stopped between the commit and Redis: a repeat sends the best to Redis again before its answer.
            else if (stored is { } kept && kinds.Contains(Kind.Repeat)) follow.Resent.Add(new RankChange(board, player.Id, kept.Version, kept.Score, kept.ReachedAt, kept.Name, null));
            foreach (var (key, lifetime) in raised)
                follow.Changed.Add(new RankChange(key, player.Id, await version.TakeAsync(cancel), reports[top].Score, now, player.Name, lifetime));
        }
        for (var i = 0; i < reports.Count; i++)
        {
            answer(i, kinds[i] == Kind.Reused
                ? new ReportResult(null, KeyReused: true)
                : new ReportResult(new ScoreReportResponse(standing.Score, standing.Tag, Improved: i == improver, Repeated: kinds[i] == Kind.Repeat, rank), false));
        }
    }

    private enum Kind
    {
        New,
        Repeat,
        Reused,
    }

    /// <summary>Removes a player with every best score and report; false when there is no such player.</summary>
    public async Task<bool> RemovePlayerAsync(string playerId, CancellationToken cancel)
    {
        if (await RemovePlayerFromDatabaseAsync(playerId, cancel) is not { } removals) return false;
        if (ranks != null) await ranks.Removals.AnnounceAsync(playerId);
        await FollowAsync(removals);
        return true;
    }

    /// <summary>The removal's transaction, ended (and its connection given back) before Redis is asked: null when there is no such player.</summary>
    private async Task<List<RankChange>?> RemovePlayerFromDatabaseAsync(string playerId, CancellationToken cancel)
    {
        using var turn = await database.WriteTurnAsync(cancel);
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        if (!await LockPlayer(connection, transaction, playerId, cancel)) return null;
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
        var removals = await RemovalsAsync(connection, transaction, playerId, bests.Select(best => best.Board), cancel);
        await transaction.CommitAsync(cancel);
        outage.Answered();
        _players.Forget(playerId);
        return removals;
    }

    /// <summary>
    /// Removes a player's best score on one leaderboard, and the reports that led to it, so that a
    /// retry of one of them counts anew; false when the player has no score there.
    /// </summary>
    public async Task<bool> RemoveScoreAsync(string board, string playerId, CancellationToken cancel)
    {
        if (await RemoveScoreFromDatabaseAsync(board, playerId, cancel) is not { } removals) return false;
        await FollowAsync(removals);
        return true;
    }

    private async Task<List<RankChange>?> RemoveScoreFromDatabaseAsync(string board, string playerId, CancellationToken cancel)
    {
        using var turn = await database.WriteTurnAsync(cancel);
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var transaction = await database.BeginWriteAsync(connection, cancel);
        if (!await LockPlayer(connection, transaction, playerId, cancel)) return null;
        if (await ReadBest(connection, transaction, playerId, board, cancel) is not { } best) return null;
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
        var removals = await RemovalsAsync(connection, transaction, playerId, removed, cancel);
        await transaction.CommitAsync(cancel);
        outage.Answered();
        return removals;
    }

    /// <summary>The removals Redis must follow, numbered after every change before them and listed with the removal itself.</summary>
    private async Task<List<RankChange>> RemovalsAsync(DbConnection connection, DbTransaction transaction, string playerId, IEnumerable<string> boards, CancellationToken cancel)
    {
        var removed = boards.ToList();
        if (ranks == null || removed.Count == 0) return [];
        var version = await new ChangeVersion(database, connection, transaction, true).TakeAsync(cancel);
        var removals = removed.Select(board => RankChange.Removal(board, playerId, version, _periods.Lifetime(board))).ToList();
        await RankChanges.RecordAsync(database, connection, transaction, removals, cancel);
        return removals;
    }

    /// <summary>After the commit, Redis is brought to what the database holds; what it misses stays listed for any copy to bring in.</summary>
    private async Task FollowAsync(IReadOnlyList<RankChange> changes)
    {
        if (ranks == null || changes.Count == 0) return;
        await ranks.ApplyAsync(changes);
    }

    /// <summary>A page from the top, after a cursor, or around the player whose token hash is given.</summary>
    public async Task<PageRead> ReadPageAsync(string board, PageStart start, int count, string? tokenHash, PageCursor? after, CancellationToken cancel)
    {
        if (ranks is { Trusted: true })
        {
            string? playerId = null;
            if (tokenHash != null && (playerId = (await FindPlayerAsync(tokenHash, cancel))?.Id) == null)
                return new PageRead(null, UnknownToken: true);
            if (await ranks.ReadAsync(board, start, count, playerId, after, tokens.Encode) is { } page) return new PageRead(page, UnknownToken: false);
        }
        ranks?.CountDatabasePage();
        var read = await _pages.ReadAsync(board, start, count, tokenHash, after, cancel);
        outage.Answered();
        return read;
    }

    private static async Task<long> RankOf(DbConnection connection, DbTransaction transaction, string board, long score, CancellationToken cancel)
    {
        await using var sum = Database.Command(connection, transaction, AboveSql, ("@board", board), ("@score", score));
        return 1 + Convert.ToInt64(await sum.ExecuteScalarAsync(cancel));
    }

    private static async Task<bool> SameAsRecorded(DbConnection connection, DbTransaction transaction, StoredPlayer player, string board, ReportedScore report, CancellationToken cancel)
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

    /// <summary>
    /// Locks the player's row and reads the player's bests on the given boards in the same statement;
    /// null when the player is gone. The row's lock keeps every other write of the player's bests out
    /// until the commit, so what is read here stays true for the transaction.
    /// </summary>
    private async Task<Dictionary<string, StoredBest>?> LockPlayerAsync(DbConnection connection, DbTransaction transaction, string playerId, List<string> boards, CancellationToken cancel)
    {
        var arguments = new List<(string, object)> { ("@player", playerId) };
        arguments.AddRange(boards.Select((board, i) => ($"@board{i}", (object)board)));
        await using var take = Database.Command(connection, transaction,
            "SELECT s.leaderboard_id, s.score, s.tag, s.reported_at, s.name, s.version FROM players p " +
            $"LEFT JOIN scores s ON s.player_id = p.id AND s.leaderboard_id IN ({string.Join(", ", boards.Select((_, i) => $"@board{i}"))}) " +
            "WHERE p.id = @player" + database.LockRowsOf("p"), [.. arguments]);
        await using var reader = await take.ExecuteReaderAsync(cancel);
        Dictionary<string, StoredBest>? bests = null;
        while (await reader.ReadAsync(cancel))
        {
            bests ??= new Dictionary<string, StoredBest>(StringComparer.Ordinal);
            if (!await reader.IsDBNullAsync(0, cancel))
                bests[reader.GetString(0)] = new StoredBest(reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4), reader.GetInt64(5));
        }
        return bests;
    }

    private static async Task<(long Score, string Tag, long ReachedAt, string Name, long Version)?> ReadBest(DbConnection connection, DbTransaction transaction, string playerId, string board, CancellationToken cancel)
    {
        await using var read = Database.Command(connection, transaction,
            "SELECT score, tag, reported_at, name, version FROM scores WHERE leaderboard_id = @board AND player_id = @player", ("@board", board), ("@player", playerId));
        await using var reader = await read.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetInt64(4)) : null;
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

    /// <summary>What a batch hands Redis after its commit: the changes it listed, and the bests its repeats send again.</summary>
    private sealed class RankFollow
    {
        public List<RankChange> Changed { get; } = [];

        public List<RankChange> Resent { get; } = [];
    }

    private sealed record PendingReport(StoredPlayer Player, string Board, ReportedScore Report)
    {
        public TaskCompletionSource<ReportResult> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Reports waiting for their transaction (one player's, or on SQLite everyone's); closed once drained, so a late report starts a new queue.</summary>
    private sealed class ReportQueue
    {
        public List<PendingReport> Waiting { get; } = [];

        public bool Draining { get; set; }

        public bool Closed { get; set; }
    }
}
