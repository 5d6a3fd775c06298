using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// Works the window on top from the keyboard: Tab and the arrow keys move a visible focus over
/// its buttons and switches (Shift+Tab, Up and Left go back), Enter or Space presses the one in
/// focus. A window that comes on top gives the focus to its main button. With no window open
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
        var back = Down(Key.Up) || Down(Key.Left) || Down(Key.Tab) && input.IsHeld(Key.Shift);
        var on = Down(Key.Down) || Down(Key.Right) || Down(Key.Tab) && !input.IsHeld(Key.Shift);
        if (on || back)
        {
            var at = _focused == null ? (back ? 0 : -1) : _targets.IndexOf(_focused);
            Move(_targets[((at + (back ? -1 : 1)) % _targets.Count + _targets.Count) % _targets.Count]);
        }
        // In a window with a text field a blank is a letter of the text, not a press.
        else if (_focused != null && (Down(Key.Enter) || Down(Key.Space) && !_targets.Any(t => t is TextField)))
            _focused.Click();
    }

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
