namespace Windstack.Platform.Clients.Games;

/// <summary>One row of a leaderboard page: a player's best score and its place.</summary>
/// <param name="Rank">1 for the best score.</param>
/// <param name="Time">When the score was made, where the source keeps it.</param>
/// <param name="IsPlayer">The row of the player who is signed in.</param>
public sealed record LeaderboardScore(long Rank, string PlayerName, long Score, string? Tag, DateTimeOffset? Time, bool IsPlayer);
