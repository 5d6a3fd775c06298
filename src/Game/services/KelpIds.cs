using System.Reflection;

namespace Assets.Scripts;

/// <summary>Identifiers of the games services, fixed for each build.</summary>
public static class KelpIds
{
    /// <summary>
    /// The game's one leaderboard: 18 letters, digits and hyphens, set by the build
    /// (`-p:LeaderboardId=...`; the build refuses any other shape).
    /// </summary>
    public static readonly string leaderboard_top_players =
        typeof(KelpIds).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "LeaderboardId").Value
        ?? throw new InvalidOperationException("The build gave no leaderboard identifier.");
}
