using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using Windstack.Load;
using Windstack.Protocol;
using Windstack.Server.Tests;

// A bounded load on the leaderboard service, on loopback only: it starts the service (and a
// throwaway PostgreSQL), sends a fixed number of requests, checks that every report was stored,
// prints Markdown tables and stops everything it started. Nothing here runs under dotnet test.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var settings = Arguments.Parse(args);
const string board = "windstack-top-2026";
var root = FindRoot();
var dll = Path.Combine(root, "src", "Server", "bin", "Release", "net10.0", "Windstack.Server.dll");
using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(settings.Minutes));
var mixedRows = new List<string>();
var pageRows = new List<string>();
var failed = false;

foreach (var backend in settings.Backends)
{
    var folder = Path.Combine(Path.GetTempPath(), "windstack-load-" + Guid.NewGuid().ToString("N")[..8]);
    Directory.CreateDirectory(folder);
    ThrowawayPostgres? postgres = null;
    if (backend == "postgres")
    {
        var bin = ThrowawayPostgres.FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql).");
        postgres = await ThrowawayPostgres.StartAsync(bin, "-c shared_buffers=512MB -c max_connections=300");
    }
    try
    {
        var log = Path.Combine(Path.GetTempPath(), $"windstack-load-{backend}.log");
        await using var server = await ServerProcess.StartAsync(dll, folder, postgres?.ConnectionString, log);
        Console.Error.WriteLine($"{backend}: service at {server.Address}, its log in {log}");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients + settings.ReadClients.Max() })
        {
            BaseAddress = server.Address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var bulk = new BulkLoader(postgres?.ConnectionString, Path.Combine(folder, "leaderboard.db"), board);
        var stored = settings.Sizes[0];
        await bulk.GrowToAsync(0, stored, 1);

        var tokens = await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(async i =>
        {
            using var answer = await http.PostAsJsonAsync(ProtocolRoutes.Players, new RegisterRequest($"Load {i}"), ProtocolJson.Options, deadline.Token);
            answer.EnsureSuccessStatusCode();
            return (await answer.Content.ReadFromJsonAsync<RegisterResponse>(ProtocolJson.Options, deadline.Token))!.Token;
        }));
        Console.Error.WriteLine($"{backend}: {stored} players loaded, {tokens.Length} registered; mixed load of {settings.Requests} requests");
        // The service's code is compiled as it first runs; that is not what is measured.
        var warmUp = new LoadClients(http, board, "warm");
        await warmUp.MixedAsync(tokens, settings.Requests / 20, deadline.Token);
        var mixed = new LoadClients(http, board, "mixed");
        var postmaster = postgres == null ? (int?)null : ProcessCpu.Postmaster(postgres.ConnectionString);
        var cpuBefore = (Service: ProcessCpu.OfTree(server.Id), Database: postmaster is { } pm ? ProcessCpu.OfTree(pm) : TimeSpan.Zero,
            Generator: Process.GetCurrentProcess().TotalProcessorTime);
        var clock = Stopwatch.StartNew();
        await mixed.MixedAsync(tokens, settings.Requests, deadline.Token);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = (Service: ProcessCpu.OfTree(server.Id) - cpuBefore.Service,
            Database: (postmaster is { } pm2 ? ProcessCpu.OfTree(pm2) : TimeSpan.Zero) - cpuBefore.Database,
            Generator: Process.GetCurrentProcess().TotalProcessorTime - cpuBefore.Generator);
        var counted = await bulk.CountReportsAsync();
        var requests = mixed.Reports.Count + mixed.Pages.Count;
        var sent = warmUp.ReportsSent + mixed.ReportsSent;
        failed |= warmUp.Errors + mixed.Errors > 0 || counted != sent || requests < settings.Requests;
        mixedRows.Add($"| {Name(backend)} | {requests:N0} | {settings.Clients} | {seconds:0.0} s | {requests / seconds:N0}/s | " +
            $"{mixed.Reports.Percentile(50):0.0} / {mixed.Reports.Percentile(99):0.0} | {mixed.Pages.Percentile(50):0.0} / {mixed.Pages.Percentile(99):0.0} | " +
            $"{warmUp.Errors + mixed.Errors} | {sent:N0} | {counted:N0} | " +
            $"{cpu.Service.TotalMilliseconds / requests:0.00} / {(postgres == null ? "in the service" : $"{cpu.Database.TotalMilliseconds / requests:0.00}")} / {cpu.Generator.TotalMilliseconds / requests:0.00} |");
        foreach (var error in warmUp.FirstErrors.Concat(mixed.FirstErrors)) Console.Error.WriteLine($"{backend}: error: {error}");

        foreach (var size in settings.Sizes)
        {
            if (size > stored)
            {
                Console.Error.WriteLine($"{backend}: growing to {size} players");
                await bulk.GrowToAsync(stored, size, size);
                stored = size;
            }
            var megabytes = await bulk.SizeAsync() / 1e6;
            foreach (var readers in settings.ReadClients)
            {
                var reads = new LoadClients(http, board, $"reads{size}-{readers}");
                var (service, database) = (ProcessCpu.OfTree(server.Id), postmaster is { } p1 ? ProcessCpu.OfTree(p1) : TimeSpan.Zero);
                clock.Restart();
                await reads.PagesAroundAsync(readers, random => BulkLoader.TokenOf(random.Next(size)), settings.Reads, deadline.Token);
                var taken = clock.Elapsed.TotalSeconds;
                service = ProcessCpu.OfTree(server.Id) - service;
                database = (postmaster is { } p2 ? ProcessCpu.OfTree(p2) : TimeSpan.Zero) - database;
                failed |= reads.Errors > 0;
                pageRows.Add($"| {Name(backend)} | {size:N0} | {megabytes:N0} MB | {reads.Pages.Count:N0} | {readers} | {reads.Pages.Percentile(50):0.00} | {reads.Pages.Percentile(99):0.00} | " +
                    $"{reads.Pages.Count / taken:N0}/s | {reads.Errors} | {service.TotalMilliseconds / reads.Pages.Count:0.00} / " +
                    $"{(postgres == null ? "in the service" : $"{database.TotalMilliseconds / reads.Pages.Count:0.00}")} |");
                foreach (var error in reads.FirstErrors) Console.Error.WriteLine($"{backend}: error: {error}");
            }
        }
    }
    finally
    {
        postgres?.Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

Console.WriteLine($"{RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}; " +
    "the generator, the service and PostgreSQL on the same machine.");
Console.WriteLine();
Console.WriteLine("| Database | Requests | Clients | Time | Throughput | Report p50 / p99 (ms) | Page p50 / p99 (ms) | Errors | Reports sent | Reports stored | CPU ms per request: service / database / generator |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
mixedRows.ForEach(Console.WriteLine);
Console.WriteLine();
Console.WriteLine("| Database | Players | Size | Page reads | Clients | p50 (ms) | p99 (ms) | Throughput | Errors | CPU ms per page: service / database |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
pageRows.ForEach(Console.WriteLine);
return failed ? 1 : 0;

static string Name(string backend) => backend == "postgres" ? "PostgreSQL" : "SQLite";

static string FindRoot()
{
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        if (File.Exists(Path.Combine(folder.FullName, "Windstack.sln"))) return folder.FullName;
    throw new InvalidOperationException("Run the generator from inside the repository.");
}
