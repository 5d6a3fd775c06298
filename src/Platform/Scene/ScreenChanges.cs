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

    public void Mark(ViewChange what) => Pending |= what;

    /// <summary>What changed since the last call; the record starts over.</summary>
    public ViewChange Take()
    {
        var pending = Pending;
        Pending = ViewChange.None;
        return pending;
    }
}
