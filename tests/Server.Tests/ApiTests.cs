/*
 * Runs the leaderboard service against each storage backend and checks what a client sees: ranks
 * and pages, best scores, repeated reports, restarts, upgrades and failures. A test starts its own
 * ServiceHost, registers players to get their tokens, reports scores with them, and then reads
 * pages or counts the stored rows. The damaged database test uses SQLite alone because it
 * overwrites the database file, and the last test talks to Postgres directly.
 */
using System.Net;
using System.Net.Http.Json;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

public sealed class ApiTests
{
    /// <summary>
    /// MemberData looks the name up on this class. The property hides the class of the same name,
    /// hence the qualified Tests.Backends.
    /// </summary>
    public static TheoryData<string> Backends => Tests.Backends.All();

    [Theory, MemberData(nameof(Backends))]
    public async Task RanksAndTiesAcrossManyPlayersReadAlikeFromTheTopAndAroundAPlayer(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var players = new List<(RegisterResponse Who, long Score)>();
        for (var i = 0; i < 40; i++)
        {
            var who = await service.RegisterAsync($"Player {i}");
            // Forty players share seven scores from 0 to 60, five or six on each, so ties run
            // across the borders of the seven-row pages.
            var score = i % 7 * 10;
            await service.ReportOkAsync(who.Token, score);
            players.Add((who, score));
        }

        var all = new List<LeaderboardRow>();
        var query = new PageQuery(PageStart.Top, 7);
        // Each page gives the token for the next, and the last gives none. Forty rows make five
        // full pages and one of five.
        while (true)
        {
            var page = await service.PageOkAsync(null, query);
            Assert.Equal(40, page.ApproximateTotal);
            all.AddRange(page.Rows);
            if (page.NextPageToken == null) break;
            query = new PageQuery(PageStart.Top, 7, page.NextPageToken);
        }
        Assert.Equal(40, all.Count);
        Assert.DoesNotContain(all, row => row.IsPlayer);
        // Together with the count this shows that no player was repeated or left out where a page
        // ends inside a tie.
        Assert.Equal(40, all.Select(r => r.PlayerId).Distinct().Count());
        foreach (var row in all)
        {
            var (who, score) = players.Single(p => p.Who.PlayerId == row.PlayerId);
            Assert.Equal(score, row.Score);
            Assert.Equal(who.Name, row.Name);
            // Tied players share a rank, and the next score skips the places they fill: the five
            // at 60 have rank 1, the five at 50 rank 6, those at 40 rank 11.
            Assert.Equal(1 + players.Count(p => p.Score > score), row.Rank);
        }
        Assert.True(all.Zip(all.Skip(1)).All(pair => pair.First.Score >= pair.Second.Score));

        // The two ends, a place near each and one in the middle.
        foreach (var index in new[] { 0, 3, 20, 37, 39 })
        {
            var who = players.Single(p => p.Who.PlayerId == all[index].PlayerId).Who;
            var around = await service.PageOkAsync(who.Token, new PageQuery(PageStart.AroundPlayer, 9));
            // The player stands fifth of nine, except near the ends, where the page shifts to stay
            // full: index 20 starts at 16, index 3 at 0, index 37 at 31. The order within a tie
            // must also match the pages read from the top.
            var first = Math.Clamp(index - 4, 0, all.Count - 9);
            Assert.Equal(all.Skip(first).Take(9).Select(r => (r.PlayerId, r.Rank)), around.Rows.Select(r => (r.PlayerId, r.Rank)));
            Assert.Equal(who.PlayerId, Assert.Single(around.Rows, r => r.IsPlayer).PlayerId);
        }
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task APlayersBestScoreIsKeptWithItsTag(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var ann = await service.RegisterAsync("Ann");
        var bob = await service.RegisterAsync("Bob");
        var cy = await service.RegisterAsync("Cy");
        await service.ReportOkAsync(bob.Token, 120);
        // Below Ann's old score: a raise that left Ann counted at 100 as well would push Cy down.
        await service.ReportOkAsync(cy.Token, 80);

        var first = await service.ReportOkAsync(ann.Token, 100, tag: "first");
        Assert.Equal((100L, "first", true, 2L), (first.Best, first.Tag, first.Improved, first.Rank));
        // A lower score leaves best, tag and rank as they were.
        var lower = await service.ReportOkAsync(ann.Token, 50, tag: "lower");
        Assert.Equal((100L, "first", false, 2L), (lower.Best, lower.Tag, lower.Improved, lower.Rank));
        var higher = await service.ReportOkAsync(ann.Token, 150, tag: "higher");
        Assert.Equal((150L, "higher", true, 1L), (higher.Best, higher.Tag, higher.Improved, higher.Rank));
        // An equal score is no improvement, so the earlier tag stays.
        var equal = await service.ReportOkAsync(ann.Token, 150, tag: "again");
        Assert.Equal((150L, "higher", false), (equal.Best, equal.Tag, equal.Improved));

        var page = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 100));
        Assert.Equal([("Ann", 150L, 1L), ("Bob", 120L, 2L), ("Cy", 80L, 3L)], page.Rows.Select(r => (r.Name, r.Score, r.Rank)));
        Assert.Null(page.NextPageToken);
        // The rank in the answer belongs to the best score, 80, and not to the 10 just sent.
        Assert.Equal(3L, (await service.ReportOkAsync(cy.Token, 10)).Rank);
        var stored = await service.CountStoredAsync();
        // Reports that improve nothing are stored too: four from Ann, one from Bob and two from Cy
        // make seven, with one score row for each player.
        Assert.Equal((3L, 3L, 7L), (stored.Players, stored.Scores, stored.Reports));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task AReportSentAgainWithItsKeyCountsOnce(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var ann = await service.RegisterAsync("Ann");
        var first = await service.ReportOkAsync(ann.Token, 300, "retry-1");
        Assert.False(first.Repeated);

        // Retries of one report race each other, as a client's do when an answer is lost on the way.
        var retries = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => service.ReportOkAsync(ann.Token, 300, "retry-1")));
        // A repeat says Improved false although the first report did improve the score, so a
        // client tells a retry by Repeated.
        Assert.All(retries, retry => Assert.Equal((300L, false, true, 1L), (retry.Best, retry.Improved, retry.Repeated, retry.Rank)));
        var stored = await service.CountStoredAsync();
        Assert.Equal((1L, 1L), (stored.Scores, stored.Reports));

        // The same key with another score is a conflict and not a retry: nothing is stored and the
        // best stays 300.
        using var reused = await service.ReportAsync(ann.Token, 900, "retry-1");
        Assert.Equal(HttpStatusCode.Conflict, reused.StatusCode);
        Assert.Equal(1, (await service.CountStoredAsync()).Reports);
        var page = await service.PageOkAsync(ann.Token, new PageQuery(PageStart.AroundPlayer, 10));
        Assert.Equal(300, Assert.Single(page.Rows).Score);

        var other = await service.RegisterAsync("Bob");
        // Keys count per player, so Bob can use the key that Ann has used.
        var sameKeyOtherPlayer = await service.ReportOkAsync(other.Token, 10, "retry-1");
        Assert.False(sameKeyOtherPlayer.Repeated);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task ARestartOfTheServiceLosesNothing(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var ann = await service.RegisterAsync("Ann");
        var bob = await service.RegisterAsync("Bob");
        await service.ReportOkAsync(ann.Token, 40, "a-1");
        await service.ReportOkAsync(bob.Token, 70, "b-1");
        var before = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 100));

        await service.RestartAsync();

        var after = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 100));
        Assert.Equal((2L, null), (after.ApproximateTotal, after.NextPageToken));
        Assert.Equal([("Bob", 70L, 1L), ("Ann", 40L, 2L)], after.Rows.Select(r => (r.Name, r.Score, r.Rank)));
        Assert.Equal(before.Rows, after.Rows);
        // The key is still known after the restart, so this report is not counted, and the total
        // below is three: a-1, b-1 and a-2.
        Assert.True((await service.ReportOkAsync(ann.Token, 40, "a-1")).Repeated);
        var raised = await service.ReportOkAsync(ann.Token, 90, "a-2");
        Assert.Equal((90L, 1L), (raised.Best, raised.Rank));
        Assert.Equal(3, (await service.CountStoredAsync()).Reports);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task APageAroundAPlayerWithoutAScoreStartsAtTheTop(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var ann = await service.RegisterAsync("Ann");
        var newcomer = await service.RegisterAsync("  Zoë  ");
        Assert.Equal("Zoë", newcomer.Name);
        await service.ReportOkAsync(ann.Token, 5);
        // The newcomer has no place to centre on and gets no row, only the page from the top.
        var page = await service.PageOkAsync(newcomer.Token, new PageQuery(PageStart.AroundPlayer, 100));
        Assert.Equal(["Ann"], page.Rows.Select(r => r.Name));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task ADatabaseOfAnEarlierVersionIsBroughtUpToDateWithItsRows(string backend)
    {
        var storage = await TestStorage.CreateAsync(backend);
        await using (var old = Storage.Database.Open(storage.ConnectionString, storage.DataFolder))
        {
            // Migration stops at version 1 so that the rows below go into the old tables. The
            // block closes this database before the service opens it and brings it up to date.
            Assert.Equal(1, await Storage.Schema.MigrateAsync(old, [ServiceHost.Board], 1, default));
            await using var connection = await old.Source.OpenConnectionAsync();
            // The three rows belong together: the player, the score with its negative in
            // order_score, and a count of one player at 80. The Id must be the same in the first
            // two.
            foreach (var sql in new[]
            {
                $"INSERT INTO players (id, name, token_hash, created_at) VALUES ('{new string('a', 32)}', 'Early', 'hash', 0)",
                $"INSERT INTO scores (leaderboard_id, player_id, score, order_score, tag, reported_at) VALUES ('{ServiceHost.Board}', '{new string('a', 32)}', 80, -80, '', 0)",
                $"INSERT INTO score_counts (leaderboard_id, score, players) VALUES ('{ServiceHost.Board}', 80, 1)",
            })
            {
                await using var command = Storage.Database.Command(connection, null, sql);
                await command.ExecuteNonQueryAsync();
            }
        }
        await using var service = await ServiceHost.StartAsync(storage);
        var page = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 10));
        Assert.Equal(("Early", 80L, 1L), (page.Rows[0].Name, page.Rows[0].Score, page.Rows[0].Rank));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task TheHealthCallAnswersWithoutARefusalAndSpendsNoPlayersRequests(string backend)
    {
        // With two requests a minute, five health calls under Ann's token would use up her
        // allowance if they counted, and the report after them would be refused.
        await using var service = await ServiceHost.StartAsync(backend, ("Leaderboard:RequestsPerPlayerPerMinute", "2"));
        var ann = await service.RegisterAsync("Ann");
        for (var i = 0; i < 5; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, ProtocolRoutes.Health) { Headers = { Authorization = new("Bearer", ann.Token) } };
            using var response = await service.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("{\"status\":\"ok\"}", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(80L, (await service.ReportOkAsync(ann.Token, 80)).Best);
        Assert.DoesNotContain(service.Log.Lines, line => line.Category == Api.RefusalLog.LogCategory);
    }

    [Fact]
    public async Task ADamagedDatabaseIsA503ProblemWithoutTheFailureInside()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        var ann = await service.RegisterAsync("Ann");
        // Pooled connections could keep the old file open, so they are closed before it is
        // overwritten. The -wal and -shm files go too, since SQLite could otherwise read pages
        // from the log instead of the damaged file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await File.WriteAllBytesAsync(Path.Combine(service.Storage.DataFolder, "leaderboard.db"), new byte[8192]);
        foreach (var extra in new[] { "-wal", "-shm" }) File.Delete(Path.Combine(service.Storage.DataFolder, "leaderboard.db" + extra));

        using var response = await service.ReportAsync(ann.Token, 10, "k");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("Sqlite", body, StringComparison.OrdinalIgnoreCase);
        // Lines of a .NET stack trace contain this word with its spaces, so its absence shows that
        // no trace got into the answer.
        Assert.DoesNotContain(" at ", body);
        Assert.Equal("Storage unavailable", (await response.Content.ReadFromJsonAsync<Microsoft.AspNetCore.Mvc.ProblemDetails>())!.Title);
    }

    [PostgresFact]
    public async Task ThePostgresServerAnswers()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Postgres);
        await using var connection = new Npgsql.NpgsqlConnection(storage.ConnectionString);
        await connection.OpenAsync();
        Assert.True(connection.PostgreSqlVersion.Major >= 13);
    }
}
