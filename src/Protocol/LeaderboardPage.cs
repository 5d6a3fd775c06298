namespace Windstack.Protocol;

/// <summary>
/// Rows of a leaderboard in rank order, the number of players on it (approximate: writes go on
/// while it is counted), and the token of the page that follows, or null at the end.
/// </summary>
public sealed record LeaderboardPage(long ApproximateTotal, IReadOnlyList<LeaderboardRow> Rows, string? NextPageToken);
