using System.Diagnostics;

namespace Windstack.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests run against: the one named by WINDSTACK_TEST_POSTGRES (CI starts
/// one), or else a throwaway one started here from Debian's binaries in a temporary folder, on a
/// socket only this run knows, and stopped when the tests end.
/// </summary>
internal static class PostgresServer
{
    public const string Variable = "WINDSTACK_TEST_POSTGRES";

    private static readonly Lazy<Task<string>> Started = new(StartAsync);

    public static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>Whether the PostgreSQL cases are to run: always on CI, where a missing server is a failure.</summary>
    public static bool Expected => InCi || Configured != null || FindBinaries() != null;

    public static string MissingNote =>
        $"PostgreSQL is not here (set {Variable}, or apt-get install postgresql); with CI=true this is a failure.";

    public static Task<string> AdminConnectionStringAsync() => Started.Value;

    private static string? Configured => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text ? text : null;

    private static async Task<string> StartAsync()
    {
        if (Configured is { } given) return given;
        var bin = FindBinaries() ?? throw new InvalidOperationException(MissingNote);
        RemoveStopped();
        var folder = Path.Combine(Path.GetTempPath(), "windstack-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // PostgreSQL refuses to run as root; as root the cluster is made and run by the postgres user.
        var asRoot = Environment.UserName == "root";
        if (asRoot) await Run("chown", ["postgres:postgres", folder]);
        var data = Path.Combine(folder, "data");
        await Run(asRoot, Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync"]);
        await Run(asRoot, Path.Combine(bin, "pg_ctl"),
            ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o", $"-c listen_addresses='' -k {folder} -c fsync=off -c max_connections=200", "start"]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Run(asRoot, Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"]).Wait();
            Directory.Delete(folder, recursive: true);
        };
        return $"Host={folder};Username=postgres;Database=postgres";
    }

    /// <summary>Folders of servers that are no longer running, also those of an earlier run that was cut short.</summary>
    private static void RemoveStopped()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "windstack-pg-*"))
        {
            // A fresh folder may be another run's server that is still being made.
            if (File.Exists(Path.Combine(folder, "data", "postmaster.pid")) || Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow.AddHours(-1)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another test run is still setting this one up; it removes its own.
            }
        }
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(version => Path.Combine(version, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "pg_ctl")) && File.Exists(Path.Combine(bin, "initdb")))
            .OrderByDescending(bin => bin, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static Task Run(bool asPostgres, string program, string[] arguments) =>
        asPostgres ? Run("runuser", ["-u", "postgres", "--", program, .. arguments]) : Run(program, arguments);

    private static async Task Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await errors}{await output}");
    }
}
