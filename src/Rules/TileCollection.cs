/*
 * Builds, once when the type is first used, the shared tables that deals are made from: tile
 * faces, their matching keys and the slot positions of the boards. Static fields are initialised
 * in the order they are written, so TileSet is filled by BuildTileSet before Keys reads a
 * CompareTag from each of its entries; with Keys placed first, TileSet would still be null and
 * type initialisation would fail. Layouts does not depend on the other two. Its numbers pass
 * through Run or the XRun conversion into Row, which yields points lazily, and Floor gathers those
 * into an array. The floors of each layout add up to 144 slots, one per face.
 */
using System.Numerics;

namespace Windstack.Rules;

/// <summary>The fixed data of every deal: the 144 faces and the six board layouts.</summary>
public static class TileCollection
{
    /// <summary>The faces in tile order: entry i becomes the tile whose Id is i.</summary>
    public static readonly TileType[] TileSet = BuildTileSet();

    /// <summary>The matching key of each face of <see cref="TileSet"/>, by tile Id.</summary>
    public static readonly string[] Keys = TileSet.Select(f => f.CompareTag).ToArray();

    /// <summary>
    /// Six layouts, each an array of floors (0 lowest), each floor the centres of its slots in
    /// tile units. Rows run from the highest y down, each row from the lowest x up; that order
    /// numbers the slots and is the order in which the random deal fills them.
    /// </summary>
    public static readonly Vector2[][][] Layouts =
    [
        // 0: Turtle
        [
            Floor( // floor 0, 87 slots
                Row(3.5, Run(-5.5, 5.5)),
                Row(2.5, Run(-3.5, 3.5)),
                Row(1.5, Run(-4.5, 4.5)),
                Row(0.5, Run(-5.5, 5.5)),
                Row(0, -6.5, Run(6.5, 7.5)),
                Row(-0.5, Run(-5.5, 5.5)),
                Row(-1.5, Run(-4.5, 4.5)),
                Row(-2.5, Run(-3.5, 3.5)),
                Row(-3.5, Run(-5.5, 5.5))),
            Floor( // floor 1, 36 slots
                Row(2.5, Run(-2.5, 2.5)),
                Row(1.5, Run(-2.5, 2.5)),
                Row(0.5, Run(-2.5, 2.5)),
                Row(-0.5, Run(-2.5, 2.5)),
                Row(-1.5, Run(-2.5, 2.5)),
                Row(-2.5, Run(-2.5, 2.5))),
            Floor( // floor 2, 16 slots
                Row(1.5, Run(-1.5, 1.5)),
                Row(0.5, Run(-1.5, 1.5)),
                Row(-0.5, Run(-1.5, 1.5)),
                Row(-1.5, Run(-1.5, 1.5))),
            Floor( // floor 3, 4 slots
                Row(0.5, Run(-0.5, 0.5)),
                Row(-0.5, Run(-0.5, 0.5))),
            Floor( // floor 4, 1 slots
                Row(0, 0)),
        ],
        // 1: Dragon
        [
            Floor( // floor 0, 62 slots
                Row(3.5, Run(-6, -4), Run(4, 6)),
                Row(3, -7, -3, 3, 7),
                Row(2.5, Run(-2, 2)),
                Row(2, -7, -4.5, 4.5, 7),
                Row(1.5, -2, 2),
                Row(1, -7, 7),
                Row(0.5, Run(-6, -2), 0, Run(2, 6)),
                Row(-0.5, -4, -2, 2, 4),
                Row(-1.5, Run(-5, 5)),
                Row(-2.5, -5, 5),
                Row(-3, -3, -1, 1, 3),
                Row(-3.5, Run(-5, -4), -2, 0, 2, Run(4, 5))),
            Floor( // floor 1, 49 slots
                Row(3.5, Run(-6, -4), Run(4, 6)),
                Row(3, -7, -3, 3, 7),
                Row(2.5, Run(-1, 1)),
                Row(2, -7, -4.5, 4.5, 7),
                Row(1.5, -2, 2),
                Row(1, -7, 7),
                Row(0.5, Run(-6, -4), -2, 0, 2, Run(4, 6)),
                Row(-0.5, -4, -2, 2, 4),
                Row(-1.5, -5, Run(-2, 2), 5),
                Row(-2.5, -5, 5),
                Row(-3, -3, -1, 1, 3),
                Row(-3.5, -5, 5)),
            Floor( // floor 2, 19 slots
                Row(3.5, -5, 5),
                Row(3, -3, 3),
                Row(2.5, 0),
                Row(2, -7, 7),
                Row(0.5, -5, 5),
                Row(-1.5, -5, 5),
                Row(-2.5, -5, 5),
                Row(-3, -3, -1, 1, 3),
                Row(-3.5, -5, 5)),
            Floor( // floor 3, 14 slots
                Row(3.5, -5, 5),
                Row(2, -7, 7),
                Row(0.5, -5, 5),
                Row(-1.5, -5, 5),
                Row(-2.5, -5, 5),
                Row(-3, -3, -1, 1, 3)),
        ],
        // 2: Fortress
        [
            Floor( // floor 0, 48 slots
                Row(3.5, Run(-5, -3), Run(3, 5)),
                Row(2.5, -5, -3, 3, 5),
                Row(2, Run(-2, 2)),
                Row(1.5, Run(-5, -3), Run(3, 5)),
                Row(1, -2, 2),
                Row(0, -2, 2),
                Row(-1, -2, 2),
                Row(-1.5, Run(-5, -3), Run(3, 5)),
                Row(-2, Run(-2, 2)),
                Row(-2.5, -5, -3, 3, 5),
                Row(-3.5, Run(-5, -3), Run(3, 5))),
            Floor( // floor 1, 48 slots
                Row(3.5, Run(-5, -3), Run(3, 5)),
                Row(2.5, -5, -3, 3, 5),
                Row(2, Run(-2, 2)),
                Row(1.5, Run(-5, -3), Run(3, 5)),
                Row(1, -2, 2),
                Row(0, -2, 2),
                Row(-1, -2, 2),
                Row(-1.5, Run(-5, -3), Run(3, 5)),
                Row(-2, Run(-2, 2)),
                Row(-2.5, -5, -3, 3, 5),
                Row(-3.5, Run(-5, -3), Run(3, 5))),
            Floor( // floor 2, 40 slots
                Row(3.5, Run(-5, -3), Run(3, 5)),
                Row(2.5, -5, -3, 3, 5),
                Row(2, -2, 0, 2),
                Row(1.5, Run(-5, -3), Run(3, 5)),
                Row(0, -2, 2),
                Row(-1.5, Run(-5, -3), Run(3, 5)),
                Row(-2, -2, 0, 2),
                Row(-2.5, -5, -3, 3, 5),
                Row(-3.5, Run(-5, -3), Run(3, 5))),
            Floor( // floor 3, 8 slots
                Row(3.5, -5, 5),
                Row(1.5, -3, 3),
                Row(-1.5, -5, 5),
                Row(-3.5, -3, 3)),
        ],
        // 3: Cat
        [
            Floor( // floor 0, 87 slots
                Row(3.5, 6),
                Row(3, 7),
                Row(2.5, 8),
                Row(1.5, Run(0, 6), 9),
                Row(1, -1),
                Row(0.5, Run(-7, -4), Run(0, 7), 9),
                Row(0, Run(-2, -1)),
                Row(-0.5, Run(-8, -4), Run(0, 8)),
                Row(-1, Run(-2, -1)),
                Row(-1.5, Run(-8, -4), Run(0, 8)),
                Row(-2, Run(-2, -1)),
                Row(-2.5, Run(-8, -4), Run(0, 8)),
                Row(-3, -3, -1),
                Row(-3.5, Run(-7, -4), Run(0, 7))),
            Floor( // floor 1, 40 slots
                Row(3.5, 6),
                Row(3, 7),
                Row(2.5, 8),
                Row(0.5, Run(1, 6)),
                Row(-0.5, Run(-6, -5), Run(0, 7)),
                Row(-1, -1),
                Row(-1.5, Run(-7, -4), Run(0, 7)),
                Row(-2.5, Run(-6, -5), Run(1, 6))),
            Floor( // floor 2, 14 slots
                Row(-0.5, Run(1, 5)),
                Row(-1, Run(-6, -5)),
                Row(-1.5, Run(1, 5)),
                Row(-2, Run(-6, -5))),
            Floor( // floor 3, 3 slots
                Row(-1, Run(2, 4))),
        ],
        // 4: Crab
        [
            Floor( // floor 0, 77 slots
                Row(3.5, Run(-6, -3), Run(3, 6)),
                Row(2.5, Run(-6, -3), Run(-0.5, 0.5), Run(3, 6)),
                Row(1.5, Run(-4, 4)),
                Row(0.5, Run(-6.5, -5.5), Run(-2, 2), Run(5.5, 6.5)),
                Row(-0.5, -6.5, Run(-2.5, 2.5), 6.5),
                Row(-1.5, Run(-4.5, 4.5)),
                Row(-2.5, Run(-6.5, -3.5), Run(-1.5, 1.5), Run(3.5, 6.5)),
                Row(-3.5, Run(-6.5, -3.5), Run(-1, 1), Run(3.5, 6.5))),
            Floor( // floor 1, 50 slots
                Row(3.5, Run(-5, -3), Run(3, 5)),
                Row(2.5, Run(-5, -3), Run(-0.5, 0.5), Run(3, 5)),
                Row(1.5, -3, 3),
                Row(0.5, Run(-6.5, -5.5), Run(-1, 1), Run(5.5, 6.5)),
                Row(-0.5, -6.5, Run(-1.5, 1.5), 6.5),
                Row(-1.5, Run(-2.5, 2.5)),
                Row(-2.5, Run(-5.5, -3.5), Run(3.5, 5.5)),
                Row(-3.5, Run(-5.5, -3.5), Run(-1, 1), Run(3.5, 5.5))),
            Floor( // floor 2, 15 slots
                Row(3, Run(-4.5, -3.5), Run(3.5, 4.5)),
                Row(2.5, 0),
                Row(0.5, 0),
                Row(-0.5, Run(-0.5, 0.5)),
                Row(-1.5, Run(-0.5, 0.5)),
                Row(-3, Run(-5, -4), Run(4, 5)),
                Row(-3.5, 0)),
            Floor( // floor 3, 2 slots
                Row(-0.5, 0),
                Row(-1.5, 0)),
        ],
        // 5: Spider
        [
            Floor( // floor 0, 65 slots
                Row(3.5, Run(-4.5, -3.5), -1, 1, Run(3.5, 4.5)),
                Row(2.5, -3.5, Run(-0.5, 0.5), 3.5),
                Row(2, -6.5, -2.5, 2.5, 6.5),
                Row(1.5, -5.5, Run(-1.5, 1.5), 5.5),
                Row(1, Run(-4.5, -3.5), Run(3.5, 4.5)),
                Row(0.5, Run(-2.5, 2.5)),
                Row(-0.5, Run(-3, 3)),
                Row(-1, Run(-7, -4), Run(4, 7)),
                Row(-1.5, Run(-2.5, 2.5)),
                Row(-2.5, -3.5, Run(-1.5, 1.5), 3.5),
                Row(-3, -4.5, 4.5),
                Row(-3.5, Run(-6.5, -5.5), Run(-0.5, 0.5), Run(5.5, 6.5))),
            Floor( // floor 1, 53 slots
                Row(3.5, Run(-4.5, -3.5), -1, 1, Run(3.5, 4.5)),
                Row(2.5, -3.5, 3.5),
                Row(2, -6.5, -2.5, 2.5, 6.5),
                Row(1.5, -5.5, Run(-0.5, 0.5), 5.5),
                Row(1, Run(-4.5, -3.5), Run(3.5, 4.5)),
                Row(0.5, Run(-1.5, 1.5)),
                Row(-0.5, Run(-2, 2)),
                Row(-1, Run(-7, -4), Run(4, 7)),
                Row(-1.5, Run(-1.5, 1.5)),
                Row(-2.5, -3.5, Run(-0.5, 0.5), 3.5),
                Row(-3, -4.5, 4.5),
                Row(-3.5, Run(-6.5, -5.5), Run(-0.5, 0.5), Run(5.5, 6.5))),
            Floor( // floor 2, 25 slots
                Row(3.5, -3.5, 3.5),
                Row(2, -6.5, -2.5, 2.5, 6.5),
                Row(1, -4.5, 4.5),
                Row(0.5, Run(-0.5, 0.5)),
                Row(-0.5, Run(-1, 1)),
                Row(-1, -7, -5, 5, 7),
                Row(-1.5, Run(-0.5, 0.5)),
                Row(-2.5, Run(-0.5, 0.5)),
                Row(-3, -4.5, 4.5),
                Row(-3.5, -6.5, 6.5)),
            Floor( // floor 3, 1 slots
                Row(-1, 0)),
        ],
    ];

    /// <summary>
    /// Runs once, from the initialiser of TileSet, and works only from its own locals, so it needs
    /// no other static field to be ready. The position at which a face is added becomes its Id,
    /// which makes the order of the steps here part of the result: ordinary faces fill 0 to 135,
    /// flowers 136 to 139 and seasons 140 to 143.
    /// </summary>
    private static TileType[] BuildTileSet()
    {
        // Shared by the three number groups, each taking 9 values times 4 copies, or 36 Ids. With
        // group, copy and value all counted from 0, the Id is 36 * group + 9 * copy + value: the
        // "3" in the third copy of Numbers_Bamboo is 36 + 18 + 2 = 56.
        string[] numbers = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];
        // Four values in four copies take 16 Ids, 108 to 123. The copies of one wind lie 4 apart,
        // so "1_East" gets 108, 112, 116 and 120.
        string[] winds = ["1_East", "2_West", "3_South", "4_North"];
        // Three values in four copies take 12 Ids, 124 to 135, with the copies of one dragon 3
        // apart: "1_Red" gets 124, 127, 130 and 133.
        string[] dragons = ["1_Red", "2_Green", "3_White"];
        // Flowers stay out of the copying loop because each is added a single time; an entry more
        // or less here changes the total by one, where a wind or dragon would change it by four.
        string[] flowers = ["1_Plum", "2_Orchid", "3_Chrys", "4_Bamboo"];
        // Also added once each, so with the flowers they make the 8 faces that bring the 136
        // ordinary ones to 144.
        string[] seasons = ["1_Spring", "2_Summer", "3_Fall", "4_Winter"];

        // The total is 4 * (3 * 9 + 4 + 3) = 136 ordinary faces plus 8 single ones. The number
        // given here only reserves room and does not enforce that count: a changed face list would
        // still build, but would no longer match the 144 slots of each layout. It must also stay
        // within the 192 tiles a TileMask can hold.
        var set = new List<TileType>(144);
        // The order of the groups fixes where each one starts: 0, 36, 72, 108 and 124. Swapping
        // two of them keeps the same faces but moves their Ids, and with them the entries of Keys,
        // which the search for winnable deals hands to the deal generator along with a Random
        // seeded by the deal number.
        foreach (var group in new[] { Groups.Numbers_Stones, Groups.Numbers_Bamboo, Groups.Numbers_Symbols, Groups.Winds, Groups.Dragons })
        {
            // Only winds and dragons have an arm of their own, and the three number groups share
            // the last one. A further group added to the loop would also fall through to the
            // values 1 to 9 unless it is given its own arm here.
            var values = group switch
            {
                Groups.Winds => winds,
                Groups.Dragons => dragons,
                _ => numbers,
            };
            // Four copies of every ordinary face, one run after another.
            for (var copy = 0; copy < 4; copy++)
                foreach (var value in values) set.Add(new TileType(value, group));
        }
        // These are GroupedTileType objects rather than plain TileType ones, yet they sit in the
        // same list, so Keys reads their CompareTag just as it does for ordinary faces. Adding
        // them after the loop leaves the Ids below 136 untouched.
        foreach (var value in flowers) set.Add(new GroupedTileType(value, Groups.Flowers));
        // Seasons come last and so take the highest Ids, 140 to 143; placing them before the
        // flowers would exchange the two ranges.
        foreach (var value in seasons) set.Add(new GroupedTileType(value, Groups.Seasons));
        // Keys is projected from this array in the same order, so Keys[i] belongs to TileSet[i];
        // sorting or filtering the list at this point would renumber the tiles.
        return set.ToArray();
    }

    /// <summary>One floor: its rows joined in the order given.</summary>
    private static Vector2[] Floor(params IEnumerable<Vector2>[] rows) => rows.SelectMany(r => r).ToArray();

    /// <summary>One row at height y: single x values and runs, left to right.</summary>
    private static IEnumerable<Vector2> Row(double y, params XRun[] runs)
    {
        // Runs are walked in the order given and are neither sorted nor checked for overlap, so
        // the caller must list them from left to right for the slot numbering to hold. Row(0,
        // -6.5, Run(6.5, 7.5)) yields x = -6.5, 6.5 and 7.5. Whole and half values are exact in a
        // float, so stepping by 1 lands precisely on the end and the <= test includes it. Ends
        // that are not a whole number apart stop short: Run(0, 1.5) would give 0 and 1. A run
        // whose end lies below its start gives nothing.
        foreach (var run in runs)
            for (var x = run.From; x <= run.To; x++)
                yield return new Vector2(x, (float)y);
    }

    /// <summary>Every x from one end to the other, 1.0 apart, both ends included.</summary>
    private static XRun Run(double from, double to) => new((float)from, (float)to);

    /// <summary>A run of x values in a row; a single value is a run of one.</summary>
    private readonly record struct XRun(float From, float To)
    {
        /// <summary>
        /// Lets a bare number stand beside Run(...) in the arguments of Row. Integer literals work
        /// too, since they widen to double first: -7 becomes a run from -7 to -7, which the loop in
        /// Row visits exactly once.
        /// </summary>
        public static implicit operator XRun(double x) => new((float)x, (float)x);
    }
}
