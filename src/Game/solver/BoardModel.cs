namespace Assets.Scripts.Solver;

/// <summary>
/// A board as the solver sees it: for each tile its key and the tiles on it and beside it.
/// A plain copy made on the frame thread, so the solver can work on it on any thread.
/// </summary>
public sealed class BoardModel
{
    private BoardModel(int[] key, int[][] top, int[][] left, int[][] right, TileMask present)
    {
        Key = key;
        Top = top;
        Left = left;
        Right = right;
        Present = present;
        Bottom = new int[key.Length][];
        var below = new List<int>[key.Length];
        for (var i = 0; i < key.Length; i++) below[i] = new List<int>();
        for (var i = 0; i < key.Length; i++)
            foreach (var t in top[i]) below[t].Add(i);
        for (var i = 0; i < key.Length; i++) Bottom[i] = below[i].ToArray();
        Above = new TileMask[key.Length];
        Below = new TileMask[key.Length];
        for (var i = 0; i < key.Length; i++)
        {
            Above[i] = Reach(Top, i);
            Below[i] = Reach(Bottom, i);
        }
    }

    private static TileMask Reach(int[][] next, int i)
    {
        var seen = new bool[next.Length];
        var mask = new TileMask();
        var stack = new Stack<int>(next[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (seen[t]) continue;
            seen[t] = true;
            mask = mask.With(t);
            foreach (var u in next[t]) stack.Push(u);
        }
        return mask;
    }

    /// <summary>
    /// The tiles that lie on each tile, directly or through others: while any of them is on the
    /// board, the tile cannot be free.
    /// </summary>
    public TileMask[] Above { get; }

    /// <summary>The tiles each tile holds down, directly or through others.</summary>
    public TileMask[] Below { get; }

    /// <summary>Tiles with equal numbers match.</summary>
    public int[] Key { get; }

    public int[][] Top { get; }

    public int[][] Left { get; }

    public int[][] Right { get; }

    /// <summary>The tiles each tile lies on: what its removal may free.</summary>
    public int[][] Bottom { get; }

    /// <summary>The tiles on the board when the copy was made.</summary>
    public TileMask Present { get; }

    public int Count => Key.Length;

    /// <summary>Free: nothing on top, and at least one side open.</summary>
    public bool IsFree(TileMask on, int i)
    {
        foreach (var t in Top[i])
            if (on.Has(t)) return false;
        return !AnyOn(on, Left[i]) || !AnyOn(on, Right[i]);
    }

    private static bool AnyOn(TileMask on, int[] tiles)
    {
        foreach (var t in tiles)
            if (on.Has(t)) return true;
        return false;
    }

    /// <summary>A dealt layout: the slots as a deal leaves them, each holding one tile.</summary>
    public static BoardModel FromSlots(IReadOnlyList<TablePosition> slots)
    {
        var slotOf = new Dictionary<Tile, TablePosition>();
        var tiles = new List<Tile>();
        foreach (var s in slots)
            if (s.GameTile is { } t)
            {
                slotOf[t] = s;
                tiles.Add(t);
            }
        IEnumerable<Tile> On(Tile t, Func<TablePosition, List<TablePosition>> side) =>
            side(slotOf[t]).Where(s => s.GameTile != null).Select(s => s.GameTile!);
        return Build(tiles, t => On(t, s => s.Top), t => On(t, s => s.Left), t => On(t, s => s.Right), _ => true);
    }

    /// <summary>The board of a game in progress, as the tiles' own neighbour lists stand now.</summary>
    public static BoardModel FromTiles(IReadOnlyList<Tile> tiles) =>
        Build(tiles.Where(t => t.TablePositionValue != null).ToList(),
            t => t.Top, t => t.Left, t => t.Right, t => !t.Released);

    private static BoardModel Build(List<Tile> tiles, Func<Tile, IEnumerable<Tile>> top, Func<Tile, IEnumerable<Tile>> left,
        Func<Tile, IEnumerable<Tile>> right, Func<Tile, bool> present)
    {
        if (tiles.Count > TileMask.Capacity)
            throw new ArgumentException($"The solver takes at most {TileMask.Capacity} tiles, not {tiles.Count}.", nameof(tiles));
        var index = new Dictionary<Tile, int>();
        for (var i = 0; i < tiles.Count; i++) index[tiles[i]] = i;
        var keys = new Dictionary<string, int>();
        var key = new int[tiles.Count];
        var mask = new TileMask();
        for (var i = 0; i < tiles.Count; i++)
        {
            var tag = tiles[i].TyleType?.CompareTag ?? "";
            if (!keys.TryGetValue(tag, out var k)) keys[tag] = k = keys.Count;
            key[i] = k;
            if (present(tiles[i])) mask = mask.With(i);
        }
        int[] Of(Tile t, Func<Tile, IEnumerable<Tile>> side) =>
            side(t).Where(index.ContainsKey).Select(n => index[n]).ToArray();
        return new BoardModel(key, tiles.Select(t => Of(t, top)).ToArray(), tiles.Select(t => Of(t, left)).ToArray(),
            tiles.Select(t => Of(t, right)).ToArray(), mask);
    }
}
