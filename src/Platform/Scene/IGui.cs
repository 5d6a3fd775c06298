using System.Numerics;

namespace Windstack.Platform.Scene;

public enum TextAlign { UpperLeft, UpperCenter, MiddleLeft, MiddleCenter, MiddleRight }

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
}

/// <summary>A rectangle in screen pixels, from the top-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

public sealed record GuiStyle(int FontSize, Rgba Color, TextAlign Align = TextAlign.UpperLeft);

/// <summary>Immediate-mode drawing over the scene.</summary>
public interface IGui
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    void Label(RectF rect, string text, GuiStyle style);

    /// <summary>A filled, soft-edged circle (sparks, glows).</summary>
    void Disc(Vector2 center, float radius, Rgba color);

    /// <summary>A filled rectangle, under the labels of the same pass.</summary>
    void Box(RectF rect, Rgba color);
}
