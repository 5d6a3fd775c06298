using Windstack.Platform.Scene;

namespace Windstack.Desktop;

/// <summary>
/// What the host does after a step: redraw the table into its texture or not, put a frame on
/// screen or not, and until when to wait. A press or a key ends the wait at once; the pointer
/// moving ends it at <see cref="MovedUntil"/>, the next turn at the display's rate.
/// </summary>
public readonly record struct FramePlan(bool DrawTable, bool Present, double WaitUntil, double MovedUntil)
{
    public static FramePlan For(ViewChange changes, double waitUntil, double movedUntil) =>
        new((changes & ViewChange.Table) != 0, changes != ViewChange.None, waitUntil, Math.Min(waitUntil, movedUntil));
}
