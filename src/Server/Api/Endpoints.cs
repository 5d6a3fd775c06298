/*
 * Maps the service's HTTP calls to handlers and turns each outcome into a JSON answer, an empty
 * 204 or a problem body. MapLeaderboardApi declares the routes; ASP.NET Core then fills in a
 * handler's route values, query values and services on each request. A handler runs its checks in
 * order and returns the first refusal, so a write to the store comes after them. The check helpers
 * share one convention: null means passed, anything else is the answer to return as it stands. The
 * class keeps no state of its own; what lasts lives in LeaderboardStore.
 */
using Microsoft.Extensions.Options;
using Windstack.Protocol;
using Windstack.Rules;
using Windstack.Server.Storage;

namespace Windstack.Server.Api;

/// <summary>The calls of the protocol and the operator's removals, each checking its input fully before it touches the store.</summary>
public static class Endpoints
{
    /// <summary>
    /// RequireRateLimiting finds the policy by this text, so the rate limiter has to register one
    /// under the same name, or calls to Register fail.
    /// </summary>
    public const string RegisterPolicy = "register";

    /// <summary>
    /// Tags group the calls in the OpenAPI document; they have no effect on routing or access.
    /// </summary>
    public const string GameTag = "Leaderboard";

    public const string OperatorTag = "Operator";

    public static void MapLeaderboardApi(this IEndpointRouteBuilder routes)
    {
        // The empty prefix leaves the templates as they stand, so the groups serve only to tag
        // what is mapped through them. Mapping through operatorCalls brings no key check: each
        // operator handler calls AdminAuth.Check itself, and a new one must too.
        var app = routes.MapGroup("").WithTags(GameTag);
        var operatorCalls = routes.MapGroup("").WithTags(OperatorTag);
        app.MapGet(ProtocolRoutes.Health, Health)
            .WithName("Health")
            .WithSummary("Answers 200 while the service and its database answer, 503 while the database does not; for the game's start-up check and a load balancer.")
            .Produces<HealthAnswer>()
            .Refusing();
        // Register takes the HttpContext and not a bound RegisterRequest, so Accepts is what tells
        // the OpenAPI document of the body. Routing also goes by it, answering 415 to another
        // content type before the handler runs.
        app.MapPost(ProtocolRoutes.Players, Register)
            .WithName("RegisterPlayer")
            .WithSummary("Registers a player under a display name and hands out the player's secret token, once.")
            .Accepts<RegisterRequest>("application/json")
            .Produces<RegisterResponse>(StatusCodes.Status201Created)
            .Refusing(StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType)
            .RequireRateLimiting(RegisterPolicy);
        // The Credentials metadata only declares the token; the check itself is
        // PlayerAuth.RequireAsync in the handler.
        app.MapDelete(ProtocolRoutes.PlayerTemplate, DeleteOwnAccount)
            .WithName("DeletePlayer")
            .WithSummary("Deletes the player whose token comes with the request, with every score and report of theirs.")
            .Produces(StatusCodes.Status204NoContent)
            .Refusing(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status403Forbidden, StatusCodes.Status404NotFound)
            .WithMetadata(Credentials.PlayerToken);
        app.MapPost(ProtocolRoutes.ScoresTemplate, Report)
            .WithName("ReportScore")
            .WithSummary("Reports a game with a tag: the service replays its moves on its deal and keeps the score they earn as the player's best when it beats it; a repeated idempotency key counts once.")
            .Accepts<ScoreReport>("application/json")
            .Produces<ScoreReportResponse>()
            .Refusing(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound, StatusCodes.Status409Conflict,
                StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType)
            .WithMetadata(Credentials.PlayerToken);
        app.MapGet(ProtocolRoutes.ScoresTemplate, ReadPage)
            .WithName("ReadPage")
            .WithSummary("Reads up to 100 rows from the top or around the player (who then sends the token) of the all-time board, this week's or today's (UTC), with the approximate total and the next page's token.")
            .Produces<LeaderboardPage>()
            .Refusing(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound)
            .WithMetadata(Credentials.OptionalPlayerToken);
        operatorCalls.MapDelete(ProtocolRoutes.AdminPlayerTemplate, RemovePlayer)
            .WithName("RemovePlayer")
            .WithSummary("An operator's removal of a player, with every score and report of theirs.")
            .Produces(StatusCodes.Status204NoContent)
            .Refusing(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status403Forbidden, StatusCodes.Status404NotFound)
            .WithMetadata(Credentials.AdminKey);
        operatorCalls.MapDelete(ProtocolRoutes.AdminScoreTemplate, RemoveScore)
            .WithName("RemoveScore")
            .WithSummary("An operator's removal of a player's best score on one leaderboard, with the reports that led to it.")
            .Produces(StatusCodes.Status204NoContent)
            .Refusing(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status403Forbidden, StatusCodes.Status404NotFound)
            .WithMetadata(Credentials.AdminKey);
    }

    /// <summary>Declares the problem bodies a call answers with: its own, and the busy and failing ones every call can give.</summary>
    private static RouteHandlerBuilder Refusing(this RouteHandlerBuilder call, params int[] statuses)
    {
        // Adds the three shared statuses to the call's own: Health passes none and declares three,
        // DeletePlayer passes four and declares seven. This is documentation only, so a status
        // newly returned by a handler has to be added to its Refusing list by hand.
        foreach (var status in statuses.Concat([StatusCodes.Status429TooManyRequests, StatusCodes.Status500InternalServerError, StatusCodes.Status503ServiceUnavailable]))
            call.ProducesProblem(status);
        return call;
    }

    private static async Task<IResult> Health(LeaderboardStore store, CancellationToken cancel)
    {
        // Coming back without an exception is the whole test. A failed ping leaves the handler as
        // an exception, which ErrorHandling turns into 503 when StorageOutage recognises it as a
        // storage failure.
        await store.PingAsync(cancel);
        return Results.Json(new HealthAnswer("ok"), ProtocolJson.Options);
    }

    private static async Task<IResult> Register(HttpContext context, LeaderboardStore store, IOptions<ServerSettings> settings)
    {
        // Exactly one of the two is non-null, so refusal has to be tested before request is used.
        var (request, refusal) = await JsonBody.ReadAsync<RegisterRequest>(context, settings.Value.MaxBodyBytes);
        if (refusal != null) return refusal;
        // Check returns null for an accepted name and the fault otherwise. What gets registered is
        // the name it hands back through the out parameter, not the text as sent.
        if (NameRule.Check(request!.Name, out var name) is { } fault)
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Name not accepted", NameRule.Describe(fault));
        var registered = await store.RegisterAsync(name, context.RequestAborted);
        // Headers are fixed once the body starts, so Location is set before the result is
        // returned. Results.Json with an explicit 201 is used so that the body goes through
        // ProtocolJson.Options.
        context.Response.Headers.Location = ProtocolRoutes.Player(registered.PlayerId);
        return Results.Json(registered, ProtocolJson.Options, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> DeleteOwnAccount(HttpContext context, string playerId, LeaderboardStore store, ILoggerFactory loggers)
    {
        // The id's form is checked first, so a malformed one costs no token lookup.
        if (CheckPlayerId(context, playerId) is { } wrongId) return wrongId;
        var (player, unknown) = await PlayerAuth.RequireAsync(context, store);
        if (unknown != null) return unknown;
        // The token says who is calling and the route says whom to delete; the two must agree, so
        // a valid token used with another player's id gets 403.
        if (player!.Id != playerId)
            return Refusals.Refuse(context, StatusCodes.Status403Forbidden, "Not this player", "A player's token deletes only that player's own account.");
        // False here means the player went after the token was looked up, as when two deletes of
        // one account overlap; the later one is answered like an unknown token.
        if (!await store.RemovePlayerAsync(playerId, context.RequestAborted)) return PlayerAuth.Unknown(context);
        loggers.CreateLogger(typeof(Endpoints)).LogInformation("Player {Player} deleted their account", playerId);
        return Results.NoContent();
    }

    private static async Task<IResult> RemovePlayer(HttpContext context, string playerId, LeaderboardStore store, IOptions<ServerSettings> settings, ILoggerFactory loggers)
    {
        if (CheckPlayerId(context, playerId) is { } wrongId) return wrongId;
        // Null comes back only for the matching key; without a configured hash the answer is 403
        // whatever was sent. It has to stay ahead of the removal below.
        if (AdminAuth.Check(context, settings) is { } refused) return refused;
        if (!await store.RemovePlayerAsync(playerId, context.RequestAborted))
            return Refusals.Refuse(context, StatusCodes.Status404NotFound, "Unknown player", "No player has this id.");
        loggers.CreateLogger(typeof(Endpoints)).LogWarning("The operator removed player {Player} with every score", playerId);
        return Results.NoContent();
    }

    private static async Task<IResult> RemoveScore(HttpContext context, string leaderboard, string playerId, LeaderboardStore store, IOptions<ServerSettings> settings, ILoggerFactory loggers)
    {
        // The order of the checks decides the status when several things are wrong: a malformed or
        // unknown board is answered first, then a malformed player id, then the admin key. The
        // removal runs only after all three pass.
        if (CheckLeaderboard(context, store, leaderboard) is { } wrongBoard) return wrongBoard;
        if (CheckPlayerId(context, playerId) is { } wrongId) return wrongId;
        if (AdminAuth.Check(context, settings) is { } refused) return refused;
        if (!await store.RemoveScoreAsync(leaderboard, playerId, context.RequestAborted))
            return Refusals.Refuse(context, StatusCodes.Status404NotFound, "Unknown score", "This player has no score on this leaderboard.");
        // Logged only after the store confirms the removal, so a 404 leaves no such line.
        loggers.CreateLogger(typeof(Endpoints)).LogWarning("The operator removed the score of player {Player} on {Leaderboard}", playerId, leaderboard);
        return Results.NoContent();
    }

    /// <summary>A report of an older game: a score and no game, which the service no longer takes on trust.</summary>
    private static IResult? OlderReport(HttpContext context, System.Text.Json.JsonElement body) =>
        body.ValueKind == System.Text.Json.JsonValueKind.Object && body.TryGetProperty("score", out _) && !body.TryGetProperty("game", out _)
            ? Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Report without its game",
                "A report carries the game itself (board, hard, deal, undos, clues and its moves in order), not a score: the service plays it " +
                "again and keeps the score its moves earn. This client is older than the service; update the game.")
            : null;

    /// <summary>
    /// Null means the id is well formed, not that the player exists; that shows only when the store
    /// is asked.
    /// </summary>
    private static IResult? CheckPlayerId(HttpContext context, string playerId) =>
        Tokens.IsPlayerId(playerId) ? null
            : Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Malformed player id", "A player id has 32 lower-case hex digits.");

    private static async Task<IResult> Report(HttpContext context, string leaderboard, LeaderboardStore store, IOptions<ServerSettings> settings)
    {
        if (CheckLeaderboard(context, store, leaderboard) is { } wrongBoard) return wrongBoard;
        // OlderReport is consulted only when the body does not deserialize to a ScoreReport, and
        // swaps the general "Malformed body" for advice to update the game.
        var (report, refusal) = await JsonBody.ReadAsync<ScoreReport>(context, settings.Value.MaxBodyBytes, body => OlderReport(context, body));
        if (refusal != null) return refusal;
        if (!ProtocolRules.IsTag(report!.Tag))
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Tag not accepted",
                $"A tag has at most {ProtocolRules.TagMaxLength} printable ASCII characters and no blanks.");
        if (!ProtocolRules.IsIdempotencyKey(report.IdempotencyKey))
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Idempotency key not accepted",
                $"An idempotency key has 1 to {ProtocolRules.IdempotencyKeyMaxLength} letters, digits, hyphens or underscores.");
        // A null record means the game could not be read, and shape then holds the reason shown to
        // the caller.
        if (report.Game.ToRecord(out var shape) is not { } record)
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Game not understood", shape);
        // The lookup stands between the cheap checks and the replay: a malformed report is refused
        // without asking the store for the player, and no game is replayed for an unknown token.
        var (player, unknown) = await PlayerAuth.RequireAsync(context, store);
        if (unknown != null) return unknown;
        // The score is what the game's own rules give its moves on its deal; nothing the client says of it is taken.
        var replay = Replay.Run(record);
        // FailedAt is a zero-based index into Moves, or negative when the game fails as a whole;
        // the sign is tested first because a negative value cannot index Moves. A failure at index
        // 0 is reported as "Move 1" with the text of Moves[0].
        if (!replay.Legal)
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Moves not legal", replay.FailedAt < 0
                ? $"The game cannot be played: {replay.Problem}."
                : $"Move {replay.FailedAt + 1} ({report.Game.Moves[replay.FailedAt]}) is not a legal move of this deal at that point: {replay.Problem}.");
        var result = await store.ReportAsync(player!, leaderboard, new ReportedScore(replay.Score, report.Tag, report.IdempotencyKey), context.RequestAborted);
        // The player was found above but can be deleted while the game is replayed, so the store
        // reports that case separately. Both flags are ruled out before Response is sent.
        if (result.PlayerGone) return PlayerAuth.Unknown(context);
        if (result.KeyReused)
            return Refusals.Refuse(context, StatusCodes.Status409Conflict, "Idempotency key reused",
                "This key already stands for a different report; a retry must send the same report with the same key.");
        return Results.Json(result.Response, ProtocolJson.Options);
    }

    /// <summary>
    /// The query values are bound as nullable text, so a missing one gets its default and a count
    /// such as "abc" reaches the handler's own refusal instead of failing in parameter binding.
    /// </summary>
    private static async Task<IResult> ReadPage(HttpContext context, string leaderboard, LeaderboardStore store, PeriodBoards periods,
        string? start, string? count, string? page, string? period)
    {
        if (CheckLeaderboard(context, store, leaderboard) is { } wrongBoard) return wrongBoard;
        BoardPeriod of;
        // Compared as exact text, so a different letter case is an unknown period.
        if (period is null or ProtocolRoutes.PeriodAllTime) of = BoardPeriod.AllTime;
        else if (period == ProtocolRoutes.PeriodWeek) of = BoardPeriod.Week;
        else if (period == ProtocolRoutes.PeriodDay) of = BoardPeriod.Day;
        else
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Unknown period",
                $"A page is of the board \"{ProtocolRoutes.PeriodAllTime}\", \"{ProtocolRoutes.PeriodWeek}\" or \"{ProtocolRoutes.PeriodDay}\".");
        PageStart from;
        if (start is null or ProtocolRoutes.StartTop) from = PageStart.Top;
        else if (start == ProtocolRoutes.StartAroundPlayer) from = PageStart.AroundPlayer;
        else
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Unknown page start",
                $"Start a page at \"{ProtocolRoutes.StartTop}\" or \"{ProtocolRoutes.StartAroundPlayer}\".");
        var rows = ProtocolRules.MaxPageRows;
        // Without a count, rows keeps the maximum. NumberStyles.None takes digits only, so "+5",
        // "-5" and " 5" fail to parse, as does a number too large for an int; "0" parses and is
        // turned down by the range test.
        if (count != null && (!int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out rows) || rows is < 1 or > ProtocolRules.MaxPageRows))
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Row count out of range", $"A page has 1 to {ProtocolRules.MaxPageRows} rows.");
        PageCursor? after = null;
        // The condition also assigns: after stays null when no page token was sent, while null
        // from ReadPageToken means the token sent could not be read.
        if (page != null && (after = store.ReadPageToken(page)) == null)
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Malformed page token", "Send back a next-page token exactly as it came.");
        // Rows around the player need the player; any page marks the player's own row when a token comes with it.
        var hash = PlayerAuth.TokenHash(context);
        // A page token lifts the need for a player token, because the cursor already says where to
        // go on. Around the player with neither is 401; from the top with neither goes ahead with
        // a null hash.
        if (hash == null && from == PageStart.AroundPlayer && after == null)
            return Refusals.Refuse(context, StatusCodes.Status401Unauthorized, "Token missing", "Rows around the player need the player's token as \"Authorization: Bearer TOKEN\".");
        // The store resolves the hash itself, so RequireAsync is not called here. A token that is
        // sent but unknown is refused even for a page that could be read without one.
        var read = await store.ReadPageAsync(periods.Key(leaderboard, of), from, rows, hash, after, context.RequestAborted);
        if (read.UnknownToken) return PlayerAuth.Unknown(context);
        return Results.Json(read.Page, ProtocolJson.Options);
    }

    /// <summary>
    /// Form first, then existence: a wrong length or character is 400, a well-formed identifier the
    /// store does not keep is 404. Null therefore also means that the store knows the board.
    /// </summary>
    private static IResult? CheckLeaderboard(HttpContext context, LeaderboardStore store, string leaderboard)
    {
        if (!ProtocolRules.IsLeaderboardId(leaderboard))
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Malformed leaderboard identifier",
                $"A leaderboard identifier has exactly {ProtocolRules.LeaderboardIdLength} letters, digits and hyphens.");
        if (!store.Knows(leaderboard))
            return Refusals.Refuse(context, StatusCodes.Status404NotFound, "Unknown leaderboard", "This service keeps no leaderboard of that identifier.");
        return null;
    }
}
