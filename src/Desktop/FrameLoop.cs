using Windstack.Platform.Scene;

namespace Windstack.Desktop;

/// <summary>
/// Decides each turn of the window's loop. The rules are stepped every turn with the time that
/// passed; a frame is drawn only when something on screen changed, and the 3D table only when
/// the table itself changed. While anything moves, turns come at the display's rate, and for a
/// moment after the player acts; once all is still they slow to the still rate, just often
/// enough that no step of the rules is ever cut short, and a change the rules announce (the
/// clock's next second) gets a turn of its own at its moment.
/// </summary>
public sealed class FrameLoop(IFrameClock clock, int displayRate, int stillRate = FrameLoop.StillTurns, double settleSeconds = 0.5,
    int settleFrames = 3)
{
    /// <summary>The fewest turns a second whose steps all stay within the desktop's longest step.</summary>
    public const int StillTurns = (int)(1 / Time.DesktopLongestStep) + 1;

    private double _lastStep = double.NaN;
    private double _turnStart;
    private double _lastInput = double.NegativeInfinity;
    private double _lastChange = double.NegativeInfinity;
    // The moment the last plan asked the next turn for.
    private double _beat = double.NaN;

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

    /// <summary>
    /// Ends a turn: what changed on screen in it, whether the player did anything, the parts of
    /// the window that changed when they are known (of a window of the given area), and in how
    /// many seconds from the turn's start the rules expect the screen to change next.
    /// </summary>
    public FramePlan Plan(ViewChange changes, bool input, IReadOnlyList<ScreenPart>? parts = null, int windowArea = 0,
        double dueIn = double.PositiveInfinity)
    {
        if (input) _lastInput = _turnStart;
        if (changes != ViewChange.None) _lastChange = _turnStart;
        // A change alone (a clock's second) is over once a few frames showed nothing more; the
        // player's act keeps the turns quick a while longer, for what it sets going.
        IsStill = _turnStart - _lastInput >= settleSeconds && _turnStart - _lastChange >= (settleFrames - 0.5) / FullRate;
        var period = 1.0 / (IsStill ? StillRate : FullRate);
        // While things move the turns keep to the display's beat: a wait that woke a little late
        // (as every sleep does) must not push each later turn back by as much, or a 60 Hz screen
        // gets 57 pictures a second. A turn far behind the beat (a long frame) or ahead of it (a
        // press that ended the wait) starts a new one.
        var next = !IsStill && _turnStart - _beat < 0.5 * period ? Math.Min(_beat + period, _turnStart + period) : _turnStart + period;
        _beat = next;
        var due = _turnStart + Math.Max(dueIn, 0.5 / FullRate);
        return FramePlan.For(changes, parts, windowArea, Math.Min(next, due), _turnStart + 1.0 / FullRate);
    }
}
