/*
 * Checks the view helpers of the game: camera zoom, turning the board, the frame rate overlay and
 * the layout of the button rows. Zoom and the overlay are first put alone on a bare headless host,
 * where steps and keys are driven by hand. The layout tests build a full table at several screen
 * sizes instead and compare rectangles. YawDegrees turns the board's rotation into an angle that
 * can be compared with numbers.
 */
using System.Numerics;
using Assets.Scripts;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

public class PresentationTests
{
    /// <summary>
    /// The bound is checked before a step and does not cut it short: from 12 one step gives 7,
    /// below 10, and the next changes nothing; 38 goes to 43 in the same way.
    /// </summary>
    [Theory]
    [InlineData(20f, "ZoomLess", new[] { 25f, 30f, 35f, 40f, 40f })]
    [InlineData(20f, "ZoomPlus", new[] { 15f, 10f, 10f })]
    [InlineData(12f, "ZoomPlus", new[] { 7f, 7f })]
    [InlineData(38f, "ZoomLess", new[] { 43f, 43f })]
    public void Zoom_moves_in_steps_of_five_within_its_bounds(float start, string operation, float[] sizes)
    {
        var host = new HeadlessHost();
        var camera = new GameObject(host.Engine, "Camera").AddComponent<Camera>();
        camera.OrthographicSize = start;
        var zoom = new GameObject(host.Engine, "Zoom").AddComponent<Zoom>();
        zoom.camera = camera;
        foreach (var expected in sizes)
        {
            if (operation == "ZoomLess") zoom.ZoomLess();
            else zoom.ZoomPlus();
            Assert.Equal(expected, camera.OrthographicSize);
        }
    }

    [Fact]
    public void A_turn_steps_by_ten_degrees_plus_the_raw_component_and_back_is_not_exact()
    {
        var host = new HeadlessHost();
        var board = new GameObject(host.Engine, "Board");
        var zoom = new GameObject(host.Engine, "Zoom").AddComponent<Zoom>();
        zoom.board = board;

        zoom.Rotate();
        Assert.Equal(10f, YawDegrees(board), 3);
        var theta = YawDegrees(board);
        zoom.Rotate();
        // The sine of the half angle is the Y component of the rotation. At theta 10 it is
        // sin(5°), about 0.087, so the second turn ends near 20.087 and not at 20; the first turn
        // began with Y at 0 and gave 10.
        var expected = theta + 10f + MathF.Sin(theta * MathF.PI / 360f);
        Assert.Equal(expected, YawDegrees(board), 3);

        var before = board.Transform.Rotation;
        // The two turns start from different Y components, so they do not cancel; the dot product
        // near 1 shows that the difference stays small.
        zoom.RotateInverse();
        zoom.Rotate();
        Assert.NotEqual(before, board.Transform.Rotation);
        Assert.True(Quaternion.Dot(before, board.Transform.Rotation) > 0.9999f);
    }

    /// <summary>
    /// Holds for a turn about the Y axis alone, where Y is the sine and W the cosine of half the
    /// angle.
    /// </summary>
    private static float YawDegrees(GameObject obj)
    {
        var q = obj.Transform.Rotation;
        return 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
    }

    [Fact]
    public void The_overlay_uses_a_fiftieth_of_the_screen_height_and_shows_milliseconds_and_rate()
    {
        // 1920 / 50 is 38.4 and gives 38; a sixtieth of a second is 16.67 ms, shown as 16.7.
        Assert.Equal(38, FPSDisplay.FontSize(1920));
        Assert.Equal(16, FPSDisplay.FontSize(800));
        Assert.Equal("16.7 ms (60 fps)", FPSDisplay.Text(1f / 60f));
    }

    [Fact]
    public void The_overlay_settles_on_the_frame_time_and_F3_shows_and_hides_it()
    {
        var host = new HeadlessHost(height: 1920, width: 1080);
        var overlay = new GameObject(host.Engine, "FPS").AddComponent<FPSDisplay>();
        host.Step(120);
        Assert.Empty(host.Gui.Labels);
        Assert.Equal(1f / 60f, overlay.deltaTime, 4);

        host.Hold(Key.F3);
        host.Step(3);
        var (rect, text, style) = Assert.Single(host.Gui.Labels);
        Assert.Equal("16.7 ms (60 fps)", text);
        Assert.Equal(38, style.FontSize);
        Assert.Equal(new Rgba(0, 0, 0.5f, 1f), style.Color);
        Assert.Equal(FPSDisplay.Place(1080, 1920), rect);

        // The key is let go for a step, so that holding it again counts as a second press.
        host.Release(Key.F3);
        host.Step();
        host.Hold(Key.F3);
        host.Step();
        Assert.Empty(host.Gui.Labels);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 600)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    public void The_overlay_covers_neither_the_status_line_nor_a_button_row(int width, int height)
    {
        var table = new PlayTable("ru", width: width, height: height);
        table.Deal(Boards.Spread);
        table.Host.Hold(Key.F3);
        table.Host.Step(2);
        var overlay = table.Host.Gui.Labels.Single(l => l.Text.EndsWith(" fps)")).Rect;
        Assert.True(overlay.X >= 0 && overlay.Y >= 0 && overlay.X + overlay.Width <= width && overlay.Y + overlay.Height <= height);
        foreach (var name in new[] { "LabelStatusTime", "TopBar", "Assists", "View" })
        {
            var r = table.Engine.Find(name)!.GetComponent<Windstack.Platform.Ui.Control>()!.ScreenRect;
            // Two rectangles are apart if one ends before the other begins on either axis; shared
            // edges count as apart.
            var apart = overlay.X >= r.X + r.Width || r.X >= overlay.X + overlay.Width || overlay.Y >= r.Y + r.Height || r.Y >= overlay.Y + overlay.Height;
            Assert.True(apart, $"At {width}×{height} the overlay {overlay} covers {name} {r}.");
        }
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(600, 900)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void The_button_rows_of_play_lie_side_by_side_on_the_screen_without_touching(int width, int height)
    {
        var table = new PlayTable(width: width, height: height);
        table.Deal(Boards.Spread);
        var buttons = new[] { "Assists", "View" }
            .SelectMany(row => table.Engine.Find(row)!.Children)
            .Select(b => (b.Name, Rect: b.GetComponent<Windstack.Platform.Ui.Control>()!.ScreenRect)).ToList();
        // Guards the loop: with no buttons found it would pass without checking anything.
        Assert.Equal(8, buttons.Count);
        foreach (var (name, r) in buttons)
        {
            Assert.True(r.X >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"At {width}×{height} {name} {r} leaves the screen.");
            foreach (var (other, o) in buttons.Where(b => b.Name != name))
                Assert.True(r.X >= o.X + o.Width || o.X >= r.X + r.Width || r.Y >= o.Y + o.Height || o.Y >= r.Y + r.Height,
                    $"At {width}×{height} {name} {r} lies on {other} {o}.");
        }
    }
}
