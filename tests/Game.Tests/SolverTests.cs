using System.Numerics;

namespace Windstack.Game.Tests;

using Assets.Scripts;
using Assets.Scripts.Maper;
using Assets.Scripts.Solver;

public class SolverTests
{
    // Ids of the tile set: four of one key (A), two of another (B).
    private static readonly int[] A = Boards.Kind(0);
    private static readonly int[] B = Boards.Kind(1).Take(2).ToArray();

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

    [Theory]
    [InlineData(0, false, 7)]
    [InlineData(3, true, 5)]
    public void The_way_a_winnable_verdict_gives_clears_the_real_board(int layout, bool hard, int number)
    {
        var table = new PlayTable();
        table.Game.NewNumberedGame(layout, hard, number);
        table.FinishDeal();
        var board = BoardModel.FromTiles(table.Tiles);
        Assert.Equal(SolveVerdict.Winnable, DealSolver.Solve(board, out _, out var way));
        // A full board lists the tiles in Id order.
        foreach (var (a, b) in way) table.Take(table[a], table[b]);
        Assert.All(table.Tiles, t => Assert.True(t.Released));
        Assert.True(table.Result.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stopped_or_spent_search_knows_nothing()
    {
        var board = BoardModel.FromBoard(Board.Numbered(1, true, 3));
        Assert.Equal(SolveVerdict.Unknown, DealSolver.Solve(board, budget: 10));
        Assert.Equal(SolveVerdict.Unknown, DealSolver.Solve(board, stop: new CancellationToken(true), budget: 1_000_000_000));
    }
}

public class DealVerdictTests
{
    [Fact]
    public void The_table_says_at_once_when_the_board_can_no_longer_be_cleared()
    {
        var table = new PlayTable();
        var kind = Boards.Kind(0);
        // Two of the kind stacked on the hill, the other two lying apart.
        table.Deal(Boards.Hill, new Dictionary<int, int> { [Boards.Under] = kind[0], [Boards.Top] = kind[1] });
        var verdict = table.Game.GetComponent<DealVerdict>()!;
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Winnable, verdict.Verdict);
        Assert.False(table.Engine.AllObjects().Single(o => o.Name == "CannotWin").ActiveSelf);

        // Taking the two loose ones leaves the last two of the kind one on the other.
        table.Take(table[kind[2]], table[kind[3]]);
        Assert.True(table.Game.PairList.Count > 0);
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Lost, verdict.Verdict);
        Assert.Equal("This deal can no longer be won", table.Label("CannotWinText"));

        // Undo brings the way back, and the sign goes.
        table.Game.Undo();
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Winnable, verdict.Verdict);
        Assert.Null(table.Label("CannotWinText"));
    }

    [Fact]
    public void A_deal_born_lost_is_called_lost_right_after_it_is_dealt()
    {
        // Easy deal 12 on the Turtle lays the last two of a key one on the other.
        var table = new PlayTable();
        table.Game.NewNumberedGame(0, false, 12);
        table.FinishDeal();
        var verdict = table.Game.GetComponent<DealVerdict>()!;
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Lost, verdict.Verdict);
        Assert.True(table.Game.PairList.Count > 0);
        // It never could be won: the sign says so, and goes on saying so after the player's pairs.
        Assert.Equal("This deal cannot be won", table.Label("CannotWinText"));
        var pair = table.Game.PairList[0];
        table.Take(pair[0], pair[1]);
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Lost, verdict.Verdict);
        Assert.Equal("This deal cannot be won", table.Label("CannotWinText"));

        // A deal that could be won and is lost by the player's pairs can no longer be won.
        var kind = Boards.Kind(0);
        table.Deal(Boards.Hill, new Dictionary<int, int> { [Boards.Under] = kind[0], [Boards.Top] = kind[1] });
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        table.Take(table[kind[2]], table[kind[3]]);
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal("This deal can no longer be won", table.Label("CannotWinText"));
    }
}
