namespace Assets.Scripts.Solver;

/// <summary>
/// The positions a search has proved dead, kept so it never looks at one twice: a table of a
/// fixed size (<see cref="Slots"/> positions), where a new position that finds no room near its
/// place takes the place of an older one. A long search so keeps a bounded amount of memory
/// instead of an entry for every position it ever gave up on, and it only forgets: what it says
/// is dead always is. The table is handed on from search to search (the board is judged after
/// every pair taken), cleared, rather than made anew each time.
/// </summary>
public sealed class DeadPositions : IDisposable
{
    public const int Slots = 1 << 21;

    // A position lies in one of this many slots from where its hash points.
    private const int Window = 16;
    // Up to this many positions are cleared one by one; a fuller table is cleared whole.
    private const int Tracked = 1 << 16;
    private static TileMask[]? _spare;
    private TileMask[] _slots;
    private readonly List<int> _used = new();

    public DeadPositions() => _slots = Interlocked.Exchange(ref _spare, null) ?? new TileMask[Slots];

    /// <summary>Positions held now.</summary>
    public int Count { get; private set; }

    public bool Contains(TileMask position)
    {
        if (position.IsEmpty || _slots.Length == 0) return false;
        var at = Hash(position);
        for (var p = 0; p < Window; p++)
        {
            var slot = _slots[(at + p) & (Slots - 1)];
            if (slot == position) return true;
            if (slot.IsEmpty) return false;
        }
        return false;
    }

    /// <summary>Keeps a dead position (the empty board, which is never dead, is not kept).</summary>
    public void Add(TileMask position)
    {
        ObjectDisposedException.ThrowIf(_slots.Length == 0, this);
        if (position.IsEmpty) return;
        var at = Hash(position);
        for (var p = 0; p < Window; p++)
        {
            var index = (at + p) & (Slots - 1);
            ref var slot = ref _slots[index];
            if (slot == position) return;
            if (!slot.IsEmpty) continue;
            slot = position;
            Count++;
            if (_used.Count < Tracked) _used.Add(index);
            return;
        }
        // No room near its place: it takes the place its hash points to.
        _slots[at & (Slots - 1)] = position;
    }

    /// <summary>Clears the table and hands it to the next search.</summary>
    public void Dispose()
    {
        if (Count <= _used.Count)
            foreach (var index in _used) _slots[index] = default;
        else Array.Clear(_slots);
        _used.Clear();
        Count = 0;
        Interlocked.Exchange(ref _spare, _slots);
        _slots = [];
    }

    private static int Hash(TileMask m)
    {
        var h = m.A * 0x9E3779B97F4A7C15UL ^ m.B * 0xC2B2AE3D27D4EB4FUL ^ m.C * 0x165667B19E3779F9UL;
        return (int)((h ^ (h >> 29) ^ (h >> 47)) & int.MaxValue);
    }
}
