namespace Assets.Scripts;

/// <summary>Identifiers of the games services, fixed for each build.</summary>
public static class KelpIds
{
    /// <summary>The game's one leaderboard.</summary>
    public const string leaderboard_top_players = "windstack-top-2026";
}
