using Windstack.Protocol;

namespace Windstack.GamesServices;

/// <summary>
/// A report waiting for the leaderboard server, with the game it scored (null for one queued before
/// reports carried their games); its key makes a second delivery count once.
/// </summary>
public sealed record OutboxEntry(long Id, PlayerRecord Player, string Leaderboard, long Score, string? Tag, DateTimeOffset Time, Guid IdempotencyKey, ReportedGame? Game);
