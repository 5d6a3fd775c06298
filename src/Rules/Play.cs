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
        var back = putBack && !IsOver && _removed.Count > 0;
        _moves.Add(back || _removed.Count == 0 || IsOver ? Move.Undone : Move.UndoneWhilePaused);
        if (!back) return true;
        var pair = _removed[^1];
        _removed.RemoveAt(_removed.Count - 1);
        Board.Return(pair.B);
        Board.Return(pair.A);
        PairReturned?.Invoke(pair);
        Count();
        return true;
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
        _ => $"there is no move {(int)move.Kind}",
    };

    private string? Remove(int a, int b, bool byPlayer)
    {
        if (Board.Problem(a, b) is { } problem) return problem;
        Board.Remove(a);
        Board.Remove(b);
        var pair = new TilePair(a, b);
        _removed.Add(pair);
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
