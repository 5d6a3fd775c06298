using System.Numerics;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Tests;

/// <summary>
/// The books both hosts keep of what is on screen: input answered in the frame after it, whole
/// frames owed after a lost picture, a control lit under the pointer, and what is drawn over the
/// table compared with the frame on screen, not with an older one.
/// </summary>
public class ScreenDeciderTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>A title, a status line and a button, as the play screen has them.</summary>
    private sealed class Stage
    {
        public readonly HeadlessHost Host = new();
        public readonly Label Status;
        public readonly Button Button;
        public int Clicks;

        public Stage()
        {
            var title = new GameObject(Host.Engine, "Title").AddComponent<Label>();
            title.Place(0, 0, 0, 0, 400, 10, 880, 60);
            title.Text = "Windstack";
            Status = new GameObject(Host.Engine, "Status").AddComponent<Label>();
            Status.Place(0, 0, 0, 0, 10, 740, 450, 790);
            Status.Text = "0:0";
            Button = new GameObject(Host.Engine, "Button").AddComponent<Button>();
            Button.Place(0, 0, 0, 0, 10, 10, 210, 90);
            Button.AddListener(() => Clicks++);
            Host.Step();
        }
    }

    [Fact]
    public void A_click_is_answered_in_the_frame_after_it()
    {
        var stage = new Stage();
        stage.Host.Click(stage.Button);
        stage.Host.Step();
        Assert.Equal(1, stage.Clicks);
        Assert.NotEqual(ViewChange.None, stage.Host.LastTurn.Changes);
    }

    public static TheoryData<double[], double[]> Exposures => new()
    {
        // When the window lost its picture, and the turns that must be whole: the one that saw
        // it, the next, and the first half a second on from the last loss.
        { [], [] },
        { [0.5], [0.5, 0.5 + Frame, 1.0] },
        { [0.5, 0.8], [0.5, 0.5 + Frame, 0.8, 0.8 + Frame, 1.3] },
        { [0.5, 0.5 + Frame], [0.5, 0.5 + Frame, 0.5 + 2 * Frame, 1.0 + Frame] },
    };

    [Theory]
    [MemberData(nameof(Exposures))]
    public void A_lost_picture_owes_two_whole_frames_at_once_and_one_more_half_a_second_later(double[] lost, double[] wholeAt)
    {
        var stage = new Stage();
        var decider = new ScreenDecider();
        var whole = new List<double>();
        for (var turn = 1; turn <= 120; turn++)
        {
            var now = turn * Frame;
            var exposed = lost.Any(t => Math.Abs(t - now) < 1e-6);
            var decided = decider.Decide(stage.Host.Engine, false, false, Vector2.Zero, exposed, now);
            if (decided.Whole)
            {
                whole.Add(now);
                Assert.NotEqual(ViewChange.None, decided.Changes);
            }
            // The wait wakes for the whole frame owed half a second after the last loss.
            var again = lost.Where(t => t <= now + 1e-6).DefaultIfEmpty(double.NegativeInfinity).Max() + ScreenDecider.WholeAgainAfter;
            if (again > now + 1e-6)
                Assert.True(Math.Abs(decided.DueIn - (again - now)) < 1e-6, $"At {now:F3} s the next whole frame is due in {decided.DueIn} s");
        }
        // Each whole turn is the first one at or after its moment.
        Assert.Equal(wholeAt.Select(t => Math.Ceiling(t / Frame - 1e-6) * Frame), whole, new ToleranceComparer());
    }

    private sealed class ToleranceComparer : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-6;

        public int GetHashCode(double d) => 0;
    }

    [Fact]
    public void The_pointer_lights_a_control_once_when_it_comes_and_once_when_it_goes()
    {
        var stage = new Stage();
        var decider = new ScreenDecider();
        var engine = stage.Host.Engine;
        decider.Decide(engine, false, true, new Vector2(600, 400), false, Frame);
        var path = new (Vector2 Point, bool Lit)[]
        {
            (new Vector2(620, 400), false), (new Vector2(100, 50), true), (new Vector2(120, 60), false),
            (new Vector2(150, 70), false), (new Vector2(400, 300), true), (new Vector2(420, 300), false),
        };
        for (var i = 0; i < path.Length; i++)
        {
            var changes = decider.Decide(engine, false, true, path[i].Point, false, (i + 2) * Frame).Changes;
            Assert.True(path[i].Lit == ((changes & ViewChange.Overlay) != 0), $"At {path[i].Point}: {changes}");
        }
    }

    /// <summary>Ten pixels per letter at size 20.</summary>
    private static float Mono(string text, float size) => text.Length * size / 2f;

    [Fact]
    public void A_clock_tick_is_compared_with_the_frame_on_screen_and_changes_only_the_status_line()
    {
        var stage = new Stage();
        var records = new OverlayRecords<OverlayFrame>(new OverlayFrame(Mono), new OverlayFrame(Mono), OverlayFrame.Changed);
        RectF? Turn()
        {
            records.Next.Clear();
            ControlView.Draw(stage.Host.Engine, records.Next, Vector2.Zero, false);
            var changed = records.Changed();
            if (changed != null) records.Present(_ => { });
            return changed;
        }

        Assert.NotNull(Turn());
        var status = stage.Status.ScreenRect;
        for (var second = 1; second <= 3; second++)
        {
            stage.Status.Text = $"0:{second}";
            stage.Host.Step();
            var tick = Turn();
            Assert.True(tick is { } t && t.X >= status.X - 30 && t.X + t.Width <= status.X + status.Width + 30 && t.Y >= status.Y - 30
                && t.Y + t.Height <= status.Y + status.Height + 30, $"Tick {second} changed {tick}, the status line is {status}");
        }
        stage.Host.Step();
        Assert.Null(Turn());
    }
}
