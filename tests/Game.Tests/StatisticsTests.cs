/*
 * Tests how played games are counted, kept in a file and shown in the statistics window. Some
 * cases call PlayStatistics directly: Record adds a game, Of reads one board and difficulty, and
 * Problem returns null when the numbers agree. The others play through a KeptTable on a temporary
 * folder, where a StatisticsKeeper on the game does the counting, and a second table opened on
 * that folder shows what was saved. End or Flush has to come before such a reopening. The window
 * cases look cells up by label names of the form Stat{row}_{column}, with row 0 holding the
 * headings.
 */
namespace Windstack.Game.Tests;

using Assets.Scripts;
using Windstack.Rules.Solver;

public class StatisticsTests
{
    [Fact]
    public void Games_add_up_by_board_and_difficulty_with_best_time_best_score_and_streaks()
    {
        var stats = new PlayStatistics();
        // The streak runs across boards and difficulties: two easy wins make 2, the hard loss sets
        // it back to 0, and two more easy wins bring it to 2 again, so the current and longest
        // streaks are both 2.
        stats.Record(0, false, true, TimeSpan.FromSeconds(300), 1200);
        stats.Record(0, false, true, TimeSpan.FromSeconds(240), 900);
        stats.Record(0, true, false, TimeSpan.FromSeconds(100), 300);
        stats.Record(0, false, true, TimeSpan.FromSeconds(400), 1500);
        stats.Record(0, false, true, TimeSpan.FromSeconds(500), 800);

        var easy = stats.Of(0, false);
        // Best time is the lowest and best score the highest, taken separately: 240 seconds comes
        // from the second game, 1500 from the fourth.
        Assert.Equal((4, 4, 0, TimeSpan.FromSeconds(240).Ticks, 1500), (easy.Played, easy.Won, easy.Lost, easy.BestTime, easy.BestScore));
        var hard = stats.Of(0, true);
        // A lost game leaves the best time at 0, yet its 300 points are still recorded as the best
        // score. The window has to hide that score itself.
        Assert.Equal((1, 0, 1, 0L, 300), (hard.Played, hard.Won, hard.Lost, hard.BestTime, hard.BestScore));
        Assert.Equal((2, 2), (stats.Streak, stats.LongestStreak));
        // A board with no games yields an entry of zeros here, so callers can read Played without
        // a null check.
        Assert.Equal(0, stats.Of(5, true).Played);
        Assert.Null(stats.Problem());
    }

    /// <summary>A Turtle deal won by the solver's way, on a table that keeps its files in the folder.</summary>
    private static void Win(KeptTable table, int number)
    {
        // The result window must already exist on a table that has not finished a game, because
        // the first Win on a new table also comes through here.
        CloseResult(table);
        table.Game.NewNumberedGame(0, false, number);
        // A deal takes many steps, and IsGame turns true when play can begin. The limit of 1000
        // makes a stuck deal fail the test instead of hanging it.
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        table.Host.Step(90);
        // The board is built in tile order, so the indices a and b in the solver's way point
        // straight into Game.Tiles.
        Assert.Equal(SolveVerdict.Winnable, DealSolver.Solve(BoardModel.InTileOrder(table.Game.Rules.Board), out _, out var way));
        foreach (var (a, b) in way)
        {
            // Pressing both tiles of a pair takes it. The pairs must be pressed in the solver's
            // order, since a later pair may be blocked until earlier ones are gone.
            table.Press(table.Game.Tiles[a]);
            table.Press(table.Game.Tiles[b]);
        }
        // The window was hidden at the start of this method, so finding it active shows that this
        // game was won.
        Assert.True(table.Game.ResultWindow!.GameObject.ActiveSelf);
    }

    /// <summary>The result window of the last game goes, as it does when the next game starts from it (without the advert between games).</summary>
    private static void CloseResult(KeptTable table)
    {
        table.Game.ResultWindow!.GameObject.SetActive(false);
        ((UiResultWindow)table.Game.ResultWindow).Fireworks?.SetActive(false);
    }

    [Fact]
    public void Wins_losses_and_games_left_unfinished_are_counted_kept_and_shown()
    {
        var folder = Directory.CreateTempSubdirectory("windstack-stats-").FullName;
        var table = new KeptTable(folder);
        Win(table, 7);
        // The score is read before the next deal. The second win replays deal 7, and the best
        // score is later expected to equal this first one.
        var score = table.Score;
        // A game left for another after a pair was taken counts as lost and ends the streak.
        CloseResult(table);
        table.Game.NewNumberedGame(0, false, 13);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        // Without a pair taken, leaving the game would not count. Deal 13 is then abandoned inside
        // Win, which starts deal 7 over it.
        table.TakeAnyPair();
        Assert.Single(table.Game.RemovedStack);
        Win(table, 7);
        table.End();

        // A new table on the same folder has nothing but the saved file to go by, so the totals
        // below prove the writing as well as the counting.
        var next = new KeptTable(folder);
        var stats = next.Game.GetComponent<StatisticsKeeper>()!.Statistics;
        var turtle = stats.Of(0, false);
        // Win, loss, win gives three played. The loss between the wins keeps both streaks at 1.
        Assert.Equal((3, 2, 1), (turtle.Played, turtle.Won, turtle.Lost));
        Assert.Equal((1, 1), (stats.Streak, stats.LongestStreak));
        Assert.Equal(score, turtle.BestScore);
        Assert.True(turtle.BestTime > 0);

        next.Host.Click(next.Host.Engine.Find("ButtonStatistics")!.GetComponent<Windstack.Platform.Ui.Button>()!);
        next.Host.Step();
        Assert.False(next.Game.Menu!.GameObject.ActiveSelf);
        // Row 1 is board 0 on easy. Its seven cells are board, difficulty, played, won, lost, best
        // time and best score, in that order.
        Assert.Equal(["Turtle", "Easy", "3", "2", "1", StatisticsWindow.Clock(TimeSpan.FromTicks(turtle.BestTime)), score.ToString()],
            Enumerable.Range(0, 7).Select(c => next.Host.LabelText($"Stat1_{c}")));
        Assert.Equal("Current streak: 1    Longest streak: 1", next.Host.LabelText("StatisticsStreaks"));

        // Escape closes it and the menu comes back.
        next.Host.Hold(Windstack.Platform.Scene.Key.Escape);
        // The key is held across one step so that the frame sees it pressed, then released so that
        // it does not act again in the next step.
        next.Host.Step();
        next.Host.Release(Windstack.Platform.Scene.Key.Escape);
        next.Host.Step();
        Assert.True(next.Game.Menu.GameObject.ActiveSelf);
        Assert.Null(next.Host.LabelText("StatisticsStreaks"));
    }

    [Theory]
    // A board never won has no best time and no best score, whatever its lost games scored.
    [InlineData(1, "–", "–")]
    [InlineData(2, "5:00", "600")]
    [InlineData(3, "–", "–")]
    public void Only_a_board_won_shows_a_best_time_and_a_best_score(int row, string bestTime, string bestScore)
    {
        var folder = Directory.CreateTempSubdirectory("windstack-stats-").FullName;
        // Best times are stored in ticks of 100 nanoseconds, so 3000000000 is 300 seconds, shown
        // as 5:00. Row 1 has a stored score of 120 but no win and must show a dash; row 3 has no
        // entry in the file at all.
        File.WriteAllText(Path.Combine(folder, StatisticsKeeper.FileName), """
            {"Version":1,"Boards":{"0/Easy":{"Played":2,"Won":0,"Lost":2,"BestScore":120},
             "0/Hard":{"Played":2,"Won":1,"Lost":1,"BestTime":3000000000,"BestScore":600}}}
            """);
        var table = new KeptTable(folder);
        table.Host.Click(table.Host.Engine.Find("ButtonStatistics")!.GetComponent<Windstack.Platform.Ui.Button>()!);
        table.Host.Step();
        Assert.Equal((bestTime, bestScore), (table.Host.LabelText($"Stat{row}_5"), table.Host.LabelText($"Stat{row}_6")));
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
        // Stat0_2 lies in the heading row, above the column of games played.
        Assert.Equal((title, played), (table.Label("StatisticsTitle"), table.Label("Stat0_2")));
    }

    /// <summary>Every control of the window, the window itself first.</summary>
    private static IEnumerable<Windstack.Platform.Ui.Control> ControlsOf(Windstack.Platform.Scene.GameObject o) =>
        o.Components.OfType<Windstack.Platform.Ui.Control>().Concat(o.Children.SelectMany(ControlsOf));

    [Theory]
    [InlineData("StatisticsWindow", 600, 900)]
    [InlineData("StatisticsWindow", 480, 800)]
    [InlineData("StatisticsWindow", 800, 600)]
    [InlineData("StatisticsWindow", 1280, 800)]
    [InlineData("KeySheet", 600, 900)]
    [InlineData("KeySheet", 480, 800)]
    public void The_statistics_window_and_the_key_sheet_stay_on_a_narrow_screen_with_their_columns_in_order(string name, int width, int height)
    {
        var table = new PlayTable("ru", width: width, height: height);
        // Neither window is opened first, so the layout is checked on the objects as the scene
        // builds them. Single fails if the name is missing or used twice.
        var window = table.Engine.AllObjects().Single(o => o.Name == name);
        var controls = ControlsOf(window).ToList();
        var screen = new Windstack.Platform.Scene.RectF(0, 0, width, height);
        Assert.All(controls, c => Assert.True(Inside(c.ScreenRect, screen), $"{c.GameObject.Name} at {c.ScreenRect} reaches off the {width}×{height} screen."));
        // Where the screen has room, the window keeps its full width.
        var s = table.Engine.Screen.UiScale;
        var full = name == "StatisticsWindow" ? 820 : 760;
        // Widths are design units times the UI scale. At a scale of 1 the statistics window needs
        // 820 + 24 = 844 pixels before its full width is demanded; below that it may shrink, and
        // the checks for staying on screen still hold.
        if (width / s >= full + 24) Assert.Equal(full * s, controls[0].ScreenRect.Width, 2);

        // The key sheet has no StatisticsWindow component, so its cases end here.
        if (window.GetComponent<StatisticsWindow>() is not { } stats) return;
        // Each row's cells stand side by side in their order, inside the window, none of them squeezed to nothing.
        var inner = controls[0].ScreenRect;
        foreach (var row in stats.Cells)
            for (var c = 0; c < row.Length; c++)
            {
                var cell = row[c].ScreenRect;
                Assert.True(cell.Width > 40 * s && Inside(cell, inner), $"{row[c].GameObject.Name} at {cell} in the window at {inner}.");
                // Touching edges are allowed: a cell may begin exactly where the one before it
                // ends.
                if (c > 0) Assert.True(cell.X >= row[c - 1].ScreenRect.X + row[c - 1].ScreenRect.Width, $"{row[c].GameObject.Name} overlaps the cell before it.");
            }
    }

    /// <summary>
    /// The margin of 0.01 pixel lets edges that coincide pass despite floating-point rounding.
    /// </summary>
    private static bool Inside(Windstack.Platform.Scene.RectF r, Windstack.Platform.Scene.RectF room) =>
        r.X >= room.X - 0.01f && r.Y >= room.Y - 0.01f && r.X + r.Width <= room.X + room.Width + 0.01f && r.Y + r.Height <= room.Y + room.Height + 0.01f;

    /// <summary>
    /// These texts are well-formed JSON that breaks a rule between the numbers. In the first, 1 won
    /// and 1 lost make 2, not the 3 played; in the sixth, a streak of 5 cannot come from one win.
    /// The huge best time is the largest 64-bit integer.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "games that do not add up", """{"Version":1,"Boards":{"0/Easy":{"Played":3,"Won":1,"Lost":1}}}""" },
        { "a board that does not exist", """{"Version":1,"Boards":{"9/Easy":{"Played":1,"Won":0,"Lost":1}}}""" },
        { "a difficulty that does not exist", """{"Version":1,"Boards":{"0/Medium":{"Played":1,"Won":0,"Lost":1}}}""" },
        { "a best time no clock reaches", """{"Version":1,"Boards":{"0/Easy":{"Played":1,"Won":1,"Lost":0,"BestTime":9223372036854775807}}}""" },
        { "a best time without a win", """{"Version":1,"Boards":{"0/Easy":{"Played":2,"Won":0,"Lost":2,"BestTime":3000000000}}}""" },
        { "a streak longer than the wins", """{"Version":1,"Boards":{"0/Easy":{"Played":2,"Won":1,"Lost":1,"BestTime":3000000000}},"Streak":1,"LongestStreak":5}""" },
        { "a negative score", """{"Version":1,"Boards":{"0/Easy":{"Played":1,"Won":0,"Lost":1,"BestScore":-4}}}""" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_statistics_file_that_does_not_add_up_is_set_aside_and_counting_starts_again(string why, string text)
    {
        var folder = Directory.CreateTempSubdirectory("windstack-stats-").FullName;
        File.WriteAllText(Path.Combine(folder, StatisticsKeeper.FileName), text);
        // Building the table loads the file, so it has been judged and set aside by the time the
        // next line reads the statistics.
        var table = new KeptTable(folder);
        var stats = table.Game.GetComponent<StatisticsKeeper>()!.Statistics;
        Assert.True(stats.Boards.Count == 0, why);
        // The rejected file is renamed with a .damaged- suffix, not deleted, and exactly one error
        // line mentions it.
        Assert.Single(Directory.GetFiles(folder, StatisticsKeeper.FileName + ".damaged-*"));
        Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("E ") && l.Contains("statistics"));
    }

    [Fact]
    public void The_numbers_of_real_play_pass_the_checks_of_the_next_start()
    {
        // Numbers that Record can produce must not be refused by Problem, or a player's own file
        // would be set aside at the next start. The edge cases are a score from a lost game and a
        // win timed at zero.
        var stats = new PlayStatistics();
        stats.Record(5, true, false, TimeSpan.FromMinutes(3), 40);
        stats.Record(5, true, true, TimeSpan.FromMinutes(9), 1700);
        stats.Record(0, false, true, TimeSpan.Zero, 250);
        Assert.Null(stats.Problem());
    }

    /// <summary>A game of the table left for a new deal after one pair: it counts as lost.</summary>
    private static void LeaveOne(KeptTable table, int number)
    {
        table.Game.NewNumberedGame(1, true, number);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        table.TakeAnyPair();
        // The second deal is what ends the first. No pair is taken from it, so leaving it later
        // adds nothing to the count.
        table.Game.NewNumberedGame(1, true, number + 1);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
    }

    [Fact]
    public void Two_copies_of_the_game_on_one_folder_both_count_their_games()
    {
        var folder = Directory.CreateTempSubdirectory("windstack-stats-").FullName;
        var first = new KeptTable(folder);
        // Both copies start on an empty folder, so neither has read the other's games. Had first
        // simply written its own totals over the file at the end, the game of second would be
        // lost.
        var second = new KeptTable(folder);
        LeaveOne(first, 20);
        LeaveOne(second, 30);
        second.End();
        LeaveOne(first, 40);
        first.End();

        var stats = new KeptTable(folder).Game.GetComponent<StatisticsKeeper>()!.Statistics;
        // The three losses are deals 20 and 40 from the first copy and deal 30 from the second.
        Assert.Equal((3, 0, 3), (stats.Of(1, true).Played, stats.Of(1, true).Won, stats.Of(1, true).Lost));
        // A copy shows its own games and those the other had written by its last write.
        Assert.Equal(3, first.Game.GetComponent<StatisticsKeeper>()!.Statistics.Of(1, true).Played);
    }

    [Fact]
    public void Two_writers_adding_at_once_lose_no_game()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("windstack-stats-").FullName, StatisticsKeeper.FileName);
        var log = new Windstack.Platform.Services.Log();
        // The two writers share one path but hold separate copies in memory, like two running
        // games.
        var writers = Enumerable.Range(0, 2)
            .Select(_ => new KeptFile<PlayStatistics>(path, "statistics", s => s.Problem(), log, () => new PlayStatistics())).ToArray();
        foreach (var w in writers) w.Load();
        Parallel.For(0, 2, i =>
        {
            for (var n = 0; n < 100; n++)
            {
                // Merge is given the change as an action, not finished totals. Writer i records on
                // board i, so the wins can be checked per writer, while the streak is common to
                // both.
                writers[i].Merge(s => s.Record(i, false, true, TimeSpan.FromSeconds(60 + n), 100 + n));
                // Flushing at n = 0, 7, 14 and so on up to 98 makes the two threads write in
                // between each other many times.
                if (n % 7 == 0) writers[i].Flush();
            }
            writers[i].Flush();
        });
        var kept = new KeptFile<PlayStatistics>(path, "statistics", s => s.Problem(), log).Load()!;
        // All 200 games are wins, so the longest streak must be 200 however the threads
        // interleave.
        Assert.Equal((100, 100, 200), (kept.Of(0, false).Won, kept.Of(1, false).Won, kept.LongestStreak));
        // A half-written file read by the other writer would have been set aside as damaged.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged-*"));
    }

    [Fact]
    public void A_game_left_after_its_tiles_fell_back_still_counts_as_lost()
    {
        var folder = Directory.CreateTempSubdirectory("windstack-stats-").FullName;
        var table = new KeptTable(folder);
        table.Game.NewNumberedGame(2, false, 50);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        table.TakeAnyPair();
        table.Host.PressKey(Windstack.Platform.Scene.Key.G);
        table.Host.Step(30);
        // The G key has put the pair back, so the stack of removed tiles is empty. The loss
        // therefore cannot be decided from that stack when the game is left.
        Assert.Empty(table.Game.RemovedStack);
        table.Game.NewNumberedGame(2, false, 51);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        Assert.Equal((1, 1), (table.Game.GetComponent<StatisticsKeeper>()!.Statistics.Of(2, false).Played,
            table.Game.GetComponent<StatisticsKeeper>()!.Statistics.Of(2, false).Lost));
    }
}
