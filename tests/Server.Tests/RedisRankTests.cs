/*
 * Checks that pages served with Redis in front equal those of a store that reads the database
 * alone, and that the right one of the two served them. StartAsync hosts a service on a fresh
 * board, and WaitForRedisAsync has to follow before a test can expect pages from Redis. The Served
 * counters, read before and after a step, tell where pages came from, since a fallback to the
 * database would otherwise make a comparison pass unnoticed. Queries supplies the pages to
 * compare. NewBoard and WaitForRedisAsync also serve RankRepairTests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Windstack.Protocol;
using Windstack.Server.Ranks;
using Windstack.Server.Storage;

namespace Windstack.Server.Tests;

/// <summary>
/// Tests of one collection do not run side by side. That is needed here because one test kills a
/// master of the shared cluster and another cuts the subscriptions of the shared server.
/// </summary>
[Collection(RedisServers.Killed)]
public sealed class RedisRankTests
{
    public static TheoryData<string> Redises => RedisServers.Both();

    /// <summary>
    /// Compares both stores query by query, then follows each next-page token one step, and at the
    /// end checks the ranks by counting.
    /// </summary>
    [RedisTheory, MemberData(nameof(Redises))]
    public async Task PagesFromRedisAreTheDatabasesPagesRowForRowWithTiesSharingARank(string kind)
    {
        var (service, board) = await StartAsync(kind);
        await using var _ = service;
        await WaitForRedisAsync(service, board);
        var players = new List<RegisterResponse>();
        for (var i = 0; i < 60; i++)
        {
            // The ü and the space show whether names survive the way through Redis unchanged.
            var who = await service.RegisterAsync($"Spieler {i} ü");
            players.Add(who);
            // Nine scores from 0 to 40 for 60 players, so six or seven share each one at first.
            // Every fourth player reports again, sometimes lower (player 12: 15, then 5) and
            // sometimes higher (player 20: 10, then 45), so bests both stay and move.
            await service.ReportOkAsync(who.Token, i % 9 * 5, board: board);
            if (i % 4 == 0) await service.ReportOkAsync(who.Token, i % 11 * 5, board: board);
        }

        var ranks = service.Store.Ranks!;
        var before = ranks.Served;
        var compared = 0;
        foreach (var (token, query) in Queries(players))
        {
            // The store knows a player by the hash of the token; null asks as nobody in
            // particular.
            var hash = token == null ? null : Tokens.Hash(token);
            var fromRedis = await service.Store.ReadPageAsync(board, query.Start, query.Count, hash, PageTokensOf(service).TryDecode(query.PageToken), default);
            var fromDatabase = await DatabaseOnly(service, board).ReadPageAsync(board, query.Start, query.Count, hash, PageTokensOf(service).TryDecode(query.PageToken), default);
            Assert.Equal(Json(fromDatabase.Page), Json(fromRedis.Page));
            compared++;
            // Every page's next token is read too, in both stores, so the seams agree.
            if (fromRedis.Page!.NextPageToken is { } next && compared < 200)
            {
                // The same token goes to both stores, so a page that skips or repeats a row at the
                // seam in one of them shows up.
                var after = PageTokensOf(service).TryDecode(next);
                Assert.Equal(Json((await DatabaseOnly(service, board).ReadPageAsync(board, PageStart.Top, query.Count, hash, after, default)).Page),
                    Json((await service.Store.ReadPageAsync(board, PageStart.Top, query.Count, hash, after, default)).Page));
            }
        }
        // The followed pages count as well, hence at least as many as compared.
        Assert.True(ranks.Served.Redis - before.Redis >= compared, "every page was read from Redis");
        // No page may have fallen back, or the database would have been compared with itself. The
        // database-only stores do not count here.
        Assert.Equal(before.Database, ranks.Served.Database);

        var top = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 100), board);
        Assert.Equal(60, top.ApproximateTotal);
        var scores = top.Rows.Select(r => r.Score).ToList();
        // A rank is one more than the number of strictly higher scores: 45, 45, 40 have the ranks
        // 1, 1, 3.
        Assert.Equal(scores.Select(s => 1L + scores.Count(other => other > s)), top.Rows.Select(r => r.Rank));
    }

    /// <summary>
    /// First holds the rebuild back to see pages come from the database, then lets it run against a
    /// stream of reports. Afterwards Redis must hold each player once, with the newest best.
    /// </summary>
    [RedisTheory, MemberData(nameof(Redises))]
    public async Task AFlushedRedisIsRebuiltFromTheDatabaseWhileReportsGoOnAndPagesComeFromTheDatabaseMeanwhile(string kind)
    {
        var (service, board) = await StartAsync(kind);
        await using var _ = service;
        await WaitForRedisAsync(service, board);
        var players = new List<RegisterResponse>();
        for (var i = 0; i < 120; i++)
        {
            players.Add(await service.RegisterAsync($"P{i}"));
            // Scores run from 0 to 295 and repeat after 60 players, so P0 and P60 tie, and so on.
            await service.ReportOkAsync(players[^1].Token, i * 5 % 300, board: board);
        }
        var ranks = service.Store.Ranks!;
        var redis = ranks.Database;
        // Another copy holds the rebuild, so this one cannot finish it before the pages below are read.
        Assert.True(await redis.StringSetAsync(RedisRanks.Rebuilding(board), "test", TimeSpan.FromMinutes(1), When.NotExists));
        // Deleted after the claim is taken; the other way round, the service's own check could
        // start a rebuild in between.
        await redis.KeyDeleteAsync([RedisRanks.Entries(board), RedisRanks.Players(board), RedisRanks.Ready(board)]);

        var before = ranks.Served;
        // Thirty players rise to between 400 and 545 while Redis lacks the board, so these bests
        // have to come from the database.
        for (var i = 0; i < 30; i++) await service.ReportOkAsync(players[i].Token, 400 + i * 5, board: board);
        await AssertPagesAsTheDatabaseAsync(service, board, players);
        // Redis may hold entries again from the reports just made, but without a finished rebuild
        // no page may be read from them.
        Assert.Equal(before.Redis, ranks.Served.Redis);
        Assert.True(ranks.Served.Database > before.Database);

        // Frees the claim, so that the service can take up the rebuild itself.
        await redis.KeyDeleteAsync(RedisRanks.Rebuilding(board));
        // Runs beside the rebuild: a best may be reported before or after the slice with its
        // player is read, and must survive both.
        var reporting = Task.Run(async () =>
        {
            for (var i = 30; i < 60; i++) await service.ReportOkAsync(players[i].Token, 500 + i * 5, board: board);
        });
        await WaitForRedisAsync(service, board);
        // The reports have to be done before pages are compared, as a change between the two reads
        // would make them differ.
        await reporting;
        before = ranks.Served;
        await AssertPagesAsTheDatabaseAsync(service, board, players);
        Assert.True(ranks.Served.Redis > before.Redis);
        // One entry per player: a raise that met the rebuild must replace the old standing, not
        // stand beside it.
        Assert.Equal(120, await redis.SortedSetLengthAsync(RedisRanks.Entries(board)));
    }

    /// <summary>
    /// Needs the database but no Redis, hence the PostgreSQL attribute. Nothing answers at the
    /// configured address, and the short timeout keeps the calls from waiting long.
    /// </summary>
    [PostgresFact]
    public async Task WithRedisUnreachableEveryCallIsAnsweredFromTheDatabase()
    {
        var board = NewBoard();
        await using var service = await ServiceHost.StartAsync(TestStorage.Postgres,
            ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", "127.0.0.1:1"), ("Leaderboard:RedisTimeoutMilliseconds", "200"));
        var ann = await service.RegisterAsync("Ann");
        var bob = await service.RegisterAsync("Bob");
        await service.ReportOkAsync(ann.Token, 100, board: board);
        // The rank in a report's answer has to be worked out from the database too: 50 is below
        // Ann's 100, so Bob is second.
        Assert.Equal(2, (await service.ReportOkAsync(bob.Token, 50, board: board)).Rank);
        var page = await service.PageOkAsync(bob.Token, new PageQuery(PageStart.AroundPlayer, 10), board);
        Assert.Equal([("Ann", 1L, false), ("Bob", 2L, true)], page.Rows.Select(r => (r.Name, r.Rank, r.IsPlayer)));
        Assert.Equal(0, service.Store.Ranks!.Served.Redis);
    }

    /// <summary>
    /// Four writers and four readers keep going while a master is killed, stays away and returns.
    /// Calls that fail, stale rows and rows out of order are gathered on the way, and at the end
    /// both boards must equal the database.
    /// </summary>
    [RedisFact]
    public async Task AMasterKilledUnderLoadLeavesPagesToTheDatabaseUntilTheClusterHealsAndNoStaleRankIsServed()
    {
        // One board on the master that is killed (it comes back empty), one on a master that stays
        // (its set misses the reports made while the cluster was down, and must not be read so).
        var configuration = await RedisServers.ConfigurationAsync(RedisServers.ThreeMasters);
        string[] boards;
        // The hash slot of a board's entries decides which master holds it, so names are drawn
        // until the two boards lie on different masters.
        await using (var look = await ConnectionMultiplexer.ConnectAsync(configuration))
        {
            var first = NewBoard();
            var second = NewBoard();
            while (HolderPort(look, second) == HolderPort(look, first)) second = NewBoard();
            boards = [first, second];
        }
        await using var service = await ServiceHost.StartAsync(TestStorage.Postgres,
            ("Leaderboard:Leaderboards:0", boards[0]), ("Leaderboard:Leaderboards:1", boards[1]),
            ("ConnectionStrings:Redis", configuration), ("Leaderboard:RankCheckMilliseconds", "100"));
        foreach (var board in boards) await WaitForRedisAsync(service, board);
        var ranks = service.Store.Ranks!;
        var players = new List<RegisterResponse>();
        for (var i = 0; i < 40; i++)
        {
            players.Add(await service.RegisterAsync($"K{i}"));
            // Scores of 0 to 195 are stored before the load starts and are the first values the
            // readers check against.
            foreach (var board in boards) await service.ReportOkAsync(players[^1].Token, i * 5, board: board);
        }
        // The best each player was told of before a page was asked for; a page showing less is stale.
        var acknowledged = new ConcurrentDictionary<(string, string), long>(
            boards.SelectMany(board => players.Select((p, i) => KeyValuePair.Create((board, p.PlayerId), (long)i * 5))));
        // Gathered instead of asserted inside the tasks, so that one failure does not end a writer
        // or reader early.
        var failures = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        // Once the cluster is back, reports go to the first board only: what the second one missed stays missing in its set.
        var healed = 0;
        // Writer 1 of the four picks from players 1, 5, 9 and so on up to 37, so no two writers
        // report for the same player.
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            var random = new Random(w);
            while (!stop.IsCancellationRequested)
            {
                // Each writer has its own players: one player's reports come one after another, as from one game.
                var who = players[w + 4 * random.Next(players.Count / 4)];
                var board = boards[Volatile.Read(ref healed) == 1 ? 0 : random.Next(2)];
                // A report is a real game: its score is a multiple of 5, and no game without a win earns more than 1420.
                var score = Math.Min(acknowledged[(board, who.PlayerId)] + 5 * (1 + random.Next(3)), 1420);
                // From an acknowledged 195 the next score is 200, 205 or 210; at 1420 the same
                // score is sent again.
                using var response = await service.ReportAsync(who.Token, score, Guid.NewGuid().ToString("N"), board: board);
                // Raised after the answer has arrived, so the readers never expect a best that the
                // service has not yet confirmed.
                if (response.StatusCode != HttpStatusCode.OK) failures.Enqueue($"report {response.StatusCode}");
                else acknowledged.AddOrUpdate((board, who.PlayerId), score, (_, old) => Math.Max(old, score));
            }
        })).ToList();
        // Readers 0 and 2 watch the first board, 1 and 3 the second; 0 and 1 read the top, 2 and 3
        // the rows around a player.
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            var random = new Random(100 + r);
            var board = boards[r % 2];
            while (!stop.IsCancellationRequested)
            {
                // Copied before the page is asked for: a best acknowledged while the page is on
                // its way cannot be held against it.
                var known = new Dictionary<(string, string), long>(acknowledged);
                var who = players[random.Next(players.Count)];
                using var response = await service.PageAsync(who.Token, new PageQuery(r < 2 ? PageStart.Top : PageStart.AroundPlayer, 15), board);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    failures.Enqueue($"page {response.StatusCode}");
                    continue;
                }
                var page = JsonSerializer.Deserialize<LeaderboardPage>(await response.Content.ReadAsStringAsync(), ProtocolJson.Options)!;
                foreach (var row in page.Rows)
                    if (row.Score < known[(board, row.PlayerId)]) failures.Enqueue($"stale row: {row.Score} below the acknowledged {known[(board, row.PlayerId)]}");
                // Going down, scores may not rise and ranks may not fall, and two rows share a
                // rank exactly when they share a score. 50 at rank 1 twice, then 45 at rank 3,
                // passes; 50 at rank 1 and 50 at rank 2 does not.
                for (var i = 1; i < page.Rows.Count; i++)
                {
                    var (above, below) = (page.Rows[i - 1], page.Rows[i]);
                    if (below.Score > above.Score || (below.Score == above.Score) != (below.Rank == above.Rank) || below.Rank < above.Rank)
                        failures.Enqueue($"rows out of order: {above.Rank}/{above.Score} then {below.Rank}/{below.Score}");
                }
            }
        })).ToList();

        await Task.Delay(1500);
        // Asked while all the masters are up, for the wait after the restart.
        var ports = await RedisServers.ClusterPortsAsync();
        var holder = HolderPort(ranks.Database.Multiplexer, boards[0]);
        var servedBeforeKill = ranks.Served;
        // Pages must come from Redis before the kill, or their return afterwards would mean
        // nothing.
        Assert.True(servedBeforeKill.Redis > 0);
        var configFile = await ThrowawayRedis.KillAsync(holder);
        try
        {
            await Task.Delay(4000);
            Assert.True(ranks.Served.Database > servedBeforeKill.Database, "pages came from the database while the master was gone");
        }
        finally
        {
            // In a finally block because the cluster is shared: the master has to come back even
            // when the check above fails.
            await ThrowawayRedis.RestartAsync(holder, configFile);
        }
        // Set before the wait for the cluster. Further reports to the second board could write the
        // missing bests to its set and so hide the gap this test is about.
        Volatile.Write(ref healed, 1);
        await ThrowawayRedis.WaitForClusterAsync(ports);
        var healedAt = ranks.Served;
        // Waits up to 30 seconds, under load, for 20 more pages from Redis.
        for (var waited = 0; waited < 300 && ranks.Served.Redis < healedAt.Redis + 20; waited++) await Task.Delay(100);
        Assert.True(ranks.Served.Redis >= healedAt.Redis + 20, "pages come from Redis again once the cluster healed");
        await Task.Delay(500);
        // Awaiting the tasks brings out an exception thrown in one of them, and makes sure that no
        // report changes a board during the last comparison.
        stop.Cancel();
        await Task.WhenAll(writers.Concat(readers));
        Assert.Empty(failures);
        foreach (var board in boards) await AssertPagesAsTheDatabaseAsync(service, board, players);
    }

    /// <summary>
    /// Takes the first 12 queries: three from the top and nine around players 0, 1 and 7. The two
    /// stores are read one after the other, so no report may be running when this is called.
    /// </summary>
    private static async Task AssertPagesAsTheDatabaseAsync(ServiceHost service, string board, List<RegisterResponse> players)
    {
        foreach (var (token, query) in Queries(players).Take(12))
        {
            var hash = token == null ? null : Tokens.Hash(token);
            var served = await service.Store.ReadPageAsync(board, query.Start, query.Count, hash, null, default);
            var database = await DatabaseOnly(service, board).ReadPageAsync(board, query.Start, query.Count, hash, null, default);
            Assert.Equal(Json(database.Page), Json(served.Page));
        }
    }

    /// <summary>
    /// Gives 3 pages from the top and 6 times 3 around a player, 21 in all. The list must have at
    /// least 31 players because of index 30. The counts 9 and 10 try an odd and an even window, and
    /// 1 the smallest.
    /// </summary>
    private static IEnumerable<(string? Token, PageQuery Query)> Queries(List<RegisterResponse> players)
    {
        foreach (var count in new[] { 100, 7, 1 }) yield return (null, new PageQuery(PageStart.Top, count));
        foreach (var index in new[] { 0, 1, 7, 30, players.Count - 2, players.Count - 1 })
            foreach (var count in new[] { 9, 10, 1 })
                yield return (players[index].Token, new PageQuery(PageStart.AroundPlayer, count));
    }

    /// <summary>
    /// Works out the slot from the key's name and looks up its owner in the cluster's
    /// configuration, so the connection has to be one to a cluster.
    /// </summary>
    private static int HolderPort(IConnectionMultiplexer multiplexer, string board)
    {
        var slot = multiplexer.HashSlot(RedisRanks.Entries(board));
        var endpoint = multiplexer.GetServer(multiplexer.GetEndPoints()[0]).ClusterConfiguration!.GetBySlot(slot)!.EndPoint!;
        return ((IPEndPoint)endpoint).Port;
    }

    /// <summary>
    /// A store without Redis over the same database and the same PageTokens, so that its pages,
    /// tokens included, can be compared with the service's.
    /// </summary>
    private static LeaderboardStore DatabaseOnly(ServiceHost service, string board) =>
        new(service.Services.GetRequiredService<Database>(), service.Services.GetRequiredService<StorageOutage>(), service.Services.GetRequiredService<PageTokens>(), new HashSet<string> { board });

    private static PageTokens PageTokensOf(ServiceHost service) => service.Services.GetRequiredService<PageTokens>();

    /// <summary>
    /// As text, the rows, the total and the next-page token are compared in one go.
    /// </summary>
    private static string Json(LeaderboardPage? page) => JsonSerializer.Serialize(page, ProtocolJson.Options);

    /// <summary>
    /// A copy remembers tokens it has checked and relies on announcements to forget removed
    /// players. An announcement may be lost while the channel is down, so after a break the memory
    /// has to be emptied before it is used again.
    /// </summary>
    [RedisFact]
    public async Task ACopyWhoseChannelOfRemovalsDroppedForgetsEveryTokenBeforeItTrustsItsMemoryAgain()
    {
        var (service, board) = await StartAsync(RedisServers.OneServer);
        await using var _ = service;
        await WaitForRedisAsync(service, board);
        var ranks = service.Store.Ranks!;
        await WaitAsync(() => ranks.Removals.Hearing, "the copy hears the removals");
        var ann = await service.RegisterAsync("Ann");
        // This call makes the copy remember Ann's token; the channel had to be up first, or the
        // memory might not be in use.
        await service.PageOkAsync(ann.Token, new PageQuery(PageStart.AroundPlayer, 10), board);
        // Removed where no announcement reaches this copy, as another copy's removal would be while this one's channel was down.
        await using (var connection = new Npgsql.NpgsqlConnection(service.Storage.ConnectionString))
        {
            await connection.OpenAsync();
            await using var remove = new Npgsql.NpgsqlCommand("DELETE FROM players WHERE id = @id", connection) { Parameters = { new("id", ann.PlayerId) } };
            Assert.Equal(1, await remove.ExecuteNonQueryAsync());
        }
        // Ann is gone from the database but still let in, which proves that the answer comes from
        // the memory. Without that the refusal at the end would say nothing.
        Assert.Equal(HttpStatusCode.OK, (await service.PageAsync(ann.Token, new PageQuery(PageStart.AroundPlayer, 10), board)).StatusCode);

        // Read before the break, to tell the renewed trust from the earlier one.
        var trusted = ranks.Removals.Trusted;
        await using (var admin = await ConnectionMultiplexer.ConnectAsync(await RedisServers.ConfigurationAsync(RedisServers.OneServer) + ",allowAdmin=true"))
            await admin.GetDatabase().ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");
        // Hearing alone could still be true from before the copy noticed the break; the higher
        // Trusted shows that it has started anew.
        await WaitAsync(() => ranks.Removals.Hearing && ranks.Removals.Trusted > trusted, "the copy hears the removals again");
        using var page = await service.PageAsync(ann.Token, new PageQuery(PageStart.AroundPlayer, 10), board);
        Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
    }

    /// <summary>
    /// Looks every 100 ms, up to 300 times, and then fails with the awaited thing in the message.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition, string what)
    {
        for (var waited = 0; !condition(); waited++)
        {
            Assert.True(waited < 300, what + " within 30 s");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// "rk-" and 15 hex digits, 18 characters in all. A new name for each call keeps tests apart on
    /// a shared Redis.
    /// </summary>
    internal static string NewBoard() => "rk-" + Guid.NewGuid().ToString("N")[..15];

    /// <summary>
    /// The caller owns the service and has to dispose of it. The check every 100 ms lets repairs
    /// show within the waits of these tests.
    /// </summary>
    internal static async Task<(ServiceHost Service, string Board)> StartAsync(string kind)
    {
        var board = NewBoard();
        var service = await ServiceHost.StartAsync(TestStorage.Postgres,
            ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", await RedisServers.ConfigurationAsync(kind)), ("Leaderboard:RankCheckMilliseconds", "100"));
        return (service, board);
    }

    /// <summary>
    /// Works for a service with Redis configured, as Ranks is taken to be there.
    /// </summary>
    internal static async Task WaitForRedisAsync(ServiceHost service, string board)
    {
        var ranks = service.Store.Ranks!;
        for (var waited = 0; waited < 300; waited++)
        {
            // Both are needed: the board must be whole in Redis, and this copy must trust its
            // ranks at the moment, or it would go on reading the database.
            if (ranks.Trusted && await ranks.IsReadyAsync(board) == RankSetState.Whole) return;
            await Task.Delay(100);
        }
        throw new TimeoutException($"The ranks of {board} were not rebuilt in Redis within 30 s.");
    }
}
