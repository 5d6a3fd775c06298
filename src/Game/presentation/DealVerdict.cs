using Assets.Scripts.Solver;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// Judges the board after every deal and every pair taken or put back, on a worker thread, and
/// says at once when no order of removals can clear it any more. A newer board cancels the
/// judgement of the older one; answers come back on the frame thread.
/// </summary>
public class DealVerdict : Component
{
    /// <summary>Positions the solver may look at for one board (a few seconds at most on a slow machine).</summary>
    public long Budget = 3_000_000;

    /// <summary>The sign shown while the board is proved lost.</summary>
    public GameObject? Sign;

    public Label? Text;

    private Game? _game;
    private CancellationTokenSource? _running;
    private int _asked;

    /// <summary>What the solver last proved about the board on the table.</summary>
    public SolveVerdict Verdict { get; private set; } = SolveVerdict.Unknown;

    /// <summary>The board on the table has been judged (or there is nothing to judge).</summary>
    public bool Settled { get; private set; } = true;

    protected override void Start()
    {
        _game = Game.Of(Engine);
        if (_game != null) _game.BoardChanged += Judge;
        Sign?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_game != null) _game.BoardChanged -= Judge;
        _running?.Cancel();
    }

    private void Judge()
    {
        if (_game == null) return;
        _running?.Cancel();
        var asked = ++_asked;
        Verdict = SolveVerdict.Unknown;
        Sign?.SetActive(false);
        // A board with no pair left is over; the result window says the rest.
        if (_game.PairList.Count == 0)
        {
            Settled = true;
            return;
        }
        Settled = false;
        var board = BoardModel.FromTiles(_game.Tiles);
        var stop = new CancellationTokenSource();
        _running = stop;
        var budget = Budget;
        var queue = Engine.FrameQueue;
        Task.Run(() =>
        {
            var verdict = DealSolver.Solve(board, budget, stop.Token);
            queue.Post(() => Answer(asked, verdict));
        });
    }

    private void Answer(int asked, SolveVerdict verdict)
    {
        if (asked != _asked) return;
        Verdict = verdict;
        Settled = true;
        if (verdict != SolveVerdict.Lost) return;
        if (Text != null) Text.Text = MoreWords.Of(Engine, MoreWords.W.CannotWin);
        Sign?.SetActive(true);
        Engine.Log.Info($"Deal {_game?.DealNumber}: no order of removals clears the board any more.");
    }
}
