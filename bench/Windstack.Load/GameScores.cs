namespace Windstack.Load;

/// <summary>
/// Scores as the game makes them: 20 points a pair, 10 off an undo and 5 off a clue, and on a win
/// 250 (Easy) or 500 (Hard) more. Most games are lost part of the way through.
/// </summary>
internal static class GameScores
{
    public static long Next(Random random)
    {
        var penalties = 5 * random.Next(0, 12);
        if (random.Next(10) < 3) return 72 * 20 + (random.Next(2) == 0 ? 250 : 500) - penalties;
        return Math.Max(0, 20 * random.Next(0, 72) - penalties);
    }
}
