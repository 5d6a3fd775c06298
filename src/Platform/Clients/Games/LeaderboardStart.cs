namespace Windstack.Platform.Clients.Games;

/// <summary>Where a page of the leaderboard begins.</summary>
public enum LeaderboardStart
{
    /// <summary>The best scores first.</summary>
    TopScores,

    /// <summary>Rows around the player's own rank.</summary>
    PlayerCentered,
}
