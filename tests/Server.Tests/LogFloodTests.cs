/*
 * Counts the log lines that floods of requests leave behind. Most tests note how many lines exist,
 * send their requests to a ServiceHost and examine only what came after; the first does the same
 * with the console output of a separate ServiceCopy. Refusals are picked out by RefusalLog's
 * category: the first of a kind is logged at once, and its repeats end up in one summary line,
 * written when a window ends or the service is disposed. Storage failures are provoked by Outage,
 * which breaks the database when started and restores it when disposed.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Npgsql;
using Windstack.Protocol;
using Windstack.Server.Api;
using Windstack.Server.Storage;

namespace Windstack.Server.Tests;

/// <summary>A flood of refusals or of failures costs the log a few lines, not one per request.</summary>
public sealed class LogFloodTests
{
    public static TheoryData<string> Backends => Tests.Backends.All();

    /// <summary>Started from a folder without its appsettings.json, as by hand from anywhere, at the default level.</summary>
    [Fact]
    public async Task ARequestWritesNothingToTheLogAtTheDefaultLevelWhereverTheServiceStarts()
    {
        var elsewhere = Directory.CreateTempSubdirectory("windstack-elsewhere-");
        try
        {
            // The level is set to Information explicitly, and the data folder lies inside the
            // temporary one, so a single delete at the end removes both.
            var environment = new Dictionary<string, string>
            {
                ["Leaderboard__DataFolder"] = Path.Combine(elsewhere.FullName, "data"), ["Logging__LogLevel__Default"] = "Information",
            };
            const string board = "windstack-top-2026";
            await using var copy = await ServiceCopy.StartAsync(board, environment, elsewhere.FullName);
            using var http = new HttpClient { BaseAddress = copy.Address };
            // Lines written during start-up are expected, so only those after this count are held
            // against the requests.
            var started = copy.Output.Count;
            for (var i = 0; i < 20; i++)
            {
                using var page = await http.GetAsync(ProtocolRoutes.Scores(board));
                Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            }
            // The copy's output arrives from another process with some delay; without the pause a
            // late line could be missed.
            await Task.Delay(500);
            Assert.Empty(copy.Output.Skip(started));
            // The service's own lines at Information still come: the level was not simply raised for everything.
            Assert.Contains(copy.Output, line => line.Contains("schema version", StringComparison.Ordinal));
        }
        finally
        {
            // The copy is disposed at the end of the try block, before this runs, so the folder is
            // deleted only after the copy has been told to go.
            elsewhere.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task AHundredThousandThrottledRequestsWriteAFewLinesAndTheirCount()
    {
        const int limit = 5;
        const int requests = 100_000;
        // Not bound with await using, because the test disposes the service itself, midway, to get
        // the summary line.
        var service = await ServiceHost.StartAsync(TestStorage.Sqlite, ("Leaderboard:RequestsPerAddressPerMinute", $"{limit}"));
        var before = service.Log.Lines.Count;
        var next = 0;
        var statuses = new int[requests];
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            int i;
            // Sixteen workers share one counter. Increment returns the new value, so subtracting 1
            // hands out each index from 0 to 99,999 exactly once, and each worker writes only to
            // slots it has drawn, without a lock.
            while ((i = Interlocked.Increment(ref next) - 1) < requests)
            {
                // Half to a real call, half to no call at all: both are throttled, and neither may write a line each.
                var path = i % 2 == 0 ? ProtocolRoutes.Scores(ServiceHost.Board) : "/no/such/call";
                using var response = await service.Client.GetAsync(path);
                statuses[i] = (int)response.StatusCode;
            }
        })));
        // Of 100,000 requests five are let through, whatever their path, and 99,995 get 429.
        Assert.Equal(requests - limit, statuses.Count(status => status == 429));

        var during = service.Log.Lines.Skip(before).ToList();
        Assert.InRange(during.Count, 1, 3);
        Assert.Contains(during, line => line.Text.Contains("429 Too many requests") && line.Text.Contains("requests per address"));

        // The log is kept in a variable since it is read again after the service is gone.
        var log = service.Log;
        await service.DisposeAsync();
        var after = log.Lines.Skip(before).Where(line => line.Category == RefusalLog.LogCategory).Select(line => line.Text).ToList();
        var summary = Assert.Single(after, line => line.Contains("more requests") && line.Contains("429 Too many requests"));
        // 100,000 less the 5 admitted and the 1 refusal already logged on its own leaves 99,994 in
        // the summary.
        Assert.StartsWith($"Refused {requests - limit - 1} more requests from ", summary);
        Assert.Contains("(requests per address)", summary);
        Assert.True(after.Count <= 4, string.Join("\n", after));
    }

    [Fact]
    public async Task EachKindOfRefusalIsLoggedAtOnceAndItsRepeatsAreSummedUpWhenTheWindowEnds()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite, ("Leaderboard:LogSummarySeconds", "1"));
        for (var i = 0; i < 50; i++) (await service.Client.GetAsync("/no/such/call")).Dispose();
        (await service.PageAsync(null, new PageQuery(PageStart.Top, 101))).Dispose();
        // Of the 50 unknown calls the first has its own line, which leaves 49 for the summary once
        // the one-second window ends.
        await WaitFor(service, line => line.Contains("Refused 49 more requests from ") && line.EndsWith(": 404 No such call"));
        var refused = Refusals(service);
        Assert.Single(refused, line => line.StartsWith("Refused GET /no/such/call from "));
        Assert.Single(refused, line => line.Contains("400 Row count out of range"));
        // The row count was refused only once, so there are no repeats and no summary may appear
        // for it.
        Assert.DoesNotContain(refused, line => line.Contains("more requests") && line.Contains("Row count"));

        // A kind that went quiet for a window is logged at once again when it comes back.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        (await service.Client.GetAsync("/no/such/call")).Dispose();
        // Two immediate lines in all: the first of the fifty, and this one after 2.5 seconds of
        // silence, longer than the window of one second.
        Assert.Equal(2, Refusals(service).Count(line => line.StartsWith("Refused GET /no/such/call from ")));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task AStorageOutageIsOneLineWhenItStartsAndOneWhenItEnds(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var ann = await service.RegisterAsync("Ann");
        await service.ReportOkAsync(ann.Token, 20);
        // Taken after the registration and the first report, so the two lines expected below can
        // only stem from the outage and its end.
        var before = service.Log.Lines.Count;

        await using (var outage = await Outage.StartAsync(service))
        {
            // 39 reports and the health call after them make the 40 requests that the closing line
            // must count.
            for (var i = 0; i < 39; i++)
            {
                using var response = await service.ReportAsync(ann.Token, 40, $"down-{i}");
                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            }
            using var health = await service.Client.GetAsync(ProtocolRoutes.Health);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        }
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        using (var health = await service.Client.GetAsync(ProtocolRoutes.Health)) Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The second, equal report shows that further successes add no line once the recovery has
        // been logged.
        Assert.Equal(60L, (await service.ReportOkAsync(ann.Token, 60)).Best);
        Assert.Equal(60L, (await service.ReportOkAsync(ann.Token, 60)).Best);

        var lines = service.Log.Lines.Skip(before).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Storage unavailable: ", lines[0].Text);
        Assert.Equal(LogLevel.Error, lines[0].Level);
        Assert.StartsWith("Storage answers again after ", lines[1].Text);
        Assert.EndsWith("; 40 requests were answered 503 meanwhile.", lines[1].Text);
        // Stack frames contain " at ", so this keeps traces out of both lines; wording that uses
        // the word would fail as well.
        Assert.All(lines, line => Assert.DoesNotContain(" at ", line.Text));
    }

    private static List<string> Refusals(ServiceHost service) =>
        service.Log.Lines.Where(l => l.Category == RefusalLog.LogCategory).Select(l => l.Text).ToList();

    /// <summary>
    /// Polls every 50 ms for up to 30 seconds, because the summary is written by the service in its
    /// own time. On a timeout the failure lists the refusals seen so far.
    /// </summary>
    private static async Task WaitFor(ServiceHost service, Func<string, bool> line)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Refusals(service).Any(line))
        {
            Assert.True(DateTime.UtcNow < deadline, "The summary line never came:\n" + string.Join("\n", Refusals(service)));
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// The database stops answering: the SQLite file is overwritten with zeros (and put back
    /// afterwards), or the PostgreSQL database refuses connections and its sessions are ended.
    /// </summary>
    private sealed class Outage : IAsyncDisposable
    {
        private readonly ServiceHost _service;

        /// <summary>
        /// The SQLite file's bytes from before the outage, or null on PostgreSQL; DisposeAsync
        /// chooses its way of restoring by this.
        /// </summary>
        private readonly byte[]? _file;

        private Outage(ServiceHost service, byte[]? file)
        {
            _service = service;
            _file = file;
        }

        private string FilePath => Path.Combine(_service.Storage.DataFolder, "leaderboard.db");

        public static async Task<Outage> StartAsync(ServiceHost service)
        {
            if (service.Storage.ConnectionString == null)
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                // Serves only to work out FilePath and is never disposed: with no kept bytes, its
                // disposal would take the PostgreSQL path.
                var outage = new Outage(service, null);
                var kept = await File.ReadAllBytesAsync(outage.FilePath);
                // The zeros have the old file's length, so the content is lost while the size
                // stays the same.
                await File.WriteAllBytesAsync(outage.FilePath, new byte[kept.Length]);
                return new Outage(service, kept);
            }
            await Admin(service, "ALLOW_CONNECTIONS false");
            return new Outage(service, null);
        }

        public async ValueTask DisposeAsync()
        {
            if (_file != null)
            {
                // Connections pooled during the outage are closed first, so that later requests
                // open the restored file afresh.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                await File.WriteAllBytesAsync(FilePath, _file);
                return;
            }
            await Admin(_service, "ALLOW_CONNECTIONS true");
        }

        private static async Task Admin(ServiceHost service, string change)
        {
            var database = new NpgsqlConnectionStringBuilder(service.Storage.ConnectionString).Database!;
            // Connects through the administrator's connection string, since the database under
            // test may be refusing connections at this point.
            await using var connection = new NpgsqlConnection(await PostgresServer.AdminConnectionStringAsync());
            await connection.OpenAsync();
            // The name is the test's own, made by TestStorage: ALTER DATABASE cannot take a parameter.
            await using (var alter = new NpgsqlCommand($"ALTER DATABASE {database} WITH {change}", connection)) await alter.ExecuteNonQueryAsync();
            // ALLOW_CONNECTIONS stops only new sessions, so the existing ones are ended here. The
            // order matters: ended before the change, they could reconnect at once. The command's
            // own session is left out by its pid.
            await using var end = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @name AND pid <> pg_backend_pid()", connection);
            end.Parameters.AddWithValue("name", database);
            await end.ExecuteNonQueryAsync();
        }
    }
}
