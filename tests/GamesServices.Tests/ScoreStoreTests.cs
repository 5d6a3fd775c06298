/*
 * Checks ScoreStore on real SQLite files: schema and file mode, best scores and ranks, pages, the
 * outbox and accounts, and what happens to files that are damaged, locked, unusable or too new.
 * StoreFolder gives each test a temporary folder and collects the lines the store reports through
 * its error callback. Tests declare the folder before the store, so the store is disposed first
 * and the folder can then be deleted. Several tests open a second connection to the same file, to
 * prepare it, inspect it or get in the store's way.
 */
using Microsoft.Data.Sqlite;
using Windstack.Platform.Clients.Games;

namespace Windstack.GamesServices.Tests;

/// <summary>A scores database file in a folder of its own, deleted afterwards.</summary>
internal sealed class StoreFolder : IDisposable
{
    /// <summary>
    /// A new folder for each instance, so tests running side by side do not share a database.
    /// </summary>
    public StoreFolder() => Path = Directory.CreateTempSubdirectory("windstack-scores-").FullName;

    public string Path { get; }

    /// <summary>
    /// The property Path hides the class of that name here, hence the full System.IO.Path. Open
    /// takes this file, while Probe takes the folder and must arrive at the same file.
    /// </summary>
    public string File => System.IO.Path.Combine(Path, ScoreStore.FileName);

    /// <summary>
    /// Every store opened through Open adds to this one list, so a test that opens the file twice
    /// can check both runs at once.
    /// </summary>
    public List<string> Errors { get; } = new();

    public ScoreStore Open() => ScoreStore.Open(File, Errors.Add);

    /// <summary>
    /// Finds the files the store has moved away, whether damaged or foreign. SQLite's rollback
    /// journal may be moved along with its database; it is left out so that one incident counts as
    /// one file.
    /// </summary>
    public string[] SetAside() => Directory.GetFiles(Path, ScoreStore.FileName + ".damaged-*").Where(f => !f.EndsWith("-journal")).ToArray();

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and Windows does not
        // delete an open file.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path, true);
    }
}

public class ScoreStoreTests
{
    private const string Board = "windstack-top-2026";
    /// <summary>
    /// A fixed time in UTC, so that times read back from the database can be compared exactly.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void A_new_file_gets_the_current_schema_and_remembers_the_player_across_runs()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            Assert.Null(store.SignedInPlayer());
            var ann = store.SignIn("Ann", T0)!;
            Assert.True(store.Report(ann.Id, Board, 340, Board, T0));
        }
        // Reads the version from the file itself, over a connection apart from the store, which is
        // closed by now.
        using (var db = new SqliteConnection($"Data Source={folder.File}"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA user_version";
            Assert.Equal((long)ScoreStore.SchemaVersion, cmd.ExecuteScalar());
        }
        // Only the owner may read and write the file. The check is skipped on Windows, where .NET
        // does not support Unix file modes.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File));
        using (var again = folder.Open())
        {
            Assert.Equal("Ann", again.SignedInPlayer()?.Name);
            var page = again.Page(Board, again.SignedInPlayer()!.Id, LeaderboardStart.PlayerCentered, 100);
            Assert.Equal((1L, "Ann", 340L, Board, true), (page.Scores[0].Rank, page.Scores[0].PlayerName, page.Scores[0].Score, page.Scores[0].Tag, page.Scores[0].IsPlayer));
        }
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void Only_a_better_score_replaces_the_best_and_keeps_its_own_tag_and_time()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        var ann = store.SignIn("Ann", T0)!;
        // The best must stay 300 with "first" and T0: 120 is lower, and the later 300 is only
        // equal, which is not enough to replace the tag or the time.
        store.Report(ann.Id, Board, 300, "first", T0);
        store.Report(ann.Id, Board, 120, "worse", T0.AddMinutes(1));
        store.Report(ann.Id, Board, 300, "equal", T0.AddMinutes(2));
        var best = store.Page(Board, ann.Id, LeaderboardStart.TopScores, 10).Scores.Single();
        Assert.Equal((300L, "first", T0), (best.Score, best.Tag, best.Time));

        // A better score replaces the whole entry. Its missing tag is stored as null and does not
        // leave "first" behind.
        store.Report(ann.Id, Board, 560, null, T0.AddMinutes(3));
        best = store.Page(Board, ann.Id, LeaderboardStart.TopScores, 10).Scores.Single();
        Assert.Equal((560L, (string?)null, T0.AddMinutes(3)), (best.Score, best.Tag, best.Time));
        // Another leaderboard keeps its own best.
        store.Report(ann.Id, "another-board-0001", 10, null, T0);
        Assert.Equal(560, store.Page(Board, ann.Id, LeaderboardStart.TopScores, 10).Scores.Single().Score);
    }

    [Fact]
    public void Ranks_follow_the_best_scores_equal_scores_share_a_rank_and_the_earlier_comes_first()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        // Ann and Cy tie at 500, but Cy got there at minute 2 and Ann at minute 5, so Cy is listed
        // first although Ann signed in first. Di's score is below zero and still has a rank.
        var scores = new (string Name, long Score, int Minute)[] { ("Ann", 500, 5), ("Bo", 900, 1), ("Cy", 500, 2), ("Di", -40, 0), ("Ed", 720, 9) };
        foreach (var (name, score, minute) in scores)
        {
            var p = store.SignIn(name, T0)!;
            store.Report(p.Id, Board, score, null, T0.AddMinutes(minute));
        }
        // A known name signs the existing player in again, which is why the row marked as the
        // player's is the one already reported for Cy.
        var me = store.SignIn("Cy", T0)!;
        var page = store.Page(Board, me.Id, LeaderboardStart.TopScores, 100);
        // The two who tie both have rank 3, and the next rank is 5: a rank is one more than the
        // number of better scores.
        Assert.Equal(["Bo 1 900", "Ed 2 720", "Cy 3 500", "Ann 3 500", "Di 5 -40"],
            page.Scores.Select(s => $"{s.PlayerName} {s.Rank} {s.Score}"));
        Assert.Equal(["Cy"], page.Scores.Where(s => s.IsPlayer).Select(s => s.PlayerName));
        // All five rows fit in the 100 asked for, so there is no further page and no token.
        Assert.Equal((true, 5UL, (string?)null), (page.Valid, page.ApproximateCount, page.NextPageToken));
    }

    [Theory]
    [InlineData(0, 0)]       // the best: the page starts at the top
    [InlineData(2500, 2450)] // in the middle: 50 rows before the player
    [InlineData(4999, 4900)] // the last: the page ends with the player
    public void A_page_around_the_player_holds_100_rows_with_the_player_among_them(int place, int first)
    {
        using var folder = new StoreFolder();
        // Opening the store once creates the tables that the inserts below rely on.
        folder.Open().Dispose();
        // 5000 players, each with a score of its own, written in one go; player number `place` signs in.
        using (var db = new SqliteConnection($"Data Source={folder.File};Pooling=False"))
        {
            db.Open();
            // One transaction for all 10000 inserts; without it SQLite would commit each one to
            // the disk by itself, which is far slower.
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            // The score 100000 - $i falls as the number grows, so there are no ties and player n
            // has rank n + 1: P0 has 100000 and rank 1, P2500 has 97500 and rank 2501.
            cmd.CommandText = """
                INSERT INTO players (id, name, created) VALUES ($i, 'P' || $i, '2026-12-01T10:00:00.0000000Z');
                INSERT INTO scores (leaderboard, player_id, score, tag, time) VALUES ($board, $i, 100000 - $i, NULL, '2026-12-01T10:00:00.0000000Z');
                """;
            // The parameters are added once and only the value of $i changes in each round; both
            // statements use it.
            var i = cmd.Parameters.Add("$i", SqliteType.Integer);
            cmd.Parameters.AddWithValue("$board", Board);
            for (var n = 0; n < 5000; n++)
            {
                i.Value = n;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        using var store = folder.Open();
        // The name matches a row inserted above, so this signs in that player and does not add a
        // 5001st, as the count below confirms.
        var me = store.SignIn("P" + place, T0);
        var page = store.Page(Board, me!.Id, LeaderboardStart.PlayerCentered, 100);
        Assert.Equal((true, 5000UL, 100), (page.Valid, page.ApproximateCount, page.Scores.Count));
        // The argument first counts from zero and ranks from one. For place 2500 the page runs
        // from rank 2451 to 2550, with the player at 2501. For place 4999 it starts at rank 4901,
        // further back than 50 rows, so that it is still full.
        Assert.Equal(first + 1, page.Scores[0].Rank);
        Assert.Equal(Enumerable.Range(first + 1, 100).Select(r => (long)r), page.Scores.Select(s => s.Rank));
        Assert.Equal("P" + place, page.Scores.Single(s => s.IsPlayer).PlayerName);
        // More rows follow only if the page ends before the last one: 2450 + 100 is below 5000 and
        // gives a token, 4900 + 100 is not and gives null.
        Assert.Equal(first + 100 < 5000, page.NextPageToken != null);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_whole_and_a_new_one_started()
    {
        using var folder = new StoreFolder();
        // A pattern that does not begin with SQLite's file header, so the file cannot pass for a
        // database. Its varied bytes also make the comparison with the set-aside copy a real one.
        var junk = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(folder.File, junk);

        using var store = folder.Open();
        // The store is working on a new file under the usual name, not in memory.
        Assert.True(store.OnDisk);
        var error = Assert.Single(folder.Errors);
        Assert.Contains("damaged", error);
        var aside = Assert.Single(folder.SetAside());
        Assert.Equal(junk, File.ReadAllBytes(aside));
        var ann = store.SignIn("Ann", T0)!;
        Assert.True(store.Report(ann.Id, Board, 80, null, T0));
        Assert.Equal(80, store.Page(Board, ann.Id, LeaderboardStart.TopScores, 1).Scores[0].Score);
    }

    [Fact]
    public void A_file_damaged_while_the_game_runs_is_set_aside_at_the_next_write_and_the_write_lands_in_the_new_one()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        var ann = store.SignIn("Ann", T0)!;
        store.Report(ann.Id, Board, 10, null, T0);
        // Another program scribbles over the open file.
        using (var file = new FileStream(folder.File, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            file.Write(Enumerable.Repeat((byte)0xAB, (int)file.Length).ToArray());

        // The first write after the damage. The store has to notice it, move the file away and
        // repeat the sign-in in a new database, all within this call.
        var bo = store.SignIn("Bo", T0);
        Assert.NotNull(bo);
        // Looks for one line about the damage among however many were reported, and lists them all
        // if there is none.
        Assert.True(folder.Errors.Any(e => e.Contains("damaged")), string.Join(" / ", folder.Errors));
        Assert.Single(folder.SetAside());
        // Uses the id from the new file; Ann's row stayed behind in the damaged one.
        Assert.True(store.Report(bo.Id, Board, 30, null, T0));
        Assert.Equal("Bo", store.SignedInPlayer()?.Name);
    }

    [Fact]
    public void A_locked_file_refuses_the_report_with_one_line_and_is_not_set_aside()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        var ann = store.SignIn("Ann", T0)!;
        using (var other = new SqliteConnection($"Data Source={folder.File};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            // An exclusive transaction shuts out the store's connection until the rollback, as
            // another program using the file might.
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            // A lock is answered with false, unlike a full disk, where the report is accepted and
            // held in memory.
            Assert.False(store.Report(ann.Id, Board, 50, null, T0));
            Assert.Single(folder.Errors);
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }
        Assert.Empty(folder.SetAside());
        // The same store works again as soon as the lock is gone; it need not be reopened.
        Assert.True(store.Report(ann.Id, Board, 60, null, T0));
        Assert.Equal(60, store.Page(Board, ann.Id, LeaderboardStart.TopScores, 1).Scores[0].Score);
    }

    [Fact]
    public void An_unusable_place_keeps_the_scores_of_the_run_in_memory()
    {
        using var folder = new StoreFolder();
        // A folder where the file should be: nothing can open it as a database.
        Directory.CreateDirectory(folder.File);
        using var store = folder.Open();
        // Here the fallback is a database in memory: reports and pages work as usual, but only for
        // this run.
        Assert.False(store.OnDisk);
        Assert.Contains("in memory", Assert.Single(folder.Errors));
        var ann = store.SignIn("Ann", T0)!;
        Assert.True(store.Report(ann.Id, Board, 70, null, T0));
        Assert.Equal(70, store.Page(Board, ann.Id, LeaderboardStart.TopScores, 1).Scores[0].Score);
        Assert.False(ScoreStore.Probe(folder.Path));
    }

    [Fact]
    public void A_file_of_a_later_version_is_left_untouched()
    {
        using var folder = new StoreFolder();
        using (var db = new SqliteConnection($"Data Source={folder.File};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Version 99 stands for a schema newer than the store knows.
            cmd.CommandText = "CREATE TABLE future (x); PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(folder.File);
        // The file stays under its own name, where a damaged or foreign one would be moved, and
        // the store does without the disk. It is closed before the bytes are compared.
        using (var store = folder.Open()) Assert.False(store.OnDisk);
        Assert.Contains("later version", Assert.Single(folder.Errors));
        Assert.Equal(before, File.ReadAllBytes(folder.File));
        Assert.Empty(folder.SetAside());
    }

    [Fact]
    public void Reports_for_a_server_wait_in_the_outbox_with_a_key_of_their_own_until_delivered()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        var ann = store.SignIn("Ann", T0)!;
        const string server = "https://scores.example/";
        // Without a server the score counts only locally and does not enter the outbox.
        store.Report(ann.Id, Board, 40, null, T0);
        store.Report(ann.Id, Board, 90, Board, T0.AddMinutes(1), server, Windstack.Server.Tests.TestGames.Scoring(90));
        // Lower than the 90 before it, so it does not change the best, but it is still queued: the
        // outbox takes each game reported for a server, in the order reported.
        store.Report(ann.Id, Board, 20, Board, T0.AddMinutes(2), server, Windstack.Server.Tests.TestGames.Scoring(20));
        // A score alone is not for the server, which takes games.
        store.Report(ann.Id, Board, 500, Board, T0.AddMinutes(3), server);
        var waiting = store.Outbox(server, 10);
        Assert.Equal([90L, 20L], waiting.Select(e => e.Score));
        Assert.Equal(Windstack.Server.Tests.TestGames.Scoring(90).Moves, waiting[0].Game!.Moves);
        Assert.Equal(("Ann", Board), (waiting[0].Player.Name, waiting[0].Tag));
        Assert.NotEqual(waiting[0].IdempotencyKey, waiting[1].IdempotencyKey);
        // Entries belong to the server they were reported for, and another address sees none of
        // them.
        Assert.Empty(store.Outbox("https://other.example/", 10));

        // Delivery removes just the entry with this id; the 20 goes on waiting.
        store.Delivered(waiting[0].Id);
        Assert.Equal([20L], store.Outbox(server, 10).Select(e => e.Score));

        store.SetAccount(server, ann.Id, new ServerAccount("p-17", "secret"));
        Assert.Equal(new ServerAccount("p-17", "secret"), store.Account(server, ann.Id));
        // The text form of an account must not reveal its secret, since such text easily ends up
        // in a log or an error message.
        Assert.DoesNotContain("secret", store.Account(server, ann.Id)!.ToString());
        // Setting null removes the account for this server and player.
        store.SetAccount(server, ann.Id, null);
        Assert.Null(store.Account(server, ann.Id));
    }

    [Fact]
    public void The_probe_says_whether_the_database_opens()
    {
        using var folder = new StoreFolder();
        // The probe really opens the database, so in an empty folder it leaves a new file behind.
        Assert.True(ScoreStore.Probe(folder.Path));
        Assert.True(File.Exists(folder.File));
    }
}
