namespace Windstack.Rules.Tests;

public class PlayTests
{
    [Fact]
    public void A_tile_is_free_with_nothing_on_it_and_a_side_open()
    {
        var board = Hill.Board();
        Assert.Equal([false, true, false, true, true, true, true, true], Enumerable.Range(0, 8).Select(board.IsFree));
        Assert.Equal([new TilePair(1, 7), new TilePair(5, 6)], board.Pairs());
        board.Remove(7);
        board.Remove(1);
        Assert.True(board.IsFree(0));
        Assert.True(board.IsFree(2));
        Assert.Equal([new TilePair(0, 3), new TilePair(2, 4), new TilePair(5, 6)], board.Pairs());
    }

    public static TheoryData<Move[], string> Refused => new()
    {
        { [Move.Taken(0, 3)], "tile 0 is not free" },
        { [Move.Taken(2, 4)], "tile 2 is not free" },
        { [Move.Taken(1, 1)], "tile 1 twice" },
        { [Move.Taken(1, 5)], "tiles 1 and 5 do not match" },
        { [Move.Taken(9, 1)], "there is no tile 9" },
        { [Move.Taken(1, 7), Move.AutoTaken(7, 1)], "tile 7 is not on the board" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_pair_that_cannot_be_taken_is_refused_and_changes_nothing(Move[] moves, string problem)
    {
        var play = Hill.Play();
        foreach (var move in moves[..^1]) Assert.Null(play.Apply(move));
        var (score, removed, pairs) = (play.Score, play.Removed.ToArray(), play.Pairs.ToArray());
        Assert.Equal(problem, play.Apply(moves[^1]));
        Assert.Equal((score, moves.Length - 1), (play.Score, play.Moves.Count));
        Assert.Equal(removed, play.Removed);
        Assert.Equal(pairs, play.Pairs);
    }

    public static TheoryData<Move[], bool, int, int, int, int, Outcome> Scores => new()
    {
        // moves, hard, score, undos, clues, tiles left, outcome
        { [Move.Taken(1, 7)], false, 20, 2, 2, 6, Outcome.Playing },
        { [Move.AutoTaken(1, 7)], false, 0, 2, 2, 6, Outcome.Playing },
        { [Move.Taken(1, 7), Move.Undone], false, 10, 1, 2, 8, Outcome.Playing },
        { [Move.Taken(1, 7), Move.Undone, Move.Taken(1, 7)], false, 30, 1, 2, 6, Outcome.Playing },
        { [Move.Taken(1, 7), Move.Clued], false, 15, 2, 1, 6, Outcome.Playing },
        // A deduction stops at 0.
        { [Move.Clued, Move.Undone, Move.Taken(1, 7)], false, 20, 1, 1, 6, Outcome.Playing },
        { [Move.Undone, Move.Undone, Move.Refilled], false, 0, 2, 2, 8, Outcome.Playing },
        { [Move.Clued, Move.Clued, Move.Refilled], false, 0, 2, 2, 8, Outcome.Playing },
        { Hill.Clearing, false, 80 + 250, 2, 2, 0, Outcome.Won },
        { Hill.Clearing, true, 80 + 500, 2, 2, 0, Outcome.Won },
        { [Move.Taken(1, 7), Move.Taken(5, 6), Move.Taken(2, 4)], false, 60, 2, 2, 2, Outcome.Playing },
        // Undo after the end spends the counter and the points, and puts nothing back.
        { [.. Hill.Clearing, Move.Undone], false, 320, 1, 2, 0, Outcome.Won },
        // The tiles that fall back take the points with them: the count starts again.
        { [Move.Taken(1, 7), Move.Taken(0, 3), Move.Fell], false, 0, 2, 2, 8, Outcome.Playing },
        { [Move.Taken(1, 7), Move.Fell, .. Hill.Clearing], false, 80 + 250, 2, 2, 0, Outcome.Won },
        // Redo takes the pair again for nothing: it was scored when first taken.
        { [Move.Taken(1, 7), Move.Undone, Move.Redone], false, 10, 1, 2, 6, Outcome.Playing },
        { [Move.Taken(1, 7), Move.Taken(0, 3), Move.Undone, Move.Undone, Move.Redone, Move.Redone], false, 20, 0, 2, 4, Outcome.Playing },
        // The shuffle costs a pair's worth, and the score stops at 0.
        { [Move.Taken(1, 7), Move.Taken(5, 6), Move.ShuffledWith(3)], false, 20, 2, 2, 4, Outcome.Playing },
        { [Move.ShuffledWith(3)], false, 0, 2, 2, 8, Outcome.Playing },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Moves_score_and_spend_the_counters(Move[] moves, bool hard, int score, int undos, int clues, int left, Outcome outcome)
    {
        var play = Hill.Play(hard);
        foreach (var move in moves) Assert.Null(play.Apply(move));
        Assert.Equal((score, undos, clues, left, outcome), (play.Score, play.Undos, play.Clues, play.TilesLeft, play.Outcome));
        Assert.Equal(moves, play.Moves);
    }

    [Fact]
    public void Spent_counters_refuse_and_a_video_refills_undos_first()
    {
        var play = Hill.Play(undos: 0, clues: 0);
        Assert.False(play.Undo());
        Assert.False(play.Clue());
        Assert.Empty(play.Moves);
        Assert.True(play.Refill());
        Assert.Equal((2, 0), (play.Undos, play.Clues));
        Assert.True(play.Refill());
        Assert.Equal((2, 2), (play.Undos, play.Clues));
        Assert.False(play.Refill());
        Assert.Equal("no counter is spent", play.Apply(Move.Refilled));
    }

    [Fact]
    public void Undo_puts_the_last_pairs_back_most_recent_first()
    {
        var play = Hill.Play();
        var returned = new List<TilePair>();
        play.PairReturned += returned.Add;
        play.Take(1, 7);
        play.Take(0, 3);
        Assert.True(play.Undo());
        Assert.Equal([new TilePair(1, 7)], play.Removed);
        Assert.True(play.Board.IsOn(0) && play.Board.IsOn(3) && !play.Board.IsOn(7));
        Assert.True(play.Undo());
        Assert.Empty(play.Removed);
        Assert.Equal([new TilePair(0, 3), new TilePair(1, 7)], returned);
        Assert.Equal(Hill.Board().Pairs(), play.Pairs);
        Assert.False(play.Board.IsFree(0));
        // Spent with nothing to put back: charged all the same.
        play.Refill();
        Assert.True(play.Undo());
        Assert.Equal((1, 10), (play.Undos, play.Score));
    }

    [Fact]
    public void The_hint_picks_one_of_the_pairs_there_are()
    {
        var play = Hill.Play();
        var seen = Enumerable.Range(0, 50).Select(i => play.Hint(new Random(i))!.Value).ToHashSet();
        Assert.Equal(play.Pairs.ToHashSet(), seen);
        Assert.True(play.Clue());
        Assert.Equal((1, 0), (play.Clues, play.Score));
        foreach (var move in Hill.Clearing) play.Apply(move);
        Assert.Null(play.Hint(new Random(1)));
    }

    [Fact]
    public void Fallen_tiles_are_back_on_the_board_with_nothing_to_undo_and_the_score_from_0()
    {
        var play = Hill.Play();
        play.Take(1, 7);
        play.Take(5, 6);
        Assert.True(play.Fall());
        Assert.False(play.Fall());
        Assert.Equal((8, 0), (play.TilesLeft, play.Score));
        Assert.Empty(play.Removed);
        Assert.Equal(Hill.Board().Pairs(), play.Pairs);
        // The fallen tiles can be taken again and undone again; an undo with nothing off is only charged.
        Assert.Null(play.Take(5, 6));
        Assert.True(play.Undo());
        Assert.True(play.Undo());
        Assert.Equal((8, 0, 0), (play.TilesLeft, play.Undos, play.Score));
        Assert.Empty(play.Removed);
    }

    [Fact]
    public void Events_tell_what_happened_in_order()
    {
        var play = Hill.Play();
        var said = new List<string>();
        play.PairTaken += (p, byPlayer) => said.Add($"taken {p.A},{p.B} {byPlayer}");
        play.PairReturned += p => said.Add($"returned {p.A},{p.B}");
        play.TilesFell += tiles => said.Add("fell " + string.Join(",", tiles));
        play.Counted += () => said.Add("counted " + play.Pairs.Count);
        play.Won += () => said.Add("won " + play.Score);
        play.Stuck += () => said.Add("stuck");
        play.Take(1, 7);
        play.Undo();
        play.AutoTake(1, 7);
        play.Fall();
        foreach (var move in Hill.Clearing) play.Apply(move);
        Assert.Equal([
            "taken 1,7 True", "counted 3", "returned 1,7", "counted 2", "taken 1,7 False", "counted 3",
            "fell 1,7", "counted 2",
            "taken 1,7 True", "counted 3", "taken 0,3 True", "counted 2", "taken 2,4 True", "counted 1",
            "taken 5,6 True", "counted 0", "won 330",
        ], said);
    }

    [Fact]
    public void Tiles_left_without_a_pair_are_stuck()
    {
        // Two of a kind, one on the other, can never be taken together; two others lie apart.
        var board = new Board(new SlotMap([[new(0, 0), new(5, 5), new(9, 9)], [new(0, 0)]]), [0, 1, 2, 3], ["a", "b", "b", "a"]);
        var play = new Play(board, false);
        var stuck = 0;
        play.Stuck += () => stuck++;
        Assert.Equal(Outcome.Playing, play.Outcome);
        Assert.Null(play.Take(1, 2));
        Assert.Equal((Outcome.Stuck, 1, 20, 2), (play.Outcome, stuck, play.Score, play.TilesLeft));
        Assert.Equal(Outcome.Stuck, new Play(new Board(new SlotMap([[new(0, 0)], [new(0, 0)]]), [0, 1], ["a", "a"]), false).Outcome);
    }

    [Theory]
    [InlineData(0, 0.0166, 17)]
    [InlineData(0, 0.0004, 0)]
    [InlineData(999, 0.0006, 1000)]
    [InlineData(999, 0.0005, 999)] // halves go to the even millisecond
    [InlineData(3_599_999, 0.001, 3_600_000)]
    public void The_clock_adds_whole_milliseconds(long before, double seconds, long after) =>
        Assert.Equal(TimeSpan.FromMilliseconds(after), GameClock.Add(TimeSpan.FromMilliseconds(before), seconds));

    [Theory]
    [InlineData(0, 1.001)]
    [InlineData(400, 0.601)]
    [InlineData(1999, 0.002)]
    public void The_next_second_is_due_a_millisecond_after_it_turns(long clock, double due) =>
        Assert.Equal(due, GameClock.UntilNextSecond(TimeSpan.FromMilliseconds(clock)), 9);

    public static TheoryData<Move[], string> NothingToRedo => new()
    {
        { [Move.Redone], "nothing is left to redo" },
        { [Move.Taken(1, 7), Move.Redone], "nothing is left to redo" },
        // A new pair taken after an undo: what was undone stays undone.
        { [Move.Taken(1, 7), Move.Undone, Move.Taken(5, 6), Move.Redone], "nothing is left to redo" },
        { [Move.Taken(1, 7), Move.Undone, Move.Redone, Move.Redone], "nothing is left to redo" },
        // Automatic play and falling tiles change the board as a pair taken does.
        { [Move.Taken(1, 7), Move.Undone, Move.AutoTaken(5, 6), Move.Redone], "nothing is left to redo" },
        { [Move.Taken(1, 7), Move.Taken(5, 6), Move.Undone, Move.Fell, Move.Redone], "nothing is left to redo" },
        // An undo while paused put nothing back, so there is nothing to bring back either.
        { [Move.Taken(1, 7), Move.UndoneWhilePaused, Move.Redone], "nothing is left to redo" },
        { [Move.ShuffledWith(1), Move.ShuffledWith(2)], "the shuffle of this game is spent" },
        { [Move.ShuffledWith(-1)], "a shuffle's seed is not -1" },
        { [.. Hill.Clearing, Move.ShuffledWith(2)], "no tiles are left to shuffle" },
    };

    [Theory]
    [MemberData(nameof(NothingToRedo))]
    public void Redo_brings_back_only_what_an_undo_took_and_the_shuffle_is_dealt_once(Move[] moves, string problem)
    {
        var play = Hill.Play();
        foreach (var move in moves[..^1]) Assert.Null(play.Apply(move));
        var (score, arrangement) = (play.Score, play.Board.Arrangement());
        Assert.Equal(problem, play.Apply(moves[^1]));
        Assert.Equal((score, moves.Length - 1), (play.Score, play.Moves.Count));
        Assert.Equal(arrangement, play.Board.Arrangement());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void A_shuffle_deals_the_tiles_left_onto_the_slots_they_held_and_undo_and_redo_take_it_back_and_again(int seed)
    {
        var play = Hill.Play(undos: 3);
        play.Take(1, 7);
        var before = play.Board.Arrangement();
        var shuffles = 0;
        play.Shuffled += () => shuffles++;

        Assert.Null(play.Shuffle(seed));
        var after = play.Board.Arrangement();
        Assert.Equal(play.Board.Shuffled(seed).Length, after.Length);
        // The tiles taken off keep their slots; the others lie on the slots the tiles on the board held, each once.
        Assert.Equal((before[1], before[7]), (after[1], after[7]));
        var held = Enumerable.Range(0, before.Length).Where(s => s != 1 && s != 7).ToArray();
        Assert.Equal(held.Select(s => before[s]).Order(), held.Select(s => after[s]).Order());
        Assert.All(Enumerable.Range(0, 8), t => Assert.Equal(t, after[play.Board.SlotOf(t)]));
        Assert.True(play.ShuffleUsed);
        Assert.Equal(play.Board.Pairs(), play.Pairs);

        // Undo lays them back as they were and gives the shuffle back; redo deals the same again.
        Assert.True(play.Undo());
        Assert.Equal(before, play.Board.Arrangement());
        Assert.False(play.ShuffleUsed);
        Assert.Equal([new TilePair(1, 7)], play.Removed);
        Assert.True(play.Redo());
        Assert.Equal(after, play.Board.Arrangement());
        Assert.Equal(3, shuffles);
        // The next undo takes the shuffle back again, the one after it the pair.
        Assert.True(play.Undo());
        Assert.True(play.Undo());
        Assert.Empty(play.Removed);
        Assert.Equal(Hill.Board().Arrangement(), play.Board.Arrangement());
    }

    /// <summary>A row of four touching tiles, a a b b: only its ends are free, and they do not match.</summary>
    private static Board Row() =>
        new(new SlotMap([[new(0, 0), new(1, 0), new(2, 0), new(3, 0)]]), [0, 1, 2, 3], ["a", "a", "b", "b"]);

    [Fact]
    public void A_stuck_board_shuffled_plays_on_and_its_undo_leaves_it_stuck_with_the_shuffle_to_redo()
    {
        var play = new Play(Row(), hard: false);
        Assert.Equal(Outcome.Stuck, play.Outcome);
        // A seed that lays matching tiles on the ends.
        var seed = Enumerable.Range(0, 100).First(s => play.Board.Shuffled(s) is var a && Row().KeyOf(a[0]) == Row().KeyOf(a[3]));
        var stuck = 0;
        play.Stuck += () => stuck++;

        Assert.Null(play.Shuffle(seed));
        Assert.Equal((Outcome.Playing, 0), (play.Outcome, play.Score));
        Assert.True(play.Undo());
        Assert.Equal((Outcome.Stuck, 1, false), (play.Outcome, stuck, play.ShuffleUsed));
        Assert.Equal([0, 1, 2, 3], play.Board.Arrangement());
        Assert.True(play.Redo());
        Assert.Equal(Outcome.Playing, play.Outcome);
        var ends = new TilePair(play.Board.TileOn(0), play.Board.TileOn(3));
        Assert.Null(play.Take(ends.A, ends.B));
        Assert.Null(play.Take(play.Board.TileOn(1), play.Board.TileOn(2)));
        // The shuffle and the undo found the score at 0 and took nothing.
        Assert.Equal((Outcome.Won, 40 + 250), (play.Outcome, play.Score));
    }

    [Fact]
    public void A_board_stuck_with_tiles_left_can_be_shuffled_and_play_goes_on()
    {
        // Two of a key, one on the other: stuck at once, and no shuffle of two tiles on two slots helps.
        var map = new[] { new[] { new System.Numerics.Vector2(0, 0) }, new[] { new System.Numerics.Vector2(0, 0) } };
        var stuck = new Play(new Board(new SlotMap(map), [0, 1], ["a", "a"]), hard: false);
        Assert.Equal(Outcome.Stuck, stuck.Outcome);
        Assert.Null(stuck.Shuffle(1));
        Assert.Equal(Outcome.Stuck, stuck.Outcome);

        var play = Hill.Play();
        play.Take(5, 6);
        play.Take(1, 7);
        play.Take(2, 4);
        Assert.Equal(Outcome.Playing, play.Outcome);
        // Only 0 and 3 are left, 3 beside nothing: any arrangement of the two can be taken.
        Assert.Null(play.Shuffle(9));
        Assert.Null(play.Take(0, 3));
        Assert.Equal(Outcome.Won, play.Outcome);
    }

    /// <summary>A row of twelve touching tiles, two of each of six keys, only the ends free: tiles laid at random on it rarely come off.</summary>
    private static Board LongRow() =>
        new(new SlotMap([Enumerable.Range(0, 12).Select(i => new System.Numerics.Vector2(i, 0)).ToArray()]), Enumerable.Range(0, 12).ToArray(),
            ["a", "b", "c", "d", "e", "f", "a", "b", "c", "d", "e", "f"]);

    /// <summary>The Turtle's deal 12, lost as dealt, with its free pairs taken by the first offered until it is stuck.</summary>
    private static Board TurtleStuck()
    {
        var play = new Play(Board.Numbered(0, false, 12), hard: false);
        while (!play.IsOver) play.Take(play.Pairs[0].A, play.Pairs[0].B);
        return play.Board;
    }

    public static TheoryData<string, int> Shuffles => new()
    {
        { "row", 1 }, { "row", 2 }, { "row", 77 }, { "row", 2026 },
        { "turtle", 1 }, { "turtle", 5 }, { "turtle", 4711 },
        { "dealt", 3 }, { "dealt", 99 },
    };

    [Theory]
    [MemberData(nameof(Shuffles))]
    public void A_shuffle_lays_the_tiles_pair_by_pair_so_the_solver_finds_the_board_can_be_cleared(string which, int seed)
    {
        var board = which switch { "row" => LongRow(), "turtle" => TurtleStuck(), _ => Board.Numbered(0, false, 12) };
        var keys = Enumerable.Range(0, board.TileCount).Select(board.KeyOf).ToArray();
        var laid = new Board(board.Slots, board.Shuffled(seed), keys);
        foreach (var t in Enumerable.Range(0, board.TileCount).Where(t => board.SlotOf(t) >= 0 && !board.IsOn(t))) laid.Remove(t);
        Assert.Equal(board.TilesLeft, laid.TilesLeft);
        Assert.Equal(Solver.SolveVerdict.Winnable, Solver.DealSolver.Solve(Solver.BoardModel.FromBoard(laid)));
    }
}
