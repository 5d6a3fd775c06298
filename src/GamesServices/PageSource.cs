namespace Windstack.GamesServices;

/// <summary>Where the rows of a leaderboard page came from.</summary>
public enum PageSource
{
    /// <summary>The leaderboard server: every player's best.</summary>
    Server,

    /// <summary>This computer's database, with no server configured.</summary>
    Local,

    /// <summary>This computer's database, because the configured server did not answer.</summary>
    LocalFallback,
}
