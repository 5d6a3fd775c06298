/*
 * Gathers raw Stopwatch ticks under one lock, converting them to milliseconds only when a
 * percentile is read.
 */
using System.Diagnostics;

namespace Windstack.Load;

/// <summary>Request times of one kind, gathered from every client, read as percentiles in milliseconds.</summary>
internal sealed class Latencies
{
    private readonly List<long> _ticks = [];

    public int Count
    {
        get
        {
            lock (_ticks) return _ticks.Count;
        }
    }

    public void AddRange(IEnumerable<long> ticks)
    {
        lock (_ticks) _ticks.AddRange(ticks);
    }

    public double Percentile(double p)
    {
        lock (_ticks)
        {
            if (_ticks.Count == 0) return double.NaN;
            _ticks.Sort();
            // Nearest rank: for p = 99 and 10 times, the ceiling of 9.9 is 10, giving index 9. The
            // clamp covers p = 0, which gives -1.
            var index = (int)Math.Ceiling(p / 100 * _ticks.Count) - 1;
            return _ticks[Math.Clamp(index, 0, _ticks.Count - 1)] * 1000.0 / Stopwatch.Frequency;
        }
    }
}
