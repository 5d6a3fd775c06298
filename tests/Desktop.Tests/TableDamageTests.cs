/*
 * Drives TableDamage with small made-up tables and checks which screen parts each plan asks to be
 * drawn. A table first plans a whole drawing, which becomes the state that later plans are
 * compared with; a test then alters keys or blocks and draws again. Expected places are given in
 * table units and turned into shown pixels by Covers. The last test checks the projection from
 * table to picture on its own.
 */
using System.Numerics;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>Which parts of the table a change of its blocks draws again.</summary>
public class TableDamageTests
{
    private const int Width = 640;
    private const int Height = 400;

    // Straight down on the table, 10 units from the middle to the top edge: 40 picture pixels a unit, 20 as shown.
    private static readonly CameraView Above = new(new Vector3(0, 50, 0), -Vector3.UnitY, Vector3.UnitZ, 10f, new Rgba(0, 0, 0), false);

    /// <summary>
    /// Half sizes of 0.5 by 0.7 make a face of 1 by 1.4 units, 20 by 28 shown pixels. The centre at
    /// height 0.5 rests the tile on the table.
    /// </summary>
    private static BlockShape Tile(float x, float z, float glow = 0f) => new(new Vector3(x, 0.5f, z), new Vector3(0.5f, 0, 0),
        new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.7f), null, new Vector4(0, 0, 1, 1), new Rgba(1, 1, 1), new Rgba(1, 1, 1),
        new Rgba(1, 1, 1), glow);

    /// <summary>
    /// Keys and Blocks go together by index: the key says which tile it is, the block how it looks.
    /// A test that adds, removes or swaps must do the same to both lists.
    /// </summary>
    private sealed class Table
    {
        public readonly TableDamage Damage = new();
        public readonly List<object> Keys = new();
        public readonly List<BlockShape> Blocks = new();

        public Table(int tiles)
        {
            for (var i = 0; i < tiles; i++)
            {
                Keys.Add(new object());
                // Rows of eight, 3 units apart, starting at (-12, -6). Tile 10 is in column 2 of
                // row 1, so it stands at (-6, -3).
                Blocks.Add(Tile(-12 + 3 * (i % 8), -6 + 3 * (i / 8)));
            }
            Draw(whole: true);
        }

        public TableDamage Draw(CameraView? view = null, bool whole = false)
        {
            // The picture is planned at twice the shown size each way, while the parts are read in
            // shown pixels.
            Damage.Plan(view ?? Above, Keys, Blocks, 2 * Width, 2 * Height, Width, Height, whole);
            return Damage;
        }
    }

    /// <summary>Whether a part holds the point (x, z) of the table: 20 shown pixels a unit, from the middle.</summary>
    private static bool Covers(ScreenPart p, float x, float z) =>
        p.X <= Width / 2f + 20 * x && Width / 2f + 20 * x <= p.X + p.Width && p.Y <= Height / 2f - 20 * z && Height / 2f - 20 * z <= p.Y + p.Height;

    [Fact]
    public void A_table_drawn_again_unchanged_draws_nothing()
    {
        var table = new Table(24);
        var damage = table.Draw();
        Assert.False(damage.Whole);
        Assert.Empty(damage.Parts);
    }

    [Fact]
    public void A_moved_tile_draws_where_it_was_and_where_it_is_and_nothing_far_from_them()
    {
        var table = new Table(24);
        table.Blocks[3] = Tile(12f, 7f);
        var damage = table.Draw();
        Assert.False(damage.Whole);
        Assert.Contains(damage.Parts, p => Covers(p, -3f, -6f));
        Assert.Contains(damage.Parts, p => Covers(p, 12f, 7f));
        // A point in the gap between two tiles that did not change, well away from both places of
        // the moved one.
        Assert.DoesNotContain(damage.Parts, p => Covers(p, 4.5f, 0f));
        // The tile's shadow falls to the lower right of it, a little beyond its own face.
        Assert.Contains(damage.Parts, p => Covers(p, -3f + 0.5f + 0.42f, -6f - 0.7f - 0.3f));
        // The limit is 5000 pixels for two places. One face takes 560, which leaves room for
        // shadow and margin, while the whole table would be 256,000.
        Assert.True(damage.Parts.Sum(p => p.Area) < 2 * 50 * 50, $"{damage.Parts.Sum(p => p.Area)} pixels drawn for one tile moved");
    }

    [Fact]
    public void A_tile_that_starts_to_glow_draws_its_halo_and_a_tile_gone_draws_where_it_was()
    {
        var table = new Table(24);
        table.Blocks[5] = Tile(3f, -6f, glow: 1f);
        var glowing = table.Draw();
        var halo = Assert.Single(glowing.Parts);
        // The halo reaches 0.32 of a unit past each side, so the part must be at least 20 * 1.64 =
        // 32.8 pixels wide, against 20 for the bare face.
        Assert.True(halo.Width >= 20 * (1f + 2 * 0.32f), $"The halo's part is {halo.Width} wide");

        table.Blocks.RemoveAt(10);
        table.Keys.RemoveAt(10);
        // The glow was already drawn by the plan before, so the removal alone makes up this one
        // part. The later tiles move down an index but keep their order, which does not count as a
        // reordering.
        var gone = Assert.Single(table.Draw().Parts);
        Assert.True(Covers(gone, -12 + 3 * 2, -3f), $"{gone} does not cover the tile taken away");
    }

    [Theory]
    [InlineData("as found, alone", false)]
    [InlineData("other than found", true)]
    [InlineData("as found, while another tile moves", true)]
    [InlineData("as found, while another tile goes", true)]
    public void A_tile_found_to_change_nothing_comes_without_drawing_unless_it_or_the_table_is_otherwise(string how, bool drawn)
    {
        var table = new Table(24);
        var key = new object();
        var coming = Tile(12f, 7f);
        // In the "other than found" case the tile is announced at z = 6 but comes at z = 7, so the
        // announcement does not match and its place must be drawn.
        table.Damage.ComeQuietly(key, how == "other than found" ? Tile(12f, 6f) : coming);
        table.Keys.Add(key);
        table.Blocks.Add(coming);
        // The other tile goes from (-3, -6) to (-12, 9), both far from (12, 7), so a part covering
        // the new tile is there for its own sake.
        if (how == "as found, while another tile moves") table.Blocks[3] = Tile(-12f, 9f);
        if (how == "as found, while another tile goes")
        {
            table.Keys.RemoveAt(3);
            table.Blocks.RemoveAt(3);
        }
        var damage = table.Draw();
        Assert.False(damage.Whole);
        Assert.Equal(drawn, damage.Parts.Any(p => Covers(p, 12f, 7f)));
        // A quiet coming still owes the smoothing of its place.
        Assert.Equal(!drawn, damage.Owed.Any(p => Covers(p, 12f, 7f)));
        // It is found once: the plan after it knows the tile as drawn.
        Assert.Empty(table.Draw().Parts);
    }

    [Fact]
    public void A_new_camera_or_blocks_in_another_order_take_the_whole_table()
    {
        var table = new Table(24);
        Assert.True(table.Draw(Above with { OrthographicSize = 9f }).Whole);
        // Each call makes a new view with the same values, so this holds only if views are
        // compared by value.
        Assert.False(table.Draw(Above with { OrthographicSize = 9f }).Whole);

        (table.Keys[0], table.Keys[1]) = (table.Keys[1], table.Keys[0]);
        (table.Blocks[0], table.Blocks[1]) = (table.Blocks[1], table.Blocks[0]);
        // The camera stays as in the last plan, and each block moved along with its key, so the
        // order is the only difference left.
        Assert.True(table.Draw(Above with { OrthographicSize = 9f }).Whole);
    }

    [Fact]
    public void Many_tiles_moving_take_a_few_parts_or_the_whole_table()
    {
        var table = new Table(40);
        // Every second tile shifts by 0.2 units, 4 shown pixels: 20 changes, which have to be
        // merged to stay within MostParts.
        for (var i = 0; i < 40; i += 2) table.Blocks[i] = table.Blocks[i] with { Centre = table.Blocks[i].Centre + new Vector3(0.2f, 0, 0) };
        var some = table.Draw();
        Assert.False(some.Whole);
        Assert.InRange(some.Parts.Count, 1, TableDamage.MostParts);
        // Merging must not lose a tile: each one moved has to be covered at its new centre.
        Assert.All(Enumerable.Range(0, 40).Where(i => i % 2 == 0), i =>
            Assert.Contains(some.Parts, p => Covers(p, table.Blocks[i].Centre.X, table.Blocks[i].Centre.Z)));

        // Faces now measure 3 by 4.2 units on a grid of 3, so they meet or overlap. Together they
        // span 24 by 16.2 units, 480 by 324 shown pixels or about 61% of the screen, before any
        // shadows.
        for (var i = 0; i < 40; i++) table.Blocks[i] = table.Blocks[i] with { HalfX = 3 * table.Blocks[i].HalfX, HalfZ = 3 * table.Blocks[i].HalfZ };
        Assert.True(table.Draw().Whole);
    }

    [Fact]
    public void The_projection_puts_the_middle_of_the_view_in_the_middle_and_its_top_edge_on_the_top_row()
    {
        var projection = new TableProjection(Above, 2 * Width, 2 * Height);
        Assert.Equal(new Vector2(Width, Height), projection.Pixel(new Vector3(0, 0, 0)));
        var top = projection.Pixel(new Vector3(0, 0, 10));
        Assert.Equal(0f, top.Y, 3);
        var right = projection.Pixel(new Vector3(10, 0, 0));
        // The scale comes from the height alone, 40 picture pixels a unit in both directions, so
        // 10 units to the right land at 640 + 400 = 1040.
        Assert.Equal(Width + 2f * Height / 2, right.X, 3);
        // The oblique look shifts each unit of height by the slant.
        var slanted = new TableProjection(Above with { Slant = new Vector3(0.5f, 0, 0) }, 2 * Width, 2 * Height);
        // A height of 2 with a slant of 0.5 shifts the point by 1 unit, so it lands where (1, 0,
        // 0) does without slant, at 680.
        Assert.Equal(projection.Pixel(new Vector3(1, 0, 0)).X, slanted.Pixel(new Vector3(0, 2, 0)).X, 3);
    }
}
