using Assets.Scripts;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

public class WindowStackTests
{
    private static System.Numerics.Vector2 Middle(Control c) =>
        new(c.ScreenRect.X + c.ScreenRect.Width / 2, c.ScreenRect.Y + c.ScreenRect.Height / 2);

    /// <summary>A game in play with the video offer opened over it by a spent undo.</summary>
    private static PlayTable WithVideoOffer()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        table.Game.undoS = 0;
        table.Game.Undo();
        table.Host.Step();
        Assert.True(table.Game.videoWindow!.ActiveSelf);
        return table;
    }

    [Fact]
    public void The_last_window_opened_lies_on_top_and_alone_takes_the_pointer()
    {
        var table = WithVideoOffer();
        var game = table.Game;
        var video = game.videoWindow!.GetComponent<Window>()!;
        Assert.True(video.IsTop);

        // The table behind takes no press: no tile is chosen.
        table.Press(table[0]);
        Assert.Null(game.SelectedTile);

        // The menu opened over it is the top one now, drawn last, and its buttons answer.
        game.OpenMenu();
        table.Host.Step();
        var menu = table.Menu.GetComponent<Window>()!;
        Assert.True(menu.IsTop);
        Assert.Same(table.Menu.GameObject, table.Engine.Roots.Last(r => r.ActiveSelf && r.GetComponent<Window>() != null));
        table.Host.Tap(Middle(table.Menu.ButtonNewGame!));
        table.Host.Step();
        Assert.True(table.Menu.NewGame);

        // Under the video window the menu's buttons are out of reach.
        table.Menu.MainMenu();
        game.videoWindow!.SetActive(false);
        game.videoWindow.SetActive(true);
        table.Host.Step();
        Assert.True(video.IsTop);
        var newGame = table.Menu.ButtonNewGame!;
        var clicked = 0;
        newGame.AddListener(() => clicked++);
        table.Host.Tap(new(newGame.ScreenRect.X + 4, newGame.ScreenRect.Y + 4));
        table.Host.Step();
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void Escape_closes_the_top_window_only_and_does_not_open_the_menu_as_well()
    {
        var table = WithVideoOffer();
        var game = table.Game;
        table.Host.Hold(Key.Escape);
        table.Host.Step(5);
        table.Host.Release(Key.Escape);
        table.Host.Step();
        Assert.False(game.videoWindow!.ActiveSelf);
        Assert.False(game.Menu!.GameObject.ActiveSelf);
        Assert.True(game.IsGame);

        // The next press is the table's again: it opens the menu.
        table.Host.Hold(Key.Escape);
        table.Host.Step();
        table.Host.Release(Key.Escape);
        table.Host.Step();
        Assert.True(game.Menu.GameObject.ActiveSelf);
        Assert.False(table.Host.System.QuitRequested);
    }

    [Fact]
    public void While_a_window_covers_the_table_the_clock_stands()
    {
        var table = WithVideoOffer();
        var game = table.Game;
        var clock = game.GameTimer;
        table.Host.Step(120);
        Assert.Equal(clock, game.GameTimer);

        game.videoWindow!.GetComponent<Window>()!.Close();
        table.Host.Step(60);
        Assert.True(game.GameTimer > clock + TimeSpan.FromMilliseconds(900));
    }

    [Fact]
    public void Automatic_play_waits_under_a_window_and_a_second_start_stops_it()
    {
        var table = new PlayTable();
        var game = table.Game;
        table.Deal(Boards.Spread);
        game.PlayGameCheat();
        table.Host.Step(30, 0.1f);
        var removed = game.RemovedStack.Count;
        Assert.InRange(removed, 20, 32);

        game.OpenMenu();
        table.Host.Step(30, 0.1f);
        Assert.Equal(removed, game.RemovedStack.Count);
        Assert.False(game.ResultWindow!.GameObject.ActiveSelf);

        game.ResumeGame();
        table.Host.Step(10, 0.1f);
        Assert.True(game.RemovedStack.Count > removed);

        // Asked again, it stops: nothing more goes.
        game.PlayGameCheat();
        Assert.False(game.IsAutoPlaying);
        removed = game.RemovedStack.Count;
        table.Host.Step(30, 0.1f);
        Assert.Equal(removed, game.RemovedStack.Count);

        // And once more, it plays on again, alone: one pair per tenth of a second.
        game.PlayGameCheat();
        table.Host.Step(10, 0.1f);
        Assert.InRange(game.RemovedStack.Count - removed, 9, 11);
    }
}
