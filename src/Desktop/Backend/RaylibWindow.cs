using System.Numerics;
using Raylib_cs;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Backend;

/// <summary>
/// The window and its input, through raylib: opening and closing, sizes in drawing pixels,
/// the pointer, keys and wheel, and the wait between frames.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    // Each engine key and the raylib keys that mean it (both plus keys, both minus keys).
    private static readonly (Key Key, KeyboardKey[] Raylib)[] Keys = BuildKeys();
    private readonly HashSet<Key> _tapped = new();
    private readonly System.Text.StringBuilder _typed = new();
    private bool _edge;

    private RaylibWindow() { }

    /// <summary>Opens the window, or says in one line why it could not.</summary>
    public static RaylibWindow Open(string title, int width, int height, bool verbose)
    {
        if (OperatingSystem.IsLinux() && X11Probe.Problem() is { } problem) throw new StartupException(problem);
        // raylib's own chatter stays quiet unless asked for; a failed start is told by us, once.
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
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
        FitToMonitor(width, height);
        Raylib.SetTargetFPS(0);
        return new RaylibWindow();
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

    public double Now => Raylib.GetTime();

    /// <summary>The pointer in drawing pixels (raylib reports it in window units).</summary>
    public Vector2 Pointer
    {
        get
        {
            var mouse = Raylib.GetMousePosition();
            var sx = (float)Width / Math.Max(1, Raylib.GetScreenWidth());
            var sy = (float)Height / Math.Max(1, Raylib.GetScreenHeight());
            return new Vector2(mouse.X * sx, mouse.Y * sy);
        }
    }

    public bool LeftPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool LeftDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public float Wheel => Raylib.GetMouseWheelMove();

    /// <summary>Anything the player did since the last look: moving, clicking, scrolling, typing, resizing.</summary>
    public bool HadInput =>
        _edge || Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMove() != 0f
        || LeftDown || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsWindowResized() || Held().Count > 0;

    /// <summary>Keys held now, and those tapped too briefly to be seen held, since the last call.</summary>
    public List<Key> Held()
    {
        var held = new List<Key>(_tapped);
        foreach (var (key, codes) in Keys)
            if (!held.Contains(key) && codes.Any(c => Raylib.IsKeyDown(c))) held.Add(key);
        return held;
    }

    /// <summary>Reads new input without drawing (drawing a frame reads it too): once per frame, always.</summary>
    public void Poll() => Raylib.PollInputEvents();

    /// <summary>The frame has read its input; taps and edges start over.</summary>
    public void InputTaken()
    {
        _tapped.Clear();
        _edge = false;
    }

    /// <summary>
    /// Waits until the time comes, reading input meanwhile. A press or a key ends the wait at
    /// once, so the next frame sees it before raylib's next look forgets it; movement only
    /// shortens a slow frame to the full-rate one.
    /// </summary>
    public void WaitUntil(double deadline, double fullRateDeadline, Action pump)
    {
        while (true)
        {
            CollectTaps();
            if (_edge) return;
            if (HadInput) deadline = Math.Min(deadline, fullRateDeadline);
            var left = deadline - Raylib.GetTime();
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.008)));
            pump();
            Raylib.PollInputEvents();
        }
    }

    /// <summary>The text typed since the last call.</summary>
    public string Typed()
    {
        var text = _typed.ToString();
        _typed.Clear();
        return text;
    }

    private void CollectTaps()
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _typed.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
            || Raylib.IsMouseButtonPressed(MouseButton.Right)) _edge = true;
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            _edge = true;
            foreach (var (key, codes) in Keys)
                if (codes.Contains((KeyboardKey)code)) _tapped.Add(key);
        }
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
        };
        for (var i = 0; i < 12; i++) keys.Add((Key.F1 + i, [KeyboardKey.F1 + i]));
        for (var i = 0; i < 26; i++) keys.Add((Key.A + i, [KeyboardKey.A + i]));
        for (var i = 0; i < 10; i++) keys.Add((Key.D0 + i, [KeyboardKey.Zero + i, KeyboardKey.Kp0 + i]));
        return keys.ToArray();
    }
}
