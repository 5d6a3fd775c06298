namespace Windstack.Rules;

/// <summary>The game clock's arithmetic: whole milliseconds of play, shown as minutes and seconds.</summary>
public static class GameClock
{
    /// <summary>The clock after a frame of <paramref name="seconds"/>, rounded to the nearest millisecond.</summary>
    public static TimeSpan Add(TimeSpan clock, double seconds) => clock + TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0));

    /// <summary>
    /// Seconds of play until the shown second changes; a millisecond over, so that the rounding
    /// of the frame that reaches it cannot fall just short.
    /// </summary>
    public static double UntilNextSecond(TimeSpan clock) => (1001.0 - clock.TotalMilliseconds % 1000.0) / 1000.0;

}
