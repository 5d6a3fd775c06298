namespace Windstack.Platform.Clients.Games;

/// <summary>What the client is set up with; the default asks for nothing extra.</summary>
public sealed record GamesServicesConfiguration
{
    /// <summary>Ask for a code a game server could trade for the player's credential.</summary>
    public bool RequestServerAuthCode { get; init; }

    /// <summary>Ask for an identity token of the player.</summary>
    public bool RequestIdToken { get; init; }

    /// <summary>Permissions beyond the leaderboard.</summary>
    public IReadOnlyList<string> Scopes { get; init; } = [];
}
