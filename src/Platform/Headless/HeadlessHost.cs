using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Services;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Headless;

/// <summary>
/// Runs the engine without a window: frames of a chosen length, presses, held keys, clicks.
/// Tests drive the game through it; nothing here sleeps or reads the wall clock.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HashSet<Key> _held = new();
    private readonly List<Action> _pendingInput = new();
    private string _typed = "";

    public HeadlessHost(string language = "en", string? prefsPath = null, string? assets = null, int width = 1280, int height = 800)
    {
        Log = new Log();
        System = new HeadlessSystem(language);
        Audio = new HeadlessAudio();
        var prefs = new Preferences(prefsPath, Log);
        Engine = new Engine(new EngineServices(Log, prefs, System, new FileResources(assets ?? AssetFolder.Find()), Audio));
        Engine.Clients.Games = Games;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Gui = new HeadlessGui(Engine.Screen);
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public HeadlessSystem System { get; }

    public HeadlessAudio Audio { get; }

    public RecordingGamesServices Games { get; } = new();

    public HeadlessGui Gui { get; }

    /// <summary>Runs frames of the given length (60 per second unless told otherwise).</summary>
    public void Step(int frames = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Input.SetFrame(_held, 0f, _typed);
            _typed = "";
            var input = _pendingInput.ToArray();
            _pendingInput.Clear();
            Engine.Frame(seconds, () => { foreach (var a in input) a(); });
            Gui.Clear();
            Engine.DrawGui(Gui);
        }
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

    /// <summary>A press on the object, delivered in the input phase of the next frame.</summary>
    public void Press(GameObject target) => _pendingInput.Add(() => Engine.Press(target));

    /// <summary>A click on the control, delivered in the input phase of the next frame.</summary>
    public void Click(Control control) => _pendingInput.Add(control.Click);

    /// <summary>A click at a screen point: a control if one is there, else a ray into the table.</summary>
    public void ClickAt(Vector2 point) => _pendingInput.Add(() =>
    {
        if (Control.At(Engine, point) is { } control)
        {
            control.Click();
            return;
        }
        var camera = Engine.ActiveObjects().Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c != null);
        if (camera == null) return;
        var (origin, direction) = camera.ScreenRay(point, Engine.Screen.Width, Engine.Screen.Height);
        if (BoxCollider.Raycast(Engine, origin, direction) is { } hit) Engine.Press(hit.GameObject);
    });

    public void Hold(Key key) => _held.Add(key);

    /// <summary>Text typed on the keyboard, seen in the next frame.</summary>
    public void Type(string text) => _typed += text;

    public void Release(Key key) => _held.Remove(key);

    /// <summary>What the label of the named active object shows, or null.</summary>
    public string? LabelText(string objectName) =>
        Engine.Find(objectName) is { } obj ? Controls.LabelOf(obj)?.Text : null;
}

public sealed class HeadlessSystem(string language) : ISystemServices
{
    public string Language { get; set; } = language;

    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (WebAddress.IsAllowed(url, out _)) OpenedUrls.Add(url);
    }
}

/// <summary>Remembers what was played, so tests can listen.</summary>
public sealed class HeadlessAudio : IAudioDevice
{
    public List<(AudioSource Source, AudioClip Clip)> Played { get; } = new();

    public void Play(AudioSource source, AudioClip clip, bool loop) => Played.Add((source, clip));

    public void Stop(AudioSource source) { }
}

/// <summary>Remembers the immediate-mode labels of the last frame.</summary>
public sealed class HeadlessGui(Screen screen) : IGui
{
    public List<(RectF Rect, string Text, GuiStyle Style)> Labels { get; } = new();

    public int ScreenWidth => screen.Width;

    public int ScreenHeight => screen.Height;

    public List<(Vector2 Center, float Radius, Rgba Color)> Discs { get; } = new();

    public void Label(RectF rect, string text, GuiStyle style) => Labels.Add((rect, text, style));

    public void Disc(Vector2 center, float radius, Rgba color) => Discs.Add((center, radius, color));

    public List<(RectF Rect, Rgba Color)> Boxes { get; } = new();

    public void Box(RectF rect, Rgba color) => Boxes.Add((rect, color));

    internal void Clear()
    {
        Labels.Clear();
        Discs.Clear();
        Boxes.Clear();
    }
}
