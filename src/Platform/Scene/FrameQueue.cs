using System.Collections.Concurrent;

namespace Windstack.Platform.Scene;

/// <summary>Work handed over from other threads, run at the start of the next frame in order.</summary>
public sealed class FrameQueue
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action work) => _work.Enqueue(work);

    /// <summary>Nothing waits for the next frame.</summary>
    public bool IsEmpty => _work.IsEmpty;

    internal void Drain(Services.Log log)
    {
        while (_work.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { log.Error($"Work handed to the frame thread failed: {e.Message}"); }
        }
    }
}
