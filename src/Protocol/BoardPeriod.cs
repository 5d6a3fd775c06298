namespace Windstack.Protocol;

/// <summary>Which board of a leaderboard a page is read from: every best ever, or the bests of this week or of today (UTC).</summary>
public enum BoardPeriod
{
    AllTime,

    /// <summary>The week from Monday 00:00 UTC (ISO weeks).</summary>
    Week,

    /// <summary>The day from 00:00 UTC.</summary>
    Day,
}
