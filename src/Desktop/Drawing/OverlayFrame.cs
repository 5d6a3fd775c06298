using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// What one frame draws over the table, written down stroke by stroke instead of drawn, so it
/// can be compared with the frame before and then drawn whole or only where it changed. Each
/// stroke keeps a box that holds every pixel it can touch.
/// </summary>
public sealed class OverlayFrame(Func<string, float, float> textWidth) : ICanvas
{
    private readonly List<Stroke> _strokes = new();

    private enum Kind { Fill, Border, Circle, Ring, Text }

    private readonly record struct Stroke(Kind Kind, RectF Rect, float A, float B, Rgba Color, string? Words, RectF Bounds);

    public void Clear() => _strokes.Clear();

    public void RoundedRect(RectF rect, float radius, Rgba color) =>
        _strokes.Add(new Stroke(Kind.Fill, rect, radius, 0f, color, null, Grow(rect, 1f)));

    // A border is drawn outside its rectangle, as thick as asked.
    public void RoundedBorder(RectF rect, float radius, float thickness, Rgba color) =>
        _strokes.Add(new Stroke(Kind.Border, rect, radius, thickness, color, null, Grow(rect, thickness + 1f)));

    public void Circle(Vector2 centre, float radius, Rgba color) =>
        _strokes.Add(new Stroke(Kind.Circle, new RectF(centre.X, centre.Y, 0f, 0f), radius, 0f, color, null, Around(centre, radius + 1f)));

    public void Ring(Vector2 centre, float inner, float outer, Rgba color) =>
        _strokes.Add(new Stroke(Kind.Ring, new RectF(centre.X, centre.Y, 0f, 0f), inner, outer, color, null, Around(centre, outer + 1f)));

    public void Text(string text, Vector2 topLeft, float size, Rgba color)
    {
        // Glyphs may reach past the advance and the line box (overhangs, accents, the atlas's padding): half a size of margin holds them.
        var margin = size * 0.5f + 2f;
        var bounds = new RectF(topLeft.X - margin, topLeft.Y - margin, textWidth(text, size) + 2f * margin, size + 2f * margin);
        _strokes.Add(new Stroke(Kind.Text, new RectF(topLeft.X, topLeft.Y, 0f, 0f), size, 0f, color, text, bounds));
    }

    public float TextWidth(string text, float size) => textWidth(text, size);

    /// <summary>Draws the strokes, in order; with a part given, only those that reach into it.</summary>
    public void Replay(ICanvas canvas, RectF? part = null)
    {
        foreach (var s in _strokes)
        {
            if (part is { } p && !Overlap(s.Bounds, p)) continue;
            var centre = new Vector2(s.Rect.X, s.Rect.Y);
            switch (s.Kind)
            {
                case Kind.Fill: canvas.RoundedRect(s.Rect, s.A, s.Color); break;
                case Kind.Border: canvas.RoundedBorder(s.Rect, s.A, s.B, s.Color); break;
                case Kind.Circle: canvas.Circle(centre, s.A, s.Color); break;
                case Kind.Ring: canvas.Ring(centre, s.A, s.B, s.Color); break;
                case Kind.Text: canvas.Text(s.Words!, centre, s.A, s.Color); break;
            }
        }
    }

    /// <summary>
    /// Where two frames' pictures can differ: the boxes of the strokes one has and the other has
    /// not, or has otherwise; null when they draw the same. Strokes both share, in the same order,
    /// paint the same pixels outside that box, so redrawing only inside it gives the new picture.
    /// </summary>
    public static RectF? Changed(OverlayFrame before, OverlayFrame now)
    {
        var a = before._strokes;
        var b = now._strokes;
        var head = 0;
        while (head < a.Count && head < b.Count && a[head] == b[head]) head++;
        var tail = 0;
        while (tail < a.Count - head && tail < b.Count - head && a[a.Count - 1 - tail] == b[b.Count - 1 - tail]) tail++;
        RectF? changed = null;
        var middle = a.Count - head - tail;
        if (middle == b.Count - head - tail)
        {
            // The same number of strokes between: only the pairs that differ count (a clock's text, a button's hover).
            for (var i = head; i < head + middle; i++)
                if (a[i] != b[i]) changed = Union(Union(changed, a[i].Bounds), b[i].Bounds);
            return changed;
        }
        for (var i = head; i < a.Count - tail; i++) changed = Union(changed, a[i].Bounds);
        for (var i = head; i < b.Count - tail; i++) changed = Union(changed, b[i].Bounds);
        return changed;
    }

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static RectF Around(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius);

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static RectF Union(RectF? a, RectF b)
    {
        if (a is not { } r) return b;
        var x0 = MathF.Min(r.X, b.X);
        var y0 = MathF.Min(r.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(r.X + r.Width, b.X + b.Width) - x0, MathF.Max(r.Y + r.Height, b.Y + b.Height) - y0);
    }
}
