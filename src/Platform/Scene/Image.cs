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
