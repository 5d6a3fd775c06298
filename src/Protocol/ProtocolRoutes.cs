namespace Windstack.Protocol;

/// <summary>The paths and query keys of the service; the token travels as "Authorization: Bearer …".</summary>
public static class ProtocolRoutes
{
    public const string Players = "/v1/players";

    /// <summary>Answers 200 while the service and its database answer; what the game's start-up check asks.</summary>
    public const string Health = "/health";

    public const string PlayerTemplate = "/v1/players/{playerId}";

    public const string ScoresTemplate = "/v1/leaderboards/{leaderboard}/scores";

    /// <summary>An operator's removals, with the admin key in <see cref="AdminKeyHeader"/>.</summary>
    public const string AdminPlayerTemplate = "/v1/admin/players/{playerId}";

    public const string AdminScoreTemplate = "/v1/admin/leaderboards/{leaderboard}/scores/{playerId}";

    public const string AdminKeyHeader = "X-Admin-Key";

    public const string StartKey = "start";

    public const string CountKey = "count";

    public const string PageKey = "page";

    public const string PeriodKey = "period";

    public const string PeriodAllTime = "all";

    public const string PeriodWeek = "week";

    public const string PeriodDay = "day";

    public const string StartTop = "top";

    public const string StartAroundPlayer = "player";

    public static string Player(string playerId) => $"/v1/players/{Uri.EscapeDataString(playerId)}";

    public static string Scores(string leaderboard) => $"/v1/leaderboards/{Uri.EscapeDataString(leaderboard)}/scores";

    public static string PageQueryString(PageQuery query)
    {
        var start = query.Start == PageStart.Top ? StartTop : StartAroundPlayer;
        var text = $"?{StartKey}={start}&{CountKey}={query.Count}";
        // The all-time board is the default, so its queries read as they always did.
        if (query.Period != BoardPeriod.AllTime) text += $"&{PeriodKey}={(query.Period == BoardPeriod.Week ? PeriodWeek : PeriodDay)}";
        return query.PageToken == null ? text : $"{text}&{PageKey}={Uri.EscapeDataString(query.PageToken)}";
    }
}
