using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Windstack.Platform.Services;

namespace Windstack.Desktop;

/// <summary>The operating system as the game sees it from a desktop window.</summary>
public sealed class DesktopSystem(string language, Log log) : ISystemServices
{
    public string Language { get; } = language;

    private volatile bool _quit;
    private volatile string? _signal;
    private readonly List<PosixSignalRegistration> _signals = new();

    /// <summary>Set by Quit or a stop signal; the frame loop ends after the frame in which it was asked.</summary>
    public bool QuitRequested => _quit;

    /// <summary>The signal that asked the program to stop, if one did.</summary>
    public string? StopSignal => _signal;

    public void Quit() => _quit = true;

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP end the program the way Quit does, after the frame in which
    /// they came, so the game in progress is kept. They arrive on another thread: only flags change.
    /// </summary>
    public void QuitOnStopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _signal = context.Signal.ToString();
                    _quit = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; what it does have is still handled.
            }
        }
    }

    /// <summary>How long the opener may take to say it found no browser; one still running by then has handed the address on.</summary>
    public TimeSpan OpenerPatience { get; init; } = TimeSpan.FromSeconds(10);

    public Task<bool> OpenUrl(string url)
    {
        if (!WebAddress.IsAllowed(url, out var uri) || uri == null)
        {
            log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return Task.FromResult(false);
        }
        // The address goes to the system's opener as one argument, never through a shell.
        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return Task.FromResult(false);
        }
        if (process == null) return Task.FromResult(false);
        return Answer(process, uri.AbsoluteUri);
    }

    /// <summary>An opener that ends with a failure found no browser (xdg-open says so by its exit code).</summary>
    private async Task<bool> Answer(Process process, string address)
    {
        using (process)
        {
            using var patience = new CancellationTokenSource(OpenerPatience);
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            if (process.ExitCode == 0) return true;
            log.Error($"Could not open {address}: the system's opener ended with {process.ExitCode}.");
            return false;
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
