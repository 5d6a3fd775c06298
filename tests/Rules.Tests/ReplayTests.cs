/*
 * Plays seeded games to their end, records them, and runs the records back through Replay to check
 * that the same board, score, counters and moves come out. Played supplies finished games from a
 * numbered deal; other tests hand Replay.Run short move lists or a loop of their own with redos
 * and a shuffle. A replay reports either a legal game or the index and reason of the first refused
 * move. The seeds fix which hints are followed, so a changed seed or deal number gives another
 * game.
 */
namespace Windstack.Rules.Tests;

public class ReplayTests
{
    /// <summary>
    /// A game on a numbered deal: pairs taken from the hints, with undos, clues, automatic
    /// pairs and a video along the way, until it ends.
    /// </summary>
    private static Play Played(int layout, bool hard, int number, int seed)
    {
        var play = new Play(Board.Numbered(layout, hard, number), hard);
        var rnd = new Random(seed);
        // The turns below are spread by remainders, so the extras fall on different moves:
        // automatic pairs on turns 3, 10, 17, undos on 5, 16, 27, clues on 6, 19, 32. A game that
        // ends early skips the later ones.
        for (var turn = 0; !play.IsOver; turn++)
        {
            // A game that is not over must still offer a pair; without one, Value throws and the
            // test fails here.
            var pair = play.Hint(rnd)!.Value;
            // The hinted pair is passed as B, A, so the record must also replay pairs whose tiles
            // came in the other order. Take gives null when it accepts a pair.
            if (turn % 7 == 3) play.AutoTake(pair.A, pair.B);
            else Assert.Null(play.Take(pair.B, pair.A));
            if (turn % 11 == 5) play.Undo();
            if (turn % 13 == 6) play.Clue();
            if (turn == 30) play.Refill();
            if (turn == 20) play.Fall();
        }
        return play;
    }

    [Theory]
    [InlineData(0, false, 1, 1)]
    [InlineData(1, true, 777, 2)]
    [InlineData(2, false, 123456, 3)]
    [InlineData(3, true, 9999999, 4)]
    [InlineData(4, false, 2, 5)]
    [InlineData(5, true, 42, 6)]
    public void A_game_played_again_from_its_moves_ends_the_same(int layout, bool hard, int number, int seed)
    {
        var played = Played(layout, hard, number, seed);
        var again = Replay.Run(played.Record(layout, number)!);

        Assert.True(again.Legal, again.Problem);
        Assert.Equal(-1, again.FailedAt);
        var play = again.Play!;
        Assert.Equal((played.Score, played.Undos, played.Clues, played.Outcome, played.TilesLeft),
            (again.Score, play.Undos, play.Clues, play.Outcome, play.TilesLeft));
        Assert.Equal(played.Removed, play.Removed);
        Assert.Equal(played.Moves, play.Moves);
        // TilesLeft compares only how many tiles remain; this compares which of the 144 they are.
        Assert.Equal(Enumerable.Range(0, 144).Select(played.Board.IsOn), Enumerable.Range(0, 144).Select(play.Board.IsOn));
    }

    [Fact]
    public void The_counters_a_game_began_with_are_part_of_it()
    {
        // An undo with nothing taken yet is legal while the counter allows it, so FailedAt,
        // counted from zero, shows which counter ran out: 0 for the undo, 1 for the clue.
        var moves = new[] { Move.Undone, Move.Clued };
        Assert.True(Replay.Run(new GameRecord(0, false, 5, moves)).Legal);
        var spent = Replay.Run(new GameRecord(0, false, 5, moves, Undos: 0));
        Assert.Equal((0, "no undo is left"), (spent.FailedAt, spent.Problem));
        var noClue = Replay.Run(new GameRecord(0, false, 5, moves, Clues: 0));
        Assert.Equal((1, "no clue is left"), (noClue.FailedAt, noClue.Problem));
    }

    [Fact]
    public void The_first_move_the_rules_do_not_allow_is_named_and_the_game_stops_before_it()
    {
        var played = Played(2, false, 31337, 9);
        // The first three takes come from turns 0 to 2, before the first automatic pair and the
        // first undo, so they can be played in a row.
        var taken = played.Moves.Where(m => m.Kind == MoveKind.Take).ToList();
        var board = Board.Numbered(2, false, 31337);
        // A pair of one key of which one tile is covered at the start.
        var blocked = Enumerable.Range(0, 144).First(t => !board.IsFree(t));
        var partner = Enumerable.Range(0, 144).First(t => t != blocked && board.KeyOf(t) == board.KeyOf(blocked));
        // The refused pair stands at index 2, so two moves are kept and taken[2] is never reached.
        // The blocked tile is picked on the untouched deal and must still be blocked after the
        // first two pairs; check this when changing the deal or seed.
        Move[] moves = [taken[0], taken[1], Move.Taken(blocked, partner), taken[2]];
        var refused = Replay.Run(new GameRecord(2, false, 31337, moves));

        Assert.False(refused.Legal);
        Assert.Equal(2, refused.FailedAt);
        Assert.Equal($"tile {blocked} is not free", refused.Problem);
        Assert.Equal(40, refused.Score);
        Assert.Equal(2, refused.Play!.Moves.Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void A_board_that_does_not_exist_has_no_game(int layout)
    {
        var none = Replay.Run(new GameRecord(layout, false, 1, []));
        // FailedAt is -1 here as in a legal game, because no move was at fault; Play being null
        // tells the two apart.
        Assert.Equal((null, -1, $"there is no board {layout}", 0), (none.Play, none.FailedAt, none.Problem, none.Score));
    }

    [Fact]
    public void A_game_taken_on_another_deal_does_not_replay()
    {
        var played = Played(0, true, 100, 1);
        var other = Replay.Run(new GameRecord(0, true, 101, played.Moves));
        Assert.False(other.Legal);
    }

    [Theory]
    [InlineData(0, false, 4711, 99)]
    [InlineData(3, true, 12, 2026)]
    [InlineData(5, false, 8, 7)]
    public void A_game_with_redos_and_a_shuffle_replays_to_the_same_board_and_score(int layout, bool hard, int number, int seed)
    {
        var play = new Play(Board.Numbered(layout, hard, number), hard);
        var rnd = new Random(seed);
        for (var turn = 0; !play.IsOver; turn++)
        {
            var pair = play.Hint(rnd)!.Value;
            Assert.Null(play.Take(pair.A, pair.B));
            // Redo is demanded only when the undo went through, as it may be refused once the
            // undos are spent.
            if (turn % 9 == 4 && play.Undo()) Assert.True(play.Redo());
            if (turn == 12) Assert.Null(play.Shuffle(seed));
            // The undos on turns 4 and 13 can leave none by turn 14; the refill then lets the
            // double undo below run, which needs exactly two.
            if (turn == 14 && play.Undos == 0) play.Refill();
            // Two pairs back and both again, the most recent last.
            if (turn == 14 && play.Undos == 2) Assert.True(play.Undo() && play.Undo() && play.Redo() && play.Redo());
        }
        // A game that ended before turn 12 would have no shuffle, and the comparisons below would
        // prove nothing about one.
        Assert.Contains(play.Moves, m => m.Kind == MoveKind.Shuffle);

        var again = Replay.Run(play.Record(layout, number));
        Assert.True(again.Legal, again.Problem);
        // A shuffle moves tiles between slots, so the whole arrangement is compared and not just
        // which tiles are left.
        Assert.Equal(play.Board.Arrangement(), again.Play!.Board.Arrangement());
        Assert.Equal((play.Score, play.TilesLeft, play.Outcome, play.ShuffleUsed),
            (again.Play.Score, again.Play.TilesLeft, again.Play.Outcome, again.Play.ShuffleUsed));
        Assert.Equal(play.Moves, again.Play.Moves);
    }
}
