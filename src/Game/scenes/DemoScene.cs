/*
 * Builds a small table of blocks and a simple interface straight into the given engine. Build sets
 * up the camera first, because the blur toggle's listener holds on to it, then the blocks, then
 * the canvas with its panel, button and toggle. AddBlock gives each block a picture, a collider, a
 * lift clip and a sound, and Pressable plays the last two when the block is pressed. After Build
 * returns, changes come only through presses and the two listeners, which keep their state in
 * captured locals.
 */
using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// A small table built by code so the window has something to show until the real scenes
/// exist: a few blocks (one stacked on two others), a panel with labels, a button and a toggle.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public const string ButtonName = "Demo Button";

    public const string StatusName = "Demo Status";

    public static void Build(Engine engine)
    {
        var cameraObject = new GameObject(engine, "Main Camera");
        // Must come before the position, which is worked out from Forward: tilted 55° at distance
        // 15, the camera stands about 12.3 up and 8.6 back from the origin.
        cameraObject.Transform.Rotation = Transform.Euler(55, 0, 0);
        // Back along the view axis, so the middle of the window looks at the table's centre.
        cameraObject.Transform.Position = -cameraObject.Transform.Forward * 15f;
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 6f;

        var click = engine.Resources.LoadClip("Audio/select");
        var table = new GameObject(engine, "Table");
        AddBlock(engine, table, "Box West", new Vector3(-3f, 0f, 0f), 0f, "Tiles/Winds_1_East", new Rgba(1f, 1f, 1f), click);
        AddBlock(engine, table, "Box Centre", new Vector3(0f, 0f, 0f), 0f, "Tiles/Dragons_1_Red", new Rgba(1f, 1f, 1f), click);
        AddBlock(engine, table, "Box East", new Vector3(3f, 0f, 0f), 30f, "Tiles/Missing_Picture", new Rgba(0.95f, 0.75f, 0.45f), click);
        // Centred between West at -3 and Centre at 0, and raised by 1, the depth of a block, so it
        // rests on both. At a plain block's width of 2.16 it reaches from -2.58 to -0.42 and
        // overlaps each by 0.66.
        AddBlock(engine, table, "Box Upper", new Vector3(-1.5f, 1f, -0.6f), 0f, "Tiles/Seasons_1_Spring", new Rgba(1f, 1f, 1f), click);

        var canvas = new GameObject(engine, "Canvas");
        var panel = new GameObject(engine, "Demo Panel", canvas);
        panel.AddComponent<Panel>().Place(0, 0, 0, 0, 24, 24, 504, 164);
        var title = new GameObject(engine, "Demo Title", panel).AddComponent<Label>();
        title.Place(0, 0, 1, 0, 20, 12, -20, 64);
        title.Text = "Windstack";
        title.FontSize = 40;
        title.Align = TextAlign.MiddleLeft;
        var sample = new GameObject(engine, "Demo Sample", panel).AddComponent<Label>();
        sample.Place(0, 0, 1, 0, 20, 70, -20, 104);
        sample.Text = "Черепаха · Fàcil · ¡Victoria! · Puntuació";
        sample.FontSize = 24;
        sample.Align = TextAlign.MiddleLeft;
        var status = new GameObject(engine, StatusName, panel).AddComponent<Label>();
        status.Place(0, 0, 1, 0, 20, 108, -20, 136);
        status.Text = "Press a tile or the button";
        status.FontSize = 20;
        status.Color = new Rgba(1f, 0.85f, 0.5f);
        status.Align = TextAlign.MiddleLeft;

        // Captured by the listener below, so the count lives as long as the button does and starts
        // from zero with each Build.
        var clicks = 0;
        var buttonObject = new GameObject(engine, ButtonName, canvas);
        var button = buttonObject.AddComponent<Button>();
        button.PlaceBox(0.5f, 1f, 280, 64, 0, -72);
        var buttonLabel = new GameObject(engine, "Text", buttonObject).AddComponent<Label>();
        buttonLabel.Text = "Press me";
        buttonLabel.FontSize = 28;
        button.AddListener(() =>
        {
            clicks++;
            engine.Log.Info("Demo button clicked");
            status.Text = $"Button pressed {clicks}×";
        });

        var blurObject = new GameObject(engine, "Demo Blur", canvas);
        var blur = blurObject.AddComponent<Toggle>();
        blur.Place(1, 1, 1, 1, -244, -104, -24, -40);
        var blurLabel = new GameObject(engine, "Text", blurObject).AddComponent<Label>();
        blurLabel.Place(0, 0, 1, 1, 56, 0, -12, 0);
        blurLabel.Text = "Blur";
        blurLabel.Align = TextAlign.MiddleLeft;
        // Blur follows the toggle's changes only; Build sets no starting value on either side.
        blur.AddListener(on => camera.Blur = on);
    }

    /// <summary>
    /// The position is relative to the parent, and the turn is in degrees about the vertical axis.
    /// The click may be null.
    /// </summary>
    private static void AddBlock(Engine engine, GameObject parent, string name, Vector3 position, float turn, string picture, Rgba tint, AudioClip? click)
    {
        var block = new GameObject(engine, name, parent);
        block.Transform.LocalPosition = position;
        block.Transform.LocalRotation = Transform.Euler(0, turn, 0);
        var renderer = block.AddComponent<SpriteRenderer>();
        renderer.Depth = 1f;
        renderer.Tint = tint;
        // Only a missing, unreadable or malformed picture is forgiven; any other exception leaves
        // Build with the scene half made.
        try
        {
            renderer.Sprite = Sprite.Whole(engine.Resources.LoadImage(picture));
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A plain block, as large as a tile, still shows the sides and the shadow.
            block.Transform.LocalScale = new Vector3(2.16f, 1f, 2.8f);
        }
        // Read after the picture is tried. Without one the size stays 1×1, since the scale set
        // above already stretches the collider to 2.16 × 2.8. The picture's height becomes the
        // depth along Z, as the blocks lie flat.
        var size = renderer.Sprite?.Size ?? Vector2.One;
        var collider = block.AddComponent<BoxCollider>();
        collider.Size = new Vector3(size.X, renderer.Depth, size.Y);
        var lift = block.AddComponent<Animation>();
        // Half a sine wave over 0.6 seconds: height and glow start at 0, peak at 0.3 seconds (0.4
        // units up) and return to 0, so the block ends where it began.
        lift.AddClip(new AnimationClip("Lift", 0.6f, t =>
            new ClipPose(Rgba.White, MathF.Sin(t * MathF.PI), new Vector3(0, 0.4f * MathF.Sin(t * MathF.PI), 0), 1f)));
        block.AddComponent<AudioSource>().Clip = click;
        block.AddComponent<Pressable>();
    }

    /// <summary>A press lifts the block for a moment with a click, and says so in the log.</summary>
    private sealed class Pressable : Component
    {
        protected override void OnPress()
        {
            Engine.Log.Info($"Demo block pressed: {GameObject.Name}");
            // The name must match the clip added in AddBlock.
            GetComponent<Animation>()?.Play("Lift");
            GetComponent<AudioSource>()?.Play();
        }
    }
}
