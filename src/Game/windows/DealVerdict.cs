using Windstack.Platform.Scene;
using Windstack.Platform.Ui;
using Windstack.Rules.Solver;

namespace Assets.Scripts;

/// <summary>
/// Judges the board after every deal and every pair taken or put back, and says at once when no
/// order of removals can clear it any more. Most boards follow from the one before without a
/// search (<see cref="KnownBoards"/>); the others are searched on a worker thread. A newer board
/// cancels the search of the older one; answers come back on the frame thread. A deal proved
/// lost as it was dealt is said to be one that cannot be won, not one that can no longer be.
/// </summary>
public class DealVerdict : Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    /// <summary>Positions the solver may look at for one board (a few seconds at most on a slow machine).</summary>
    public long Budget = 3_000_000;

    /// <summary>The sign shown while the board is proved lost.</summary>
    public GameObject? Sign;

    public Label? Text;

    private CancellationTokenSource? _running;
    private int _asked;
    private readonly KnownBoards _known = new();
    // Tiles on the last board a whole search left undecided (none: int.MaxValue).
    private int _undecidedTiles = int.MaxValue;

    /// <summary>Tiles that must go after an undecided board before the next search.</summary>
    public const int UndecidedPause = 8;
    // The tiles dealt on the rules' board in the solver's order (by Id): the way's numbers index it.
    private List<Tile> _order = [];
    // The deal as dealt has been proved lost: no move of the player's lost it.
    private bool _bornLost;

    /// <summary>What the solver last proved about the board on the table.</summary>
    public SolveVerdict Verdict { get; private set; } = SolveVerdict.Unknown;

    /// <summary>The board on the table has been judged (or there is nothing to judge).</summary>
    public bool Settled { get; private set; } = true;

    /// <summary>Searches started, one per board that did not follow from what was already known.</summary>
    public int Searches { get; private set; }

    /// <summary>An order of pairs that clears the board on the table, when one is known.</summary>
    public IReadOnlyList<(Tile A, Tile B)> Way =>
        Settled && Verdict == SolveVerdict.Winnable ? _known.Way.Select(p => (_order[p.A], _order[p.B])).ToArray() : [];

    protected override void Start()
    {
        if (Game != null) Game.BoardChanged += Judge;
        Sign?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Game != null) Game.BoardChanged -= Judge;
        _running?.Cancel();
    }

    private void Judge()
    {
        if (Game == null) return;
        _running?.Cancel();
        _running = null;
        var asked = ++_asked;
        var rules = Game.Rules;
        // The board as dealt (or undone back to it): what it is proved now, the deal always was.
        var dealt = rules.Removed.Count == 0;
        if (dealt) _bornLost = false;
        // A board with no pair left is over; the result window says the rest.
        if (rules.Pairs.Count == 0)
        {
            Show(SolveVerdict.Unknown);
            Settled = true;
            return;
        }
        var board = BoardModel.InTileOrder(rules.Board);
        _order = Game.Tiles.Where(t => t.Id < rules.Board.TileCount && rules.Board.SlotOf(t.Id) >= 0).ToList();
        if (_known.TryJudge(board, out var known))
        {
            Settled = true;
            Show(known, dealt);
            return;
        }
        Show(SolveVerdict.Unknown, dealt);
        // A board the whole budget could not decide costs seconds of a core; the next few boards
        // after it are no easier, so the search waits until a few pairs have gone.
        var left = Left(board);
        if (left < _undecidedTiles && left > _undecidedTiles - UndecidedPause)
        {
            Settled = true;
            return;
        }
        Settled = false;
        Searches++;
        var stop = new CancellationTokenSource();
        _running = stop;
        var budget = Budget;
        var queue = Engine.FrameQueue;
        Engine.Background.Run(() =>
        {
            var verdict = DealSolver.Solve(board, out _, out var found, budget, stop.Token);
            var way = found.ToArray();
            // A stopped search proved nothing; one that spent its budget gives the same answer again.
            var finished = verdict != SolveVerdict.Unknown || !stop.IsCancellationRequested;
            queue.Post(() => Answer(asked, board, verdict, way, finished, dealt));
        });
    }

    private void Answer(int asked, BoardModel board, SolveVerdict verdict, (int A, int B)[] way, bool finished, bool dealt)
    {
        if (finished) _known.Learn(board, verdict, way);
        if (finished) _undecidedTiles = verdict == SolveVerdict.Unknown ? Left(board) : int.MaxValue;
        if (asked != _asked) return;
        Settled = true;
        Show(verdict, dealt);
    }

    private static int Left(BoardModel board) => board.Present.CountIn(board.Present);

    private void Show(SolveVerdict verdict, bool dealt = false)
    {
        var was = Verdict;
        Verdict = verdict;
        if (Game != null) Game.ProvedLost = verdict == SolveVerdict.Lost;
        Sign?.SetActive(verdict == SolveVerdict.Lost);
        if (verdict != SolveVerdict.Lost) return;
        if (dealt) _bornLost = true;
        if (Text != null) Text.Text = MoreWords.Of(Engine, _bornLost ? MoreWords.W.NeverWinnable : MoreWords.W.CannotWin);
        // A lost board stays lost pair after pair: the log says so once, not after every pair.
        if (was != SolveVerdict.Lost) Engine.Log.Info($"Deal {Game?.DealNumber}: no order of removals clears the board any more.");
    }
}
