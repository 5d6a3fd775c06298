/*
 * Runs the game's own scene against the offline client and checks what reaches the screen and the
 * database. A test seeds a StoreFolder if it needs stored players, opens a ClientBench over it,
 * then registers and loads the scene, whose menu asks for the sign-in by itself. From there the
 * tests act as a player would, with clicks and keys, and let frames pass until the client has
 * answered. Some read the tables directly afterwards to confirm what was stored.
 */
using Assets.Scripts;
using Microsoft.Data.Sqlite;
using Windstack.Platform.Ui;

namespace Windstack.GamesServices.Tests;

/// <summary>The game's menu and result window talking to the real client over a real database.</summary>
public class GameWiringTests
{
    /// <summary>
    /// Fills the board so that a player's id is also the rank: player n scores 100000 - n. The
    /// player in the middle is called by the given name and is remembered as signed in. With 5000
    /// players that is id 2500 with 97500 points, and with 10 it is id 5 with 99995.
    /// </summary>
    private static void Seed(StoreFolder folder, int players, string me)
    {
        // Opening the store once creates the tables that the plain SQL below writes to.
        folder.Open().Dispose();
        using var db = new SqliteConnection($"Data Source={folder.File};Pooling=False");
        db.Open();
        // One transaction spares a commit for each of the thousands of inserts. Commands created
        // on the connection from here on belong to it, and nothing is stored without the Commit at
        // the end.
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO players (id, name, created) VALUES ($i, $name, '2026-12-01T10:00:00.0000000Z');
            INSERT INTO scores (leaderboard, player_id, score, tag, time) VALUES ($board, $i, 100000 - $i, NULL, '2026-12-01T10:00:00.0000000Z');
            """;
        // The parameters are created once, and the loop only changes their values before running
        // the same command again.
        var i = cmd.Parameters.Add("$i", SqliteType.Integer);
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        cmd.Parameters.AddWithValue("$board", KelpIds.leaderboard_top_players);
        for (var n = 1; n <= players; n++)
        {
            i.Value = n;
            name.Value = n == players / 2 ? me : "P" + n;
            cmd.ExecuteNonQuery();
        }
        // The player row with this id must exist by now, so this comes after the loop.
        using var remember = db.CreateCommand();
        remember.CommandText = "INSERT INTO signed_in (slot, player_id) VALUES (1, $id)";
        remember.Parameters.AddWithValue("$id", players / 2);
        remember.ExecuteNonQuery();
        tx.Commit();
    }

    [Fact]
    public async Task A_remembered_player_is_signed_in_by_the_menu_start_and_the_star_opens_the_view_and_sums_up_the_page()
    {
        using var folder = new StoreFolder();
        Seed(folder, 5000, "Me");
        using var bench = new ClientBench(folder);
        var engine = bench.Host.Engine;
        engine.Prefs.SetInt("Loaded", 1);
        engine.RegisterScene(GameScene.Name, GameScene.Build);
        // The test never calls Authenticate: loading the scene starts the menu, and the menu's
        // start makes the attempt.
        engine.LoadSceneNow(GameScene.Name);
        Assert.True(await bench.SettleUntil(() => bench.Games.IsSignedIn));
        Assert.Null(bench.Games.Screen);
        var menu = (MenuWindow)engine.Find("Game")?.GetComponent<Game>()!.Menu!;
        Assert.True(menu.SignedIn);

        bench.Host.Click(engine.Find("ButtonLeaderboard")!.GetComponent<Button>()!);
        // One click leads to two results, the menu's summary and the view's rows, so the wait
        // covers both. While View is still null the comparison gives false and the wait goes on.
        Assert.True(await bench.SettleUntil(() => menu.mStatus.Length > 0 && bench.Games.View?.Rows.Count > 0));
        // The 5000 is the number of players on the board, and the 100 is the number of scores in
        // the page received.
        Assert.Equal("Leaderboard data valid: True\n approx:5000 have 100", menu.mStatus);
        Assert.Equal("2500 Me 97500 *", bench.Games.View!.Lines.ElementAt(LeaderboardView.VisibleRows / 2));
    }

    [Fact]
    public async Task A_remembered_players_launch_hands_over_no_score_the_menus_first_report_is_theirs_at_once()
    {
        using var folder = new StoreFolder();
        Seed(folder, 10, "Me");
        // The second launch opens the file as the first left it, so a score wrongly left waiting
        // by the first would be claimed and logged here.
        for (var launch = 0; launch < 2; launch++)
        {
            using var bench = new ClientBench(folder);
            var engine = bench.Host.Engine;
            engine.Prefs.SetInt("Loaded", 1);
            engine.RegisterScene(GameScene.Name, GameScene.Build);
            engine.LoadSceneNow(GameScene.Name);
            await bench.Until(() => bench.Games.IsSignedIn, "the sign-in");
            // The database work goes in order: once this report is done, the launch's claim has run and said so.
            var done = false;
            bench.Games.ReportScore(7, KelpIds.leaderboard_top_players, _ => done = true);
            await bench.Until(() => done, "the report");
            bench.Host.Step();
            // A missing line proves something only after the claim has had its turn, hence the
            // report and the extra frame before this check.
            Assert.DoesNotContain(bench.Host.Logged.Lines, l => l.Contains("made before the sign-in"));
        }
        using var db = new SqliteConnection($"Data Source={folder.File};Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM unclaimed";
        // An empty table shows that the reports went straight to the remembered player and were
        // not kept for a later sign-in.
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public async Task Escape_closes_the_sign_in_screen_and_the_view_and_never_quits_the_game_on_the_way()
    {
        using var bench = new ClientBench();
        var engine = bench.Host.Engine;
        engine.Prefs.SetInt("Loaded", 1);
        engine.RegisterScene(GameScene.Name, GameScene.Build);
        engine.LoadSceneNow(GameScene.Name);
        // Nothing was seeded, so no player is remembered and the menu's attempt brings up the
        // screen.
        Assert.True(await bench.SettleUntil(() => bench.Games.Screen != null));

        // Held for a while, as a player does: the screen goes, the game stays.
        bench.Host.Hold(Platform.Scene.Key.Escape);
        // The key stays down for 30 frames. The first of them may close the screen, and the rest
        // must not count as a new press for the menu beneath it.
        bench.Host.Step(30);
        bench.Host.Release(Platform.Scene.Key.Escape);
        bench.Host.Step();
        Assert.Null(bench.Games.Screen);
        Assert.False(bench.Host.System.QuitRequested);
        Assert.True(engine.Find("Game")?.GetComponent<Game>()!.Menu!.GameObject.ActiveSelf);

        // The star asks again, and once signed in it opens the view.
        var star = engine.Find("ButtonLeaderboard")!.GetComponent<Button>()!;
        bench.Host.Click(star);
        Assert.True(await bench.SettleUntil(() => bench.Games.Screen != null));
        await bench.Submit("Ann");
        Assert.True(bench.Games.IsSignedIn);
        bench.Host.Click(star);
        Assert.True(await bench.SettleUntil(() => bench.Games.View != null));
        bench.Host.Hold(Platform.Scene.Key.Escape);
        bench.Host.Step(30);
        bench.Host.Release(Platform.Scene.Key.Escape);
        bench.Host.Step();
        Assert.Null(bench.Games.View);
        // The same rule holds for the leaderboard view: the Escape that closes it is used up and
        // does not reach the menu.
        Assert.False(bench.Host.System.QuitRequested);

        // With nothing over it, Escape at the main menu quits as it always did (after its pause between presses).
        bench.Host.Step(20);
        bench.Host.Hold(Platform.Scene.Key.Escape);
        bench.Host.Step();
        Assert.True(bench.Host.System.QuitRequested);
    }

    [Fact]
    public async Task The_keyboard_alone_signs_in_and_a_blank_in_the_name_presses_no_button()
    {
        using var bench = new ClientBench();
        var engine = bench.Host.Engine;
        engine.Prefs.SetInt("Loaded", 1);
        engine.RegisterScene(GameScene.Name, GameScene.Build);
        engine.LoadSceneNow(GameScene.Name);
        Assert.True(await bench.SettleUntil(() => bench.Games.Screen != null));

        // The focus goes round to a button first: a blank typed then must not press it.
        bench.Host.PressKey(Platform.Scene.Key.Tab);
        bench.Host.Step();
        bench.Host.PressKey(Platform.Scene.Key.Tab);
        bench.Host.Step();
        foreach (var c in "Ann Lee")
        {
            // A real space bar gives both a key press, which could activate a focused button, and
            // a character for the field. The host sends these separately, so the test sends both.
            if (c == ' ') bench.Host.PressKey(Platform.Scene.Key.Space);
            bench.Host.Type(c.ToString());
            bench.Host.Step();
        }
        Assert.NotNull(bench.Games.Screen);
        // The whole name is in the field although the focus had moved on, and the open screen
        // shows that the blank neither confirmed nor cancelled.
        Assert.Equal("Ann Lee", bench.Games.Screen!.Field.Text);
        bench.Host.PressKey(Platform.Scene.Key.Enter);
        Assert.True(await bench.SettleUntil(() => bench.Games.IsSignedIn));
        Assert.Equal("Ann Lee", bench.Games.PlayerName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_scores_of_the_menu_and_of_a_finished_game_land_in_the_database_as_the_players_best(bool signedIn)
    {
        using var folder = new StoreFolder();
        Seed(folder, 10, "Me");
        if (!signedIn)
            using (var db = new SqliteConnection($"Data Source={folder.File};Pooling=False"))
            {
                db.Open();
                using var forget = db.CreateCommand();
                // Forgets only who is signed in. The players and their scores remain, so the menu
                // must ask for a name while the board is still full.
                forget.CommandText = "DELETE FROM signed_in";
                forget.ExecuteNonQuery();
            }
        using var bench = new ClientBench(folder);
        var engine = bench.Host.Engine;
        engine.Prefs.SetInt("Loaded", 1);
        engine.RegisterScene(GameScene.Name, GameScene.Build);
        engine.LoadSceneNow(GameScene.Name);
        await bench.Until(() => signedIn ? bench.Games.IsSignedIn : bench.Games.Screen != null, signedIn ? "the sign-in" : "the sign-in screen");
        var result = engine.Find("Game")?.GetComponent<Game>()!.ResultWindow!;
        // The result window takes the score from the Diccionario, so it is set before Show. Its
        // value beats the best seeded score of 99999.
        Diccionario.Find(engine)!.score = 123_456;
        result.Show(false);
        await bench.Until(() => bench.Host.Logged.Lines.Any(l => l.StartsWith("I OnReportScoreDone")), "the result's report");

        // Without a player signed in the score waits on this computer for the first one who signs in.
        Assert.Contains("I OnReportScoreDone success : True", bench.Host.Logged.Lines);
        using var store = folder.Open();
        var page = store.Page(KelpIds.leaderboard_top_players, 5, Platform.Clients.Games.LeaderboardStart.TopScores, 1);
        // When signed in, Me leads at once. Otherwise the new score is not on the board yet and P1
        // still leads with 100000 - 1.
        Assert.Equal(signedIn ? ("Me", 123_456L) : ("P1", 99_999L), (page.Scores[0].PlayerName, page.Scores[0].Score));
        // Claim returns how many waiting scores it credited: none if the report already belonged
        // to Me, one if it was made without a player.
        Assert.Equal(signedIn ? 0 : 1, store.Claim(store.SignIn("Me", DateTimeOffset.UtcNow)!.Id));
        page = store.Page(KelpIds.leaderboard_top_players, 5, Platform.Clients.Games.LeaderboardStart.TopScores, 1);
        // Both cases end alike, as the claimed score now counts for Me just as a direct report
        // does.
        Assert.Equal(("Me", 123_456L), (page.Scores[0].PlayerName, page.Scores[0].Score));
    }
}
