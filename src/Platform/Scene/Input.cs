using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>
/// The queue of what the player did, filled by the host between frames, and the state of keys,
/// pointer and wheel as the engine's input phase left it for this frame.
/// </summary>
public sealed class Input
{
    private readonly List<InputEvent> _queued = new();
    private readonly List<InputEvent> _frame = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();

    /// <summary>Where the pointer was last seen, in drawing pixels.</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>The left button is down now.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>How far the wheel turned in this frame (positive: away from the player).</summary>
    public float Wheel { get; private set; }

    /// <summary>What this frame's input phase routed, in order.</summary>
    public IReadOnlyList<InputEvent> Events => _frame;

    /// <summary>The text typed in this frame, in the order it was typed.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>The key is down in this frame (also one tapped and let go since the last frame).</summary>
    public bool IsHeld(Key key) => _held.Contains(key) || _down.Contains(key);

    /// <summary>The key went down in this frame.</summary>
    public bool WentDown(Key key) => _down.Contains(key);

    /// <summary>The host tells what happened; the next frame's input phase routes it.</summary>
    public void Queue(InputEvent e) => _queued.Add(e);

    /// <summary>Starts a frame's input: what was queued becomes this frame's events.</summary>
    internal IReadOnlyList<InputEvent> BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_queued);
        _queued.Clear();
        _down.Clear();
        Wheel = 0f;
        Typed = "";
        return _frame;
    }

    /// <summary>Keeps the state the frame reads in step with one routed event.</summary>
    internal void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerMoved:
                Pointer = e.Point;
                break;
            case InputKind.ButtonDown:
                Pointer = e.Point;
                if (e.Button == PointerButton.Left) PointerDown = true;
                break;
            case InputKind.ButtonUp:
                Pointer = e.Point;
                if (e.Button == PointerButton.Left) PointerDown = false;
                break;
            case InputKind.KeyDown:
                if (_held.Add(e.Key)) _down.Add(e.Key);
                break;
            case InputKind.KeyUp:
                _held.Remove(e.Key);
                break;
            case InputKind.Wheel:
                Wheel += e.Wheel;
                break;
            case InputKind.Typed:
                Typed += e.Text;
                break;
        }
    }
}
