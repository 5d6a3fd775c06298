using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>
/// The real game in its window, played with the mouse and the keyboard as a person would; what
/// happened is read from the screen's pixels and the program's log. Where to click comes from
/// the same scene laid out headless at the window's size.
/// </summary>
public class WindowTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    [WindowFact]
    public void A_new_game_from_the_menu_deals_the_board_and_its_tiles_answer_presses()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        play.PointerAside();

        var menu = play.Photograph("1-menu");
        Assert.True(Near(menu[Face(layout.NewGame)], Bytes(layout.NewGame.Color), 8),
            $"The New Game button's colour is not where the button is: {menu[Face(layout.NewGame)]} ({menu.File})");
        var aside = LeftOf(layout.Menu.Rect, layout.Board);
        Assert.True(menu.Sharpness(aside) < 1 && menu.Share(aside, IsIvory) == 0,
            $"Beside the menu the table should be empty and plain before a deal ({menu.File})");
        Assert.False(Near(menu[Face(layout.GoBack)], Bytes(layout.GoBack.Color), 30), $"Go Back shows in the main menu ({menu.File})");
        // A word is its letters over the button, not a box of its own: nothing in the middle of Quit is darker than its fill.
        var (r, g, b) = Bytes(layout.Quit.Color);
        var dark = menu.Share(Inner(layout.Quit.Rect), p => p.R + p.G + p.B < r + g + b - 60);
        Assert.True(dark == 0, $"The Quit button's word is drawn over dark boxes: {dark:P1} of its middle ({menu.File})");
        // The faces are put in a texture only when a table shows them: the title's two, then none until the deal.
        Assert.Equal(["An atlas of 2 pictures of"], Atlases(play));
        // Before a deal the table under the menu is bare ground: neither its picture nor a blur is held for it.
        Assert.Equal(["The table's picture, 1280×800.", "The table's picture was let go."], TablePictures(play));

        var choice = OpenNewGameLayout(play, layout);
        Assert.True(Near(choice[Face(layout.Start)], Bytes(layout.Start.Color), 8), $"The start button is not drawn ({choice.File})");
        // While the player chooses, the faces are readied: the deal's frames only draw them.
        var until = DateTime.UtcNow + PlaySession.Patience;
        while (Atlases(play).Length < 2 && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Equal(["An atlas of 2 pictures of", "An atlas of 42 pictures of"], Atlases(play));

        var dealt = Deal(play, layout);
        var clock = Stopwatch.StartNew();
        Assert.DoesNotContain(play.LogLines(), l => l.Contains("got no tile"));
        Assert.Equal(["An atlas of 2 pictures of", "An atlas of 42 pictures of"], Atlases(play));
        Assert.Equal(["The table's picture, 1280×800.", "The table's picture was let go.", "The table's picture, 1280×800."], TablePictures(play));
        var barPoint = new Vector2(layout.TopBar.Rect.X + layout.TopBar.Rect.Width * 0.75f, layout.TopBar.Middle.Y);
        var bar = Bytes(Blend(layout.TopBar.Color, layout.Background));
        Assert.True(Near(dealt[barPoint], bar, 8) && !Near(menu[barPoint], bar, 8),
            $"The top bar is not drawn during play: {dealt[barPoint]}, expected about {bar} ({dealt.File})");
        Assert.True(dealt.Share(layout.Board, IsIvory) > 0.15 && menu.Share(layout.Board, IsIvory) < 0.03,
            $"The board shows few ivory tile faces: {dealt.Share(layout.Board, IsIvory):P0} ({dealt.File})");

        // A blocked tile shakes red for less than half a second and is not chosen: pictures are
        // taken one after another through the click and the second after it.
        var blocked = Inner(layout.Blocked.Face);
        var rest = dealt.Mean(blocked);
        var pictures = play.ClickAndPhotograph(layout.Blocked.Centre, "4-blocked", 1.0);
        Assert.True(pictures.Any(p => Redness(p.Mean(blocked)) > Redness(rest) + 25),
            $"A press on the blocked tile {layout.Blocked.Name} did not tint it red in any of {pictures.Count} pictures (see 4-blocked-*.png beside {dealt.File})");
        Thread.Sleep(700);
        var settled = play.Photograph("5-blocked-settled");
        Assert.True(Near(settled.Mean(blocked), rest, 6),
            $"The blocked tile did not come back to rest: {settled.Mean(blocked)} after, {rest} before ({settled.File})");

        // A free tile is chosen: a warm halo around it for as long as the choice lasts, and a warmer face.
        var face = Inner(layout.Free.Face);
        var f = layout.Free.Face;
        var halo = new RectF(f.X - 7, f.Y + f.Height / 4, 5, f.Height / 2);
        play.Click(layout.Free.Centre);
        Thread.Sleep(400);
        var chosen = play.Photograph("6-free-chosen");
        Assert.True(chosen.Mean(halo).R > dealt.Mean(halo).R + 30,
            $"No warm halo beside the chosen tile {layout.Free.Name}: {chosen.Mean(halo)}, before {dealt.Mean(halo)} ({chosen.File})");
        Assert.True(chosen.Mean(face).B < dealt.Mean(face).B - 25,
            $"The chosen tile's face is not warmer: {chosen.Mean(face)}, before {dealt.Mean(face)} ({chosen.File})");

        // The clock runs: the status line reads differently a couple of seconds on.
        var wait = TimeSpan.FromSeconds(2.2) - clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        var later = play.Photograph("7-later");
        Assert.True(later.Differences(dealt, layout.Status) > 20, $"The status line did not change in {clock.Elapsed.TotalSeconds:F1} s ({later.File})");
        Assert.False(play.Game.HasExited, "The program ended during play.\n" + play.Game.Transcript());
        play.Passed();
    }

    /// <summary>The atlases of faces the game has made so far, as its log tells them.</summary>
    private static string[] Atlases(PlaySession play) =>
        [.. play.LogLines().Select(l => Regex.Match(l, "An atlas of [0-9]+ pictures of")).Where(m => m.Success).Select(m => m.Value)];

    /// <summary>The table's pictures and blurs made and let go so far, as the log tells them.</summary>
    private static string[] TablePictures(PlaySession play) =>
        [.. play.LogLines().Select(l => Regex.Match(l, "The table's picture.*|The blur's shader is made.")).Where(m => m.Success).Select(m => m.Value)];

    /// <summary>How light the face's ground is: the brightness most of its pixels reach, marks left aside.</summary>
    private static double Ground(Picture p, RectF face)
    {
        var levels = new List<int>();
        for (var y = (int)face.Y; y < (int)(face.Y + face.Height); y++)
            for (var x = (int)face.X; x < (int)(face.X + face.Width); x++)
            {
                var (r, g, b) = p[x, y];
                levels.Add(r + g + b);
            }
        levels.Sort();
        return levels[(int)(levels.Count * 0.8)] / 3.0;
    }

    [WindowFact]
    public void The_top_of_a_stack_stands_in_full_light_and_the_lowest_floor_in_shade()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        play.PointerAside();
        OpenNewGameLayout(play, layout);
        var dealt = Deal(play, layout);
        var top = Ground(dealt, Inner(layout.Top.Face));
        var lowest = Ground(dealt, Inner(layout.Free.Face));
        Assert.True(top > lowest + 45, $"The top floor's face ({top:0}) is not clearly lighter than the lowest floor's ({lowest:0}) ({dealt.File})");
        play.Passed();
    }

    [WindowFact]
    public void Escape_during_play_opens_the_menu_over_the_blurred_board_and_Quit_ends_the_program()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        OpenNewGameLayout(play, layout);
        var board = Deal(play, layout);

        play.Tap("Escape");
        var resume = Face(layout.Resume);
        var menu = play.PhotographUntil("4-menu", p => Near(p[resume], Bytes(layout.Resume.Color), 8));
        Assert.True(Near(menu[resume], Bytes(layout.Resume.Color), 8), $"Escape did not bring the menu with Resume ({menu.File})");
        Assert.True(Near(menu[Face(layout.NewGame)], Bytes(layout.NewGame.Color), 8), $"The menu shows no New Game button ({menu.File})");
        var aside = LeftOf(layout.Menu.Rect, layout.Board);
        Assert.True(board.Share(aside, IsIvory) > 0.1, $"No tiles beside the menu's place to see blurred ({board.File})");
        Assert.True(menu.Sharpness(aside) < 0.4 * board.Sharpness(aside) && menu.Share(aside, p => !Near(p, Bytes(layout.Background), 12)) > 0.2,
            $"The board beside the menu is not blurred: sharpness {menu.Sharpness(aside):F1} against {board.Sharpness(aside):F1} in play ({menu.File})");
        Thread.Sleep(500);
        Assert.False(play.Game.HasExited, "Escape during play ended the program.\n" + play.Game.Transcript());

        play.Click(layout.Quit.Middle);
        Assert.True(play.Game.WaitForExit(PlaySession.Patience), "Quit did not end the program.");
        Assert.True(play.Game.ExitCode == 0, $"Quit ended the program with exit code {play.Game.ExitCode}.\n" + play.Game.Transcript());
        var log = play.LogLines();
        Assert.Contains(log, l => l.Contains($"Windstack window open: {Width}×{Height}"));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR "));
        play.Passed();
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
        Assert.True(game.WaitForExit(PlaySession.Patience), "The program kept running without a display.");
        Assert.Equal(1, game.ExitCode);
        var errors = game.Errors.Where(l => l.Trim().Length > 0).ToArray();
        Assert.True(errors.Length == 1 && errors[0].Contains(expected), game.Transcript());
        Assert.DoesNotContain(game.Output.Concat(game.Errors), l => l.TrimStart().StartsWith("at ") || l.Contains("Exception"));
        data.Delete(recursive: true);
    }

    /// <summary>New Game in the main menu: the board and difficulty choice with Go Back where the panel was bare.</summary>
    internal static Picture OpenNewGameLayout(PlaySession play, PlayLayout layout)
    {
        var goBack = Face(layout.GoBack);
        var jade = Bytes(layout.GoBack.Color);
        play.Click(layout.NewGame.Middle);
        play.PointerAside();
        var picture = play.PhotographUntil("2-new-game", p => Near(p[goBack], jade, 8));
        Assert.True(Near(picture[goBack], jade, 8), $"New Game did not show the Go Back button: {picture[goBack]} ({picture.File})");
        return picture;
    }

    /// <summary>The start button with the first choices (Turtle, Easy); the deal is over once the status line shows.</summary>
    internal static Picture Deal(PlaySession play, PlayLayout layout)
    {
        var deals = play.Game.Output.Count(l => l.Contains("Dealt "));
        play.Click(layout.Start.Middle);
        play.PointerAside();
        var until = DateTime.UtcNow + PlaySession.Patience;
        while (play.Game.Output.Count(l => l.Contains("Dealt ")) == deals && DateTime.UtcNow < until) Thread.Sleep(50);
        // The tiles laid last are drawn in the frames after the deal.
        Thread.Sleep(150);
        var picture = play.PhotographUntil("3-play", p => p.Share(layout.Status, IsText) > 0.004);
        Assert.True(picture.Share(layout.Status, IsText) > 0.004, $"No status line after the deal ({picture.File})\n" + play.Game.Transcript());
        return picture;
    }

    /// <summary>A point on a button's face away from its words.</summary>
    internal static Vector2 Face(ControlSpot c) => new(c.Rect.X + 20, c.Rect.Y + c.Rect.Height / 2);

    /// <summary>The middle of a tile's face, clear of its edges and of the little shake.</summary>
    private static RectF Inner(RectF r) => new(r.X + r.Width * 0.2f, r.Y + r.Height * 0.2f, r.Width * 0.6f, r.Height * 0.6f);

    /// <summary>The part of an area left of a window, with a margin for the window's shadow.</summary>
    private static RectF LeftOf(RectF window, RectF area) => area with { Width = window.X - 8 - area.X };

    /// <summary>A tile's ivory face, on the top floor or in the shade of the lowest.</summary>
    internal static bool IsIvory((int R, int G, int B) p) => p.R >= 185 && p.G >= 178 && p.B >= 155 && p.R >= p.B + 8;

    internal static bool IsText((int R, int G, int B) p) => p.R > 150 && p.G > 150 && p.B > 130;

    private static double Redness((double R, double G, double B) c) => c.R - c.G;

    private static Rgba Blend(Rgba over, Rgba under) => new(
        over.R * over.A + under.R * (1 - over.A), over.G * over.A + under.G * (1 - over.A), over.B * over.A + under.B * (1 - over.A));

    internal static (int, int, int) Bytes(Rgba c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    internal static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static bool Near((double R, double G, double B) a, (double R, double G, double B) b, double tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
