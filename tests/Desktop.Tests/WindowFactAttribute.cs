namespace Windstack.Desktop.Tests;

/// <summary>
/// A test that runs the real program in a window under Xvfb. On a machine without Xvfb and its
/// helpers it is skipped and says why; on CI (CI=true) it always runs, so a missing display fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        if (!OperatingSystem.IsLinux()) Skip = "Window tests need Xvfb, which only Linux has.";
        else if (Tools.FirstMissing() is { } tool)
            Skip = $"Window tests need {tool} (apt-get install xvfb x11-utils xdotool imagemagick openbox pulseaudio pulseaudio-utils); with CI=true this is a failure.";
    }
}

/// <summary>Cases of the program on Linux, where a missing display can be arranged.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Only Linux tells a missing display by its environment.";
    }
}

internal static class Tools
{
    public static readonly string[] Needed = ["Xvfb", "xdotool", "import", "convert", "xwininfo", "xprop", "openbox", "pulseaudio", "pactl"];

    public static string? FirstMissing() => Needed.FirstOrDefault(t => Find(t) == null);

    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var file = Path.Combine(dir, tool);
            if (dir.Length > 0 && File.Exists(file)) return file;
        }
        return null;
    }
}
