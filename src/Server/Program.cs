using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Windstack.Server;
using Windstack.Server.Api;
using Windstack.Server.Ranks;
using Windstack.Server.Storage;

var builder = WebApplication.CreateBuilder(args);
// The framework's lines for every request stay out of the log wherever the service is started from: its
// appsettings.json is read from the folder it starts in, and without it each request wrote six lines at
// Information. Anything the settings or the environment say still overrides this.
builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
{
    InitialData = new Dictionary<string, string?> { ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning" },
});
builder.Services.AddOptions<ServerSettings>().BindConfiguration(ServerSettings.Section);
builder.Services.AddOptions<KestrelServerOptions>().Configure<IOptions<ServerSettings>>((kestrel, settings) =>
    kestrel.Limits.MaxRequestBodySize = settings.Value.MaxBodyBytes);
builder.Services.AddSingleton(services => Database.Open(
    services.GetRequiredService<IConfiguration>().GetConnectionString(ServerSettings.ConnectionStringName),
    services.GetRequiredService<IOptions<ServerSettings>>().Value.ResolveDataFolder()));
builder.Services.TryAddSingleton(TimeProvider.System);
builder.Services.AddSingleton<StorageOutage>();
builder.Services.AddSingleton<PageTokens>();
builder.Services.AddSingleton<RefusalLog>();
builder.Services.AddHostedService(services => services.GetRequiredService<RefusalLog>());
builder.Services.AddSingleton(services => ConfiguredRanks.From(services));
builder.Services.AddSingleton<PeriodBoards>();
builder.Services.AddSingleton(services => new LeaderboardStore(
    services.GetRequiredService<Database>(),
    services.GetRequiredService<StorageOutage>(),
    services.GetRequiredService<PageTokens>(),
    services.GetRequiredService<IOptions<ServerSettings>>().Value.KeptLeaderboards().ToHashSet(StringComparer.Ordinal),
    services.GetRequiredService<ConfiguredRanks>().Ranks,
    services.GetRequiredService<PeriodBoards>()));
builder.Services.AddHostedService<SchemaSetup>();
builder.Services.AddHostedService<RankUpkeep>();
builder.Services.AddHostedService<PeriodExpiry>();
builder.Services.AddProblemDetails();
builder.Services.AddServiceDocument();
builder.Services.AddLeaderboardRateLimits();

var app = builder.Build();
// A damaged SQLite file is not served, nor set aside for an empty one: a fresh file would drop every
// acknowledged score and player. The operator restores or recovers it; the exit code says why.
var database = app.Services.GetRequiredService<Database>();
if (await database.FindDamageAsync(CancellationToken.None) is { } damage)
{
    app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Windstack.Server.Storage").LogCritical(
        "{Where} is damaged: {Damage}. The service does not start on it: restore the file from a backup, or recover it " +
        "(sqlite3 leaderboard.db .recover), and start again.", database.Description, damage);
    await app.DisposeAsync();
    return ExitCodes.DamagedDatabase;
}
app.UseLeaderboardErrors();
app.UseTrustedProxies();
app.UseMiddleware<SharedRateLimits>();
app.UseRateLimiter();
app.MapServiceDocument();
app.MapLeaderboardApi();
await app.RunAsync();
return 0;

/// <summary>The service's entry point, named so that tests can host it.</summary>
public partial class Program;
