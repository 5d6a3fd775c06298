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

    public void OpenUrl(string url)
    {
        if (!WebAddress.IsAllowed(url, out var uri) || uri == null)
        {
            log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return;
        }
        // The address goes to the system's opener as one argument, never through a shell.
        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
