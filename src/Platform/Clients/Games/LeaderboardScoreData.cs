namespace Windstack.Platform.Clients.Games;

/// <summary>A page of the leaderboard as the client delivers it.</summary>
/// <param name="Valid">The page could be read; an invalid page has no rows.</param>
/// <param name="ApproximateCount">About how many players the leaderboard holds.</param>
/// <param name="NextPageToken">Asks for the rows after this page; null on the last one.</param>
public sealed record LeaderboardScoreData(bool Valid, ulong ApproximateCount, IReadOnlyList<LeaderboardScore> Scores, string? NextPageToken)
{
    /// <summary>The page of a leaderboard that could not be read.</summary>
    public static LeaderboardScoreData Invalid { get; } = new(false, 0, [], null);
}
