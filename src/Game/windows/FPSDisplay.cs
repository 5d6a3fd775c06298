using System.Globalization;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The frame-time overlay at the foot of the screen, between the button rows; F3 shows and hides it.</summary>
public class FPSDisplay : Component
{
    public float deltaTime;

    public bool Visible;

    private static readonly Rgba DarkBlue = new(0f, 0f, 0.5f, 1f);

    private static readonly Rgba Backdrop = new(0.96f, 0.94f, 0.88f, 0.85f);

    protected override void Update()
    {
        deltaTime += (Engine.Time.UnscaledDelta - deltaTime) * 0.1f;
        // The frame-time overlay is the developer's: F3 works over every window.
        if (Engine.Input.WentDownAnywhere(Key.F3)) Visible = !Visible;
    }

    protected override void OnGui(IGui gui)
    {
        if (!Visible) return;
        var box = Place(gui.ScreenWidth, gui.ScreenHeight);
        // Dark blue needs a light ground to be read over the dark table.
        gui.Box(box, Backdrop);
        gui.Label(box, Text(deltaTime), new GuiStyle(FontSize(gui.ScreenHeight), DarkBlue, TextAlign.MiddleCenter));
    }

    /// <summary>
    /// Where the overlay stands: in the middle of the foot, clear of the status line above and
    /// of the button rows in the bottom corners.
    /// </summary>
    public static RectF Place(int screenWidth, int screenHeight)
    {
        var f = FontSize(screenHeight);
        var width = f * 9.5f;
        var height = f * 1.3f;
        return new RectF((screenWidth - width) / 2f, screenHeight - height - f * 0.5f, width, height);
    }

    public static int FontSize(int screenHeight) => screenHeight * 2 / 100;

    public static string Text(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
