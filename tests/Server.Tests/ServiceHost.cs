using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Windstack.Protocol;
using Windstack.Server.Storage;

namespace Windstack.Server.Tests;

/// <summary>The real service, hosted in the test on its own database, with calls of the protocol.</summary>
internal sealed class ServiceHost : IAsyncDisposable
{
    public const string Board = "windstack-top-2026";

    private readonly Dictionary<string, string?> _settings;

    private readonly Action<IServiceCollection>? _services;

    private WebApplicationFactory<Program> _factory;

    private ServiceHost(TestStorage storage, Dictionary<string, string?> settings, Action<IServiceCollection>? services = null)
    {
        Storage = storage;
        _settings = settings;
        _services = services;
        _factory = Build();
        Client = _factory.CreateClient();
    }

    public TestStorage Storage { get; }

    public LogSink Log { get; private set; } = new();

    public HttpClient Client { get; private set; }

    public LeaderboardStore Store => _factory.Services.GetRequiredService<LeaderboardStore>();

    public IServiceProvider Services => _factory.Services;

    public static async Task<ServiceHost> StartAsync(string kind, params (string Key, string Value)[] settings) =>
        await StartAsync(await TestStorage.CreateAsync(kind), settings);

    /// <summary>The service on a database made beforehand; the host takes it over and removes it at the end.</summary>
    public static Task<ServiceHost> StartAsync(TestStorage storage, params (string Key, string Value)[] settings) => StartAsync(storage, null, settings);

    /// <summary>The same, with services of the test's own in place of the service's (a clock, say).</summary>
    public static Task<ServiceHost> StartAsync(TestStorage storage, Action<IServiceCollection>? services, params (string Key, string Value)[] settings)
    {
        var all = new Dictionary<string, string?>
        {
            ["Leaderboard:DataFolder"] = storage.DataFolder,
            ["ConnectionStrings:Leaderboard"] = storage.ConnectionString,
            ["Leaderboard:RequestsPerAddressPerMinute"] = "100000",
            ["Leaderboard:RequestsPerPlayerPerMinute"] = "100000",
            ["Leaderboard:RegistrationsPerAddressPerHour"] = "100000",
        };
        foreach (var (key, value) in settings) all[key] = value;
        return Task.FromResult(new ServiceHost(storage, all, services));
    }

    /// <summary>Stops the service and starts a new one on the same database.</summary>
    public async Task RestartAsync()
    {
        Client.Dispose();
        await _factory.DisposeAsync();
        Log = new LogSink();
        _factory = Build();
        Client = _factory.CreateClient();
    }

    /// <summary>Stops this copy of the service and leaves the database to the others; disposing it later removes the database.</summary>
    public async Task StopAsync()
    {
        Client.Dispose();
        await _factory.DisposeAsync();
        _stopped = true;
    }

    private bool _stopped;

    public HttpMessageHandler CreateHandler() => _factory.Server.CreateHandler();

    public async Task<RegisterResponse> RegisterAsync(string name)
    {
        using var response = await Client.PostAsJsonAsync(ProtocolRoutes.Players, new RegisterRequest(name), ProtocolJson.Options);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RegisterResponse>(ProtocolJson.Options))!;
    }

    /// <summary>Reports a real game that earns the score (see <see cref="TestGames"/>).</summary>
    public async Task<HttpResponseMessage> ReportAsync(string? token, long score, string key, string tag = Board, string board = Board)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Scores(board))
        {
            Content = JsonContent.Create(new ScoreReport(TestGames.Scoring(score), tag, key), options: ProtocolJson.Options),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await Client.SendAsync(request);
        if (response.IsSuccessStatusCode) await AssertCountsAgreeAsync();
        return response;
    }

    /// <summary>
    /// score_counts is kept by hand beside scores; after every write it must hold exactly how many
    /// best scores stand at each score (a row at zero is as good as none). Read from one snapshot,
    /// so it holds also while other reports go on.
    /// </summary>
    public async Task AssertCountsAgreeAsync()
    {
        var database = _factory.Services.GetRequiredService<Database>();
        await using var connection = await database.Source.OpenConnectionAsync();
        await using var transaction = await database.BeginReadAsync(connection, default);
        var kept = await ReadCounts(connection, transaction, "SELECT leaderboard_id, score, players FROM score_counts WHERE players <> 0");
        var actual = await ReadCounts(connection, transaction, "SELECT leaderboard_id, score, COUNT(*) FROM scores GROUP BY leaderboard_id, score");
        await transaction.CommitAsync();
        Assert.Equal(actual, kept);
    }

    /// <summary>How much is stored in all: what a test checks after a request that must store nothing, or once. Bests of the all-time boards only; a week's or a day's are copies of them.</summary>
    public async Task<StoredCounts> CountStoredAsync()
    {
        var database = _factory.Services.GetRequiredService<Database>();
        await using var connection = await database.Source.OpenConnectionAsync();
        await using var count = Database.Command(connection, null,
            "SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM scores WHERE leaderboard_id NOT LIKE '%:%'), (SELECT COUNT(*) FROM reports)");
        await using var reader = await count.ExecuteReaderAsync();
        await reader.ReadAsync();
        return new StoredCounts(Convert.ToInt64(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)), Convert.ToInt64(reader.GetValue(2)));
    }

    private static async Task<SortedDictionary<(string, long), long>> ReadCounts(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, string sql)
    {
        await using var command = Database.Command(connection, transaction, sql);
        await using var reader = await command.ExecuteReaderAsync();
        var counts = new SortedDictionary<(string, long), long>();
        while (await reader.ReadAsync()) counts[(reader.GetString(0), reader.GetInt64(1))] = reader.GetInt64(2);
        return counts;
    }

    public async Task<ScoreReportResponse> ReportOkAsync(string token, long score, string? key = null, string tag = Board, string board = Board)
    {
        using var response = await ReportAsync(token, score, key ?? Guid.NewGuid().ToString("N"), tag, board);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<ScoreReportResponse>(ProtocolJson.Options))!;
    }

    /// <summary>A DELETE with the player's token, the operator's key, both or neither.</summary>
    public async Task<HttpResponseMessage> DeleteAsync(string path, string? token = null, string? adminKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Delete, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (adminKey != null) request.Headers.Add(ProtocolRoutes.AdminKeyHeader, adminKey);
        var response = await Client.SendAsync(request);
        if (response.IsSuccessStatusCode) await AssertCountsAgreeAsync();
        return response;
    }

    private string? _document;

    /// <summary>The service's OpenAPI document, read once.</summary>
    public async Task<string> DocumentAsync() => _document ??= await Client.GetStringAsync("/openapi/v1.json");

    /// <summary>
    /// The statuses the OpenAPI document declares for the operation a request reaches, or null when
    /// no operation of the document matches its method and path.
    /// </summary>
    public async Task<HashSet<int>?> DeclaredStatusesAsync(HttpMethod method, string path)
    {
        using var document = System.Text.Json.JsonDocument.Parse(await DocumentAsync());
        foreach (var template in document.RootElement.GetProperty("paths").EnumerateObject())
        {
            var pattern = "^" + System.Text.RegularExpressions.Regex.Replace(template.Name, @"\{[^}]+\}", "[^/]+") + "$";
            if (!System.Text.RegularExpressions.Regex.IsMatch(path, pattern)) continue;
            if (!template.Value.TryGetProperty(method.Method.ToLowerInvariant(), out var operation)) continue;
            return operation.GetProperty("responses").EnumerateObject().Select(status => int.Parse(status.Name)).ToHashSet();
        }
        return null;
    }

    public async Task<HttpResponseMessage> PageAsync(string? token, PageQuery query, string board = Board)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ProtocolRoutes.Scores(board) + ProtocolRoutes.PageQueryString(query));
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Client.SendAsync(request);
    }

    public async Task<LeaderboardPage> PageOkAsync(string? token, PageQuery query, string board = Board)
    {
        using var response = await PageAsync(token, query, board);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<LeaderboardPage>(ProtocolJson.Options))!;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stopped)
        {
            Client.Dispose();
            await _factory.DisposeAsync();
        }
        await Storage.DisposeAsync();
    }

    private WebApplicationFactory<Program> Build()
    {
        var sink = Log;
        return new WebApplicationFactory<Program>().WithWebHostBuilder(host =>
        {
            host.ConfigureAppConfiguration((_, configuration) => configuration.AddInMemoryCollection(_settings));
            host.ConfigureLogging(logging => logging.AddProvider(sink));
            host.ConfigureServices(services => services.AddSingleton<Microsoft.AspNetCore.Hosting.IStartupFilter, PeerFromHeader>());
            if (_services != null) host.ConfigureServices(_services);
        });
    }
}
