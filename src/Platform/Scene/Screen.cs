namespace Windstack.Platform.Scene;

/// <summary>The size of the window's drawing area in pixels.</summary>
public sealed class Screen(ScreenChanges changes)
{
    private int _width = 1280;
    private int _height = 800;

    public int Width
    {
        get => _width;
        set
        {
            if (_width == value) return;
            _width = value;
            changes.Mark(ViewChange.All);
        }
    }

    public int Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            changes.Mark(ViewChange.All);
        }
    }

    /// <summary>
    /// How big the controls are drawn: 1 at 1280×800, growing and shrinking with the window's
    /// height so the menu keeps its share of the screen, and with its width only where a narrow
    /// (portrait) window would otherwise cut the controls off. A tiny screen (320×240) still gets the
    /// whole menu, small.
    /// </summary>
    public float UiScale => Math.Clamp(Math.Min(Width / 720f, Height / 800f), 0.25f, 4f);
}
