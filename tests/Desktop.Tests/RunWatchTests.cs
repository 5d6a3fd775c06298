using Windstack.Platform.Headless;

namespace Windstack.Desktop.Tests;

public class RunWatchTests
{
    // Each case: the frames' lengths in seconds, with the beats of the watch's thread coming at its pace through
    // them (a frame marked * is one in which the program was stopped: no beat), and whether each frame was a stop.
    [Theory]
    [InlineData("0.02 0.5 0.02", "000")]
    [InlineData("1.5 3.2 0.02", "000")] // a busy machine: long frames, but the program ran through them
    [InlineData("0.02 2.5* 0.02", "010")]
    [InlineData("0.02 0.8* 1.2* 1.5", "0010")] // a short stop is not told from a slow frame
    public void A_long_frame_is_a_stop_only_when_the_program_did_not_run_in_it(string frames, string stopped)
    {
        var now = 0.0;
        var every = RunWatch.Every.TotalSeconds;
        var watch = new RunWatch(() => now, beating: false);
        var seen = "";
        foreach (var frame in frames.Split(' '))
        {
            var stop = frame.EndsWith('*');
            var length = double.Parse(frame.TrimEnd('*'), System.Globalization.CultureInfo.InvariantCulture);
            for (var t = 0.0; t < length; t += every)
            {
                now += Math.Min(every, length - t);
                if (!stop) watch.Beat();
            }
            seen += watch.StoppedSinceAsked() ? '1' : '0';
        }
        Assert.Equal(stopped, seen);
    }

    [Theory]
    [InlineData(1.5f, false, 1500, 0)]
    [InlineData(2.5f, true, 0, 1)]
    [InlineData(2.5f, null, 0, 1)] // a host that cannot tell takes a long frame for a stop
    public void The_clock_of_play_counts_a_long_frame_unless_the_program_was_stopped(float seconds, bool? stopped, int playMs, int said)
    {
        var host = new HeadlessHost();
        host.Engine.Frame(seconds, stopped);
        Assert.Equal(playMs, (int)Math.Round(host.Engine.Time.PlayDelta * 1000));
        Assert.Equal(said, host.Logged.Lines.Count(l => l.Contains("stood still")));
    }
}

public class SteadyClockTests
{
    [Fact]
    public void A_clock_taken_back_or_forward_only_ever_goes_forward_and_goes_on_at_once()
    {
        var readings = new Queue<double>([100.0, 100.5, 101.0, -3499.0, -3498.5, 201.5, 202.0]);
        var clock = new SteadyClock(() => readings.Dequeue());
        var seen = Enumerable.Range(0, 6).Select(_ => clock.Now).ToArray();
        // Back by an hour: the clock stands for that reading and goes on from there; forward by an hour: the hour is there (a stop, for the run watch).
        Assert.Equal([0.5, 1.0, 1.0, 1.5, 3701.5, 3702.0], seen);
    }
}
