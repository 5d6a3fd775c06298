namespace Windstack.Server;

/// <summary>
/// The service's settings, section "Leaderboard" (environment: Leaderboard__Name). The PostgreSQL
/// connection string is the standard ConnectionStrings:Leaderboard (ConnectionStrings__Leaderboard).
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Leaderboard";

    public const string ConnectionStringName = "Leaderboard";

    /// <summary>With ConnectionStrings:Redis (a StackExchange.Redis configuration: one server, or a cluster's), ranks come from Redis.</summary>
    public const string RedisConnectionStringName = "Redis";

    /// <summary>How long a call to Redis may take before the page is read from the database instead.</summary>
    public int RedisTimeoutMilliseconds { get; set; } = 1000;

    /// <summary>How often past days' and weeks' boards are looked for and removed from the database.</summary>
    public int PeriodExpirySeconds { get; set; } = 3600;

    /// <summary>How often each copy looks whether a board's ranks in Redis need a rebuild.</summary>
    public int RankCheckMilliseconds { get; set; } = 500;

    /// <summary>Where the SQLite database lives when no PostgreSQL connection string is given.</summary>
    public string? DataFolder { get; set; }

    public const string DefaultLeaderboard = "windstack-top-2026";

    /// <summary>
    /// The leaderboards the service keeps; a report for any other is refused. Empty means the game's
    /// own one (a default list here would have the configured names appended to it, not replace it).
    /// </summary>
    public List<string> Leaderboards { get; set; } = [];

    /// <summary>The largest request body accepted, in bytes; a report of the longest game the protocol takes fits in it.</summary>
    public int MaxBodyBytes { get; set; } = 16384;

    public int RequestsPerAddressPerMinute { get; set; } = 600;

    public int RequestsPerPlayerPerMinute { get; set; } = 120;

    public int RegistrationsPerAddressPerHour { get; set; } = 30;

    /// <summary>The per-address limits count IPv4 callers by this many leading bits (32: each address alone).</summary>
    public int IPv4PrefixLength { get; set; } = 32;

    /// <summary>The per-address limits count IPv6 callers by this many leading bits (64: one customer's usual network).</summary>
    public int IPv6PrefixLength { get; set; } = 64;

    /// <summary>How often the log sums up the refusals it did not write one by one, in seconds.</summary>
    public int LogSummarySeconds { get; set; } = 60;

    /// <summary>
    /// The SHA-256 of the operator's key, 64 hex digits (`printf %s KEY | sha256sum`); empty means
    /// no operator. The key itself is never stored.
    /// </summary>
    public string AdminKeyHash { get; set; } = "";

    /// <summary>The admin key's hash as bytes, or null when none is set.</summary>
    public byte[]? AdminKeyHashBytes() =>
        string.IsNullOrWhiteSpace(AdminKeyHash) ? null : Convert.FromHexString(AdminKeyHash.Trim());

    /// <summary>Whether the admin key's hash, if any, is one: checked at start, so a typo stops the service instead of locking the operator out.</summary>
    public bool AdminKeyHashIsValid() =>
        string.IsNullOrWhiteSpace(AdminKeyHash) || AdminKeyHash.Trim() is { Length: 64 } hex && hex.All(char.IsAsciiHexDigit);

    /// <summary>
    /// Addresses of the reverse proxies in front of the copies of the service: from them alone the
    /// client's address is taken from X-Forwarded-For, for the per-address limits. Empty: none is trusted.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    public IReadOnlyList<string> KeptLeaderboards() => Leaderboards.Count == 0 ? [DefaultLeaderboard] : Leaderboards.Distinct(StringComparer.Ordinal).ToList();

    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder)) return Path.GetFullPath(DataFolder);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "windstack-server");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "windstack-server");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Windstack Server");
    }
}
