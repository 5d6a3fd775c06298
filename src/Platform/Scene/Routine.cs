using System.Collections;

namespace Windstack.Platform.Scene;

/// <summary>A sequence of steps run across frames on behalf of one component.</summary>
public sealed class Routine
{
    private readonly IEnumerator _steps;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal object? Waiting { get; private set; }

    internal long YieldedInFrame { get; set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the next step; false once the routine has ended. A failing step ends it.</summary>
    internal bool Advance()
    {
        if (IsDone) return false;
        bool more;
        try { more = _steps.MoveNext(); }
        catch
        {
            IsDone = true;
            throw;
        }
        if (!more) IsDone = true;
        else Waiting = _steps.Current;
        return more;
    }
}
