/*
 * Checks that the table's view returns to where it started after zooms, turns and drags, whether
 * by the R key, the home button or a new deal. Each test deals, steps two frames, keeps the result
 * of View as the reference, disturbs the view through Zoom or the pointer, and compares with Near.
 * Input and view changes show only after a Host.Step, so the steps between actions are part of
 * each test.
 */
using System.Numerics;
using Assets.Scripts;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

public class StartingViewTests
{
    /// <summary>
    /// The view is split over two objects: the camera's parent carries position and turn, the
    /// camera itself the orthographic size.
    /// </summary>
    private static (Vector3 Position, Quaternion Turn, float Size) View(PlayTable table)
    {
        var camera = table.Game.TableCamera!;
        var rig = camera.GameObject.Parent!;
        return (rig.Transform.Position, rig.Transform.Rotation, camera.OrthographicSize);
    }

    private static void Near((Vector3 Position, Quaternion Turn, float Size) expected, (Vector3 Position, Quaternion Turn, float Size) actual)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-3f, $"looks at {actual.Position}, not {expected.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.99999 allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Turn, actual.Turn)) > 0.99999f, $"turned {actual.Turn}, not {expected.Turn}");
        Assert.Equal(expected.Size, actual.Size, 3);
    }

    [Fact]
    public void R_and_the_home_button_bring_back_the_starting_view_after_zooms_and_turns()
    {
        var table = new PlayTable();
        table.Deal(TileCollection.Layouts[0]);
        table.Host.Step(2);
        var start = View(table);
        var zoom = table.Engine.Find("BoardView")!.GetComponent<Zoom>()!;

        zoom.ZoomPlus();
        zoom.Rotate();
        zoom.Rotate();
        zoom.RotateInverse();
        table.Host.Step();
        // Makes sure the view was really disturbed, as otherwise the comparison after R would pass
        // with nothing brought back.
        Assert.NotEqual(start.Size, View(table).Size);
        table.Host.Hold(Key.R);
        table.Host.Step();
        // The key is let go and a frame stepped, so that a held R cannot undo the changes made for
        // the button below.
        table.Host.Release(Key.R);
        table.Host.Step();
        Near(start, View(table));

        zoom.ZoomLess();
        zoom.Rotate();
        table.Host.Click(table.Engine.Find("ButtonViewHome")!.GetComponent<Windstack.Platform.Ui.Button>()!);
        table.Host.Step();
        Near(start, View(table));
    }

    [Fact]
    public void A_new_game_starts_from_the_starting_view_whatever_the_last_one_left()
    {
        var table = new PlayTable();
        table.Deal(TileCollection.Layouts[0]);
        table.Host.Step(2);
        var start = View(table);
        var zoom = table.Engine.Find("BoardView")!.GetComponent<Zoom>()!;
        zoom.ZoomPlus();
        zoom.Rotate();
        zoom.Rotate();
        table.Host.Step();

        table.Deal(TileCollection.Layouts[0]);
        table.Host.Step(2);
        Near(start, View(table));
    }

    [Fact]
    public void A_deal_found_by_the_search_for_a_winnable_one_shows_its_first_tiles_from_the_starting_view()
    {
        var table = new PlayTable(winnableOnly: true);
        table.Deal(TileCollection.Layouts[0]);
        table.Host.Step(2);
        var start = View(table);
        var zoom = table.Engine.Find("BoardView")!.GetComponent<Zoom>()!;
        zoom.ZoomPlus();
        zoom.Rotate();
        table.Host.Step();

        // The search's answer starts the deal in a routine, after the table's view took its step of the frame.
        table.Game.OpenMenu();
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step();
        table.Menu.ToggleMaps[0].IsOn = true;
        table.Host.Click(table.Menu.ButtonNewGameStart!);
        // Waits by the wall clock, since the search takes real time and not a set number of
        // frames. It stops as soon as dealing has begun, and the view is compared with no further
        // step, because another frame could hide a view that was reset too late.
        Assert.True(WallClock.StepUntil(table.Host, () => table.Game.IsDealing, 300));
        Assert.Equal(0, table.Game.DealLayout);
        Near(start, View(table));
    }

    private static void DragRight(PlayTable table, Vector2 from, Vector2 to, PointerButton button = PointerButton.Right)
    {
        var input = table.Engine.Input;
        // The whole drag is queued before a single step, so press, moves and release arrive in one
        // frame. From (600, 400) to (700, 450) the pointer passes (650, 425).
        input.Queue(InputEvent.Down(from, button));
        input.Queue(InputEvent.Moved((from + to) / 2));
        input.Queue(InputEvent.Moved(to));
        input.Queue(InputEvent.Up(to, button));
        table.Host.Step();
    }

    [Theory]
    [InlineData(PointerButton.Right)]
    [InlineData(PointerButton.Middle)]
    public void Dragging_with_the_right_or_middle_button_moves_a_zoomed_board_under_the_pointer(PointerButton button)
    {
        var table = new PlayTable();
        table.Deal(TileCollection.Layouts[0]);
        table.Host.Step(2);
        var camera = table.Game.TableCamera!;
        var start = View(table);

        // At the starting zoom nothing is out of sight, and the board stays put.
        DragRight(table, new Vector2(600, 400), new Vector2(700, 450), button);
        Near(start, View(table));

        table.Engine.Find("BoardView")!.GetComponent<Zoom>()!.ZoomPlus();
        table.Host.Step();
        // The ray through the pixel where the drag will start, taken before the board moves, for a
        // view 1280 by 800 pixels in size.
        var (before, _) = camera.ScreenRay(new Vector2(600, 400), 1280, 800);
        DragRight(table, new Vector2(600, 400), new Vector2(700, 450), button);
        var (after, direction) = camera.ScreenRay(new Vector2(700, 450), 1280, 800);
        // The point of the table that was under the pointer is under it still.
        var along = Vector3.Dot(before - after, direction);
        // Only the distance across the line of sight counts. With an orthographic camera, a shift
        // along the ray leaves a point under the same pixel, so that part is taken out first.
        Assert.True(Vector3.Distance(after + direction * along, before) < 1e-3f, $"{before} slid to {after}");
        Assert.NotEqual(start.Position, View(table).Position);

        // R brings it all back.
        table.Host.Hold(Key.R);
        table.Host.Step();
        table.Host.Release(Key.R);
        table.Host.Step();
        Near(start, View(table));
    }
}
