using Assets.Scripts;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>
/// Clicks and key taps with no hold at all (press and release arrive together, as from a touchpad
/// tap or an automation tool) count every time: on the menu's buttons, on a tile, and keys while
/// tiles move.
/// </summary>
public class QuickClickTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private const int Rounds = 10;
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(5);
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    [WindowFact]
    public void Quick_clicks_on_menu_buttons_and_on_a_free_tile_all_count()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        Assert.Contains(play.Game.Output, l => l.Contains("mouse buttons heard as they happen"));
        var goBack = WindowTests.Face(layout.GoBack);
        var jade = WindowTests.Bytes(layout.GoBack.Color);

        // New Game shows the board choice with Go Back; Go Back brings the main menu back.
        var counted = 0;
        for (var round = 1; round <= Rounds; round++)
        {
            play.QuickClick(layout.NewGame.Middle);
            var choice = play.PhotographUntil($"menu-{round}-choice", p => WindowTests.Near(p[goBack], jade, 8), Answer);
            play.QuickClick(layout.GoBack.Middle);
            var main = play.PhotographUntil($"menu-{round}-main", p => !WindowTests.Near(p[goBack], jade, 30), Answer);
            if (WindowTests.Near(choice[goBack], jade, 8) && !WindowTests.Near(main[goBack], jade, 30)) counted++;
        }
        Assert.Equal(Rounds, counted);

        WindowTests.OpenNewGameLayout(play, layout);
        var dealt = WindowTests.Deal(play, layout);

        // A free tile: each quick click chooses it (a warm halo beside it) or lets it go again.
        var f = layout.Free.Face;
        var halo = new RectF(f.X - 7, f.Y + f.Height / 4, 5, f.Height / 2);
        var rest = dealt.Mean(halo).R;
        var answered = 0;
        for (var round = 1; round <= Rounds; round++)
        {
            play.QuickClick(layout.Free.Centre);
            var chosen = play.PhotographUntil($"tile-{round}-chosen", p => p.Mean(halo).R > rest + 30, Answer);
            play.QuickClick(layout.Free.Centre);
            var released = play.PhotographUntil($"tile-{round}-released", p => p.Mean(halo).R < rest + 10, Answer);
            if (chosen.Mean(halo).R > rest + 30 && released.Mean(halo).R < rest + 10) answered++;
        }
        Assert.Equal(Rounds, answered);
        Assert.False(play.Game.HasExited, "The program ended during the clicks.\n" + play.Game.Transcript());
        play.Passed();
    }

    [WindowFact]
    public void Quick_key_taps_all_count_while_tiles_move_in_parts_of_the_window()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        WindowTests.OpenNewGameLayout(play, layout);
        WindowTests.Deal(play, layout);
        // Automatic play keeps pairs rising away, so each frame puts several parts on screen; F3
        // shows or hides the frame-time overlay, on its light ground, over the dark table.
        play.QuickTap("a");
        var box = FPSDisplay.Place(Width, Height);
        var inner = new RectF(box.X + 2, box.Y + 2, 6, box.Height - 4);
        bool Light((int R, int G, int B) p) => p.R > 180 && p.G > 180;
        var answered = 0;
        for (var round = 1; round <= Rounds; round++)
        {
            play.QuickTap("F3");
            var shown = play.PhotographUntil($"key-{round}-shown", p => p.Share(inner, Light) > 0.9, Answer);
            play.QuickTap("F3");
            var hidden = play.PhotographUntil($"key-{round}-hidden", p => p.Share(inner, Light) < 0.1, Answer);
            if (shown.Share(inner, Light) > 0.9 && hidden.Share(inner, Light) < 0.1) answered++;
        }
        Assert.Equal(Rounds, answered);
        play.Passed();
    }
}
