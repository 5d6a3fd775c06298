using Windstack.Platform.Scene;

namespace Windstack.Desktop;

/// <summary>A rectangle of whole window pixels, from the top left.</summary>
public readonly record struct ScreenPart(int X, int Y, int Width, int Height)
{
    public int Area => Width * Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Every pixel the rectangle touches, kept inside a window of the given size.</summary>
    public static ScreenPart Covering(RectF r, int windowWidth, int windowHeight)
    {
        var x0 = Math.Clamp((int)MathF.Floor(r.X), 0, windowWidth);
        var y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, windowHeight);
        var x1 = Math.Clamp((int)MathF.Ceiling(r.X + r.Width), 0, windowWidth);
        var y1 = Math.Clamp((int)MathF.Ceiling(r.Y + r.Height), 0, windowHeight);
        return new ScreenPart(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
