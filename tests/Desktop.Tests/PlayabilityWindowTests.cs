using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>
/// What a player meets between and around games, in the real window, clicked with zero-hold
/// clicks: a new deal shows only its own tiles, removed tiles fall back into sight, a window
/// over the table takes the input alone and stops the clock, and the menus work from the keyboard.
/// </summary>
public class PlayabilityWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    private static double Ivory(Picture p, RectF area) => p.Share(area, WindowTests.IsIvory);

    /// <summary>New Game and the start button, clicked without a hold, from the main menu.</summary>
    private static void StartQuickly(PlaySession play, PlayLayout layout)
    {
        play.QuickClick(layout.NewGame.Middle);
        var goBack = WindowTests.Face(layout.GoBack);
        var shown = play.PhotographUntil("new-game", p => WindowTests.Near(p[goBack], WindowTests.Bytes(layout.GoBack.Color), 8));
        Assert.True(WindowTests.Near(shown[goBack], WindowTests.Bytes(layout.GoBack.Color), 8), $"New Game did not answer a quick click ({shown.File})");
        play.QuickClick(layout.Start.Middle);
        play.PointerAside();
    }

    private static void WaitForDeal(PlaySession play, int deals)
    {
        var until = DateTime.UtcNow + PlaySession.Patience;
        while (play.Game.Output.Count(l => l.Contains("Dealt ")) < deals && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(play.Game.Output.Count(l => l.Contains("Dealt ")) >= deals, "The deal did not finish.\n" + play.Game.Transcript());
        Thread.Sleep(300);
    }

    [WindowFact]
    public void Removed_tiles_fall_back_into_sight_and_a_new_deal_shows_none_of_the_last_games_tiles()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        StartQuickly(play, layout);
        WaitForDeal(play, 1);
        var dealt = play.Photograph("1-dealt");
        var full = Ivory(dealt, layout.Board);

        // Automatic play takes pairs away; A again stops it.
        play.Tap("a");
        Thread.Sleep(1500);
        play.Tap("a");
        // The last pairs taken rise for a few seconds before they are gone.
        Thread.Sleep(4500);
        var thinned = play.Photograph("2-thinned");
        Thread.Sleep(1000);
        var still = play.Photograph("3-still");
        // Pairs taken from the upper floors bare the ivory faces below them, so the share of ivory alone
        // cannot tell; the picture of the board must change by at least a tile or so.
        Assert.True(thinned.Differences(dealt, layout.Board) > 2000, $"Automatic play took nothing away ({thinned.File})");
        Assert.True(still.Differences(thinned, layout.Board) < 50, $"Automatic play went on after the second A ({still.File})");

        // G: the removed tiles show again and fall onto their places; the board is whole again.
        play.Tap("g");
        var back = play.PhotographUntil("4-fallen", p => Ivory(p, layout.Board) > full - 0.01);
        Assert.True(Ivory(back, layout.Board) > full - 0.01,
            $"The fallen tiles are not back in sight: {Ivory(back, layout.Board):P1} of ivory, {full:P1} when dealt ({back.File})");

        // A new game: while it deals, only the tiles laid so far are on the table.
        play.Tap("Escape");
        Thread.Sleep(600);
        StartQuickly(play, layout);
        var early = play.Photograph("5-dealing");
        Assert.True(Ivory(early, layout.Board) < 0.7 * full,
            $"The new deal shows the last game's tiles: {Ivory(early, layout.Board):P1} of ivory at its start, {full:P1} when whole ({early.File})");
        WaitForDeal(play, 2);
        Assert.True(Ivory(play.Photograph("6-dealt-again"), layout.Board) > full - 0.03, "The second deal is not whole.");
        play.Passed();
    }

    [WindowFact]
    public void A_window_over_the_table_takes_the_input_alone_stops_the_clock_and_Escape_closes_it()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        StartQuickly(play, layout);
        WaitForDeal(play, 1);
        play.PointerAside();
        // The last tiles of the deal are drawn smooth a few frames after they land.
        var dealt = play.PhotographStill("0-dealt", [layout.Board]);
        // Two undos spend the counter; the third asks for a video.
        play.Tap("z");
        play.Tap("z");
        play.Tap("z");
        Thread.Sleep(500);
        var offer = play.Photograph("1-offer");
        Thread.Sleep(1600);
        var later = play.Photograph("2-offer-later");
        Assert.True(later.Differences(offer, layout.Status) == 0, $"The clock ran under the video offer ({later.File})");

        // A click on a free tile beside the offer chooses nothing.
        var f = layout.Free.Face;
        var halo = new RectF(f.X - 7, f.Y + f.Height / 4, 5, f.Height / 2);
        play.QuickClick(layout.Free.Centre);
        play.PointerAside();
        Thread.Sleep(500);
        var pressed = play.Photograph("3-pressed-under");
        Assert.True(pressed.Mean(halo).R < offer.Mean(halo).R + 10, $"A tile under the offer was chosen ({pressed.File})");

        // Escape closes the offer, not the game: no menu, and the clock runs again.
        play.Tap("Escape");
        Thread.Sleep(600);
        var closed = play.Photograph("4-closed");
        Assert.True(closed.Differences(offer, layout.Board) > 500, $"Escape left the offer on screen ({closed.File})");
        Assert.False(WindowTests.Near(closed[WindowTests.Face(layout.Resume)], WindowTests.Bytes(layout.Resume.Color), 8),
            $"Escape opened the menu as well ({closed.File})");
        // The sharp table, let go while only its blur was shown, is drawn again as it was.
        Assert.True(closed.Differences(dealt, layout.Board) == 0,
            $"The table after the offer differs from the table before it in {closed.Differences(dealt, layout.Board)} pixels ({closed.File}, {dealt.File})");
        Thread.Sleep(1600);
        Assert.True(play.Photograph("5-running").Differences(closed, layout.Status) > 20, "The clock did not run again after the offer closed.");
        play.QuickClick(layout.Free.Centre);
        play.PointerAside();
        var chosen = play.PhotographUntil("6-chosen", p => p.Mean(halo).R > offer.Mean(halo).R + 30);
        Assert.True(chosen.Mean(halo).R > offer.Mean(halo).R + 30, $"The free tile does not answer once the offer is gone ({chosen.File})");
        play.Passed();
    }

    [WindowFact]
    public void After_a_result_the_interstitial_comes_alone_and_the_new_game_window_after_it()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        StartQuickly(play, layout);
        WaitForDeal(play, 1);
        // A first launch's Easy deal is one the solver looked at for a way to clear it.
        Assert.Contains(play.Game.Output, l => l.Contains(" is winnable (") || l.Contains("No winnable deal proved within"));
        play.Tap("a");
        Assert.True(play.Game.WaitForLine("Game over:", TimeSpan.FromSeconds(60)), "Automatic play did not end the game.\n" + play.Game.Transcript());
        Thread.Sleep(800);
        var result = play.Photograph("1-result");

        // Escape on the result, as its New Game button: the ad, dark from edge to edge, and no window with it.
        play.Tap("Escape");
        var goBack = WindowTests.Face(layout.GoBack);
        // Left of the three tiles on the ad's card.
        var card = new Vector2(Width / 2f - 250, Height / 2f);
        var ad = play.PhotographUntil("2-ad", p => WindowTests.Near(p[card], AdCard, 12));
        Assert.True(WindowTests.Near(ad[card], AdCard, 12), $"No interstitial after the result ({ad.File}, before it {result.File})");
        var edge = new RectF(Width - 200, Height - 60, 180, 40);
        Assert.True(Brightness(ad.Mean(edge)) < 20 && Brightness(result.Mean(edge)) > 40,
            $"The ad does not cover the window to its edges: {ad.Mean(edge)}, the table {result.Mean(edge)} ({ad.File})");
        Assert.False(WindowTests.Near(ad[goBack], WindowTests.Bytes(layout.GoBack.Color), 30), $"The new-game window opened with the ad ({ad.File})");
        Thread.Sleep(1500);
        var still = play.Photograph("3-ad-later");
        Assert.True(WindowTests.Near(still[card], AdCard, 12) && !WindowTests.Near(still[goBack], WindowTests.Bytes(layout.GoBack.Color), 30),
            $"The ad did not stay alone ({still.File})");

        // When its seconds are up, the new-game window follows, with nothing of the ad left.
        var next = play.PhotographUntil("4-new-game", p => WindowTests.Near(p[goBack], WindowTests.Bytes(layout.GoBack.Color), 8));
        Assert.True(WindowTests.Near(next[goBack], WindowTests.Bytes(layout.GoBack.Color), 8), $"No new-game window after the ad ({next.File})");
        Assert.True(Math.Abs(Brightness(next.Mean(edge)) - Brightness(result.Mean(edge))) < 12,
            $"The ad is still under the new-game window: {next.Mean(edge)}, the table {result.Mean(edge)} ({next.File})");
        play.Passed();
    }

    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    /// <summary>The ad's card, as the ad screen fills it.</summary>
    private static readonly (int R, int G, int B) AdCard = (23, 69, 64);

    [WindowFact]
    public void The_menus_work_from_the_keyboard_and_F1_shows_the_keys()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        play.PointerAside();
        var rest = play.Photograph("1-menu");

        // The menu comes with New Game in focus: Enter at once opens the new-game layout with Go Back.
        play.Tap("Return");
        var goBack = WindowTests.Face(layout.GoBack);
        var choice = play.PhotographUntil("2-new-game", p => WindowTests.Near(p[goBack], WindowTests.Bytes(layout.GoBack.Color), 8));
        Assert.True(WindowTests.Near(choice[goBack], WindowTests.Bytes(layout.GoBack.Color), 8), $"Enter did not press New Game ({choice.File})");

        // Escape goes back to the main layout, New Game ringed again; Tab takes the ring on.
        play.Tap("Escape");
        var main = play.PhotographUntil("3-main", p => !WindowTests.Near(p[goBack], WindowTests.Bytes(layout.GoBack.Color), 30));
        Assert.False(WindowTests.Near(main[goBack], WindowTests.Bytes(layout.GoBack.Color), 30), $"Escape did not go back ({main.File})");
        Thread.Sleep(300);
        main = play.Photograph("3-main");
        Assert.True(main.Differences(rest, Around(layout.NewGame.Rect)) < 50, $"New Game is not ringed as at the start ({main.File}, {rest.File})");
        play.Tap("Tab");
        var moved = play.PhotographUntil("4-tab", p => p.Differences(main, Around(layout.NewGame.Rect)) > 200);
        Assert.True(moved.Differences(main, Around(layout.NewGame.Rect)) > 200, $"Tab did not take the ring off New Game ({moved.File})");
        play.Tap("shift+Tab");
        var back = play.PhotographUntil("5-back", p => p.Differences(main, Around(layout.NewGame.Rect)) < 50);
        Assert.True(back.Differences(main, Around(layout.NewGame.Rect)) < 50, $"Shift+Tab did not bring the ring back ({back.File})");

        // F1 lays the key sheet over it and Escape takes it away.
        play.Tap("F1");
        Thread.Sleep(500);
        var sheet = play.Photograph("6-keys");
        var wide = new RectF(Width / 2f - 330, Height / 2f - 250, 660, 500);
        Assert.True(sheet.Differences(main, wide) > 5000, $"F1 showed no key sheet ({sheet.File})");
        play.Tap("Escape");
        Thread.Sleep(500);
        var after = play.Photograph("7-keys-closed");
        Assert.True(after.Differences(main, wide) < 500, $"Escape did not close the key sheet alone ({after.File})");
        Assert.False(play.Game.HasExited, "Escape on the key sheet ended the program.");
        play.Passed();
    }

    /// <summary>The band just outside a control, where the focus ring lies.</summary>
    private static RectF Around(RectF r) => new(r.X - 8, r.Y - 8, r.Width + 16, r.Height + 16);
}
