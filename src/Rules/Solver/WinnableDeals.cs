using System.Diagnostics;
using System.Numerics;

namespace Windstack.Rules.Solver;

/// <summary>Looks for an Easy deal the solver proves winnable, trying numbers one after another.</summary>
public static class WinnableDeals
{
    /// <summary>Positions the solver may look at for each deal tried.</summary>
    public const long NodesPerDeal = 300_000;

    /// <summary>
    /// From <paramref name="first"/> on, the first deal number whose pair-by-pair deal of the
    /// layout is proved winnable. When the time runs out first, or <paramref name="mostTries"/>
    /// deals have been tried, the last number tried is given with <c>Proven</c> false, so the
    /// player still gets a game.
    /// </summary>
    public static (int Number, bool Proven, int Tried) Find(Vector2[][] map, int first, TimeSpan budget, CancellationToken stop = default,
        int mostTries = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        var number = first;
        for (var tried = 1; ; tried++)
        {
            var slots = new SlotMap(map);
            var board = BoardModel.FromBoard(new Board(slots, DealGenerator.TilesOnSlots(slots, TileCollection.Keys, false, new Random(number)), TileCollection.Keys));
            if (DealSolver.Solve(board, NodesPerDeal, stop) == SolveVerdict.Winnable) return (number, true, tried);
            if (clock.Elapsed >= budget || tried >= mostTries || stop.IsCancellationRequested) return (number, false, tried);
            number = DealNumbers.Next(number);
        }
    }
}
