using System.Globalization;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// The deal-number field of the new-game window. Digits typed while it is on screen go into it,
/// Backspace takes the last one back, a click empties it. Empty, the next game gets a fresh deal.
/// </summary>
public class DealField : Component
{
    public Label? Text;

    private string _digits = "";

    private static readonly Rgba Typed = new(0.97f, 0.94f, 0.86f);
    private static readonly Rgba Hint = new(0.97f, 0.94f, 0.86f, 0.7f);

    /// <summary>The number typed, when it is a deal number.</summary>
    public int? Number =>
        int.TryParse(_digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && DealNumbers.IsValid(n) ? n : null;

    public string Digits => _digits;

    public void Clear()
    {
        _digits = "";
        Show();
    }

    public void Type(char digit)
    {
        if (digit is < '0' or > '9' || _digits.Length >= 7) return;
        // A leading zero names no deal.
        if (_digits.Length == 0 && digit == '0') return;
        _digits += digit;
        Show();
    }

    protected override void Start()
    {
        GetComponent<Button>()?.AddListener(Clear);
        Show();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        // The typed text, not the keys: a digit typed twice within one frame counts twice.
        foreach (var c in input.Typed) Type(c);
        if (KeyWentDown(Key.Backspace) && _digits.Length > 0)
        {
            _digits = _digits[..^1];
            Show();
        }
    }

    private void Show()
    {
        if (Text == null) return;
        var empty = _digits.Length == 0;
        Text.Text = empty ? MoreWords.Of(Engine, MoreWords.W.DealNumber) : _digits;
        Text.Color = empty ? Hint : Typed;
    }
}
