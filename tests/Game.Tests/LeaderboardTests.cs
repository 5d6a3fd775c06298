/*
 * Drives the leaderboard button of a PlayTable and checks what the games client was asked to do:
 * sign in, open the view, load rows or take a score report. Each test builds its own table, whose
 * optional callbacks seed the preferences and the client's answers, then clicks through the host
 * and steps it so that the click is handled. The assertions read the lists the client recorded,
 * together with the menu's status text and the log. Building a table already runs the menu's
 * start, so the expected lists count what that start caused as well as the presses.
 */
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

using Assets.Scripts;

public class LeaderboardTests
{
    private static readonly string Board = KelpIds.leaderboard_top_players;

    private static Button LeaderboardButton(PlayTable table) => table.Engine.Find("ButtonLeaderboard")!.GetComponent<Button>()!;

    /// <summary>
    /// Steps the host after each click, so that several presses are handled as separate ones, one
    /// per step.
    /// </summary>
    private static void PressLeaderboard(PlayTable table, int times)
    {
        for (var i = 0; i < times; i++)
        {
            table.Host.Click(LeaderboardButton(table));
            table.Host.Step();
        }
    }

    /// <summary>
    /// The anchors make the length exact: 17 or 19 characters fail, and so does an underscore or a
    /// space.
    /// </summary>
    [Fact]
    public void The_identifier_is_eighteen_letters_digits_and_hyphens() =>
        Assert.Matches("^[A-Za-z0-9-]{18}$", Board);

    [Fact]
    public void Without_Loaded_and_signed_out_the_leaderboard_does_nothing_however_often_it_is_pressed()
    {
        var table = new PlayTable();
        PressLeaderboard(table, 3);
        // Opening the menu reports a score even when nobody is signed in, so reports are left out
        // here; any other call to the client fails the test.
        Assert.DoesNotContain(table.Games.Calls, c => c is not ("ReportScore" or "ReportGame"));
        Assert.Equal("", table.Menu.mStatus);
    }

    [Fact]
    public void With_Loaded_and_signed_out_the_menu_start_and_each_press_configure_activate_and_sign_in_with_prompts()
    {
        var table = new PlayTable(beforeLoad: prefs => prefs.SetInt("Loaded", 1), games: g => g.SignInAnswer = SignInStatus.Canceled);
        var games = table.Games;
        Assert.Equal(["Initialize", "Activate", "Authenticate"], games.Calls.Where(c => c is not ("ReportScore" or "ReportGame")));
        // Single also requires that the menu start configured the client just once.
        Assert.Equal(new GamesServicesConfiguration(), games.Configurations.Single());
        // Equality with a default configuration would still hold if the defaults changed, so the
        // values themselves are pinned here.
        Assert.Equal((false, false, 0), (games.Configurations[0].RequestServerAuthCode, games.Configurations[0].RequestIdToken,
            games.Configurations[0].Scopes.Count));

        PressLeaderboard(table, 2);
        // One attempt from the menu start plus one for each of the two presses. Each is answered
        // with Canceled, so the player stays signed out and the next press has to ask again.
        Assert.Equal(3, games.SignInModes.Count);
        Assert.All(games.SignInModes, m => Assert.Equal(SignInInteractivity.CanPromptAlways, m));
        Assert.Empty(games.ShownLeaderboards);
        Assert.False(table.Menu.SignedIn);
    }

    /// <summary>
    /// Canceled and Success both count as an answer and store the key. Failed does not, so the next
    /// launch may prompt again.
    /// </summary>
    [Theory]
    [InlineData(SignInStatus.Canceled, true)]
    [InlineData(SignInStatus.Success, true)]
    [InlineData(SignInStatus.Failed, false)]
    public void The_question_is_put_at_the_start_until_it_has_been_answered_and_then_only_the_star_asks(SignInStatus answer, bool answered)
    {
        var first = new PlayTable(beforeLoad: prefs => prefs.SetInt("Loaded", 1), games: g => g.SignInAnswer = answer);
        Assert.Equal([SignInInteractivity.CanPromptAlways], first.Games.SignInModes);
        Assert.Equal(answered, first.Engine.Prefs.HasKey(MenuWindow.SignInAnsweredKey));

        // The next launch, on what this one stored: a remembered player is signed in without a
        // screen; a question answered is not put again.
        var stored = answered;
        // The marker is written into the second table's preferences by hand, and only where the
        // first launch was seen to store it. Its client answers Canceled, which leaves the later
        // press still signed out.
        var next = new PlayTable(beforeLoad: prefs =>
        {
            prefs.SetInt("Loaded", 1);
            if (stored) prefs.SetInt(MenuWindow.SignInAnsweredKey, 1);
        }, games: g => g.SignInAnswer = SignInStatus.Canceled);
        var mode = answered ? SignInInteractivity.NoPrompt : SignInInteractivity.CanPromptAlways;
        Assert.Equal([mode], next.Games.SignInModes);

        PressLeaderboard(next, 1);
        // The press prompts whatever the start did: after Failed both entries are CanPromptAlways,
        // after the other answers the first is NoPrompt.
        Assert.Equal([mode, SignInInteractivity.CanPromptAlways], next.Games.SignInModes);
    }

    [Fact]
    public void A_sign_in_at_the_menu_start_makes_the_next_press_open_the_leaderboard()
    {
        var table = new PlayTable(beforeLoad: prefs => prefs.SetInt("Loaded", 1), games: g => g.SignInAnswer = SignInStatus.Success);
        Assert.True(table.Menu.SignedIn);
        // A sign-in made by the start does not open the view by itself; a client that was signed
        // in beforehand does, as the paged test below shows.
        Assert.Empty(table.Games.ShownLeaderboards);

        PressLeaderboard(table, 1);
        // Still the one sign-in from the start: the press relies on it and goes straight to the
        // view.
        Assert.Single(table.Games.SignInModes);
        Assert.Equal([Board], table.Games.ShownLeaderboards);
    }

    /// <summary>
    /// The first two rows differ only in Loaded, which shows that the preference makes no
    /// difference once the player is signed in. The third is an invalid, empty page, which must
    /// still produce a status text.
    /// </summary>
    public static TheoryData<bool, bool, ulong, int, string> Pages => new()
    {
        { true, true, 5000, 100, "Leaderboard data valid: True\n approx:5000 have 100" },
        { false, true, 5000, 100, "Leaderboard data valid: True\n approx:5000 have 100" },
        { true, false, 0, 0, "Leaderboard data valid: False\n approx:0 have 0" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Signed_in_a_press_opens_the_view_and_asks_for_100_public_all_time_rows_around_the_player(
        bool loaded, bool valid, ulong count, int rows, string status)
    {
        // Row 1 gets 2401, P1 and 9999, and row 50 is the only one flagged in the last argument.
        // With 0 rows the range is empty and so is the list.
        var page = new LeaderboardScoreData(valid, count,
            Enumerable.Range(1, rows).Select(i => new LeaderboardScore(2400 + i, "P" + i, 10_000 - i, null, DateTimeOffset.UnixEpoch, i == 50)).ToList(),
            valid ? "next" : null);
        var table = new PlayTable(beforeLoad: prefs => { if (loaded) prefs.SetInt("Loaded", 1); },
            games: g => { g.IsSignedIn = true; g.Page = page; });
        var games = table.Games;
        // Signed in already: the menu's own start opens the leaderboard too.
        Assert.Single(games.ShownLeaderboards);
        // Emptied so that the status checked below must come from the press and not from the
        // opening at the start.
        table.Menu.mStatus = "";

        PressLeaderboard(table, 1);
        Assert.Empty(games.SignInModes);
        Assert.Equal([Board, Board], games.ShownLeaderboards);
        Assert.Equal((Board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime), games.Loads[^1]);
        Assert.Equal(status, table.Menu.mStatus);
        Assert.Equal(2, status.Split('\n').Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_that_throws_changes_nothing_in_the_menu(bool signedIn)
    {
        // Loaded is set, so the failing client is already called while the table is being built,
        // and the constructor has to survive it. The signedIn flag picks the call that fails:
        // opening the view or signing in.
        var table = new PlayTable(beforeLoad: prefs => prefs.SetInt("Loaded", 1),
            games: g => { g.IsSignedIn = signedIn; g.Failure = new InvalidOperationException("broken"); });
        Assert.True(table.Menu.GameObject.ActiveSelf);
        PressLeaderboard(table, 2);
        Assert.Equal("", table.Menu.mStatus);

        // The menu's reports fail too, and the menu still opens and closes.
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step();
        table.Host.Click(table.Menu.ButtonNewGameStart!);
        table.Host.Step();
        Assert.False(table.Menu.GameObject.ActiveSelf);
        Assert.True(table.Game.HUD!.ActiveSelf);
        // Each fault is said once, where it was caught.
        var errors = table.Host.Logged.Lines.Where(l => l.StartsWith("E ")).ToList();
        Assert.Contains($"E {(signedIn ? "Opening the leaderboard" : "Signing in")} failed and the game goes on: InvalidOperationException: broken", errors);
        Assert.Contains("E Reporting the score failed and the game goes on: InvalidOperationException: broken", errors);
    }

    [Fact]
    public void Opening_the_menu_starting_a_game_and_resuming_each_report_the_score_once_signed_in_or_not()
    {
        var table = new PlayTable();
        // Held once and read to the end: the later counts rely on this same list growing as
        // reports come in.
        var reports = table.Games.Reports;
        // The scene start opened the menu.
        Assert.Equal([(0L, Board, (string?)null)], reports);

        // A score other than 0 makes the reset visible: without it, the report made when the menu
        // closes would carry 40.
        table.Score = 40;
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step();
        table.Host.Click(table.Menu.ButtonNewGameStart!);
        table.Host.Step();
        // A new game clears the score before the menu closes.
        Assert.Equal(2, reports.Count);
        Assert.Equal(0, reports[^1].Score);
        // The deal must be over first, because from then on the report describes the dealt game.
        Assert.True(table.Host.StepUntil(() => !table.Game.IsDealing, 1000));

        // Once a game is dealt the report is the game itself, and its score is what its moves earned:
        // a score set by hand, with no pair taken, reports 0.
        table.Score = 60;
        table.Host.Click(table.Engine.Find("ButtonMenu")!.GetComponent<Button>()!);
        table.Host.Step();
        Assert.Equal((3, 0L), (reports.Count, reports[^1].Score));
        Assert.Equal((table.Game.DealLayout, table.Game.DealNumber), (table.Games.Games[^1].Game.Board, table.Games.Games[^1].Game.Deal));
        table.Host.Click(table.Menu.ButtonResume!);
        table.Host.Step();
        Assert.Equal((4, 0L), (reports.Count, reports[^1].Score));
        Assert.All(reports, r => Assert.Equal((Board, (string?)null), (r.Leaderboard, r.Tag)));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_finished_game_reports_once_more_with_the_tag_and_logs_the_outcome(bool win, bool taken)
    {
        var table = new PlayTable(games: g => g.ReportsTaken = taken);
        var kind = Boards.Kind(0);
        // Taking every pair of Spread wins. The other branch puts only two tiles of one kind on
        // Row, and taking them ends the game without a win.
        if (win) table.Deal(Boards.Spread);
        else table.Deal(Boards.Row, new() { [0] = kind[0], [1] = kind[1] });
        // Counted after the deal, so that reports made before play do not blur the one extra
        // report expected at the end.
        var before = table.Games.Reports.Count;

        if (win) table.TakePairs();
        else table.Take(table[kind[0]], table[kind[1]]);
        table.Host.Step(3);

        var reports = table.Games.Reports;
        Assert.Equal(before + 1, reports.Count);
        // The tag is the leaderboard identifier again, whereas reports made by opening and closing
        // the menu carry null.
        Assert.Equal((table.Score, Board, Board), (reports[^1].Score, reports[^1].Leaderboard, reports[^1].Tag!));
        var line = "I OnReportScoreDone success : " + (taken ? "True" : "False");
        Assert.Single(table.Host.Logged.Lines, l => l == line);
    }
}
