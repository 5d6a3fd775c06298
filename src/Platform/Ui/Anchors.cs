namespace Windstack.Platform.Ui;

/// <summary>Places controls by name rather than by eight numbers: a preset, a size, a margin from the parent's edges.</summary>
public static class Anchors
{
    /// <summary>
    /// Puts the control at the preset place of its parent, of the given size (pixels at 1280×800),
    /// kept the margins away from the edges it sits on. A preset stretched across the top or
    /// bottom ignores the width and keeps the side margin at both ends; one stretched down the
    /// left or right ignores the height and keeps the upright margin at both ends.
    /// </summary>
    public static T Anchored<T>(this T control, AnchorPreset preset, float width, float height, float marginX = 0, float marginY = 0)
        where T : Control
    {
        if (preset is AnchorPreset.TopStretch or AnchorPreset.BottomStretch)
        {
            var top = preset == AnchorPreset.TopStretch;
            control.Place(0, top ? 0 : 1, 1, top ? 0 : 1, marginX, top ? marginY : -marginY - height, -marginX, top ? marginY + height : -marginY);
            return control;
        }
        if (preset is AnchorPreset.LeftStretch or AnchorPreset.RightStretch)
        {
            var left = preset == AnchorPreset.LeftStretch;
            control.Place(left ? 0 : 1, 0, left ? 0 : 1, 1, left ? marginX : -marginX - width, marginY, left ? marginX + width : -marginX, -marginY);
            return control;
        }
        var (ax, ay) = Point(preset);
        var (x0, x1) = Span(ax, width, marginX);
        var (y0, y1) = Span(ay, height, marginY);
        control.Place(ax, ay, ax, ay, x0, y0, x1, y1);
        return control;
    }

    /// <summary>Fills the parent, kept in by the given margins.</summary>
    public static T Inset<T>(this T control, float left, float top, float right, float bottom) where T : Control
    {
        control.Place(0, 0, 1, 1, left, top, -right, -bottom);
        return control;
    }

    /// <summary>Fills the parent, the same margin all round.</summary>
    public static T Inset<T>(this T control, float margin = 0) where T : Control => control.Inset(margin, margin, margin, margin);

    /// <summary>The anchor point of a corner or edge preset, as fractions of the parent.</summary>
    private static (float X, float Y) Point(AnchorPreset preset)
    {
        var index = (int)preset;
        return (index % 3 * 0.5f, index / 3 * 0.5f);
    }

    /// <summary>The offsets of a box of the size on one axis: inward from a near or far edge, or centred.</summary>
    private static (float From, float To) Span(float anchor, float size, float margin) => anchor switch
    {
        0f => (margin, margin + size),
        1f => (-margin - size, -margin),
        _ => (-size / 2f, size / 2f),
    };
}
