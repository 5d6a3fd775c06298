namespace Windstack.GamesServices;

/// <summary>A report waiting for the leaderboard server; its key makes a second delivery count once.</summary>
public sealed record OutboxEntry(long Id, PlayerRecord Player, string Leaderboard, long Score, string? Tag, DateTimeOffset Time, Guid IdempotencyKey);
