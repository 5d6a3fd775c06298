using System.Globalization;
using System.Numerics;
using Windstack.Platform.Services;

namespace Windstack.Platform.Scene;

/// <summary>
/// The scene, the frame loop and the services the game reaches through them. A host (the desktop
/// window or the headless test host) creates it and steps it; nothing is shared between engines,
/// so any number of them can run side by side.
/// </summary>
public sealed class Engine
{
    private readonly Dictionary<string, Action<Engine>> _scenes = new();
    private readonly List<Component> _toStart = new();
    private bool _startsDue;
    private readonly InputRouter _router;
    private string? _sceneToLoad;

    public Engine(EngineServices services)
    {
        Log = services.Log;
        Prefs = services.Prefs;
        System = services.System;
        Resources = services.Resources;
        Audio = services.Audio;
        Routines = new RoutineRunner(this);
        _router = new InputRouter(this);
        Screen = new Screen(Changes);
    }

    public Log Log { get; }

    public Preferences Prefs { get; }

    public ISystemServices System { get; }

    public IResources Resources { get; }

    public IAudioDevice Audio { get; }

    public Time Time { get; } = new();

    public Input Input { get; } = new();

    public Screen Screen { get; }

    /// <summary>
    /// What the table's picture would show, set by a host that draws one; without it (a headless
    /// host) everything shown counts as seen.
    /// </summary>
    public ITableSight? Sight { get; set; }

    /// <summary>What changed on screen since the host last looked.</summary>
    public ScreenChanges Changes { get; } = new();

    public RoutineRunner Routines { get; }

    public FrameQueue FrameQueue { get; } = new();

    /// <summary>Work off the frame thread, whose answers come back through <see cref="FrameQueue"/>.</summary>
    public BackgroundWork Background { get; } = new();

    /// <summary>Every draw of chance the game makes (fresh deal numbers, hints, the tumble of falling tiles); a test fixes its seed.</summary>
    public Random Random { get; set; } = new();

    public Clients.PlatformClients Clients { get; } = new();

    /// <summary>The objects at the top of the hierarchy, in drawing order; only the objects themselves change it.</summary>
    public List<GameObject> Roots { get; } = new();

    public string? SceneName { get; private set; }

    /// <summary>The folder of the player's files, or null when they are kept in memory (the tests, a home-less machine).</summary>
    public string? DataFolder { get; set; }

    /// <summary>The program is about to end (Quit, the window closed, a request to stop): the last chance to keep anything.</summary>
    public event Action? Ending;

    /// <summary>Tells everything listening that the program ends; the host calls it once, after the last frame.</summary>
    public void End()
    {
        try { Ending?.Invoke(); }
        catch (Exception e) { Log.Error($"Keeping the game at the end failed: {e.Message}"); }
    }

    public void RegisterScene(string name, Action<Engine> build) => _scenes[name] = build;

    /// <summary>Asks for another scene; it replaces the current one at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
        _sceneToLoad = name;
    }

    /// <summary>Replaces the current scene at once (the first scene of a run).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
        _sceneToLoad = null;
        foreach (var root in Roots.ToArray())
            if (!root.SurvivesSceneChange) root.Destroy();
        SceneName = name;
        build(this);
    }

    /// <summary>The uppermost active root that takes the keys from everything beneath it (an open window), or none.</summary>
    public GameObject? TopLayer()
    {
        for (var i = Roots.Count - 1; i >= 0; i--)
            if (Roots[i] is { ActiveSelf: true, IsDestroyed: false } root && GameObject.IsLayer(root))
                return root;
        return null;
    }

    /// <summary>The first active object with the name, depth first; inactive objects are not found.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in Roots)
            if (FindActive(root, name) is { } found) return found;
        return null;
    }

    private static GameObject? FindActive(GameObject obj, string name)
    {
        if (!obj.ActiveSelf) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Children)
            if (FindActive(child, name) is { } found) return found;
        return null;
    }

    /// <summary>Every object of the scene, depth first, active or not.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>Active objects, depth first, skipping whole inactive branches.</summary>
    public IEnumerable<GameObject> ActiveObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    internal void Wake(Component c)
    {
        if (c.Woken) return;
        c.Woken = true;
        _toStart.Add(c);
        _startsDue = true;
        c.Awake();
    }

    internal void WakeUnder(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        foreach (var c in root.Components.ToArray()) Wake(c);
        foreach (var child in root.Children.ToArray()) WakeUnder(child);
    }

    /// <summary>
    /// One frame: handed-over work and a pending scene change, the start steps, the input the
    /// host queued (routed to controls and the table), frame steps, routines, animation and
    /// physics. Drawing follows in the host.
    /// </summary>
    /// <param name="seconds">The real time since the last frame, as the host measured it on a steady clock, uncut (see <see cref="Time"/>).</param>
    /// <param name="stopped">Whether the program was stopped in that time, where the host can tell (null: a long frame is taken for a stop).</param>
    public void Frame(float seconds, bool? stopped = null)
    {
        Time.FrameCount++;
        if (Time.Advance(seconds, stopped))
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"The game stood still for {seconds:0.0} s (stopped, or the machine slept); the clock of play did not count it."));

        FrameQueue.Drain(Log);
        if (_sceneToLoad is { } next) LoadSceneNow(next);
        RunStarts();

        _router.Route();

        foreach (var c in ActiveComponents())
            if (c.Enabled && c.Started) c.Update();

        Routines.Resume(Time.Delta);

        foreach (var c in ActiveComponents())
            if (c is IFrameAfter after && c.Enabled) after.AfterFrame(Time.Delta);
    }

    private void RunStarts()
    {
        // The tiles' components wait here while their tiles lie hidden, for the whole menu: the
        // list is looked through only after something that could let one start.
        if (!_startsDue) return;
        _startsDue = false;
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Started || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy || !c.Enabled) continue;
            c.Started = true;
            c.Start();
        }
        _toStart.RemoveAll(c => c.Started || c.GameObject.IsDestroyed);
    }

    // One list and one stack serve every walk of a frame, so a frame makes no garbage of its own.
    private readonly List<Component> _active = new();
    private readonly Stack<GameObject> _walk = new();
    // The walk's result is kept until the hierarchy changes: a still scene walks it once, not three times a frame.
    private readonly List<Component> _walked = new();
    private int _hierarchyVersion;
    private int _walkedVersion = -1;

    private List<Component> ActiveComponents() => CollectActiveComponents(_active);

    /// <summary>An object was made, moved, shown, hidden or destroyed, or got a component: the next walk looks again.</summary>
    internal void HierarchyChanged()
    {
        _hierarchyVersion++;
        _startsDue = true;
    }

    /// <summary>A component was enabled or disabled: one that waits for its start may start now.</summary>
    internal void StartsMayRun() => _startsDue = true;

    /// <summary>The components of the active objects in drawing order, depth first, as they stand now (a snapshot).</summary>
    internal List<Component> CollectActiveComponents(List<Component> into)
    {
        if (_walkedVersion != _hierarchyVersion)
        {
            _walked.Clear();
            _walk.Clear();
            for (var i = Roots.Count - 1; i >= 0; i--) _walk.Push(Roots[i]);
            while (_walk.Count > 0)
            {
                var o = _walk.Pop();
                if (!o.ActiveSelf || o.IsDestroyed) continue;
                _walked.AddRange(o.Components);
                for (var i = o.Children.Count - 1; i >= 0; i--) _walk.Push(o.Children[i]);
            }
            _walkedVersion = _hierarchyVersion;
        }
        into.Clear();
        into.AddRange(_walked);
        return into;
    }

    /// <summary>The topmost control (or other target) under the point that takes or blocks a press there.</summary>
    public IPointerTarget? PointerTargetAt(Vector2 point) => _router.TargetAt(point, out var target) == PointerReply.PassesThrough ? null : target;

    /// <summary>Delivers a press to an object: every enabled component of an active object hears it.</summary>
    internal void Press(GameObject target)
    {
        if (!target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
            if (c.Enabled && c.Started) c.OnPress();
    }

    /// <summary>The immediate-mode pass of every active component.</summary>
    public void DrawGui(IGui gui)
    {
        foreach (var c in ActiveComponents())
            if (c.Enabled && c.Started) c.OnGui(gui);
    }
}
