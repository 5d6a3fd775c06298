namespace Windstack.Platform.Scene;

/// <summary>Images and sounds by resource path, such as "Tiles/Winds_1_East".</summary>
public interface IResources
{
    /// <summary>The image, or a FileNotFoundException that names the path.</summary>
    Image LoadImage(string path);

    /// <summary>The sound, or null when it is missing or cannot be read (the game then stays silent).</summary>
    AudioClip? LoadClip(string path);
}
