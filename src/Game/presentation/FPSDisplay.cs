using System.Globalization;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The frame-time overlay in the top-left corner; F3 shows and hides it.</summary>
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
        var w = gui.ScreenWidth;
        var f = FontSize(gui.ScreenHeight);
        // Dark blue needs a light ground to be read over the dark status bar.
        gui.Box(new RectF(0, 0, f * 9.5f, f * 1.15f), Backdrop);
        gui.Label(new RectF(0, 0, w, f), Text(deltaTime), new GuiStyle(f, DarkBlue, TextAlign.UpperLeft));
    }

    public static int FontSize(int screenHeight) => screenHeight * 2 / 100;

    public static string Text(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
