using System.Collections.Concurrent;

namespace Windstack.Platform.Scene;

/// <summary>
/// Work the game hands to another thread (the solver's searches); its answers come back through
/// the <see cref="FrameQueue"/>. A test may hold the work back instead and run it itself, in
/// order, between frames: the answers then come at the same frame on any machine, under any load.
/// </summary>
public sealed class BackgroundWork
{
    private readonly ConcurrentQueue<Action> _held = new();

    /// <summary>Work waits for <see cref="Settle"/> instead of starting at once.</summary>
    public bool Held { get; set; }

    public void Run(Action work)
    {
        if (Held) _held.Enqueue(work);
        else Task.Run(work);
    }

    /// <summary>Runs the work held back, on the caller's thread in the order it was handed over, with what it hands over in turn.</summary>
    public void Settle()
    {
        while (_held.TryDequeue(out var work)) work();
    }
}
