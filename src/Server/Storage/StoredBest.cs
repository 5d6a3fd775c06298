namespace Windstack.Server.Storage;

/// <summary>A player's best on one board as the database holds it, with the version of its last change.</summary>
internal sealed record StoredBest(long Score, string Tag, long ReachedAt, string Name, long Version);
