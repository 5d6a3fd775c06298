/*
 * Pins the exact course of the solver on numbered deals and the deal on which the search for
 * winnable ones settles. For each row of Judged a game is brought to its position, turned into a
 * solver board in tile order and solved, and the verdict, the node count and the start of the way
 * are compared. Counts and pairs depend on the order in which the search tries moves, so a change
 * of order or pruning fails here even when its verdicts are right. The Winnable rows do the same
 * for WinnableDeals.Find.
 */
namespace Windstack.Rules.Tests;

using Windstack.Rules.Solver;

/// <summary>
/// The solver on numbered deals as the table judges them: the tiles in Id order, after the first
/// pair the rules offer has been taken so many times. Each row is what the table's own search
/// found before the solver came into the rules (its verdict, the positions it looked at, and the
/// first pairs of its way), so a search of the table's board still goes exactly as it went.
/// </summary>
public class VerdictTableTests
{
    /// <summary>
    /// The columns are layout, hard, deal number, pairs taken beforehand, verdict, nodes and the
    /// first pairs as tile Ids. A Lost row with 1 node was settled at the starting position, while
    /// one with 438 needed a search. Lost and Unknown rows have no way, so their text is empty. The
    /// Unknown row stands at 300001 nodes, where the search gave up on its budget.
    /// </summary>
    public static TheoryData<int, bool, int, int, SolveVerdict, long, string> Judged => new()
    {
        { 0, false, 7, 0, SolveVerdict.Winnable, 194, "126,129 132,135 5,14 39,48" },
        { 0, false, 7, 5, SolveVerdict.Winnable, 191, "126,129 132,135 57,66 60,69" },
        { 0, false, 7, 20, SolveVerdict.Lost, 1, "" },
        { 0, false, 12, 0, SolveVerdict.Lost, 1, "" },
        { 0, false, 12, 5, SolveVerdict.Lost, 1, "" },
        { 0, false, 12, 20, SolveVerdict.Lost, 1, "" },
        { 0, false, 4711, 0, SolveVerdict.Winnable, 4074, "36,63 73,100 7,16 43,52" },
        { 0, false, 4711, 5, SolveVerdict.Winnable, 12187, "43,52 61,70 6,15 73,100" },
        { 0, true, 7, 0, SolveVerdict.Winnable, 6549, "132,135 114,118 86,104 43,61" },
        { 0, true, 7, 20, SolveVerdict.Lost, 438, "" },
        { 0, true, 12, 0, SolveVerdict.Winnable, 326, "2,29 53,71 140,141 78,96" },
        { 0, true, 12, 5, SolveVerdict.Winnable, 4787, "140,141 127,130 129,132 128,134" },
        { 0, true, 12, 20, SolveVerdict.Lost, 710, "" },
        { 0, true, 4711, 0, SolveVerdict.Winnable, 67, "84,93 126,132 109,121 140,143" },
        { 0, true, 4711, 5, SolveVerdict.Winnable, 53, "84,93 126,132 109,121 124,130" },
        { 0, true, 4711, 20, SolveVerdict.Winnable, 295, "140,142 119,123 43,61 57,66" },
        { 1, false, 7, 0, SolveVerdict.Winnable, 224305, "4,31 39,48 60,69 132,135" },
        { 1, false, 7, 5, SolveVerdict.Lost, 1, "" },
        { 1, false, 7, 20, SolveVerdict.Lost, 1, "" },
        { 1, false, 12, 0, SolveVerdict.Winnable, 5172, "75,93 0,27 44,53 16,34" },
        { 1, false, 12, 5, SolveVerdict.Lost, 1, "" },
        { 1, false, 12, 20, SolveVerdict.Lost, 1, "" },
        { 1, true, 7, 0, SolveVerdict.Winnable, 60057, "10,19 75,102 44,71 132,135" },
        { 1, true, 7, 5, SolveVerdict.Winnable, 4382, "75,102 132,135 140,141 76,103" },
        { 1, true, 7, 20, SolveVerdict.Lost, 1, "" },
        { 1, true, 12, 5, SolveVerdict.Winnable, 368, "60,69 86,104 78,96 12,21" },
        { 1, true, 12, 20, SolveVerdict.Winnable, 47, "126,129 42,69 124,130 85,94" },
        { 1, true, 4711, 20, SolveVerdict.Lost, 258507, "" },
        { 2, false, 7, 0, SolveVerdict.Winnable, 24701, "4,31 5,14 108,112 116,120" },
        { 2, false, 7, 5, SolveVerdict.Winnable, 8331, "42,51 60,69 108,112 116,120" },
        { 2, false, 7, 20, SolveVerdict.Winnable, 5374, "116,120 126,129 132,135 111,123" },
        { 2, false, 12, 0, SolveVerdict.Lost, 1, "" },
        { 2, false, 12, 5, SolveVerdict.Lost, 1, "" },
        { 2, false, 12, 20, SolveVerdict.Lost, 1, "" },
        { 2, false, 4711, 20, SolveVerdict.Lost, 156442, "" },
        { 2, true, 7, 20, SolveVerdict.Lost, 27677, "" },
        { 2, true, 12, 0, SolveVerdict.Winnable, 18381, "2,11 20,29 21,30 60,69" },
        { 2, true, 12, 5, SolveVerdict.Winnable, 16230, "53,71 60,69 98,107 40,49" },
        { 2, true, 4711, 20, SolveVerdict.Lost, 1, "" },
        { 3, false, 7, 0, SolveVerdict.Winnable, 4057, "5,14 23,32 39,48 57,66" },
        { 3, false, 7, 5, SolveVerdict.Winnable, 45, "25,34 39,48 57,66 126,129" },
        { 3, false, 7, 20, SolveVerdict.Winnable, 36, "111,115 119,123 126,129 132,135" },
        { 3, false, 12, 0, SolveVerdict.Winnable, 12059, "0,9 18,27 79,88 97,106" },
        { 3, false, 12, 5, SolveVerdict.Winnable, 4063, "79,88 97,106 75,93 19,28" },
        { 3, false, 12, 20, SolveVerdict.Winnable, 129, "125,128 131,134 140,141 142,143" },
        { 3, false, 4711, 0, SolveVerdict.Winnable, 71, "125,128 131,134 6,15 7,16" },
        { 3, false, 4711, 5, SolveVerdict.Winnable, 132, "43,52 61,70 73,82 91,100" },
        { 3, false, 4711, 20, SolveVerdict.Winnable, 102, "91,100 125,128 131,134 140,141" },
        { 3, true, 7, 0, SolveVerdict.Winnable, 12090, "44,53 62,71 75,84 93,102" },
        { 3, true, 7, 5, SolveVerdict.Winnable, 52, "62,71 75,84 93,102 50,68" },
        { 3, true, 7, 20, SolveVerdict.Winnable, 366, "141,142 132,135 40,49 109,121" },
        { 3, true, 12, 0, SolveVerdict.Winnable, 54, "38,47 56,65 21,30 43,61" },
        { 3, true, 12, 5, SolveVerdict.Winnable, 52, "38,47 56,65 51,60 89,107" },
        { 3, true, 12, 20, SolveVerdict.Winnable, 38, "93,102 124,130 49,67 39,66" },
        { 3, true, 4711, 0, SolveVerdict.Winnable, 58, "75,84 87,96 140,142 13,22" },
        { 3, true, 4711, 5, SolveVerdict.Winnable, 57, "75,84 87,105 140,142 49,58" },
        { 3, true, 4711, 20, SolveVerdict.Winnable, 28047, "87,105 140,143 124,130 137,139" },
        { 4, false, 7, 0, SolveVerdict.Winnable, 47, "39,48 57,66 42,51 60,69" },
        { 4, false, 7, 5, SolveVerdict.Winnable, 47, "39,48 57,66 42,51 60,69" },
        { 4, false, 7, 20, SolveVerdict.Lost, 1, "" },
        { 4, false, 12, 0, SolveVerdict.Winnable, 51, "44,53 0,27 1,19 113,121" },
        { 4, false, 12, 5, SolveVerdict.Winnable, 45, "44,53 75,84 79,88 97,106" },
        { 4, false, 12, 20, SolveVerdict.Winnable, 33, "96,105 97,106 140,141 142,143" },
        { 4, false, 4711, 0, SolveVerdict.Winnable, 51, "74,83 92,101 125,128 131,134" },
        { 4, false, 4711, 5, SolveVerdict.Winnable, 56, "74,83 92,101 125,128 131,134" },
        { 4, false, 4711, 20, SolveVerdict.Winnable, 12033, "74,83 92,101 125,128 131,134" },
        { 4, true, 7, 0, SolveVerdict.Winnable, 47, "75,102 141,142 10,19 49,67" },
        { 4, true, 7, 5, SolveVerdict.Winnable, 49, "75,102 49,67 72,81 90,99" },
        { 4, true, 7, 20, SolveVerdict.Winnable, 31, "90,99 84,93 132,135 141,142" },
        { 4, true, 12, 0, SolveVerdict.Winnable, 44, "5,14 23,32 60,69 21,30" },
        { 4, true, 12, 5, SolveVerdict.Winnable, 40, "23,32 60,69 129,132 45,54" },
        { 4, true, 12, 20, SolveVerdict.Winnable, 36, "140,141 142,143 129,135 110,118" },
        { 4, true, 4711, 0, SolveVerdict.Winnable, 50, "119,123 49,67 130,133 140,142" },
        { 4, true, 4711, 5, SolveVerdict.Winnable, 44, "119,123 49,67 130,133 140,142" },
        { 4, true, 4711, 20, SolveVerdict.Winnable, 243999, "136,139 21,30 127,130 1,28" },
        { 5, false, 7, 20, SolveVerdict.Lost, 98041, "" },
        { 5, false, 12, 0, SolveVerdict.Winnable, 1717, "109,113 117,121 44,53 0,27" },
        { 5, false, 12, 5, SolveVerdict.Winnable, 17965, "78,87 96,105 109,113 117,121" },
        { 5, false, 12, 20, SolveVerdict.Winnable, 3100, "96,105 109,113 117,121 140,141" },
        { 5, false, 4711, 0, SolveVerdict.Winnable, 59140, "4,13 22,31 6,15 24,33" },
        { 5, false, 4711, 5, SolveVerdict.Winnable, 7526, "22,31 24,33 36,63 73,100" },
        { 5, false, 4711, 20, SolveVerdict.Lost, 1, "" },
        { 5, true, 7, 20, SolveVerdict.Winnable, 71, "94,103 140,141 142,143 132,135" },
        { 0, false, 4711, 20, SolveVerdict.Unknown, 300001, "" },
    };

    [Theory]
    [MemberData(nameof(Judged))]
    public void A_board_of_the_table_is_searched_as_it_always_was(int layout, bool hard, int deal, int taken, SolveVerdict verdict, long nodes, string way)
    {
        // The position depends on the order in which Pairs lists the pairs: if another pair came
        // first, another board would be searched and the row would no longer fit. With 0 taken the
        // loop does not run and the full deal is solved. The loop counts on Take accepting the
        // pair on offer, since only that makes Removed grow.
        var play = new Play(Board.Numbered(layout, hard, deal), hard);
        while (play.Removed.Count < taken) play.Take(play.Pairs[0].A, play.Pairs[0].B);
        // The order of the tiles in the model steers the search, so the recorded node counts hold
        // for this order and need not hold for a board built with FromBoard.
        var board = BoardModel.InTileOrder(play.Board);
        // The solver names tiles by their index in its model, and this list turns an index back
        // into a tile Id. It must skip the same tiles as the model and keep the same order. If Ids
        // 0 and 27 had no slot, index 0 would be Id 1 and index 26 would be Id 28.
        var dealt = Enumerable.Range(0, play.Board.TileCount).Where(t => play.Board.SlotOf(t) >= 0).ToArray();

        // The budget is the one used for finding winnable deals, so changing that constant can
        // change rows here. The longest search with a proof takes 258507 nodes; a budget below
        // that would turn its verdict into Unknown.
        var found = DealSolver.Solve(board, out var looked, out var pairs, WinnableDeals.NodesPerDeal);

        Assert.Equal((verdict, nodes), (found, looked));
        // Only the first four pairs are compared, to keep the rows short. An empty way gives an
        // empty string, which is what the Lost and Unknown rows expect.
        Assert.Equal(way, string.Join(" ", pairs.Take(4).Select(p => $"{dealt[p.A]},{dealt[p.B]}")));
    }

    /// <summary>"Only winnable deals" from a few starting numbers: the deal it settles on, and how many it tried, as before.</summary>
    public static TheoryData<int, int, int, int> Winnable => new()
    {
        { 0, 1, 1, 1 },
        { 0, 500, 500, 1 },
        { 0, 4711, 4711, 1 },
        { 1, 1, 1, 1 },
        { 1, 500, 500, 1 },
        { 1, 4711, 4712, 2 },
        { 2, 4711, 4712, 2 },
        { 3, 1, 1, 1 },
        { 3, 500, 500, 1 },
        { 3, 4711, 4711, 1 },
        { 4, 1, 1, 1 },
        { 4, 500, 500, 1 },
        { 4, 4711, 4711, 1 },
        { 5, 1, 2, 2 },
        { 5, 500, 502, 3 },
        { 5, 4711, 4711, 1 },
    };

    /// <summary>
    /// The rows hold layout, first number, number settled on and deals tried. Numbers are tried
    /// upwards one by one, so the result is first + tried - 1: layout 5 from 500 tries 500, 501 and
    /// 502 and gives 502 after 3. The true says that the deal was proved winnable. Five minutes is
    /// meant to be ample, because a search cut off by time would depend on the speed of the
    /// machine.
    /// </summary>
    [Theory]
    [MemberData(nameof(Winnable))]
    public void The_search_for_a_winnable_deal_settles_where_it_always_did(int layout, int first, int number, int tried) =>
        Assert.Equal((number, true, tried), WinnableDeals.Find(TileCollection.Layouts[layout], first, TimeSpan.FromMinutes(5)));

    /// <summary>
    /// From the same start the table above reaches 502 on the third try. With two tries allowed the
    /// search ends at 501 and returns false, so a caller must look at the flag before taking the
    /// number for a winnable deal.
    /// </summary>
    [Fact]
    public void The_search_tried_as_many_deals_as_it_may_gives_the_last_one_tried_unproved() =>
        Assert.Equal((501, false, 2), WinnableDeals.Find(TileCollection.Layouts[5], 500, TimeSpan.FromMinutes(5), mostTries: 2));
}
