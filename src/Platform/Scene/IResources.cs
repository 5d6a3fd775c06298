namespace Windstack.Platform.Scene;

/// <summary>An image resource: its size, and whatever the host keeps to draw it.</summary>
public sealed class Image(string path, int width, int height)
{
    public string Path { get; } = path;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The host's own handle (a texture in the window, nothing in tests).</summary>
    public object? Handle { get; set; }
}

/// <summary>A sound resource; the host keeps what it needs to play it.</summary>
public sealed class AudioClip(string path, float seconds)
{
    public string Path { get; } = path;

    public float Seconds { get; } = seconds;

    public object? Handle { get; set; }

    public override string ToString() => Path;
}

/// <summary>Images and sounds by resource path, such as "Tiles/Winds_1_East".</summary>
public interface IResources
{
    /// <summary>The image, or a FileNotFoundException that names the path.</summary>
    Image LoadImage(string path);

    /// <summary>The sound, or null when it is missing or cannot be read (the game then stays silent).</summary>
    AudioClip? LoadClip(string path);
}
