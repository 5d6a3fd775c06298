namespace Windstack.Rules.Solver;

/// <summary>
/// The positions a search has proved dead, kept so it never looks at one twice. The table grows
/// with the search up to <see cref="MostSlots"/> positions and is a plain set up to
/// <see cref="ExactLimit"/> of them; past that a new position that finds no room near its place
/// takes the place of an older one, so a long search keeps a bounded amount of memory instead
/// of an entry for every position it ever gave up on. It only forgets: what it says is dead
/// always is. The board is judged after every pair taken, mostly by short searches: a small
/// table is cleared and handed on to the next search rather than left behind for the collector.
/// </summary>
public sealed class DeadPositions : IDisposable
{
    public const int MostSlots = 1 << 20;

    /// <summary>Positions held without forgetting any: the table grows while it is under half full, until the largest table.</summary>
    public const int ExactLimit = MostSlots / 4;

    private const int FirstSlots = 1 << 12;
    // Tables up to this size go on to the next search; larger ones are rare and left to the collector.
    private const int HandedOn = 1 << 17;
    // A position lies in one of this many slots from where its hash points.
    private const int Window = 16;
    private static TileMask[]? _spare;
    private TileMask[] _slots;

    public DeadPositions() => _slots = Interlocked.Exchange(ref _spare, null) ?? new TileMask[FirstSlots];

    /// <summary>Positions held now.</summary>
    public int Count { get; private set; }

    public bool Contains(TileMask position)
    {
        if (position.IsEmpty || _slots.Length == 0) return false;
        var mask = _slots.Length - 1;
        var at = Hash(position) & mask;
        for (var p = 0; p < Window; p++)
        {
            var slot = _slots[(at + p) & mask];
            if (slot == position) return true;
            if (slot.IsEmpty) return false;
        }
        return false;
    }

    /// <summary>Keeps a dead position (the empty board, which is never dead, is not kept).</summary>
    public void Add(TileMask position)
    {
        ObjectDisposedException.ThrowIf(_slots.Length == 0, this);
        if (position.IsEmpty || Contains(position)) return;
        if (2 * (Count + 1) > _slots.Length && _slots.Length < MostSlots) Grow();
        while (!Place(_slots, position))
        {
            if (_slots.Length >= MostSlots)
            {
                // The table is as large as it gets: the position takes the place its hash points to.
                _slots[Hash(position) & (_slots.Length - 1)] = position;
                return;
            }
            Grow();
        }
        Count++;
    }

    /// <summary>Hands a small table, cleared, to the next search; a large one goes back to the machine.</summary>
    public void Dispose()
    {
        var large = _slots.Length > HandedOn;
        if (_slots.Length is > 0 and <= HandedOn)
        {
            Array.Clear(_slots);
            Interlocked.Exchange(ref _spare, _slots);
        }
        _slots = [];
        Count = 0;
        // A long search leaves tens of MB of tables behind, which the collector would otherwise
        // keep committed for the rest of the session: a game open for hours would hold them all.
        // Such a search took seconds, so one compacting collection after it costs nothing noticeable.
        if (large) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void Grow()
    {
        var old = _slots;
        var slots = new TileMask[old.Length * 2];
        var kept = 0;
        foreach (var position in old)
            if (!position.IsEmpty && Place(slots, position)) kept++;
        _slots = slots;
        Count = kept;
    }

    private static bool Place(TileMask[] slots, TileMask position)
    {
        var mask = slots.Length - 1;
        var at = Hash(position) & mask;
        for (var p = 0; p < Window; p++)
        {
            ref var slot = ref slots[(at + p) & mask];
            if (!slot.IsEmpty) continue;
            slot = position;
            return true;
        }
        return false;
    }

    private static int Hash(TileMask m)
    {
        var h = m.A * 0x9E3779B97F4A7C15UL ^ m.B * 0xC2B2AE3D27D4EB4FUL ^ m.C * 0x165667B19E3779F9UL;
        return (int)((h ^ (h >> 29) ^ (h >> 47)) & int.MaxValue);
    }
}
