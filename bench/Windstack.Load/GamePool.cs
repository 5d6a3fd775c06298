using Windstack.Protocol;
using Windstack.Rules;

namespace Windstack.Load;

/// <summary>
/// Games played by the rules to be reported: a random board, difficulty and deal, random pairs
/// taken among those the rules offer until the game is over or the player stops, with now and
/// then a clue or an undo. Made once, then drawn from, so the load is the service's and not the
/// generator's.
/// </summary>
internal sealed class GamePool
{
    private readonly ReportedGame[] _games;

    public GamePool(int count, int seed)
    {
        var random = new Random(seed);
        _games = Enumerable.Range(0, count).Select(_ => Play(random)).ToArray();
    }

    public ReportedGame Next(Random random) => _games[random.Next(_games.Length)];

    private static ReportedGame Play(Random random)
    {
        var (layout, hard, deal) = (random.Next(TileCollection.Layouts.Length), random.Next(2) == 0, random.Next(1, 10_000_000));
        var play = new Play(Board.Numbered(layout, hard, deal), hard);
        // Most games are played out; some are left part of the way, as the menu's reports are.
        var stopAt = random.Next(4) == 0 ? random.Next(1, 60) : int.MaxValue;
        while (!play.IsOver && play.Removed.Count < stopAt)
        {
            var roll = random.Next(40);
            if (roll == 0) play.Clue();
            else if (roll == 1 && play.Removed.Count > 0) play.Undo();
            else
            {
                var pair = play.Pairs[random.Next(play.Pairs.Count)];
                play.Take(pair.A, pair.B);
            }
        }
        return ReportedGame.From(new GameRecord(layout, hard, deal, play.Moves.ToList()));
    }
}
