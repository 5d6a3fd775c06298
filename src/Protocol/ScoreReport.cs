namespace Windstack.Protocol;

/// <summary>
/// One game reported for one leaderboard: the service replays it and keeps the score its moves
/// earned. The idempotency key is chosen by the client once per report and sent again unchanged
/// with every retry, so a report that arrives twice counts once.
/// </summary>
public sealed record ScoreReport(ReportedGame Game, string Tag, string IdempotencyKey);
