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

    /// <summary>What the scene reports after a step: what changed, where an overlay's change lies, when its next change is due.</summary>
    private sealed record Look(ViewChange Changes, IReadOnlyList<ScreenPart>? Parts = null, double DueIn = double.PositiveInfinity);

    private const int WindowArea = 1280 * 800;

    private static List<Turn> Run(double seconds, Func<double, double, ViewChange> scene, params double[] inputs) =>
        Run(seconds, (now, lastInput) => new Look(scene(now, lastInput)), inputs);

    /// <summary>
    /// Runs the loop as the window does: a step, the scene's changes, the plan, then a wait that
    /// the player's input cuts short. The scene says what changed at a moment, given the time of
    /// the last input it has seen.
    /// </summary>
    private static List<Turn> Run(double seconds, Func<double, double, Look> scene, params double[] inputs)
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
            var look = scene(clock.Now, lastInput);
            var plan = loop.Plan(look.Changes, input, look.Parts, WindowArea, look.DueIn);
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
    public void A_clock_tick_puts_only_the_status_line_on_screen_at_the_second_and_leaves_the_table_alone()
    {
        // The status line's text changes when the clock's second changes, and the rules say when that comes.
        var status = new ScreenPart(7, 3, 441, 48);
        var shown = -1;
        var turns = Run(60, (now, _) =>
        {
            var second = (int)Math.Floor(now + 1e-9);
            var look = new Look(FirstOnly(now), DueIn: second + 1 - now);
            if (second != shown && now > 0) look = look with { Changes = ViewChange.Overlay, Parts = [status] };
            shown = second;
            return look;
        });

        var frames = turns.Where(t => t.Plan.Present).ToList();
        Assert.Equal(60, frames.Count);
        Assert.Single(frames, f => f.Plan.DrawTable);
        Assert.Null(frames[0].Plan.Parts);
        Assert.All(frames.Skip(1), f => Assert.Equal([status], f.Plan.Parts!));
        // Each second shows at its start, not at the next still turn after it.
        for (var s = 1; s < 60; s++) Assert.Contains(frames, f => Math.Abs(f.At - s) < 1e-6);
        // A tick keeps the loop quick for a few frames only: a few more turns than a still table's.
        Assert.InRange(turns.Count(t => t.At is >= 10 and < 60), 50 * FrameLoop.StillTurns, 50 * (FrameLoop.StillTurns + 4));
    }

    public static TheoryData<ViewChange, int[]?, int, bool> Plans => new()
    {
        // What changed, the areas of the changed parts (null: not known), whether a frame goes on
        // screen, and whether only the parts.
        { ViewChange.Overlay, [441 * 48], 1, true },
        { ViewChange.Overlay, [640 * 400], 1, true },
        { ViewChange.Overlay, [641 * 400], 1, false },
        { ViewChange.Overlay, null, 1, false },
        { ViewChange.Table, [441 * 48], 1, true },
        { ViewChange.Table, [90 * 100, 120 * 140, 130 * 100], 1, true },
        { ViewChange.Table, [400 * 400, 241 * 400], 1, false },
        { ViewChange.Table, null, 1, false },
        { ViewChange.Table, [], 0, false },
        { ViewChange.All, [441 * 48], 1, true },
        { ViewChange.None, [441 * 48], 0, false },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Only_small_changes_are_put_on_screen_by_themselves(ViewChange changes, int[]? areas, int frames, bool partsOnly)
    {
        var loop = new FrameLoop(new ManualClock(), Display);
        loop.Step();
        var parts = areas?.Select((a, i) => new ScreenPart(10 + 500 * i, 20, a / 400, 400)).ToList();

        var plan = loop.Plan(changes, false, parts, WindowArea);

        Assert.Equal(frames == 1, plan.Present);
        Assert.Equal(partsOnly ? parts : null, plan.Parts);
        Assert.Equal((changes & ViewChange.Table) != 0, plan.DrawTable);
    }

    [Fact]
    public void A_still_menu_wakes_a_few_times_a_second_yet_a_change_due_at_a_moment_wakes_it_then()
    {
        var due = new[] { 42.25, 97.001, 150.5 };
        var turns = Run(180, (now, _) => new Look(FirstOnly(now), DueIn: due.Where(d => d > now + 1e-9).DefaultIfEmpty(double.PositiveInfinity).Min() - now));

        foreach (var d in due) Assert.Contains(turns, t => Math.Abs(t.At - d) < 1e-6);
        Assert.InRange(turns.Count(t => t.At is >= 60 and < 120), 60 * FrameLoop.StillTurns, 60 * FrameLoop.StillTurns + 2);
        // No still step is ever longer than the rules' longest step: nothing that waits loses time.
        Assert.All(turns, t => Assert.True(t.Elapsed <= Time.DesktopLongestStep));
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
        // The player's click on Start deals.
        var turns = Run(20, (now, _) => now is >= 5 and < 7 ? ViewChange.Table : FirstOnly(now), 5.0);

        var dealing = turns.Where(t => t.At is >= 5 and < 7).ToList();
        Assert.All(dealing, t => Assert.True(t.Plan.DrawTable && t.Plan.Present));
        Assert.InRange(dealing.Count, 2 * Display - 1, 2 * Display + 1);
        Assert.All(dealing.Skip(1), t => Assert.Equal(1.0 / Display, t.Elapsed, 6));
        Assert.DoesNotContain(turns, t => t.At >= 7 && t.Plan.Present);
        Assert.InRange(turns.Count(t => t.At is >= 10 and < 20), 10 * 10, 10 * 25);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0008)]
    [InlineData(0.004)]
    public void While_tiles_move_the_turns_keep_the_display_rate_though_every_wait_wakes_late(double late)
    {
        var clock = new ManualClock();
        var loop = new FrameLoop(clock, Display);
        var shown = 0;
        while (clock.Now < 10)
        {
            loop.Step();
            if (loop.Plan(ViewChange.Table, false) is { Present: true } plan)
            {
                shown++;
                // Each sleep wakes a little after the moment it was asked to, as a real one does.
                clock.Now = Math.Max(plan.WaitUntil, clock.Now) + late;
            }
        }
        Assert.InRange(shown, 10 * Display - 1, 10 * Display + 1);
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
