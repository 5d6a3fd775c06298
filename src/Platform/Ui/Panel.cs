/*
 * Holds the fill, border and corner rounding of a box that, by Control's defaults, takes no clicks
 * but blocks them from what lies behind.
 */
using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>A rectangle behind other controls.</summary>
public sealed class Panel : Control
{
    private Rgba _color = new(0.08f, 0.12f, 0.16f, 0.92f);
    /// <summary>
    /// Separate from the fill: an invisible panel needs both cleared, as UiKit.Frame does.
    /// </summary>
    private Rgba _border = new(1f, 0.85f, 0.5f, 0.35f);
    private float _radius = 18f;

    public Rgba Color { get => _color; set => Set(ref _color, value, ViewChange.Overlay); }

    public Rgba Border { get => _border; set => Set(ref _border, value, ViewChange.Overlay); }

    /// <summary>Corner rounding, in pixels at 1280×800.</summary>
    public float Radius { get => _radius; set => Set(ref _radius, value, ViewChange.Overlay); }
}
