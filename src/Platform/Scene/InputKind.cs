namespace Windstack.Platform.Scene;

/// <summary>What a host saw the player do.</summary>
public enum InputKind
{
    PointerMoved,
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyUp,

    /// <summary>Text typed, as the keyboard's layout makes it (letters, digits, signs).</summary>
    Typed,
    Wheel,
    Resized,
}
