/*
 * Tests redo and the one shuffle of a game by playing on a headless table and then reading the
 * game's state, sounds, windows and saves. Keys and Redo stand for the player's input, and Named
 * also finds objects that are hidden. Stuck builds a board whose last four tiles cannot be paired,
 * which two tests start from, while others use a deal that is lost although pairs may remain. A
 * shuffle is not finished when its call returns, so the tests step the host until a flag on the
 * game changes before they check the outcome.
 */
using System.Numerics;
using Assets.Scripts;
using Windstack.Rules.Solver;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

public class RedoShuffleTests
{
    /// <summary>
    /// Holds the keys together for one step, so a modifier is down when its letter is read, and
    /// then releases them and steps again, so a later call with the same key counts as a new press.
    /// </summary>
    private static void Keys(PlayTable table, params Key[] keys)
    {
        foreach (var k in keys) table.Host.Hold(k);
        table.Host.Step();
        foreach (var k in keys) table.Host.Release(k);
        table.Host.Step();
    }

    /// <summary>The redo as the player makes it: the ↷ button, or a key with its modifiers held.</summary>
    private static void Redo(PlayTable table, Key[] keys)
    {
        if (keys.Length > 0)
        {
            Keys(table, keys);
            return;
        }
        table.Host.Click(table.Game.HUD!.FindChild("ButtonRedo")!.GetComponent<Windstack.Platform.Ui.Button>()!);
        table.Host.Step();
    }

    /// <summary>The object of that name, shown or hidden.</summary>
    private static GameObject Named(PlayTable table, string name) => table.Engine.AllObjects().Single(o => o.Name == name);

    /// <summary>
    /// Three ways to redo, one run each; the empty array makes Redo click the button.
    /// </summary>
    public static TheoryData<Key[]> RedoKeys => new() { new[] { Key.Y }, new[] { Key.Control, Key.Shift, Key.Z }, Array.Empty<Key>() };

    [Theory]
    [MemberData(nameof(RedoKeys))]
    public void Redo_takes_back_what_undo_put_back_for_nothing_until_a_new_pair_is_taken(Key[] redo)
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var game = table.Game;
        var kind = Boards.Kind(0);
        table.Take(table[kind[0]], table[kind[1]]);
        table.Take(table[kind[2]], table[kind[3]]);
        Keys(table, Key.Z);
        // Two pairs at 20 points make 40 and the undo takes 10, which leaves 30; one undo is left
        // and one pair is off the table.
        Assert.Equal((1, 30, 1), (game.RemovedStack.Count, table.Score, game.undoS));
        Assert.False(table[kind[2]].Released);

        var redoButton = game.HUD!.FindChild("ButtonRedo")!.GetComponent<Windstack.Platform.Ui.Button>()!;
        Assert.True(redoButton.Interactable);
        // Counts the sounds so far, so that skipping that many leaves just those of the redo.
        var heard = table.Host.Audio.Played.Count;

        // The pair goes again with the sound of a pair: no points for it, no undo spent, and the badge as it was.
        Redo(table, redo);
        Assert.Equal([game.MatchClip], table.Host.Audio.Played.Skip(heard).Select(v => v.Clip));
        Assert.Equal((2, 30, 1), (game.RemovedStack.Count, table.Score, game.undoS));
        Assert.True(table[kind[2]].Released && table[kind[3]].Released);
        Assert.Equal("1", table.Host.LabelText("Undos") ?? Windstack.Platform.Ui.Controls.LabelOf(game.HUD!.FindChild("Undos")!)!.Text);

        // Undone again, then a new pair taken: nothing is left to redo.
        Keys(table, Key.Z);
        // Looks past the highest id of the first kind, so the new pair shares no tile with the one
        // waiting to be redone.
        var other = Boards.Kind(kind.Max() + 1);
        table.Take(table[other[0]], table[other[1]]);
        table.Host.Step();
        Assert.False(redoButton.Interactable);
        Redo(table, redo);
        Assert.False(table[kind[2]].Released);
        Assert.Equal(2, game.RemovedStack.Count);
    }

    /// <summary>A row of four touching tiles, only its ends free, and the rest lying apart.</summary>
    private static readonly Vector2[][] Four =
        [[new(0, 5), new(1, 5), new(2, 5), new(3, 5), .. Enumerable.Range(0, Boards.TileCount - 4).Select(i => new Vector2(2 * i, 10))]];

    /// <summary>The row holds A A B B: once the loose tiles are gone, the ends do not match and the board is stuck.</summary>
    private static (PlayTable Table, int[] Row) Stuck()
    {
        var table = new PlayTable();
        var a = Boards.Kind(0);
        var b = Boards.Kind(a.Max() + 1);
        int[] row = [a[0], a[1], b[0], b[1]];
        // The keys are slots and the values tile ids: slots 0 to 3 are the row from left to right.
        table.Deal(Four, new Dictionary<int, int> { [0] = row[0], [1] = row[1], [2] = row[2], [3] = row[3] });
        // Groups the other tiles by matching tag and cuts the groups in twos, so each chunk is a
        // pair that can be taken. A and B each gave two tiles to the row, which leaves an even
        // number in their groups.
        var loose = table.Tiles.Where(t => !row.Contains(t.Id)).GroupBy(t => t.TyleType!.CompareTag).SelectMany(g => g.Chunk(2));
        foreach (var pair in loose) table.Take(pair[0], pair[1]);
        table.Host.Step();
        return (table, row);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stuck_board_offers_its_one_shuffle_in_the_result_window_and_play_goes_on_to_a_win_counted_once(bool byKey)
    {
        var (table, row) = Stuck();
        var game = table.Game;
        var ended = new List<bool>();
        // Subscribed after the board got stuck, so the list would hold ends raised from here on,
        // not the loss itself.
        game.GameEnded += ended.Add;
        Assert.True(table.Result.GameObject.ActiveSelf);
        Assert.Equal("You Lose!", table.Result.Header!.Text);
        var button = table.Engine.Find("ButtonResultShuffle")?.GetComponent<Windstack.Platform.Ui.Button>();
        Assert.NotNull(button);
        Assert.Equal("Shuffle (-20)", Windstack.Platform.Ui.Controls.LabelOf(button)!.Text);
        // The window grows a row for the button.
        Assert.True(table.Result.GetComponent<Windstack.Platform.Ui.Panel>()!.ScreenRect.Height > 400);
        var score = table.Score;
        // Remembers where the tiles stood; after the shuffle RealPosition is the place a tile
        // heads for, and the transform is where it is on the way.
        var from = row.ToDictionary(id => id, id => table[id].Transform.Position);

        if (byKey) Keys(table, Key.S);
        else table.Host.Click(button);
        Assert.True(WallClock.StepUntil(table.Host, () => game.IsGame), "The shuffle did not give the game back.");
        // The tiles that changed places glide there, and come to rest on their slots.
        var moved = row.Where(id => table[id].RealPosition != from[id]).ToArray();
        Assert.NotEmpty(moved);
        Assert.All(moved, id => Assert.True(table[id].IsGliding));
        // Ten steps are enough to have left the old place; sixty more bring the tiles to rest.
        table.Host.Step(10);
        Assert.All(moved, id => Assert.NotEqual(from[id], table[id].Transform.Position));
        table.Host.Step(60);
        Assert.All(row, id => Assert.Equal(table[id].RealPosition, table[id].Transform.Position));
        Assert.False(table.Result.GameObject.ActiveSelf);
        Assert.True(game.HUD!.ActiveSelf);
        Assert.Equal(score - 20, table.Score);
        // The four tiles lie on the row's slots in an order that can be cleared: its ends match.
        var order = Enumerable.Range(0, 4).Select(s => game.Tplist![s].GameTile!.Id).ToArray();
        Assert.Equal(row.Order(), order.Order());
        Assert.NotEmpty(game.PairList);
        // Slot and tile point at each other, and a shuffle has to change both links.
        Assert.All(order, id => Assert.Equal(table[id].TablePositionValue, game.Tplist![Array.IndexOf(order, id)]));
        Assert.False(game.CanShuffle);

        while (game.PairList.Count > 0) table.Take(game.PairList[0][0], game.PairList[0][1]);
        table.Host.Step();
        Assert.Equal("Victory!", table.Result.Header!.Text);
        // Its end was counted when it was stuck; the win after the shuffle is not counted again.
        Assert.Empty(ended);
        Assert.False(Named(table, "ButtonResultShuffle").ActiveSelf);
    }

    [Fact]
    public void S_shuffles_a_board_the_solver_proved_lost_and_undo_and_redo_and_the_save_follow_it()
    {
        var table = new PlayTable();
        var game = table.Game;
        var kind = Boards.Kind(0);
        // Puts two of a kind on top of each other; once the other two of that kind are taken,
        // neither of the stacked ones can find a free partner, so the deal is lost though other
        // pairs remain.
        table.Deal(Boards.Hill, new Dictionary<int, int> { [Boards.Under] = kind[0], [Boards.Top] = kind[1] });
        table.Take(table[kind[2]], table[kind[3]]);
        var verdict = game.GetComponent<DealVerdict>()!;
        // The verdict is worked out while the host steps, and the shuffle is offered once it is a
        // lost one.
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Lost, verdict.Verdict);
        // The sign offers the shuffle with the mouse too.
        table.Host.Step();
        Assert.True(Named(table, "ButtonSignShuffle").ActiveInHierarchy);
        var before = game.Tplist!.Select(s => s.GameTile!.Id).ToArray();
        var score = table.Score;

        Keys(table, Key.S);
        Assert.True(WallClock.StepUntil(table.Host, () => game.Rules.ShuffleUsed), "S did not shuffle.");
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Winnable, verdict.Verdict);
        // One pair gave 20 points, so the charge of 20 brings the score to 0, which is also the
        // floor of the expected value.
        Assert.Equal(Math.Max(0, score - 20), table.Score);
        Assert.False(Named(table, "CannotWin").ActiveSelf);
        var after = game.Tplist!.Select(s => s.GameTile!.Id).ToArray();
        Assert.NotEqual(before, after);
        // The tiles taken off keep their slots; the others stand where the rules laid them.
        Assert.Equal(before.Where(id => table[id].Released), after.Where(id => table[id].Released));
        Assert.All(game.Tplist!, s => Assert.Same(s, s.GameTile!.TablePositionValue));

        // Once a game: S again changes nothing.
        Keys(table, Key.S);
        table.Host.Step(5);
        Assert.Equal(after, game.Tplist!.Select(s => s.GameTile!.Id).ToArray());

        // Undo treats the shuffle as one move: the old order returns and the shuffle counts as
        // unused again.
        Keys(table, Key.Z);
        Assert.Equal(before, game.Tplist!.Select(s => s.GameTile!.Id).ToArray());
        Assert.False(game.Rules.ShuffleUsed);
        // Redo must lay the very same order, not draw another.
        Keys(table, Key.Y);
        Assert.Equal(after, game.Tplist!.Select(s => s.GameTile!.Id).ToArray());
        Assert.True(game.Rules.ShuffleUsed);
    }

    [Fact]
    public void A_board_that_can_still_be_cleared_is_not_shuffled()
    {
        var table = new PlayTable();
        var game = table.Game;
        table.Deal(Boards.Spread);
        var kind = Boards.Kind(0);
        table.Take(table[kind[0]], table[kind[1]]);
        Assert.True(WallClock.StepUntil(table.Host, () => game.GetComponent<DealVerdict>()!.Settled));
        var before = game.Tplist!.Select(s => s.GameTile!.Id).ToArray();
        var moves = game.Moves.Count;

        // Asks by key and by direct call, since the refusal has to lie in the game and not in the
        // key handling alone.
        Keys(table, Key.S);
        game.ShuffleBoard();
        Assert.False(game.CanShuffle || game.IsShuffling);
        table.Host.Step(5);
        Assert.Equal((moves, 20), (game.Moves.Count, table.Score));
        Assert.Equal(before, game.Tplist!.Select(s => s.GameTile!.Id).ToArray());
        Assert.False(Named(table, "ButtonSignShuffle").ActiveInHierarchy);
    }

    [Fact]
    public void A_shuffle_asked_for_and_left_for_the_next_game_is_not_dealt_over_the_menu()
    {
        var (table, _) = Stuck();
        var game = table.Game;
        var moves = game.Moves.Count;
        // The call returns with the shuffle still under way, and the new game is asked for before
        // any step lets it finish.
        game.ShuffleBoard();
        Assert.True(game.IsShuffling);
        table.Result.ButtonNewGame!.Invoke();
        Assert.True(WallClock.StepUntil(table.Host, () => !game.IsShuffling));
        table.Host.Step(3);
        Assert.Equal((moves, false), (game.Moves.Count, game.Rules.ShuffleUsed));
        Assert.True(table.Menu.GameObject.ActiveSelf);
        Assert.False(game.HUD!.ActiveSelf);
    }

    /// <summary>Two of a kind, one on the other, and every other tile lying apart.</summary>
    private static readonly Vector2[][] Stacked =
        [[new(0, 5), .. Enumerable.Range(0, Boards.TileCount - 2).Select(i => new Vector2(2 * i, 10))], [new(0, 5)]];

    [Fact]
    public void A_board_no_shuffle_can_clear_is_left_as_it_is_and_uncharged_and_the_result_says_so()
    {
        var table = new PlayTable();
        var game = table.Game;
        var kind = Boards.Kind(0);
        // The lower layer holds TileCount - 1 slots, numbered from 0, so index TileCount - 1 is
        // the lone slot of the upper layer, over slot 0.
        table.Deal(Stacked, new Dictionary<int, int> { [0] = kind[0], [Boards.TileCount - 1] = kind[1] });
        var loose = table.Tiles.Where(t => t.Id != kind[0] && t.Id != kind[1]).GroupBy(t => t.TyleType!.CompareTag).SelectMany(g => g.Chunk(2));
        foreach (var pair in loose) table.Take(pair[0], pair[1]);
        table.Host.Step();
        Assert.Equal("You Lose!", table.Result.Header!.Text);
        var (score, moves) = (table.Score, game.Moves.Count);

        // Swapping the two remaining tiles changes nothing, as they are of one kind and one still
        // covers the other, so the search ends without an order.
        Keys(table, Key.S);
        Assert.True(WallClock.StepUntil(table.Host, () => !game.IsShuffling));
        table.Host.Step();
        Assert.Equal((score, moves, false), (table.Score, game.Moves.Count, game.Rules.ShuffleUsed));
        Assert.Equal("No shuffle of these tiles can clear them", table.Label("ResultNote"));
        // Refused from now on although ShuffleUsed stayed false: a failed search also closes the
        // offer.
        Assert.False(game.CanShuffle);
        Assert.False(Named(table, "ButtonResultShuffle").ActiveSelf);
    }

    [Fact]
    public void A_shuffled_deal_is_saved_with_its_shuffle_and_comes_back_as_the_shuffle_laid_it()
    {
        // Easy deal 12 on the Turtle lays the last two of a key one on the other: lost from the start.
        var table = new PlayTable();
        var game = table.Game;
        game.NewNumberedGame(0, false, 12);
        table.FinishDeal();
        var verdict = game.GetComponent<DealVerdict>()!;
        // ShuffleBoard refuses a board that can still be won, so the lost verdict is awaited
        // first.
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Lost, verdict.Verdict);
        Assert.False(game.Rules.ShuffleUsed);

        game.ShuffleBoard();
        Assert.True(WallClock.StepUntil(table.Host, () => game.Rules.ShuffleUsed), "The deal was not shuffled.");
        var save = game.Snapshot()!;
        // Plays the saved moves over from the deal, which must lead to a game with its shuffle
        // used.
        Assert.True(save.Replayed().Play!.ShuffleUsed);
        Assert.Contains(save.Moves, m => m.Kind == Windstack.Rules.MoveKind.Shuffle);
        Assert.Equal(game.Tplist!.Select(s => s.GameTile!.Id), save.Slots);
        Assert.Null(save.Problem());
        // As the file keeps it: the shuffle and its seed come back from the JSON as they went in.
        var kept = System.Text.Json.JsonSerializer.Deserialize<SavedGame>(System.Text.Json.JsonSerializer.Serialize(save))!;
        Assert.Equal(save.Moves, kept.Moves);
        Assert.Null(kept.Problem());

        var again = new PlayTable();
        again.Game.Restore(kept);
        Assert.Equal(save.Slots, again.Game.Tplist!.Select(s => s.GameTile!.Id));
        Assert.True(again.Game.Rules.ShuffleUsed);
        Assert.False(again.Game.CanShuffle);
    }

    [Fact]
    public void A_game_resumed_after_its_shuffle_undoes_the_shuffle_and_the_pair_before_it_back_onto_the_deal()
    {
        var table = new PlayTable();
        var game = table.Game;
        game.NewNumberedGame(0, false, 12);
        table.FinishDeal();
        // Taken before the first pair, as the order that two undos must bring back.
        var dealt = game.Tplist!.Select(s => s.GameTile!.Id).ToArray();
        var pair = game.PairList[0];
        table.Take(pair[0], pair[1]);
        var verdict = game.GetComponent<DealVerdict>()!;
        Assert.True(WallClock.StepUntil(table.Host, () => verdict.Settled));
        Assert.Equal(SolveVerdict.Lost, verdict.Verdict);
        game.ShuffleBoard();
        Assert.True(WallClock.StepUntil(table.Host, () => game.Rules.ShuffleUsed), "The deal was not shuffled.");

        var again = new PlayTable();
        again.Game.Restore(game.Snapshot()!);
        again.Game.ResumeGame();
        again.Host.Step();
        // The first undo takes back the shuffle, the second the pair taken before it.
        Keys(again, Key.Z);
        Keys(again, Key.Z);
        Assert.Equal(dealt, again.Game.Tplist!.Select(s => s.GameTile!.Id).ToArray());
        Assert.Empty(again.Game.RemovedStack);
        // The rules hold the deal as dealt, and every tile comes to rest on its own slot.
        Assert.Equal(Board.Numbered(0, false, 12).Pairs(), again.Game.Rules.Board.Pairs());
        // Undoing can send tiles gliding back, so their positions are compared after 60 steps.
        again.Host.Step(60);
        Assert.All(again.Game.Tplist!, s => Assert.Equal((s, s.GameTile!.RealPosition), (s.GameTile.TablePositionValue, s.GameTile.Transform.Position)));
    }
}
