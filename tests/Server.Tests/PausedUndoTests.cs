using Assets.Scripts;
using Windstack.GamesServices;
using Windstack.LeaderboardClient;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Headless;
using Windstack.Protocol;
using Windstack.Rules;

namespace Windstack.Server.Tests;

/// <summary>
/// The real game, its games-services client and the real service together: an undo spent while
/// the menu is open keeps the pair off the table, and the service, playing the reported game
/// again, must keep it off too, or the moves after it are not the game's.
/// </summary>
public sealed class PausedUndoTests
{
    /// <summary>A numbered Easy deal whose first pair frees a tile of a pair that was not there before, with both pairs.</summary>
    private static (int Layout, int Deal, TilePair First, TilePair Freed) DealWithAFreedPair()
    {
        for (var deal = 1; ; deal++)
        {
            var layout = deal % TileCollection.Layouts.Length;
            var play = new Play(Board.Numbered(layout, false, deal), hard: false);
            var first = play.Pairs[0];
            var wasFree = Enumerable.Range(0, play.Board.TileCount).Where(play.Board.IsFree).ToHashSet();
            play.Take(first.A, first.B);
            foreach (var pair in play.Pairs)
                if (!wasFree.Contains(pair.A) || !wasFree.Contains(pair.B))
                    return (layout, deal, first, pair);
        }
    }

    [Fact]
    public async Task An_undo_spent_while_paused_is_reported_as_such_and_the_service_scores_the_game_as_the_game_did()
    {
        var (layout, deal, first, freed) = DealWithAFreedPair();
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var transport = new HttpLeaderboardTransport(new Uri("http://localhost/"), service.CreateHandler(),
            new TransportTiming(TimeSpan.FromSeconds(30), 1, TimeSpan.FromMilliseconds(5), TimeSpan.FromSeconds(60)));
        var folder = Directory.CreateTempSubdirectory("windstack-paused-").FullName;
        try
        {
            var database = Path.Combine(folder, ScoreStore.FileName);
            using (var seed = ScoreStore.Open(database, _ => { })) seed.SignIn("Ann", DateTimeOffset.UtcNow);
            var host = new HeadlessHost("en");
            host.Engine.Prefs.SetInt("WinnableOnly", 0);
            var link = new LeaderboardLink(new Uri("http://localhost/"), transport) { FirstWait = TimeSpan.FromMilliseconds(20), LongestWait = TimeSpan.FromMilliseconds(50) };
            using var games = new OfflineGamesServices(host.Engine, database, server: link);
            host.Engine.Clients.Games = games;
            games.Initialize(new GamesServicesConfiguration());
            games.Activate();
            // The menu's start signs the remembered player in, as at every launch.
            host.Engine.Prefs.SetInt("Loaded", 1);
            host.Engine.RegisterScene(GameScene.Name, GameScene.Build);
            host.Engine.LoadSceneNow(GameScene.Name);
            await OutboxDeliveryTests.SettleUntil(host, () => games.IsSignedIn);
            var game = host.Engine.Find("Game")!.GetComponent<Game>()!;
            game.TilePlaceSpeed = 0f;
            game.NewNumberedGame(layout, false, deal);
            Assert.True(host.StepUntil(() => !game.IsDealing, 1000));
            host.Step();

            void Take(TilePair pair)
            {
                foreach (var id in new[] { pair.A, pair.B })
                {
                    var tile = game.Tiles[id].GameObject;
                    Assert.True(host.StepUntil(() => host.VisiblePoint(tile) != null, 600));
                    host.Press(tile);
                    host.Step();
                }
            }
            Take(first);
            game.OpenMenu();
            game.Undo();
            game.ResumeGame();
            // The pair stayed off, so the tile it freed is still free.
            Assert.Contains("P", game.Reported()!.Moves);
            Take(freed);
            Assert.Equal(3, game.Moves.Count);
            var score = Diccionario.Find(host.Engine)!.score;
            Assert.Equal(30, score);
            // Opening the menu reports the game so far. The outbox may be empty before this report is
            // put into it, and the menu opened before the undo has already reported a lower score, so
            // the service's page is read until it shows this game or the time is up.
            game.OpenMenu();
            (string, long) top = default;
            async Task<bool> ServiceShowsThisGame()
            {
                var page = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 10));
                top = page.Rows.Count == 1 ? (page.Rows[0].Name, page.Rows[0].Score) : default;
                return top == ("Ann", (long)score);
            }
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!await ServiceShowsThisGame() && DateTime.UtcNow < deadline)
            {
                await Task.Delay(5);
                host.Step();
            }
            Assert.Equal(("Ann", (long)score), top);
            Assert.DoesNotContain(host.Logged.Lines, l => l.StartsWith('E'));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
