namespace Windstack.Platform.Scene;

/// <summary>The engine's clock. The host decides how long each frame lasts; nothing reads the wall clock.</summary>
public sealed class Time
{
    /// <summary>Seconds of the current frame, times the time scale.</summary>
    public float Delta { get; internal set; }

    /// <summary>Seconds of the current frame as the host measured them.</summary>
    public float UnscaledDelta { get; internal set; }

    public float Scale { get; set; } = 1f;

    public long FrameCount { get; internal set; }
}
