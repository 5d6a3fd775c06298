using System.Numerics;

namespace Assets.Scripts;

/// <summary>
/// One slot of the current deal on the table: where a tile sits, the tile dealt onto it, and the
/// slots that touch it beside, above and below, as the rules' <see cref="SlotMap"/> links them.
/// </summary>
public class TablePosition
{
    /// <summary>Index in the list built by <see cref="GetTablePositions(SlotMap)"/>.</summary>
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

    /// <summary>The slots of one layout (floors of points), all empty, linked to their neighbours.</summary>
    public static List<TablePosition> GetTablePositions(Vector2[][] map) => GetTablePositions(new SlotMap(map));

    /// <summary>A slot of the table for each slot of the map, all empty, linked as the map links them.</summary>
    public static List<TablePosition> GetTablePositions(SlotMap map)
    {
        var result = new List<TablePosition>(map.Count);
        for (var s = 0; s < map.Count; s++)
            result.Add(new TablePosition { Id = s, Position = map.Position[s], Floor = map.Floor(s) });
        foreach (var slot in result)
        {
            slot.Left = map.Left[slot.Id].Select(i => result[i]).ToList();
            slot.Right = map.Right[slot.Id].Select(i => result[i]).ToList();
            slot.Top = map.Top[slot.Id].Select(i => result[i]).ToList();
            slot.Bottom = map.Bottom[slot.Id].Select(i => result[i]).ToList();
        }
        return result;
    }
}
