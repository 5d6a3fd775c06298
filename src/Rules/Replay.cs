namespace Windstack.Rules;

/// <summary>
/// Plays a saved or reported game again from its deal: the same deal, the same moves, so the
/// same board, counters and score; or the first move that the rules did not allow.
/// </summary>
public static class Replay
{
    /// <summary>
    /// Deals the record's board and plays its moves in order. The result holds the game as the
    /// moves left it and its score, or the index of the first move that could not be made and why.
    /// </summary>
    public static ReplayResult Run(GameRecord record)
    {
        if (record.Layout < 0 || record.Layout >= TileCollection.Layouts.Length)
            return new ReplayResult(null, -1, $"there is no board {record.Layout}");
        if (record.Undos < 0 || record.Clues < 0)
            return new ReplayResult(null, -1, $"counters {record.Undos} and {record.Clues} cannot be");
        var play = new Play(Board.Numbered(record.Layout, record.Hard, record.Deal), record.Hard, record.Undos, record.Clues);
        for (var i = 0; i < record.Moves.Count; i++)
            if (play.Apply(record.Moves[i]) is { } problem)
                return new ReplayResult(play, i, problem);
        return new ReplayResult(play, -1, null);
    }
}
