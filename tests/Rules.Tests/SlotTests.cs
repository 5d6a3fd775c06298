/*
 * Checks SlotMap, which links each slot to its neighbours at the sides, above and below, and
 * EdgeFlags, which keeps the slots that are open as slots get filled. Some tests use the built-in
 * layouts with known slot numbers, others tiny maps of two or three points. EdgeFlags is built
 * from a SlotMap and changes through SetTile.
 */
using System.Numerics;

namespace Windstack.Rules.Tests;

public class SlotTests
{
    [Theory]
    [InlineData(0, 35)]
    [InlineData(1, 40)]
    [InlineData(2, 34)]
    [InlineData(3, 42)]
    [InlineData(4, 47)]
    [InlineData(5, 51)]
    public void The_first_edges_are_the_slots_free_on_a_full_board(int layout, int edges)
    {
        var map = new SlotMap(TileCollection.Layouts[layout]);
        var flags = new EdgeFlags(map);
        Assert.Equal(edges, flags.Edges().Count);
        // Tile n lies on slot n here, so the free tiles of a full board can be compared with the
        // edges slot by slot.
        var full = new Board(map, Enumerable.Range(0, 144).ToArray(), TileCollection.Keys);
        Assert.Equal(flags.Edges(), Enumerable.Range(0, 144).Where(s => full.IsFree(full.TileOn(s))));
    }

    /// <summary>
    /// The floors add up to 35, the number of edges expected of layout 0 above.
    /// </summary>
    [Fact]
    public void Layout_0_floors_hold_their_edges() =>
        Assert.Equal([14, 12, 8, 0, 1],
            Enumerable.Range(0, 5).Select(f => new EdgeFlags(new SlotMap(TileCollection.Layouts[0])).Edges()
                .Count(s => new SlotMap(TileCollection.Layouts[0]).Floor(s) == f)));

    [Theory]
    [InlineData(42, new int[0], new[] { 30, 45 })]
    [InlineData(43, new[] { 41, 56 }, new[] { 44 })]
    public void Half_rows_link_to_both_rows_beside_them(int slot, int[] left, int[] right)
    {
        var map = new SlotMap(TileCollection.Layouts[0]);
        Assert.Equal(left, map.Left[slot]);
        Assert.Equal(right, map.Right[slot]);
    }

    [Fact]
    public void The_top_of_layout_0_rests_on_four_and_opens_them()
    {
        var map = new SlotMap(TileCollection.Layouts[0]);
        Assert.Equal([139, 140, 141, 142], map.Bottom[143]);
        Assert.All(map.Bottom[143], s => Assert.Equal([143], map.Top[s]));
        var flags = new EdgeFlags(map);
        Assert.All(map.Bottom[143], s => Assert.False(flags.IsEdge(s)));
        // Filling the top slot opens the four beneath it and takes the top itself off the edges.
        flags.SetTile(143);
        Assert.All(map.Bottom[143], s => Assert.True(flags.IsEdge(s)));
        Assert.False(flags.IsEdge(143));
    }

    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 0.5f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(2f, 0f, false)]
    public void Side_neighbours_lie_one_apart_in_the_same_or_a_half_shifted_row(float dx, float dz, bool linked)
    {
        // Slot 0 is at the origin and slot 1 at (dx, dz). A link must show from both ends, or from
        // neither.
        var map = new SlotMap([[new(0, 0), new(dx, dz)]]);
        Assert.Equal(linked, map.Right[0].SequenceEqual([1]));
        Assert.Equal(linked, map.Left[1].SequenceEqual([0]));
    }

    [Fact]
    public void A_filled_slot_keeps_its_flags_and_one_filled_top_is_enough()
    {
        // Slot 0 lies under both 1 and 2.
        var map = new SlotMap([[new Vector2(0, 0)], [new Vector2(-0.5f, 0), new Vector2(0.5f, 0)]]);
        var flags = new EdgeFlags(map);
        Assert.False(flags.IsEdge(0));
        // Slot 2 stays empty, yet slot 0 becomes an edge.
        flags.SetTile(1);
        Assert.True(flags.IsEdge(0));
        flags.SetTile(0);
        // Checking a filled slot again must not put it back among the edges.
        flags.CheckEdge(0);
        Assert.False(flags.IsEdge(0));
    }
}
