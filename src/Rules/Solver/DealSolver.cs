namespace Windstack.Rules.Solver;

/// <summary>
/// Searches the orders of removals of a board, depth first, remembering the positions it has
/// already found dead. Two kinds of move need no choice and are made at once: the last two tiles
/// of a key when both are free, and all four when all four are free, since taking them can only
/// free more tiles and nothing else could ever match them.
/// </summary>
public sealed class DealSolver
{
    private readonly BoardModel _board;
    private readonly long _budget;
    private readonly CancellationToken _stop;
    private readonly DeadPositions _dead = new();
    private Random? _shuffle;
    private long _runBudget;
    // The pairs of the way found, filled in as the search climbs back out of it: last pair first.
    private readonly List<(int A, int B)> _way = new();
    private readonly int _keys;
    private readonly List<int>[] _byKey;
    // One set of working lists per depth of the search, made once and reused by every position
    // at that depth: a search looks at millions of positions, which would otherwise each leave
    // their own lists behind for the collector.
    private readonly List<Scratch> _scratch = new();

    private sealed class Scratch(int keys)
    {
        public readonly int[] Left = new int[keys];
        public readonly List<int>[] Free = Enumerable.Range(0, keys).Select(_ => new List<int>()).ToArray();
        public readonly List<(int, int)> Taken = new();
        public readonly List<(int A, int B, int Gain)> Moves = new();
    }

    private DealSolver(BoardModel board, long budget, CancellationToken stop)
    {
        _board = board;
        _budget = budget;
        _stop = stop;
        _keys = board.Key.Length == 0 ? 0 : board.Key.Max() + 1;
        _byKey = new List<int>[_keys];
        for (var k = 0; k < _keys; k++) _byKey[k] = new List<int>();
        for (var i = 0; i < board.Count; i++) _byKey[board.Key[i]].Add(i);
    }

    /// <summary>Positions looked at.</summary>
    public long Nodes { get; private set; }

    /// <summary>
    /// Solves the board from the tiles present in it. <paramref name="budget"/> caps the
    /// positions looked at; past it, or once stopped, the answer is <see cref="SolveVerdict.Unknown"/>.
    /// </summary>
    public static SolveVerdict Solve(BoardModel board, long budget = 2_000_000, CancellationToken stop = default) =>
        Solve(board, out _, out _, budget, stop);

    /// <summary>
    /// As <see cref="Solve(BoardModel, long, CancellationToken)"/>; for a winnable board
    /// <paramref name="way"/> lists the pairs of one order that clears it, first pair first.
    /// </summary>
    public static SolveVerdict Solve(BoardModel board, out long nodes, out IReadOnlyList<(int A, int B)> way,
        long budget = 2_000_000, CancellationToken stop = default)
    {
        var solver = new DealSolver(board, budget, stop);
        try
        {
            return solver.Run(out nodes, out way);
        }
        finally
        {
            solver._dead.Dispose();
        }
    }

    private SolveVerdict Run(out long nodes, out IReadOnlyList<(int A, int B)> way)
    {
        way = [];
        nodes = 0;
        // Short runs in shuffled orders first: a way through is usually found quickly by one of
        // them, where a single run can sink its budget into one hopeless branch. The positions
        // proved dead are kept from run to run; the last run has what is left of the budget.
        var run = 0;
        for (long share = 4_000; ; share *= 2, run++)
        {
            var last = Nodes + share >= _budget;
            _runBudget = last ? _budget : Nodes + share;
            _shuffle = run == 0 ? null : new Random(run);
            try
            {
                var won = Search(_board.Present, 0);
                nodes = Nodes;
                _way.Reverse();
                way = _way;
                return won ? SolveVerdict.Winnable : SolveVerdict.Lost;
            }
            catch (OperationCanceledException)
            {
                nodes = Nodes;
                if (last || _stop.IsCancellationRequested) return SolveVerdict.Unknown;
            }
        }
    }

    private bool Search(TileMask on, int depth)
    {
        if (on.IsEmpty) return true;
        if (_dead.Contains(on)) return false;
        if (++Nodes > _runBudget) throw new OperationCanceledException();
        if ((Nodes & 1023) == 0) _stop.ThrowIfCancellationRequested();

        if (depth == _scratch.Count) _scratch.Add(new Scratch(_keys));
        var scratch = _scratch[depth];
        var left = scratch.Left;
        var free = scratch.Free;
        Array.Clear(left);
        foreach (var f in free) f.Clear();
        for (var i = 0; i < _board.Count; i++)
        {
            if (!on.Has(i)) continue;
            var k = _board.Key[i];
            left[k]++;
            if (!_board.IsFree(on, i)) continue;
            free[k].Add(i);
        }

        if (Stuck(on, left)) return Dead(on);

        // Moves without a choice: every tile of the key left is free.
        var forced = on;
        var taken = scratch.Taken;
        taken.Clear();
        for (var k = 0; k < _keys; k++)
        {
            if (left[k] == 0 || free[k].Count != left[k] || left[k] % 2 != 0) continue;
            for (var p = 0; p < free[k].Count; p += 2)
            {
                taken.Add((free[k][p], free[k][p + 1]));
                forced = forced.Without(free[k][p]).Without(free[k][p + 1]);
            }
        }
        if (forced != on)
        {
            if (!Search(forced, depth + 1)) return Dead(on);
            for (var p = taken.Count - 1; p >= 0; p--) _way.Add(taken[p]);
            return true;
        }

        var moves = scratch.Moves;
        moves.Clear();
        for (var k = 0; k < _keys; k++)
        {
            var f = free[k];
            if (f.Count < 2) continue;
            for (var a = 0; a < f.Count - 1; a++)
                for (var b = a + 1; b < f.Count; b++)
                    moves.Add((f[a], f[b], Gain(on, f[a]) + Gain(on, f[b])));
        }
        // The pairs that hold most of the board down go first; a shuffled run stirs the order a little.
        if (_shuffle != null)
            for (var m = 0; m < moves.Count; m++)
                moves[m] = moves[m] with { Gain = moves[m].Gain * 4 + _shuffle.Next(12) };
        moves.Sort((x, y) => y.Gain.CompareTo(x.Gain));
        foreach (var (a, b, _) in moves)
        {
            if (!Search(on.Without(a).Without(b), depth + 1)) continue;
            _way.Add((a, b));
            return true;
        }
        return Dead(on);
    }

    private bool Dead(TileMask on)
    {
        _dead.Add(on);
        return false;
    }

    /// <summary>
    /// Some key can never be taken away whole: its tiles left cannot be split into pairs whose
    /// two tiles could both be free at once, because one of each pair lies (maybe through
    /// others) on the other.
    /// </summary>
    private bool Stuck(TileMask on, int[] left)
    {
        Span<int> tiles = stackalloc int[4];
        for (var k = 0; k < _keys; k++)
        {
            if (left[k] < 2) continue;
            var n = 0;
            foreach (var t in _byKey[k])
                if (on.Has(t) && n < 4) tiles[n++] = t;
            if (n == 2 && Stacked(tiles[0], tiles[1])) return true;
            if (n == 4
                && (Stacked(tiles[0], tiles[1]) || Stacked(tiles[2], tiles[3]))
                && (Stacked(tiles[0], tiles[2]) || Stacked(tiles[1], tiles[3]))
                && (Stacked(tiles[0], tiles[3]) || Stacked(tiles[1], tiles[2])))
                return true;
        }
        return false;
    }

    private bool Stacked(int a, int b) => _board.Above[a].Has(b) || _board.Above[b].Has(a);

    /// <summary>How many tiles on the board a tile holds down or flanks.</summary>
    private int Gain(TileMask on, int i)
    {
        var n = 2 * _board.Below[i].CountIn(on);
        foreach (var t in _board.Left[i]) if (on.Has(t)) n++;
        foreach (var t in _board.Right[i]) if (on.Has(t)) n++;
        return n;
    }
}
