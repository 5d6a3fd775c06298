using System.Diagnostics;

namespace Windstack.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of Debian's binaries made in a temporary folder, listening only on a socket
/// there, and removed when stopped. PostgreSQL will not run as root, so as root the cluster is made
/// and run by the postgres user the package creates. The load generator in bench/ uses it too.
/// </summary>
internal sealed class ThrowawayPostgres
{
    private readonly string _bin;

    private readonly string _folder;

    private readonly bool _asRoot;

    private ThrowawayPostgres(string bin, string folder, bool asRoot)
    {
        _bin = bin;
        _folder = folder;
        _asRoot = asRoot;
    }

    public string ConnectionString => $"Host={_folder};Username=postgres;Database=postgres";

    private string Data => Path.Combine(_folder, "data");

    public static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(version => Path.Combine(version, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "pg_ctl")) && File.Exists(Path.Combine(bin, "initdb")))
            .OrderByDescending(bin => bin.Length).ThenByDescending(bin => bin, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>Starts a cluster; the options are server settings, as in "-c fsync=off".</summary>
    public static async Task<ThrowawayPostgres> StartAsync(string bin, string options)
    {
        RemoveStopped();
        var folder = Path.Combine(Path.GetTempPath(), "windstack-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var asRoot = Environment.UserName == "root";
        if (asRoot) await Run("chown", ["postgres:postgres", folder]);
        var server = new ThrowawayPostgres(bin, folder, asRoot);
        await server.RunAsPostgres("initdb", ["-D", server.Data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync"]);
        await server.RunAsPostgres("pg_ctl",
            ["-D", server.Data, "-l", Path.Combine(folder, "log"), "-w", "-o", $"-c listen_addresses='' -k {folder} {options}", "start"]);
        return server;
    }

    public void Stop()
    {
        RunAsPostgres("pg_ctl", ["-D", Data, "-m", "immediate", "-w", "stop"]).Wait();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Folders of servers no longer running, also of an earlier run that was cut short.</summary>
    private static void RemoveStopped()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "windstack-pg-*"))
        {
            // A fresh folder may be another run's server that is still being made.
            if (File.Exists(Path.Combine(folder, "data", "postmaster.pid")) || Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow.AddMinutes(-10)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Someone else's, or already going; it is removed by its own run.
            }
        }
    }

    private Task RunAsPostgres(string program, string[] arguments)
    {
        var path = Path.Combine(_bin, program);
        return _asRoot ? Run("runuser", ["-u", "postgres", "--", path, .. arguments]) : Run(path, arguments);
    }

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
