/*
 * Checks that TablePosition.GetTablePositions gives the same slots as the rules' SlotMap, in the
 * same order and with no tile yet, because a slot's Id serves as its index in both.
 */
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
        Assert.Equal(map.Count, slots.Count);
        for (var s = 0; s < slots.Count; s++)
        {
            Assert.Equal((s, map.Position[s], map.Floor(s), (Tile?)null), (slots[s].Id, slots[s].Position, slots[s].Floor, slots[s].GameTile));
        }
    }
}
