using System.Numerics;

namespace Assets.Scripts;

/// <summary>
/// One slot of the current deal on the table: where a tile sits and the tile dealt onto it. How
/// the slots touch is the rules' <see cref="SlotMap"/>'s to know.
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

    /// <summary>The slots of one layout (floors of points), all empty.</summary>
    public static List<TablePosition> GetTablePositions(Vector2[][] map) => GetTablePositions(new SlotMap(map));

    /// <summary>A slot of the table for each slot of the map, in the map's order, all empty.</summary>
    public static List<TablePosition> GetTablePositions(SlotMap map)
    {
        var result = new List<TablePosition>(map.Count);
        for (var s = 0; s < map.Count; s++)
            result.Add(new TablePosition { Id = s, Position = map.Position[s], Floor = map.Floor(s) });
        return result;
    }
}
