namespace Windstack.Rules.Solver;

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

    /// <summary>The rules' board: its tiles in slot order, those still on it present.</summary>
    public static BoardModel FromBoard(Board board) =>
        Of(board, Enumerable.Range(0, board.Slots.Count).Select(board.TileOn).Where(t => t >= 0).ToList());

    /// <summary>
    /// The rules' board with its dealt tiles in Id order, the order the table numbers its pieces
    /// in and names a way's tiles by; those still on it present. The order is the search's order
    /// too, so each caller keeps the one it has always searched in.
    /// </summary>
    public static BoardModel InTileOrder(Board board) =>
        Of(board, Enumerable.Range(0, board.TileCount).Where(t => board.SlotOf(t) >= 0).ToList());

    /// <summary>The dealt tiles of the board, in the order given, with the tiles on their slots' neighbours as the slot map links them.</summary>
    private static BoardModel Of(Board board, List<int> tiles)
    {
        var index = new Dictionary<int, int>();
        for (var i = 0; i < tiles.Count; i++) index[tiles[i]] = i;
        int[] On(int[] slots) => slots.Select(board.TileOn).Where(index.ContainsKey).Select(t => index[t]).ToArray();
        var map = board.Slots;
        return Build(tiles.Select(t => board.KeyOf(t)).ToList(),
            tiles.Select(t => On(map.Top[board.SlotOf(t)])).ToArray(),
            tiles.Select(t => On(map.Left[board.SlotOf(t)])).ToArray(),
            tiles.Select(t => On(map.Right[board.SlotOf(t)])).ToArray(),
            tiles.Select(board.IsOn).ToList());
    }

    private static BoardModel Build(List<string> tags, int[][] top, int[][] left, int[][] right, List<bool> present)
    {
        if (tags.Count > TileMask.Capacity)
            throw new ArgumentException($"The solver takes at most {TileMask.Capacity} tiles, not {tags.Count}.", nameof(tags));
        var keys = new Dictionary<string, int>();
        var key = new int[tags.Count];
        var mask = new TileMask();
        for (var i = 0; i < tags.Count; i++)
        {
            if (!keys.TryGetValue(tags[i], out var k)) keys[tags[i]] = k = keys.Count;
            key[i] = k;
            if (present[i]) mask = mask.With(i);
        }
        return new BoardModel(key, top, left, right, mask);
    }
}
