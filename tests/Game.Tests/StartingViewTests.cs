using System.Numerics;
using Assets.Scripts;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

public class StartingViewTests
{
    private static (Vector3 Position, Quaternion Turn, float Size) View(PlayTable table)
    {
        var camera = table.Game.TableCamera!;
        var rig = camera.GameObject.Parent!;
        return (rig.Transform.Position, rig.Transform.Rotation, camera.OrthographicSize);
    }

    private static void Near((Vector3 Position, Quaternion Turn, float Size) expected, (Vector3 Position, Quaternion Turn, float Size) actual)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-3f, $"looks at {actual.Position}, not {expected.Position}");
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
        Assert.NotEqual(start.Size, View(table).Size);
        table.Host.Hold(Key.R);
        table.Host.Step();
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
}
