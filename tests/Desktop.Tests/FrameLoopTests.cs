using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

public class FrameLoopTests
{
    private const int Display = 60;

    private sealed class ManualClock : IFrameClock
    {
        public double Now { get; set; }
    }

    private sealed record Turn(double At, double Elapsed, bool Input, FramePlan Plan);

    /// <summary>
    /// Runs the loop as the window does: a step, the scene's changes, the plan, then a wait that
    /// the player's input cuts short. The scene says what changed at a moment, given the time of
    /// the last input it has seen.
    /// </summary>
    private static List<Turn> Run(double seconds, Func<double, double, ViewChange> scene, params double[] inputs)
    {
        var clock = new ManualClock();
        var loop = new FrameLoop(clock, Display);
        var turns = new List<Turn>();
        var pending = new Queue<double>(inputs.Order());
        var lastInput = double.NegativeInfinity;
        while (clock.Now < seconds)
        {
            var elapsed = loop.Step();
            var input = false;
            while (pending.Count > 0 && pending.Peek() <= clock.Now)
            {
                lastInput = pending.Dequeue();
                input = true;
            }
            var plan = loop.Plan(scene(clock.Now, lastInput), input);
            turns.Add(new Turn(clock.Now, elapsed, input, plan));
            var wake = plan.WaitUntil;
            if (pending.Count > 0) wake = Math.Min(wake, pending.Peek());
            clock.Now = Math.Max(wake, clock.Now + 1e-4);
        }
        return turns;
    }

    private static ViewChange FirstOnly(double now) => now == 0 ? ViewChange.All : ViewChange.None;

    [Fact]
    public void A_still_table_draws_nothing_for_minutes_yet_its_time_goes_on()
    {
        var turns = Run(300, (now, _) => FirstOnly(now));

        Assert.Equal(1, turns.Count(t => t.Plan.Present));
        // The routines and the clock still get every second, in steps no moving thing would cut short.
        Assert.Equal(turns[^1].At, turns.Sum(t => Math.Min(t.Elapsed, Time.DesktopLongestStep)), 3);
        Assert.InRange(turns[^1].At, 299.9, 300.0);
        Assert.All(turns, t => Assert.True(t.Elapsed <= Time.DesktopLongestStep));
        // Once settled, a few turns a second and no more.
        Assert.InRange(turns.Count(t => t.At >= 200 && t.At < 300), 100 * 10, 100 * 25);
    }

    [Fact]
    public void A_clock_tick_puts_one_frame_on_screen_and_leaves_the_table_alone()
    {
        // The status line's text changes when the clock's second changes.
        var shown = -1;
        var turns = Run(60, (now, _) =>
        {
            var second = (int)Math.Floor(now);
            var changes = FirstOnly(now);
            if (second != shown) changes |= ViewChange.Overlay;
            shown = second;
            return changes;
        });

        var frames = turns.Where(t => t.Plan.Present).ToList();
        Assert.Equal(60, frames.Count);
        Assert.Single(frames, f => f.Plan.DrawTable);
        // Each second shows within a still turn of its start.
        for (var s = 1; s < 60; s++)
            Assert.Contains(frames, f => f.At >= s && f.At < s + 1.0 / 20 + 1e-9);
    }

    [Theory]
    [InlineData(10.003, 0)]
    [InlineData(42.5, 1)]
    [InlineData(42.5, 2)]
    public void A_press_is_answered_within_a_frame(double pressAt, int stepsToAnswer)
    {
        // The rules answer the press a few steps after they see it (a chosen tile starts to glow).
        var stepsSincePress = -1;
        var turns = Run(50, (now, lastInput) =>
        {
            if (lastInput > 0 && stepsSincePress < 0 && now >= lastInput) stepsSincePress = 0;
            else if (stepsSincePress >= 0) stepsSincePress++;
            return stepsSincePress == stepsToAnswer ? ViewChange.Table : FirstOnly(now);
        }, pressAt);

        var answer = turns.Single(t => t.At > 0 && t.Plan.Present);
        Assert.Equal(pressAt, turns.First(t => t.Input).At, 6);
        Assert.True(answer.At - pressAt <= stepsToAnswer * (1.0 / Display) + 1e-9, $"answered {answer.At - pressAt:F4} s after the press");
        Assert.True(answer.Plan.DrawTable);
    }

    [Fact]
    public void A_deal_draws_every_frame_at_the_display_rate_then_settles()
    {
        var turns = Run(20, (now, _) => now is >= 5 and < 7 ? ViewChange.Table : FirstOnly(now));

        var dealing = turns.Where(t => t.At is >= 5 and < 7).ToList();
        Assert.All(dealing, t => Assert.True(t.Plan.DrawTable && t.Plan.Present));
        Assert.InRange(dealing.Count, 2 * Display - 1, 2 * Display + 1);
        Assert.All(dealing.Skip(1), t => Assert.Equal(1.0 / Display, t.Elapsed, 6));
        Assert.DoesNotContain(turns, t => t.At >= 7 && t.Plan.Present);
        Assert.InRange(turns.Count(t => t.At is >= 10 and < 20), 10 * 10, 10 * 25);
    }

    [Fact]
    public void Input_that_changes_nothing_draws_nothing_but_keeps_the_loop_awake()
    {
        var moves = Enumerable.Range(0, 40).Select(i => 30 + i * 0.05).ToArray();
        var turns = Run(40, (now, _) => FirstOnly(now), moves);

        Assert.Equal(1, turns.Count(t => t.Plan.Present));
        // While the pointer moves, turns come at the display's rate, so a change it causes shows at once.
        var moving = turns.Where(t => t.At is > 30.1 and < 31.9).ToList();
        Assert.All(moving.Zip(moving.Skip(1)), p => Assert.True(p.Second.At - p.First.At <= 1.0 / Display + 1e-9));
    }
}
