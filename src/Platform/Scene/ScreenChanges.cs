namespace Windstack.Platform.Scene;

/// <summary>
/// What changed on screen since the host last drew: set by whatever alters the look of the
/// scene (a transform, a sprite, a clip, a label, an object shown or hidden), taken by the
/// host once per frame. Nothing set means the last picture is still right.
/// </summary>
public sealed class ScreenChanges
{
    /// <summary>A new engine has drawn nothing yet.</summary>
    public ViewChange Pending { get; private set; } = ViewChange.All;

    private ViewChange _sinceTurn = ViewChange.All;

    public void Mark(ViewChange what)
    {
        Pending |= what;
        _sinceTurn |= what;
    }

    /// <summary>
    /// What changed since the host's last turn, kept apart from <see cref="Take"/>, so a host's
    /// turns and a test's own look at the scene each see every change.
    /// </summary>
    public ViewChange TakeTurn()
    {
        var changes = _sinceTurn;
        _sinceTurn = ViewChange.None;
        return changes;
    }

    /// <summary>The soonest a change was announced for, in seconds from the frame that announced it.</summary>
    public double Due { get; private set; } = double.PositiveInfinity;

    /// <summary>
    /// Announces a change of the look in so many seconds (a clock's next second), so a host
    /// that sleeps while all is still wakes for it on time instead of a little after.
    /// </summary>
    public void DueIn(double seconds) => Due = Math.Min(Due, Math.Max(0.0, seconds));

    /// <summary>The soonest change announced since the last call; the record starts over.</summary>
    public double TakeDue()
    {
        var due = Due;
        Due = double.PositiveInfinity;
        return due;
    }

    /// <summary>What changed since the last call; the record starts over.</summary>
    public ViewChange Take()
    {
        var pending = Pending;
        Pending = ViewChange.None;
        return pending;
    }
}
