namespace Windstack.Platform.Scene;

/// <summary>The keys the game and its shortcuts use.</summary>
public enum Key
{
    Escape, Enter, Space, Backspace, Tab,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Plus, Minus, Left, Right, Up, Down,
    Shift, Control,
}
