namespace Windstack.Protocol;

/// <summary>
/// One player on a page. Players with equal scores share a rank (1, 2, 2, 4). IsPlayer marks the row
/// of the player whose token came with the request.
/// </summary>
public sealed record LeaderboardRow(long Rank, string PlayerId, string Name, long Score, bool IsPlayer);
