using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>
/// The queue of what the player did, filled by the host between frames, and the state of keys,
/// pointer and wheel as the engine's input phase left it for this frame. Keys and wheel turns
/// are routed as the pointer is: each belongs to the layer that was on top when it came (an open
/// window, which takes them all), or to the table when no window was open, so a key of play
/// never fires under a window.
/// </summary>
public sealed class Input
{
    private readonly List<InputEvent> _queued = new();
    private readonly List<InputEvent> _frame = new();
    private readonly HashSet<Key> _held = new();
    // Each key that went down in this frame, and the layer it went to (null: the table).
    private readonly Dictionary<Key, GameObject?> _down = new();
    private readonly List<(GameObject? Layer, float Turn)> _turns = new();

    /// <summary>Where the pointer was last seen, in drawing pixels.</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>The left button is down now.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>How far the wheel turned for the table in this frame, while no window was open (positive: away from the player).</summary>
    public float Wheel => TurnedFor(null);

    /// <summary>What this frame's input phase routed, in order.</summary>
    public IReadOnlyList<InputEvent> Events => _frame;

    /// <summary>The text typed in this frame, in the order it was typed.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>The key is down in this frame (also one tapped and let go since the last frame).</summary>
    public bool IsHeld(Key key) => _held.Contains(key) || _down.ContainsKey(key);

    /// <summary>The key went down in this frame for the table: no window was open to take it.</summary>
    public bool WentDown(Key key) => WentTo(key, null);

    /// <summary>
    /// The key went down in this frame and came to the reader: it lies in the window that was on
    /// top then, or in no window while none was open.
    /// </summary>
    public bool WentDown(Key key, GameObject reader) => WentTo(key, GameObject.LayerOf(reader));

    /// <summary>The key went down in this frame, whatever was on top: for the few keys that work over everything.</summary>
    public bool WentDownAnywhere(Key key) => _down.ContainsKey(key);

    /// <summary>How far the wheel turned in this frame for the reader's layer, as <see cref="WentDown(Key, GameObject)"/> routes keys.</summary>
    public float WheelFor(GameObject reader) => TurnedFor(GameObject.LayerOf(reader));

    private bool WentTo(Key key, GameObject? layer) => _down.TryGetValue(key, out var to) && to == layer;

    private float TurnedFor(GameObject? layer)
    {
        var sum = 0f;
        foreach (var (to, turn) in _turns)
            if (to == layer) sum += turn;
        return sum;
    }

    /// <summary>The host tells what happened; the next frame's input phase routes it.</summary>
    public void Queue(InputEvent e) => _queued.Add(e);

    /// <summary>Starts a frame's input: what was queued becomes this frame's events.</summary>
    internal IReadOnlyList<InputEvent> BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_queued);
        _queued.Clear();
        _down.Clear();
        _turns.Clear();
        Typed = "";
        return _frame;
    }

    /// <summary>Keeps the state the frame reads in step with one routed event; a key or a turn goes to the layer on top.</summary>
    internal void Apply(in InputEvent e, GameObject? layer)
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
                if (_held.Add(e.Key)) _down[e.Key] = layer;
                break;
            case InputKind.KeyUp:
                _held.Remove(e.Key);
                break;
            case InputKind.Wheel:
                _turns.Add((layer, e.Wheel));
                break;
            case InputKind.Typed:
                Typed += e.Text;
                break;
        }
    }
}
