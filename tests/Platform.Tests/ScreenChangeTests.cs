/*
 * Checks that edits to a small scene are reported through Engine.Changes as Table, Overlay, All or
 * None, and that a scene at rest reports None. Take returns what has gathered since the previous
 * Take and clears it, so a test must discard the changes made by its own setup before it measures.
 * The theory reads the change straight after an edit, without a frame between; the facts step
 * frames to watch a waiting routine, a playing clip and a falling body.
 */
using System.Collections;
using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Tests;

public class ScreenChangeTests
{
    /// <summary>A small scene: a tile with a sprite, a clip and a body, a camera, and a label.</summary>
    public sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly GameObject Tile;
        public readonly SpriteRenderer Sprite;
        public readonly Animation Animation;
        public readonly Rigidbody Body;
        public readonly Camera Camera;
        public readonly Label Label;
        public readonly Toggle Toggle;

        public Scene()
        {
            Tile = new GameObject(Host.Engine, "Tile");
            Sprite = Tile.AddComponent<SpriteRenderer>();
            Animation = Tile.AddComponent<Animation>();
            Animation.AddClip(new AnimationClip("Glow", 0.5f, t => ClipPose.Rest with { Glow = t }));
            Body = Tile.AddComponent<Rigidbody>();
            Camera = new GameObject(Host.Engine, "Camera").AddComponent<Camera>();
            Label = new GameObject(Host.Engine, "Status").AddComponent<Label>();
            Label.Text = "0:0";
            Toggle = new GameObject(Host.Engine, "Sound").AddComponent<Toggle>();
            // One frame lets the new objects settle, and the Take after it throws away what
            // building them reported. Without both, the first measurement would show the setup and
            // not the edit.
            Host.Step();
            Host.Engine.Changes.Take();
        }

        /// <summary>
        /// Takes once after the last frame, so a change in any of the frames shows in the result;
        /// None means the whole stretch was still.
        /// </summary>
        public ViewChange Frames(int frames = 1)
        {
            Host.Step(frames);
            return Host.Engine.Changes.Take();
        }
    }

    /// <summary>
    /// Several rows write a value that is already there and expect None, so the setters have to
    /// compare before they report. "The same text" relies on the 0:0 set in the Scene constructor.
    /// Showing, hiding, making or destroying something gives All, as does a new window size.
    /// </summary>
    public static TheoryData<string, Action<Scene>, ViewChange> Edits => new()
    {
        { "a tile moved", s => s.Tile.Transform.LocalPosition = new Vector3(1, 0, 0), ViewChange.Table },
        { "a tile turned", s => s.Tile.Transform.Rotate(0, 10, 0), ViewChange.Table },
        { "a tile put where it is", s => s.Tile.Transform.LocalPosition = s.Tile.Transform.LocalPosition, ViewChange.None },
        { "a tint", s => s.Sprite.Tint = new Rgba(1, 0, 0), ViewChange.Table },
        { "the same tint", s => s.Sprite.Tint = s.Sprite.Tint, ViewChange.None },
        { "the camera zoomed", s => s.Camera.OrthographicSize = 9f, ViewChange.Table },
        { "the table blurred", s => s.Camera.Blur = true, ViewChange.Table },
        { "a clip stopped that was not playing", s => s.Animation.Stop("Glow"), ViewChange.None },
        { "a new text", s => s.Label.Text = "0:1", ViewChange.Overlay },
        { "the same text", s => s.Label.Text = "0:0", ViewChange.None },
        { "a switch set", s => s.Toggle.SetWithoutNotify(true), ViewChange.Overlay },
        { "a tile hidden", s => s.Tile.SetActive(false), ViewChange.All },
        { "a label switched off", s => s.Label.Enabled = false, ViewChange.All },
        { "an object made", s => _ = new GameObject(s.Host.Engine, "Spark"), ViewChange.All },
        { "a tile destroyed", s => s.Tile.Destroy(), ViewChange.All },
        { "the window resized", s => s.Host.Engine.Screen.Width = 1000, ViewChange.All },
        { "nothing", _ => { }, ViewChange.None },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void What_changes_on_screen_says_so_and_nothing_else_does(string what, Action<Scene> edit, ViewChange expected)
    {
        var scene = new Scene();
        edit(scene);
        // No frame is stepped first, so the edit itself must have reported. The row's name is the
        // message, because the lambda would not tell which case failed.
        Assert.True(expected == scene.Host.Engine.Changes.Take(), what);
        // An edit is reported once; if it were reported again in any of these ten frames, the
        // scene would be redrawn without need.
        Assert.Equal(ViewChange.None, scene.Frames(10));
    }

    /// <summary>
    /// Its routine never ends and touches nothing on screen, so any change seen comes from running
    /// the routine itself.
    /// </summary>
    private sealed class Waiter : Component
    {
        public IEnumerator Idle()
        {
            while (true) yield return Wait.Seconds(0.25f);
        }
    }

    [Fact]
    public void Routines_that_only_wait_leave_the_table_still()
    {
        var scene = new Scene();
        var waiter = scene.Tile.AddComponent<Waiter>();
        // Discards what adding the component reported.
        scene.Frames();
        waiter.StartRoutine(waiter.Idle());

        // At 60 frames a second this is two seconds, so the 0.25 s wait runs out about eight
        // times; resuming must not count as a change.
        Assert.Equal(ViewChange.None, scene.Frames(120));
    }

    [Fact]
    public void A_playing_clip_changes_the_table_every_frame_and_once_more_as_it_ends()
    {
        var scene = new Scene();
        scene.Animation.Play("Glow");
        // Drops what Play reports by itself, so that the list below holds only what the frames
        // did.
        scene.Host.Engine.Changes.Take();

        var frames = new List<ViewChange>();
        for (var i = 0; i < 45; i++) frames.Add(scene.Frames());

        // 0.5 s at 60 frames a second: 30 frames of glow, the last one putting the tile back at rest.
        Assert.All(frames.Take(30), f => Assert.Equal(ViewChange.Table, f));
        // The remaining 15 of the 45 frames must be still.
        Assert.All(frames.Skip(30), f => Assert.Equal(ViewChange.None, f));
        Assert.False(scene.Animation.IsAnyPlaying);
    }

    [Fact]
    public void A_falling_body_changes_the_table_until_it_lands_and_then_is_still()
    {
        var scene = new Scene();
        // With gravity near 9.81 and a scale of 4, falling 20 units takes sqrt(40 / 39.24), about
        // 1.01 s or 61 frames, which lies inside the range checked below.
        scene.Tile.Transform.LocalPosition = new Vector3(0, 20, 0);
        scene.Body.IsKinematic = false;
        scene.Body.GravityScale = 4f;
        scene.Body.Floor = 0f;
        // The spin has to end with the landing as well; a body still turning on the floor would go
        // on changing the table.
        scene.Body.AngularVelocity = new Vector3(30, 0, 0);

        // The loop condition steps the scene, so this counts the frames that changed something.
        // The limit of 600 frames, ten seconds, ends the loop if the body never rests.
        var moving = 0;
        while (scene.Frames() != ViewChange.None) Assert.True(++moving < 60 * 10, "The body never came to rest.");

        // One second of falling under the stronger pull, then still for good.
        Assert.InRange(moving, 50, 70);
        // Exact equality is meant: the body has to be placed on the floor, not left slightly above
        // or below it.
        Assert.Equal(0f, scene.Tile.Transform.Position.Y);
        Assert.Equal(ViewChange.None, scene.Frames(600));
    }
}
