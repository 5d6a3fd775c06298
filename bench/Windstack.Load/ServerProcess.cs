/*
 * Runs one copy of the service as a child process and hands it out only once it answers over HTTP.
 * StartAsync picks a port, passes settings through environment variables, copies the output to a
 * log and probes until the service is up. The caller then sends load to Address, reads processor
 * time by Id, and must dispose the object to end the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Windstack.Load;

/// <summary>
/// The leaderboard service as its own process on a free loopback port, built in Release beforehand,
/// with limits raised so that the generator's 200 clients from one address are not throttled
/// (with Redis they are still counted there, as they would be in production).
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public const string ServiceVariablePrefix = "WINDSTACK_LOAD_SERVICE_";

    /// <summary>
    /// Read it before disposal; a disposed Process no longer has an id to give.
    /// </summary>
    public int Id => _process.Id;

    public static async Task<ServerProcess> StartAsync(string dll, string dataFolder, string? postgres, string? redis, string logFile)
    {
        if (!File.Exists(dll)) throw new FileNotFoundException($"The service is not built: run `dotnet build src/Server -c Release` first ({dll}).");
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = Path.GetDirectoryName(dll)!, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        // .NET configuration reads the double underscore as a colon, so this sets
        // Leaderboard:DataFolder.
        start.Environment["Leaderboard__DataFolder"] = dataFolder;
        start.Environment["Leaderboard__RequestsPerAddressPerMinute"] = "100000000";
        start.Environment["Leaderboard__RequestsPerPlayerPerMinute"] = "100000000";
        start.Environment["Leaderboard__RegistrationsPerAddressPerHour"] = "100000000";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        // Trials of the runtime's settings: WINDSTACK_LOAD_SERVICE_DOTNET_gcServer=0 reaches the service as DOTNET_gcServer=0.
        foreach (System.Collections.DictionaryEntry variable in Environment.GetEnvironmentVariables())
            if (variable.Key is string name && name.StartsWith(ServiceVariablePrefix, StringComparison.Ordinal))
                start.Environment[name[ServiceVariablePrefix.Length..]] = (string?)variable.Value;
        // Set after the forwarded variables, so these connection strings win over a forwarded one
        // of the same name. The pool limit holds per copy: two copies open at most 200
        // connections, within the 400 the load run allows PostgreSQL.
        if (postgres != null) start.Environment["ConnectionStrings__Leaderboard"] = postgres + ";Maximum Pool Size=100";
        if (redis != null) start.Environment["ConnectionStrings__Redis"] = redis;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The service did not start.");
        // Replaces the log of an earlier run. Flushing each line keeps it complete even though the
        // service is ended by a kill.
        var log = new StreamWriter(logFile) { AutoFlush = true };
        // The two streams raise their events on different threads, hence the lock; a null line
        // marks the end of a stream.
        process.OutputDataReceived += (_, line) => { if (line.Data != null) lock (log) log.WriteLine(line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data != null) lock (log) log.WriteLine(line.Data); };
        // Both streams have to be drained, or the service would block once a pipe filled up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        using var probe = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        // 120 rounds with half a second between them give the minute named in the error, plus the
        // time the probes take.
        for (var waited = 0; waited < 120; waited++)
        {
            // Checked each round so that a crash at start is reported at once.
            if (process.HasExited) throw new InvalidOperationException($"The service stopped at start; see {logFile}.");
            try
            {
                using var answer = await probe.GetAsync("/openapi/v1.json");
                if (answer.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(500);
        }
        // The caller never receives this object, so the process has to be ended here.
        await server.DisposeAsync();
        throw new TimeoutException($"The service did not answer within a minute; see {logFile}.");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Kill only asks for the end; waiting lets the caller delete the data folder afterwards.
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener closes on return, leaving the port
    /// for the service to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
