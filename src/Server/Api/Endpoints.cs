using Microsoft.Extensions.Options;
using Windstack.Protocol;
using Windstack.Server.Storage;

namespace Windstack.Server.Api;

/// <summary>The three calls of the protocol, each checking its input fully before it touches the store.</summary>
public static class Endpoints
{
    public const string RegisterPolicy = "register";

    public static void MapLeaderboardApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(ProtocolRoutes.Health, Health)
            .WithName("Health")
            .WithSummary("Answers 200 while the service and its database answer, 503 while the database does not; for the game's start-up check and a load balancer.")
            .Produces<HealthAnswer>()
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .ProducesProblem(StatusCodes.Status503ServiceUnavailable);
        app.MapPost(ProtocolRoutes.Players, Register)
            .WithName("RegisterPlayer")
            .WithSummary("Registers a player under a display name and hands out the player's secret token, once.")
            .Accepts<RegisterRequest>("application/json")
            .Produces<RegisterResponse>(StatusCodes.Status201Created)
            .ProducesProblem(StatusCodes.Status400BadRequest)
            .ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(RegisterPolicy);
        app.MapPost(ProtocolRoutes.ScoresTemplate, Report)
            .WithName("ReportScore")
            .WithSummary("Reports a score with a tag; the player's best per leaderboard is kept, and a repeated idempotency key counts once.")
            .Accepts<ScoreReport>("application/json")
            .Produces<ScoreReportResponse>()
            .ProducesProblem(StatusCodes.Status400BadRequest)
            .ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status404NotFound)
            .ProducesProblem(StatusCodes.Status409Conflict)
            .ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status429TooManyRequests);
        app.MapGet(ProtocolRoutes.ScoresTemplate, ReadPage)
            .WithName("ReadPage")
            .WithSummary("Reads up to 100 rows from the top or around the player (who then sends the token), with the approximate total and the next page's token.")
            .Produces<LeaderboardPage>()
            .ProducesProblem(StatusCodes.Status400BadRequest)
            .ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status404NotFound)
            .ProducesProblem(StatusCodes.Status429TooManyRequests);
    }

    private static async Task<IResult> Health(LeaderboardStore store, CancellationToken cancel)
    {
        await store.PingAsync(cancel);
        return Results.Json(new HealthAnswer("ok"), ProtocolJson.Options);
    }

    private static async Task<IResult> Register(HttpContext context, LeaderboardStore store, IOptions<ServerSettings> settings)
    {
        var (request, refusal) = await JsonBody.ReadAsync<RegisterRequest>(context, settings.Value.MaxBodyBytes);
        if (refusal != null) return refusal;
        if (NameRule.Check(request!.Name, out var name) is { } fault)
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Name not accepted", NameRule.Describe(fault));
        var registered = await store.RegisterAsync(name, context.RequestAborted);
        return Results.Json(registered, ProtocolJson.Options, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Report(HttpContext context, string leaderboard, LeaderboardStore store, IOptions<ServerSettings> settings)
    {
        if (CheckLeaderboard(context, store, leaderboard) is { } wrongBoard) return wrongBoard;
        var (report, refusal) = await JsonBody.ReadAsync<ScoreReport>(context, settings.Value.MaxBodyBytes);
        if (refusal != null) return refusal;
        if (!ProtocolRules.IsScoreInRange(report!.Score))
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Score out of range",
                $"A score lies between {ProtocolRules.ScoreMinimum} and {ProtocolRules.ScoreMaximum}.");
        if (!ProtocolRules.IsTag(report.Tag))
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Tag not accepted",
                $"A tag has at most {ProtocolRules.TagMaxLength} printable ASCII characters and no blanks.");
        if (!ProtocolRules.IsIdempotencyKey(report.IdempotencyKey))
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Idempotency key not accepted",
                $"An idempotency key has 1 to {ProtocolRules.IdempotencyKeyMaxLength} letters, digits, hyphens or underscores.");
        var (player, unknown) = await PlayerAuth.RequireAsync(context, store);
        if (unknown != null) return unknown;
        var result = await store.ReportAsync(player!, leaderboard, report, context.RequestAborted);
        if (result.KeyReused)
            return Refusals.Refuse(context, StatusCodes.Status409Conflict, "Idempotency key reused",
                "This key already stands for a different report; a retry must send the same report with the same key.");
        return Results.Json(result.Response, ProtocolJson.Options);
    }

    private static async Task<IResult> ReadPage(HttpContext context, string leaderboard, LeaderboardStore store, string? start, string? count, string? page)
    {
        if (CheckLeaderboard(context, store, leaderboard) is { } wrongBoard) return wrongBoard;
        PageStart from;
        if (start is null or ProtocolRoutes.StartTop) from = PageStart.Top;
        else if (start == ProtocolRoutes.StartAroundPlayer) from = PageStart.AroundPlayer;
        else
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Unknown page start",
                $"Start a page at \"{ProtocolRoutes.StartTop}\" or \"{ProtocolRoutes.StartAroundPlayer}\".");
        var rows = ProtocolRules.MaxPageRows;
        if (count != null && (!int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out rows) || rows is < 1 or > ProtocolRules.MaxPageRows))
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Row count out of range", $"A page has 1 to {ProtocolRules.MaxPageRows} rows.");
        PageCursor? after = null;
        if (page != null && (after = PageCursor.TryDecode(page)) == null)
            return Refusals.Refuse(context, StatusCodes.Status400BadRequest, "Malformed page token", "Send back a next-page token exactly as it came.");
        // Rows around the player need the player; any page marks the player's own row when a token comes with it.
        var hash = PlayerAuth.TokenHash(context);
        if (hash == null && from == PageStart.AroundPlayer && after == null)
            return Refusals.Refuse(context, StatusCodes.Status401Unauthorized, "Token missing", "Rows around the player need the player's token as \"Authorization: Bearer TOKEN\".");
        var read = await store.ReadPageAsync(leaderboard, from, rows, hash, after, context.RequestAborted);
        if (read.UnknownToken) return PlayerAuth.Unknown(context);
        return Results.Json(read.Page, ProtocolJson.Options);
    }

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
