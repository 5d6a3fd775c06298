using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Windstack.Protocol;

namespace Windstack.Load;

/// <summary>
/// Clients that each keep one request in flight until the shared budget of requests is spent, or the
/// deadline passes. Every request is timed; every answer other than the expected one is an error.
/// With several copies of the service, client n talks to copy n modulo their number.
/// </summary>
internal sealed class LoadClients(IReadOnlyList<HttpClient> copies, string board, string phase)
{
    /// <summary>The games reports carry: the service plays each again and keeps what its moves earn.</summary>
    private static readonly GamePool Games = new(500, 7);

    private long _issued;

    private long _errors;

    private long _reportsTaken;

    private long _reportsSent;

    public Latencies Reports { get; } = new();

    public Latencies Pages { get; } = new();

    public long Errors => Interlocked.Read(ref _errors);

    public long ReportsTaken => Interlocked.Read(ref _reportsTaken);

    public long ReportsSent => Interlocked.Read(ref _reportsSent);

    public List<string> FirstErrors { get; } = [];

    /// <summary>Reports and page reads mixed one to four; pages are read around the client's own player, or from the top one time in four.</summary>
    public Task MixedAsync(IReadOnlyList<string> tokens, long budget, CancellationToken deadline) =>
        Task.WhenAll(tokens.Select((token, client) => Task.Run(async () =>
        {
            var random = new Random(HashCode.Combine(phase, client));
            var reports = new List<long>();
            var pages = new List<long>();
            var sent = 0;
            while (!deadline.IsCancellationRequested && Interlocked.Increment(ref _issued) <= budget)
            {
                if (random.Next(5) == 0)
                {
                    var report = new ScoreReport(Games.Next(random), board, $"{phase}-c{client}-{sent++}");
                    Interlocked.Increment(ref _reportsSent);
                    if (await TimedAsync(copies[client % copies.Count], Post(token, report), reports, deadline)) Interlocked.Increment(ref _reportsTaken);
                }
                else
                {
                    var start = random.Next(4) == 0 ? PageStart.Top : PageStart.AroundPlayer;
                    await TimedAsync(copies[client % copies.Count], Get(token, new PageQuery(start, 100)), pages, deadline);
                }
            }
            Reports.AddRange(reports);
            Pages.AddRange(pages);
        })));

    /// <summary>Only page reads around the given players' rows.</summary>
    public Task PagesAroundAsync(int clients, Func<Random, string> token, long budget, CancellationToken deadline) =>
        Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var random = new Random(HashCode.Combine(phase, client));
            var pages = new List<long>();
            while (!deadline.IsCancellationRequested && Interlocked.Increment(ref _issued) <= budget)
                await TimedAsync(copies[client % copies.Count], Get(token(random), new PageQuery(PageStart.AroundPlayer, 100)), pages, deadline);
            Pages.AddRange(pages);
        })));

    private HttpRequestMessage Post(string token, ScoreReport report)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Scores(board)) { Content = JsonContent.Create(report, options: ProtocolJson.Options) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private HttpRequestMessage Get(string token, PageQuery query)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, ProtocolRoutes.Scores(board) + ProtocolRoutes.PageQueryString(query));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private async Task<bool> TimedAsync(HttpClient http, HttpRequestMessage request, List<long> into, CancellationToken deadline)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, deadline))
            {
                var body = await response.Content.ReadAsByteArrayAsync(deadline);
                into.Add(Stopwatch.GetTimestamp() - started);
                if (response.IsSuccessStatusCode && body.Length > 0) return true;
                Error($"{(int)response.StatusCode} {System.Text.Encoding.UTF8.GetString(body)}");
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            if (!deadline.IsCancellationRequested) Error(e.Message);
        }
        return false;
    }

    private void Error(string what)
    {
        Interlocked.Increment(ref _errors);
        lock (FirstErrors)
            if (FirstErrors.Count < 5) FirstErrors.Add(what);
    }
}
