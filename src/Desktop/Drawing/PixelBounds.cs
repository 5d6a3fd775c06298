using System.Numerics;

namespace Windstack.Desktop.Drawing;

/// <summary>A rectangle of picture pixels, as the smallest and largest coordinates; empty when nothing was added.</summary>
public readonly record struct PixelBounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly PixelBounds Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool IsEmpty => MinX > MaxX || MinY > MaxY;

    public PixelBounds With(Vector2 p) => new(Math.Min(MinX, p.X), Math.Min(MinY, p.Y), Math.Max(MaxX, p.X), Math.Max(MaxY, p.Y));

    public bool Touches(ScreenPart part, float scale) =>
        !IsEmpty && MaxX >= part.X * scale && MinX <= (part.X + part.Width) * scale
        && MaxY >= part.Y * scale && MinY <= (part.Y + part.Height) * scale;
}
