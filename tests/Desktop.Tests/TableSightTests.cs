using System.Numerics;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>
/// Whether a tile about to be shown would change the table's picture, seen as the game's table
/// camera sees it (tilted, each floor stepping aside): tiles of one size, in slots of the
/// game's spacing. The window test of the deal holds the answers against the real pixels.
/// </summary>
public class TableSightTests
{
    private const int Width = 1280;
    private const int Height = 800;

    /// <summary>The game's table camera, at the zoom that fits a board about as wide as the Turtle.</summary>
    private static CameraView GameView(bool blur = false)
    {
        var host = new HeadlessHost();
        var camera = new GameObject(host.Engine, "Camera").AddComponent<Camera>();
        camera.Oblique = 0.4f;
        camera.OrthographicSize = 14f;
        camera.Blur = blur;
        camera.Transform.LocalRotation = Transform.Euler(66f, 0f, 0f);
        camera.Transform.LocalPosition = -camera.Transform.Forward * 150f;
        return CameraView.Of(camera);
    }

    /// <summary>A tile on slot (x, floor, z) in the game's measures: slots 2 × 0.9 × 2.6 apart, each tile 0.97 of its slot across.</summary>
    private static BlockShape Tile(float x, int floor, float z, float glow = 0f) =>
        new(new Vector3(2f * x, 0.9f * floor + 0.45f, 2.6f * z), new Vector3(0.97f, 0, 0), new Vector3(0, 0.45f, 0),
            new Vector3(0, 0, 1.261f), null, new Vector4(0, 0, 1, 1), new Rgba(0.9f, 0.9f, 0.8f), new Rgba(0.8f, 0.8f, 0.7f),
            new Rgba(0.2f, 0.5f, 0.4f), glow);

    /// <summary>Floors 0 and 1 filled over three by three slots around the middle, but for the slots left out.</summary>
    private static List<BlockShape> Stack(params (int X, int Floor, int Z)[] leftOut)
    {
        var blocks = new List<BlockShape>();
        for (var floor = 0; floor <= 1; floor++)
            for (var x = -1; x <= 1; x++)
                for (var z = -1; z <= 1; z++)
                    if (!leftOut.Contains((x, floor, z)))
                        blocks.Add(Tile(x, floor, z));
        return blocks;
    }

    public static TheoryData<string, bool> Cases() => new()
    {
        { "alone on the table", true },
        { "under the second floor, among tiles on every side", false },
        { "under the second floor with its front right corner open", true },
        { "beside the others, on the first floor", true },
        { "far outside the picture", false },
        { "under the second floor, glowing", true },
        { "under the second floor, the table blurred", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tile_shows_unless_the_tiles_already_down_hide_its_body_and_its_shadow(string where, bool shows)
    {
        var (shown, newcomer, view) = where switch
        {
            "alone on the table" => (new List<BlockShape>(), Tile(0, 0, 0), GameView()),
            "under the second floor, among tiles on every side" => (Stack((0, 0, 0)), Tile(0, 0, 0), GameView()),
            "under the second floor with its front right corner open" => (Stack((0, 0, 0), (1, 1, -1)), Tile(0, 0, 0), GameView()),
            "beside the others, on the first floor" => (Stack(), Tile(2, 0, 0), GameView()),
            "far outside the picture" => (Stack(), Tile(40, 0, 0), GameView()),
            "under the second floor, glowing" => (Stack((0, 0, 0)), Tile(0, 0, 0, glow: 1f), GameView()),
            "under the second floor, the table blurred" => (Stack((0, 0, 0)), Tile(0, 0, 0), GameView(blur: true)),
            _ => throw new ArgumentException(where),
        };
        Assert.Equal(shows, TableSight.WouldShow(view, Width, Height, shown, [newcomer]));
    }
}
