namespace Windstack.Server.Storage;

/// <summary>What the store records of a report: the score its game earned, the tag and the client's key.</summary>
public sealed record ReportedScore(long Score, string Tag, string IdempotencyKey);
