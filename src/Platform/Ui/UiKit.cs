using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// The controls of every window in one look, the game's and the games services' alike: dark
/// glass panels, warm amber buttons with ink words, deep jade buttons and ivory words; every
/// word stands out from its ground by 4.5 to 1 or more.
/// </summary>
public static class UiKit
{
    public static readonly Rgba Ivory = Palette.Ivory;
    public static readonly Rgba Ink = Palette.Ink;
    public static readonly Rgba Amber = Palette.Amber;
    public static readonly Rgba Jade = Palette.Jade;
    public static readonly Rgba Glass = new(0.05f, 0.09f, 0.11f, 0.86f);
    public static readonly Rgba Bar = new(0.04f, 0.07f, 0.09f, 0.72f);
    public static readonly Rgba Gold = Palette.Gold;
    public static readonly Rgba Warning = new(1f, 0.62f, 0.5f);
    public static readonly Rgba Shade = new(0f, 0f, 0f, 0.45f);

    public static GameObject Node(string name, GameObject parent) => new(name, parent);

    public static Panel Panel(string name, GameObject parent, Rgba color, float radius = 18f) =>
        Paint(Node(name, parent).AddComponent<Panel>(), color, radius);

    /// <summary>
    /// A panel at the root of the engine's scene that joins the window stack: shown, it lies over
    /// everything else and takes the input alone until it is closed.
    /// </summary>
    public static Panel Window(Engine engine, string name, Rgba color, float radius = 18f)
    {
        var root = new GameObject(engine, name);
        root.AddComponent<Window>();
        return Paint(root.AddComponent<Panel>(), color, radius);
    }

    /// <summary>A window that is a dimmed layer over the whole screen, for a card laid on it.</summary>
    public static GameObject Cover(Engine engine, string name)
    {
        var shade = Window(engine, name, Shade, 0f);
        shade.Border = new Rgba(0, 0, 0, 0);
        return shade.GameObject;
    }

    private static Panel Paint(Panel panel, Rgba color, float radius)
    {
        panel.Color = color;
        panel.Radius = radius;
        return panel;
    }

    /// <summary>An invisible control: a box that lays out its children.</summary>
    public static Panel Frame(string name, GameObject parent)
    {
        var frame = Panel(name, parent, new Rgba(0, 0, 0, 0), 0f);
        frame.Border = new Rgba(0, 0, 0, 0);
        frame.BlocksPointer = false;
        return frame;
    }

    /// <summary>An invisible row: items side by side, the spacing apart.</summary>
    public static Stack Row(string name, GameObject parent, float spacing = 0f) => Stack(name, parent, StackDirection.Row, spacing);

    /// <summary>An invisible column: items one under another, the spacing apart.</summary>
    public static Stack Column(string name, GameObject parent, float spacing = 0f) => Stack(name, parent, StackDirection.Column, spacing);

    private static Stack Stack(string name, GameObject parent, StackDirection direction, float spacing)
    {
        var stack = Node(name, parent).AddComponent<Stack>();
        stack.Direction = direction;
        stack.Spacing = spacing;
        return stack;
    }

    public static Label Label(string name, GameObject parent, string text, float size, TextAlign align = TextAlign.MiddleCenter, Rgba? color = null)
    {
        var label = Node(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Align = align;
        label.Color = color ?? Ivory;
        return label;
    }

    public static Button Button(string name, GameObject parent, string text, float size = 26f, Rgba? color = null)
    {
        var button = Node(name, parent).AddComponent<Button>();
        button.Color = color ?? Amber;
        Label("Text", button.GameObject, text, size, color: TextOn(button.Color)).Inset(12, 4, 12, 4);
        return button;
    }

    /// <summary>Ink on a light fill, ivory on a dark one.</summary>
    public static Rgba TextOn(Rgba fill) => 0.2126f * Linear(fill.R) + 0.7152f * Linear(fill.G) + 0.0722f * Linear(fill.B) > 0.18f ? Ink : Ivory;

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    public static Toggle Toggle(string name, GameObject parent, string text, ToggleGroup? group, float size = 24f)
    {
        var toggle = Node(name, parent).AddComponent<Toggle>();
        toggle.Group = group;
        toggle.Color = Jade;
        // The switch's mark sits at the left; the words fill the rest.
        Label("Text", toggle.GameObject, text, size, TextAlign.MiddleLeft).Inset(44, 2, 10, 2);
        return toggle;
    }
}
