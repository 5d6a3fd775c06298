using Windstack.Platform.Scene;

namespace Windstack.Desktop;

/// <summary>
/// What the host does after a step: redraw the table into its texture or not, put a frame on
/// screen or not (the whole window, or only <see cref="Part"/> of it), and until when to wait.
/// A press or a key ends the wait at once; the pointer moving ends it at <see cref="MovedUntil"/>,
/// the next turn at the display's rate.
/// </summary>
public readonly record struct FramePlan(bool DrawTable, bool Present, ScreenPart? Part, double WaitUntil, double MovedUntil)
{
    /// <summary>A changed part larger than this share of the window is put on screen as a whole frame.</summary>
    public const double LargestPartShare = 0.25;

    /// <summary>
    /// A change of the table, or one whose part is not known, takes a whole frame; a change over
    /// the table alone, inside a small part of the window, takes only that part.
    /// </summary>
    public static FramePlan For(ViewChange changes, ScreenPart? part, int windowArea, double waitUntil, double movedUntil)
    {
        var small = part is { IsEmpty: false } p && p.Area <= LargestPartShare * windowArea;
        return new FramePlan((changes & ViewChange.Table) != 0, changes != ViewChange.None,
            changes == ViewChange.Overlay && small ? part : null, waitUntil, Math.Min(waitUntil, movedUntil));
    }
}
