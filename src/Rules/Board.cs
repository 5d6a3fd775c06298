namespace Windstack.Rules;

/// <summary>
/// The tiles of one deal on their slots, and which of them are still on the board. A tile is
/// free when nothing on the board lies on it and at least one of its sides is open.
/// </summary>
public sealed class Board
{
    private readonly int[] _tileOn;
    private readonly int[] _slotOf;
    private readonly bool[] _on;
    private readonly IReadOnlyList<string> _keys;
    // The keys as small numbers, one per distinct key: the pairs are looked for after every move of a replay.
    private readonly int[] _kind;

    /// <param name="slots">The slots of the layout.</param>
    /// <param name="tileOnSlot">The Id of the tile on each slot, -1 for an empty slot.</param>
    /// <param name="keys">The matching key of every tile, by Id.</param>
    public Board(SlotMap slots, IReadOnlyList<int> tileOnSlot, IReadOnlyList<string> keys)
    {
        if (tileOnSlot.Count != slots.Count)
            throw new ArgumentException($"{tileOnSlot.Count} entries for {slots.Count} slots.", nameof(tileOnSlot));
        Slots = slots;
        _keys = keys;
        _tileOn = tileOnSlot.ToArray();
        _slotOf = Enumerable.Repeat(-1, keys.Count).ToArray();
        _on = new bool[keys.Count];
        var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
        _kind = new int[keys.Count];
        for (var t = 0; t < keys.Count; t++)
        {
            if (!kinds.TryGetValue(keys[t], out var kind)) kinds.Add(keys[t], kind = kinds.Count);
            _kind[t] = kind;
        }
        for (var s = 0; s < _tileOn.Length; s++)
        {
            var t = _tileOn[s];
            if (t < 0) continue;
            if (t >= keys.Count || _slotOf[t] >= 0) throw new ArgumentException($"Tile {t} is not one tile on one slot.", nameof(tileOnSlot));
            _slotOf[t] = s;
            _on[t] = true;
        }
    }

    /// <summary>The numbered deal on one of the six boards, every tile on it.</summary>
    public static Board Numbered(int layout, bool hard, int number) =>
        new(SlotMap.OfLayout(layout), DealGenerator.Numbered(layout, hard, number), TileCollection.Keys);

    public SlotMap Slots { get; }

    /// <summary>How many tiles there are, dealt or not: tile Ids run below it.</summary>
    public int TileCount => _keys.Count;

    public string KeyOf(int tile) => _keys[tile];

    /// <summary>The slot the tile was dealt onto, -1 for a tile not dealt.</summary>
    public int SlotOf(int tile) => _slotOf[tile];

    /// <summary>The tile dealt onto the slot, -1 for an empty slot.</summary>
    public int TileOn(int slot) => _tileOn[slot];

    /// <summary>Dealt and not removed.</summary>
    public bool IsOn(int tile) => _on[tile];

    /// <summary>Tiles dealt and not removed.</summary>
    public int TilesLeft => _on.Count(on => on);

    /// <summary>
    /// Nothing on the board lies on the tile, and one side has nothing on the board beside it.
    /// Asked of a removed tile, it tells how the tile's place stands.
    /// </summary>
    public bool IsFree(int tile)
    {
        var slot = _slotOf[tile];
        if (slot < 0) return false;
        if (AnyOn(Slots.Top[slot])) return false;
        return !AnyOn(Slots.Left[slot]) || !AnyOn(Slots.Right[slot]);
    }

    /// <summary>Two different free tiles on the board with equal keys.</summary>
    public bool CanTake(int a, int b) => Problem(a, b) == null;

    /// <summary>Why the two tiles cannot be taken together now, or null when they can.</summary>
    public string? Problem(int a, int b)
    {
        if (a < 0 || b < 0 || a >= _keys.Count || b >= _keys.Count) return $"there is no tile {(a < 0 || a >= _keys.Count ? a : b)}";
        if (a == b) return $"tile {a} twice";
        if (!_on[a] || !_on[b]) return $"tile {(_on[a] ? b : a)} is not on the board";
        if (_keys[a] != _keys[b]) return $"tiles {a} and {b} do not match";
        if (!IsFree(a) || !IsFree(b)) return $"tile {(IsFree(a) ? b : a)} is not free";
        return null;
    }

    /// <summary>The pairs that can be taken now: the free tiles in Id order, each with every later one of its key.</summary>
    public List<TilePair> Pairs()
    {
        var free = new List<int>();
        for (var t = 0; t < _on.Length; t++)
            if (_on[t] && IsFree(t)) free.Add(t);
        var pairs = new List<TilePair>();
        for (var i = 0; i < free.Count - 1; i++)
            for (var j = i + 1; j < free.Count; j++)
                if (_kind[free[i]] == _kind[free[j]]) pairs.Add(new TilePair(free[i], free[j]));
        return pairs;
    }

    /// <summary>The tile on each slot now, -1 for an empty slot.</summary>
    public int[] Arrangement() => _tileOn.ToArray();

    /// <summary>Tries at laying the tiles pair by pair before a shuffle falls back on laying them at random.</summary>
    public const int ShuffleAttempts = 32;

    /// <summary>
    /// The tiles on the board dealt anew onto the slots they hold, from the seed; the tiles taken
    /// off keep their slots. The deal goes pair by pair, as Easy deals: two slots free among
    /// those still to fill take two tiles of one key, so taking the pairs in the order they were
    /// laid clears the board. When the slots leave no two free at some step (two slots one on
    /// the other, say), a few more tries are made, and then the tiles are laid at random. The
    /// board itself is not changed.
    /// </summary>
    public int[] Shuffled(int seed)
    {
        var arrangement = Arrangement();
        var held = Enumerable.Range(0, arrangement.Length).Where(s => arrangement[s] >= 0 && _on[arrangement[s]]).ToArray();
        var tiles = held.Select(s => arrangement[s]).ToArray();
        var rnd = new Random(seed);
        for (var attempt = 0; attempt < ShuffleAttempts; attempt++)
            if (LaidInPairs(held, tiles, rnd) is { } laid)
            {
                foreach (var (slot, tile) in laid) arrangement[slot] = tile;
                return arrangement;
            }
        Mix(tiles, rnd);
        for (var i = 0; i < held.Length; i++) arrangement[held[i]] = tiles[i];
        return arrangement;
    }

    /// <summary>One try at laying the tiles pair by pair onto the slots, or null when it came to fewer than two free slots.</summary>
    private List<(int Slot, int Tile)>? LaidInPairs(int[] held, int[] tiles, Random rnd)
    {
        // The tiles in pairs of one key, the pairs in a random order.
        var pairs = new List<(int, int)>();
        foreach (var kind in tiles.GroupBy(t => _keys[t]).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var same = kind.ToArray();
            Mix(same, rnd);
            for (var i = 0; i + 1 < same.Length; i += 2) pairs.Add((same[i], same[i + 1]));
        }
        var order = pairs.ToArray();
        Mix(order, rnd);
        var open = new HashSet<int>(held);
        var laid = new List<(int Slot, int Tile)>(held.Length);
        foreach (var (a, b) in order)
        {
            var free = held.Where(s => open.Contains(s) && FreeAmong(s, open)).ToArray();
            if (free.Length < 2) return null;
            var first = free[rnd.Next(free.Length)];
            var second = free.Where(s => s != first).ElementAt(rnd.Next(free.Length - 1));
            open.Remove(first);
            open.Remove(second);
            laid.Add((first, a));
            laid.Add((second, b));
        }
        return open.Count == 0 ? laid : null;
    }

    /// <summary>Free on a board whose tiles lie on the open slots: none of them on it, and one side without any.</summary>
    private bool FreeAmong(int slot, HashSet<int> open)
    {
        if (Slots.Top[slot].Any(open.Contains)) return false;
        return !Slots.Left[slot].Any(open.Contains) || !Slots.Right[slot].Any(open.Contains);
    }

    private static void Mix<T>(T[] items, Random rnd)
    {
        for (var i = items.Length - 1; i > 0; i--)
        {
            var j = rnd.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>
    /// Lays the tiles on the board onto other slots among those they hold (a shuffle, or its
    /// undo); every slot keeps whether a tile on the board lies on it, and the tiles taken off keep theirs.
    /// </summary>
    public void Rearrange(IReadOnlyList<int> tileOnSlot)
    {
        if (tileOnSlot.Count != _tileOn.Length) throw new ArgumentException($"{tileOnSlot.Count} entries for {_tileOn.Length} slots.", nameof(tileOnSlot));
        var moved = new HashSet<int>();
        for (var s = 0; s < _tileOn.Length; s++)
        {
            var was = _tileOn[s];
            var now = tileOnSlot[s];
            var held = was >= 0 && _on[was];
            if (!held && now != was) throw new ArgumentException($"Slot {s} holds no tile on the board and must keep what it has.", nameof(tileOnSlot));
            if (held && (now < 0 || now >= _on.Length || !_on[now] || !moved.Add(now)))
                throw new ArgumentException($"Slot {s} must hold one of the tiles on the board, each once.", nameof(tileOnSlot));
        }
        for (var s = 0; s < _tileOn.Length; s++)
        {
            _tileOn[s] = tileOnSlot[s];
            if (_tileOn[s] >= 0) _slotOf[_tileOn[s]] = s;
        }
    }

    /// <summary>Takes the tile off the board.</summary>
    public void Remove(int tile)
    {
        if (!_on[tile]) throw new InvalidOperationException($"Tile {tile} is not on the board.");
        _on[tile] = false;
    }

    /// <summary>Puts a removed tile back on its slot.</summary>
    public void Return(int tile)
    {
        if (_slotOf[tile] < 0 || _on[tile]) throw new InvalidOperationException($"Tile {tile} is not off the board.");
        _on[tile] = true;
    }

    private bool AnyOn(int[] slots)
    {
        foreach (var s in slots)
            if (_tileOn[s] >= 0 && _on[_tileOn[s]]) return true;
        return false;
    }
}
