/*
 * Checks the two frames a tile can wear. The steady one is read from the sprite's Mark and follows
 * IsFree while the setting is on; the passing one is read from the pose of the tile's Animation
 * and is played by BlinkAllFree and BlinkRandomPair. The tests act on a PlayTable through its menu
 * and game, then step frames before they read the marks. The last test needs no table and compares
 * colours only.
 */
using Assets.Scripts;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

public class FreeMarkTests
{
    private static float SteadyMark(Tile t) => t.Sprite!.Mark;

    private static float ClipMark(Tile t) => t.GetComponent<Animation>()!.Pose.Mark;

    [Fact]
    public void With_the_setting_on_exactly_the_free_tiles_on_the_board_stay_framed()
    {
        var table = new PlayTable();
        var game = table.Game;
        table.Host.Click(table.Menu.ToggleMarkFree!);
        table.Host.Step();
        Assert.True(game.KeepFreeMarked);
        // The fallback of -1 tells a setting that was never stored from one stored as off, which
        // is 0.
        Assert.Equal(1, table.Engine.Prefs.GetInt("MarkFree", -1));

        // The pause between steps keeps the deal running through the twenty frames below, so the
        // marks are read on a half-laid table.
        game.TilePlaceSpeed = 0.01f;
        table.StartDeal(Boards.Hill);
        table.Host.Step(20);
        // While the deal runs the tiles' freedom is not yet known: nothing is framed.
        Assert.All(table.Tiles, t => Assert.Equal(0f, SteadyMark(t)));
        table.FinishDeal();
        table.Host.Step();
        Assert.All(table.Tiles, t => Assert.Equal(t.IsFree ? Assets.Scripts.Game.SteadyMark : 0f, SteadyMark(t)));
        var under = game.Tplist![Boards.Under].GameTile!;
        Assert.Equal(0f, SteadyMark(under));

        var top = game.Tplist[Boards.Top].GameTile!;
        // The partner must be free and share the key of the top tile, so that the two can be taken
        // as a pair.
        var partner = table.Tiles.First(t => t != top && t.IsFree && t.TyleType!.CompareTag == top.TyleType!.CompareTag);
        table.Take(top, partner);
        table.Host.Step();
        // One removal has to do both: clear the frames of the taken tiles and frame the tile that
        // was covered until now.
        Assert.Equal((0f, 0f, Assets.Scripts.Game.SteadyMark), (SteadyMark(top), SteadyMark(partner), SteadyMark(under)));

        // Off again, from the menu: no frame anywhere, and the choice is kept.
        table.Host.Click(table.Engine.Find("ButtonMenu")!.GetComponent<Windstack.Platform.Ui.Button>()!);
        table.Host.Step();
        table.Host.Click(table.Menu.ToggleMarkFree!);
        table.Host.Step(2);
        Assert.All(table.Tiles, t => Assert.Equal(0f, SteadyMark(t)));
        Assert.Equal(0, table.Engine.Prefs.GetInt("MarkFree", -1));
    }

    [Fact]
    public void The_stored_setting_switches_the_marks_on_when_the_game_starts()
    {
        // The preference is set before the scene loads, so the toggle and the game must both pick
        // it up without a click.
        var table = new PlayTable(beforeLoad: prefs => prefs.SetInt("MarkFree", 1));
        Assert.True(table.Menu.ToggleMarkFree!.IsOn);
        Assert.True(table.Game.KeepFreeMarked);
        table.Deal(Boards.Spread);
        table.Host.Step();
        Assert.All(table.Tiles, t => Assert.Equal(Assets.Scripts.Game.SteadyMark, SteadyMark(t)));
    }

    [Fact]
    public void The_free_tile_highlight_and_the_hint_frame_their_tiles_boldly_for_seconds()
    {
        var table = new PlayTable();
        var game = table.Game;
        table.Deal(Boards.Row);
        game.BlinkAllFree();
        // The row's two ends and the two loose tiles are free; the middle of the row is not.
        var free = table.Tiles.Where(t => t.IsFree).ToArray();
        Assert.Equal(4, free.Length);
        // 150 frames of a sixtieth are 2.5 seconds in which the frame must stay at 0.6 or more;
        // the 60 frames after the loop give it one more second to reach 0.
        for (var frame = 0; frame < 150; frame++)
        {
            table.Host.Step(1, 1f / 60f);
            Assert.All(free, t => Assert.True(ClipMark(t) >= 0.6f, $"The frame of {t.GameObject.Name} is faint after {frame} frames."));
            Assert.All(table.Tiles.Where(t => !t.IsFree), t => Assert.Equal(0f, ClipMark(t)));
        }
        table.Host.Step(60, 1f / 60f);
        Assert.All(free, t => Assert.Equal(0f, ClipMark(t)));

        // The hint is just as bold: it plays the same clip on its pair, and only there.
        table.Deal(Boards.Spread);
        game.BlinkRandomPair();
        table.Host.Step(60, 1f / 60f);
        // Tiles are picked by any mark above 0, so even a faint frame on a third tile would break
        // the count of two.
        var hinted = table.Tiles.Where(t => ClipMark(t) > 0f).ToArray();
        Assert.Equal(2, hinted.Length);
        Assert.All(hinted, t => Assert.True(ClipMark(t) >= 0.6f));
        Assert.Equal(hinted[0].TyleType!.CompareTag, hinted[1].TyleType!.CompareTag);
    }

    [Fact]
    public void The_frame_stands_out_from_the_faces_by_lightness_alone_on_every_floor_of_every_look()
    {
        foreach (var look in TableColors.All)
        {
            // The palest ground of a face on the top floor, and the darkest as the lowest floor lies in shade.
            var lowest = Windstack.Platform.Components.SpriteRenderer.FloorLight(0, look.FloorShade);
            // Both ends of the range are needed: a mark that stands out from the palest face may
            // come too close to the shaded one, which is the darker ground multiplied by the light
            // of floor 0.
            var grounds = new[] { new Rgba(0xFF / 255f, 0xFC / 255f, 0xF3 / 255f), Contrast.Scale(new Rgba(0xEF / 255f, 0xE5 / 255f, 0xCA / 255f), lowest) };
            foreach (var ground in grounds)
                Assert.True(Contrast.Ratio(look.FreeMark, ground) >= 3f,
                    $"The frame against {ground} is only {Contrast.Ratio(look.FreeMark, ground):0.00}:1.");
        }
    }
}
