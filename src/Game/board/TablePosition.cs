using System.Numerics;

namespace Assets.Scripts;

/// <summary>
/// One slot of the current deal: where a tile sits, the tile dealt onto it, and the slots that
/// touch it beside, above and below. The pair-by-pair deal reads <see cref="IsEdge"/> to know
/// which empty slots may take the next tile.
/// </summary>
public class TablePosition
{
    /// <summary>Index in the list built by <see cref="GetTablePositions"/>.</summary>
    public int Id;

    /// <summary>(x, floor, y) of the layout point, in tile units: the height axis is y.</summary>
    public Vector3 Position;

    public int Floor;

    /// <summary>The tile dealt onto this slot; null while the slot is empty.</summary>
    public Tile? GameTile;

    /// <summary>Slots on the same floor one unit to the left, in ascending Id order.</summary>
    public List<TablePosition> Left = new();

    /// <summary>Slots on the same floor one unit to the right, in ascending Id order.</summary>
    public List<TablePosition> Right = new();

    /// <summary>Slots of the floor above that overlap this one, in ascending Id order.</summary>
    public List<TablePosition> Top = new();

    /// <summary>Slots of the floor below that overlap this one, in ascending Id order.</summary>
    public List<TablePosition> Bottom = new();

    /// <summary>Empty, and open to the next tile of the pair-by-pair deal.</summary>
    public bool IsEdge;

    // Layout coordinates are multiples of 0.5, so this admits offsets of 0 and 0.5 only.
    private const float Overlap = 0.6f;

    /// <summary>
    /// The slots of one layout (floors of points), numbered floor by floor in stored order,
    /// all empty, linked to their neighbours, with their edge flags computed once.
    /// </summary>
    public static List<TablePosition> GetTablePositions(Vector2[][] map)
    {
        var result = new List<TablePosition>();
        for (var f = 0; f < map.Length; f++)
        {
            foreach (var point in map[f])
            {
                var slot = new TablePosition
                {
                    Position = new Vector3(point.X, f, point.Y),
                    Floor = f,
                    Id = result.Count,
                };
                var (x, y, z) = (slot.Position.X, slot.Position.Y, slot.Position.Z);
                // Every earlier slot has a smaller Id, so appending keeps every list in Id order.
                foreach (var other in result)
                {
                    var p = other.Position;
                    if (p.Y == y && MathF.Abs(p.Z - z) < Overlap)
                    {
                        if (p.X == x - 1)
                        {
                            slot.Left.Add(other);
                            other.Right.Add(slot);
                        }
                        else if (p.X == x + 1)
                        {
                            slot.Right.Add(other);
                            other.Left.Add(slot);
                        }
                    }
                    else if (p.Y == y - 1 && MathF.Abs(p.X - x) < Overlap && MathF.Abs(p.Z - z) < Overlap)
                    {
                        slot.Bottom.Add(other);
                        other.Top.Add(slot);
                    }
                }
                result.Add(slot);
            }
        }
        foreach (var slot in result) slot.CheckEdge();
        return result;
    }

    /// <summary>
    /// Marks an empty slot as an edge when nothing empty lies on it and one of its sides ends
    /// the row or touches a filled slot. Never clears the flag.
    /// </summary>
    public void CheckEdge()
    {
        if (GameTile != null) return;
        if (Top.Count > 0 && !Top.Exists(Holds)) return;
        if (Left.Count == 0 || Left.Exists(Holds) || Right.Count == 0 || Right.Exists(Holds))
            IsEdge = true;
    }

    /// <summary>
    /// Records the tile on this slot and lets the empty slots below and beside it recheck their
    /// edge flag. The caller stores the slot in the tile and moves the tile there.
    /// </summary>
    public void SetTile(Tile tile)
    {
        IsEdge = false;
        GameTile = tile;
        foreach (var slot in Bottom)
            if (!Holds(slot)) slot.CheckEdge();
        foreach (var slot in Right)
            if (!Holds(slot)) slot.CheckEdge();
        foreach (var slot in Left)
            if (!Holds(slot)) slot.CheckEdge();
    }

    private static bool Holds(TablePosition slot) => slot.GameTile != null;
}
