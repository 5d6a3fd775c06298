using Windstack.Platform.Scene;

namespace Windstack.Desktop;

/// <summary>
/// Decides each turn of the window's loop. The rules are stepped every turn with the time that
/// passed; a frame is drawn only when something on screen changed, and the 3D table only when
/// the table itself changed. While anything moves or the player acts, turns come at the
/// display's rate; once all has been still for a moment they slow to a few a second, often
/// enough for the routines and the clock, while nothing is drawn.
/// </summary>
public sealed class FrameLoop(IFrameClock clock, int displayRate, int stillRate = 20, double settleSeconds = 0.5)
{
    private double _lastStep = double.NaN;
    private double _turnStart;
    private double _lastLively = double.NegativeInfinity;

    public int FullRate { get; } = Math.Max(Math.Max(1, stillRate), displayRate);

    public int StillRate { get; } = Math.Max(1, stillRate);

    /// <summary>Whether the last plan slowed down to the still rate.</summary>
    public bool IsStill { get; private set; }

    /// <summary>
    /// Starts a turn: the real seconds since the last one (0 the first time), for the engine's
    /// frame. Even a still table steps often enough that what moves never has its step cut.
    /// </summary>
    public double Step()
    {
        var now = clock.Now;
        var elapsed = double.IsNaN(_lastStep) ? 0.0 : Math.Max(0.0, now - _lastStep);
        _lastStep = now;
        _turnStart = now;
        return elapsed;
    }

    /// <summary>Ends a turn: what changed on screen in it, and whether the player did anything.</summary>
    public FramePlan Plan(ViewChange changes, bool input)
    {
        if (changes != ViewChange.None || input) _lastLively = _turnStart;
        IsStill = _turnStart - _lastLively >= settleSeconds;
        return FramePlan.For(changes, _turnStart + 1.0 / (IsStill ? StillRate : FullRate), _turnStart + 1.0 / FullRate);
    }
}
