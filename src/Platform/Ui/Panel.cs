using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>A rectangle behind other controls.</summary>
public sealed class Panel : Control
{
    public Rgba Color = new(0.08f, 0.12f, 0.16f, 0.92f);

    public Rgba Border = new(1f, 0.85f, 0.5f, 0.35f);

    /// <summary>Corner rounding, in pixels at 1280×800.</summary>
    public float Radius = 18f;
}
