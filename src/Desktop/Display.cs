namespace Windstack.Desktop;

public static class Display
{
    /// <summary>Why no window can open here, or null when a display is there to try.</summary>
    public static string? Missing(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "Windstack needs a display: no DISPLAY is set (run it under a desktop session or xvfb-run).";
    }
}

/// <summary>The game could not start; the message is the one line the player reads.</summary>
public sealed class StartupException(string message) : Exception(message);
