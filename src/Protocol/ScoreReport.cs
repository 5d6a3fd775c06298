namespace Windstack.Protocol;

/// <summary>
/// One score for one leaderboard. The idempotency key is chosen by the client once per report and
/// sent again unchanged with every retry, so a report that arrives twice counts once.
/// </summary>
public sealed record ScoreReport(long Score, string Tag, string IdempotencyKey);
