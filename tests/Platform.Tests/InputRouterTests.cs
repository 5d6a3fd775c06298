/*
 * Checks where queued input ends up: on a control, on an object with a collider behind the
 * controls, or in the input state of the frame. Tests queue taps, keys, wheel turns or a resize on
 * a HeadlessHost and look at the result after Step has worked through the queue. The pointer tests
 * share Stage, whose fixed points OnButton and OnBox lie on a listening button and on a box seen
 * by the camera, so panels can be laid over either.
 */
using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Tests;

/// <summary>Every press goes through the queue and the router, as the window sends it.</summary>
public class InputRouterTests
{
    private sealed class Presses : Component
    {
        public int Count;

        protected override void OnPress() => Count++;
    }

    /// <summary>A button at the top left, a box on the table seen through a camera, and what each heard.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// The button spans 10 to 210 across and 10 to 90 down, so (100, 50) lies on it. The box
        /// stands at the origin, which the camera shows in the middle of the 1280 by 800 screen, at
        /// (640, 400).
        /// </summary>
        public Stage()
        {
            var camera = new GameObject(Host.Engine, "camera").AddComponent<Camera>();
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
            camera.OrthographicSize = 4f;
            Camera = camera;
            var box = new GameObject(Host.Engine, "box");
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 1);
            Box = box.AddComponent<Presses>();
            Button = new GameObject(Host.Engine, "button").AddComponent<Button>();
            Button.Place(0, 0, 0, 0, 10, 10, 210, 90);
            Button.AddListener(() => Clicks++);
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();

        public Camera Camera { get; }

        public Presses Box { get; }

        public Button Button { get; }

        public int Clicks { get; private set; }

        public static Vector2 OnButton => new(100, 50);

        public static Vector2 OnBox => new(640, 400);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_and_two_click_twice()
    {
        var stage = new Stage();
        stage.Host.Tap(Stage.OnButton);
        stage.Host.Step();
        Assert.Equal(1, stage.Clicks);

        stage.Host.Tap(Stage.OnButton);
        stage.Host.Tap(Stage.OnButton);
        stage.Host.Tap(Stage.OnBox);
        stage.Host.Tap(Stage.OnBox);
        stage.Host.Step();
        Assert.Equal(3, stage.Clicks);
        Assert.Equal(2, stage.Box.Count);
        // After four taps in one frame the state is that of the last event: pointer up, at the
        // last place tapped.
        Assert.False(stage.Host.Engine.Input.PointerDown);
        Assert.Equal(Stage.OnBox, stage.Host.Engine.Input.Pointer);
    }

    [Theory]
    [InlineData(true, true, 0)]   // a window over the table swallows the press
    [InlineData(false, true, 1)]  // a frame that does not block lets it through
    [InlineData(false, false, 0)] // the camera is switched off: nothing on the table is hit
    public void A_press_off_the_controls_reaches_the_table_only_past_every_blocker_and_through_an_enabled_camera(bool blocks, bool cameraOn, int presses)
    {
        var stage = new Stage();
        // At 300 by 300 in the centre the panel spans 490 to 790 across and 250 to 550 down, which
        // covers OnBox and leaves the button free.
        var glass = new GameObject(stage.Host.Engine, "glass").AddComponent<Panel>();
        glass.Anchored(AnchorPreset.Centre, 300, 300);
        glass.BlocksPointer = blocks;
        stage.Camera.Enabled = cameraOn;
        stage.Host.Tap(Stage.OnBox);
        stage.Host.Step();
        Assert.Equal(presses, stage.Box.Count);
        Assert.Equal(blocks ? glass : null, Control.At(stage.Host.Engine, Stage.OnBox));
    }

    [Fact]
    public void A_window_drawn_over_a_button_takes_the_press_and_the_button_never_hears_it()
    {
        var stage = new Stage();
        // Made later, so drawn on top: the window's own button and its glass cover the first button.
        var window = new GameObject(stage.Host.Engine, "window").AddComponent<Panel>();
        window.Place(0, 0, 0, 0, 0, 0, 400, 200);
        // This label fills the window and another fills the close button, yet presses there go to
        // the control beneath: At returns window and close, not the labels.
        var label = new GameObject("text", window.GameObject).AddComponent<Label>();
        label.Place(0, 0, 1, 1);
        var close = new GameObject("close", window.GameObject).AddComponent<Button>();
        close.Place(0, 0, 0, 0, 300, 120, 380, 180);
        var closed = 0;
        close.AddListener(() => closed++);
        new GameObject("closeText", close.GameObject).AddComponent<Label>().Place(0, 0, 1, 1);

        stage.Host.Tap(Stage.OnButton);
        stage.Host.Tap(new Vector2(340, 150));
        stage.Host.Step();

        Assert.Equal(0, stage.Clicks);
        Assert.Equal(1, closed);
        Assert.Same(window, Control.At(stage.Host.Engine, Stage.OnButton));
        Assert.Same(close, Control.At(stage.Host.Engine, new Vector2(340, 150)));
    }

    [Fact]
    public void A_click_that_opens_a_window_routes_the_next_click_of_the_same_frame_to_that_window()
    {
        var stage = new Stage();
        var window = new GameObject(stage.Host.Engine, "window").AddComponent<Panel>();
        window.Anchored(AnchorPreset.Centre, 300, 300);
        window.GameObject.SetActive(false);
        stage.Button.AddListener(() => window.GameObject.SetActive(true));

        // Both taps are queued before the frame, so the target of the second must be looked up
        // after the first click's listeners have shown the window; finding both up front would hit
        // the box.
        stage.Host.Tap(Stage.OnButton);
        stage.Host.Tap(Stage.OnBox);
        stage.Host.Step();

        Assert.Equal(1, stage.Clicks);
        Assert.Equal(0, stage.Box.Count);
    }

    [Fact]
    public void A_key_tapped_between_frames_is_seen_down_and_held_in_one_frame()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        host.PressKey(Key.Z);
        host.Step();
        // The release came before the frame as well, yet the key must read as held, or code that
        // polls IsHeld once a frame would miss a quick tap.
        Assert.True(input.WentDown(Key.Z) && input.IsHeld(Key.Z));
        host.Step();
        Assert.False(input.WentDown(Key.Z) || input.IsHeld(Key.Z));
        host.PressKey(Key.Z);
        host.Step();
        // Events holds the events of this frame alone, in the order they came; those of the
        // earlier tap are gone.
        Assert.Equal(new[] { InputEvent.KeyPressed(Key.Z), InputEvent.KeyReleased(Key.Z) }, input.Events);
    }

    [Fact]
    public void The_wheel_adds_up_within_a_frame_and_a_new_size_reaches_the_screen()
    {
        var host = new HeadlessHost();
        host.Scroll(1f);
        host.Scroll(0.5f);
        host.Resize(900, 1400);
        host.Step();
        // The turns are summed, 1 + 0.5, and the sum is back at zero one frame later.
        Assert.Equal(1.5f, host.Engine.Input.Wheel);
        Assert.Equal((900, 1400), (host.Engine.Screen.Width, host.Engine.Screen.Height));
        host.Step();
        Assert.Equal(0f, host.Engine.Input.Wheel);
    }
}
