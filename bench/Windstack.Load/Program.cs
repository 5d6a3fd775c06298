/*
 * Compares the set-ups named in the arguments by driving the same two workloads through each: a
 * mixed phase of reports and pages, then page reads at several client counts. For each set-up the
 * main loop starts Redis and the service copies, seeds the database if no earlier set-up did,
 * registers players, warms up and then measures. Costs come from counters that only grow, read
 * before and after a phase and subtracted. Rows gather in four lists that are printed after the
 * loop, and the failed flag gathered on the way becomes the exit code. PostgreSQL outlives the
 * loop's rounds, while Redis and the service do not.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using Windstack.Load;
using Windstack.Protocol;
using Windstack.Server.Tests;

// A bounded load on the leaderboard service, on loopback only: it starts the service (one copy or
// two), a throwaway PostgreSQL and throwaway Redis servers, seeds the players once per database,
// sends a fixed number of requests per set-up, checks that every report was stored, prints
// Markdown tables and stops everything it started. Nothing here runs under dotnet test.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The line above covers threads started later, this one the thread already running. Together they
// make N0 print 12,345 and 0.0 print a point whatever the machine's locale, so the tables stay
// comparable.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var settings = Arguments.Parse(args);
const string board = "windstack-top-2026";
var root = FindRoot();
var dll = Path.Combine(root, "src", "Server", "bin", "Release", "net10.0", "Windstack.Server.dll");
// One deadline covers all set-ups together, not each one. Its token goes into the requests and
// delays below, so passing it surfaces as the cancellation caught after the loop.
using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(settings.Minutes));
var mixedRows = new List<string>();
var pageRows = new List<string>();
var seedRows = new List<string>();
var redisRows = new List<string>();
var failed = false;
// Eight hex digits of a fresh GUID keep two runs apart. The service copies write their data here,
// and the folder is deleted at the end.
var folder = Path.Combine(Path.GetTempPath(), "windstack-load-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(folder);
ThrowawayPostgres? postgres = null;
// Holds database names, not set-up names: "postgres", "redis" and "cluster" share one PostgreSQL,
// so only the first of them to run seeds it.
var seeded = new HashSet<string>();

try
{
    foreach (var setup in settings.Setups)
    {
        // Everything but "sqlite" runs on PostgreSQL; the Redis set-ups only add a cache in front
        // of it.
        var database = setup == "sqlite" ? "sqlite" : "postgres";
        // Started when the first set-up needs it and kept for later ones, so a run of "sqlite"
        // alone needs no PostgreSQL installed.
        if (database == "postgres" && postgres == null)
        {
            var bin = ThrowawayPostgres.FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql).");
            postgres = await ThrowawayPostgres.StartAsync(bin, "-c shared_buffers=1GB -c max_connections=400 -c max_wal_size=8GB -c checkpoint_timeout=30min");
        }
        var connection = database == "postgres" ? postgres!.ConnectionString : null;
        ThrowawayRedis? redis = setup switch
        {
            "redis" => await ThrowawayRedis.StartAsync(1),
            "cluster" => await ThrowawayRedis.StartAsync(3, 15000),
            _ => null,
        };
        // Declared outside the try so that the finally can stop the copies that did start when a
        // later one fails.
        var copies = new List<ServerProcess>();
        try
        {
            var log = Path.Combine(Path.GetTempPath(), $"windstack-load-{setup}.log");
            var count = setup == "cluster" ? 2 : 1;
            // The first copy logs to windstack-load-cluster.log, the second to the same name with
            // .1 added, since two processes' output must not share one file. Both get the same
            // data folder, connection and Redis.
            for (var i = 0; i < count; i++)
                copies.Add(await ServerProcess.StartAsync(dll, folder, connection, redis?.Configuration, i == 0 ? log : log + $".{i}"));
            Console.Error.WriteLine($"{setup}: {copies.Count} service copies at {string.Join(", ", copies.Select(c => c.Address))}, the log in {log}");
            // The SQLite path lies in the folder the service was given as its data folder, so
            // loader and service work on the same file. With PostgreSQL they share the connection
            // string instead.
            var bulk = new BulkLoader(connection, Path.Combine(folder, "leaderboard.db"), board);
            // Add returns false when the database is already in the set, which skips both the
            // seeding and its row.
            if (seeded.Add(database))
            {
                var seeding = Stopwatch.StartNew();
                await bulk.GrowToAsync(0, settings.Players, 1);
                var megabytes = await bulk.SizeAsync() / 1e6;
                Keep(seedRows, $"| {(database == "postgres" ? "PostgreSQL (COPY)" : "SQLite (statements)")} | {settings.Players:N0} | {seeding.Elapsed.TotalMinutes:0.0} min | {megabytes:N0} MB |");
                Console.Error.WriteLine($"{setup}: {settings.Players} players seeded in {seeding.Elapsed.TotalSeconds:0} s, {megabytes:N0} MB");
            }
            if (redis != null)
            {
                // The players went into PostgreSQL behind the service's back, as an operator's import would: the mark is
                // taken away, as after such an import, and the service rebuilds the ranks; pages come from PostgreSQL until then.
                await RedisCli(redis, "DEL", $"windstack:{{{board}}}:ready");
                // The loop asks twice a second, so the rebuild time is coarse by about half a
                // second plus the start of redis-cli. The doubled braces are escapes: the key
                // reads windstack:{windstack-top-2026}:ready, and Redis Cluster hashes only the
                // part in braces, which keeps the board's keys on one master.
                var rebuilding = Stopwatch.StartNew();
                while (!deadline.IsCancellationRequested && await RedisCli(redis, "EXISTS", $"windstack:{{{board}}}:ready") != "1") await Task.Delay(500, deadline.Token);
                // SAMPLES 0 makes Redis measure all the elements rather than estimate from a few;
                // slower, but exact enough to divide by the number of players.
                var entries = long.Parse(await RedisCli(redis, "MEMORY", "USAGE", $"windstack:{{{board}}}:entries", "SAMPLES", "0"), CultureInfo.InvariantCulture);
                var players = long.Parse(await RedisCli(redis, "MEMORY", "USAGE", $"windstack:{{{board}}}:players", "SAMPLES", "0"), CultureInfo.InvariantCulture);
                var members = long.Parse(await RedisCli(redis, "ZCARD", $"windstack:{{{board}}}:entries"), CultureInfo.InvariantCulture);
                // The last two columns print the same number on purpose: bytes per player times
                // 10^6 players is that many megabytes. With 80 MB of entries and 120 MB of players
                // for 1,000,000 members, both show 200.
                Keep(redisRows, $"| {Name(setup)} | {members:N0} | {rebuilding.Elapsed.TotalSeconds:0.0} s | {entries / 1e6:N0} MB | {players / 1e6:N0} MB | " +
                    $"{(entries + players) / (double)members:0} B | {(entries + players) / (double)members:0} MB |");
                Console.Error.WriteLine($"{setup}: ranks rebuilt in Redis in {rebuilding.Elapsed.TotalSeconds:0} s, {members} entries, {entries + players} bytes");
            }
            // One client per service copy. The connection limit covers the mixed clients plus the
            // largest reader count, so requests do not queue inside the generator and pass for
            // service latency. Max throws on an empty list, so at least one reader count is
            // required.
            var handlers = copies.Select(copy => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients + settings.ReadClients.Max() })
            {
                BaseAddress = copy.Address,
                Timeout = TimeSpan.FromSeconds(30),
            }).ToList();
            // The players who send the mixed load register through the first copy only; the tokens
            // are then used against all copies. A refused registration throws and ends the run,
            // since the load would be smaller than stated.
            var tokens = await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(async i =>
            {
                using var answer = await handlers[0].PostAsJsonAsync(ProtocolRoutes.Players, new RegisterRequest($"Load {setup} {i}"), ProtocolJson.Options, deadline.Token);
                answer.EnsureSuccessStatusCode();
                return (await answer.Content.ReadFromJsonAsync<RegisterResponse>(ProtocolJson.Options, deadline.Token))!.Token;
            }));
            // Counted before the warm-up, because reports of earlier set-ups may already be in the
            // shared PostgreSQL. The difference taken later therefore covers warm-up and measured
            // phase together.
            var storedBefore = await bulk.CountReportsAsync();
            // The service's code is compiled as it first runs; that is not what is measured.
            // A fifth of the run: the first requests also fill the pools and the memory of tokens, and let the runtime settle its code.
            var warmUp = new LoadClients(handlers, board, $"warm-{setup}");
            await warmUp.MixedAsync(tokens, settings.Requests / 5, deadline.Token);
            var mixed = new LoadClients(handlers, board, $"mixed-{setup}");
            // Stays set for a "sqlite" set-up that follows a PostgreSQL one, which is why the
            // functions below also test the database before charging its time.
            var postmaster = postgres == null ? (int?)null : ProcessCpu.Postmaster(postgres.ConnectionString);
            TimeSpan Service() => copies.Aggregate(TimeSpan.Zero, (sum, copy) => sum + ProcessCpu.OfTree(copy.Id));
            TimeSpan Database() => postmaster is { } pm && database == "postgres" ? ProcessCpu.OfTree(pm) : TimeSpan.Zero;
            // Unlike processor time, this sum loses the share of threads that have ended, so a
            // difference between two readings can come out too low.
            TimeSpan ServiceWait() => copies.Aggregate(TimeSpan.Zero, (sum, copy) => sum + ProcessCpu.WaitOfTree(copy.Id));
            TimeSpan Redis() => redis == null ? TimeSpan.Zero : redis.ProcessIds.Aggregate(TimeSpan.Zero, (sum, node) => sum + ProcessCpu.OfTree(node));
            TimeSpan DatabaseWait() => postmaster is { } pm && database == "postgres" ? ProcessCpu.WaitOfTree(pm) : TimeSpan.Zero;
            var cpuBefore = (Service: Service(), Database: Database(), Redis: Redis(), Generator: Process.GetCurrentProcess().TotalProcessorTime);
            var waitBefore = (Service: ServiceWait(), Database: DatabaseWait());
            // Started after the counters are read and read before they are taken again, so walking
            // /proc does not count as request time.
            var clock = Stopwatch.StartNew();
            await mixed.MixedAsync(tokens, settings.Requests, deadline.Token);
            var seconds = clock.Elapsed.TotalSeconds;
            var cpu = (Service: Service() - cpuBefore.Service, Database: Database() - cpuBefore.Database, Redis: Redis() - cpuBefore.Redis,
                Generator: Process.GetCurrentProcess().TotalProcessorTime - cpuBefore.Generator);
            var wait = (Service: ServiceWait() - waitBefore.Service, Database: DatabaseWait() - waitBefore.Database);
            var load = ProcessCpu.LoadAverage();
            // Must equal the reports acknowledged in both phases: if 1,000 were taken while
            // warming up and 5,000 while measuring, 6,000 new rows are expected.
            var stored = await bulk.CountReportsAsync() - storedBefore;
            var requests = mixed.Reports.Count + mixed.Pages.Count;
            var taken = warmUp.ReportsTaken + mixed.ReportsTaken;
            // Any error, a stored count that differs from the acknowledged one, or fewer requests
            // than asked marks the run as failed. The |= keeps a failure of an earlier set-up.
            failed |= warmUp.Errors + mixed.Errors > 0 || stored != taken || requests < settings.Requests;
            Keep(mixedRows, $"| {Name(setup)} | {requests:N0} | {settings.Clients} | {seconds:0.0} s | {requests / seconds:N0}/s | " +
                $"{mixed.Reports.Percentile(50):0.0} / {mixed.Reports.Percentile(99):0.0} | {mixed.Pages.Percentile(50):0.0} / {mixed.Pages.Percentile(99):0.0} | " +
                $"{warmUp.Errors + mixed.Errors} | {taken:N0} | {stored:N0} | " +
                $"{cpu.Service.TotalMilliseconds / requests:0.00} / {(database == "postgres" ? $"{cpu.Database.TotalMilliseconds / requests:0.00}" : "in the service")} / {(redis == null ? "–" : $"{cpu.Redis.TotalMilliseconds / requests:0.00}")} / {cpu.Generator.TotalMilliseconds / requests:0.00} | " +
                $"{wait.Service.TotalMilliseconds / requests:0.00} / {(database == "postgres" ? $"{wait.Database.TotalMilliseconds / requests:0.00}" : "in the service")} | {load:0} |");
            foreach (var error in warmUp.FirstErrors.Concat(mixed.FirstErrors)) Console.Error.WriteLine($"{setup}: error: {error}");
            Console.Error.WriteLine($"{setup}: mixed {requests} in {seconds:0.0} s");

            foreach (var readers in settings.ReadClients)
            {
                var reads = new LoadClients(handlers, board, $"reads-{setup}-{readers}");
                // These variables hold the counters at the start and are overwritten below with
                // the differences, so their meaning changes after the reads.
                var (service, db, cache, serviceWait, dbWait) = (Service(), Database(), Redis(), ServiceWait(), DatabaseWait());
                clock.Restart();
                // Readers take tokens of seeded players, computed from an index between 0 and
                // Players - 1, so pages are asked for all over the board and nobody has to
                // register.
                await reads.PagesAroundAsync(readers, random => BulkLoader.TokenOf(random.Next(settings.Players)), settings.Reads, deadline.Token);
                var took = clock.Elapsed.TotalSeconds;
                service = Service() - service;
                db = Database() - db;
                cache = Redis() - cache;
                (serviceWait, dbWait) = (ServiceWait() - serviceWait, DatabaseWait() - dbWait);
                failed |= reads.Errors > 0;
                Keep(pageRows, $"| {Name(setup)} | {settings.Players:N0} | {reads.Pages.Count:N0} | {readers} | {reads.Pages.Percentile(50):0.00} | {reads.Pages.Percentile(99):0.00} | " +
                    $"{reads.Pages.Count / took:N0}/s | {reads.Errors} | {service.TotalMilliseconds / reads.Pages.Count:0.00} / " +
                    $"{(database == "postgres" ? $"{db.TotalMilliseconds / reads.Pages.Count:0.00}" : "in the service")} / " +
                    $"{(redis == null ? "–" : $"{cache.TotalMilliseconds / reads.Pages.Count:0.00}")} | " +
                    $"{serviceWait.TotalMilliseconds / reads.Pages.Count:0.00} / {(database == "postgres" ? $"{dbWait.TotalMilliseconds / reads.Pages.Count:0.00}" : "in the service")} | {ProcessCpu.LoadAverage():0} |");
                foreach (var error in reads.FirstErrors) Console.Error.WriteLine($"{setup}: error: {error}");
            }
            handlers.ForEach(handler => handler.Dispose());
        }
        finally
        {
            // The copies go before the Redis they talk to. Clearing the pools then closes the
            // generator's own SQLite connections, which would otherwise keep the database file
            // open when the folder is deleted.
            foreach (var copy in copies) await copy.DisposeAsync();
            redis?.Stop();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }
}
// A run past --minutes stops where it is, as a failure, and still stops what it started and prints what it measured:
// unhandled, the cancellation ended the process before any of that.
catch (OperationCanceledException) when (deadline.IsCancellationRequested)
{
    failed = true;
    Console.Error.WriteLine($"Gave up after {settings.Minutes} minutes; the tables hold the set-ups measured before.");
}
finally
{
    postgres?.Stop();
    Directory.Delete(folder, recursive: true);
}

// Tables go to standard output and progress to standard error, so redirecting the former yields
// plain Markdown. After an exception other than the deadline this is not reached, and the rows
// remain only in the log.
Console.WriteLine($"{RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}; " +
    "the generator, the service, PostgreSQL and Redis on the same machine.");
Console.WriteLine();
Console.WriteLine("| Seeded | Players | Time | Size |");
Console.WriteLine("|---|---:|---:|---:|");
seedRows.ForEach(Console.WriteLine);
Console.WriteLine();
Console.WriteLine("| Set-up | Requests | Clients | Time | Throughput | Report p50 / p99 (ms) | Page p50 / p99 (ms) | Errors | Reports acknowledged | Reports stored | " +
    "CPU ms per request: service / database / Redis / generator | Waiting for a core, ms per request: service / database | Load average |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
mixedRows.ForEach(Console.WriteLine);
Console.WriteLine();
Console.WriteLine("| Set-up | Players | Page reads | Clients | p50 (ms) | p99 (ms) | Throughput | Errors | CPU ms per page: service / database / Redis | " +
    "Waiting for a core, ms per page: service / database | Load average |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
pageRows.ForEach(Console.WriteLine);
Console.WriteLine();
Console.WriteLine("| Redis | Entries | Rebuilt from PostgreSQL in | Sorted set (MEMORY USAGE) | Hash of players | Per player | Per 10^6 players |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
redisRows.ForEach(Console.WriteLine);
return failed ? 1 : 0;

// Each row also goes to the log at once, so that a run cut short still tells what it measured.
static void Keep(List<string> rows, string row)
{
    rows.Add(row);
    Console.Error.WriteLine(row);
}

static string Name(string setup) => setup switch
{
    "postgres" => "PostgreSQL",
    "redis" => "PostgreSQL + Redis",
    "cluster" => "PostgreSQL + Redis Cluster (3 masters), 2 service copies",
    _ => "SQLite",
};

// Asks the first node; -c follows a cluster's redirection to the master that holds the key. With
// its output redirected redis-cli prints bare values, "1" and not "(integer) 1", which the callers
// compare and parse.
static async Task<string> RedisCli(ThrowawayRedis redis, params string[] command)
{
    var start = new ProcessStartInfo("redis-cli") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var argument in (string[])["-c", "-p", redis.Ports[0].ToString(CultureInfo.InvariantCulture), .. command]) start.ArgumentList.Add(argument);
    using var process = Process.Start(start)!;
    // Read to the end before waiting for the exit: a process blocked on a full pipe would never
    // exit.
    var output = await process.StandardOutput.ReadToEndAsync();
    await process.WaitForExitAsync();
    return output.Trim();
}

// Climbs from the folder of the running binary to the first one holding Windstack.sln, so the
// working directory does not matter.
static string FindRoot()
{
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        if (File.Exists(Path.Combine(folder.FullName, "Windstack.sln"))) return folder.FullName;
    throw new InvalidOperationException("Run the generator from inside the repository.");
}
