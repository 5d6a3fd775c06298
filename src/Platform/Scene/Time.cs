namespace Windstack.Platform.Scene;

/// <summary>
/// The engine's clock. The host hands each frame the real time since the last one; nothing here
/// reads the wall clock. That time is split two ways: what moves (deals, rises, bodies, routines)
/// steps by at most <see cref="LongestStep"/>, so a slow frame never makes things jump, while the
/// clock of play counts the real time, except while paused or across a gap in which the program
/// was not running (stopped, or the machine asleep): the host says so where it can tell, else a
/// frame longer than <see cref="PauseGap"/> is taken for one.
/// </summary>
public sealed class Time
{
    /// <summary>The desktop's longest step: at 5 frames a second things move as if at 10.</summary>
    public const float DesktopLongestStep = 0.1f;

    /// <summary>A frame longer than this was not played: the program was stopped or the machine slept.</summary>
    public const float PauseGap = 1f;

    /// <summary>Seconds of the current frame for what moves: the real time up to the longest step, times the time scale.</summary>
    public float Delta { get; internal set; }

    /// <summary>Seconds of the current frame for what moves, without the time scale.</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>Seconds of play in the current frame, for the game's clock: the real time, times the time scale; 0 while paused or after a gap.</summary>
    public float PlayDelta { get; internal set; }

    /// <summary>The longest step of what moves; the desktop sets <see cref="DesktopLongestStep"/>, tests choose their own frames exactly.</summary>
    public float LongestStep { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Set by the host while the player cannot be playing (the process was stopped, the window lost
    /// its focus): the clock of play stands still, what moves goes on.
    /// </summary>
    public bool Paused { get; set; }

    public float Scale { get; set; } = 1f;

    public long FrameCount { get; internal set; }

    /// <summary>Splits the real seconds since the last frame; true when they were a gap, not play.</summary>
    /// <param name="stopped">Whether the program was stopped in that time, where the host can tell; else a frame longer than <see cref="PauseGap"/> is taken for a stop.</param>
    internal bool Advance(float seconds, bool? stopped = null)
    {
        seconds = Math.Max(0f, seconds);
        var gap = stopped ?? seconds > PauseGap;
        UnscaledDelta = Math.Min(seconds, LongestStep);
        Delta = UnscaledDelta * Scale;
        PlayDelta = Paused || gap ? 0f : seconds * Scale;
        return gap;
    }
}
