using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// A canvas that draws nothing and remembers a hash of everything it was asked to draw: two
/// frames with the same fingerprint look the same, so the second need not be drawn.
/// </summary>
public sealed class FingerprintCanvas(Func<string, float, float> textWidth) : ICanvas
{
    private HashCode _hash;

    public int Value => _hash.ToHashCode();

    public void Add<T>(T value) => _hash.Add(value);

    public void RoundedRect(RectF rect, float radius, Rgba color) => _hash.Add((1, rect, radius, color));

    public void RoundedBorder(RectF rect, float radius, float thickness, Rgba color) => _hash.Add((2, rect, radius, thickness, color));

    public void Circle(Vector2 centre, float radius, Rgba color) => _hash.Add((3, centre, radius, color));

    public void Ring(Vector2 centre, float inner, float outer, Rgba color) => _hash.Add((4, centre, inner, outer, color));

    public void Text(string text, Vector2 topLeft, float size, Rgba color) => _hash.Add((5, text, topLeft, size, color));

    public float TextWidth(string text, float size) => textWidth(text, size);
}
