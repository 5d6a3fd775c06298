/*
 * Pins the deals that DealGenerator makes: the tile ids Numbered returns for a layout, a
 * difficulty and a number, and the placements Steps yields on the way. Numbered deals are compared
 * with stored digests, so they show that something changed but not what. The other tests walk
 * Steps with a seeded or scripted Random, which makes its draws predictable. A hard step lays one
 * tile and an easy step lays two. Steps runs only as it is enumerated, so the failure tests can
 * count the steps made before the exception.
 */
using System.Security.Cryptography;
using System.Text;

namespace Windstack.Rules.Tests;

public class DealTests
{
    // Taken from the deals the game made before the rules had a project of their own: the same
    // number must keep giving the same tiles on the same slots, or saved and reported games
    // would replay onto other boards.
    [Theory]
        [InlineData(0, false, 1, "1989A170DA1EDD80", 92, 46)]
        [InlineData(0, false, 2, "31C683C0695559FB", 10, 131)]
        [InlineData(0, false, 777, "A8567FE8F8C538DA", 57, 127)]
        [InlineData(0, false, 123456, "269DB9D303F39302", 47, 91)]
        [InlineData(0, false, 9999999, "A623CCBBB9985B91", 116, 40)]
        [InlineData(0, true, 1, "CBF4E09CF24F2707", 35, 85)]
        [InlineData(0, true, 2, "AB089078D7F63552", 111, 143)]
        [InlineData(0, true, 777, "09323F425B76B3FA", 93, 117)]
        [InlineData(0, true, 123456, "265D1288CE64E2ED", 38, 90)]
        [InlineData(0, true, 9999999, "2288FBD355F5FF4E", 49, 133)]
        [InlineData(1, false, 1, "E44B0396F79FFCA6", 30, 46)]
        [InlineData(1, false, 2, "E5E889482DC55245", 59, 131)]
        [InlineData(1, false, 777, "55677B405A7BEC34", 2, 18)]
        [InlineData(1, false, 123456, "8ADC08943E59D7BF", 84, 91)]
        [InlineData(1, false, 9999999, "A0479EB098251E71", 118, 108)]
        [InlineData(1, true, 1, "CBF4E09CF24F2707", 35, 85)]
        [InlineData(1, true, 2, "AB089078D7F63552", 111, 143)]
        [InlineData(1, true, 777, "09323F425B76B3FA", 93, 117)]
        [InlineData(1, true, 123456, "265D1288CE64E2ED", 38, 90)]
        [InlineData(1, true, 9999999, "2288FBD355F5FF4E", 49, 133)]
        [InlineData(2, false, 1, "DDE9A34EF6942255", 100, 46)]
        [InlineData(2, false, 2, "C7871148C96BB21B", 71, 131)]
        [InlineData(2, false, 777, "9644D504E5C7697C", 2, 127)]
        [InlineData(2, false, 123456, "DD3752A13A45F827", 102, 91)]
        [InlineData(2, false, 9999999, "A37CBF6C377CBBA4", 119, 40)]
        [InlineData(2, true, 1, "CBF4E09CF24F2707", 35, 85)]
        [InlineData(2, true, 2, "AB089078D7F63552", 111, 143)]
        [InlineData(2, true, 777, "09323F425B76B3FA", 93, 117)]
        [InlineData(2, true, 123456, "265D1288CE64E2ED", 38, 90)]
        [InlineData(2, true, 9999999, "2288FBD355F5FF4E", 49, 133)]
        [InlineData(3, false, 1, "615F3BD7F3892E1D", 30, 46)]
        [InlineData(3, false, 2, "7BC11762C7922556", 78, 131)]
        [InlineData(3, false, 777, "39027331437C7E32", 2, 18)]
        [InlineData(3, false, 123456, "5202DADD65515B75", 40, 91)]
        [InlineData(3, false, 9999999, "A586C9AEA6AF596E", 119, 108)]
        [InlineData(3, true, 1, "CBF4E09CF24F2707", 35, 85)]
        [InlineData(3, true, 2, "AB089078D7F63552", 111, 143)]
        [InlineData(3, true, 777, "09323F425B76B3FA", 93, 117)]
        [InlineData(3, true, 123456, "265D1288CE64E2ED", 38, 90)]
        [InlineData(3, true, 9999999, "2288FBD355F5FF4E", 49, 133)]
        [InlineData(4, false, 1, "97234D5070478436", 30, 46)]
        [InlineData(4, false, 2, "3BF5CFFEEB402B07", 78, 131)]
        [InlineData(4, false, 777, "2F0F3514605E8DD1", 57, 18)]
        [InlineData(4, false, 123456, "CA6914785783908B", 40, 91)]
        [InlineData(4, false, 9999999, "A4A89C25702DBEE3", 116, 108)]
        [InlineData(4, true, 1, "CBF4E09CF24F2707", 35, 85)]
        [InlineData(4, true, 2, "AB089078D7F63552", 111, 143)]
        [InlineData(4, true, 777, "09323F425B76B3FA", 93, 117)]
        [InlineData(4, true, 123456, "265D1288CE64E2ED", 38, 90)]
        [InlineData(4, true, 9999999, "2288FBD355F5FF4E", 49, 133)]
        [InlineData(5, false, 1, "81C4EE7965880758", 89, 46)]
        [InlineData(5, false, 2, "9B8C7252987F021C", 68, 131)]
        [InlineData(5, false, 777, "6316895CD268E598", 2, 18)]
        [InlineData(5, false, 123456, "A1D07FDEFCC611C4", 40, 91)]
        [InlineData(5, false, 9999999, "9A6B7CCD450D4342", 116, 108)]
        [InlineData(5, true, 1, "CBF4E09CF24F2707", 35, 85)]
        [InlineData(5, true, 2, "AB089078D7F63552", 111, 143)]
        [InlineData(5, true, 777, "09323F425B76B3FA", 93, 117)]
        [InlineData(5, true, 123456, "265D1288CE64E2ED", 38, 90)]
        [InlineData(5, true, 9999999, "2288FBD355F5FF4E", 49, 133)]
    public void A_numbered_deal_gives_the_same_tiles_on_the_same_slots(int layout, bool hard, int number, string digest, int first, int last)
    {
        // Hard rows repeat across layouts: number 1 gives 35 first and 85 last on all six, because
        // a hard deal goes by slot number and takes nothing from the layout's shape.
        var ids = DealGenerator.Numbered(layout, hard, number);
        // Checked before the digest, so a changed deal fails first with readable ids where either
        // end moved.
        Assert.Equal((first, last), (ids[0], ids[^1]));
        // The digest is the first 16 hex digits, 8 bytes, of the SHA-256 of the ids joined by
        // commas. Another separator, order or letter case would invalidate every stored row.
        Assert.Equal(digest, Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(string.Join(",", ids))))[..16]);
        // Sorted, the ids must be exactly 0 to 143, so no tile is missing or dealt twice.
        Assert.Equal(Enumerable.Range(0, 144), ids.Order());
    }

    [Fact]
    public void Hard_fills_the_slots_in_order_with_the_tiles_drawn()
    {
        var map = new SlotMap(TileCollection.Layouts[2]);
        var steps = DealGenerator.Steps(map, TileCollection.Keys, hard: true, new Random(11)).ToList();
        // The same seed repeats the generator's draws only while it makes one Next call per tile
        // with the same bound; one extra draw would shift all that follow.
        var replay = new Random(11);
        var left = Enumerable.Range(0, 144).ToList();
        Assert.Equal(144, steps.Count);
        for (var s = 0; s < steps.Count; s++)
        {
            // The bound shrinks from 144 to 1, and the draw is a position among the tiles left,
            // not a tile id: once tile 5 is gone, a draw of 5 means tile 6.
            var i = replay.Next(left.Count);
            Assert.Equal([new Placement(s, left[i])], steps[s]);
            // The rest must keep their ascending order; filling the gap with the last tile would
            // make later draws name other tiles.
            left.RemoveAt(i);
        }
    }

    [Fact]
    public void Easy_deals_pairs_of_one_key_onto_edges()
    {
        var map = new SlotMap(TileCollection.Layouts[0]);
        // A second tracker, filled step by step below, judges each placement by the board as it
        // stood at that moment.
        var edges = new EdgeFlags(map);
        var steps = DealGenerator.Steps(map, TileCollection.Keys, hard: false, new Random(5)).ToList();
        Assert.Equal(72, steps.Count);
        foreach (var step in steps)
        {
            Assert.Equal(2, step.Length);
            Assert.Equal(TileCollection.Keys[step[0].Tile], TileCollection.Keys[step[1].Tile]);
            foreach (var p in step)
            {
                // Asked before the slot is filled, and for the second tile after the first is
                // down, since the first may be what makes its neighbour an edge.
                Assert.True(edges.IsEdge(p.Slot), $"slot {p.Slot} was not an edge");
                edges.SetTile(p.Slot);
            }
        }
        Assert.Empty(edges.Edges());
    }

    [Theory]
    [InlineData(137, 136)] // "2_Orchid" takes the lowest other flower, "1_Plum"
    [InlineData(136, 137)]
    [InlineData(142, 140)] // "3_Fall" takes "1_Spring"
    [InlineData(9, 0)]
    [InlineData(0, 9)]
    public void The_partner_is_the_lowest_other_tile_of_the_key(int drawn, int partner)
    {
        // The first draw picks among all 144 tiles, so it equals the tile id; the two zeros pick
        // the first edge for each tile. The partner costs no draw, and First stops before a fourth
        // is needed.
        var first = DealGenerator.Steps(new SlotMap(TileCollection.Layouts[0]), TileCollection.Keys, false, new Scripted(drawn, 0, 0)).First();
        // Slot 0 starts its row; once it holds a tile, slot 1 beside it is the first edge.
        Assert.Equal([new Placement(0, drawn), new Placement(1, partner)], first);
    }

    [Fact]
    public void A_hard_deal_with_a_slot_more_than_tiles_fails_at_that_slot()
    {
        // 143 keys for 144 slots: the list of tiles runs empty just as the last slot is due.
        var steps = DealGenerator.Steps(new SlotMap(TileCollection.Layouts[0]), TileCollection.Keys[..143], true, new Random(1));
        var made = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            // The exception surfaces here, not at the call to Steps, so the enumeration has to sit
            // inside the lambda.
            foreach (var _ in steps) made++;
        });
        Assert.Equal(143, made);
    }

    [Fact]
    public void An_easy_deal_of_tiles_without_partners_fails_instead_of_drawing_forever()
    {
        // Three slots in a row and three tiles of one key: the first step uses two, leaving a
        // single tile that can't be paired.
        var map = new SlotMap([[new(0, 0), new(1, 0), new(2, 0)]]);
        var steps = DealGenerator.Steps(map, ["a", "a", "a"], false, new Random(1));
        var made = 0;
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var _ in steps) made++;
        });
        Assert.Equal(1, made);
        Assert.Contains("no two of one key", e.Message);
    }

    /// <summary>Gives the draws it is told, in order, whatever the bound.</summary>
    private sealed class Scripted(params int[] draws) : Random
    {
        /// <summary>
        /// Never rewinds, so each run needs a new instance.
        /// </summary>
        private int _next;

        /// <summary>
        /// A draw past the end of the script throws IndexOutOfRangeException, which exposes a
        /// generator that draws more often than expected.
        /// </summary>
        public override int Next(int maxValue) => draws[_next++];
    }
}
