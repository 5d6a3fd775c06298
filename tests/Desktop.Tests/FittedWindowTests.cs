using Windstack.GamesServices;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>
/// The first launch on the screens players have, under a window manager as on every desktop and
/// without one: the window opens at a size that fits the screen, the game knows the size it
/// really has, and every click lands where it was aimed, held like a person's or with no hold at
/// all, on the sign-in question, the menu's buttons and the tiles.
/// </summary>
public class FittedWindowTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(5);

    [WindowTheory]
    [InlineData(1366, 768, true)]
    [InlineData(800, 600, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1366, 768, false)]
    [InlineData(800, 600, false)]
    [InlineData(1920, 1080, false)]
    public void The_window_fits_the_screen_and_takes_every_click(int width, int height, bool windowManager)
    {
        using var play = PlaySession.Start(width, height, signedIn: false, windowManager: windowManager);
        var (w, h) = play.WindowSize;
        var real = play.Geometry;
        Assert.True(real.X >= 0 && real.Y >= 0 && real.X + real.Width <= width && real.Y + real.Height <= height,
            $"The window {real} does not fit the {width}×{height} screen.");
        Assert.True((real.Width, real.Height) == (w, h), $"The game believes its window is {w}×{h}; it is {real.Width}×{real.Height}.");
        if (width >= 1280 && height > 800) Assert.Equal((1280, 800), (w, h));

        // The sign-in question of the first launch; "Not now" lets the menu through.
        var host = new HeadlessHost(width: w, height: h);
        var question = SignInScreen.Open(host.Engine, ClientWords.English, _ => { }, () => { });
        var confirm = question.Confirm.ScreenRect;
        var amber = new System.Numerics.Vector2(confirm.X + 12, confirm.Y + confirm.Height / 2);
        static bool IsAmber((int R, int G, int B) p) => p.R > 180 && p.G > 110 && p.B < 110;
        var asked = play.PhotographUntil("1-sign-in", p => IsAmber(p[amber]), Answer);
        Assert.True(IsAmber(asked[amber]), $"No sign-in question over the menu ({asked.File})\n" + play.Game.Transcript());
        play.Click(PlayLayout.Middle(question.Cancel.ScreenRect));
        var passed = play.PhotographUntil("2-not-now", p => !IsAmber(p[amber]), Answer);
        Assert.False(IsAmber(passed[amber]), $"\"Not now\" did not close the sign-in question ({passed.File})");

        // New Game and Go Back, clicked with no hold, then held.
        var layout = PlayLayout.At(w, h);
        var goBack = WindowTests.Face(layout.GoBack);
        var jade = WindowTests.Bytes(layout.GoBack.Color);
        play.QuickClick(layout.NewGame.Middle);
        var choice = play.PhotographUntil("3-choice", p => WindowTests.Near(p[goBack], jade, 8), Answer);
        Assert.True(WindowTests.Near(choice[goBack], jade, 8), $"A quick click on New Game did not open the board choice ({choice.File})");
        play.QuickClick(layout.GoBack.Middle);
        var main = play.PhotographUntil("4-main", p => !WindowTests.Near(p[goBack], jade, 30), Answer);
        Assert.False(WindowTests.Near(main[goBack], jade, 30), $"A quick click on Go Back did not bring the main menu back ({main.File})");
        WindowTests.OpenNewGameLayout(play, layout);
        var dealt = WindowTests.Deal(play, layout);

        // A free tile: a held click chooses it (a warm halo beside it), a quick one lets it go.
        var f = layout.Free.Face;
        var halo = new RectF(f.X - 7, f.Y + f.Height / 4, 5, f.Height / 2);
        var rest = dealt.Mean(halo).R;
        play.Click(layout.Free.Centre);
        var chosen = play.PhotographUntil("5-chosen", p => p.Mean(halo).R > rest + 30, Answer);
        Assert.True(chosen.Mean(halo).R > rest + 30, $"A click on the free tile {layout.Free.Name} did not choose it ({chosen.File})");
        play.QuickClick(layout.Free.Centre);
        var released = play.PhotographUntil("6-released", p => p.Mean(halo).R < rest + 10, Answer);
        Assert.True(released.Mean(halo).R < rest + 10, $"A quick click on the chosen tile did not let it go ({released.File})");
        Assert.False(play.Game.HasExited, "The program ended during the clicks.\n" + play.Game.Transcript());
        play.Passed();
    }
}
