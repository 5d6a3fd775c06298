/*
 * Tests that the camera frames the dealt board between the top bar and the buttons. Each test
 * deals a layout on a PlayTable, steps the host, then projects the eight corners of each tile
 * through the table camera and compares their extremes, in pixels, with the window and the bars.
 */
using System.Numerics;
using Assets.Scripts;
using Windstack.Platform.Components;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

public class TableViewTests
{
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        // Five window sizes times six layouts give 30 cases, from wide to tall windows.
        foreach (var (w, h) in new[] { (800, 600), (1280, 800), (2560, 1440), (600, 900), (1440, 2560) })
            for (var layout = 0; layout < 6; layout++)
                data.Add(layout, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void At_the_starting_zoom_the_whole_board_fits_the_window_centred(int layout, int width, int height)
    {
        var table = new PlayTable(width: width, height: height);
        table.Deal(TileCollection.Layouts[layout]);
        table.Host.Step(2);

        var camera = table.Game.TableCamera!;
        var corners = table.Tiles.SelectMany(t => Corners(t.RealPosition)).Select(p => Screen(camera, p, width, height)).ToList();
        var s = table.Engine.Screen.UiScale;
        var minX = corners.Min(p => p.X);
        var maxX = corners.Max(p => p.X);
        var minY = corners.Min(p => p.Y);
        var maxY = corners.Max(p => p.Y);
        Assert.True(minX >= 0 && maxX <= width, $"board spans x {minX:0}..{maxX:0} of {width}");
        // Clear of the status line above and the buttons below.
        Assert.True(minY >= 54 * s && maxY <= height - 84 * s, $"board spans y {minY:0}..{maxY:0} of {height}");
        // The middle of the projected board may be off the middle of the window by at most 2
        // pixels in each direction.
        Assert.InRange((minX + maxX) / 2f, width / 2f - 2f, width / 2f + 2f);
        Assert.InRange((minY + maxY) / 2f, height / 2f - 2f, height / 2f + 2f);
        // Fitted, not lost in the middle: the board fills one of the two directions well.
        Assert.True((maxX - minX) / width > 0.6f || (maxY - minY) / (height - 2 * 90 * s) > 0.6f);
    }

    [Theory]
    [InlineData(200f, 84f)]
    [InlineData(54f, 160f)]
    public void The_board_keeps_clear_of_the_bars_as_they_stand_on_screen(float barHeight, float toolsHeight)
    {
        var table = new PlayTable();
        var hud = table.Game.HUD!;
        // The bars are resized before the deal, so the fit has to measure them as they stand;
        // fixed margins would fail one of the two cases.
        hud.FindChild("TopBar")!.GetComponent<Panel>()!.Anchored(AnchorPreset.TopStretch, 0, barHeight);
        hud.FindChild("Assists")!.GetComponent<Stack>()!.Anchored(AnchorPreset.BottomRight, 316, toolsHeight, 14, 14);
        table.Deal(TileCollection.Layouts[0]);
        table.Host.Step(2);

        var camera = table.Game.TableCamera!;
        var ys = table.Tiles.SelectMany(t => Corners(t.RealPosition)).Select(p => Screen(camera, p, 1280, 800).Y).ToList();
        // The buttons sit 14 pixels above the bottom edge. With a height of 84 the board must end
        // by 702, with 160 by 626.
        Assert.True(ys.Min() >= barHeight && ys.Max() <= 800 - 14 - toolsHeight, $"board spans y {ys.Min():0}..{ys.Max():0}");
    }

    private static IEnumerable<Vector3> Corners(Vector3 p)
    {
        // A tile's position is the centre of its base: the corners go half a tile out in X and Z,
        // but a full height up in Y.
        var half = TableView.TileSize / 2f;
        foreach (var dx in new[] { -1, 1 })
            foreach (var dz in new[] { -1, 1 })
                foreach (var dy in new[] { 0f, 1f })
                    yield return p + new Vector3(dx * half.X, dy * TableView.TileSize.Y, dz * half.Z);
    }

    /// <summary>Where a world point lands on the screen, in pixels from the top left.</summary>
    private static Vector2 Screen(Camera camera, Vector3 p, int width, int height) => camera.ToScreen(p, width, height);
}
