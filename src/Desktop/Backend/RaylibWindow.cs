using System.Numerics;
using Raylib_cs;
using Windstack.Platform.Services;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Backend;

/// <summary>
/// The window and its input, through raylib: opening and closing, sizes in drawing pixels,
/// the pointer, keys and wheel, and the wait between frames.
/// </summary>
public sealed class RaylibWindow : IFrameClock, IDisposable
{
    // Each engine key and the raylib keys that mean it (both plus keys, both minus keys).
    private static readonly (Key Key, KeyboardKey[] Raylib)[] Keys = BuildKeys();
    private readonly List<GlfwEvents.RawEvent> _raw = new();
    private readonly List<InputEvent> _events = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly bool _buttonsHeard;
    private Vector2 _lastPointer = new(float.NaN);
    private (int Width, int Height) _lastSize;
    private readonly DisplayWait _wait;
    private readonly GlxSubBuffer? _subBuffer;
    private bool _focused = true;
    private bool _minimized;

    private RaylibWindow(DisplayWait wait)
    {
        _wait = wait;
        _buttonsHeard = GlfwEvents.TryInstall(_raw, out var why);
        ButtonSource = _buttonsHeard ? "heard as they happen" : $"polled ({why})";
        _subBuffer = GlxSubBuffer.ForCurrentWindow(out var noParts);
        PresentSource = _subBuffer != null ? "changed parts alone (GLX_MESA_copy_sub_buffer)" : $"whole frames only ({noParts})";
        _lastSize = (Width, Height);
    }

    /// <summary>How the mouse buttons are read, for the log: heard one by one, or polled (quick clicks may then be missed).</summary>
    public string ButtonSource { get; }

    /// <summary>How frames reach the screen, for the log: a small change by itself, or always the whole window.</summary>
    public string PresentSource { get; }

    /// <summary>Whether a part of the back buffer can be put on screen by itself.</summary>
    public bool ShowsParts => _subBuffer != null;

    /// <summary>
    /// Whether the back buffer still holds the whole picture last put on screen: true after only
    /// parts were shown since a whole frame was drawn; false after a swap, which leaves the back
    /// buffer undefined, so the next part must be drawn over a whole frame again.
    /// </summary>
    public bool BackBufferKept { get; private set; }

    /// <summary>Puts the whole frame drawn in the back buffer on screen, then reads new input.</summary>
    public void ShowWhole()
    {
        Raylib.SwapScreenBuffer();
        BackBufferKept = false;
        Poll();
    }

    /// <summary>
    /// Puts the parts of the back buffer on screen without a swap, then reads new input; the back
    /// buffer must hold the whole new picture (<see cref="BackBufferKept"/>, or a whole frame just drawn).
    /// </summary>
    public void ShowParts(IReadOnlyList<ScreenPart> parts)
    {
        foreach (var part in parts) _subBuffer!.Copy(part.X, part.Y, part.Width, part.Height, Height);
        BackBufferKept = true;
        Poll();
    }

    /// <summary>Opens the window, or says in one line why it could not.</summary>
    public static RaylibWindow Open(string title, int width, int height, bool verbose)
    {
        using var probe = OperatingSystem.IsLinux() ? X11Probe.Check() : null;
        if (probe?.Problem is { } problem) throw new StartupException(problem);
        // raylib's own chatter stays quiet unless asked for; a failed start is told by us, once.
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // The window opens hidden and is shown once it has the size that fits the screen, so the
        // window manager never has to shrink it. It keeps running while minimised: raylib would
        // otherwise sleep in the windowing library until the window came back, and the game would
        // not stop the clock, keep its game or end on a signal until then (the loop's own wait
        // sleeps as deeply while nothing happens).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow
                              | ConfigFlags.AlwaysRunWindow);
        var sockets = DisplayWait.Sockets();
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            throw new StartupException(
                $"Windstack could not open its window{(string.IsNullOrEmpty(display) ? "" : $" on display {display}")} (run with WINDSTACK_RAYLIB_LOG=1 for details).");
        }
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Escape belongs to the game (it closes its windows); only the close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 320);
        // raylib stretches the pointer by the size it asked for over the size it was given, fixed
        // once at opening: a window the manager made smaller would then miss every click by the
        // difference for good. The pointer is read as the window system gives it (see ToDrawing).
        if (!PointerInPoints) Raylib.SetMouseScale(1f, 1f);
        FitToMonitor(width, height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(0);
        return new RaylibWindow(DisplayWait.Since(sockets));
    }

    /// <summary>On a screen smaller than the first size, the window takes most of the screen instead, centred.</summary>
    private static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        // Room is left for the window's frame and the desktop's panels.
        var w = Math.Min(width, (int)(mw * 0.94f));
        var h = Math.Min(height, (int)(mh * 0.9f));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>The size of the drawing area in real pixels (larger than the window's size on a HiDPI screen).</summary>
    public int Width => Math.Max(1, Raylib.GetRenderWidth());

    public int Height => Math.Max(1, Raylib.GetRenderHeight());

    /// <summary>The display's refresh rate, or 60 when it does not say.</summary>
    public int RefreshRate
    {
        get
        {
            var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return rate is >= 30 and <= 360 ? rate : 60;
        }
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool Minimised => Raylib.IsWindowMinimized();

    public bool Focused => Raylib.IsWindowFocused();

    /// <summary>
    /// Whether the window may have lost its picture since the last look: it was resized, came
    /// back from being minimized, took the focus back (as a window does when uncovered), or the
    /// window system said part of it was uncovered.
    /// </summary>
    public bool Exposed
    {
        get
        {
            var focused = Raylib.IsWindowFocused();
            var minimized = Raylib.IsWindowMinimized();
            var damaged = GlfwEvents.TakeDamage();
            var exposed = damaged || Raylib.IsWindowResized() || (focused && !_focused) || (_minimized && !minimized);
            _focused = focused;
            _minimized = minimized;
            return exposed;
        }
    }

    // The system's steady clock, not the windowing library's timer: that one, taken back by a
    // shifted clock, wraps round to centuries ahead.
    private readonly SteadyClock _clock = SteadyClock.OfSystem();

    /// <summary>Seconds since the window opened, only ever forward, whatever is done to the clocks of the system.</summary>
    public double Now => _clock.Now;

    /// <summary>The pointer in drawing pixels now.</summary>
    public Vector2 Pointer => ToDrawing(Raylib.GetMousePosition());

    public bool LeftDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    /// <summary>Anything the player did since the events were last taken, or a button or key still held.</summary>
    public bool HadInput =>
        _events.Count > 0 || LeftDown || Raylib.IsMouseButtonDown(MouseButton.Right) || _keysDown.Count > 0;

    /// <summary>
    /// Reads new input, and takes what it brought at once: raylib starts its queues of keys and
    /// letters over at every poll, so a tap read by one poll and not taken before the next is lost.
    /// </summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        Collect();
    }

    /// <summary>
    /// Hands what happened since the last call to the engine, in order. Call it once per frame,
    /// after the wait: the wait has collected everything the last poll brought.
    /// </summary>
    public void MoveEventsTo(Input input)
    {
        foreach (var e in _events) input.Queue(e);
        _events.Clear();
    }

    /// <summary>
    /// Waits until the time comes, reading input meanwhile. A press, a release or a key ends the
    /// wait at once; movement only shortens a slow frame to the full-rate one.
    /// </summary>
    public void WaitUntil(double deadline, double fullRateDeadline, Action pump)
    {
        while (true)
        {
            if (_events.Exists(e => e.Kind is not (InputKind.PointerMoved or InputKind.Wheel))) return;
            if (HadInput) deadline = Math.Min(deadline, fullRateDeadline);
            var left = deadline - Now;
            if (left <= 0) return;
            _wait.Sleep(left);
            pump();
            Poll();
        }
    }

    /// <summary>
    /// Turns what one poll brought into events: a new size, buttons and wheel (as heard, or from
    /// the polled state), where the pointer went, keys down (raylib's queue keeps even quick
    /// taps, in order) and up. raylib starts its key queue and wheel over at each poll, so this
    /// runs once after every poll (see <see cref="Poll"/>) and never twice for one.
    /// </summary>
    private void Collect()
    {
        var size = (Width, Height);
        if (size != _lastSize) _events.Add(InputEvent.Resize(size.Width, size.Height));
        _lastSize = size;

        if (_buttonsHeard)
        {
            foreach (var raw in _raw)
            {
                var at = ToDrawing(raw.Pointer);
                if (raw.Button < 0) _events.Add(InputEvent.Turned(raw.Wheel));
                else if (ButtonOf(raw.Button) is { } button) _events.Add(raw.Down ? InputEvent.Down(at, button) : InputEvent.Up(at, button));
            }
            _raw.Clear();
        }
        else CollectPolledButtons();

        var pointer = Pointer;
        if (pointer != _lastPointer) _events.Add(InputEvent.Moved(pointer));
        _lastPointer = pointer;

        var typed = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) _events.Add(InputEvent.TypedText(typed.ToString()));
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            foreach (var (key, codes) in Keys)
                if (codes.Contains((KeyboardKey)code))
                {
                    if (!_keysDown.Add(key)) _events.Add(InputEvent.KeyReleased(key));
                    _events.Add(InputEvent.KeyPressed(key));
                }
        foreach (var (key, codes) in Keys)
        {
            var down = codes.Any(c => Raylib.IsKeyDown(c));
            if (down && _keysDown.Add(key)) _events.Add(InputEvent.KeyPressed(key));
            else if (!down && _keysDown.Remove(key)) _events.Add(InputEvent.KeyReleased(key));
        }
    }

    /// <summary>Without the callbacks: the changes of state raylib saw at this poll (a click inside one poll is lost).</summary>
    private void CollectPolledButtons()
    {
        var pointer = Pointer;
        foreach (var (raylib, button) in new[] { (MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle) })
        {
            if (Raylib.IsMouseButtonPressed(raylib)) _events.Add(InputEvent.Down(pointer, button));
            if (Raylib.IsMouseButtonReleased(raylib)) _events.Add(InputEvent.Up(pointer, button));
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) _events.Add(InputEvent.Turned(wheel));
    }

    private static PointerButton? ButtonOf(int glfwButton) => glfwButton switch
    {
        0 => PointerButton.Left,
        1 => PointerButton.Right,
        2 => PointerButton.Middle,
        _ => null,
    };

    /// <summary>
    /// Whether the window system gives the pointer in points rather than pixels: macOS does, and
    /// raylib leaves the pointer as it comes there; elsewhere it comes in the drawing's own pixels.
    /// </summary>
    private static readonly bool PointerInPoints = OperatingSystem.IsMacOS();

    /// <summary>The pointer as the window system gives it, in drawing pixels.</summary>
    private Vector2 ToDrawing(Vector2 mouse)
    {
        if (!PointerInPoints) return mouse;
        var sx = (float)Width / Math.Max(1, Raylib.GetScreenWidth());
        var sy = (float)Height / Math.Max(1, Raylib.GetScreenHeight());
        return new Vector2(mouse.X * sx, mouse.Y * sy);
    }

    /// <summary>Gives the window its icon (the window manager shows it in the task bar); a missing picture is said once.</summary>
    public void SetIcon(string path, Log log)
    {
        if (!File.Exists(path))
        {
            log.Error($"The window's icon {path} is missing; the window has none.");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            log.Error($"The window's icon {path} cannot be read; the window has none.");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Between a window and the whole screen, without changing the screen's mode.</summary>
    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Takes the window off the screen at once; it stays open for what is released after it.</summary>
    public void Hide()
    {
        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        // Let the window system hear of it before the slower steps of closing begin.
        Raylib.PollInputEvents();
    }

    public void Dispose() => Raylib.CloseWindow();

    private static (Key, KeyboardKey[])[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey[])>
        {
            (Key.Escape, [KeyboardKey.Escape]),
            (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
            (Key.Space, [KeyboardKey.Space]),
            (Key.Backspace, [KeyboardKey.Backspace]),
            (Key.Tab, [KeyboardKey.Tab]),
            (Key.Plus, [KeyboardKey.Equal, KeyboardKey.KpAdd]),
            (Key.Minus, [KeyboardKey.Minus, KeyboardKey.KpSubtract]),
            (Key.Left, [KeyboardKey.Left]),
            (Key.Right, [KeyboardKey.Right]),
            (Key.Up, [KeyboardKey.Up]),
            (Key.Down, [KeyboardKey.Down]),
            (Key.Shift, [KeyboardKey.LeftShift, KeyboardKey.RightShift]),
            (Key.Control, [KeyboardKey.LeftControl, KeyboardKey.RightControl]),
        };
        for (var i = 0; i < 12; i++) keys.Add((Key.F1 + i, [KeyboardKey.F1 + i]));
        for (var i = 0; i < 26; i++) keys.Add((Key.A + i, [KeyboardKey.A + i]));
        return keys.ToArray();
    }
}
