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
                await SettleUntil(host, () => games.IsSignedIn);
                Assert.True(games.IsSignedIn);

                var taken = new List<bool>();
                games.ReportGame(TestGames.Scoring(300).Played(), ServiceHost.Board, ServiceHost.Board, taken.Add);
                games.ReportGame(TestGames.Scoring(120).Played(), ServiceHost.Board, "", taken.Add);
                // A score alone is kept here, and never goes to the server, which takes games.
                games.ReportScore(1900, ServiceHost.Board, taken.Add);
                await SettleUntil(host, () => taken.Count == 3 && network.Attempts > 0);
                Assert.Equal([true, true, true], taken);
                Assert.True(network.Attempts > 0);
                Assert.Equal(0, (await service.CountStoredAsync()).Reports);

                // The service comes back after a restart, on the same database.
                await service.RestartAsync();
                network.Down = false;
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while ((await service.CountStoredAsync()).Reports < 2 && DateTime.UtcNow < deadline) await SettleUntil(host, () => false, 200);
                // The service has them as they come; they leave the outbox once its answers are back.
                await SettleUntil(host, () =>
                {
                    using var outbox = ScoreStore.Open(database, _ => { });
                    return outbox.Outbox(link.Key, 10).Count == 0;
                });
            }

            using (var local = ScoreStore.Open(database, _ => { })) Assert.Empty(local.Outbox(link.Key, 10));
            var stored = await service.CountStoredAsync();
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

    /// <summary>Frames go by, the client's work given a moment between them, until the condition holds or the time is up.</summary>
    internal static async Task SettleUntil(HeadlessHost host, Func<bool> condition, int milliseconds = 10_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
            host.Step();
        }
    }
}
