using System.Globalization;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// A line the player types into while it is on screen: typed text is added, Backspace takes
/// the last character back, Enter submits. One field takes the keyboard at a time.
/// </summary>
public sealed class TextField : Control
{
    public string Text = "";

    /// <summary>Shown, dimmed, while nothing is typed.</summary>
    public string Placeholder = "";

    /// <summary>Characters (UTF-16 units) the field holds at most; more typing is ignored.</summary>
    public int MaxLength = 64;

    /// <summary>Pixels at 1280×800.</summary>
    public float FontSize = 28f;

    public Rgba Color = new(0.97f, 0.94f, 0.86f);

    public Rgba Background = new(0.02f, 0.04f, 0.05f, 0.9f);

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
        if (input.WentDown(Key.Backspace) && Text.Length > 0)
        {
            // A letter with its accents, or a pair of surrogates, goes as one.
            var elements = StringInfo.ParseCombiningCharacters(Text);
            Text = Text[..elements[^1]];
        }
        if (input.WentDown(Key.Enter) || _submitAsked)
        {
            _submitAsked = false;
            Submitted?.Invoke();
        }
    }
}
