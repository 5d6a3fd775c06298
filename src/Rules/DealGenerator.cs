using System.Numerics;

namespace Windstack.Rules;

/// <summary>
/// Where a deal puts each tile. Hard fills the slots in layout order, each with a tile drawn from
/// those not yet placed; Easy draws a tile, takes as its partner the first other tile of its key,
/// and puts each onto an edge slot drawn at random. A deal's number seeds its generator, so one
/// number always gives the same tiles on the same slots.
/// </summary>
public static class DealGenerator
{
    /// <summary>
    /// The deal step by step, drawn only as the steps are asked for: one placement a step (Hard)
    /// or one pair (Easy). <paramref name="keys"/> are the matching keys of the tiles to deal;
    /// a placement names a tile by its index there. A layout with a slot more than the tiles
    /// fails at that slot (Hard); one with slots left over ends with them empty (Easy).
    /// </summary>
    public static IEnumerable<Placement[]> Steps(SlotMap slots, IReadOnlyList<string> keys, bool hard, Random rnd)
    {
        var notPlaced = Enumerable.Range(0, keys.Count).ToList();
        if (hard)
        {
            for (var slot = 0; slot < slots.Count; slot++)
            {
                var index = rnd.Next(notPlaced.Count);
                var tile = notPlaced[index];
                notPlaced.RemoveAt(index);
                yield return [new Placement(slot, tile)];
            }
            yield break;
        }
        var edges = new EdgeFlags(slots);
        while (notPlaced.Count > 0)
        {
            var (first, partner) = DrawPair(notPlaced, keys, rnd);
            var firstSlot = DrawEdge(edges, rnd);
            edges.SetTile(firstSlot);
            // The partner's slot is drawn after the first tile is down: it may be one that tile opened.
            var partnerSlot = DrawEdge(edges, rnd);
            edges.SetTile(partnerSlot);
            notPlaced.Remove(first);
            notPlaced.Remove(partner);
            yield return [new Placement(firstSlot, first), new Placement(partnerSlot, partner)];
        }
    }

    /// <summary>The index of the tile on each slot (-1 for a slot left empty), in slot order.</summary>
    public static int[] TilesOnSlots(SlotMap slots, IReadOnlyList<string> keys, bool hard, Random rnd)
    {
        var on = Enumerable.Repeat(-1, slots.Count).ToArray();
        foreach (var step in Steps(slots, keys, hard, rnd))
            foreach (var p in step) on[p.Slot] = p.Tile;
        return on;
    }

    /// <summary>The deal of this number on one of the six boards: the Id of the tile on each slot.</summary>
    public static int[] Numbered(int layout, bool hard, int number) =>
        TilesOnSlots(SlotMap.OfLayout(layout), TileCollection.Keys, hard, new Random(number));

    /// <summary>A drawn tile and, as its partner, the first other tile of the same key; one without a partner is drawn again.</summary>
    private static (int First, int Partner) DrawPair(List<int> notPlaced, IReadOnlyList<string> keys, Random rnd)
    {
        while (true)
        {
            var first = notPlaced[rnd.Next(notPlaced.Count)];
            var partner = PartnerOf(first, notPlaced, keys);
            if (partner >= 0) return (first, partner);
            // Redrawing would never end if no tile left has a partner.
            if (!notPlaced.Exists(t => PartnerOf(t, notPlaced, keys) >= 0))
                throw new InvalidOperationException("The tiles left to deal hold no two of one key, so they cannot be dealt in pairs.");
        }
    }

    private static int PartnerOf(int first, List<int> notPlaced, IReadOnlyList<string> keys)
    {
        var at = notPlaced.FindIndex(t => t != first && keys[t] == keys[first]);
        return at < 0 ? -1 : notPlaced[at];
    }

    private static int DrawEdge(EdgeFlags edges, Random rnd)
    {
        var open = edges.Edges();
        return open[rnd.Next(open.Count)];
    }
}
