namespace Windstack.Platform.Clients.Games;

/// <summary>Whose scores a page holds.</summary>
public enum LeaderboardCollection
{
    /// <summary>Every player's.</summary>
    Public,

    /// <summary>Only the player's friends'.</summary>
    Social,
}
