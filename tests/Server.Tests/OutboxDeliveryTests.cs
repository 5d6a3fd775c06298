using Windstack.GamesServices;
using Windstack.LeaderboardClient;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Headless;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>
/// The game's own games-services client, its HTTP transport and the real service together: what a
/// player reports while the service is away waits in the client's outbox and arrives once it is back.
/// </summary>
public sealed class OutboxDeliveryTests
{
    public static TheoryData<string> Backends => Tests.Backends.All();

    [Theory, MemberData(nameof(Backends))]
    public async Task ReportsMadeWhileTheServiceIsAwayArriveOnceWhenItIsBack(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var network = new SwitchingHandler(service.CreateHandler) { Down = true };
        var timing = new TransportTiming(TimeSpan.FromSeconds(30), 1, TimeSpan.FromMilliseconds(5), TimeSpan.FromSeconds(60));
        using var transport = new HttpLeaderboardTransport(new Uri("http://localhost/"), network, timing);
        var folder = Directory.CreateTempSubdirectory("windstack-outbox-").FullName;
        try
        {
            var database = Path.Combine(folder, ScoreStore.FileName);
            // A player signed in on an earlier run: this launch signs in without the screen.
            using (var seed = ScoreStore.Open(database, _ => { })) seed.SignIn("Ann", DateTimeOffset.UtcNow);
            var host = new HeadlessHost("en");
            var link = new LeaderboardLink(new Uri("http://localhost/"), transport)
            {
                FirstWait = TimeSpan.FromMilliseconds(20),
                LongestWait = TimeSpan.FromMilliseconds(50),
                PagePatience = TimeSpan.FromMilliseconds(300),
            };
            using (var games = new OfflineGamesServices(host.Engine, database, server: link))
            {
                host.Engine.Clients.Games = games;
                games.Initialize(new GamesServicesConfiguration());
                games.Activate();
                games.Authenticate(SignInInteractivity.NoPrompt, _ => { });
                await Settle(host, games);
                Assert.True(games.IsSignedIn);

                var taken = new List<bool>();
                games.ReportGame(TestGames.Scoring(300), ServiceHost.Board, ServiceHost.Board, taken.Add);
                games.ReportGame(TestGames.Scoring(120), ServiceHost.Board, "", taken.Add);
                // A score alone is kept here, and never goes to the server, which takes games.
                games.ReportScore(1900, ServiceHost.Board, taken.Add);
                await Settle(host, games);
                Assert.Equal([true, true, true], taken);
                Assert.True(network.Attempts > 0);
                Assert.Equal(0, (await service.Store.CountAsync(default)).Reports);

                // The service comes back after a restart, on the same database.
                await service.RestartAsync();
                network.Down = false;
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while ((await service.Store.CountAsync(default)).Reports < 2 && DateTime.UtcNow < deadline) await Settle(host, games);
            }

            using (var local = ScoreStore.Open(database, _ => { })) Assert.Empty(local.Outbox(link.Key, 10));
            var stored = await service.Store.CountAsync(default);
            Assert.Equal((1L, 1L, 2L), (stored.Players, stored.Scores, stored.Reports));
            var page = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 10));
            Assert.Equal(("Ann", 300L, 1L), (page.Rows.Single().Name, page.Rows.Single().Score, page.Rows.Single().Rank));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Frames go by while the client's work finishes; while the service is away its sender keeps
    /// waiting to try again, so a round waits for quiet a little while at most.
    /// </summary>
    private static async Task Settle(HeadlessHost host, OfflineGamesServices games)
    {
        for (var i = 0; i < 4; i++)
        {
            await Task.WhenAny(games.Quiet(), Task.Delay(TimeSpan.FromMilliseconds(200)));
            host.Step();
        }
    }
}
