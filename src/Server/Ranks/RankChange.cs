namespace Windstack.Server.Ranks;

/// <summary>
/// A player's standing on one board as the database holds it after a change: a best (score, the time
/// it was reached, the name beside it) or, with no name, none at all (removed). The version orders one
/// player's changes; Redis takes a standing only over an older one.
/// </summary>
public sealed record RankChange(string Board, string PlayerId, long Version, long Score, long ReportedAt, string? Name, TimeSpan? Lifetime)
{
    public bool Removed => Name == null;

    public static RankChange Removal(string board, string playerId, long version, TimeSpan? lifetime) => new(board, playerId, version, 0, 0, null, lifetime);
}
