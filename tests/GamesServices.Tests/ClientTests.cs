/*
 * Runs the offline games client from first call to stored result, on a headless engine with a real
 * database file. ClientBench owns the host and the client, and the tests drive it: they start a
 * request, let frames pass with Until, then look at the callback's answer, the screen or the
 * leaderboard view. Answers come in later frames, so a test that read them straight after the call
 * would see nothing. Two benches built one after the other over the same StoreFolder stand for two
 * runs of the program on one computer.
 */
using Windstack.Protocol;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;

namespace Windstack.GamesServices.Tests;

/// <summary>The desktop client on a headless engine over a real database file.</summary>
internal sealed class ClientBench : IDisposable
{
    /// <summary>
    /// True only when the bench made the folder itself. A folder passed in must outlive the bench,
    /// because the next bench reads what this one stored.
    /// </summary>
    private readonly bool _ownsFolder;

    /// <param name="folder">A folder the caller keeps (and deletes); a fresh one of the bench's own when null.</param>
    public ClientBench(StoreFolder? folder = null, string language = "en", LeaderboardLink? link = null)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? new StoreFolder();
        Host = new HeadlessHost(language);
        Games = new OfflineGamesServices(Host.Engine, Folder.File, new FixedClock(), link);
        // Set before a scene is loaded, so that game code running on this engine finds this client
        // and its database.
        Host.Engine.Clients.Games = Games;
    }

    public StoreFolder Folder { get; }

    public HeadlessHost Host { get; }

    public OfflineGamesServices Games { get; }

    /// <summary>
    /// Evaluated anew at each reading, so it shows the error lines logged up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Host.Logged.Lines.Where(l => l.StartsWith("E "));

    /// <summary>
    /// Frames go by, the work off the frame thread given a moment between them, until the condition
    /// holds (false if it never does within ten seconds).
    /// </summary>
    public async Task<bool> SettleUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // The condition is tested before the first wait, so one that already holds returns true
        // without running a frame.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(5);
            // The frame comes after the pause, so that work finished meanwhile can deliver its
            // callback before the condition is tested again.
            Host.Step();
        }
        return true;
    }

    /// <summary>Waits until the condition holds, and fails the test with the reason when it never does.</summary>
    public async Task Until(Func<bool> condition, string waitingFor) =>
        Assert.True(await SettleUntil(condition), $"Still waiting for {waitingFor}.");

    /// <summary>
    /// Returns null when the sign-in screen opened and no name was given; the screen is then left
    /// open for the test. Pass a name only when no player is remembered, because Submit throws if
    /// there is no screen to type into.
    /// </summary>
    public async Task<SignInStatus?> SignIn(SignInInteractivity mode = SignInInteractivity.CanPromptAlways, string? name = null)
    {
        SignInStatus? status = null;
        Games.Initialize(new GamesServicesConfiguration());
        Games.Activate();
        Games.Authenticate(mode, s => status = s);
        // Either event ends the wait: a remembered player or a refusal brings a status, while a
        // prompt brings a screen and no status yet.
        await Until(() => status != null || Games.Screen != null, "an answer or the sign-in screen");
        if (name != null) await Submit(name);
        return status;
    }

    public async Task Submit(string name)
    {
        var screen = Games.Screen ?? throw new InvalidOperationException("No sign-in screen is open.");
        // Clears whatever the field holds, such as a name refused before, so that the typed
        // letters stand alone.
        screen.Field.Text = "";
        Host.Type(name);
        Host.Step();
        await Confirm();
    }

    /// <summary>Presses the screen's confirm button and waits for the sign-in, or for the screen to say why not.</summary>
    public async Task Confirm()
    {
        var screen = Games.Screen ?? throw new InvalidOperationException("No sign-in screen is open.");
        Host.Click(screen.Confirm);
        // The click has to be handled before the wait starts. Until then the button is still
        // interactable, and the wait below would end at once without an answer.
        Host.Step();
        // The button waits while the store is asked, and comes back when the name is refused.
        await Until(() => Games.IsSignedIn || Games.Screen == null || screen.Confirm.Interactable, "the sign-in or the screen's reason");
    }

    public void Dispose()
    {
        // The client goes first, as it works on the database file inside the folder that may be
        // deleted next.
        Games.Dispose();
        if (_ownsFolder) Folder.Dispose();
    }

    private sealed class FixedClock : TimeProvider
    {
        /// <summary>
        /// Add returns the raised value, so the first reading is 10:00:01 and the second 10:00:02.
        /// Interlocked keeps readings distinct when the client asks from more than one thread.
        /// </summary>
        private long _ticks = new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero).UtcTicks;

        // Each reading is a second after the last, so scores have an order in time.
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Add(ref _ticks, TimeSpan.TicksPerSecond), TimeSpan.Zero);
    }
}

public class ClientTests
{
    /// <summary>
    /// Serves as the leaderboard's id and, in some reports, also as the score's tag.
    /// </summary>
    private const string Board = "windstack-top-2026";

    [Fact]
    public async Task A_score_made_while_nobody_is_signed_in_is_kept_and_becomes_the_first_players_once_signed_in()
    {
        using var folder = new StoreFolder();
        using (var before = new ClientBench(folder))
        {
            bool? taken = null;
            before.Games.ReportScore(500, Board, Board, ok => taken = ok);
            // The callback must not run inside ReportScore itself; the answer arrives only as
            // frames go by.
            Assert.Null(taken);
            await before.Until(() => taken != null, "the report's answer");
            // A score that is merely kept for a later player still counts as a successful report.
            Assert.True(taken);
        }

        // A later run: the first sign-in credits the score kept on this computer.
        using var bench = new ClientBench(folder);
        // Null shows that the screen opened: the first run stored a score but no player to
        // remember.
        Assert.Null(await bench.SignIn(name: null));
        await bench.Submit("Ann");
        LeaderboardScoreData? page = null;
        bench.Games.LoadScores(Board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, p => page = p);
        await bench.Until(() => page != null, "the page");
        Assert.Equal((true, 1UL), (page!.Valid, page.ApproximateCount));
        // The score of 500 was reported by the earlier bench, so finding it under Ann proves that
        // it was carried over in the file.
        Assert.Equal(("Ann", 500L, true), (page.Scores[0].PlayerName, page.Scores[0].Score, page.Scores[0].IsPlayer));
        Assert.Empty(bench.Errors);
    }

    /// <summary>
    /// One name for each reason the screen can give: only blanks, a control character within the
    /// text, and 25 characters, which is too long.
    /// </summary>
    public static TheoryData<string, ClientWord> RefusedNames => new()
    {
        { "   ", ClientWord.NameEmpty },
        { "Ann\u0007", ClientWord.NameControl },
        { new string('x', 25), ClientWord.NameTooLong },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task A_refused_name_is_explained_on_the_screen_and_the_screen_stays(string name, ClientWord why)
    {
        using var bench = new ClientBench();
        SignInStatus? status = null;
        bench.Games.Initialize(new GamesServicesConfiguration());
        bench.Games.Activate();
        bench.Games.Authenticate(SignInInteractivity.CanPromptAlways, s => status = s);
        await bench.Until(() => bench.Games.Screen != null, "the sign-in screen");
        Assert.NotNull(bench.Host.Engine.Find(SignInScreen.ObjectName));

        await bench.Submit(name);
        Assert.Equal(ClientWords.English[(int)why], bench.Games.Screen!.Message.Text);
        // A refused name does not answer the attempt. Its callback stays pending and receives
        // Success once a good name is submitted below.
        Assert.Null(status);
        Assert.False(bench.Games.IsSignedIn);

        // The blanks around the name are dropped before it is kept, so the player is called "Ann".
        await bench.Submit("  Ann  ");
        Assert.Equal(SignInStatus.Success, status);
        Assert.Equal("Ann", bench.Games.PlayerName);
        Assert.Null(bench.Host.Engine.Find(SignInScreen.ObjectName));
    }

    public static TheoryData<string> Names() => Windstack.Tests.Names.NameCases.Names();

    /// <summary>The service's own table of names: the screen takes what the service takes, and says why it refuses the rest.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task The_screen_applies_the_name_rule_of_the_service(string name)
    {
        // The case holds the text as entered, the fault expected of it (null when the name is
        // good) and the form in which a good name is kept.
        var (raw, fault, kept) = Windstack.Tests.Names.NameCases.All[name];
        using var bench = new ClientBench();
        bench.Games.Initialize(new GamesServicesConfiguration());
        bench.Games.Activate();
        bench.Games.Authenticate(SignInInteractivity.CanPromptAlways, _ => { });
        await bench.Until(() => bench.Games.Screen != null, "the sign-in screen");
        var screen = bench.Games.Screen!;
        // Puts the text straight into the field, so the raw name reaches the check without passing
        // through key input.
        screen.Field.Text = raw;
        await bench.Confirm();
        Assert.Equal(fault == null, bench.Games.IsSignedIn);
        if (fault == null)
        {
            Assert.Equal(kept, bench.Games.PlayerName);
            return;
        }
        // Faults other than Empty and TooLong fall to the control-character message, so a new kind
        // of NameFault would need its own arm here.
        var why = fault switch
        {
            NameFault.Empty => ClientWord.NameEmpty,
            NameFault.TooLong => ClientWord.NameTooLong,
            _ => ClientWord.NameControl,
        };
        Assert.Equal(ClientWords.English[(int)why], screen.Message.Text);
    }

    [Fact]
    public async Task The_signed_in_player_is_remembered_so_the_next_run_signs_in_without_a_screen()
    {
        using var folder = new StoreFolder();
        // The block disposes the first client before the second opens the file, as closing the
        // program would.
        using (var first = new ClientBench(folder))
        {
            await first.SignIn(name: "Пётр");
            Assert.True(first.Games.IsSignedIn);
        }
        using var third = new ClientBench(folder);
        // NoPrompt rules out a screen, so Success can come only from the player stored by the
        // first run.
        var status = await third.SignIn(SignInInteractivity.NoPrompt);
        Assert.Equal(SignInStatus.Success, status);
        Assert.Equal("Пётр", third.Games.PlayerName);
        Assert.Null(third.Games.Screen);
    }

    [Fact]
    public async Task Not_now_cancels_and_the_prompting_mode_asks_again_on_the_next_attempt()
    {
        using var bench = new ClientBench();
        // Without a name this returns with the screen open. Its own callback writes to a local of
        // SignIn, so that attempt adds nothing to the lists below.
        await bench.SignIn();
        var statuses = new List<SignInStatus>();
        // A second attempt while the screen is up is answered with the first. Attempts are dealt
        // with in the order they come, so once one that may not prompt has failed, it waits too.
        bench.Games.Authenticate(SignInInteractivity.CanPromptAlways, statuses.Add);
        var behind = new List<SignInStatus>();
        bench.Games.Authenticate(SignInInteractivity.NoPrompt, behind.Add);
        await bench.Until(() => behind.Count == 1, "the attempt that may not prompt");
        Assert.Equal([SignInStatus.Failed], behind);
        // The prompting attempt was made earlier but is still unanswered, which shows that it
        // waits for the screen and did not fail with the other.
        Assert.Empty(statuses);
        bench.Host.Click(bench.Games.Screen!.Cancel);
        await bench.Until(() => statuses.Count == 1, "the cancel");
        Assert.Equal([SignInStatus.Canceled], statuses);
        Assert.Null(bench.Games.Screen);

        bench.Games.Authenticate(SignInInteractivity.CanPromptAlways, statuses.Add);
        await bench.Until(() => bench.Games.Screen != null, "the sign-in screen again");
        bench.Host.Click(bench.Games.Screen!.Cancel);
        await bench.Until(() => statuses.Count == 2, "the second cancel");

        // Prompting once per run: the screen has been shown, so this attempt fails at once.
        bench.Games.Authenticate(SignInInteractivity.CanPromptOnce, statuses.Add);
        bench.Games.Authenticate(SignInInteractivity.NoPrompt, statuses.Add);
        await bench.Until(() => statuses.Count == 4, "both answers");
        Assert.Equal([SignInStatus.Canceled, SignInStatus.Canceled, SignInStatus.Failed, SignInStatus.Failed], statuses);
        Assert.Null(bench.Games.Screen);
        Assert.False(bench.Games.IsSignedIn);
    }

    [Fact]
    public async Task Reports_keep_the_best_and_the_view_shows_100_rows_around_the_player_with_their_row_lit()
    {
        using var bench = new ClientBench();
        using (var store = bench.Folder.Open())
        {
            for (var i = 0; i < 150; i++)
            {
                // The seeded scores fall in steps of ten from P000 with 10000 to P149 with 8510,
                // so the rank of P followed by a number is that number plus one.
                var p = store.SignIn($"P{i:000}", DateTimeOffset.UnixEpoch)!;
                store.Report(p.Id, Board, 10_000 - 10 * i, null, DateTimeOffset.UnixEpoch);
            }
        }
        // Those players were signed in one after another to report; none of them is at the keyboard now.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={bench.Folder.File};Pooling=False"))
        {
            db.Open();
            using var forget = db.CreateCommand();
            // Signing in also records who is remembered. With that row left in place a seeded
            // player would be signed in without a screen, and submitting "Me" would throw.
            forget.CommandText = "DELETE FROM signed_in";
            forget.ExecuteNonQuery();
        }
        await bench.SignIn(name: "Me");
        var outcomes = new List<bool>();
        // 8995 puts the player between P100 (9000) and P101 (8990): rank 102.
        foreach (var score in new long[] { 8995, 120, 8995 }) bench.Games.ReportScore(score, Board, Board, outcomes.Add);
        await bench.Until(() => outcomes.Count == 3, "three answers");
        // The lower 120 and the repeated 8995 are answered with true as well: the flag says that
        // the report was taken, not that it set a new best.
        Assert.Equal([true, true, true], outcomes);

        bench.Games.ShowLeaderboardUI(Board);
        var view = bench.Games.View!;
        // The view exists as soon as the call returns and shows its loading notice until the rows
        // arrive in a later frame.
        Assert.Equal(ClientWords.English[(int)ClientWord.Loading], view.Notice.Text);
        await bench.Until(() => view.Rows.Count > 0, "the rows");
        Assert.Equal(100, view.Rows.Count);
        // There are 151 players with Me. Rank 102 sits at index 50 of the page, with 50 rows above
        // it (52 to 101) and 49 below it (103 to 151).
        Assert.Equal((52L, 151L), (view.Rows[0].Rank, view.Rows[^1].Rank));
        var mine = Assert.Single(view.Rows, r => r.IsPlayer);
        Assert.Equal((102L, "Me", 8995L, Board), (mine.Rank, mine.PlayerName, mine.Score, mine.Tag));
        var lines = view.Lines.ToList();
        Assert.Equal(LeaderboardView.VisibleRows, lines.Count);
        // The view opens scrolled to the player, whose row falls on the middle line and is marked
        // with a star.
        Assert.Equal("102 Me 8995 *", lines[LeaderboardView.VisibleRows / 2]);
        Assert.Equal("Scores on this computer", view.Source.Text);

        bench.Host.Click(view.Down);
        bench.Host.Step();
        // The player's row (index 50) stood in the middle; half a screen down it is the first row.
        Assert.Equal(50, view.First);
        bench.Host.Click(view.CloseButton);
        bench.Host.Step();
        Assert.Null(bench.Host.Engine.Find(LeaderboardView.ObjectName));
        Assert.Null(bench.Games.View);
    }

    [Fact]
    public async Task A_damaged_database_is_one_log_line_and_sign_in_and_reports_go_on_in_a_new_one()
    {
        using var folder = new StoreFolder();
        // Written before the bench is built, so the client meets the bad file at its first use of
        // the database.
        File.WriteAllText(folder.File, "this is not a database, only words that take its place");
        using var bench = new ClientBench(folder);
        var status = await bench.SignIn(name: "Ann");
        Assert.Equal(SignInStatus.Success, status);
        Assert.True(bench.Games.IsSignedIn);
        var error = Assert.Single(bench.Errors);
        Assert.Contains("damaged", error);
        // The unreadable file is set aside and not overwritten, so its content can still be looked
        // at.
        Assert.Single(folder.SetAside());

        bool? taken = null;
        // This overload leaves out the tag.
        bench.Games.ReportScore(42, Board, ok => taken = ok);
        await bench.Until(() => taken != null, "the report's answer");
        Assert.True(taken);
    }

    [Fact]
    public async Task Pages_that_cannot_be_given_are_invalid()
    {
        using var bench = new ClientBench();
        var pages = new List<LeaderboardScoreData>();
        // Asked while nobody is signed in, so there is no player to centre the page on.
        bench.Games.LoadScores(Board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, pages.Add);
        await bench.SignIn(name: "Ann");
        // A player is signed in from here on, so these two fail for other reasons: the Social
        // collection and an id that names no leaderboard.
        bench.Games.LoadScores(Board, LeaderboardStart.TopScores, 100, LeaderboardCollection.Social, LeaderboardTimeSpan.AllTime, pages.Add);
        bench.Games.LoadScores("short", LeaderboardStart.TopScores, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, pages.Add);
        await bench.Until(() => pages.Count == 3, "three pages");
        Assert.Equal(3, pages.Count);
        // A request that cannot be met still calls back, with a page marked invalid, so callers
        // need not handle silence.
        Assert.All(pages, p => Assert.False(p.Valid));
    }
}
