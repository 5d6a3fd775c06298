namespace Windstack.Platform.Clients.Games;

/// <summary>Over which time the best scores are taken.</summary>
public enum LeaderboardTimeSpan
{
    AllTime,
    Weekly,
    Daily,
}
