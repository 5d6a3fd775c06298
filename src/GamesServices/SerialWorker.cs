namespace Windstack.GamesServices;

/// <summary>
/// Runs pieces of work one after another off the frame thread, in the order they were given,
/// so the database is only ever touched by one thread and a slow disk never holds a frame.
/// </summary>
internal sealed class SerialWorker
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    /// <summary>Completes when everything given so far has run.</summary>
    public Task Idle
    {
        get { lock (_gate) return _tail; }
    }

    /// <summary>Queues the work and hands back its answer; a failure comes back through the task.</summary>
    public Task<T> Ask<T>(Func<T> work)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Run(() => answer.SetResult(work()), e => answer.SetException(e));
        return answer.Task;
    }

    /// <summary>Queues the work; a failure in it is handed to <paramref name="failed"/> and the queue goes on.</summary>
    public void Run(Action work, Action<Exception> failed)
    {
        lock (_gate)
            _tail = _tail.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) { failed(e); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
