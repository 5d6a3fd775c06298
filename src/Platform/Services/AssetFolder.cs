namespace Windstack.Platform.Services;

public static class AssetFolder
{
    /// <summary>
    /// The folder of the game's images and sounds: "assets" beside the program, or the
    /// repository's own when run from a build folder.
    /// </summary>
    public static string? Find(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Tiles")) || Directory.Exists(Path.Combine(candidate, "Audio")))
                return candidate;
        }
        return null;
    }
}
