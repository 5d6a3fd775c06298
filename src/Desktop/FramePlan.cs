using Windstack.Platform.Scene;

namespace Windstack.Desktop;

/// <summary>
/// What the host does after a step: redraw the table into its texture or not, put a frame on
/// screen or not (the whole window, or only the <see cref="Parts"/> of it), and until when to
/// wait. A press or a key ends the wait at once; the pointer moving ends it at
/// <see cref="MovedUntil"/>, the next turn at the display's rate.
/// </summary>
public readonly record struct FramePlan(bool DrawTable, bool Present, IReadOnlyList<ScreenPart>? Parts, double WaitUntil, double MovedUntil)
{
    /// <summary>Changed parts that together cover more than this share of the window are put on screen as a whole frame.</summary>
    public const double LargestPartShare = 0.25;

    /// <summary>
    /// A change whose parts are not known takes a whole frame; one inside small parts of the
    /// window (a clock's digits, tiles moving) takes only those parts; one whose parts are known
    /// to be none (a tile moving beyond the window's edge) puts nothing on screen.
    /// </summary>
    public static FramePlan For(ViewChange changes, IReadOnlyList<ScreenPart>? parts, int windowArea, double waitUntil, double movedUntil)
    {
        var area = 0L;
        if (parts != null)
            foreach (var p in parts)
                area += p.Area;
        var present = changes != ViewChange.None && parts is not { Count: 0 };
        var small = present && parts != null && area <= LargestPartShare * windowArea;
        return new FramePlan((changes & ViewChange.Table) != 0, present, small ? parts : null, waitUntil, Math.Min(waitUntil, movedUntil));
    }
}
