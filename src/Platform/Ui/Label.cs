using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>A line (or a few wrapped lines) of text.</summary>
public sealed class Label : Control
{
    public string Text = "";

    /// <summary>Pixels at 1280×800; the font grows and shrinks with the window.</summary>
    public float FontSize = 24f;

    public Rgba Color = new(0.96f, 0.94f, 0.88f);

    public TextAlign Align = TextAlign.MiddleCenter;

    /// <summary>Text longer than the label is made smaller until it fits, never cut.</summary>
    public bool ShrinkToFit = true;

    public Label()
    {
        BlocksPointer = false;
    }
}
