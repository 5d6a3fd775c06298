using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>A rectangle in screen pixels, from the top-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
