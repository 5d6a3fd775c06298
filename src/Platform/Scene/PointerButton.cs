namespace Windstack.Platform.Scene;

/// <summary>The buttons of a mouse; a touchpad tap is the left one.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
