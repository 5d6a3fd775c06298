namespace Windstack.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests run against: the one named by WINDSTACK_TEST_POSTGRES (CI starts
/// one), or else a throwaway one started here and stopped when the tests end.
/// </summary>
internal static class PostgresServer
{
    public const string Variable = "WINDSTACK_TEST_POSTGRES";

    private static readonly Lazy<Task<string>> Started = new(StartAsync);

    public static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>Whether the PostgreSQL cases are to run: always on CI, where a missing server is a failure.</summary>
    public static bool Expected => InCi || Configured != null || ThrowawayPostgres.FindBinaries() != null;

    public static string MissingNote =>
        $"PostgreSQL is not here (set {Variable}, or apt-get install postgresql); with CI=true this is a failure.";

    public static Task<string> AdminConnectionStringAsync() => Started.Value;

    private static string? Configured => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text ? text : null;

    private static async Task<string> StartAsync()
    {
        if (Configured is { } given) return given;
        var bin = ThrowawayPostgres.FindBinaries() ?? throw new InvalidOperationException(MissingNote);
        var server = await ThrowawayPostgres.StartAsync(bin, "-c fsync=off -c max_connections=200");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
        return server.ConnectionString;
    }
}
