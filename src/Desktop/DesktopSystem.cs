using System.ComponentModel;
using System.Diagnostics;
using Windstack.Platform.Services;

namespace Windstack.Desktop;

/// <summary>The operating system as the game sees it from a desktop window.</summary>
public sealed class DesktopSystem(string language, Log log) : ISystemServices
{
    public string Language { get; } = language;

    /// <summary>Set by Quit; the frame loop ends after the frame in which it was asked.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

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
