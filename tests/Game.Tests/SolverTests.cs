namespace Windstack.Game.Tests;

using Assets.Scripts;
using Windstack.Rules.Solver;

public class SolverTests
{
    [Theory]
    [InlineData(0, false, 7)]
    [InlineData(3, true, 5)]
    public void The_way_a_winnable_verdict_gives_clears_the_real_board(int layout, bool hard, int number)
    {
        var table = new PlayTable();
        table.Game.NewNumberedGame(layout, hard, number);
        table.FinishDeal();
        var board = BoardModel.InTileOrder(table.Game.Rules.Board);
        Assert.Equal(SolveVerdict.Winnable, DealSolver.Solve(board, out _, out var way));
        // A full board lists the tiles in Id order.
        foreach (var (a, b) in way) table.Take(table[a], table[b]);
        Assert.All(table.Tiles, t => Assert.True(t.Released));
        Assert.True(table.Result.GameObject.ActiveSelf);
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
