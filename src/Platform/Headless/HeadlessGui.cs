/*
 * Records draw calls instead of painting them: each host step empties the lists, then has the
 * engine draw into them, so they stay readable until the next step.
 */
using System.Numerics;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Headless;

/// <summary>Remembers the immediate-mode labels of the last frame.</summary>
public sealed class HeadlessGui(Screen screen) : IGui
{
    public List<(RectF Rect, string Text, GuiStyle Style)> Labels { get; } = new();

    public int ScreenWidth => screen.Width;

    public int ScreenHeight => screen.Height;

    /// <summary>
    /// Each list keeps its own call order; the order between discs, boxes and labels is lost.
    /// </summary>
    public List<(Vector2 Center, float Radius, Rgba Color)> Discs { get; } = new();

    public void Label(RectF rect, string text, GuiStyle style) => Labels.Add((rect, text, style));

    public void Disc(Vector2 center, float radius, Rgba color) => Discs.Add((center, radius, color));

    public List<(RectF Rect, Rgba Color)> Boxes { get; } = new();

    public void Box(RectF rect, Rgba color) => Boxes.Add((rect, color));

    /// <summary>
    /// Empties the lists in place, so a reference held across frames loses its entries; copy them
    /// to compare frames.
    /// </summary>
    internal void Clear()
    {
        Labels.Clear();
        Discs.Clear();
        Boxes.Clear();
    }
}
