/*
 * Tests that a deal number fixes the deal: the same layout, difficulty and number put the same
 * tile Ids on the same slots. The first class works on the game directly, through numbered games,
 * replays and DealGenerator, whose plan must match the table. The second goes through the new game
 * window, typing a number or leaving the choice to the winnable switch. Most checks compare the
 * Ids read from Tplist in slot order after FinishDeal has let the deal run out.
 */
namespace Windstack.Game.Tests;

using Assets.Scripts;
using Assets.Scripts.Maper;
using Windstack.Rules.Solver;
using Windstack.Platform.Scene;

public class DealNumberTests
{
    /// <summary>
    /// Each layout appears twice, once easy and once hard, so a layout added to
    /// TileCollection.Layouts is covered without a change here.
    /// </summary>
    public static TheoryData<int, bool> EveryBoard()
    {
        var data = new TheoryData<int, bool>();
        for (var layout = 0; layout < TileCollection.Layouts.Length; layout++)
        {
            data.Add(layout, false);
            data.Add(layout, true);
        }
        return data;
    }

    /// <summary>The Id of the tile on each slot once a deal of the number has run to its end on a fresh table.</summary>
    private static int[] Dealt(int layout, bool hard, int number)
    {
        // A new table for each call, so equal results cannot come from state left by an earlier
        // deal.
        var table = new PlayTable();
        table.Game.NewNumberedGame(layout, hard, number);
        table.FinishDeal();
        Assert.Equal(number, table.Game.DealNumber);
        return table.Game.Tplist!.Select(s => s.GameTile!.Id).ToArray();
    }

    [Theory]
    [MemberData(nameof(EveryBoard))]
    public void The_same_number_deals_the_same_tiles_onto_the_same_slots(int layout, bool hard)
    {
        var first = Dealt(layout, hard, 4711);
        Assert.Equal(first, Dealt(layout, hard, 4711));
        // The neighbouring number must differ; without this, a deal that ignored its number would
        // pass.
        Assert.NotEqual(first, Dealt(layout, hard, 4712));
        // The plan the solver judges is the deal the player gets.
        Assert.Equal(first, DealGenerator.Numbered(layout, hard, 4711));
    }

    [Fact]
    public void Replay_deals_the_last_deal_again_with_a_fresh_clock_and_score()
    {
        var table = new PlayTable();
        table.Game.NewGame(Maper.GetMaper(false), TileCollection.Layouts[3]);
        table.FinishDeal();
        var number = table.Game.DealNumber;
        Assert.True(DealNumbers.IsValid(number));
        var slots = table.Game.Tplist!.Select(s => s.GameTile!.Id).ToArray();
        // Playing one pair first changes the score, the board and the removed stack, so the checks
        // after the replay have something to find reset.
        var pair = table.Game.PairList[0];
        table.Host.Press(pair[0].GameObject);
        table.Host.Press(pair[1].GameObject);
        table.Host.Step(120);
        Assert.True(table.Score > 0);

        table.Game.ReplayDeal();
        table.FinishDeal();
        // The layout is the index 3 passed to NewGame above, and false is the easy game from
        // GetMaper.
        Assert.Equal((number, 3, false), (table.Game.DealNumber, table.Game.DealLayout, table.Game.DealHard));
        Assert.Equal(slots, table.Game.Tplist!.Select(s => s.GameTile!.Id).ToArray());
        // All 144 tiles are back on the table and nothing is left on the removed stack.
        Assert.Equal((0, 144, 0), (table.Score, table.Tiles.Count(t => !t.Released), table.Game.RemovedStack.Count));
    }

    [Fact]
    public void Fresh_deals_get_different_numbers_in_range()
    {
        var numbers = Enumerable.Range(0, 50).Select(_ => Maper.GetMaper(false).Seed).ToList();
        Assert.All(numbers, n => Assert.True(DealNumbers.IsValid(n)));
        // Random numbers may repeat by chance, so up to four repeats among the 50 are let through.
        Assert.True(numbers.Distinct().Count() > 45);
    }
}

public class NewGameWindowDealTests
{
    /// <summary>
    /// One full press, down for a step and up for a step, so that the next press of the key is seen
    /// as new.
    /// </summary>
    private static void Tap(PlayTable table, Key key)
    {
        table.Host.Hold(key);
        table.Host.Step();
        table.Host.Release(key);
        table.Host.Step();
    }

    [Fact]
    public void A_number_typed_in_the_new_game_window_deals_that_deal()
    {
        var table = new PlayTable();
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step(2);
        // The x is refused, which leaves 4079; Backspace makes it 407, and the two ones typed next
        // give 40711.
        table.Host.Type("4x079");
        table.Host.Step();
        Tap(table, Key.Backspace);
        // Twice the same digit within one frame.
        table.Host.Type("11");
        table.Host.Step();
        Assert.Equal("40711", table.Menu.DealField!.Digits);
        table.Menu.ToggleHard!.IsOn = true;
        table.Host.Click(table.Menu.ButtonNewGameStart!);
        table.Host.Step();
        table.FinishDeal();

        Assert.Equal((40711, true, 0), (table.Game.DealNumber, table.Game.DealHard, table.Game.DealLayout));
        // The table must match the generator for layout 0 and hard, which shows that the number
        // and the switch both reached the deal.
        Assert.Equal(DealGenerator.Numbered(0, true, 40711),
            table.Game.Tplist!.Select(s => s.GameTile!.Id).ToArray());
        // The field is emptied for the next game, which gets a fresh deal again.
        Assert.Equal("", table.Menu.DealField.Digits);
        Assert.Equal(1, table.Engine.Prefs.GetInt("Hard"));
    }

    /// <summary>
    /// A leading zero is refused, so "0" leaves the field empty, and an eighth digit is dropped.
    /// </summary>
    [Theory]
    [InlineData("0", "")]
    [InlineData("99999999", "9999999")]
    public void The_field_takes_only_deal_numbers(string typed, string kept)
    {
        var table = new PlayTable();
        foreach (var c in typed) table.Menu.DealField!.Type(c);
        Assert.Equal(kept, table.Menu.DealField!.Digits);
        // An empty field has no number, null rather than 0.
        Assert.Equal(kept.Length == 0 ? null : int.Parse(kept), table.Menu.DealField.Number);
    }

    [Fact]
    public void The_winnable_switch_is_on_at_first_and_an_easy_game_gets_a_deal_the_solver_proved()
    {
        // Passing null leaves the preference unset, as the next line confirms, so the switch shows
        // its default.
        var table = new PlayTable(winnableOnly: null);
        Assert.False(table.Engine.Prefs.HasKey("WinnableOnly"));
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step();
        Assert.True(table.Menu.ToggleWinnable!.IsOn);
        table.Menu.ToggleMaps[1].IsOn = true;
        // Time enough to find one on the slowest machine: only the solver's budget per deal decides what is proved.
        table.Menu.WinnableBudget = TimeSpan.FromMinutes(5);
        table.Host.Click(table.Menu.ButtonNewGameStart!);
        // The window may still be searching for a deal after the click, so the host is stepped
        // until dealing has begun.
        Assert.True(WallClock.StepUntil(table.Host, () => table.Game.IsDealing || table.Game.IsGame, 300));
        table.FinishDeal();

        Assert.Equal((1, false), (table.Game.DealLayout, table.Game.DealHard));
        // The board is solved again here, so the verdict comes from the tiles really dealt and not
        // from what the window reports.
        var board = BoardModel.InTileOrder(table.Game.Rules.Board);
        Assert.Equal(SolveVerdict.Winnable, DealSolver.Solve(board));

        // Turned off, it stays off: the next launch deals Easy at once.
        table.Menu.ToggleWinnable.IsOn = false;
        // The fallback is 1, so reading 0 shows that the switch stored its value.
        Assert.Equal(0, table.Engine.Prefs.GetInt("WinnableOnly", 1));
    }
}
