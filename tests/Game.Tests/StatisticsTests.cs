namespace Windstack.Game.Tests;

using Assets.Scripts;
using Assets.Scripts.Solver;

public class StatisticsTests
{
    [Fact]
    public void Games_add_up_by_board_and_difficulty_with_best_time_best_score_and_streaks()
    {
        var stats = new PlayStatistics();
        stats.Record(0, false, true, TimeSpan.FromSeconds(300), 1200);
        stats.Record(0, false, true, TimeSpan.FromSeconds(240), 900);
        stats.Record(0, true, false, TimeSpan.FromSeconds(100), 300);
        stats.Record(0, false, true, TimeSpan.FromSeconds(400), 1500);
        stats.Record(0, false, true, TimeSpan.FromSeconds(500), 800);

        var easy = stats.Of(0, false);
        Assert.Equal((4, 4, 0, TimeSpan.FromSeconds(240).Ticks, 1500), (easy.Played, easy.Won, easy.Lost, easy.BestTime, easy.BestScore));
        var hard = stats.Of(0, true);
        Assert.Equal((1, 0, 1, 0L, 300), (hard.Played, hard.Won, hard.Lost, hard.BestTime, hard.BestScore));
        Assert.Equal((2, 2), (stats.Streak, stats.LongestStreak));
        Assert.Equal(0, stats.Of(5, true).Played);
        Assert.Null(stats.Problem());
    }

    /// <summary>A Turtle deal won by the solver's way, on a table that keeps its files in the folder.</summary>
    private static void Win(KeptTable table, int number)
    {
        CloseResult(table);
        table.Game.NewNumberedGame(0, false, number);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        table.Host.Step(90);
        Assert.Equal(SolveVerdict.Winnable, DealSolver.Solve(BoardModel.FromTiles(table.Game.Tiles), out _, out var way));
        foreach (var (a, b) in way)
        {
            table.Press(table.Game.Tiles[a]);
            table.Press(table.Game.Tiles[b]);
        }
        Assert.True(table.Game.ResultWindow!.GameObject.ActiveSelf);
    }

    /// <summary>The result window of the last game goes, as it does when the next game starts from it (without the advert between games).</summary>
    private static void CloseResult(KeptTable table)
    {
        table.Game.ResultWindow!.GameObject.SetActive(false);
        table.Game.ResultWindow.Fireworks?.SetActive(false);
    }

    [Fact]
    public void Wins_losses_and_games_left_unfinished_are_counted_kept_and_shown()
    {
        var folder = Directory.CreateTempSubdirectory("windstack-stats-").FullName;
        var table = new KeptTable(folder);
        Win(table, 7);
        var score = table.Score;
        // A game left for another after a pair was taken counts as lost and ends the streak.
        CloseResult(table);
        table.Game.NewNumberedGame(0, false, 13);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        table.TakeAnyPair();
        Assert.Single(table.Game.RemovedStack);
        Win(table, 7);
        table.End();

        var next = new KeptTable(folder);
        var stats = next.Game.GetComponent<StatisticsKeeper>()!.Statistics;
        var turtle = stats.Of(0, false);
        Assert.Equal((3, 2, 1), (turtle.Played, turtle.Won, turtle.Lost));
        Assert.Equal((1, 1), (stats.Streak, stats.LongestStreak));
        Assert.Equal(score, turtle.BestScore);
        Assert.True(turtle.BestTime > 0);

        next.Host.Click(next.Host.Engine.Find("ButtonStatistics")!.GetComponent<Windstack.Platform.Ui.Button>()!);
        next.Host.Step();
        Assert.False(next.Game.Menu!.GameObject.ActiveSelf);
        Assert.Equal(["Turtle", "Easy", "3", "2", "1", StatisticsWindow.Clock(TimeSpan.FromTicks(turtle.BestTime)), score.ToString()],
            Enumerable.Range(0, 7).Select(c => next.Host.LabelText($"Stat1_{c}")));
        Assert.Equal("Current streak: 1    Longest streak: 1", next.Host.LabelText("StatisticsStreaks"));

        // Escape closes it and the menu comes back.
        next.Host.Hold(Windstack.Platform.Scene.Key.Escape);
        next.Host.Step();
        next.Host.Release(Windstack.Platform.Scene.Key.Escape);
        next.Host.Step();
        Assert.True(next.Game.Menu.GameObject.ActiveSelf);
        Assert.Null(next.Host.LabelText("StatisticsStreaks"));
    }

    [Theory]
    [InlineData("en", "Statistics", "Played")]
    [InlineData("ru", "Статистика", "Сыграно")]
    [InlineData("es", "Estadísticas", "Jugadas")]
    [InlineData("ca", "Estadístiques", "Jugades")]
    public void The_window_speaks_the_players_language(string language, string title, string played)
    {
        var table = new PlayTable(language);
        table.Engine.Find("ButtonStatistics")!.GetComponent<Windstack.Platform.Ui.Button>()!.Click();
        table.Host.Step();
        Assert.Equal((title, played), (table.Label("StatisticsTitle"), table.Label("Stat0_2")));
    }

    [Fact]
    public void A_damaged_statistics_file_is_set_aside_and_counting_starts_again()
    {
        var folder = Directory.CreateTempSubdirectory("windstack-stats-").FullName;
        File.WriteAllText(Path.Combine(folder, StatisticsKeeper.FileName), """{"Version":1,"Boards":{"0/Easy":{"Played":3,"Won":1,"Lost":1}}}""");
        var table = new KeptTable(folder);
        Assert.Equal(0, table.Game.GetComponent<StatisticsKeeper>()!.Statistics.Of(0, false).Played);
        Assert.Single(Directory.GetFiles(folder, StatisticsKeeper.FileName + ".damaged-*"));
        Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("E ") && l.Contains("statistics"));
    }
}
