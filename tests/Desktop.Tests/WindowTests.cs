using System.Numerics;
using Assets.Scripts;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Tests;

public class WindowTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [WindowFact]
    public void The_demo_scene_opens_takes_clicks_on_its_button_and_its_blocks_and_shows_the_table()
    {
        var demo = DemoLayout.At(Width, Height);
        using var screen = VirtualScreen.Start(Width, Height);
        var data = Directory.CreateTempSubdirectory("windstack-data-");
        using var game = GameProcess.Start(new Dictionary<string, string?>
        {
            ["DISPLAY"] = screen.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_DATA_HOME"] = data.FullName,
        }, "--scene", DemoScene.Name);
        var window = screen.WaitForWindow("Windstack", Patience, game);
        Assert.True(window != null, "No window named Windstack appeared.\n" + game.Transcript());
        Assert.True(game.WaitForLine("Windstack window open", Patience), "The first frame was not drawn.\n" + game.Transcript());

        screen.Click(window, (int)demo.Button.X, (int)demo.Button.Y);
        Assert.True(game.WaitForLine("Demo button clicked", Patience), "The button's listener did not run.\n" + game.Transcript());

        screen.Click(window, (int)demo.Block.X, (int)demo.Block.Y);
        Assert.True(game.WaitForLine($"Demo block pressed: {demo.BlockName}", Patience), "The press did not reach the block under the pointer.\n" + game.Transcript());

        // Escape belongs to the game: the window stays open.
        screen.Run("xdotool", "key", "Escape");
        // Away from the controls, and time for the lifted block to settle, so the picture shows the table at rest.
        screen.MoveTo(window, 4, Height / 2);
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "The program ended on Escape.\n" + game.Transcript());

        var picture = screen.Photograph(Path.Combine(data.FullName, "demo.png"));
        Assert.True(picture.DistinctColours() > 500, $"The screen is nearly one colour ({picture.DistinctColours()} colours): {picture.File}");
        var background = Bytes(new Camera().Background);
        Assert.True(Near(picture[4, Height / 2], background, 6), $"The table's background is not the camera's colour at the edge: {picture[4, Height / 2]} ({picture.File})");
        Assert.True(Near(picture[(int)demo.ButtonFace.X, (int)demo.ButtonFace.Y], Bytes(demo.ButtonColor), 8),
            $"The button's colour is not where the button is: {picture[(int)demo.ButtonFace.X, (int)demo.ButtonFace.Y]} ({picture.File})");
        Assert.False(Near(picture[(int)demo.Block.X, (int)demo.Block.Y], background, 30),
            $"No block is drawn where the press found one ({picture.File})");
        Assert.Contains(File.ReadAllLines(Path.Combine(data.FullName, "windstack", "windstack.log")), l => l.Contains("Demo button clicked"));
        // The screenshot stays behind only when something above failed.
        game.Dispose();
        data.Delete(recursive: true);
    }

    [LinuxTheory]
    [InlineData(null, "needs a display")]
    [InlineData(":64999", "display :64999 cannot be reached")]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_with_1(string? display, string expected)
    {
        var data = Directory.CreateTempSubdirectory("windstack-data-");
        using var game = GameProcess.Start(new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_DATA_HOME"] = data.FullName,
        });
        Assert.True(game.WaitForExit(Patience), "The program kept running without a display.");
        Assert.Equal(1, game.ExitCode);
        var errors = game.Errors.Where(l => l.Trim().Length > 0).ToArray();
        Assert.True(errors.Length == 1 && errors[0].Contains(expected), game.Transcript());
        Assert.DoesNotContain(game.Output.Concat(game.Errors), l => l.TrimStart().StartsWith("at ") || l.Contains("Exception"));
        data.Delete(recursive: true);
    }

    private static (int, int, int) Bytes(Rgba c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Where the demo's button and one of its blocks are on a window of a size, worked out by the engine headless.</summary>
    private sealed record DemoLayout(Vector2 Button, Vector2 ButtonFace, Rgba ButtonColor, Vector2 Block, string BlockName)
    {
        public static DemoLayout At(int width, int height)
        {
            var host = new HeadlessHost(width: width, height: height);
            DemoScene.Build(host.Engine);
            host.Step();
            var button = host.Engine.Find(DemoScene.ButtonName)!.GetComponent<Button>()!;
            var rect = button.ScreenRect;
            var camera = CameraView.Find(host.Engine)!;
            // The block that stands alone: the middle of the screen points that reach it lie on it.
            const string name = "Box East";
            var hits = new List<Vector2>();
            for (var y = 0; y < height; y += 8)
                for (var x = 0; x < width; x += 8)
                {
                    var (origin, direction) = camera.ScreenRay(new Vector2(x, y), width, height);
                    if (BoxCollider.Raycast(host.Engine, origin, direction)?.GameObject.Name == name) hits.Add(new Vector2(x, y));
                }
            Assert.NotEmpty(hits);
            var block = hits.Aggregate(Vector2.Zero, (a, b) => a + b) / hits.Count;
            return new DemoLayout(
                new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2),
                new Vector2(rect.X + 20, rect.Y + rect.Height / 2),
                button.Color,
                block,
                name);
        }
    }
}
