using System.Numerics;
using Windstack.Rules.Solver;

namespace Windstack.Rules.Tests;

public class SolverTests
{
    /// <summary>The Ids of the tiles of the set that match the tile, ascending (the tile itself included).</summary>
    internal static int[] Kind(int id) =>
        Enumerable.Range(0, TileCollection.TileSet.Length).Where(i => TileCollection.Keys[i] == TileCollection.Keys[id]).ToArray();

    // Ids of the tile set: four of one key (A), two of another (B).
    private static readonly int[] A = Kind(0);
    private static readonly int[] B = Kind(1).Take(2).ToArray();

    /// <summary>A board of stand-in tiles: floors of points, and the tile Id on each slot in slot order.</summary>
    internal static BoardModel Model(Vector2[][] map, params int[] ids)
    {
        var slots = new SlotMap(map);
        return BoardModel.FromBoard(new Board(slots, [.. ids, .. Enumerable.Repeat(-1, slots.Count - ids.Length)], TileCollection.Keys));
    }

    // Floor 0: a2, b1, a3, a4 apart; floor 1: b2 on a2, a1 on b1. Taking a3 with a4 first strands
    // b1 under a1 and a2 under b2: only a1 taken with a3 or a4 opens the way.
    private static readonly Vector2[][] Trap = [[new(0, 0), new(4, 0), new(8, 0), new(12, 0)], [new(0, 0), new(4, 0)]];
    private static readonly Vector2[][] TrapSprung = [[new(0, 0), new(4, 0)], [new(0, 0), new(4, 0)]];

    public static TheoryData<string, SolveVerdict> Boards_() => new()
    {
        { "trap", SolveVerdict.Winnable },
        { "trap sprung", SolveVerdict.Lost },
        { "last two stacked", SolveVerdict.Lost },
        { "row with ends alike", SolveVerdict.Winnable },
        { "row locked", SolveVerdict.Lost },
        { "empty", SolveVerdict.Winnable },
    };

    private static BoardModel Named(string name) => name switch
    {
        "trap" => Model(Trap, A[1], B[0], A[2], A[3], B[1], A[0]),
        "trap sprung" => Model(TrapSprung, A[1], B[0], B[1], A[0]),
        "last two stacked" => Model([[new(0, 0)], [new(0, 0)]], A[0], A[1]),
        // A B B A in a row: the ends go first, then the middle pair is free.
        "row with ends alike" => Model([[new(0, 0), new(1, 0), new(2, 0), new(3, 0)]], A[0], B[0], B[1], A[1]),
        // A B A B in a row: the two free ends never match, and nothing else is free.
        "row locked" => Model([[new(0, 0), new(1, 0), new(2, 0), new(3, 0)]], A[0], B[0], A[1], B[1]),
        _ => Model([[]]),
    };

    [Theory]
    [MemberData(nameof(Boards_))]
    public void The_solver_proves_what_can_be_cleared_and_what_cannot(string board, SolveVerdict verdict) =>
        Assert.Equal(verdict, DealSolver.Solve(Named(board)));

    [Fact]
    public void A_stopped_or_spent_search_knows_nothing()
    {
        var board = BoardModel.FromBoard(Board.Numbered(1, true, 3));
        Assert.Equal(SolveVerdict.Unknown, DealSolver.Solve(board, budget: 10));
        Assert.Equal(SolveVerdict.Unknown, DealSolver.Solve(board, stop: new CancellationToken(true), budget: 1_000_000_000));
    }

    [Fact]
    public void Only_the_boards_judged_last_are_kept()
    {
        var a = Kind(0);
        var b = Kind(1);
        Vector2[][] row = [[new(0, 0), new(1, 0), new(2, 0), new(3, 0)]];
        BoardModel[] boards = [Model(row, a[0], b[0], b[1], a[1]), Model(row, a[0], b[0], a[1], b[1]), Model([[new(0, 0)], [new(0, 0)]], a[0], a[1])];
        var known = new KnownBoards(capacity: 2);
        foreach (var board in boards) known.Learn(board, DealSolver.Solve(board, out _, out var way), way);

        Assert.Equal(2, known.Count);
        Assert.True(known.TryJudge(boards[2], out var last));
        Assert.Equal(SolveVerdict.Lost, last);
        Assert.True(known.TryJudge(boards[1], out var locked));
        Assert.Equal(SolveVerdict.Lost, locked);
        Assert.False(known.TryJudge(boards[0], out _));
    }
}
