using System.Collections;
using System.Numerics;

namespace Assets.Scripts.Maper;

/// <summary>
/// The Easy deal: two tiles of one key at a time, each onto an edge slot, so the board fills
/// from the top and from the row ends inwards.
/// </summary>
public class SmartPairMaper : Maper
{
    public override IEnumerator Place(Vector2[][] map, List<Tile> lst, Action? callback, float placeWait)
    {
        var notPlacedLst = new List<Tile>(lst);
        var rnd = NewRandom();
        var game = ControllerOf(lst);
        game.Tplist = TablePosition.GetTablePositions(map);
        while (notPlacedLst.Count > 0)
        {
            var (first, partner) = DrawPair(notPlacedLst, rnd);
            PlaceOnEdge(game.Tplist, first, rnd);
            PlaceOnEdge(game.Tplist, partner, rnd);
            notPlacedLst.Remove(first);
            notPlacedLst.Remove(partner);
            yield return Pause(placeWait);
        }
        foreach (var slot in game.Tplist)
        {
            if (slot.GameTile is { } tile) tile.GetAround();
            else game.Engine.Log.Info($"Slot {slot.Id} at ({slot.Position.X}, {slot.Position.Y}, {slot.Position.Z}) got no tile.");
        }
        callback?.Invoke();
    }

    /// <summary>
    /// A drawn tile and, as its partner, the first other tile of the same key in list order.
    /// A tile without a partner is simply drawn again.
    /// </summary>
    internal static (Tile First, Tile Partner) DrawPair(List<Tile> notPlaced, Random rnd)
    {
        while (true)
        {
            var first = notPlaced[rnd.Next(notPlaced.Count)];
            var partner = PartnerOf(first, notPlaced);
            if (partner != null) return (first, partner);
            // Redrawing would never end if no tile left has a partner.
            if (!notPlaced.Exists(t => PartnerOf(t, notPlaced) != null))
                throw new InvalidOperationException("The tiles left to deal hold no two of one key, so they cannot be dealt in pairs.");
        }
    }

    private static Tile? PartnerOf(Tile first, List<Tile> notPlaced) =>
        notPlaced.Find(t => t != first && t.TyleType?.CompareTag == first.TyleType?.CompareTag);

    /// <summary>Puts the tile on an edge slot drawn at random, which may open the slots under and beside it.</summary>
    private static void PlaceOnEdge(List<TablePosition> slots, Tile tile, Random rnd)
    {
        var slot = DrawEdge(slots, rnd);
        slot.SetTile(tile);
        tile.TablePositionValue = slot;
        Show(tile);
    }

    internal static TablePosition DrawEdge(List<TablePosition> slots, Random rnd)
    {
        var edges = slots.FindAll(s => s.IsEdge);
        return edges[rnd.Next(edges.Count)];
    }
}
