namespace Windstack.Rules;

/// <summary>
/// One game on a dealt board: the pairs taken and put back, the score, the undo and clue
/// counters, the clock and the result. Every move that changed something is kept in
/// <see cref="Moves"/>, so that <see cref="Replay"/> can play the game again. What it does is told
/// through its events; it knows nothing of what shows the game.
/// </summary>
public sealed class Play
{
    private readonly List<TilePair> _removed = new();
    private readonly List<Move> _moves = new();
    private List<TilePair> _pairs;
    // What changed the board and an undo can take back, most recent last: a pair taken, or the shuffle.
    private readonly List<Step> _steps = new();
    // What undos took back, most recent last: a redo brings it back, until a new pair is taken.
    private readonly List<Step> _undone = new();

    /// <summary>A pair taken (Pair), or a shuffle from one arrangement of the board to another.</summary>
    private readonly record struct Step(TilePair? Pair, int[]? Before, int[]? After);

    /// <param name="board">The dealt board, every tile on it.</param>
    /// <param name="hard">Decides the win bonus.</param>
    /// <param name="undos">Undos left: the counters carry over from game to game.</param>
    /// <param name="clues">Clues left.</param>
    public Play(Board board, bool hard, int undos = Points.FullCounter, int clues = Points.FullCounter)
    {
        Board = board;
        Hard = hard;
        Undos = UndosAtStart = undos;
        Clues = CluesAtStart = clues;
        _pairs = board.Pairs();
        Outcome = OutcomeNow();
    }

    public Board Board { get; }

    /// <summary>The undos left when the game began.</summary>
    public int UndosAtStart { get; }

    /// <summary>The clues left when the game began.</summary>
    public int CluesAtStart { get; }

    public bool Hard { get; }

    /// <summary>
    /// The points so far, win bonus included. The game hands in its running score when something
    /// outside the rules changed it; a game whose score was handed in no longer replays to it.
    /// </summary>
    public int Score { get; set; }

    /// <summary>Undos left; a setting of the scene, handed in like the score.</summary>
    public int Undos { get; set; }

    /// <summary>Clues left; a setting of the scene, handed in like the score.</summary>
    public int Clues { get; set; }

    public Outcome Outcome { get; private set; }

    public bool IsOver => Outcome != Outcome.Playing;

    /// <summary>The pairs that can be taken now, as <see cref="Rules.Board.Pairs"/> counts them.</summary>
    public IReadOnlyList<TilePair> Pairs => _pairs;

    /// <summary>The pairs taken, most recent last: an undo puts back the last.</summary>
    public IReadOnlyList<TilePair> Removed => _removed;

    /// <summary>Every move that changed the game, in order.</summary>
    public IReadOnlyList<Move> Moves => _moves;

    public int TilesLeft => Board.TilesLeft;

    /// <summary>The game's one shuffle has been dealt (an undo of it gives it back).</summary>
    public bool ShuffleUsed { get; private set; }

    /// <summary>
    /// A redo would bring something back: a board left stuck by the undo of its shuffle may still
    /// have the shuffle dealt again.
    /// </summary>
    public bool CanRedo => Outcome != Outcome.Won && _undone.Count > 0;

    /// <summary>The tiles on the board lie on other slots now: a shuffle, its undo or its redo.</summary>
    public event Action? Shuffled;

    /// <summary>A pair left the board; true when the player took it, false for automatic play.</summary>
    public event Action<TilePair, bool>? PairTaken;

    /// <summary>An undo put a pair back on the board.</summary>
    public event Action<TilePair>? PairReturned;

    /// <summary>The removed tiles came back onto their places.</summary>
    public event Action<IReadOnlyList<int>>? TilesFell;

    /// <summary>The pairs were counted again after the board changed.</summary>
    public event Action? Counted;

    /// <summary>The last tiles went; the win bonus is in the score.</summary>
    public event Action? Won;

    /// <summary>Tiles are left and no pair can be taken.</summary>
    public event Action? Stuck;

    /// <summary>The player takes two tiles: null when they went (+20), otherwise why they could not.</summary>
    public string? Take(int a, int b) => Remove(a, b, byPlayer: true);

    /// <summary>Automatic play takes two tiles, for no points: null when they went, otherwise why they could not.</summary>
    public string? AutoTake(int a, int b) => Remove(a, b, byPlayer: false);

    /// <summary>
    /// Spends an undo (−10): while the game is on, the last pair taken comes back, its second
    /// tile first. False, and nothing changes, when no undo is left. A game that is paused
    /// (<paramref name="putBack"/> false) is charged and gets nothing back.
    /// </summary>
    public bool Undo(bool putBack = true)
    {
        if (Undos < 1) return false;
        Undos--;
        Charge(Points.Undo);
        // A pair taken or the shuffle, whichever came last, can be taken back.
        var canBack = !IsOver && _steps.Count > 0;
        var back = putBack && canBack;
        _moves.Add(back || !canBack ? Move.Undone : Move.UndoneWhilePaused);
        if (!back) return true;
        // The shuffle, when it came after the last pair: the tiles go back to the slots they held.
        if (_steps[^1].Pair == null)
        {
            var shuffle = _steps[^1];
            _steps.RemoveAt(_steps.Count - 1);
            _undone.Add(shuffle);
            Board.Rearrange(shuffle.Before!);
            ShuffleUsed = false;
            Shuffled?.Invoke();
            Count();
            return true;
        }
        var pair = _removed[^1];
        _removed.RemoveAt(_removed.Count - 1);
        _steps.RemoveAt(_steps.Count - 1);
        _undone.Add(new Step(pair, null, null));
        Board.Return(pair.B);
        Board.Return(pair.A);
        PairReturned?.Invoke(pair);
        Count();
        return true;
    }

    /// <summary>
    /// Brings back what the last undo took, for nothing: the pair goes again (no points, it was
    /// scored when first taken), or the shuffle is dealt again. False when there is nothing to
    /// bring back: nothing was undone, a pair was taken since, or the game is won.
    /// </summary>
    public bool Redo()
    {
        if (!CanRedo) return false;
        // Undos and redos go strictly back and forth, so what comes back always fits the board as it is.
        var step = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        _steps.Add(step);
        _moves.Add(Move.Redone);
        if (step.Pair is { } again)
        {
            Board.Remove(again.A);
            Board.Remove(again.B);
            _removed.Add(again);
            PairTaken?.Invoke(again, false);
        }
        else
        {
            Board.Rearrange(step.After!);
            ShuffleUsed = true;
            Shuffled?.Invoke();
        }
        Count();
        return true;
    }

    /// <summary>
    /// The game's one shuffle (−20): the tiles on the board are dealt anew, from the seed, onto
    /// the slots they hold, so that a board stuck or proved lost may be cleared again. Null when
    /// it was dealt, otherwise why it could not be. Which seed gives a board that can be cleared
    /// is for the caller's solver to find; the rules only deal it, and a replay deals it the same.
    /// </summary>
    public string? Shuffle(int seed)
    {
        if (seed < 0) return $"a shuffle's seed is not {seed}";
        if (ShuffleUsed) return "the shuffle of this game is spent";
        if (Outcome == Outcome.Won) return "no tiles are left to shuffle";
        var before = Board.Arrangement();
        var after = Board.Shuffled(seed);
        Board.Rearrange(after);
        ShuffleUsed = true;
        Charge(Points.Shuffle);
        _undone.Clear();
        _steps.Add(new Step(null, before, after));
        _moves.Add(Move.ShuffledWith(seed));
        Shuffled?.Invoke();
        Count();
        return null;
    }

    /// <summary>
    /// Spends a clue (−5); <see cref="Hint"/> then picks the pair to show. False, and nothing
    /// changes, when no clue is left.
    /// </summary>
    public bool Clue()
    {
        if (Clues < 1) return false;
        Clues--;
        Charge(Points.Clue);
        _moves.Add(Move.Clued);
        return true;
    }

    /// <summary>One of the pairs that can be taken now, drawn at random; none when there is none.</summary>
    public TilePair? Hint(Random rnd) => _pairs.Count == 0 ? null : _pairs[rnd.Next(_pairs.Count)];

    /// <summary>A watched video: refills the undos when they are spent, or else the clues; false when neither was.</summary>
    public bool Refill()
    {
        if (Undos == 0) Undos = Points.FullCounter;
        else if (Clues == 0) Clues = Points.FullCounter;
        else return false;
        _moves.Add(Move.Refilled);
        return true;
    }

    /// <summary>
    /// Every removed tile comes back onto its place, nothing is left to undo, and the score starts
    /// again from 0: the pairs can be taken again, but never for more points than one clearing of
    /// the board. False when no tile was off.
    /// </summary>
    public bool Fall()
    {
        if (_removed.Count == 0) return false;
        Score = 0;
        var back = new List<int>();
        foreach (var pair in _removed)
        {
            Board.Return(pair.A);
            Board.Return(pair.B);
            back.Add(pair.A);
            back.Add(pair.B);
        }
        _removed.Clear();
        // Nothing is left to undo, nor to redo.
        _steps.Clear();
        _undone.Clear();
        _moves.Add(Move.Fell);
        TilesFell?.Invoke(back);
        Count();
        return true;
    }

    /// <summary>The game as the leaderboard and the save keep it, for <see cref="Replay.Run"/>.</summary>
    public GameRecord Record(int layout, int deal) => new(layout, Hard, deal, _moves.ToArray(), UndosAtStart, CluesAtStart);

    /// <summary>Plays one recorded move: null when it was made, otherwise why it could not be.</summary>
    public string? Apply(Move move) => move.Kind switch
    {
        MoveKind.Take => Take(move.A, move.B),
        MoveKind.AutoTake => AutoTake(move.A, move.B),
        MoveKind.Undo => Undo(putBack: move != Move.UndoneWhilePaused) ? null : "no undo is left",
        MoveKind.Clue => Clue() ? null : "no clue is left",
        MoveKind.Refill => Refill() ? null : "no counter is spent",
        MoveKind.Fall => Fall() ? null : "no tile is off the board",
        MoveKind.Redo => Redo() ? null : "nothing is left to redo",
        MoveKind.Shuffle => Shuffle(move.A),
        _ => $"there is no move {(int)move.Kind}",
    };

    private string? Remove(int a, int b, bool byPlayer)
    {
        if (Board.Problem(a, b) is { } problem) return problem;
        Board.Remove(a);
        Board.Remove(b);
        var pair = new TilePair(a, b);
        _removed.Add(pair);
        _steps.Add(new Step(pair, null, null));
        // A new pair taken: what was undone stays undone.
        _undone.Clear();
        if (byPlayer) Score += Points.Pair;
        _moves.Add(byPlayer ? Move.Taken(a, b) : Move.AutoTaken(a, b));
        PairTaken?.Invoke(pair, byPlayer);
        Count();
        return null;
    }

    // The score never shows below 0.
    private void Charge(int points) => Score = Math.Max(0, Score - points);

    private void Count()
    {
        var was = Outcome;
        _pairs = Board.Pairs();
        Outcome = OutcomeNow();
        Counted?.Invoke();
        if (Outcome == was) return;
        if (Outcome == Outcome.Won)
        {
            Score += Points.Win(Hard);
            Won?.Invoke();
        }
        else if (Outcome == Outcome.Stuck) Stuck?.Invoke();
    }

    private Outcome OutcomeNow() =>
        _pairs.Count > 0 ? Outcome.Playing : Board.TilesLeft == 0 ? Outcome.Won : Outcome.Stuck;
}
