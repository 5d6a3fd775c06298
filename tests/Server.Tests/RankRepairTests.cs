/*
 * Runs one or two service hosts against a real database and a real Redis, disturbs them at a
 * chosen moment and then compares leaderboard pages as JSON text. DatabasePagesAsync gives the
 * pages that count as right, and RedisPagesAsync gives what Redis itself would serve, with null
 * where it may not be read. The service tests first wait until the boards are whole in Redis,
 * since a disturbance before that would prove nothing. Two tests skip the service and drive
 * RedisRanks directly, so that no background repair blurs the result. Board names are fresh for
 * each test, and tests that kill or reconfigure a server start their own.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;
using Windstack.Protocol;
using Windstack.Server.Ranks;
using Windstack.Server.Storage;

namespace Windstack.Server.Tests;

/// <summary>The ranks in Redis after a copy stopped or was slow between the database and Redis, after a rebuild cut short, and after Redis came back from a snapshot.</summary>
[Collection(RedisServers.Killed)]
public sealed class RankRepairTests
{
    /// <summary>
    /// The plain key goes with the removal requests; the service is configured with its SHA-256
    /// hash in lowercase hex.
    /// </summary>
    private const string AdminKey = "r8Wm2-operator-key-for-this-test-only-4Qa";

    public static TheoryData<string> Redises => RedisServers.Both();

    /// <summary>A copy that stops between its commit and Redis (its report is never answered), or whose write to Redis times out (answered).</summary>
    public static TheoryData<string, string> Interruptions()
    {
        // Two kinds of Redis times two ways to be interrupted give four cases.
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { RedisServers.OneServer, RedisServers.ThreeMasters })
            foreach (var how in new[] { "stops", "times out" })
                data.Add(kind, how);
        return data;
    }

    /// <summary>
    /// Both hosts share one database and one Redis. The report goes to the interrupted copy, and
    /// the pages are then read through the other one, whose check every 100 ms has to bring the
    /// missing best to Redis.
    /// </summary>
    [RedisTheory, MemberData(nameof(Interruptions))]
    public async Task ABestStoredByACopyInterruptedBeforeRedisReachesEveryBoardThroughAnotherCopyAndNoOtherRankIsServedMeanwhile(string kind, string how)
    {
        // Created here and handed to both hosts, so that a best committed through one copy is seen
        // by the other.
        var board = RedisRankTests.NewBoard();
        var storage = await TestStorage.CreateAsync(TestStorage.Postgres);
        var redis = await RedisServers.ConfigurationAsync(kind);
        await using var kept = await ServiceHost.StartAsync(storage,
            ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", redis), ("Leaderboard:RankCheckMilliseconds", "100"));
        // The interrupted copy looks after the ranks only once a minute: what mends them here is the other copy, or the write's own failure.
        await using var interrupted = await ServiceHost.StartAsync(storage,
            ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", redis), ("Leaderboard:RankCheckMilliseconds", "60000"));
        // One report counts on the board of every current period, so the waits and comparisons
        // below go over all these keys.
        var boards = BoardsOf(kept, board);
        foreach (var key in boards) await RedisRankTests.WaitForRedisAsync(kept, key);
        var (ann, bob, cy) = (await kept.RegisterAsync("Ann"), await kept.RegisterAsync("Bob"), await kept.RegisterAsync("Cy"));
        await kept.ReportOkAsync(ann.Token, 300, board: board);
        await kept.ReportOkAsync(bob.Token, 200, board: board);
        await kept.ReportOkAsync(cy.Token, 100, board: board);
        // Ann 300, Bob 200, Cy 100. Bob's 500 will put him first, which changes the page of each
        // board.
        var before = await DatabasePagesAsync(kept, boards);

        // The copy commits Bob's new best, then stops before its write to Redis (Bob is never answered), or its write times out (Bob is answered).
        interrupted.Store.Ranks!.BeforeWrite = _ => how == "stops"
            ? throw new InvalidOperationException("The copy stops here.")
            : throw new RedisTimeoutException(CommandFlags.None, "Redis took too long.", CommandStatus.Sent);
        // A timeout in Redis does not fail the report, so it is answered 200; the other exception
        // surfaces as 500. Bob's best is in the database in both cases, as the pages read next
        // show.
        using (var answer = await interrupted.ReportAsync(bob.Token, 500, Guid.NewGuid().ToString("N"), board: board))
            Assert.Equal(how == "stops" ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, answer.StatusCode);
        // Stopped before the polling starts, so that from here on the other copy is the one left
        // to mend the boards.
        await interrupted.StopAsync();
        var after = await DatabasePagesAsync(kept, boards);
        // If a board looked the same before and after, the loop below could pass on it without any
        // repair.
        Assert.All(boards, key => Assert.NotEqual(before[key], after[key]));

        // Every page the other copy reads from Redis is the ranking after the report, or before it while Bob has no answer;
        // a board Redis does not hold whole is read from the database. Within seconds every board is read from Redis, after the report.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Read past the store's fallback to the database, so that a board Redis may not serve
            // shows up as null and not as a right page from elsewhere.
            var pages = await RedisPagesAsync(kept, boards);
            foreach (var key in boards)
                Assert.True(pages[key] == null || pages[key] == after[key] || (how == "stops" && pages[key] == before[key]), $"{key} served {pages[key]}");
            // One round must find all the boards up to date in Redis; a null counts as not there
            // yet, and 15 seconds without such a round fail the test.
            if (boards.All(key => pages[key] == after[key])) break;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the stored best did not reach Redis within 15 s");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// "player" removes Ann through the admin path for players, "score" through the path for her
    /// score on this leaderboard. Either way her late write must not bring her back.
    /// </summary>
    public static TheoryData<string> Removals => new() { "player", "score" };

    /// <summary>
    /// Forces the order commit of 400, removal, write of 400 to Redis, by holding the report in the
    /// BeforeWrite hook. The write arrives last but is older than the removal, so it has to lose.
    /// </summary>
    [RedisTheory, MemberData(nameof(Removals))]
    public async Task ARemovalBetweenAReportsCommitAndItsWriteToRedisStaysRemovedOnEveryBoard(string removal)
    {
        var board = RedisRankTests.NewBoard();
        await using var service = await ServiceHost.StartAsync(TestStorage.Postgres,
            ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", await RedisServers.ConfigurationAsync(RedisServers.ThreeMasters)),
            ("Leaderboard:RankCheckMilliseconds", "100"), ("Leaderboard:AdminKeyHash", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(AdminKey)))));
        // Both the waits and the final comparison cover each period's board, as the removal has to
        // take effect on all of them.
        var boards = BoardsOf(service, board);
        foreach (var key in boards) await RedisRankTests.WaitForRedisAsync(service, key);
        var (ann, bob, cy) = (await service.RegisterAsync("Ann"), await service.RegisterAsync("Bob"), await service.RegisterAsync("Cy"));
        await service.ReportOkAsync(ann.Token, 300, board: board);
        await service.ReportOkAsync(bob.Token, 200, board: board);
        await service.ReportOkAsync(cy.Token, 100, board: board);

        // Ann's next report is committed, then held on its way to Redis while the operator removes her.
        var committed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both sources resume their waiters asynchronously. Otherwise completing the first could
        // run the rest of the test inside the hook, and completing the second could run the report
        // inside the test.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Set after the first three reports, so that Ann's write of 300 is not the one held.
        service.Store.Ranks!.BeforeWrite = async changes =>
        {
            // The removal's own write passes because its change is marked Removed. TrySetResult
            // succeeds once, so just the first write with a standing of Ann's is held and later
            // ones go through.
            if (changes.Any(change => change.PlayerId == ann.PlayerId && !change.Removed) && committed.TrySetResult()) await go.Task;
        };
        var report = service.ReportOkAsync(ann.Token, 400, board: board);
        // The removal may not start before the report is committed. The limit turns a hook that is
        // never reached into a failure instead of a hang.
        await committed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var path = removal == "player" ? "/v1/admin/players/" + ann.PlayerId : $"/v1/admin/leaderboards/{board}/scores/{ann.PlayerId}";
        using (var removed = await service.DeleteAsync(path, adminKey: AdminKey)) Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        // Let go after the removal has been answered, which makes the held write the late one.
        go.SetResult();
        // The report still answers with the best it committed, although Ann was removed meanwhile.
        Assert.Equal(400, (await report).Best);

        // Read once, without polling: when the report is answered, Redis must already be right.
        var fromRedis = await RedisPagesAsync(service, boards);
        var fromDatabase = await DatabasePagesAsync(service, boards);
        foreach (var key in boards)
        {
            // The database page is not null, so a board that Redis may not serve fails here too.
            Assert.Equal(fromDatabase[key], fromRedis[key]);
            // Equality alone would also hold if Ann had come back in both stores, so her absence
            // is checked by itself.
            Assert.DoesNotContain(ann.PlayerId, fromRedis[key]!, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// One player's standings applied in every order they can reach Redis in (a report's write late
    /// after a removal, a rebuild's slice read before a raise, the same write twice): the newest wins.
    /// </summary>
    public static TheoryData<string, long?> Orders => new()
    {
        { "300@1 removed@2", null },
        { "removed@2 300@1", null },
        { "removed@2 250@3", 250 },
        { "500@2 300@1", 500 },
        { "300@1 300@1", 300 },
        { "300@1 500@2 removed@3 100@4 500@2", 100 },
    };

    /// <summary>
    /// A step reads "score@version" or "removed@version", and versions decide, not scores. In
    /// "300@1 500@2 removed@3 100@4 500@2" the standing goes 300, 500, none, 100, and the last 500
    /// is refused because version 2 is older than 4. The removal at 3 has to leave its version
    /// behind, or an older write could return.
    /// </summary>
    [RedisTheory, MemberData(nameof(Orders))]
    public async Task AStandingIsTakenOnlyOverAnOlderOne(string order, long? expected)
    {
        var board = RedisRankTests.NewBoard();
        await using var ranks = RedisRanks.Connect(await RedisServers.ConfigurationAsync(RedisServers.OneServer), 1000, NullLogger.Instance);
        var player = Tokens.NewPlayerId();
        foreach (var step in order.Split(' '))
        {
            // "300@1" splits at the @ into the score text "300" and version 1.
            var (what, version) = (step[..step.IndexOf('@')], long.Parse(step[(step.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            // One call per step, so that the standings reach Redis in the order written.
            await ranks.ApplyManyAsync(board, [what == "removed"
                ? RankChange.Removal(board, player, version, null)
                : new RankChange(board, player, version, long.Parse(what, System.Globalization.CultureInfo.InvariantCulture), 1000 + version, "Ann", null)]);
        }
        // The set is read raw and each score is taken out of the entry's bytes. As the whole list
        // is compared, an old entry left beside the new one fails as well; no expected score means
        // an empty set.
        var entries = await ranks.Database.SortedSetRangeByRankAsync(RedisRanks.Entries(board));
        Assert.Equal(expected is { } score ? [score] : [], entries.Select(entry => RankEntry.ScoreOf((byte[])entry!)).ToArray());
        // The Redis server is shared with other tests, so the board's keys are taken away again.
        await ranks.Database.KeyDeleteAsync([RedisRanks.Entries(board), RedisRanks.Players(board)]);
    }

    /// <summary>
    /// Walks through a rebuild by hand: claim, read the withdrawals, clear, put in slices, finish.
    /// The flush between two slices loses Ann while Bob's later slice creates the set anew, so a
    /// set that exists is no proof that it is complete.
    /// </summary>
    [RedisFact]
    public async Task ARebuildWhoseBoardWasFlushedBeforeItFinishedDoesNotMarkTheBoardWhole()
    {
        var board = RedisRankTests.NewBoard();
        await using var ranks = RedisRanks.Connect(await RedisServers.ConfigurationAsync(RedisServers.OneServer), 1000, NullLogger.Instance);
        Assert.True(await ranks.ClaimRebuildAsync(board, TimeSpan.FromMinutes(1)));
        // Read before the board is cleared and handed back at the end, so that finishing can
        // compare it with what Redis holds by then.
        var withdrawals = await ranks.WithdrawalsAsync(board);
        await ranks.ClearAsync(board);
        await ranks.ApplyManyAsync(board, [new RankChange(board, Tokens.NewPlayerId(), 1, 300, 1000, "Ann", null)]);
        // FLUSHALL, or a restart without saving, takes every key of the board: what the slices put in, and the claim.
        await ranks.Database.KeyDeleteAsync([RedisRanks.Entries(board), RedisRanks.Players(board), RedisRanks.Rebuilding(board), RedisRanks.Withdrawals(board)]);
        // The slice after the flush is still accepted, which leaves a board with Bob alone.
        await ranks.ApplyManyAsync(board, [new RankChange(board, Tokens.NewPlayerId(), 2, 200, 1001, "Bob", null)]);

        // With the claim gone the rebuild may not finish, and the board has to stay Missing so
        // that nobody reads the half-filled set.
        Assert.False(await ranks.FinishRebuildAsync(board, withdrawals, null));
        Assert.Equal(RankSetState.Missing, await ranks.IsReadyAsync(board));
        await ranks.Database.KeyDeleteAsync([RedisRanks.Entries(board), RedisRanks.Players(board)]);
    }

    /// <summary>
    /// The snapshot holds boards that were whole when it was saved, so after the restart they look
    /// complete but lack the last three reports. The service has to notice the restart itself and
    /// serve right pages throughout.
    /// </summary>
    [RedisFact]
    public async Task ARedisRestartedFromAnOlderSnapshotIsNotReadUntilItsBoardsAreRebuilt()
    {
        // A server of this test's own, killed and started again: it loads the snapshot saved before the last reports.
        var redis = await ThrowawayRedis.StartAsync(1);
        try
        {
            var board = RedisRankTests.NewBoard();
            await using var service = await ServiceHost.StartAsync(TestStorage.Postgres,
                ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", redis.Configuration), ("Leaderboard:RankCheckMilliseconds", "100"));
            var boards = BoardsOf(service, board);
            foreach (var key in boards) await RedisRankTests.WaitForRedisAsync(service, key);
            var players = new List<RegisterResponse>();
            for (var i = 0; i < 6; i++)
            {
                players.Add(await service.RegisterAsync($"S{i}"));
                // S0 to S5 get 100 to 150, and after the snapshot S0 to S2 go to 400, 410 and 420.
                // The old set would put S5 first, the right one S2.
                await service.ReportOkAsync(players[i].Token, 100 + 10 * i, board: board);
            }
            // SAVE answers when the snapshot is written, so the reports below are certainly not in
            // it.
            await using (var admin = await ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true"))
                await admin.GetServer(admin.GetEndPoints()[0]).ExecuteAsync("SAVE");
            for (var i = 0; i < 3; i++) await service.ReportOkAsync(players[i].Token, 400 + 10 * i, board: board);
            // Redis took these reports, and the database no longer lists them as owed to it.
            for (var waited = 0; await PendingChangesAsync(service) > 0; waited++)
            {
                Assert.True(waited < 300, "the changes were not drained within 30 s");
                await Task.Delay(100);
            }
            // With nothing owed to Redis any more, sending on pending changes cannot mend the old
            // snapshot; the boards have to be rebuilt.
            var expected = await DatabasePagesAsync(service, boards);
            var before = service.Store.Ranks!.Served;

            // The server comes back on the same port with the same configuration file, so the
            // service's connection string still fits.
            var configFile = await ThrowawayRedis.KillAsync(redis.Ports[0]);
            await ThrowawayRedis.RestartAsync(redis.Ports[0], configFile);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                var pages = new Dictionary<string, string>();
                // Read through the store, which may take the page from Redis or the database; it
                // must be right from either.
                foreach (var key in boards) pages[key] = Json((await service.Store.ReadPageAsync(key, PageStart.Top, 20, null, null, default)).Page);
                foreach (var key in boards) Assert.Equal(expected[key], pages[key]);
                // A round reads each board once, so more pages than there are boards means that
                // Redis has served in more than one round since the restart.
                if (service.Store.Ranks!.Served.Redis > before.Redis + boards.Count) break;
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "pages did not come from Redis again within 30 s");
                await Task.Delay(50);
            }
            var fromRedis = await RedisPagesAsync(service, boards);
            Assert.All(boards, key => Assert.Equal(expected[key], fromRedis[key]));
        }
        finally
        {
            redis.Stop();
        }
    }

    /// <summary>
    /// Needs a server of its own, as the eviction policy applies to the whole server. The policy is
    /// switched to one that may drop keys and back again, and the service must leave Redis and
    /// return to it without being told.
    /// </summary>
    [RedisFact]
    public async Task ARedisThatMayEvictKeysIsNotReadFromAndTheLogSaysWhy()
    {
        var redis = await ThrowawayRedis.StartAsync(1);
        try
        {
            var board = RedisRankTests.NewBoard();
            await using var service = await ServiceHost.StartAsync(TestStorage.Postgres,
                ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", redis.Configuration), ("Leaderboard:RankCheckMilliseconds", "100"));
            var boards = BoardsOf(service, board);
            foreach (var key in boards) await RedisRankTests.WaitForRedisAsync(service, key);
            var ann = await service.RegisterAsync("Ann");
            await service.ReportOkAsync(ann.Token, 300, board: board);
            // Without this the wait below could end at once, on boards that were not read from
            // Redis in the first place.
            Assert.All((await RedisPagesAsync(service, boards)).Values, Assert.NotNull);

            // Full memory would take keys of the sets away, or all of a set, under a mark that stays.
            await using var admin = await ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true");
            var server = admin.GetServer(admin.GetEndPoints()[0]);
            await server.ConfigSetAsync("maxmemory-policy", "allkeys-lru");
            // Ends when no board is served from Redis; one page that is not null keeps it going.
            for (var waited = 0; (await RedisPagesAsync(service, boards)).Values.Any(page => page != null); waited++)
            {
                Assert.True(waited < 100, "pages still came from a Redis that may evict keys after 10 s");
                await Task.Delay(100);
            }
            Assert.Contains(service.Log.Lines, line => line.Text.Contains("maxmemory-policy allkeys-lru", StringComparison.Ordinal));
            var expected = await DatabasePagesAsync(service, boards);
            // The store still answers while Redis is set aside, and with the database's pages.
            foreach (var key in boards) Assert.Equal(expected[key], Json((await service.Store.ReadPageAsync(key, PageStart.Top, 20, null, null, default)).Page));

            await server.ConfigSetAsync("maxmemory-policy", "noeviction");
            // The reverse of the wait above: one board that is still null keeps it going.
            for (var waited = 0; (await RedisPagesAsync(service, boards)).Values.Any(page => page == null); waited++)
            {
                Assert.True(waited < 100, "pages did not come from Redis again within 10 s of noeviction");
                await Task.Delay(100);
            }
            // No report was made since the expected pages were read, so they still hold.
            var fromRedis = await RedisPagesAsync(service, boards);
            Assert.All(boards, key => Assert.Equal(expected[key], fromRedis[key]));
        }
        finally
        {
            redis.Stop();
        }
    }

    /// <summary>
    /// Counts the changes still owed to Redis, straight from the service's database; zero means
    /// that they have all been passed on.
    /// </summary>
    private static async Task<long> PendingChangesAsync(ServiceHost service)
    {
        await using var connection = await service.Services.GetRequiredService<Database>().Source.OpenConnectionAsync();
        await using var count = Database.Command(connection, null, "SELECT COUNT(*) FROM rank_changes");
        return Convert.ToInt64(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Turns the leaderboard's name into the keys of its current periods, which are what the store
    /// and Redis work with.
    /// </summary>
    private static List<string> BoardsOf(ServiceHost service, string board) =>
        service.Services.GetRequiredService<PeriodBoards>().Current(board).Select(current => current.Key).ToList();

    /// <summary>
    /// Builds a second store without Redis over the service's own database, so its pages cannot
    /// come from the ranks under test. It shares the service's PageTokens because a next-page token
    /// is part of the compared text. Twenty rows hold all the players of these tests, six at most.
    /// </summary>
    private static async Task<Dictionary<string, string>> DatabasePagesAsync(ServiceHost service, List<string> boards)
    {
        var database = new LeaderboardStore(service.Services.GetRequiredService<Database>(), service.Services.GetRequiredService<StorageOutage>(),
            service.Services.GetRequiredService<PageTokens>(), boards.ToHashSet());
        var pages = new Dictionary<string, string>();
        foreach (var key in boards) pages[key] = Json((await database.ReadPageAsync(key, PageStart.Top, 20, null, null, default)).Page);
        return pages;
    }

    /// <summary>The pages as Redis has them, or null for a board this copy does not read from Redis now.</summary>
    private static async Task<Dictionary<string, string?>> RedisPagesAsync(ServiceHost service, List<string> boards)
    {
        // The same encoder as in the database pages, so that tokens in the two texts can match.
        var tokens = service.Services.GetRequiredService<PageTokens>();
        var pages = new Dictionary<string, string?>();
        foreach (var key in boards)
            pages[key] = await service.Store.Ranks!.ReadAsync(key, PageStart.Top, 20, null, null, tokens.Encode) is { } page ? Json(page) : null;
        return pages;
    }

    /// <summary>
    /// Comparing text covers every field that is serialised. A missing page becomes the text
    /// "null", which is not the null reference that RedisPagesAsync uses for a board it may not
    /// read.
    /// </summary>
    private static string Json(LeaderboardPage? page) => JsonSerializer.Serialize(page, ProtocolJson.Options);
}
