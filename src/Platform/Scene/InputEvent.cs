using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>
/// One thing the player did, in the order it happened: the host queues it, the engine's input
/// phase routes it. Points are in drawing pixels from the top left.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Point = default, PointerButton Button = PointerButton.Left,
    Key Key = default, float Wheel = 0f, int Width = 0, int Height = 0, string Text = "")
{
    public static InputEvent Moved(Vector2 point) => new(InputKind.PointerMoved, point);

    public static InputEvent Down(Vector2 point, PointerButton button = PointerButton.Left) => new(InputKind.ButtonDown, point, button);

    public static InputEvent Up(Vector2 point, PointerButton button = PointerButton.Left) => new(InputKind.ButtonUp, point, button);

    public static InputEvent KeyPressed(Key key) => new(InputKind.KeyDown, Key: key);

    public static InputEvent KeyReleased(Key key) => new(InputKind.KeyUp, Key: key);

    public static InputEvent TypedText(string text) => new(InputKind.Typed, Text: text);

    /// <summary>The wheel turned: positive away from the player.</summary>
    public static InputEvent Turned(float amount) => new(InputKind.Wheel, Wheel: amount);

    public static InputEvent Resize(int width, int height) => new(InputKind.Resized, Width: width, Height: height);
}
