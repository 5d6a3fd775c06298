/*
 * Tests the looks of the table: switching them with the menu button, keeping the choice, and
 * shading the floors. Clicks on TableTheme's button move its index through Jade, Walnut and High
 * contrast and back to the first, changing the label, the camera background and the tile sprites
 * together. The choice travels to a second PlayTable through a shared preferences file, which has
 * to be flushed first.
 */
namespace Windstack.Game.Tests;

using Assets.Scripts;
using Windstack.Platform.Components;
using Windstack.Platform.Ui;

public class ThemeTests
{
    [Fact]
    public void The_menu_button_moves_through_the_looks_and_the_choice_is_kept()
    {
        var prefs = Path.Combine(Directory.CreateTempSubdirectory("windstack-theme-").FullName, "preferences.json");
        var table = new PlayTable(prefsPath: prefs);
        var theme = table.Game.GetComponent<TableTheme>()!;
        var button = theme.ButtonTheme!;
        // The preferences file does not exist yet, so the table starts with look 0.
        Assert.Equal((0, "Table: Jade"), (theme.Index, Controls.LabelOf(button)!.Text));

        table.Host.Click(button);
        table.Host.Step();
        Assert.Equal("Table: Walnut", Controls.LabelOf(button)!.Text);
        Assert.Equal(TableColors.Walnut.Table, table.Game.TableCamera!.Background);
        Assert.All(table.Tiles, t => Assert.Equal(TableColors.Walnut.TileBase, t.Sprite!.BaseColor));

        table.Host.Click(button);
        table.Host.Step();
        Assert.Equal("Table: High contrast", Controls.LabelOf(button)!.Text);
        Assert.All(table.Tiles, t => Assert.StartsWith("TilesContrast/", t.Sprite!.Sprite!.Image.Path));
        // The choice must reach the file before the next table is built, because that table reads
        // it while starting.
        table.Engine.Prefs.Flush();

        var next = new PlayTable(prefsPath: prefs);
        Assert.Equal(2, next.Game.GetComponent<TableTheme>()!.Index);
        Assert.Equal(TableColors.Contrast.Table, next.Game.TableCamera!.Background);
        Assert.All(next.Tiles, t => Assert.Equal((TableColors.Contrast.TileSide, TableColors.Contrast.FreeMark), (t.Sprite!.SideColor, t.Sprite.MarkColor)));

        // Round again to the first look: the usual faces come back.
        next.Host.Click(next.Game.GetComponent<TableTheme>()!.ButtonTheme!);
        // From index 2 the click wraps round to 0.
        next.Host.Step();
        Assert.All(next.Tiles, t => Assert.StartsWith("Tiles/", t.Sprite!.Sprite!.Image.Path));
    }

    [Fact]
    public void Every_look_shades_each_floor_below_the_top_so_the_top_of_a_stack_reads_at_a_glance()
    {
        var table = new PlayTable();
        var theme = table.Game.GetComponent<TableTheme>()!;
        foreach (var (look, index) in TableColors.All.Select((l, i) => (l, i)))
        {
            theme.Apply(index);
            // Applying a look must reach the sprite of each tile already on the table.
            Assert.All(table.Tiles, t => Assert.Equal((look.FloorShade, look.SideFloorShade), (t.Sprite!.FloorShade, t.Sprite.SideFloorShade)));
            // FloorLight turns a floor and a shade into a brightness, where 1 is full light.
            float Face(int floor) => SpriteRenderer.FloorLight(floor, look.FloorShade);
            float Side(int floor) => SpriteRenderer.FloorLight(floor, look.SideFloorShade);
            // The top floor in full light; the sides a clear step darker on each floor down.
            Assert.Equal(1f, Face(SpriteRenderer.TopFloor));
            Assert.Equal(1f, Side(SpriteRenderer.TopFloor));
            for (var floor = 0; floor < SpriteRenderer.TopFloor; floor++)
            {
                Assert.True(Side(floor + 1) - Side(floor) >= 0.08f, $"Look {index}: the sides of floors {floor} and {floor + 1} look alike.");
                // Equality is allowed for the faces, since the high-contrast look leaves them
                // unshaded; the sides alone must differ between neighbouring floors.
                Assert.True(Face(floor) <= Face(floor + 1));
            }
        }
        // The usual faces darken too; the high-contrast ones keep their white, and so their 7:1, on every floor.
        Assert.True(SpriteRenderer.FloorLight(0, TableColors.Jade.FloorShade) <= 0.8f);
        Assert.True(SpriteRenderer.FloorLight(0, TableColors.Walnut.FloorShade) <= 0.8f);
        Assert.Equal(1f, SpriteRenderer.FloorLight(0, TableColors.Contrast.FloorShade));
    }
}
