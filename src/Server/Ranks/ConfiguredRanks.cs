using Microsoft.Extensions.Options;

namespace Windstack.Server.Ranks;

/// <summary>The ranks in Redis when ConnectionStrings:Redis is set; none, and the database alone, when it is not.</summary>
public sealed class ConfiguredRanks(RedisRanks? ranks) : IAsyncDisposable
{
    public RedisRanks? Ranks { get; } = ranks;

    public static ConfiguredRanks From(IServiceProvider services)
    {
        var redis = services.GetRequiredService<IConfiguration>().GetConnectionString(ServerSettings.RedisConnectionStringName);
        if (string.IsNullOrWhiteSpace(redis)) return new ConfiguredRanks(null);
        var settings = services.GetRequiredService<IOptions<ServerSettings>>().Value;
        return new ConfiguredRanks(RedisRanks.Connect(redis, settings.RedisTimeoutMilliseconds, services.GetRequiredService<ILoggerFactory>().CreateLogger<RedisRanks>()));
    }

    public async ValueTask DisposeAsync()
    {
        if (Ranks != null) await Ranks.DisposeAsync();
    }
}
