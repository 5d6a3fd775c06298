using System.Diagnostics;
using Windstack.Platform.Headless;

namespace Windstack.Game.Tests;

/// <summary>Waiting for work on other threads (the solver): frames take no time, so patience is real seconds.</summary>
internal static class WallClock
{
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }
}
