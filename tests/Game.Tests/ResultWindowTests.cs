/*
 * Plays games to their end on a headless table and checks what the result window shows, what the
 * score becomes and what is reported to the leaderboard. Where exact numbers matter, a test sets
 * the score and the clock by hand just before the last pair, then takes that pair and steps the
 * host so that the window opens. Others clear the whole board, press New Game or let the tiles
 * fall back with G, and follow the score from there.
 */
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

public class ResultWindowTests
{
    /// <summary>
    /// The bonus is 500 for Hard at 1 and 250 for 0, for 2 and for a preference that is not set.
    /// The line gives the minutes and seconds of the clock: 1:02:05 reads as 2 minutes 5 seconds.
    /// </summary>
    [Theory]
    [InlineData("en", 1, 1, 2, 5, 500, "Solitaire finished in 2 minutes 5 seconds")]
    [InlineData("en", 0, 0, 0, 45, 250, "Solitaire finished in 0 minutes 45 seconds")]
    [InlineData("en", null, 0, 3, 7, 250, "Solitaire finished in 3 minutes 7 seconds")]
    [InlineData("ru", 2, 0, 10, 0, 250, "Ура! Пасьянс успешно разложен за 10 минут 0 секунд")]
    public void A_win_adds_the_bonus_of_the_difficulty_and_shows_the_time(string language, int? hard, int hours, int minutes, int seconds,
        int bonus, string line)
    {
        var table = new PlayTable(language, beforeLoad: prefs =>
        {
            if (hard is { } value) prefs.SetInt("Hard", value);
        });
        table.Deal(Boards.Spread);
        // Leaves one pair, so that its 20 points on the 100 set below make 120 before the bonus.
        table.TakePairs(leave: 1);
        table.Score = 100;
        table.Game.GameTimer = new TimeSpan(hours, minutes, seconds);
        table.TakePairs();

        Assert.Equal(120 + bonus, table.Score);
        // The score is already final when the pair is taken; the window is read after the next
        // step.
        table.Host.Step();
        var window = table.Result;
        Assert.True(window.GameObject.ActiveSelf);
        var russian = language == "ru";
        Assert.Equal(russian ? "Победа!" : "Victory!", window.Header!.Text);
        Assert.Equal(line, table.Label("ResultText"));
        Assert.Equal(russian ? "Новая игра" : "New Game", Controls.LabelOf(window.ButtonNewGame!)?.Text);
        Assert.Contains(window.As!.Clip, window.WinJingles);
        Assert.Equal(1, table.Host.Audio.PlaysOf(window.As));
        Assert.True(window.Fireworks!.ActiveSelf);
        // The leaderboard hears the score with the bonus in it.
        Assert.Equal(120 + bonus, table.Games.Reports[^1].Score);
    }

    [Theory]
    [InlineData("en", "You Lose!", "You Lose! Score: 120")]
    [InlineData("ru", "Поражение", "К сожалению, вы проиграли, общий балл: 120")]
    public void A_loss_adds_nothing_and_shows_the_score(string language, string header, string line)
    {
        // Hard at 1 brings 500 points for a win, so a bonus added to a loss by mistake would show.
        var table = new PlayTable(language, beforeLoad: prefs => prefs.SetInt("Hard", 1));
        var kind = Boards.Kind(0);
        // The pair on slots 0 and 1 is the single move played; once it is gone the game is lost.
        table.Deal(Boards.Row, new() { [0] = kind[0], [1] = kind[1] });
        table.Score = 100;
        table.Game.GameTimer = new TimeSpan(0, 4, 0);
        table.Take(table[kind[0]], table[kind[1]]);

        Assert.Equal(120, table.Score);
        table.Host.Step();
        var window = table.Result;
        Assert.Equal(header, window.Header!.Text);
        Assert.Equal(line, table.Label("ResultText"));
        Assert.Contains(window.As!.Clip, window.FailJingles);
        Assert.Equal(1, table.Host.Audio.PlaysOf(window.As));
        Assert.False(window.Fireworks!.ActiveSelf);
        Assert.Equal(120, table.Games.Reports[^1].Score);
    }

    [Fact]
    public void The_new_game_button_opens_the_new_game_layout_and_the_score_stays_until_the_next_game()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        table.TakePairs();
        table.Host.Step();
        var window = table.Result;
        var menu = table.Menu;
        var score = table.Score;
        // 72 pairs at 20 points are 1440, and the bonus of 250 makes 1690.
        Assert.Equal(72 * 20 + 250, score);
        Assert.True(window.Fireworks!.ActiveSelf);

        table.Host.Click(window.ButtonNewGame!);
        table.Host.Step();
        Assert.Equal((false, false), (window.GameObject.ActiveSelf, window.Fireworks.ActiveSelf));
        Assert.Equal((true, true, true), (menu.GameObject.ActiveSelf, menu.NewGame, menu.ButtonNewGameStart!.GameObject.ActiveSelf));
        Assert.False(menu.ButtonNewGame!.GameObject.ActiveSelf);
        // Opening the menu must not clear the score; it drops to 0 when the next deal starts.
        table.Host.Step(10);
        Assert.Equal(score, table.Score);

        table.Host.Click(menu.ButtonNewGameStart);
        table.Host.Step();
        Assert.Equal(0, table.Score);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.True(table.Game.IsDealing);
    }

    [Theory]
    [InlineData("en", "The tiles fell back: the score counts from then")]
    [InlineData("ca", "Les fitxes van tornar a caure: la puntuació compta des de llavors")]
    [InlineData("ru", "Фишки вернулись на стол: счёт идёт с того момента")]
    [InlineData("es", "Las fichas volvieron a caer: la puntuación cuenta desde entonces")]
    public void After_G_the_score_starts_again_so_a_board_cleared_twice_earns_no_more_than_once_and_the_window_says_so(
        string language, string note)
    {
        var table = new PlayTable(language);
        table.Deal(Boards.Spread);
        table.TakePairs(leave: 2);
        // 70 pairs give 1400 points; the fall puts the 144 tiles back and takes the points away,
        // so clearing the board again ends at 1690 and not at 3090.
        Assert.Equal(70 * 20, table.Score);
        table.Host.PressKey(Windstack.Platform.Scene.Key.G);
        table.Host.Step(60);
        Assert.Equal(0, table.Score);
        Assert.Equal(144, table.Tiles.Count(t => !t.Released));

        table.TakePairs();
        table.Host.Step();
        Assert.Equal(72 * 20 + 250, table.Score);
        Assert.Equal(72 * 20 + 250, table.Games.Reports[^1].Score);
        Assert.Equal(note, table.Label("ResultNote"));

        // The next game, without a fall, says nothing of it.
        table.Result.GameObject.SetActive(false);
        table.Deal(Boards.Spread);
        table.TakePairs();
        table.Host.Step();
        Assert.Equal("", table.Label("ResultNote"));
    }
}
