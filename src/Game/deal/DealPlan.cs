using System.Numerics;

namespace Assets.Scripts.Maper;

/// <summary>
/// Where a deal of a given number puts each tile, worked out at once, without a scene: the same
/// draws in the same order as the deal routines make, on slots of their own. The solver reads it
/// to judge a deal before the player sees a single tile of it.
/// </summary>
public static class DealPlan
{
    /// <summary>The Id of the tile on each slot (-1 for a slot left empty), in slot order.</summary>
    public static int[] TilesOnSlots(Vector2[][] map, IReadOnlyList<TileType> faces, bool hard, int seed) =>
        Deal(map, faces, hard, seed).Select(s => s.GameTile?.Id ?? -1).ToArray();

    /// <summary>The slots of the layout with stand-in tiles (not on any scene object) dealt onto them.</summary>
    public static List<TablePosition> Deal(Vector2[][] map, IReadOnlyList<TileType> faces, bool hard, int seed)
    {
        var rnd = new Random(seed);
        var notPlaced = new List<Tile>(faces.Count);
        for (var i = 0; i < faces.Count; i++) notPlaced.Add(new Tile { Id = i, TyleType = faces[i] });
        var slots = TablePosition.GetTablePositions(map);
        if (hard)
        {
            foreach (var slot in slots)
            {
                var index = rnd.Next(notPlaced.Count);
                slot.GameTile = notPlaced[index];
                notPlaced.RemoveAt(index);
            }
            return slots;
        }
        while (notPlaced.Count > 0)
        {
            var (first, partner) = SmartPairMaper.DrawPair(notPlaced, rnd);
            SmartPairMaper.DrawEdge(slots, rnd).SetTile(first);
            SmartPairMaper.DrawEdge(slots, rnd).SetTile(partner);
            notPlaced.Remove(first);
            notPlaced.Remove(partner);
        }
        return slots;
    }
}
