namespace Windstack.Game.Tests;

using Assets.Scripts;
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
        table.Engine.Prefs.Flush();

        var next = new PlayTable(prefsPath: prefs);
        Assert.Equal(2, next.Game.GetComponent<TableTheme>()!.Index);
        Assert.Equal(TableColors.Contrast.Table, next.Game.TableCamera!.Background);
        Assert.All(next.Tiles, t => Assert.Equal((TableColors.Contrast.TileSide, TableColors.Contrast.FreeMark), (t.Sprite!.SideColor, t.Sprite.MarkColor)));

        // Round again to the first look: the usual faces come back.
        next.Host.Click(next.Game.GetComponent<TableTheme>()!.ButtonTheme!);
        next.Host.Step();
        Assert.All(next.Tiles, t => Assert.StartsWith("Tiles/", t.Sprite!.Sprite!.Image.Path));
    }
}
