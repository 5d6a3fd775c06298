namespace Windstack.Platform.Scene;

/// <summary>A sound resource; the host keeps what it needs to play it.</summary>
public sealed class AudioClip(string path, float seconds)
{
    public string Path { get; } = path;

    public float Seconds { get; } = seconds;

    public object? Handle { get; set; }

    public override string ToString() => Path;
}
