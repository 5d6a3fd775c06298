using Assets.Scripts;
using Windstack.Rules.Solver;
using BenchmarkDotNet.Attributes;

namespace Windstack.Bench;

/// <summary>
/// What the table's judgement costs after the player takes a pair from a freshly dealt Easy
/// board: a whole search of the new board, against following it from the board before (the way
/// found for the deal, less the pair taken, or repaired when the way paired its tiles otherwise).
/// </summary>
[MemoryDiagnoser]
public class VerdictBenchmarks
{
    private const long Budget = 3_000_000;

    [ParamsSource(nameof(Layouts))]
    public Layout Board { get; set; } = Layout.All[0];

    public static IEnumerable<Layout> Layouts => Layout.All;

    private BoardModel _dealt = null!;
    private (int A, int B)[] _way = [];
    private BoardModel _along = null!;
    private BoardModel _across = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var seed = 1; ; seed++)
        {
            var table = new PlayTable(Board, seed: seed);
            // The table's own judgement of the deal runs on a worker: let it finish before measuring.
            var verdict = table.Game.GetComponent<DealVerdict>() ?? throw new InvalidOperationException("The game has no judge.");
            while (!verdict.Settled)
            {
                Thread.Sleep(10);
                table.Host.Step();
            }
            var rules = table.Game.Rules.Board;
            var order = Enumerable.Range(0, rules.TileCount).Where(t => rules.SlotOf(t) >= 0).ToList();
            _dealt = BoardModel.InTileOrder(rules);
            if (DealSolver.Solve(_dealt, out _, out var way, Budget) != SolveVerdict.Winnable) continue;
            _way = way.ToArray();
            _along = Without(rules, order[_way[0].A], order[_way[0].B]);
            foreach (var pair in table.Game.Rules.Pairs)
            {
                var (a, b) = (order.IndexOf(pair.A), order.IndexOf(pair.B));
                if (_way.Contains((a, b)) || _way.Contains((b, a))) continue;
                var across = Without(rules, pair.A, pair.B);
                if (Follow(across) != SolveVerdict.Winnable) continue;
                _across = across;
                return;
            }
        }
    }

    /// <summary>The board with the two tiles taken, the tiles then put back as an undo does.</summary>
    private static BoardModel Without(Board rules, int first, int second)
    {
        rules.Remove(first);
        rules.Remove(second);
        var board = BoardModel.InTileOrder(rules);
        rules.Return(second);
        rules.Return(first);
        return board;
    }

    /// <summary>The dealt board learnt with its way and put on the table, then the board after the pair judged from it.</summary>
    private SolveVerdict Follow(BoardModel after)
    {
        var known = new KnownBoards();
        known.Learn(_dealt, SolveVerdict.Winnable, _way);
        known.TryJudge(_dealt, out _);
        return known.TryJudge(after, out var verdict) ? verdict : SolveVerdict.Unknown;
    }

    [Benchmark(Baseline = true)]
    public SolveVerdict SearchAfterPairAlongTheWay() => DealSolver.Solve(_along, Budget);

    [Benchmark]
    public SolveVerdict FollowAfterPairAlongTheWay() => Follow(_along);

    [Benchmark]
    public SolveVerdict FollowAfterPairAcrossTheWay() => Follow(_across);
}
