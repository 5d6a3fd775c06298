namespace Windstack.Server.Tests;

/// <summary>Rows stored: players registered, best scores kept, reports counted.</summary>
public sealed record StoredCounts(long Players, long Scores, long Reports);
