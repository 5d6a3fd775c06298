using Windstack.Rules.Solver;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>Redo, and the game's one shuffle of the tiles left.</summary>
public partial class Game
{
    /// <summary>Positions the solver may look at for each arrangement a shuffle tries.</summary>
    public long ShuffleBudget = 400_000;

    /// <summary>Arrangements a shuffle tries, at most, for one the solver proves can be cleared.</summary>
    public int ShuffleTries = 16;

    // The rules and the move count a search was started for; an answer for any other board is dropped.
    private (Play Rules, int Moves)? _shuffleFor;

    // The search found no arrangement that clears the board as it stands: it is not offered again for this board.
    private (Play Rules, int Moves)? _shuffleHopeless;

    // The end of this game has been counted once: a game shuffled after it was stuck is not counted again.
    private bool _endCounted;

    /// <summary>A shuffle found no arrangement of the tiles left that can be cleared; nothing was dealt or charged.</summary>
    public event Action? ShuffleRefused;

    /// <summary>An undo took something back that a redo would bring again.</summary>
    public bool CanRedo => !IsDealing && Rules.CanRedo;

    /// <summary>Brings back what the last undo took, for nothing, until a new pair is taken.</summary>
    public void Redo()
    {
        if (!CanRedo) return;
        var wasOver = _rules.IsOver;
        if (HandIn().Redo()) PlaySound(MatchClip);
        HandBack();
        if (wasOver && !_rules.IsOver) PlayOn();
    }

    /// <summary>The solver has proved that no order of removals clears the board on the table; told by the sign that says so.</summary>
    public bool ProvedLost { get; set; }

    /// <summary>A search for the shuffle is running.</summary>
    public bool IsShuffling => _shuffleFor != null;

    /// <summary>
    /// The shuffle may be dealt now: once a game, with tiles left, when no pair is left or the
    /// solver has proved that no order of removals clears the board, and not for a board it
    /// has already found no way to shuffle.
    /// </summary>
    public bool CanShuffle
    {
        get
        {
            if (IsDealing || IsShuffling || Tplist == null) return false;
            var rules = Rules;
            if (rules.ShuffleUsed || rules.Outcome == Outcome.Won || _shuffleHopeless == (rules, rules.Moves.Count)) return false;
            return rules.Pairs.Count == 0 || ProvedLost;
        }
    }

    /// <summary>
    /// Deals the tiles left anew onto the slots they hold (−20, once a game): the solver looks on
    /// a worker thread for an arrangement it proves can be cleared, and the rules deal it from
    /// its seed, which the moves keep, so a replay deals it the same.
    /// </summary>
    public void ShuffleBoard()
    {
        if (!CanShuffle) return;
        var rules = Rules;
        var asked = (rules, rules.Moves.Count);
        _shuffleFor = asked;
        var board = rules.Board;
        var slots = board.Slots;
        var arrangement = board.Arrangement();
        var off = Enumerable.Range(0, board.TileCount).Where(t => board.SlotOf(t) >= 0 && !board.IsOn(t)).ToArray();
        var keys = Enumerable.Range(0, board.TileCount).Select(board.KeyOf).ToArray();
        var (tries, budget, first) = (ShuffleTries, ShuffleBudget, Engine.Random.Next());
        var queue = Engine.FrameQueue;
        Engine.Background.Run(() =>
        {
            var seed = FindShuffle(slots, arrangement, off, keys, first, tries, budget);
            queue.Post(() => DealShuffle(asked, seed));
        });
    }

    /// <summary>The first seed, from <paramref name="first"/> on, whose arrangement the solver proves can be cleared; null when none of those tried is.</summary>
    private static int? FindShuffle(SlotMap slots, int[] arrangement, int[] off, string[] keys, int first, int tries, long budget)
    {
        Board Laid(IReadOnlyList<int> tileOnSlot)
        {
            var laid = new Board(slots, tileOnSlot, keys);
            foreach (var t in off) laid.Remove(t);
            return laid;
        }
        var now = Laid(arrangement);
        for (var i = 0; i < tries; i++)
        {
            // Seeds stay at 0 or above: the reports write them as plain digits.
            var seed = (int)((first + (long)i) % int.MaxValue);
            if (DealSolver.Solve(BoardModel.FromBoard(Laid(now.Shuffled(seed))), budget) == SolveVerdict.Winnable) return seed;
        }
        return null;
    }

    private void DealShuffle((Play Rules, int Moves) asked, int? seed)
    {
        if (_shuffleFor != asked) return;
        _shuffleFor = null;
        if (IsDealing || _rules != asked.Rules || _rules.Moves.Count != asked.Moves) return;
        // A player who left the result window or opened the menu while the solver looked has moved on.
        if ((_rules.IsOver && ResultWindow is { GameObject.ActiveSelf: false }) || Menu is { GameObject.ActiveSelf: true }) return;
        if (seed is not { } found)
        {
            _shuffleHopeless = asked;
            Engine.Log.Info("No shuffle of the tiles left was found that clears them; nothing was dealt.");
            ShuffleRefused?.Invoke();
            return;
        }
        var wasOver = _rules.IsOver;
        if (HandIn().Shuffle(found) is { } problem)
        {
            Engine.Log.Error($"The shuffle could not be dealt: {problem}.");
            return;
        }
        HandBack();
        PlaySound(MatchClip);
        Engine.Log.Info($"Shuffled with seed {found}: the tiles left can be cleared again.");
        // A board that was stuck goes on: the result window gives way to the table again.
        if (wasOver && !_rules.IsOver) PlayOn();
    }

    /// <summary>A game that was over goes on: the result window closes and the table is in front again.</summary>
    private void PlayOn()
    {
        ResultWindow?.Close();
        if (TableCamera != null) TableCamera.Blur = false;
        HUD?.SetActive(true);
        _isGame = !Window.AnyOpen(Engine);
    }

    /// <summary>The rules have laid the tiles on other slots: each tile glides to its slot, where the rules say whether it is free.</summary>
    private void Reslot()
    {
        if (Tplist == null) return;
        if (SelectedTile != null)
        {
            SelectedTile.Select(false);
            SelectedTile = null;
        }
        var board = _rules.Board;
        for (var s = 0; s < Tplist.Count; s++)
        {
            // The tiles taken off keep their slots.
            var id = board.TileOn(s);
            if (id < 0 || !board.IsOn(id)) continue;
            Tplist[s].GameTile = _tileSet[id];
            _tileSet[id].GlideTo(Tplist[s]);
        }
    }
}
