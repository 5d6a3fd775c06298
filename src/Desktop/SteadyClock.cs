namespace Windstack.Desktop;

/// <summary>
/// Seconds since the program started that only ever go forward. The system's steady clock is
/// read, and only its steps forward are added up: a clock taken back (a time-shifted process)
/// neither wraps round to centuries ahead nor leaves the frames waiting for the hour to come again.
/// </summary>
public sealed class SteadyClock(Func<double> read)
{
    private readonly Lock _gate = new();
    private double _last = read();
    private double _now;

    /// <summary>The clock on the system's steady clock (<see cref="System.Diagnostics.Stopwatch"/>).</summary>
    public static SteadyClock OfSystem()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        return new SteadyClock(() => System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    public double Now
    {
        get
        {
            var raw = read();
            lock (_gate)
            {
                _now += Math.Max(0.0, raw - _last);
                _last = raw;
                return _now;
            }
        }
    }
}
