namespace Windstack.Protocol;

/// <summary>Where a page of a leaderboard begins.</summary>
public enum PageStart
{
    /// <summary>At rank 1.</summary>
    Top,

    /// <summary>Rows around the signed-in player's own row; from the top when the player has no score yet.</summary>
    AroundPlayer,
}
