namespace Windstack.GamesServices;

/// <summary>A player's registration on a leaderboard server: the id it gave and the secret token that proves it.</summary>
public sealed record ServerAccount(string RemoteId, string Token)
{
    // The token is a secret: it stays out of logs and printed records.
    public override string ToString() => $"ServerAccount {{ RemoteId = {RemoteId} }}";
}
