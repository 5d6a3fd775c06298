namespace Windstack.Protocol;

/// <summary>A page to read: where it starts, how many rows, or the token of a page that follows an earlier one, and of which board.</summary>
public sealed record PageQuery(PageStart Start, int Count, string? PageToken = null, BoardPeriod Period = BoardPeriod.AllTime);
