using System.Numerics;

namespace Windstack.Game.Tests;

using Assets.Scripts;
using Windstack.Rules.Solver;

/// <summary>
/// The table judges most boards without a search; what it shows after each move is still what a
/// whole search of that board says.
/// </summary>
public class VerdictShortcutTests
{
    // Moves: "way" takes the first pair of the way the table keeps; "across" takes a free pair
    // whose tiles the way pairs with other tiles; "loose" takes the two loose tiles of the hill's
    // first kind; "any" takes the first free pair; "undo" puts the last pair back. Each move names
    // the searches it may start.
    public static TheoryData<string, string> Games() => new()
    {
        { "turtle easy 7", "way:0 way:0 across:0 way:0 undo:0 undo:0 way:0" },
        { "crab hard 5", "way:0 way:0 undo:0 undo:0 way:0" },
        // The loose pair strands the last two of the kind one on the other: no repair clears that.
        { "hill", "loose:1 any:0 undo:0 undo:0 way:0" },
        { "turtle easy 12", "any:0 any:0 undo:0 undo:0" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void After_every_move_the_table_shows_what_a_whole_search_says_and_searches_only_when_promised(string deal, string moves)
    {
        var table = Dealt(deal);
        table.Game.undoS = 10;
        var verdict = table.Game.GetComponent<DealVerdict>()!;
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(1, verdict.Searches);
        AssertAsSearched(table, verdict, "the deal");

        foreach (var move in moves.Split(' '))
        {
            var (name, searches) = (move.Split(':')[0], int.Parse(move.Split(':')[1]));
            var before = verdict.Searches;
            Play(table, verdict, name);
            Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled), $"'{move}' was never judged.");
            Assert.Equal(searches, verdict.Searches - before);
            AssertAsSearched(table, verdict, move);
        }
    }

    private static PlayTable Dealt(string deal)
    {
        var table = new PlayTable();
        switch (deal)
        {
            case "hill":
                var kind = Boards.Kind(0);
                table.Deal(Boards.Hill, new Dictionary<int, int> { [Boards.Under] = kind[0], [Boards.Top] = kind[1] });
                break;
            default:
                var words = deal.Split(' ');
                table.Game.NewNumberedGame(Array.FindIndex(["turtle", "dragon", "fortress", "cat", "crab", "spider"], n => n == words[0]), words[1] == "hard",
                    int.Parse(words[2]));
                table.FinishDeal();
                break;
        }
        return table;
    }

    private static void Play(PlayTable table, DealVerdict verdict, string move)
    {
        switch (move)
        {
            case "way":
                Assert.NotEmpty(verdict.Way);
                table.Take(verdict.Way[0].A, verdict.Way[0].B);
                break;
            case "across":
                var way = verdict.Way;
                var across = table.Game.PairList.First(p => !way.Contains((p[0], p[1])) && !way.Contains((p[1], p[0])));
                table.Take(across[0], across[1]);
                break;
            case "loose":
                var kind = Boards.Kind(0);
                table.Take(table[kind[2]], table[kind[3]]);
                break;
            case "any":
                table.Take(table.Game.PairList[0][0], table.Game.PairList[0][1]);
                break;
            default:
                table.Game.Undo();
                break;
        }
    }

    private static void AssertAsSearched(PlayTable table, DealVerdict verdict, string after)
    {
        var rules = table.Game.Rules.Board;
        var board = BoardModel.InTileOrder(rules);
        var searched = DealSolver.Solve(board, verdict.Budget);
        Assert.NotEqual(SolveVerdict.Unknown, searched);
        Assert.True(searched == verdict.Verdict, $"After {after} the table shows {verdict.Verdict}, a search says {searched}.");
        Assert.Equal(searched == SolveVerdict.Lost, table.Label("CannotWinText") != null);
        if (searched != SolveVerdict.Winnable) return;
        // The way kept clears the board on the table.
        var order = table.Tiles.Where(t => rules.SlotOf(t.Id) >= 0).ToList();
        Assert.True(KnownBoards.Clears(board, verdict.Way.Select(p => (order.IndexOf(p.A), order.IndexOf(p.B))).ToList()));
    }

    [Fact]
    public void After_a_board_the_budget_cannot_decide_the_next_search_waits_until_a_few_pairs_have_gone()
    {
        var table = new PlayTable();
        var verdict = table.Game.GetComponent<DealVerdict>()!;
        // Too small a budget to decide a whole deal: every search comes back undecided.
        verdict.Budget = 50;
        table.Game.NewNumberedGame(0, true, 7);
        table.FinishDeal();
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal((1, SolveVerdict.Unknown), (verdict.Searches, verdict.Verdict));

        var pauses = DealVerdict.UndecidedPause / 2 - 1;
        for (var pair = 1; pair <= pauses; pair++)
        {
            table.Take(table.Game.PairList[0][0], table.Game.PairList[0][1]);
            Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
            Assert.True(verdict.Searches == 1, $"Pair {pair} after the undecided deal started a search.");
        }
        table.Take(table.Game.PairList[0][0], table.Game.PairList[0][1]);
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(2, verdict.Searches);
        // Putting pairs back returns to boards as hard as the undecided one: they are searched again.
        table.Game.undoS = 10;
        table.Game.Undo();
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(3, verdict.Searches);
    }

    [Fact]
    public void A_lost_board_is_logged_once_however_many_pairs_follow()
    {
        var table = Dealt("turtle easy 12");
        var verdict = table.Game.GetComponent<DealVerdict>()!;
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        for (var pair = 0; pair < 3; pair++)
        {
            table.Take(table.Game.PairList[0][0], table.Game.PairList[0][1]);
            Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        }
        Assert.Equal(SolveVerdict.Lost, verdict.Verdict);
        Assert.Single(table.Host.Logged.Lines, l => l.Contains("no order of removals"));
    }
}
