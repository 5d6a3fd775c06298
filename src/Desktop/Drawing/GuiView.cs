using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// The immediate-mode labels of the components: gathered once per frame as they ask, then
/// drawn over everything else. What was asked for last time is kept, so a frame that asks for
/// the same again needs no drawing.
/// </summary>
public sealed class GuiView(Screen screen) : IGui
{
    private List<(RectF Rect, string Text, GuiStyle Style)> _labels = new();
    private List<(Vector2 Centre, float Radius, Rgba Color)> _discs = new();
    private List<(RectF Rect, Rgba Color)> _boxes = new();
    private List<(RectF Rect, string Text, GuiStyle Style)> _lastLabels = new();
    private List<(Vector2 Centre, float Radius, Rgba Color)> _lastDiscs = new();
    private List<(RectF Rect, Rgba Color)> _lastBoxes = new();

    public int ScreenWidth => screen.Width;

    public int ScreenHeight => screen.Height;

    public void Label(RectF rect, string text, GuiStyle style)
    {
        if (text.Length > 0) _labels.Add((rect, text, style));
    }

    public void Disc(Vector2 center, float radius, Rgba color)
    {
        if (radius > 0f && color.A > 0f) _discs.Add((center, radius, color));
    }

    public void Box(RectF rect, Rgba color)
    {
        if (rect.Width > 0f && rect.Height > 0f && color.A > 0f) _boxes.Add((rect, color));
    }

    /// <summary>Starts gathering a frame; the one before is kept to compare with.</summary>
    public void Clear()
    {
        (_lastLabels, _labels) = (_labels, _lastLabels);
        (_lastDiscs, _discs) = (_discs, _lastDiscs);
        (_lastBoxes, _boxes) = (_boxes, _lastBoxes);
        _labels.Clear();
        _discs.Clear();
        _boxes.Clear();
    }

    /// <summary>Whether this frame asked for anything other than the frame before.</summary>
    public bool Differs() =>
        !_labels.SequenceEqual(_lastLabels) || !_discs.SequenceEqual(_lastDiscs) || !_boxes.SequenceEqual(_lastBoxes);

    /// <summary>The shapes go under the controls (sparks behind a window), the labels over everything.</summary>
    public void DrawShapes(ICanvas canvas)
    {
        foreach (var (centre, radius, color) in _discs) canvas.Circle(centre, radius, color);
    }

    public void DrawLabels(ICanvas canvas)
    {
        foreach (var (rect, color) in _boxes) canvas.RoundedRect(rect, 0f, color);
        foreach (var (rect, text, style) in _labels)
        {
            var layout = TextFit.Layout(text, rect, style.FontSize, style.Align, shrinkToFit: false, canvas.TextWidth);
            foreach (var line in layout.Lines) canvas.Text(line.Text, line.TopLeft, layout.Size, style.Color);
        }
    }
}
