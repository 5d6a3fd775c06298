using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// The colours every window of the game is drawn in, the game's own and the clients' alike, so
/// that a change of look reaches all of them at once.
/// </summary>
public static class Palette
{
    public static readonly Rgba Ivory = new(0.97f, 0.94f, 0.86f);
    public static readonly Rgba Ink = new(0.09f, 0.1f, 0.13f);
    public static readonly Rgba Amber = new(0.86f, 0.58f, 0.22f);
    public static readonly Rgba Jade = new(0.11f, 0.4f, 0.33f);
    public static readonly Rgba Gold = new(0.95f, 0.78f, 0.42f);
}
