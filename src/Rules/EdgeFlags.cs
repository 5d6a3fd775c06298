namespace Windstack.Rules;

/// <summary>
/// Which empty slots may take the next tile of the pair-by-pair deal: an empty slot with nothing
/// empty on it, that ends its row on one side or touches a filled slot beside it. The flags only
/// move forward during one deal: a slot becomes an edge, and stops being one when it is filled.
/// </summary>
public sealed class EdgeFlags
{
    private readonly SlotMap _slots;
    private readonly bool[] _edge;
    private readonly bool[] _filled;

    /// <summary>All slots empty, each edge flag computed once.</summary>
    public EdgeFlags(SlotMap slots)
    {
        _slots = slots;
        _edge = new bool[slots.Count];
        _filled = new bool[slots.Count];
        for (var s = 0; s < slots.Count; s++) CheckEdge(s);
    }

    public bool IsEdge(int slot) => _edge[slot];

    public bool Holds(int slot) => _filled[slot];

    /// <summary>The slots that are edges now, in slot order.</summary>
    public List<int> Edges()
    {
        var edges = new List<int>();
        for (var s = 0; s < _edge.Length; s++)
            if (_edge[s]) edges.Add(s);
        return edges;
    }

    /// <summary>Marks an empty slot as an edge when it qualifies; never clears the flag.</summary>
    public void CheckEdge(int slot)
    {
        if (_filled[slot]) return;
        var top = _slots.Top[slot];
        if (top.Length > 0 && !AnyFilled(top)) return;
        var (left, right) = (_slots.Left[slot], _slots.Right[slot]);
        if (left.Length == 0 || AnyFilled(left) || right.Length == 0 || AnyFilled(right))
            _edge[slot] = true;
    }

    /// <summary>Fills the slot and lets the empty slots below and beside it recheck their flag.</summary>
    public void SetTile(int slot)
    {
        _edge[slot] = false;
        _filled[slot] = true;
        foreach (var s in _slots.Bottom[slot]) CheckEdge(s);
        foreach (var s in _slots.Right[slot]) CheckEdge(s);
        foreach (var s in _slots.Left[slot]) CheckEdge(s);
    }

    private bool AnyFilled(int[] slots)
    {
        foreach (var s in slots)
            if (_filled[s]) return true;
        return false;
    }
}
