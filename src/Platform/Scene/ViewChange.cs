namespace Windstack.Platform.Scene;

/// <summary>Which part of what the window shows a change touches.</summary>
[Flags]
public enum ViewChange
{
    None = 0,

    /// <summary>The 3D table: objects, transforms, sprites, clips, the camera.</summary>
    Table = 1,

    /// <summary>The controls and text drawn over the table.</summary>
    Overlay = 2,

    All = Table | Overlay,
}
