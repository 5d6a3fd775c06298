namespace Windstack.Rules.Solver;

/// <summary>
/// What the table has learnt about the boards it judged, so the usual judgement after a move
/// needs no search. Taking tiles away only ever frees others, so a board no order can clear stays
/// so when a pair is taken, and the rest of a way that clears a board still clears it once one of
/// the way's pairs is taken. A pair of the same face paired otherwise in the way is tried as the
/// way repaired, and a pair put back goes first in front of the way; every way is checked on the
/// new board before it counts. Boards already judged are kept (a bounded number of them), so an
/// undo back to one needs nothing. Used from one thread.
/// </summary>
public sealed class KnownBoards
{
    public const int DefaultCapacity = 64;

    private readonly int _capacity;
    private readonly Dictionary<Shape, Judgement> _known = new();
    private readonly Queue<Shape> _oldestFirst = new();
    // The board on the table, and what is known of it (Verdict null while it is being searched).
    private Judgement? _onTable;

    public KnownBoards(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _capacity = capacity;
    }

    /// <summary>Boards kept, at most the capacity.</summary>
    public int Count => _known.Count;

    /// <summary>A way that clears the board on the table, first pair first; empty when none is known.</summary>
    public IReadOnlyList<(int A, int B)> Way => _onTable?.Way ?? [];

    /// <summary>
    /// The board now on the table (its present tiles). When what was learnt decides it, gives the
    /// verdict (and for a winnable board a way) without a search; otherwise false, and the answer
    /// of its search is to be given to <see cref="Learn"/>.
    /// </summary>
    public bool TryJudge(BoardModel board, out SolveVerdict verdict)
    {
        var before = _onTable;
        var shape = Shape.Of(board, board.Present);
        var now = new Judgement(board, shape);
        _onTable = now;
        if (_known.TryGetValue(shape, out var kept))
        {
            now.Settle(kept.Verdict!.Value, kept.Way);
            verdict = now.Verdict!.Value;
            return true;
        }
        if (before is { Verdict: { } was } && Follow(before, was, now))
        {
            Keep(now);
            verdict = now.Verdict!.Value;
            return true;
        }
        verdict = SolveVerdict.Unknown;
        return false;
    }

    /// <summary>
    /// The answer of a finished search of <paramref name="board"/> (a stopped search is not an
    /// answer). It is kept whether or not the board is still the one on the table.
    /// </summary>
    public void Learn(BoardModel board, SolveVerdict verdict, IReadOnlyList<(int A, int B)> way)
    {
        var judged = _onTable?.Board == board ? _onTable : new Judgement(board, Shape.Of(board, board.Present));
        judged.Settle(verdict, verdict == SolveVerdict.Winnable ? way.ToArray() : []);
        Keep(judged);
    }

    private void Keep(Judgement judged)
    {
        if (!_known.ContainsKey(judged.Shape))
        {
            if (_known.Count == _capacity) _known.Remove(_oldestFirst.Dequeue());
            _oldestFirst.Enqueue(judged.Shape);
        }
        _known[judged.Shape] = judged;
    }

    /// <summary>What the board before says of the board now, when one follows from the other by a pair taken or put back.</summary>
    private static bool Follow(Judgement before, SolveVerdict was, Judgement now)
    {
        var old = before.Board;
        var board = now.Board;
        if (old.Count != board.Count) return false;
        var gone = new List<int>(2);
        var back = new List<int>(2);
        for (var i = 0; i < board.Count; i++)
        {
            var had = old.Present.Has(i);
            if (had == board.Present.Has(i)) continue;
            (had ? gone : back).Add(i);
            if (gone.Count > 2 || back.Count > 2) return false;
        }
        if (was == SolveVerdict.Lost)
        {
            // A pair that could be taken on a board no order clears leaves one no order clears,
            // as long as the tiles left lie as they did.
            if (back.Count != 0 || gone.Count != 2) return false;
            var (a, b) = (gone[0], gone[1]);
            if (old.Key[a] != old.Key[b] || !old.IsFree(old.Present, a) || !old.IsFree(old.Present, b)) return false;
            if (!Shape.Of(old, board.Present).Equals(now.Shape)) return false;
            now.Settle(SolveVerdict.Lost, []);
            return true;
        }
        if (was != SolveVerdict.Winnable) return false;
        foreach (var way in Candidates(before.Way, gone, back))
            if (Clears(board, way))
            {
                now.Settle(SolveVerdict.Winnable, way);
                return true;
            }
        return false;
    }

    /// <summary>Ways that may clear the board now, made from the way of the board before.</summary>
    private static IEnumerable<(int A, int B)[]> Candidates(IReadOnlyList<(int A, int B)> way, List<int> gone, List<int> back)
    {
        if (gone.Count == 0 && back.Count == 2)
        {
            // The pair put back was free when it was taken from this very board.
            yield return [(back[0], back[1]), .. way];
            yield break;
        }
        if (back.Count != 0 || gone.Count != 2) yield break;
        var (a, b) = (gone[0], gone[1]);
        var withA = IndexOf(way, a);
        var withB = IndexOf(way, b);
        if (withA < 0 || withB < 0) yield break;
        if (withA == withB)
        {
            yield return Without(way, withA, -1, default);
            yield break;
        }
        // The way paired a with c and b with d: c goes with d now, in the place of the later of
        // the two pairs, or else of the earlier.
        var c = Other(way[withA], a);
        var d = Other(way[withB], b);
        var (first, later) = withA < withB ? (withA, withB) : (withB, withA);
        yield return Without(way, first, later, (c, d));
        yield return Without(way, later, first, (c, d));
    }

    private static int IndexOf(IReadOnlyList<(int A, int B)> way, int tile)
    {
        for (var p = 0; p < way.Count; p++)
            if (way[p].A == tile || way[p].B == tile) return p;
        return -1;
    }

    private static int Other((int A, int B) pair, int tile) => pair.A == tile ? pair.B : pair.A;

    /// <summary>The way without the pair at <paramref name="drop"/>, and the pair at <paramref name="swap"/> (if any) replaced.</summary>
    private static (int A, int B)[] Without(IReadOnlyList<(int A, int B)> way, int drop, int swap, (int A, int B) with)
    {
        var result = new List<(int A, int B)>(way.Count);
        for (var p = 0; p < way.Count; p++)
            if (p != drop) result.Add(p == swap ? with : way[p]);
        return result.ToArray();
    }

    /// <summary>The pairs, taken in order from the board as it stands, are each a matching pair of free tiles, and nothing is left.</summary>
    public static bool Clears(BoardModel board, IReadOnlyList<(int A, int B)> way)
    {
        var on = board.Present;
        foreach (var (a, b) in way)
        {
            if (a == b || (uint)a >= (uint)board.Count || (uint)b >= (uint)board.Count) return false;
            if (!on.Has(a) || !on.Has(b) || board.Key[a] != board.Key[b]) return false;
            if (!board.IsFree(on, a) || !board.IsFree(on, b)) return false;
            on = on.Without(a).Without(b);
        }
        return on.IsEmpty;
    }

    private sealed class Judgement(BoardModel board, Shape shape)
    {
        public BoardModel Board { get; } = board;

        public Shape Shape { get; } = shape;

        public SolveVerdict? Verdict { get; private set; }

        public IReadOnlyList<(int A, int B)> Way { get; private set; } = [];

        public void Settle(SolveVerdict verdict, IReadOnlyList<(int A, int B)> way)
        {
            Verdict = verdict;
            Way = way;
        }
    }

    /// <summary>
    /// A board as a puzzle: for each tile present, its face and the tiles present on it and beside
    /// it. Two boards of one shape are judged alike, whatever tiles were taken to reach them.
    /// </summary>
    private sealed class Shape : IEquatable<Shape>
    {
        private readonly int[] _data;
        private readonly int _hash;

        private Shape(int[] data)
        {
            _data = data;
            var hash = new HashCode();
            foreach (var n in data) hash.Add(n);
            _hash = hash.ToHashCode();
        }

        public static Shape Of(BoardModel board, TileMask on)
        {
            var data = new List<int> { board.Count };
            // Faces numbered in the order they first show among the tiles present.
            var faces = new Dictionary<int, int>();
            var near = new List<int>();
            for (var i = 0; i < board.Count; i++)
            {
                if (!on.Has(i)) continue;
                if (!faces.TryGetValue(board.Key[i], out var face)) faces[board.Key[i]] = face = faces.Count;
                data.Add(i);
                data.Add(face);
                foreach (var side in (ReadOnlySpan<int[]>)[board.Top[i], board.Left[i], board.Right[i]])
                {
                    near.Clear();
                    foreach (var t in side)
                        if (on.Has(t)) near.Add(t);
                    near.Sort();
                    data.Add(near.Count);
                    data.AddRange(near);
                }
            }
            return new Shape(data.ToArray());
        }

        public bool Equals(Shape? other) => other != null && _hash == other._hash && _data.AsSpan().SequenceEqual(other._data);

        public override bool Equals(object? obj) => Equals(obj as Shape);

        public override int GetHashCode() => _hash;
    }
}
