using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>The flat drawing the controls need, in window pixels from the top left.</summary>
public interface ICanvas
{
    void RoundedRect(RectF rect, float radius, Rgba color);

    void RoundedBorder(RectF rect, float radius, float thickness, Rgba color);

    void Circle(Vector2 centre, float radius, Rgba color);

    void Ring(Vector2 centre, float inner, float outer, Rgba color);

    /// <summary>One line of text whose line box starts at the point.</summary>
    void Text(string text, Vector2 topLeft, float size, Rgba color);

    float TextWidth(string text, float size);
}
