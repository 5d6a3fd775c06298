namespace Windstack.Platform.Ui;

/// <summary>Where a control sits in its parent: a corner, the middle of an edge, the centre, or stretched along an edge.</summary>
public enum AnchorPreset
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Centre,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,

    /// <summary>Across the whole top edge, as tall as asked.</summary>
    TopStretch,

    /// <summary>Across the whole bottom edge, as tall as asked.</summary>
    BottomStretch,

    /// <summary>Down the whole left edge, as wide as asked.</summary>
    LeftStretch,

    /// <summary>Down the whole right edge, as wide as asked.</summary>
    RightStretch,
}
