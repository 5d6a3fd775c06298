using Assets.Scripts;
using Assets.Scripts.Maper;
using Windstack.Rules.Solver;
using BenchmarkDotNet.Attributes;

namespace Windstack.Bench;

/// <summary>
/// The solver's two jobs: judging a fresh deal, and the search for an Easy deal it proves
/// winnable that "Only winnable deals" makes before the first tile is dealt. Each of the six
/// boards, starting from the same ten deal numbers every run.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    [Params(0, 1, 2, 3, 4, 5)]
    public int Board { get; set; }

    /// <summary>Ten Easy deals judged one after another (each within the solver's budget for one deal).</summary>
    [Benchmark]
    public int JudgeTenEasyDeals()
    {
        var winnable = 0;
        for (var number = 1; number <= 10; number++)
        {
            var board = BoardModel.FromBoard(Windstack.Rules.Board.Numbered(Board, false, number));
            if (DealSolver.Solve(board, WinnableDeals.NodesPerDeal) == SolveVerdict.Winnable) winnable++;
        }
        return winnable;
    }

    /// <summary>The first winnable Easy deal from each of ten starting numbers: the wait a player sees.</summary>
    [Benchmark]
    public int FindWinnableFromTenStarts()
    {
        var tried = 0;
        for (var start = 1; start <= 10; start++)
            tried += WinnableDeals.Find(TileCollection.Layouts[Board], start * 1000, TimeSpan.FromSeconds(30)).Tried;
        return tried;
    }
}
