using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>
/// A copy of the service as its own process on a free loopback port, run from the test's own
/// output folder, so that a test can kill it as a crash would.
/// </summary>
internal sealed class ServiceCopy : IAsyncDisposable
{
    private readonly Process _process;

    private ServiceCopy(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; } = new();

    /// <param name="workingDirectory">Where the process starts: its own folder unless a test says otherwise.</param>
    public static async Task<ServiceCopy> StartAsync(string board, IReadOnlyDictionary<string, string> environment, string? workingDirectory = null)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Windstack.Server.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        start.Environment["Leaderboard__Leaderboards__0"] = board;
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        foreach (var (key, value) in environment) start.Environment[key] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The service did not start.");
        var copy = new ServiceCopy(process, new Uri($"http://127.0.0.1:{port}/"));
        process.OutputDataReceived += (_, line) => { if (line.Data != null) copy.Output.Enqueue(line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data != null) copy.Output.Enqueue(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient { BaseAddress = copy.Address, Timeout = TimeSpan.FromSeconds(2) };
        for (var waited = 0; waited < 300; waited++)
        {
            if (process.HasExited) throw new InvalidOperationException("The service stopped at start: " + string.Join('\n', copy.Output));
            try
            {
                using var answer = await probe.GetAsync(ProtocolRoutes.Scores(board));
                if (answer.StatusCode == HttpStatusCode.OK) return copy;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        await copy.DisposeAsync();
        throw new TimeoutException("The service did not answer within 30 s.");
    }

    /// <summary>Ends the process at once: no request in flight is finished and nothing is shut down in order.</summary>
    public void Kill() => _process.Kill(entireProcessTree: true);

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
