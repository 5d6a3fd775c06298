/*
 * Pins down the tile set, the six layouts and the links between slots that decide where a tile is
 * free. TileCollection supplies 144 faces and the layouts as floors of points; SlotMap numbers
 * those points floor by floor from the bottom and links neighbours; EdgeFlags follows those links
 * to keep track of edge slots while tiles are set. Some tests check the full tables, and others
 * use maps of two or three slots to isolate one rule. Slot numbers written in the tests depend on
 * the reading order of the layout points.
 */
using System.Numerics;

namespace Windstack.Rules.Tests;

public class BoardTests
{
    private static TileType Face(int i) => TileCollection.TileSet[i];

    /// <summary>
    /// The indices follow from the runs. 44 is 8 past the start of the second suit at 36, so it is
    /// a 9; 128 is 4 past the dragons' start at 124, and 4 % 3 = 1 gives the second dragon. Flowers
    /// and seasons use the bare group as their key, so the name plays no part in it.
    /// </summary>
    [Theory]
    [InlineData(0, Groups.Numbers_Stones, "1", "Numbers_Stones_1")]
    [InlineData(35, Groups.Numbers_Stones, "9", "Numbers_Stones_9")]
    [InlineData(44, Groups.Numbers_Bamboo, "9", "Numbers_Bamboo_9")]
    [InlineData(81, Groups.Numbers_Symbols, "1", "Numbers_Symbols_1")]
    [InlineData(110, Groups.Winds, "3_South", "Winds_3_South")]
    [InlineData(123, Groups.Winds, "4_North", "Winds_4_North")]
    [InlineData(128, Groups.Dragons, "2_Green", "Dragons_2_Green")]
    [InlineData(135, Groups.Dragons, "3_White", "Dragons_3_White")]
    [InlineData(138, Groups.Flowers, "3_Chrys", "Flowers")]
    [InlineData(142, Groups.Seasons, "3_Fall", "Seasons")]
    public void A_face_sits_at_its_index_with_its_key(int index, Groups group, string name, string key)
    {
        var face = Face(index);
        Assert.Equal((group, name, key), (face.Group, face.Name, face.CompareTag));
        // The eight faces from 136 on are the ones that match by group.
        Assert.Equal(index >= 136, face is GroupedTileType);
    }

    [Fact]
    public void The_set_holds_every_key_four_times_in_runs()
    {
        var set = TileCollection.TileSet;
        Assert.Equal(144, set.Length);
        Assert.All(set.GroupBy(f => f.CompareTag), g => Assert.Equal(4, g.Count()));
        // 27 numbers, 4 winds and 3 dragons make 34 keys, and flowers and seasons add one each.
        // Counted by name, those two groups have 8 faces instead, which gives 42.
        Assert.Equal(36, set.Select(f => f.CompareTag).Distinct().Count());
        Assert.Equal(42, set.Select(f => (f.Group, f.Name)).Distinct().Count());
        // Each suit takes 36 places and repeats 1 to 9 four times: index 44 gives suit 44 / 36 = 1
        // and number 44 % 9 + 1 = 9. The cast relies on the three suits being the first Groups
        // values, in this order.
        for (var i = 0; i < 108; i++)
            Assert.Equal(((Groups)(i / 36), (i % 9 + 1).ToString()), (set[i].Group, set[i].Name));
        string[] winds = ["1_East", "2_West", "3_South", "4_North"];
        for (var i = 108; i < 124; i++) Assert.Equal(winds[(i - 108) % 4], set[i].Name);
        string[] dragons = ["1_Red", "2_Green", "3_White"];
        for (var i = 124; i < 136; i++) Assert.Equal(dragons[(i - 124) % 3], set[i].Name);
        Assert.Equal(["1_Plum", "2_Orchid", "3_Chrys", "4_Bamboo", "1_Spring", "2_Summer", "3_Fall", "4_Winter"],
            set[136..].Select(f => f.Name));
    }

    [Theory]
    [InlineData(136, 138, true)]  // two different flowers
    [InlineData(141, 143, true)]  // two different seasons
    [InlineData(136, 140, false)] // flower and season
    [InlineData(39, 139, false)]  // bamboo "4" and the flower "4_Bamboo"
    [InlineData(0, 9, true)]      // two copies of one face
    [InlineData(0, 36, false)]    // the same number in two suits
    public void Keys_decide_what_matches(int a, int b, bool match) =>
        Assert.Equal(match, Face(a).CompareTag == Face(b).CompareTag);

    /// <summary>
    /// The floor sizes of each layout add up to 144, one slot per tile; for layout 0 that is 87 +
    /// 36 + 16 + 4 + 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 87, 36, 16, 4, 1 })]
    [InlineData(1, new[] { 62, 49, 19, 14 })]
    [InlineData(2, new[] { 48, 48, 40, 8 })]
    [InlineData(3, new[] { 87, 40, 14, 3 })]
    [InlineData(4, new[] { 77, 50, 15, 2 })]
    [InlineData(5, new[] { 65, 53, 25, 1 })]
    public void A_layout_has_its_floors_in_reading_order(int layout, int[] floorSizes)
    {
        var map = TileCollection.Layouts[layout];
        Assert.Equal(floorSizes, map.Select(f => f.Length));
        foreach (var floor in map)
        {
            // Coordinates are whole or half numbers, which a float holds exactly, so comparing
            // rows with == below is reliable.
            Assert.All(floor, p => Assert.True(p.X * 2 == MathF.Round(p.X * 2) && p.Y * 2 == MathF.Round(p.Y * 2)));
            // Rows from the highest y down, each row from the lowest x up.
            for (var i = 1; i < floor.Length; i++)
                Assert.True(floor[i].Y < floor[i - 1].Y || (floor[i].Y == floor[i - 1].Y && floor[i].X > floor[i - 1].X),
                    $"layout {layout}: {floor[i]} after {floor[i - 1]}");
        }
    }

    [Fact]
    public void Layout_0_starts_and_ends_where_its_table_says()
    {
        var points = TileCollection.Layouts[0].SelectMany(f => f).ToArray();
        Assert.Equal([new Vector2(-5.5f, 3.5f), new Vector2(-4.5f, 3.5f), new Vector2(-3.5f, 3.5f)], points[..3]);
        // The range end is exclusive, so these are slots 42, 43 and 44. They lie on the middle row
        // at y = 0, half a row off their neighbours, and the link test for layout 0 uses them by
        // number.
        Assert.Equal([new Vector2(-6.5f, 0), new Vector2(6.5f, 0), new Vector2(7.5f, 0)], points[42..45]);
        Assert.Equal(new Vector2(0, 0), points[^1]);
    }

    [Theory]
    [InlineData(0, 35)]
    [InlineData(1, 40)]
    [InlineData(2, 34)]
    [InlineData(3, 42)]
    [InlineData(4, 47)]
    [InlineData(5, 51)]
    public void Fresh_slots_are_edges_where_a_full_board_would_be_free(int layout, int edges)
    {
        var map = new SlotMap(TileCollection.Layouts[layout]);
        var flags = new EdgeFlags(map);
        Assert.Equal(144, map.Count);
        Assert.Equal(edges, flags.Edges().Count);
        // These add up to the 35 edges. The fourth floor has none because its four slots all lie
        // under the single top slot.
        if (layout == 0)
            Assert.Equal([14, 12, 8, 0, 1], Enumerable.Range(0, 5).Select(f => flags.Edges().Count(s => map.Floor(s) == f)));
        // Puts tile i on slot i, so the free tiles of a full board can be compared with the edges
        // of an empty one. The comparison also requires Edges to list slots in ascending order.
        var full = new Board(map, Enumerable.Range(0, 144).ToArray(), TileCollection.Keys);
        Assert.Equal(flags.Edges(), Enumerable.Range(0, 144).Where(s => full.IsFree(full.TileOn(s))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Links_are_symmetric_ordered_and_between_adjacent_floors(int layout)
    {
        var layoutMap = TileCollection.Layouts[layout];
        var map = new SlotMap(layoutMap);
        // Rebuilds the expected positions in slot order: the floor index becomes Y and the
        // layout's own y becomes Z.
        var points = layoutMap.SelectMany((floor, f) => floor.Select(p => new Vector3(p.X, f, p.Y))).ToArray();
        for (var s = 0; s < map.Count; s++)
        {
            Assert.Equal((points[s], (int)points[s].Y), (map.Position[s], map.Floor(s)));
            foreach (var list in new[] { map.Left[s], map.Right[s], map.Top[s], map.Bottom[s] })
            {
                Assert.DoesNotContain(s, list);
                // Equal to its sorted, distinct self means ascending with no slot listed twice.
                Assert.Equal(list.Distinct().Order(), list);
            }
            // A link must be known from both ends; otherwise filling one slot would not reach the
            // neighbour whose flag depends on it.
            Assert.All(map.Left[s], o => Assert.Contains(s, map.Right[o]));
            Assert.All(map.Right[s], o => Assert.Contains(s, map.Left[o]));
            Assert.All(map.Top[s], o => Assert.Contains(s, map.Bottom[o]));
            Assert.All(map.Bottom[s], o => Assert.Contains(s, map.Top[o]));
            Assert.All(map.Top[s], o => Assert.Equal(map.Floor(s) + 1, map.Floor(o)));
            Assert.All(map.Bottom[s], o => Assert.Equal(map.Floor(s) - 1, map.Floor(o)));
            Assert.All(map.Left[s].Concat(map.Right[s]), o => Assert.Equal(map.Floor(s), map.Floor(o)));
        }
    }

    [Fact]
    public void Half_row_slots_of_layout_0_link_to_both_rows_beside_them()
    {
        var map = new SlotMap(TileCollection.Layouts[0]);
        var flags = new EdgeFlags(map);

        // Slot 42 sits half a row between two rows, so it touches the first slot of each, 30 and
        // 45. With nothing on its left it is an edge from the start.
        Assert.Empty(map.Left[42]);
        Assert.Equal([30, 45], map.Right[42]);
        Assert.True(flags.IsEdge(42));

        Assert.Equal([41, 56], map.Left[43]);
        Assert.Equal([44], map.Right[43]);
        // Slot 43 has empty neighbours on both sides, so it is not an edge yet.
        Assert.False(flags.IsEdge(43));

        Assert.Equal([139, 140, 141, 142], map.Bottom[143]);
        Assert.All(map.Bottom[143], s => Assert.Equal([143], map.Top[s]));
        Assert.All(map.Bottom[143], s => Assert.False(flags.IsEdge(s)));

        // Filling the top slot clears its own flag and opens the four slots below it, so 35 edges
        // become 35 - 1 + 4 = 38.
        flags.SetTile(143);
        Assert.False(flags.IsEdge(143));
        Assert.All(map.Bottom[143], s => Assert.True(flags.IsEdge(s)));
        Assert.Equal(35 - 1 + 4, flags.Edges().Count);
    }

    // A slot at the origin and one more at (dx, dz) on the same floor: side links need dx of
    // exactly 1 and a row offset below 0.6.
    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 0.5f, true)]
    [InlineData(1f, -0.5f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 0.6f, false)]
    [InlineData(1.5f, 0f, false)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(-1f, 0.5f, true)]
    public void Side_neighbours_are_one_apart_in_rows_at_most_half_off(float dx, float dz, bool linked)
    {
        var map = new SlotMap([[new Vector2(0, 0), new Vector2(dx, dz)]]);
        // With a negative dx slot 1 lies to the left of slot 0, so the two lists to look in change
        // sides.
        var (right, left) = dx > 0 ? (map.Right[0], map.Left[1]) : (map.Left[0], map.Right[1]);
        Assert.Equal(linked, right.Contains(1));
        Assert.Equal(linked, left.Contains(0));
        // Counts both sides of slot 0, so a link on the wrong side or a doubled one fails as well.
        Assert.Equal(linked ? 1 : 0, map.Left[0].Length + map.Right[0].Length);
    }

    /// <summary>
    /// Both offsets have to stay below the limit, whatever their sign: 0.55 still links and 0.6 no
    /// longer does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(-0.5f, 0f, true)]
    [InlineData(0.55f, 0f, true)]
    [InlineData(0.6f, 0f, false)]
    [InlineData(0f, 0.6f, false)]
    [InlineData(1f, 0f, false)]
    public void A_slot_rests_on_slots_below_at_most_half_off(float dx, float dz, bool linked)
    {
        var map = new SlotMap([[new Vector2(0, 0)], [new Vector2(dx, dz)]]);
        Assert.Equal(linked, map.Bottom[1].Contains(0));
        Assert.Equal(linked, map.Top[0].Contains(1));
    }

    [Fact]
    public void Top_and_bottom_link_only_neighbouring_floors()
    {
        // The empty floor still counts, so slot 1 is on floor 2. It lies exactly over slot 0 but
        // is two floors up, and so gets no link.
        var map = new SlotMap([[new Vector2(0, 0)], [], [new Vector2(0, 0)]]);
        Assert.Empty(map.Top[0]);
        Assert.Empty(map.Bottom[1]);
    }

    [Fact]
    public void A_slot_under_several_opens_when_any_one_of_them_is_filled()
    {
        // One slot under two, each of those half a tile off to one side.
        var map = new SlotMap([[new Vector2(0, 0)], [new Vector2(-0.5f, 0), new Vector2(0.5f, 0)]]);
        var flags = new EdgeFlags(map);
        // Slots are numbered floor by floor, so the lower slot comes first and then the upper two
        // from left to right.
        const int under = 0, left = 1, right = 2;
        Assert.Equal([left, right], map.Top[under]);
        Assert.Equal((false, true, true), (flags.IsEdge(under), flags.IsEdge(left), flags.IsEdge(right)));

        flags.SetTile(right);
        // The left slot above it is still empty; one filled slot on top is enough.
        Assert.True(flags.IsEdge(under));
        Assert.False(flags.IsEdge(right));
        Assert.True(flags.IsEdge(left)); // its right neighbour now holds a tile; it was an edge already
    }

    [Fact]
    public void Edge_flags_only_move_forward_and_a_filled_slot_keeps_its_flag()
    {
        var flags = new EdgeFlags(new SlotMap([[new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0)]]));
        // The outer slots have an open side, while the middle one has an empty neighbour on both
        // sides and must wait for one of them.
        Assert.Equal([true, false, true], Enumerable.Range(0, 3).Select(flags.IsEdge));

        // The middle slot beside a filled one becomes an edge; checking again never clears it.
        flags.SetTile(0);
        Assert.Equal([false, true, true], Enumerable.Range(0, 3).Select(flags.IsEdge));
        // Checks again with nothing changed: a flag once gained has to stay.
        flags.CheckEdge(1);
        Assert.True(flags.IsEdge(1));
        // A filled slot is never an edge again.
        flags.CheckEdge(0);
        Assert.False(flags.IsEdge(0));
    }
}
