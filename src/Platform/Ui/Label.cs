using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>A line (or a few wrapped lines) of text.</summary>
public sealed class Label : Control
{
    private string _text = "";
    private float _fontSize = 24f;
    private Rgba _color = new(0.96f, 0.94f, 0.88f);
    private TextAlign _align = TextAlign.MiddleCenter;
    private bool _shrinkToFit = true;

    public string Text { get => _text; set => Set(ref _text, value, ViewChange.Overlay); }

    /// <summary>Pixels at 1280×800; the font grows and shrinks with the window.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value, ViewChange.Overlay); }

    public Rgba Color { get => _color; set => Set(ref _color, value, ViewChange.Overlay); }

    public TextAlign Align { get => _align; set => Set(ref _align, value, ViewChange.Overlay); }

    /// <summary>Text longer than the label is made smaller until it fits, never cut.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => Set(ref _shrinkToFit, value, ViewChange.Overlay); }

    public Label()
    {
        BlocksPointer = false;
    }
}
