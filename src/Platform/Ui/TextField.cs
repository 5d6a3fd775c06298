using System.Globalization;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// A line the player types into while it is on screen: typed text is added, Backspace takes
/// the last character back, Enter submits. One field takes the keyboard at a time.
/// </summary>
public sealed class TextField : Control
{
    private string _text = "";
    private string _placeholder = "";
    private float _fontSize = 28f;
    private Rgba _color = new(0.97f, 0.94f, 0.86f);
    private Rgba _background = new(0.02f, 0.04f, 0.05f, 0.9f);

    public string Text { get => _text; set => Set(ref _text, value, ViewChange.Overlay); }

    /// <summary>Shown, dimmed, while nothing is typed.</summary>
    public string Placeholder { get => _placeholder; set => Set(ref _placeholder, value, ViewChange.Overlay); }

    /// <summary>Characters (UTF-16 units) the field holds at most; more typing is ignored.</summary>
    public int MaxLength = 64;

    /// <summary>Pixels at 1280×800.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value, ViewChange.Overlay); }

    public Rgba Color { get => _color; set => Set(ref _color, value, ViewChange.Overlay); }

    public Rgba Background { get => _background; set => Set(ref _background, value, ViewChange.Overlay); }

    /// <summary>Enter was pressed in the field, or <see cref="Submit"/> asked.</summary>
    public Action? Submitted;

    private bool _submitAsked;

    /// <summary>
    /// Submits at the field's next step, once the text typed by then is in: a button clicked
    /// right after typing may be routed before the frame's typing reaches the field.
    /// </summary>
    public void Submit() => _submitAsked = true;

    public override bool Interactive => true;

    protected internal override void Update()
    {
        var input = Engine.Input;
        foreach (var c in input.Typed)
            if (Text.Length < MaxLength) Text += c;
        if (KeyWentDown(Key.Backspace) && Text.Length > 0)
        {
            // A letter with its accents, or a pair of surrogates, goes as one.
            var elements = StringInfo.ParseCombiningCharacters(Text);
            Text = Text[..elements[^1]];
        }
        if (KeyWentDown(Key.Enter) || _submitAsked)
        {
            _submitAsked = false;
            Submitted?.Invoke();
        }
    }
}
