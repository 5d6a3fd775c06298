/*
 * Checks the boards for a day, a week and all time by moving the service's clock by hand across a
 * midnight, a new week and the expiry of old boards. `SetClock` replaces the service's time
 * source, and `AssertBoardAsync` reads a whole board back through the HTTP interface. The steps of
 * the long test build on each other: scores reported early must still show, or be gone, at later
 * times. Two smaller tests cover an unknown period and the keys and expiry times by themselves.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Windstack.Protocol;
using Windstack.Server.Ranks;
using Windstack.Server.Storage;

namespace Windstack.Server.Tests;

public sealed class PeriodTests
{
    /// <summary>The service's clock, set by the test.</summary>
    private sealed class SetClock(DateTimeOffset start) : TimeProvider
    {
        /// <summary>
        /// Time stands still until a test sets this, so all reports between two settings fall in
        /// the same day and week.
        /// </summary>
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// SQLite runs everywhere; the others join only where their servers are expected. The
    /// `ThreeMasters` setup means Redis together with PostgreSQL, so it needs both.
    /// </summary>
    public static TheoryData<string> Setups()
    {
        var data = new TheoryData<string> { TestStorage.Sqlite };
        if (PostgresServer.Expected) data.Add(TestStorage.Postgres);
        if (PostgresServer.Expected && RedisServers.Expected) data.Add(RedisServers.ThreeMasters);
        return data;
    }

    [Theory, MemberData(nameof(Setups))]
    public async Task TodaysAndThisWeeksBoardsKeepTheBestsOfTheirPeriodAndPastOnesAreRemoved(string setup)
    {
        // Half an hour before midnight UTC, so that one added hour changes the day but not the
        // week.
        var clock = new SetClock(new DateTimeOffset(2026, 12, 21, 23, 30, 0, TimeSpan.Zero)); // a Monday
        var board = RedisRankTests.NewBoard();
        var settings = new List<(string, string)> { ("Leaderboard:Leaderboards:0", board), ("Leaderboard:RankCheckMilliseconds", "50") };
        if (setup == RedisServers.ThreeMasters) settings.Add(("ConnectionStrings:Redis", await RedisServers.ConfigurationAsync(setup)));
        var storage = await TestStorage.CreateAsync(setup == TestStorage.Sqlite ? TestStorage.Sqlite : TestStorage.Postgres);
        // Registered as the `TimeProvider`, the clock can move the running service to another day
        // without a restart.
        await using var service = await ServiceHost.StartAsync(storage, services => services.AddSingleton<TimeProvider>(clock), [.. settings]);
        var (ann, bob, cid) = (await service.RegisterAsync("Ann"), await service.RegisterAsync("Bob"), await service.RegisterAsync("Cid"));

        await service.ReportOkAsync(ann.Token, 300, board: board);
        await service.ReportOkAsync(bob.Token, 100, board: board);
        clock.Now = clock.Now.AddHours(1); // Tuesday
        // Bob's 200 beats his 100 from Monday, and the rank returned is the all-time one, second
        // behind Ann's 300; on Tuesday's board he is first.
        Assert.Equal(2, (await service.ReportOkAsync(bob.Token, 200, board: board)).Rank);
        await service.ReportOkAsync(cid.Token, 50, board: board);
        // A lower score after a higher one must not replace it: Cid stays at 50 on all three
        // boards.
        await service.ReportOkAsync(cid.Token, 40, board: board);
        // Ann reported only on Monday, so she is missing from Tuesday's board but still leads the
        // week.
        await AssertBoardAsync(service, board, BoardPeriod.Day, cid.Token, [("Bob", 200, 1), ("Cid", 50, 2)]);
        await AssertBoardAsync(service, board, BoardPeriod.Week, cid.Token, [("Ann", 300, 1), ("Bob", 200, 2), ("Cid", 50, 3)]);
        await AssertBoardAsync(service, board, BoardPeriod.AllTime, cid.Token, [("Ann", 300, 1), ("Bob", 200, 2), ("Cid", 50, 3)]);

        clock.Now = new DateTimeOffset(2026, 12, 28, 9, 0, 0, TimeSpan.Zero); // the next Monday
        // Nobody has reported in the new week yet, so its board is empty and not an error.
        await AssertBoardAsync(service, board, BoardPeriod.Week, null, []);
        await service.ReportOkAsync(cid.Token, 10, board: board);
        await service.ReportOkAsync(bob.Token, 10, board: board);
        // Equal scores share rank 1, and Cid, who reported first, is listed first.
        await AssertBoardAsync(service, board, BoardPeriod.Day, bob.Token, [("Cid", 10, 1), ("Bob", 10, 1)]);
        await AssertBoardAsync(service, board, BoardPeriod.Week, bob.Token, [("Cid", 10, 1), ("Bob", 10, 1)]);
        // The 10 points of the new week are below both players' all-time bests and leave that
        // board as it was.
        await AssertBoardAsync(service, board, BoardPeriod.AllTime, null, [("Ann", 300, 1), ("Bob", 200, 2), ("Cid", 50, 3)]);

        // By noon on the 31st the day boards of the 21st, 22nd and 28th have passed their expiry
        // at the start of the 23rd, 24th and 30th. Weeks 52 and 53 last until 4 and 11 January, so
        // exactly three boards go.
        clock.Now = new DateTimeOffset(2026, 12, 31, 12, 0, 0, TimeSpan.Zero);
        var periods = service.Services.GetRequiredService<PeriodBoards>();
        // Both past days go, and so does Monday the 28th two days after its end; the last two weeks stay a week past their end.
        Assert.Equal(3, await periods.ExpireAsync(service.Services.GetRequiredService<Database>(), default));
        var kept = new List<string>();
        await using (var connection = await service.Services.GetRequiredService<Database>().Source.OpenConnectionAsync())
        await using (var list = Database.Command(connection, null, "SELECT id FROM leaderboards ORDER BY id"))
        await using (var reader = await list.ExecuteReaderAsync())
            while (await reader.ReadAsync()) kept.Add(reader.GetString(0));
        Assert.Contains($"{board}:w2026-52", kept);
        Assert.Contains($"{board}:w2026-53", kept);
        Assert.DoesNotContain(kept, id => id.Contains(":d", StringComparison.Ordinal));
        // The scores of the removed days must go with their boards, not just the boards' own rows.
        await using (var connection = await service.Services.GetRequiredService<Database>().Source.OpenConnectionAsync())
        await using (var count = Database.Command(connection, null, "SELECT COUNT(*) FROM scores WHERE leaderboard_id LIKE '%:d%'"))
            Assert.Equal(0L, Convert.ToInt64(await count.ExecuteScalarAsync()));
        Assert.Equal(3, (await service.CountStoredAsync()).Scores);

        if (setup == RedisServers.ThreeMasters)
        {
            var ranks = service.Store.Ranks!;
            // Builds the key of the board for the 28th, which was filled at 09:00 by the test's
            // clock, 39 hours before its expiry.
            var today = PeriodBoards.Key(board, BoardPeriod.Day, new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero));
            // Redis lets a day's board go by itself, two days after the day began.
            var left = await ranks.Database.KeyTimeToLiveAsync(RedisRanks.Entries(today));
            // Redis gives null for a key that is missing or has no expiry, and `Value` then
            // throws, so the test also fails if the board would stay for good.
            Assert.InRange(left!.Value, TimeSpan.FromHours(1), TimeSpan.FromDays(3));
            // Shows that pages really came from Redis; the same rows read from the database would
            // have passed the earlier checks.
            Assert.True(ranks.Served.Redis > 0);
        }
    }

    /// <summary>
    /// A misspelt or unsupported period must be reported to the caller, not answered with some
    /// other board.
    /// </summary>
    [Fact]
    public async Task AnUnknownPeriodIsRefused()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var response = await service.Client.GetAsync(ProtocolRoutes.Scores(ServiceHost.Board) + "?period=month");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("Unknown period", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A board expires one full period after its own has ended: the 25th ends as the 26th begins
    /// and goes as the 27th begins. Weeks start on Monday and carry the ISO year, so 1 January
    /// 2027, a Friday, still belongs to week 53 of 2026, and week 1 begins on the 4th.
    /// </summary>
    [Theory]
    [InlineData("2026-12-25T12:00:00Z", BoardPeriod.Day, "b:d2026-12-25", "2026-12-27T00:00:00Z")]
    [InlineData("2026-12-27T23:59:59Z", BoardPeriod.Week, "b:w2026-52", "2027-01-04T00:00:00Z")]
    [InlineData("2027-01-01T00:00:00Z", BoardPeriod.Week, "b:w2026-53", "2027-01-11T00:00:00Z")]
    [InlineData("2027-01-04T00:00:00Z", BoardPeriod.Week, "b:w2027-01", "2027-01-18T00:00:00Z")]
    public void APeriodsKeyIsItsUtcDayOrIsoWeekAndItGoesOnePeriodAfterItsEnd(string at, BoardPeriod period, string key, string expiry)
    {
        Assert.Equal(key, PeriodBoards.Key("b", period, DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(DateTimeOffset.Parse(expiry, System.Globalization.CultureInfo.InvariantCulture), PeriodBoards.Expiry(key));
        // The expiry is read from the key alone. A board name without a period part has none, even
        // if it ends in a year, so all-time boards are not removed.
        Assert.Null(PeriodBoards.Expiry("windstack-top-2026"));
    }

    /// <summary>
    /// Expects the complete board in order, which works while it has no more than the 10 rows of
    /// one page. Without a token it is read from the top, otherwise around that player.
    /// </summary>
    private static async Task AssertBoardAsync(ServiceHost service, string board, BoardPeriod period, string? token, (string Name, long Score, long Rank)[] expected)
    {
        // Null when the service runs without Redis, and then there is nothing to wait for.
        // Otherwise the wait is at most 100 turns of 50 ms; if the board is still not whole, the
        // page is checked all the same.
        var ranks = service.Store.Ranks;
        // With Redis, the new period's board is read from Redis once it has been built (at once: it is new).
        if (ranks != null)
            for (var waited = 0; waited < 100 && await ranks.IsReadyAsync(service.Services.GetRequiredService<PeriodBoards>().Key(board, period)) != RankSetState.Whole; waited++)
                await Task.Delay(50);
        var query = new PageQuery(token == null ? PageStart.Top : PageStart.AroundPlayer, 10, null, period);
        using var response = await service.PageAsync(token, query, board);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var page = (await response.Content.ReadFromJsonAsync<LeaderboardPage>(ProtocolJson.Options))!;
        Assert.Equal(expected, page.Rows.Select(r => (r.Name, r.Score, r.Rank)).ToArray());
        Assert.Equal(expected.Length, page.ApproximateTotal);
    }
}
