using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>The keys the game and its shortcuts use.</summary>
public enum Key
{
    Escape, Enter, Space, Backspace, Tab,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Plus, Minus, Left, Right, Up, Down,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>Keys and wheel as the host saw them for the current frame.</summary>
public sealed class Input
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();

    public float Wheel { get; private set; }

    public Vector2 Pointer { get; set; }

    /// <summary>The text typed in this frame, in the order it was typed.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>The key is down in this frame.</summary>
    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>The key went down in this frame.</summary>
    public bool WentDown(Key key) => _down.Contains(key);

    /// <summary>The host reports one frame's keys: those held now, the wheel's turn and the text typed.</summary>
    public void SetFrame(IEnumerable<Key> held, float wheel, string typed = "")
    {
        Typed = typed;
        var now = new HashSet<Key>(held);
        _down.Clear();
        foreach (var k in now)
            if (!_held.Contains(k)) _down.Add(k);
        _held.Clear();
        _held.UnionWith(now);
        Wheel = wheel;
    }

    internal void EndFrame() => Wheel = 0f;
}
