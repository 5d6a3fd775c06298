using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// A root object that stands over the table: a menu, a message, a sheet. Windows stack in the
/// order they were opened (shown), the last one on top and drawn last. Only the top one takes
/// the pointer and the keys (every key: none goes on to the table's); Escape closes it (or does
/// what it says instead). While any window is open the table behind takes no press, and the game
/// may hold its clock.
/// </summary>
public sealed class Window : Component, IInputLayer
{
    /// <summary>What Escape does when this window is on top; none, and it closes.</summary>
    public Action? OnEscape;

    /// <summary>The window handles Escape in its own frame step (the menu does); the stack leaves it alone.</summary>
    public bool OwnEscape;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public bool IsTop => Top(Engine) == this;

    public void Close() => GameObject.SetActive(false);

    /// <summary>The control the keyboard's focus goes to when the window comes on top, so that Enter presses it at once.</summary>
    public Control? MainButton;

    /// <summary>The window stays over every window opened after it (an ad on screen); only another such goes above it.</summary>
    public bool StaysOnTop;

    /// <summary>
    /// Puts a window that was just shown above every other: it moves to the end of the drawing
    /// order, beneath the open windows that stay on top.
    /// </summary>
    internal static void Raise(GameObject root)
    {
        if (root.Parent != null || root.GetComponent<Window>() is not { } window) return;
        var roots = root.Engine.Roots;
        var now = roots.IndexOf(root);
        roots.RemoveAt(now);
        var at = roots.Count;
        if (!window.StaysOnTop)
            while (at > 0 && roots[at - 1] is { ActiveSelf: true, IsDestroyed: false } above && above.GetComponent<Window>() is { StaysOnTop: true })
                at--;
        roots.Insert(at, root);
        if (at != now) root.Engine.HierarchyChanged();
    }

    /// <summary>The open window on top, or none.</summary>
    public static Window? Top(Engine engine) => engine.TopLayer()?.GetComponent<Window>();

    public static bool AnyOpen(Engine engine) => Top(engine) != null;

    /// <summary>Whether an object may take input now: anything while no window is open, else only what lies in the top one.</summary>
    public static bool Reaches(GameObject obj)
    {
        if (Top(obj.Engine) is not { } top) return true;
        for (var o = obj; o != null; o = o.Parent)
            if (o == top.GameObject) return true;
        return false;
    }

    protected internal override void Update()
    {
        // Escape goes to the window on top when it was pressed: one press closes one window.
        if (OwnEscape || !KeyWentDown(Key.Escape)) return;
        if (OnEscape != null) OnEscape();
        else Close();
    }
}
