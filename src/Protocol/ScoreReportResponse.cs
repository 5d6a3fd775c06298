namespace Windstack.Protocol;

/// <summary>
/// What the server made of a report: the player's best score on the leaderboard after it, with its
/// tag, whether this report raised it, whether it was a repeat of a report already counted, and the
/// player's rank.
/// </summary>
public sealed record ScoreReportResponse(long Best, string Tag, bool Improved, bool Repeated, long Rank);
