namespace Windstack.Rules;

/// <summary>
/// A game played again. <see cref="Play"/> is the game after every move made (before the first
/// that could not be, if one could not); <see cref="FailedAt"/> is that move's index, -1 when all
/// were made, and <see cref="Problem"/> says why, null when all were made. A record that names no
/// board has no <see cref="Play"/>, and fails at -1.
/// </summary>
public sealed record ReplayResult(Play? Play, int FailedAt, string? Problem)
{
    public bool Legal => Problem == null;

    /// <summary>The score the moves made earned, win bonus included; 0 without a game.</summary>
    public int Score => Play?.Score ?? 0;
}
