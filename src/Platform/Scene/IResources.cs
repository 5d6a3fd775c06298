namespace Windstack.Platform.Scene;

/// <summary>Images and sounds by resource path, such as "Tiles/Winds_1_East".</summary>
public interface IResources
{
    /// <summary>The image, or a FileNotFoundException that names the path.</summary>
    Image LoadImage(string path);

    /// <summary>The sound, or null when it is missing or cannot be read (the game then stays silent).</summary>
    AudioClip? LoadClip(string path);

    /// <summary>The images are about to be drawn (the player is choosing a game): a host may ready them meanwhile.</summary>
    void Prepare(IEnumerable<Image> images) { }
}
