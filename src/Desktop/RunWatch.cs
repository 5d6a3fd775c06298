using Windstack.Platform.Scene;

namespace Windstack.Desktop;

/// <summary>
/// Tells a frame in which the program was stopped (SIGSTOP, a closed lid) from one that a busy
/// machine made slow. A thread of its own beats four times a second (often enough beside a gap
/// of a second, seldom enough that a game waiting at its menu does not spend its rest on it):
/// while the program is stopped no thread of it runs, while the machine is only busy that small
/// thread still gets its turns. A frame counts for play unless the beats stopped for longer than
/// <see cref="Time.PauseGap"/> within it.
/// </summary>
public sealed class RunWatch : IDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(250);

    private readonly Func<double> _now;
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private double _lastBeat;
    private double _longestGap;

    /// <param name="now">Seconds on the steady clock the frames are measured with.</param>
    /// <param name="beating">False for a test that beats by hand.</param>
    public RunWatch(Func<double> now, bool beating = true)
    {
        _now = now;
        _lastBeat = now();
        if (!beating) return;
        var thread = new Thread(() =>
        {
            while (!_stop.Token.WaitHandle.WaitOne(Every)) Beat();
        }) { IsBackground = true, Name = "Run watch", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public void Beat()
    {
        var now = _now();
        lock (_gate)
        {
            _longestGap = Math.Max(_longestGap, now - _lastBeat);
            _lastBeat = now;
        }
    }

    /// <summary>Whether the program stood stopped since the last question: the beats stopped, or have not come back yet.</summary>
    public bool StoppedSinceAsked()
    {
        var now = _now();
        lock (_gate)
        {
            var gap = Math.Max(_longestGap, now - _lastBeat);
            _longestGap = 0;
            // The frame that asks is running too: the next gap is counted from here.
            _lastBeat = now;
            return gap > Time.PauseGap;
        }
    }

    public void Dispose() => _stop.Cancel();
}
