using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Services;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Headless;

/// <summary>
/// Runs the engine without a window: frames of a chosen length, and the player's input queued
/// exactly as the window queues it (taps at screen points, keys down and up, the wheel, a new
/// window size), so every press goes through the engine's router. Nothing here sleeps or reads
/// the wall clock.
/// </summary>
public sealed class HeadlessHost
{
    /// <param name="resources">What the game loads its pictures and sounds through; files of the asset folder unless given.</param>
    public HeadlessHost(string language = "en", string? prefsPath = null, string? assets = null, int width = 1280, int height = 800,
        IResources? resources = null)
    {
        Log = Logged.NewLog();
        System = new HeadlessSystem(language);
        Audio = new HeadlessAudio();
        var prefs = new Preferences(prefsPath, Log);
        Engine = new Engine(new EngineServices(Log, prefs, System, resources ?? new FileResources(assets ?? AssetFolder.Find()), Audio));
        Engine.Clients.Games = Games;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Gui = new HeadlessGui(Engine.Screen);
    }

    public Engine Engine { get; }

    public Log Log { get; }

    /// <summary>Every line the game wrote to its log.</summary>
    public RecordingLogSink Logged { get; } = new();

    public HeadlessSystem System { get; }

    public HeadlessAudio Audio { get; }

    public RecordingGamesServices Games { get; } = new();

    public HeadlessGui Gui { get; }

    /// <summary>The books of what a window would show, kept as the desktop keeps them.</summary>
    public ScreenDecider Screen { get; } = new();

    /// <summary>What the last frame would have put on screen in a window.</summary>
    public ScreenTurn LastTurn { get; private set; }

    /// <summary>Seconds stepped so far: the host's clock.</summary>
    public double Now { get; private set; }

    /// <summary>Runs frames of the given length (60 per second unless told otherwise), each a turn as the window takes it.</summary>
    public void Step(int frames = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            var input = _heard.Count > 0;
            Screen.Frame(Engine, MoveHeard, seconds);
            Audio.Advance(seconds);
            Gui.Clear();
            Engine.DrawGui(Gui);
            Now += seconds;
            LastTurn = Screen.Decide(Engine, false, input, _pointer, false, Now);
        }
    }

    // What the player did since the last frame, handed to the engine at the start of the next, as the window does.
    private readonly List<InputEvent> _heard = new();
    private Vector2 _pointer;

    private void Hear(InputEvent e)
    {
        if (e.Kind is InputKind.PointerMoved or InputKind.ButtonDown or InputKind.ButtonUp) _pointer = e.Point;
        _heard.Add(e);
    }

    private void MoveHeard(Input input)
    {
        foreach (var e in _heard) input.Queue(e);
        _heard.Clear();
    }

    /// <summary>Runs frames until the condition holds; false when it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000, float seconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, seconds);
        }
        return condition();
    }

    /// <summary>A quick click (button down and up) at a screen point, routed in the next frame.</summary>
    public void Tap(Vector2 point)
    {
        Hear(InputEvent.Moved(point));
        Hear(InputEvent.Down(point));
        Hear(InputEvent.Up(point));
    }

    /// <summary>A tap in the middle of the control, where a player aims at it; a control not on screen cannot be clicked.</summary>
    public void Click(Control control)
    {
        if (!control.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"'{control.GameObject.Name}' is not on screen: a player cannot click it.");
        var r = control.ScreenRect;
        Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    /// <summary>A tap where the table's camera shows the object, as a player aims at what they see of it (its middle when nothing of it shows).</summary>
    public void Press(GameObject target) => Tap(VisiblePoint(target) ?? Aimed(target)[0]);

    // Across the top of the collider, middle first: a tile on a higher floor in front may hide part of it.
    private static readonly (float X, float Z)[] Aims =
        [(0f, 0f), (-0.3f, -0.3f), (0.3f, -0.3f), (-0.3f, 0.3f), (0.3f, 0.3f), (0f, -0.35f), (0f, 0.35f), (-0.35f, 0f), (0.35f, 0f)];

    /// <summary>A screen point where the first enabled camera shows the object itself, or null while it is hidden.</summary>
    public Vector2? VisiblePoint(GameObject target)
    {
        var camera = ViewOf(target);
        foreach (var point in Aimed(target))
            if (camera.ObjectAt(point, Engine.Screen.Width, Engine.Screen.Height) == target) return point;
        return null;
    }

    private Vector2[] Aimed(GameObject target)
    {
        var camera = ViewOf(target);
        var (w, h) = (Engine.Screen.Width, Engine.Screen.Height);
        if (target.GetComponent<BoxCollider>() is not { } box) return [camera.ToScreen(target.Transform.Position, w, h)];
        return Aims.Select(a => box.Center + new Vector3(a.X * box.Size.X, box.Size.Y * 0.49f, a.Z * box.Size.Z))
            .Select(local => camera.ToScreen(Vector3.Transform(local, target.Transform.LocalToWorld), w, h)).ToArray();
    }

    private Camera ViewOf(GameObject target) =>
        Engine.ActiveObjects().Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c is { Enabled: true })
        ?? throw new InvalidOperationException($"No camera shows '{target.Name}'.");

    public void Hold(Key key) => Hear(InputEvent.KeyPressed(key));

    public void Release(Key key) => Hear(InputEvent.KeyReleased(key));

    /// <summary>A key tapped: down and up before the next frame.</summary>
    public void PressKey(Key key)
    {
        Hold(key);
        Release(key);
    }

    public void Scroll(float amount) => Hear(InputEvent.Turned(amount));

    /// <summary>The window takes a new size; the next frame sees it.</summary>
    public void Resize(int width, int height) => Hear(InputEvent.Resize(width, height));

    /// <summary>Text typed on the keyboard, seen in the next frame.</summary>
    public void Type(string text) => Hear(InputEvent.TypedText(text));

    /// <summary>What the label of the named active object shows, or null.</summary>
    public string? LabelText(string objectName) =>
        Engine.Find(objectName) is { } obj ? Controls.LabelOf(obj)?.Text : null;
}
