namespace Windstack.GamesServices;

/// <summary>A player known to this machine's scores database.</summary>
public sealed record PlayerRecord(long Id, string Name);
