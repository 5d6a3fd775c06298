namespace Windstack.Server.Storage;

/// <summary>A registered player, found by the hash of the token it presented.</summary>
public sealed record StoredPlayer(string Id, string Name);
