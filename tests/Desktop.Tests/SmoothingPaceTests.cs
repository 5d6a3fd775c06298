using Windstack.Desktop.Drawing;

namespace Windstack.Desktop.Tests;

public class SmoothingPaceTests
{
    private const double Frame = 1 / 60.0;

    [Theory]
    // Never timed: the most fills six tenths of the frame, and what the frame spent comes off it.
    [InlineData(0.0, 0.0, 0, SmoothingPace.MostPixels)]
    [InlineData(0.0, 0.005, 0, 40_960)]
    // The end of a deal spent most of the frame already: a few rows only.
    [InlineData(0.0, 0.014, 0, SmoothingPace.FewestPixels)]
    // A slow machine: the most took 20 ms, twice its share; the pace follows it, half a step at a time.
    [InlineData(0.020, 0.0, 1, 54_613)]
    [InlineData(0.020, 0.0, 8, 41_040)]
    // A fast one: the most in 2 ms, so an idle frame could take five times as many and takes the most.
    [InlineData(0.002, 0.0, 8, SmoothingPace.MostPixels)]
    [InlineData(0.002, 0.0085, 8, 60_494)]
    public void A_frame_smooths_what_fits_in_what_it_has_left(double tookForMost, double spent, int timings, int expected)
    {
        var pace = new SmoothingPace(Frame);
        for (var i = 0; i < timings; i++) pace.Took(SmoothingPace.MostPixels, tookForMost);
        Assert.Equal(expected, pace.Pixels(spent), 2.0);
    }

    [Fact]
    public void A_smoothing_of_nothing_or_in_no_time_leaves_the_pace_as_it_was()
    {
        var pace = new SmoothingPace(Frame);
        pace.Took(SmoothingPace.MostPixels, 0.020);
        var before = pace.Pixels(0.002);
        pace.Took(0, 0.5);
        pace.Took(1000, 0.0);
        Assert.Equal(before, pace.Pixels(0.002));
    }
}
