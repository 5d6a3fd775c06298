/*
 * Runs a headless engine frame by frame and checks in what order it calls components, resumes
 * routines, runs handed-over work, copies objects and changes scenes. A test builds a
 * HeadlessHost, puts objects into its Engine and calls Step, which is what moves queued presses,
 * updates and routines on. Recorder logs a word for each callback it gets, so comparing one list
 * checks both which callbacks came and in what order.
 */
using Windstack.Platform.Components;
using System.Collections;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Tests;

public class EngineTests
{
    /// <summary>
    /// Logs a word to Events as each callback or routine pass arrives, so the list's order is the
    /// order of calls. Partner and Self serve the copy test, which checks where references lead in
    /// a copy; Stepped reports the object's name on update, which lets several recorders write to
    /// one shared list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public GameObject? Partner;
        public Recorder? Self;
        public Action<string>? Stepped;

        protected override void Awake() => Events.Add("wake");
        protected override void Start() => Events.Add("start");
        protected override void Update()
        {
            Events.Add("update");
            Stepped?.Invoke(GameObject.Name);
        }
        protected override void OnPress() => Events.Add("press");
        protected override void OnDestroy() => Events.Add("destroy");
        protected override void OnGui(IGui gui) => Events.Add("gui");

        /// <summary>
        /// Never ends by itself. The word is logged before the yield, so the number of "routine"
        /// entries is the number of times the engine has run the body. The wait is asked for on
        /// each pass, so a timed pause starts afresh instead of reusing one that has run out.
        /// </summary>
        public IEnumerator Steps(Func<object?> wait)
        {
            while (true)
            {
                Events.Add("routine");
                yield return wait();
            }
        }
    }

    /// <summary>A host whose camera looks along +Z at the origin, where the objects under test stand.</summary>
    private static HeadlessHost Viewed()
    {
        var host = new HeadlessHost();
        var camera = new GameObject(host.Engine, "camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        return host;
    }

    [Fact]
    public void A_frame_runs_presses_then_frame_steps_then_routines_then_drawing()
    {
        var host = Viewed();
        var obj = new GameObject(host.Engine, "thing");
        obj.AddComponent<BoxCollider>();
        var rec = obj.AddComponent<Recorder>();
        host.Step();
        // StartRoutine runs the body up to its first yield at once, which logs a "routine" entry,
        // and the frame before it logged the start. Clearing after both leaves a single frame's
        // callbacks to compare.
        rec.StartRoutine(rec.Steps(() => null));
        rec.Events.Clear();

        host.Press(obj);
        host.Step();

        Assert.Equal(new[] { "press", "update", "routine", "gui" }, rec.Events);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("under a hidden parent")]
    public void A_component_kept_from_its_start_starts_in_the_frame_it_may_after_still_frames(string kept)
    {
        var host = new HeadlessHost();
        var parent = new GameObject(host.Engine, "parent");
        // Added while the object and its parent are still active, so Awake comes here in all three
        // cases and what the switch holds back is Start.
        var rec = new GameObject(host.Engine, "thing", parent).AddComponent<Recorder>();
        switch (kept)
        {
            case "hidden": rec.GameObject.SetActive(false); break;
            case "disabled": rec.Enabled = false; break;
            case "under a hidden parent": parent.SetActive(false); break;
        }
        host.Step(3);
        Assert.Equal(["wake"], rec.Events);

        switch (kept)
        {
            case "hidden": rec.GameObject.SetActive(true); break;
            case "disabled": rec.Enabled = true; break;
            case "under a hidden parent": parent.SetActive(true); break;
        }
        host.Step();

        Assert.Equal(["wake", "start", "update", "gui"], rec.Events);
    }

    /// <summary>
    /// Pairs a change with the names stepped in the frame after it. Before the change that is
    /// shown, after, with window and inside hidden between them. A parent steps before its
    /// children, so moving shown under after gives after, shown. A second recorder on shown logs
    /// the name twice, and a copy made without a parent goes last under the same name.
    /// </summary>
    public static TheoryData<string, string[]> HierarchyChanges => new()
    {
        { "made", ["shown", "after", "new"] },
        { "hidden", ["after"] },
        { "shown", ["shown", "window", "inside", "after"] },
        { "moved under a hidden parent", ["after"] },
        { "moved under another", ["after", "shown"] },
        { "destroyed", ["after"] },
        { "component added", ["shown", "shown", "after"] },
        { "copied", ["shown", "after", "shown"] },
        // A window shown again goes to the end of the drawing order, and is stepped there.
        { "raised", ["shown", "after", "window", "inside"] },
    };

    [Theory]
    [MemberData(nameof(HierarchyChanges))]
    public void A_change_of_the_hierarchy_after_still_frames_reaches_the_next_frame_in_drawing_order(string change, string[] stepped)
    {
        var host = new HeadlessHost();
        var order = new List<string>();
        Recorder Add(GameObject obj)
        {
            var r = obj.AddComponent<Recorder>();
            r.Stepped = order.Add;
            return r;
        }
        var shown = Add(new GameObject(host.Engine, "shown"));
        var window = new GameObject(host.Engine, "window");
        Add(window);
        window.SetActive(false);
        var inside = Add(new GameObject(host.Engine, "inside", window));
        Add(new GameObject(host.Engine, "after"));
        // Frames without a change come first, so a stepping order kept from frame to frame would
        // be in place by now and would show if the change below did not renew it.
        host.Step(3);
        switch (change)
        {
            case "made": Add(new GameObject(host.Engine, "new")); break;
            case "hidden": shown.GameObject.SetActive(false); break;
            case "shown": window.SetActive(true); break;
            case "moved under a hidden parent": shown.GameObject.SetParent(window); break;
            case "moved under another": shown.GameObject.SetParent(host.Engine.Find("after")); break;
            case "destroyed": shown.GameObject.Destroy(); break;
            case "component added": Add(shown.GameObject); break;
            case "copied": shown.GameObject.Instantiate(null); break;
            case "raised":
                // The Window is added while the object is still hidden, so the activation finds it
                // there; that is what sends the object to the end, unlike the plain "shown" case.
                window.AddComponent<Window>();
                window.SetActive(true);
                break;
        }
        // The recorders' delegates are bound to this very list, so it has to be emptied, not
        // replaced.
        order.Clear();

        host.Step();

        Assert.Equal(stepped, order);
    }

    [Fact]
    public void Wake_comes_at_once_and_start_once_before_the_first_frame_step()
    {
        var host = new HeadlessHost();
        var rec = new GameObject(host.Engine, "thing").AddComponent<Recorder>();
        Assert.Equal(new[] { "wake" }, rec.Events);
        host.Step(2);
        Assert.Equal(new[] { "wake", "start", "update", "gui", "update", "gui" }, rec.Events);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_gets_no_frame_steps_or_presses()
    {
        var host = Viewed();
        var obj = new GameObject(host.Engine, "thing");
        obj.AddComponent<BoxCollider>();
        // Hidden before the component is added, so Awake is put off too. The object has a collider
        // and a camera looks at it, so being inactive is what keeps the press out.
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        host.Press(obj);
        host.Step();
        Assert.Empty(rec.Events);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "wake", "start", "update", "gui" }, rec.Events);
    }

    /// <summary>
    /// The pause ends in the first frame in which the summed frame time reaches it: 0.05 at 1/60 a
    /// frame takes 3 frames, and 0.01 is over after one. Sixty floats of 1/60 need not add up to
    /// exactly 1, yet the last case must resume in frame 60, not 59 or 61.
    /// </summary>
    [Theory]
    // (pause, frame time, frames until the second step runs)
    [InlineData(0.01f, 1f / 60, 1)]
    [InlineData(0.05f, 1f / 60, 3)]
    [InlineData(0.5f, 0.25f, 2)]
    [InlineData(1f, 1f / 60, 60)]
    public void A_routine_pausing_resumes_once_the_scaled_time_has_passed(float pause, float frame, int frames)
    {
        var host = new HeadlessHost();
        var rec = new GameObject(host.Engine, "thing").AddComponent<Recorder>();
        host.Step();
        rec.StartRoutine(rec.Steps(() => Wait.Seconds(pause)));
        Assert.Single(rec.Events, "routine");

        // Stops one frame short to show that the routine does not wake early; when frames is 1
        // this steps no frame at all.
        host.Step(frames - 1, frame);
        Assert.Single(rec.Events, "routine");
        host.Step(1, frame);
        Assert.Equal(2, rec.Events.Count(e => e == "routine"));
    }

    [Fact]
    public void Time_scale_zero_holds_a_pause_and_a_condition_wait_resumes_when_it_holds()
    {
        var host = new HeadlessHost();
        var rec = new GameObject(host.Engine, "thing").AddComponent<Recorder>();
        host.Step();
        var flag = false;
        rec.StartRoutine(rec.Steps(() => Wait.Until(() => flag)));
        host.Step(5);
        Assert.Single(rec.Events, "routine");
        flag = true;
        host.Step();
        Assert.Equal(2, rec.Events.Count(e => e == "routine"));

        host.Engine.Time.Scale = 0f;
        var paused = new GameObject(host.Engine, "paused").AddComponent<Recorder>();
        host.Step();
        paused.StartRoutine(paused.Steps(() => Wait.Seconds(0.01f)));
        // Thirty frames would cover a pause of 0.01 many times over if the wait counted unscaled
        // time.
        host.Step(30);
        Assert.Single(paused.Events, "routine");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routines_end_when_their_object_is_destroyed_or_deactivated(bool destroy)
    {
        var host = new HeadlessHost();
        var parent = new GameObject(host.Engine, "parent");
        var child = new GameObject("child", parent);
        var rec = child.AddComponent<Recorder>();
        host.Step();
        var routine = rec.StartRoutine(rec.Steps(() => null));

        // The parent is changed, not the object that runs the routine, so the end has to reach it
        // down the hierarchy. Activating the parent again must not revive it: the single "routine"
        // entry is the one StartRoutine logged.
        if (destroy) parent.Destroy();
        else parent.SetActive(false);
        host.Step(3);
        if (!destroy) parent.SetActive(true);
        host.Step(3);

        Assert.True(routine.IsDone);
        Assert.Single(rec.Events, "routine");
        Assert.Equal(destroy, rec.Events.Contains("destroy"));
    }

    [Fact]
    public void Work_handed_over_from_other_threads_runs_at_the_next_frame_in_order()
    {
        var host = new HeadlessHost();
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 1).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // A for loop has one variable for all its passes, so posting i itself would let
                // every action read 100 once the loop is over.
                var n = i;
                host.Engine.FrameQueue.Post(() => seen.Add(n));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(Enumerable.Range(0, 100), seen);
    }

    [Fact]
    public void Held_background_work_waits_for_the_settle_and_its_answers_for_the_next_frame()
    {
        var host = new HeadlessHost();
        var work = host.Engine.Background;
        work.Held = true;
        var seen = new List<string>();
        // Settle also runs work queued while it is running, behind what was queued before: first,
        // second, handed on. The answer goes to the frame queue instead, so it takes another Step.
        work.Run(() =>
        {
            seen.Add("first");
            work.Run(() => seen.Add("handed on"));
            host.Engine.FrameQueue.Post(() => seen.Add("answer"));
        });
        work.Run(() => seen.Add("second"));
        host.Step();
        Assert.Empty(seen);
        work.Settle();
        Assert.Equal(["first", "second", "handed on"], seen);
        host.Step();
        Assert.Equal(["first", "second", "handed on", "answer"], seen);
    }

    [Fact]
    public void A_template_copy_points_its_own_references_at_the_copies_and_keeps_outside_ones()
    {
        var host = new HeadlessHost();
        var outside = new GameObject(host.Engine, "outside");
        var board = new GameObject(host.Engine, "board");
        var template = new GameObject("tile", board);
        var face = new GameObject("face", template);
        var rec = template.AddComponent<Recorder>();
        rec.Partner = face;
        rec.Self = rec;
        var other = outside.AddComponent<Recorder>();
        other.Partner = outside;
        rec.Events.Add("template only");
        template.Transform.LocalScale = new System.Numerics.Vector3(2, 1, 3);

        var copy = template.Instantiate(board);
        var copied = copy.GetComponent<Recorder>()!;

        Assert.NotSame(rec, copied);
        Assert.Same(copy.Children[0], copied.Partner);
        Assert.Same(copied, copied.Self);
        Assert.NotSame(rec.Events, copied.Events);
        // The template's wake and the marker come over with the copied list, and the copy's own
        // Awake then adds the last wake, so fields are filled before Awake runs.
        Assert.Equal(new[] { "wake", "template only", "wake" }, copied.Events);
        Assert.Equal(template.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.Same(board, copy.Parent);

        // Partner here is the very object being copied, so it counts as inside and is redirected
        // to the copy. Below, the template points at an object that is no part of its tree, and
        // the copy keeps that same object.
        var pointsOut = outside.Instantiate(null).GetComponent<Recorder>()!;
        Assert.NotSame(outside, pointsOut.Partner);
        rec.Partner = outside;
        Assert.Same(outside, template.Instantiate(board).GetComponent<Recorder>()!.Partner);
    }

    [Fact]
    public void Find_by_name_skips_inactive_objects_and_their_children()
    {
        var host = new HeadlessHost();
        var hidden = new GameObject(host.Engine, "Panel");
        new GameObject("ButtonMenu", hidden);
        var shown = new GameObject(host.Engine, "ButtonMenu");
        hidden.SetActive(false);

        // The panel's child was made first and is active itself; its parent's state is what rules
        // it out.
        Assert.Same(shown, host.Engine.Find("ButtonMenu"));
        shown.SetActive(false);
        Assert.Null(host.Engine.Find("ButtonMenu"));
        hidden.SetActive(true);
        Assert.Same(hidden.Children[0], host.Engine.Find("ButtonMenu"));
    }

    [Fact]
    public void The_label_of_a_control_is_the_first_found_depth_first()
    {
        var host = new HeadlessHost();
        var button = new GameObject(host.Engine, "Button");
        button.AddComponent<Button>();
        var first = new GameObject("first", button);
        var deep = new GameObject("deep", first);
        var deepLabel = deep.AddComponent<Label>();
        deepLabel.Text = "deep";
        var second = new GameObject("second", button);
        second.AddComponent<Label>().Text = "second";

        // The label on deep lies two levels down and the one on second just one, so a search level
        // by level would return the wrong one. A label on the button itself comes before both.
        Assert.Same(deepLabel, Controls.LabelOf(button));
        var own = button.AddComponent<Label>();
        Assert.Same(own, Controls.LabelOf(button));
        Assert.Equal("", host.LabelText("Button"));
    }

    [Fact]
    public void Scenes_load_by_name_and_keep_only_what_survives()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.RegisterScene("a", e =>
        {
            new GameObject(e, "kept").KeepAcrossScenes();
            new GameObject(e, "dropped");
        });
        engine.RegisterScene("b", e => new GameObject(e, "fresh"));
        engine.LoadSceneNow("a");
        // LoadSceneNow switches at once, while LoadScene waits for the next frame, so dropped can
        // still be found until Step. An unknown name throws in the call itself, not a frame later.
        engine.LoadScene("b");
        Assert.NotNull(engine.Find("dropped"));
        host.Step();
        Assert.Null(engine.Find("dropped"));
        Assert.NotNull(engine.Find("kept"));
        Assert.NotNull(engine.Find("fresh"));
        Assert.Equal("b", engine.SceneName);
        Assert.Throws<ArgumentException>(() => engine.LoadScene("nowhere"));
    }

    [Fact]
    public void An_object_joins_its_parents_engine_and_never_another()
    {
        var first = new HeadlessHost();
        var second = new HeadlessHost();
        var parent = new GameObject(first.Engine, "parent");
        var child = new GameObject("child", parent);
        var stranger = new GameObject(second.Engine, "stranger");

        Assert.Same(first.Engine, child.Engine);
        Assert.Same(child, first.Engine.Find("child"));
        Assert.Null(second.Engine.Find("child"));
        Assert.Throws<ArgumentException>(() => stranger.SetParent(parent));
        Assert.Throws<ArgumentException>(() => new GameObject(second.Engine, "mixed", parent));
        // The refused SetParent must leave the object as it was, without a parent.
        Assert.Null(stranger.Parent);
    }
}
