/*
 * Sends malformed, unauthorised, oversized and too frequent requests to a running service and
 * checks the refusal, the log and the stored data. Cases maps a case's name to the expected status
 * and title and a delegate that sends the request; All crosses those names with the storage
 * backends, and BadInputIsRefusedClearlyAndStoresNothing runs each pair on its own host. That test
 * first registers a player and stores one score, then takes its snapshots, runs the delegate and
 * compares. The delegates lean on this set-up, since its requests count towards the rate limits.
 * Player names are tested apart, from the shared NameCases table.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Logging;
using Windstack.Protocol;
using Windstack.Server.Api;

namespace Windstack.Server.Tests;

/// <summary>
/// Every kind of bad input: a 4xx problem body with a plain title, no trace of the code inside,
/// one warning in the log, and nothing stored.
/// </summary>
public sealed class RefusalTests
{
    /// <summary>
    /// The three limits are passed to the service as settings, and the rate-limit cases work out
    /// their loop lengths from them. A request added to or taken from the set-up of
    /// BadInputIsRefusedClearlyAndStoresNothing shifts those sums.
    /// </summary>
    private const int PlayerLimit = 3;

    private const int AddressLimit = 20;

    private const int RegistrationLimit = 3;

    /// <summary>Each case: what runs first and may store, then the request that must be refused.</summary>
    private static readonly Dictionary<string, (HttpStatusCode Status, string Title, Func<ServiceHost, RegisterResponse, Task<HttpResponseMessage>> Act)> Cases = new()
    {
        ["unknown leaderboard"] = (HttpStatusCode.NotFound, "Unknown leaderboard", (s, p) => s.ReportAsync(p.Token, 10, "k", board: "windstack-top-1999")),
        ["unknown leaderboard, page"] = (HttpStatusCode.NotFound, "Unknown leaderboard", (s, _) => s.PageAsync(null, new PageQuery(PageStart.Top, 10), "windstack-top-1999")),
        ["identifier too short"] = (HttpStatusCode.BadRequest, "Malformed leaderboard identifier", (s, p) => s.ReportAsync(p.Token, 10, "k", board: "windstack")),
        ["identifier with other characters"] = (HttpStatusCode.BadRequest, "Malformed leaderboard identifier", (s, p) => s.ReportAsync(p.Token, 10, "k", board: "windstack_top_2026")),
        ["name missing"] = (HttpStatusCode.BadRequest, "Malformed body", (s, _) => Post(s, ProtocolRoutes.Players, "{}", null)),
        ["body not JSON"] = (HttpStatusCode.BadRequest, "Malformed body", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), "{\"score\":", p.Token)),
        ["a game's number not a whole number"] = (HttpStatusCode.BadRequest, "Malformed body", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game("\"deal\":1.5"), p.Token)),
        ["a report of the older shape, a score alone"] = (HttpStatusCode.BadRequest, "Report without its game", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), "{\"score\":2147483647,\"tag\":\"t\",\"idempotencyKey\":\"k\"}", p.Token)),
        ["a game on no board"] = (HttpStatusCode.BadRequest, "Game not understood", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game("\"board\":6"), p.Token)),
        ["a game with more undos than a game begins with"] = (HttpStatusCode.BadRequest, "Game not understood", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game("\"undos\":3"), p.Token)),
        ["a move that is no move"] = (HttpStatusCode.BadRequest, "Game not understood", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game("\"moves\":[\"T1,2\",\"X\"]"), p.Token)),
        ["too many moves"] = (HttpStatusCode.BadRequest, "Game not understood", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game("\"moves\":[" + string.Join(",", Enumerable.Repeat("\"C\"", ReportedGame.MaxMoves + 1)) + "]"), p.Token)),
        ["a pair that is not free on that deal"] = (HttpStatusCode.BadRequest, "Moves not legal", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game(IllegalMoves()), p.Token)),
        ["the same pair taken twice"] = (HttpStatusCode.BadRequest, "Moves not legal", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game(TakenTwice()), p.Token)),
        ["idempotency key empty"] = (HttpStatusCode.BadRequest, "Idempotency key not accepted", (s, p) => s.ReportAsync(p.Token, 10, "")),
        ["tag with a blank"] = (HttpStatusCode.BadRequest, "Tag not accepted", (s, p) => s.ReportAsync(p.Token, 10, "k", tag: "two words")),
        ["wrong token"] = (HttpStatusCode.Unauthorized, "Token not known", (s, _) => s.ReportAsync("not-a-token-of-anyone", 10, "k")),
        ["missing token"] = (HttpStatusCode.Unauthorized, "Token missing", (s, _) => s.ReportAsync(null, 10, "k")),
        ["wrong token, page"] = (HttpStatusCode.Unauthorized, "Token not known", (s, _) => s.PageAsync("not-a-token-of-anyone", new PageQuery(PageStart.Top, 10))),
        ["missing token, page around the player"] = (HttpStatusCode.Unauthorized, "Token missing", (s, _) => s.PageAsync(null, new PageQuery(PageStart.AroundPlayer, 10))),
        ["too many rows"] = (HttpStatusCode.BadRequest, "Row count out of range", (s, _) => s.PageAsync(null, new PageQuery(PageStart.Top, 101))),
        ["page token made up"] = (HttpStatusCode.BadRequest, "Malformed page token", (s, _) => s.PageAsync(null, new PageQuery(PageStart.Top, 10, "bm90LWEtY3Vyc29y"))),
        ["a number sent as a string"] = (HttpStatusCode.BadRequest, "Malformed body", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game("\"deal\":\"1\""), p.Token)),
        ["a field named twice"] = (HttpStatusCode.BadRequest, "Malformed body", (s, _) => Post(s, ProtocolRoutes.Players, "{\"name\":\"Ann\",\"name\":\"Admin\"}", null)),
        ["a report as text/plain"] = (HttpStatusCode.UnsupportedMediaType, "Not JSON", (s, p) => Post(s, ProtocolRoutes.Scores(ServiceHost.Board), Game(), p.Token, "text/plain")),
        ["a registration as a form"] = (HttpStatusCode.UnsupportedMediaType, "Not JSON", (s, _) => Post(s, ProtocolRoutes.Players, "name=Ann", null, "application/x-www-form-urlencoded")),
        ["no call at the root"] = (HttpStatusCode.NotFound, "No such call", (s, _) => s.Client.GetAsync("/")),
        ["no call at this path"] = (HttpStatusCode.NotFound, "No such call", (s, p) => Post(s, "/v1/scores", "{}", p.Token)),
        ["no call with this method"] = (HttpStatusCode.MethodNotAllowed, "No such call", (s, _) => s.Client.PutAsync(ProtocolRoutes.Players, new StringContent("{}", Encoding.UTF8, "application/json"))),
        ["page token of a real position, unsigned"] = (HttpStatusCode.BadRequest, "Malformed page token", async (s, p) =>
            await s.PageAsync(null, new PageQuery(PageStart.Top, 10, Unsigned($"-50:0:{p.PlayerId}")))),
        ["page token with its position edited"] = (HttpStatusCode.BadRequest, "Malformed page token", async (s, _) =>
        {
            // A signed token has its position before the dot and its signature after it. The slice
            // keeps the dot and the signature of a real token and puts another position in front,
            // so the signature belongs to a different position. The query has the same start and
            // row count as the one the token came from.
            var next = await NextPageToken(s);
            return await s.PageAsync(null, new PageQuery(PageStart.Top, 1, Unsigned("-9999:0:" + new string('0', 32)) + next[next.IndexOf('.')..]));
        }),
        ["body over the limit"] = (HttpStatusCode.RequestEntityTooLarge, "Body too large", (s, _) => Register(s, new string('x', 20_000))),
        ["body over the limit, no length given"] = (HttpStatusCode.RequestEntityTooLarge, "Body too large", (s, p) => Chunked(s, p.Token, 20_000)),
        ["too many requests from a player"] = (HttpStatusCode.TooManyRequests, "Too many requests", async (s, p) =>
        {
            // The set-up's report is the player's first request, so with a limit of 3 the loop
            // sends two more (k0 and k1) and k-last is the fourth. Each has its own idempotency
            // key, so none is a repeat of another.
            for (var i = 0; i < PlayerLimit - 1; i++) (await s.ReportAsync(p.Token, i * 5, $"k{i}")).Dispose();
            return await s.ReportAsync(p.Token, 95, "k-last");
        }),
        ["too many requests from an address"] = (HttpStatusCode.TooManyRequests, "Too many requests", async (s, _) =>
        {
            // The set-up has already sent a registration, a report and a page read from this
            // address. With a limit of 20 the loop adds 17, which makes 20, and the page read
            // returned below goes over. The loop's own answers are not checked.
            for (var i = 0; i < AddressLimit - 3; i++) (await s.PageAsync(null, new PageQuery(PageStart.Top, 10))).Dispose();
            return await s.PageAsync(null, new PageQuery(PageStart.Top, 10));
        }),
        ["too many registrations from an address"] = (HttpStatusCode.TooManyRequests, "Too many requests", async (s, _) =>
        {
            // Ann's registration in the set-up is the first of three allowed. The loop adds Extra
            // 0 and Extra 1, so the next one is the fourth. It goes through Register, which hands
            // back the raw response for the test to inspect.
            for (var i = 0; i < RegistrationLimit - 1; i++) await s.RegisterAsync($"Extra {i}");
            return await Register(s, "One too many");
        }),
    };

    public static TheoryData<string> Names() => Windstack.Tests.Names.NameCases.Names();

    /// <summary>
    /// The theory passes only the case's name and looks the rest up in NameCases.All: the raw name
    /// to send, the fault expected or null, and the name as it should be kept. SQLite alone is used
    /// here, unlike the other theory.
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public async Task ANameIsKeptAsTheRuleSaysOrRefusedWithItsReason(string name)
    {
        var (raw, fault, kept) = Windstack.Tests.Names.NameCases.All[name];
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var response = await Register(service, raw);
        if (fault == null)
        {
            // With no fault expected, the answer must carry the name in its kept form, which may
            // differ from the raw one that was sent.
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            Assert.Equal(kept, (await response.Content.ReadFromJsonAsync<RegisterResponse>(ProtocolJson.Options))!.Name);
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var problem = (await response.Content.ReadFromJsonAsync<ProblemDetails>(ProtocolJson.Options))!;
        // The detail must be the very text NameRule gives for this fault, so a name refused for a
        // different reason fails the test even though status and title agree.
        Assert.Equal(("Name not accepted", NameRule.Describe(fault.Value)), (problem.Title, problem.Detail));
        // The host is new and has had no other registration, so zero players means that the
        // refused name left nothing behind.
        Assert.Equal(0, (await service.CountStoredAsync()).Players);
    }

    public static TheoryData<string, string> All()
    {
        var data = new TheoryData<string, string>();
        // The data holds a case's key rather than its tuple, because a delegate cannot be
        // serialised for the test runner. The test finds the delegate again through Cases[name].
        foreach (var backend in Backends.All())
            foreach (var name in Cases.Keys) data.Add(backend, name);
        return data;
    }

    [Theory, MemberData(nameof(All))]
    public async Task BadInputIsRefusedClearlyAndStoresNothing(string backend, string name)
    {
        var (status, title, act) = Cases[name];
        // Each case starts its own host with the low limits, so requests spent in one case do not
        // count against another.
        await using var service = await ServiceHost.StartAsync(backend,
            ("Leaderboard:RequestsPerPlayerPerMinute", $"{PlayerLimit}"),
            ("Leaderboard:RequestsPerAddressPerMinute", $"{AddressLimit}"),
            ("Leaderboard:RegistrationsPerAddressPerHour", $"{RegistrationLimit}"));
        var player = await service.RegisterAsync("Ann");
        // This score of 50 is what the later comparisons must find unchanged. It also gives the
        // page cases a row to page from, and the unsigned token case a real position, which is why
        // that token begins with -50.
        await service.ReportOkAsync(player.Token, 50, "first");
        var storedBefore = await service.CountStoredAsync();
        // Read without a token, so it adds nothing to the player's own request count. The 100 rows
        // asked for are still accepted, while the case with 101 is refused.
        var pageBefore = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 100));
        // The number of refusals logged so far serves below as an index, so that only lines
        // written after this point are searched.
        var refusalsBefore = Refused(service).Count;
        // Read before the act, which may spend the address's requests.
        await service.DocumentAsync();

        using var response = await act(service, player);
        var storedAfterAllowed = await service.CountStoredAsync();

        Assert.Equal(status, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        var problem = System.Text.Json.JsonSerializer.Deserialize<ProblemDetails>(body, ProtocolJson.Options)!;
        // The status is given twice, in the response line and inside the problem body, and the two
        // must agree.
        Assert.Equal((int)status, problem.Status);
        Assert.Equal(title, problem.Title);
        Assert.False(string.IsNullOrEmpty(problem.Type));
        // The document declares what the call answered, so that a generated client knows the body.
        if (await service.DeclaredStatusesAsync(response.RequestMessage!.Method, response.RequestMessage.RequestUri!.AbsolutePath) is { } declared)
            Assert.Contains((int)status, declared);
        else
            Assert.Equal("No such call", title);
        Assert.False(string.IsNullOrWhiteSpace(problem.Detail));
        // These two texts would show up if an exception or its stack trace reached the caller, as
        // a .NET trace line begins with "at" and the full method name.
        Assert.DoesNotContain("Exception", body);
        Assert.DoesNotContain(" at Windstack", body);
        // The log line must hold the status and title together, for example "400 Tag not
        // accepted". Skipping the earlier refusals keeps an older line from satisfying the check.
        Assert.Contains(Refused(service).Skip(refusalsBefore), line => line.Contains($"{(int)status} {title}"));
        // This looks through the whole log, not only the refusals, so the player's token must not
        // turn up in a line of any category or level.
        Assert.DoesNotContain(service.Log.Lines, line => line.Text.Contains(player.Token));

        // The refused request itself stored nothing; a rate-limit case's own allowed requests before it may have.
        var storedNow = await service.CountStoredAsync();
        Assert.Equal(storedAfterAllowed, storedNow);
        // A rate-limit case adds reports or players of its own before the refused request, so the
        // state from before the act is only a fair measure for the other cases.
        if (status != HttpStatusCode.TooManyRequests)
        {
            Assert.Equal(storedBefore, storedNow);
            // The page is read straight from the store, past the HTTP layer, and must hold the
            // same rows as the API gave before the act. Counts alone would miss a score that was
            // changed in place.
            var pageNow = await service.Store.ReadPageAsync(ServiceHost.Board, PageStart.Top, 100, null, null, default);
            Assert.Equal(pageBefore.Rows, pageNow.Page!.Rows);
        }
    }

    /// <summary>
    /// Keeps the order in which the lines were logged, which the caller needs to skip the older
    /// ones by count. Each call builds a new list from the log as it stands.
    /// </summary>
    private static List<string> Refused(ServiceHost service) =>
        service.Log.Lines.Where(l => l.Category == RefusalLog.LogCategory && l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    private static Task<HttpResponseMessage> Register(ServiceHost service, string name) =>
        service.Client.PostAsJsonAsync(ProtocolRoutes.Players, new RegisterRequest(name), ProtocolJson.Options);

    /// <summary>A report's body: a real game of 60 points, with one of its fields given instead as the caller wants it.</summary>
    private static string Game(string? instead = null)
    {
        // The other fields come from one playable game, so a case that replaces a single field is
        // refused for that field. Called without an argument, as in the text/plain case, it leaves
        // the media type as the only thing wrong.
        var game = TestGames.Scoring(60);
        var fields = new Dictionary<string, string>
        {
            ["board"] = $"\"board\":{game.Board}",
            ["hard"] = "\"hard\":false",
            ["deal"] = $"\"deal\":{game.Deal}",
            ["undos"] = "\"undos\":2",
            ["clues"] = "\"clues\":2",
            ["moves"] = "\"moves\":[" + string.Join(",", game.Moves.Select(m => $"\"{m}\"")) + "]",
        };
        // The field's name is cut from between the first two quotes: "deal":1.5 gives deal, and
        // the whole text replaces that entry. The argument must therefore start with a quoted
        // name, and a name not listed above would be added as an extra field.
        if (instead != null) fields[instead[1..instead.IndexOf('"', 1)]] = instead;
        return $"{{\"game\":{{{string.Join(",", fields.Values)}}},\"tag\":\"t\",\"idempotencyKey\":\"k\"}}";
    }

    /// <summary>The real game's moves with a pair that is on the deal but not free: two tiles of one key, one under the other.</summary>
    private static string IllegalMoves()
    {
        var game = TestGames.Scoring(60);
        // Rebuilds the deal that Game reports, so the tile numbers found here mean the same tiles
        // to the server.
        var board = Windstack.Rules.Board.Numbered(game.Board, game.Hard, game.Deal);
        // Problem can give other reasons too, so its text is searched for "not free" to pick a
        // pair that fails for being covered or shut in rather than for another cause. If no tile
        // qualifies, First throws and the case fails.
        var blocked = Enumerable.Range(0, board.TileCount).First(tile => board.Problem(tile, Partner(board, tile)) is { } problem && problem.Contains("not free"));
        return $"\"moves\":[\"T{blocked},{Partner(board, blocked)}\"]";
    }

    /// <summary>
    /// Gives the lowest-numbered other tile with the same key, so it is not symmetric. If tiles 2,
    /// 5 and 7 share a key, the partner of 2 is 5, but the partner of both 5 and 7 is 2.
    /// </summary>
    private static int Partner(Windstack.Rules.Board board, int tile) =>
        Enumerable.Range(0, board.TileCount).First(other => other != tile && board.KeyOf(other) == board.KeyOf(tile));

    private static string TakenTwice()
    {
        // The move comes from the 20-point game while Game fills in the rest from the 60-point
        // one, so it has to be a legal opening move there for the repetition to be what is
        // refused.
        var first = TestGames.Scoring(20).Moves[0];
        return $"\"moves\":[\"{first}\",\"{first}\"]";
    }

    /// <summary>A next-page token as it was before tokens were signed: the position alone.</summary>
    private static string Unsigned(string position) =>
        Convert.ToBase64String(Encoding.ASCII.GetBytes(position)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A real next-page token: a page as long as asked for ends with one, also at the last row.</summary>
    private static async Task<string> NextPageToken(ServiceHost service) =>
        (await service.PageOkAsync(null, new PageQuery(PageStart.Top, 1))).NextPageToken!;

    /// <summary>
    /// Takes the body as raw text, so that broken JSON, doubled fields and form data can be sent,
    /// which a typed serialiser would not produce. A null token leaves the Authorization header out
    /// altogether.
    /// </summary>
    private static Task<HttpResponseMessage> Post(ServiceHost service, string path, string json, string? token, string mediaType = "application/json")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, mediaType) };
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        return service.Client.SendAsync(request);
    }

    /// <summary>A body sent in chunks, so the size is only known by reading it.</summary>
    private static Task<HttpResponseMessage> Chunked(ServiceHost service, string token, int size)
    {
        // The size is that of the tag alone, so the whole body is a little larger. It is
        // well-formed JSON, which leaves its length as the reason for the 413.
        var json = $"{{\"score\":1,\"tag\":\"{new string('t', size)}\",\"idempotencyKey\":\"k\"}}";
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(json)));
        content.Headers.ContentType = new("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Scores(ServiceHost.Board)) { Content = content };
        // A memory stream knows its length, so a Content-Length header would otherwise be sent.
        // Asking for chunked transfer leaves it out, and the server cannot refuse by the header
        // alone.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Authorization = new("Bearer", token);
        return service.Client.SendAsync(request);
    }
}
