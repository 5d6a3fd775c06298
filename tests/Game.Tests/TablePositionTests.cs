using System.Numerics;

namespace Windstack.Game.Tests;

using Assets.Scripts;

public class TablePositionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_table_slots_are_the_rules_slots_with_room_for_a_tile(int layout)
    {
        var map = new SlotMap(TileCollection.Layouts[layout]);
        var slots = TablePosition.GetTablePositions(TileCollection.Layouts[layout]);
        static int[] Ids(List<TablePosition> l) => l.Select(s => s.Id).ToArray();
        Assert.Equal(map.Count, slots.Count);
        for (var s = 0; s < slots.Count; s++)
        {
            Assert.Equal((s, map.Position[s], map.Floor(s), (Tile?)null), (slots[s].Id, slots[s].Position, slots[s].Floor, slots[s].GameTile));
            Assert.Equal(map.Left[s], Ids(slots[s].Left));
            Assert.Equal(map.Right[s], Ids(slots[s].Right));
            Assert.Equal(map.Top[s], Ids(slots[s].Top));
            Assert.Equal(map.Bottom[s], Ids(slots[s].Bottom));
            Assert.All(slots[s].Left.Concat(slots[s].Right).Concat(slots[s].Top).Concat(slots[s].Bottom), o => Assert.Same(slots[o.Id], o));
        }
    }
}
