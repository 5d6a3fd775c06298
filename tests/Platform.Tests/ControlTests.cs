/*
 * Checks toggles, buttons, anchored layout and keys on a headless host, without a real window.
 * Input is queued on the host with Click, Hold or Release and takes effect on the next Step, so
 * the tests step before they look. Listeners write into lists, which lets a test compare the order
 * of calls as well as the final state.
 */
using System.Numerics;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Tests;

public class ControlTests
{
    [Fact]
    public void A_toggle_group_keeps_at_most_one_on_and_tells_every_listener()
    {
        var host = new HeadlessHost();
        var group = new GameObject(host.Engine, "Group").AddComponent<ToggleGroup>();
        // ToArray matters: without it each pass over the query would create three new toggles.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject(host.Engine, "T" + i).AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A copy for the closure. The loop variable is shared by all passes, so without the
            // copy every listener would report 3.
            var n = i;
            toggles[i].AddListener(on => changes.Add($"{n}:{on}"));
        }

        toggles[0].IsOn = true;
        host.Click(toggles[2]);
        host.Step();
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // Turning on toggle 2 first turns off toggle 0, and both listeners hear of it, the one
        // going off before the one coming on. Setting IsOn from code tells listeners too.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);

        host.Click(toggles[2]);
        host.Step();
        // Clicking the toggle that is already on leaves it on, so a player cannot empty the group
        // by clicking.
        Assert.True(toggles[2].IsOn);
    }

    [Fact]
    public void A_button_runs_its_listeners_in_order_when_clicked_or_invoked()
    {
        var host = new HeadlessHost();
        var button = new GameObject(host.Engine, "B").AddComponent<Button>();
        var calls = new List<int>();
        button.AddListener(() => calls.Add(1));
        button.AddListener(() => calls.Add(2));
        // Invoke and a click both run the whole list, which gives 1, 2 twice.
        button.Invoke();
        host.Click(button);
        host.Step();
        Assert.Equal(new[] { 1, 2, 1, 2 }, calls);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(2560, 1440)]
    [InlineData(600, 900)]
    public void Controls_anchored_to_an_edge_stay_on_it_when_the_window_is_resized(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        var corner = new GameObject(host.Engine, "corner").AddComponent<Button>();
        // Anchored to the top right corner with offsets from it: 100 wide, 50 high and 10 away
        // from both edges, before scaling.
        corner.Place(1, 0, 1, 0, -110, 10, -10, 60);
        var centred = new GameObject(host.Engine, "centred").AddComponent<Panel>();
        centred.Anchored(AnchorPreset.Centre, 400, 300);
        // Offsets are in design units, so expected pixels are multiplied by the scale; the
        // window's own width and height are not.
        var s = host.Engine.Screen.UiScale;

        var r = corner.ScreenRect;
        Assert.Equal(width - 10 * s, r.X + r.Width, 3);
        Assert.Equal(10 * s, r.Y, 3);
        var c = centred.ScreenRect;
        Assert.Equal(width / 2f, c.X + c.Width / 2, 3);
        Assert.Equal(height / 2f, c.Y + c.Height / 2, 3);

        // One pixel inside the corner button finds it, the window's middle finds the panel, and
        // the bottom left corner, where nothing lies, gives null.
        Assert.Same(corner, Control.At(host.Engine, new Vector2(r.X + 1, r.Y + 1)));
        Assert.Same(centred, Control.At(host.Engine, new Vector2(width / 2f, height / 2f)));
        Assert.Null(Control.At(host.Engine, new Vector2(1, height - 1)));
    }

    [Fact]
    public void Keys_report_held_every_frame_and_went_down_only_in_the_first()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        // The key stays held over the following frames until Release, so the second Step tells a
        // held key from one just pressed.
        host.Hold(Key.Escape);
        host.Step();
        Assert.True(input.IsHeld(Key.Escape) && input.WentDown(Key.Escape));
        host.Step();
        Assert.True(input.IsHeld(Key.Escape));
        Assert.False(input.WentDown(Key.Escape));
        host.Release(Key.Escape);
        host.Step();
        Assert.False(input.IsHeld(Key.Escape));
    }
}
