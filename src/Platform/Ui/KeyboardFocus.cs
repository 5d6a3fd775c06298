using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// Works the window on top from the keyboard: Tab moves a visible focus over its buttons and
/// switches in order (Shift+Tab goes back), the arrow keys move it to the control that stands that
/// way on screen, Enter or Space presses the one in focus. A window that comes on top gives the focus to its main button. With no window open
/// the keys belong to the table, and no control has the focus.
/// </summary>
public sealed class KeyboardFocus : Component
{
    private readonly List<Control> _targets = new();
    private readonly Stack<GameObject> _walk = new();
    private Control? _focused;
    private Window? _top;
    private Control? _offered;

    /// <summary>The control the keyboard would press now.</summary>
    public Control? Focused => _focused;

    protected internal override void Update()
    {
        var top = Window.Top(Engine);
        Collect(top);
        if (_focused != null && !_targets.Contains(_focused)) Move(null);
        if (top != _top)
        {
            _top = top;
            _offered = null;
        }
        if (top == null || _targets.Count == 0) return;
        // The main button takes the focus as it comes on screen (a menu's layout may change it);
        // the key that opened the window does not press it as well.
        if (top.MainButton is { } main && main != _offered && _targets.Contains(main))
        {
            _offered = main;
            Move(main);
            return;
        }
        var input = Engine.Input;
        // The keys the top window took, which this works for.
        bool Down(Key key) => input.WentDown(key, top.GameObject);
        var back = Down(Key.Tab) && input.IsHeld(Key.Shift);
        var on = Down(Key.Tab) && !input.IsHeld(Key.Shift);
        Key? arrow = null;
        foreach (var key in Arrows)
            if (arrow == null && Down(key)) arrow = key;
        if (arrow is { } way && _focused != null)
        {
            if (Beside(_focused, way) is { } next) Move(next);
        }
        else if (on || back || arrow != null)
        {
            back |= arrow is Key.Up or Key.Left;
            var at = _focused == null ? (back ? 0 : -1) : _targets.IndexOf(_focused);
            Move(_targets[((at + (back ? -1 : 1)) % _targets.Count + _targets.Count) % _targets.Count]);
        }
        // In a window with a text field a blank is a letter of the text, not a press.
        else if (_focused != null && (Down(Key.Enter) || Down(Key.Space) && !_targets.Any(t => t is TextField)))
            _focused.Click();
    }

    private static readonly Key[] Arrows = [Key.Left, Key.Right, Key.Up, Key.Down];

    /// <summary>
    /// The control the arrow leads to from this one, by where they stand on screen: Left and
    /// Right the nearest along its row, Up and Down the nearest row above or below and in it the
    /// control nearest straight across; none past the window's edge.
    /// </summary>
    private Control? Beside(Control from, Key arrow)
    {
        var at = from.ScreenRect;
        var along = arrow is Key.Left or Key.Right;
        var way = arrow is Key.Right or Key.Down ? 1f : -1f;
        var ahead = _targets.Where(c => c != from && (along
            ? SameRow(at, c.ScreenRect) && way * (MidX(c.ScreenRect) - MidX(at)) > 0f
            : !SameRow(at, c.ScreenRect) && way * (MidY(c.ScreenRect) - MidY(at)) > 0f)).ToList();
        float Across(Control c) => MathF.Abs(MidX(c.ScreenRect) - MidX(at));
        if (along) return ahead.MinBy(Across);
        if (ahead.MinBy(c => MathF.Abs(MidY(c.ScreenRect) - MidY(at))) is not { } nearest) return null;
        // Two as near on either side: the left one, as a reader's eye goes.
        return ahead.Where(c => SameRow(nearest.ScreenRect, c.ScreenRect)).OrderBy(Across).ThenBy(c => c.ScreenRect.X).First();
    }

    /// <summary>Two controls share a row when they overlap up and down by half the lower one at least.</summary>
    private static bool SameRow(RectF a, RectF b) =>
        MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) >= MathF.Min(a.Height, b.Height) / 2f;

    private static float MidX(RectF r) => r.X + r.Width / 2f;

    private static float MidY(RectF r) => r.Y + r.Height / 2f;

    private void Move(Control? to)
    {
        if (_focused != null) _focused.HasFocus = false;
        _focused = to;
        if (to != null) to.HasFocus = true;
    }

    /// <summary>
    /// The controls of the top window that take a click, in drawing order. Only the window's own
    /// objects are walked: this runs every frame, also while the menu waits over a full table.
    /// </summary>
    private void Collect(Window? top)
    {
        _targets.Clear();
        if (top == null) return;
        _walk.Clear();
        _walk.Push(top.GameObject);
        while (_walk.Count > 0)
        {
            var o = _walk.Pop();
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            for (var i = 0; i < o.Components.Count; i++)
                if (o.Components[i] is Control { Enabled: true, Interactive: true } control) _targets.Add(control);
            for (var i = o.Children.Count - 1; i >= 0; i--) _walk.Push(o.Children[i]);
        }
    }
}
