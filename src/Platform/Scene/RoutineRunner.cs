/*
 * Keeps started routines in one list and steps them across frames. Start runs the first step at
 * once, and Resume takes each later one when its wait is over. Stopping only marks a routine as
 * done; the entry leaves the list at the end of Resume, so indexes hold while steps run.
 */
using System.Collections;

namespace Windstack.Platform.Scene;

/// <summary>Runs every routine of the engine, once per frame, after the frame steps.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly Engine _engine;

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count(r => !r.IsDone);

    internal Routine Start(Component owner, IEnumerator steps)
    {
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"A routine cannot start on '{owner.GameObject.Name}': the object is inactive.");
        var routine = new Routine(owner, steps);
        _routines.Add(routine);
        // Stamped before the first step, so Resume in this same frame passes the routine over.
        routine.YieldedInFrame = _engine.Time.FrameCount;
        routine.Advance();
        return routine;
    }

    internal void StopUnder(GameObject root)
    {
        foreach (var r in _routines)
            if (IsUnder(r.Owner.GameObject, root)) r.Stop();
    }

    private static bool IsUnder(GameObject obj, GameObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>Resumes, in start order, every routine whose wait is over.</summary>
    internal void Resume(float delta)
    {
        var frame = _engine.Time.FrameCount;
        // Routines started by a step land beyond this count and wait for a later frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.YieldedInFrame >= frame) continue;
            if (!r.Owner.GameObject.ActiveInHierarchy) { r.Stop(); continue; }
            // A wait of 0.5 s at 0.2 s a frame leaves 0.3, 0.1, then -0.1 and resumes on the
            // third; any other yielded value, null included, resumes in the next frame.
            switch (r.Waiting)
            {
                case Wait.SecondsWait s:
                    s.Left -= delta;
                    // A hair of tolerance: sixty frames of 1/60 s must make a whole second in floats too.
                    if (s.Left > 1e-5f) continue;
                    break;
                case Wait.UntilWait u:
                    if (!u.Condition()) continue;
                    break;
            }
            r.YieldedInFrame = frame;
            try { r.Advance(); }
            catch (Exception e) { _engine.Log.Error($"A routine on '{r.Owner.GameObject.Name}' failed: {e.Message}"); }
        }
        _routines.RemoveAll(r => r.IsDone);
    }
}
