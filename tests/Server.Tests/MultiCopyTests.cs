/*
 * Runs two copies of the service over shared storage and checks that they act as one: limits are
 * counted together, a removal on one copy reaches the other, and reports survive the death of a
 * copy. The first two tests start both copies through `ServiceHost` and address each directly. The
 * load test starts them through `ServiceCopy`, because it kills one, and reaches them through a
 * reverse proxy that takes turns between them. The last test needs only one service and checks
 * whose address is counted when a request was forwarded.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using Npgsql;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>Copies of the service sharing one PostgreSQL and one Redis, as behind one address.</summary>
public sealed class MultiCopyTests
{
    [RedisFact]
    public async Task TwoCopiesCountOnePlayersRequestsTogether()
    {
        // A board name of its own keeps this test's entries in the shared Redis apart from those
        // of other tests.
        var board = RedisRankTests.NewBoard();
        var storage = await TestStorage.CreateAsync(TestStorage.Postgres);
        (string, string)[] settings =
        [
            ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", await RedisServers.ConfigurationAsync(RedisServers.ThreeMasters)),
            ("Leaderboard:RequestsPerPlayerPerMinute", "10"),
        ];
        await using var first = await ServiceHost.StartAsync(storage, settings);
        await using var second = await ServiceHost.StartAsync(storage, settings);
        // Ann registers on the first copy only; the second can accept her token because both use
        // the same storage.
        var ann = await first.RegisterAsync("Ann");
        // The windows follow the clock; a test that began near a minute's end would count in two.
        if (DateTime.UtcNow.Second > 50) await Task.Delay(TimeSpan.FromSeconds(61 - DateTime.UtcNow.Second));

        var answers = new List<HttpStatusCode>();
        // Even turns go to the first copy and odd turns to the second, 15 requests each. With a
        // shared count of 10, each copy grants 5 and refuses 10. Were each counting alone, each
        // would grant 10, and 20 would pass.
        for (var i = 0; i < 30; i++)
        {
            using var response = await (i % 2 == 0 ? first : second).PageAsync(ann.Token, new PageQuery(PageStart.AroundPlayer, 5), board);
            answers.Add(response.StatusCode);
            // A refusal has to tell the client how long to wait; a missing header gives null here,
            // which fails the comparison and so the test.
            if (response.StatusCode == HttpStatusCode.TooManyRequests) Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }
        Assert.Equal(10, answers.Count(status => status == HttpStatusCode.OK));
        Assert.Equal(20, answers.Count(status => status == HttpStatusCode.TooManyRequests));
        // Both copies refused: neither counted alone.
        Assert.Contains(answers.Where((_, i) => i % 2 == 0), status => status == HttpStatusCode.TooManyRequests);
        Assert.Contains(answers.Where((_, i) => i % 2 == 1), status => status == HttpStatusCode.TooManyRequests);
    }

    public static TheoryData<string> Redises => RedisServers.Both();

    [RedisTheory, MemberData(nameof(Redises))]
    public async Task APlayerRemovedOnOneCopyIsUnknownToTheOtherCopyAtOnce(string kind)
    {
        // The services are configured with only the lower-case hex SHA-256 of this key, while the
        // admin request below carries the key itself.
        const string adminKey = "k3Xq9-operator-key-for-this-copy-test-2Lm";
        var board = RedisRankTests.NewBoard();
        var storage = await TestStorage.CreateAsync(TestStorage.Postgres);
        (string, string)[] settings =
        [
            ("Leaderboard:Leaderboards:0", board), ("ConnectionStrings:Redis", await RedisServers.ConfigurationAsync(kind)),
            ("Leaderboard:RankCheckMilliseconds", "100"),
            ("Leaderboard:AdminKeyHash", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(adminKey)))),
        ];
        await using var removing = await ServiceHost.StartAsync(storage, settings);
        await using var other = await ServiceHost.StartAsync(storage, settings);
        await RedisRankTests.WaitForRedisAsync(other, board);
        // The removals must come after the other copy has begun to listen, since the end of the
        // test times how fast an announcement takes effect. The wait is at most 300 turns of 100
        // ms.
        for (var waited = 0; !other.Store.Ranks!.Removals.Hearing; waited++)
        {
            Assert.True(waited < 300, "the other copy hears the removals within 30 s");
            await Task.Delay(100);
        }
        // One deletes her own account with a score on the board; the operator removes the other, who has none.
        var ann = await removing.RegisterAsync("Ann");
        var bob = await removing.RegisterAsync("Bob");
        await removing.ReportOkAsync(ann.Token, 100, board: board);
        var ranks = other.Store.Ranks!;
        // Taken before the two page requests, so that the count afterwards shows where those pages
        // came from.
        var fromRedis = ranks.Served.Redis;
        // The other copy reads their pages from Redis, and remembers their tokens.
        Assert.Contains((await other.PageOkAsync(ann.Token, new PageQuery(PageStart.AroundPlayer, 10), board)).Rows, row => row.IsPlayer);
        // Bob has no score, so only the success of the request is checked, not a row of his own.
        await other.PageOkAsync(bob.Token, new PageQuery(PageStart.AroundPlayer, 10), board);
        // Exactly two more pages from Redis: neither request fell back to the database, so the
        // removal is tested on the path that Redis serves.
        Assert.Equal(fromRedis + 2, ranks.Served.Redis);

        // Ann is removed with her own token and Bob with the operator's key, so both ways of
        // removing a player must reach the other copy.
        using (var deleted = await removing.DeleteAsync(ProtocolRoutes.Player(ann.PlayerId), ann.Token)) Assert.Equal(HttpStatusCode.NoContent, deleted.StatusCode);
        using (var removed = await removing.DeleteAsync("/v1/admin/players/" + bob.PlayerId, adminKey: adminKey)) Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);

        // The announcement may be a moment on its way; a page the other copy still served its removed player would stop the wait.
        foreach (var who in new[] { ann, bob })
            for (var waited = 0; ; waited++)
            {
                // Each turn asks again with the removed player's token. Only 401 ends the wait;
                // any other answer is tried again after 50 ms, and the assertion fails after 20
                // such waits, about one second.
                using var page = await other.PageAsync(who.Token, new PageQuery(PageStart.AroundPlayer, 10), board);
                if (page.StatusCode == HttpStatusCode.Unauthorized) break;
                Assert.True(waited < 20, $"the other copy still serves {who.Name}'s token {waited * 50} ms after the removal: {page.StatusCode}");
                await Task.Delay(50);
            }
    }

    [RedisFact]
    public async Task ACopyKilledUnderLoadBehindAReverseProxyLosesNoAcknowledgedReportAndRegistrationsAreCountedPerClientAcrossCopies()
    {
        var board = RedisRankTests.NewBoard();
        // The copies receive only the connection string, so the test owns this storage. Declared
        // before them, it is disposed after them.
        await using var storage = await TestStorage.CreateAsync(TestStorage.Postgres);
        var environment = new Dictionary<string, string>
        {
            ["ConnectionStrings__Leaderboard"] = storage.ConnectionString!,
            ["ConnectionStrings__Redis"] = await RedisServers.ConfigurationAsync(RedisServers.ThreeMasters),
            ["Leaderboard__TrustedProxies__0"] = "127.0.0.1",
            ["Leaderboard__RegistrationsPerAddressPerHour"] = "4",
            ["Leaderboard__RequestsPerAddressPerMinute"] = "100000",
            ["Leaderboard__RequestsPerPlayerPerMinute"] = "100000",
        };
        await using var doomed = await ServiceCopy.StartAsync(board, environment);
        await using var kept = await ServiceCopy.StartAsync(board, environment);
        await using var proxy = await ReverseProxy.StartAsync([doomed.Address, kept.Address]);
        // Each client comes from an address of its own in 127/8, which the proxy passes on to the copies.
        using var client = ClientFrom(RandomLoopback(), proxy.Address);

        // Eight registrations from one client, shared out by the proxy, meet a limit of 4 per
        // address. One common count gives 4 created and 4 refused; separate counts would let each
        // copy create 4, and all 8 would pass. Other statuses land in neither count and so fail
        // the assertion.
        var registered = new List<RegisterResponse>();
        var refused = 0;
        for (var i = 0; i < 8; i++)
        {
            using var answer = await client.PostAsJsonAsync(ProtocolRoutes.Players, new RegisterRequest($"Copy {i}"), ProtocolJson.Options);
            if (answer.StatusCode == HttpStatusCode.Created) registered.Add((await answer.Content.ReadFromJsonAsync<RegisterResponse>(ProtocolJson.Options))!);
            else if (answer.StatusCode == HttpStatusCode.TooManyRequests) refused++;
        }
        Assert.Equal((4, 4), (registered.Count, refused));

        var acknowledged = new ConcurrentBag<(string Player, string Key)>();
        var unanswered = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        // One reporter for each registered player, four in all, running side by side; this is why
        // the results go into concurrent collections.
        var reporters = registered.Select((who, n) => Task.Run(async () =>
        {
            var score = 0;
            while (!stop.IsCancellationRequested)
            {
                // The key is made once per report, outside the retry loop. A copy can store a
                // report and die before answering, and the repeat must then be recognised by its
                // key and not stored as a second report.
                var key = Guid.NewGuid().ToString("N");
                // A report is a real game: no game without a win earns more than 1420.
                score = Math.Min(score + 5, 1420);
                // What the game does: the same report, with the same key, until it is answered.
                for (var attempt = 0; ; attempt++)
                {
                    // Attempts 0 to 39 are sent, with 25 ms after each, before the report is given
                    // up and noted. A noted key fails the test later.
                    if (attempt == 40)
                    {
                        unanswered.Enqueue(key);
                        break;
                    }
                    // Every outcome but 200 leads to another attempt: a 502 from the proxy falls
                    // through to the delay, and a broken connection or the client's 10 second
                    // timeout arrives as one of the two exceptions caught below.
                    try
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Scores(board))
                        {
                            Content = JsonContent.Create(new ScoreReport(TestGames.Scoring(score), board, key), options: ProtocolJson.Options),
                        };
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
                        using var response = await client.SendAsync(request);
                        if (response.StatusCode == HttpStatusCode.OK)
                        {
                            acknowledged.Add((who.PlayerId, key));
                            break;
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // The copy went away under the request.
                    }
                    await Task.Delay(25);
                }
            }
        })).ToList();

        // Both copies work for 1.5 seconds before the kill, then the kept one has 2 seconds alone.
        await Task.Delay(1500);
        // Read while the reporters are still running, so it is only a lower bound for the reports
        // acknowledged at the moment of the kill.
        var beforeKill = acknowledged.Count;
        doomed.Kill();
        await Task.Delay(2000);
        // The reporters look at the token only between reports, so each finishes the report it is
        // on. Breaking off mid-report could leave one stored but never acknowledged, and the
        // comparison of the two sets below would fail.
        stop.Cancel();
        await Task.WhenAll(reporters);

        Assert.Empty(unanswered);
        Assert.True(acknowledged.Count > beforeKill + 20, "the kept copy went on taking reports");
        var stored = new HashSet<(string, string)>();
        await using (var connection = new NpgsqlConnection(storage.ConnectionString))
        {
            await connection.OpenAsync();
            await using var read = new NpgsqlCommand("SELECT player_id, idempotency_key FROM reports", connection);
            await using var reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync()) stored.Add((reader.GetString(0), reader.GetString(1)));
        }
        // `SetEquals` ignores repeats, so this separate check makes sure that no report was
        // acknowledged twice.
        Assert.Equal(acknowledged.Count, acknowledged.Distinct().Count());
        // Equality checks both directions: an acknowledged report missing from the table was lost,
        // and a stored one without acknowledgement was never confirmed to its player.
        Assert.True(stored.SetEquals(acknowledged), $"{stored.Count} reports stored, {acknowledged.Count} acknowledged");

        // The proxy still hands every other request to the dead copy, which answers 502; the game asks again.
        var answers = new List<HttpStatusCode>();
        // Four requests without retries, two for each copy whichever is next in turn, give two
        // pages and two 502 answers.
        for (var i = 0; i < 4; i++)
        {
            using var page = await client.GetAsync(ProtocolRoutes.Scores(board) + ProtocolRoutes.PageQueryString(new PageQuery(PageStart.Top, 10)));
            answers.Add(page.StatusCode);
        }
        Assert.Equal(2, answers.Count(status => status == HttpStatusCode.OK));
        Assert.Equal(2, answers.Count(status => status == HttpStatusCode.BadGateway));
    }

    /// <summary>
    /// Each of two forwarded addresses tries three registrations against a limit of 2. From the
    /// trusted peer they count apart, 2 + 2 = 4 created. From the other peer the forwarded header
    /// is ignored, all six count against the peer itself, and 2 are created.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.1", 2)]
    [InlineData("203.0.113.9", 1)]
    public async Task OnlyATrustedProxysForwardedAddressIsCountedAsTheClients(string peer, int clientsSeen)
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite,
            ("Leaderboard:TrustedProxies:0", "203.0.113.1"), ("Leaderboard:RegistrationsPerAddressPerHour", "2"));
        var created = 0;
        foreach (var client in new[] { "198.51.100.7", "198.51.100.8" })
            for (var i = 0; i < 3; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Players)
                {
                    Content = JsonContent.Create(new RegisterRequest($"N{client[^1]}{i}"), options: ProtocolJson.Options),
                    Headers = { { PeerFromHeader.Header, peer }, { "X-Forwarded-For", client } },
                };
                using var response = await service.Client.SendAsync(request);
                if (response.StatusCode == HttpStatusCode.Created) created++;
            }
        // Two registrations an hour per client: two clients behind the trusted proxy, or the untrusted peer alone.
        Assert.Equal(2 * clientsSeen, created);
    }

    private static IPAddress RandomLoopback() => new([127, (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(2, 255)]);

    /// <summary>An HTTP client whose connections leave from the given local address.</summary>
    private static HttpClient ClientFrom(IPAddress local, Uri proxy) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address; port 0 lets the system pick
                // a free port, so several connections can be open at once.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // From here the stream owns the socket, and closing the stream closes it.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Without a stream nobody else would close the socket, so a failed or cancelled
                // connection must release it here.
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = proxy, Timeout = TimeSpan.FromSeconds(10) };
}
