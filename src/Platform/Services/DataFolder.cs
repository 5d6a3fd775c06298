namespace Windstack.Platform.Services;

/// <summary>Where the game keeps the player's preferences, scores and log.</summary>
public static class DataFolder
{
    /// <summary>The folder for this user, or null when there is none to be had (no home folder).</summary>
    public static string? Resolve()
    {
        // The home folder is given only when it exists: a missing one must not send the files to the working directory.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux()) return OnLinux(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
        return Under(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Windstack");
    }

    /// <summary>$XDG_DATA_HOME/windstack when that is an absolute path, else ~/.local/share/windstack; null without a home.</summary>
    public static string? OnLinux(string? dataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(dataHome) && Path.IsPathRooted(dataHome)) return Path.Combine(dataHome, "windstack");
        return Under(home, Path.Combine(".local", "share", "windstack"));
    }

    private static string? Under(string? root, string rest) =>
        string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root) ? null : Path.Combine(root, rest);
}
