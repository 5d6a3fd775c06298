using System.Numerics;

namespace Windstack.Platform.Scene;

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
