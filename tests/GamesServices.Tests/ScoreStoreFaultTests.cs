using System.Diagnostics;
using Windstack.Tests.Shared;
using Microsoft.Data.Sqlite;
using Windstack.Platform.Clients.Games;

namespace Windstack.GamesServices.Tests;

/// <summary>The scores database against files of other programs and a disk that fills up.</summary>
public class ScoreStoreFaultTests
{
    private const string Board = "windstack-top-2026";
    private static readonly DateTimeOffset T0 = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Pooling is off so that the file is closed when the method returns; a pooled connection would
    /// keep it open while the tests read its bytes or let the store move it.
    /// </summary>
    private static void Sql(string file, string sql)
    {
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Pragma(string file, string name)
    {
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"PRAGMA {name}";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Each row fails to be the game's file in a different way: unrelated tables, a foreign
    /// application_id, a players table with user_version still 0, and a matching version over a
    /// players table with the wrong columns.
    /// </summary>
    public static TheoryData<string, string> Foreign() => new()
    {
        { "another program's tables", "CREATE TABLE recipes (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO recipes (name) VALUES ('soup')" },
        { "another program's mark", "PRAGMA application_id = 1234; CREATE TABLE notes (text TEXT)" },
        { "a table of the game's name, unversioned", "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT)" },
        { "a version but not the game's tables", "CREATE TABLE players (x); PRAGMA user_version = 1" },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void An_sqlite_file_of_another_program_is_set_aside_whole_and_a_new_one_started(string why, string sql)
    {
        using var folder = new StoreFolder();
        Sql(folder.File, sql);
        // Taken before the store sees the file. The same bytes must still be there after Probe,
        // which only answers false, and later in the copy that Open sets aside.
        var before = File.ReadAllBytes(folder.File);

        Assert.False(ScoreStore.Probe(folder.Path), why);
        Assert.Equal(before, File.ReadAllBytes(folder.File));
        using var store = folder.Open();
        Assert.True(store.OnDisk);
        Assert.Contains("not the game's scores database", Assert.Single(folder.Errors));
        Assert.Equal(before, File.ReadAllBytes(Assert.Single(folder.SetAside())));
        var ann = store.SignIn("Ann", T0)!;
        Assert.True(store.Report(ann.Id, Board, 80, null, T0));
        // The replacement carries the game's mark, which tells it apart from the foreign files
        // above.
        Assert.Equal(ScoreStore.ApplicationId, Pragma(folder.File, "application_id"));
    }

    [Fact]
    public void A_file_of_an_earlier_build_without_the_mark_is_the_games_own_and_gets_the_mark()
    {
        using var folder = new StoreFolder();
        // The store is closed at the end of this block, before Sql changes the schema over a
        // connection of its own.
        using (var store = folder.Open())
        {
            var ann = store.SignIn("Ann", T0)!;
            Assert.True(store.Report(ann.Id, Board, 340, null, T0));
        }
        // As the builds before the mark left it: the first schema and no mark.
        Sql(folder.File, "DROP TABLE unclaimed; ALTER TABLE outbox DROP COLUMN game; PRAGMA user_version = 1; PRAGMA application_id = 0");

        using (var again = folder.Open())
        {
            // The 340 written before the downgrade is still there, so the tables were upgraded in
            // place and not created afresh.
            Assert.Equal(340, again.Page(Board, again.SignedInPlayer()!.Id, LeaderboardStart.TopScores, 1).Scores[0].Score);
            // The unclaimed table was dropped above, so this succeeds only if opening the file has
            // put it back.
            Assert.True(again.KeepUnclaimed(Board, 10, null, T0));
        }
        Assert.Empty(folder.Errors);
        Assert.Empty(folder.SetAside());
        Assert.Equal((ScoreStore.ApplicationId, ScoreStore.SchemaVersion), (Pragma(folder.File, "application_id"), Pragma(folder.File, "user_version")));
    }

    [Fact]
    public void A_score_made_before_the_first_sign_in_waits_and_becomes_the_players_best()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            // Kept out of order, 300, 900, 500, so that neither the first nor the last is the
            // best. Claiming must pick 900 together with its tag.
            Assert.True(store.KeepUnclaimed(Board, 300, null, T0));
            Assert.True(store.KeepUnclaimed(Board, 900, "won", T0.AddMinutes(1)));
            Assert.True(store.KeepUnclaimed(Board, 500, null, T0.AddMinutes(2)));
        }
        using (var later = folder.Open())
        {
            var ann = later.SignIn("Ann", T0)!;
            // Three scores were kept for one leaderboard, yet the claim counts 1: only the best of
            // them becomes the player's.
            Assert.Equal(1, later.Claim(ann.Id, "https://scores.example/"));
            var row = Assert.Single(later.Page(Board, ann.Id, LeaderboardStart.TopScores, 10).Scores);
            Assert.Equal((900L, "won"), (row.Score, row.Tag));
            // A score alone, with no game to show for it, is not for the server.
            Assert.Empty(later.Outbox("https://scores.example/", 10));
            // Claimed once: the next player does not get it again.
            Assert.Equal(0, later.Claim(later.SignIn("Bo", T0)!.Id));
        }
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void A_score_the_full_disk_refuses_is_kept_and_written_once_the_disk_takes_it()
    {
        // Mounting a file system takes root; without it the test ends here and counts as passed.
        if (!SystemTools.IsRoot) return;
        if (SmallDisk() is not { } mount) return;
        try
        {
            var file = Path.Combine(mount, ScoreStore.FileName);
            var errors = new List<string>();
            // Not a using declaration, because the store must be closed by hand below before the
            // same file is opened again.
            var store = ScoreStore.Open(file, errors.Add);
            var ann = store.SignIn("Ann", T0)!;
            var filler = Path.Combine(mount, "filler");
            // Comes after the sign-in, which still needs room for the player's row.
            Fill(filler);
            // A won game's score, with more than a page of its own, reaches the store while nothing more fits.
            var tag = new string('w', 8000);
            // The report counts as accepted although the disk refused it: the store holds it in
            // memory, which Held and the single error line show.
            Assert.True(store.Report(ann.Id, Board, 1940, tag, T0));
            Assert.Equal(1, store.Held);
            Assert.Contains("kept in memory", Assert.Single(errors));
            File.Delete(filler);

            // Called for its side effect, not its result: with room on the disk again, the next
            // call to the store also writes what it holds.
            store.SignedInPlayer();
            Assert.Equal(0, store.Held);
            store.Dispose();
            // A fresh store has nothing held in memory, so finding 1940 here shows that the score
            // reached the file.
            using var again = ScoreStore.Open(file, errors.Add);
            Assert.Equal(1940, again.Page(Board, ann.Id, LeaderboardStart.TopScores, 1).Scores[0].Score);
        }
        finally
        {
            // The order matters: pooled connections are closed first, then the mount is detached,
            // and only then is the folder empty enough for a plain Delete. The -l option detaches
            // it even if a failed test left a file open.
            SqliteConnection.ClearAllPools();
            SystemTools.Run("umount", "-l", mount);
            Directory.Delete(mount);
        }
    }

    [Fact]
    public async Task The_client_writes_a_score_the_full_disk_refused_once_the_disk_takes_it_even_if_nothing_else_happens()
    {
        if (!SystemTools.IsRoot) return;
        if (SmallDisk() is not { } mount) return;
        try
        {
            var file = Path.Combine(mount, ScoreStore.FileName);
            // Signs Ann in ahead of time and closes the file before the client opens it.
            using (var seed = ScoreStore.Open(file, _ => { })) seed.SignIn("Ann", T0);
            var host = new Windstack.Platform.Headless.HeadlessHost();
            // A retry every 100 ms leaves room for dozens of attempts in the roughly five seconds
            // the last loop waits.
            using var games = new OfflineGamesServices(host.Engine, file, heldRetry: TimeSpan.FromMilliseconds(100));
            SignInStatus? status = null;
            games.Initialize(new GamesServicesConfiguration());
            games.Activate();
            games.Authenticate(SignInInteractivity.CanPromptAlways, s => status = s);
            // Steps the host until the callback has set status. The limit of 1000 rounds of at
            // least 5 ms makes a missing answer fail the assertion below instead of hanging the
            // run.
            for (var i = 0; i < 1000 && status == null; i++)
            {
                await Task.Delay(5);
                host.Step();
            }
            Assert.Equal(SignInStatus.Success, status);
            var filler = Path.Combine(mount, "filler");
            Fill(filler);
            // Null means no answer yet, which the loop below must tell apart from a refusal.
            bool? kept = null;
            games.ReportScore(1940, Board, new string('w', 8000), ok => kept = ok);
            for (var i = 0; i < 1000 && kept == null; i++)
            {
                await Task.Delay(5);
                host.Step();
            }
            Assert.True(kept);
            File.Delete(filler);

            // No other report comes: the client tries the disk again by itself.
            var written = false;
            // The host is not stepped here, so the retry has to happen without the game's loop. Up
            // to 100 looks, 50 ms apart, give it about five seconds.
            for (var i = 0; i < 100 && !written; i++)
            {
                await Task.Delay(50);
                // A separate read-only connection sees only what has been committed to the file,
                // not what the client holds in memory.
                using var look = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
                look.Open();
                using var cmd = look.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM scores WHERE score = 1940";
                written = (long)cmd.ExecuteScalar()! == 1;
            }
            Assert.True(written, "The score the disk refused was never written.");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            SystemTools.Run("umount", "-l", mount);
            Directory.Delete(mount);
        }
    }

    /// <summary>A disk of half a megabyte of its own, to fill; null where this machine lets no test mount one.</summary>
    private static string? SmallDisk()
    {
        var mount = Directory.CreateTempSubdirectory("windstack-full-").FullName;
        using var p = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=512k", "tmpfs", mount]) { RedirectStandardError = true })!;
        // Read to the end before waiting: a process that fills the redirected pipe would otherwise
        // block while this one waits for it to exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return mount;
        // Nothing was mounted, so the empty folder is removed here; the callers return on null
        // before reaching their own clean-up.
        Directory.Delete(mount);
        return null;
    }

    /// <summary>Writes until the disk takes nothing more.</summary>
    private static void Fill(string path)
    {
        using var f = new FileStream(path, FileMode.Create);
        // At most 128 blocks of 4096 bytes fit in 512k, fewer once the database is there, so the
        // endless loop soon ends with the IOException.
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }
}
