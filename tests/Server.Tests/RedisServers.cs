namespace Windstack.Server.Tests;

/// <summary>
/// The Redis servers the tests run against: the ones named by WINDSTACK_TEST_REDIS (one server) and
/// WINDSTACK_TEST_REDIS_CLUSTER (three masters' addresses), which CI starts, or else throwaway ones
/// started here and stopped when the tests end. Every test keeps its own leaderboard, so tests share them.
/// </summary>
internal static class RedisServers
{
    public const string StandaloneVariable = "WINDSTACK_TEST_REDIS";

    public const string ClusterVariable = "WINDSTACK_TEST_REDIS_CLUSTER";

    private static readonly Lazy<Task<string>> Standalone = new(() => StartAsync(StandaloneVariable, 1));

    private static readonly Lazy<Task<string>> Cluster = new(() => StartAsync(ClusterVariable, 3));

    public static bool Expected => PostgresServer.InCi || ThrowawayRedis.Installed ||
        (Environment.GetEnvironmentVariable(StandaloneVariable) is { Length: > 0 } && Environment.GetEnvironmentVariable(ClusterVariable) is { Length: > 0 });

    public static string MissingNote => $"Redis is not here (set {StandaloneVariable} and {ClusterVariable}, or apt-get install redis-server); with CI=true this is a failure.";

    /// <summary>The tests that kill a server, or need every page read from Redis, run one at a time.</summary>
    public const string Killed = "Redis servers that a test kills";

    public const string OneServer = "redis";

    public const string ThreeMasters = "redis-cluster";

    /// <summary>The StackExchange.Redis configuration of one server or of the cluster.</summary>
    public static Task<string> ConfigurationAsync(string kind) => (kind == ThreeMasters ? Cluster : Standalone).Value;

    public static TheoryData<string> Both() => new() { OneServer, ThreeMasters };

    /// <summary>The cluster's ports, for a test that kills a master.</summary>
    public static async Task<IReadOnlyList<int>> ClusterPortsAsync() =>
        (await Cluster.Value).Split(',').Select(address => int.Parse(address[(address.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    private static async Task<string> StartAsync(string variable, int masters)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } given) return given;
        if (!ThrowawayRedis.Installed) throw new InvalidOperationException(MissingNote);
        var redis = await ThrowawayRedis.StartAsync(masters);
        ThrowawayRedis.StopAtExit(redis);
        return redis.Configuration;
    }
}

/// <summary>A test on Redis and PostgreSQL: skipped with a note where either is missing, a failure on CI.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (!RedisServers.Expected) Skip = RedisServers.MissingNote;
        else if (!PostgresServer.Expected) Skip = PostgresServer.MissingNote;
    }
}

/// <summary>The same, for a theory.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (!RedisServers.Expected) Skip = RedisServers.MissingNote;
        else if (!PostgresServer.Expected) Skip = PostgresServer.MissingNote;
    }
}
