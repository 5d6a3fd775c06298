using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.GamesServices;

/// <summary>
/// The controls of the client's own windows, in the look of the game's windows: ink words on
/// light buttons, ivory on dark ones, each 4.5 to 1 or more against its ground.
/// </summary>
internal static class Widgets
{
    public static readonly Rgba Ivory = Palette.Ivory;
    public static readonly Rgba Ink = Palette.Ink;
    public static readonly Rgba Amber = Palette.Amber;
    public static readonly Rgba Jade = Palette.Jade;
    public static readonly Rgba Glass = new(0.05f, 0.09f, 0.11f, 1f);
    public static readonly Rgba Gold = Palette.Gold;
    public static readonly Rgba Warning = new(1f, 0.62f, 0.5f);
    public static readonly Rgba Shade = new(0f, 0f, 0f, 0.45f);

    /// <summary>A dimmed layer over the whole window that keeps clicks from what lies under it.</summary>
    public static GameObject Cover(Engine engine, string name)
    {
        var root = new GameObject(engine, name);
        // It joins the window stack: on top, it alone takes the input until it goes.
        root.AddComponent<Window>();
        var shade = root.AddComponent<Panel>();
        shade.Color = Shade;
        shade.Border = new Rgba(0, 0, 0, 0);
        shade.Radius = 0f;
        return root;
    }

    public static Panel Panel(string name, GameObject parent, Rgba color, float radius = 18f)
    {
        var panel = new GameObject(name, parent).AddComponent<Panel>();
        panel.Color = color;
        panel.Radius = radius;
        return panel;
    }

    public static Label Label(string name, GameObject parent, string text, float size, TextAlign align = TextAlign.MiddleCenter, Rgba? color = null)
    {
        var label = new GameObject(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Align = align;
        label.Color = color ?? Ivory;
        return label;
    }

    public static Button Button(string name, GameObject parent, string text, Rgba color, float size = 26f)
    {
        var button = new GameObject(name, parent).AddComponent<Button>();
        button.Color = color;
        Label("Text", button.GameObject, text, size, color: TextOn(color)).Place(0, 0, 1, 1, 12, 4, -12, -4);
        return button;
    }

    /// <summary>Ink on a light fill, ivory on a dark one.</summary>
    private static Rgba TextOn(Rgba fill) =>
        0.2126f * Linear(fill.R) + 0.7152f * Linear(fill.G) + 0.0722f * Linear(fill.B) > 0.18f ? Ink : Ivory;

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
