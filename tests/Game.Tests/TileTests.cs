using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

using Assets.Scripts;

public class TileTests
{
    private static Vector2 P(float x, float y) => new(x, y);

    [Fact]
    public void Created_tiles_are_named_copies_of_the_template_showing_their_faces()
    {
        using var table = new TestTable();
        var parent = table.Template.GameObject.Parent;
        Assert.Equal(144, table.Tiles.Count);
        for (var i = 0; i < 144; i++)
        {
            var tile = table.Tiles[i];
            var face = TileCollection.TileSet[i];
            Assert.Equal(i, tile.Id);
            Assert.Same(face, tile.TyleType);
            Assert.Equal($"{i}_{face.Group}_{face.Name}", tile.GameObject.Name);
            Assert.Same(parent, tile.GameObject.Parent);
            // The copy draws with its own renderer, not the template's.
            Assert.Same(tile.GetComponent<SpriteRenderer>(), tile.Sprite);
            var sprite = tile.Sprite!.Sprite!;
            Assert.Equal($"Tiles/{face.Group}_{face.Name}", sprite.Image.Path);
            Assert.Equal((new Vector2(0.64f, 0.8f), new Vector2(0.5f, 0.5f)), (sprite.Size, sprite.Pivot));
        }
        Assert.Equal("0_Numbers_Stones_1", table.Tiles[0].GameObject.Name);
        Assert.Null(table.Template.Sprite!.Sprite);
        Assert.Contains("D Tiles/Seasons_4_Winter", table.Host.Logged.Lines);

        // A second call makes no more tiles.
        table.Game.CreateTiles();
        Assert.Equal(144, table.Tiles.Count);
        Assert.Equal(145, parent!.Children.Count);
    }

    [Fact]
    public void A_missing_face_picture_fails_with_its_path()
    {
        using var table = new TestTable(withFaces: false, createTiles: false);
        var error = Assert.Throws<FileNotFoundException>(() => Tile.Create(table.Game, TileCollection.TileSet[37], 37));
        Assert.Contains("Tiles/Numbers_Bamboo_2", error.Message);
        Assert.Contains("D Tiles/Numbers_Bamboo_2", table.Host.Logged.Lines);
    }

    [Fact]
    public void A_tile_rests_at_its_slot_times_its_own_scale()
    {
        using var table = new TestTable(tileScale: new Vector3(2f, 0.5f, 3f));
        var tile = table.Tiles[5];
        var slot = new TablePosition { Position = new Vector3(1.5f, 2f, -0.5f) };
        tile.TablePositionValue = slot;
        Assert.Same(slot, tile.TablePositionValue);
        Assert.Equal(new Vector3(3f, 1f, -1.5f), tile.RealPosition);
        Assert.Equal(tile.RealPosition, tile.Transform.Position);
    }

    // Floor 0: a row of three (slots 0 to 2), then four tiles apart (3 to 6); floor 1: one on the row's middle (7).
    private static readonly Vector2[][] RowWithTop = [[P(0, 0), P(1, 0), P(2, 0), P(5, 0), P(7, 0), P(9, 0), P(11, 0)], [P(1, 0)]];

    /// <summary>
    /// The row's ends and middle, the top's partner and the left end's partner apart, a pair that
    /// stays apart so the game goes on, and the top: each tile on its slot of <see cref="RowWithTop"/>.
    /// </summary>
    private static Tile[] OnRowWithTop(TestTable table)
    {
        var (top, left, spare) = (Boards.Kind(0), Boards.Kind(1), Boards.Kind(4));
        Tile[] t = [table.Tiles[left[0]], table.Tiles[Boards.Kind(2)[0]], table.Tiles[Boards.Kind(3)[0]],
            table.Tiles[top[1]], table.Tiles[left[1]], table.Tiles[spare[0]], table.Tiles[spare[1]], table.Tiles[top[0]]];
        table.Arrange(RowWithTop, t);
        return t;
    }

    [Fact]
    public void Freedom_is_what_the_rules_say_as_pairs_are_taken_and_put_back()
    {
        using var table = new TestTable();
        var t = OnRowWithTop(table);
        var (left, middle, top) = (t[0], t[1], t[7]);
        var rules = table.Game.Rules;
        rules.Undos = 2;
        Assert.Equal([true, false, true, true, true, true, true, true], t.Select(x => x.IsFree));

        Assert.Null(rules.Take(top.Id, t[3].Id)); // nothing on the middle now, but both its sides are taken
        Assert.False(middle.IsFree);
        Assert.Equal((true, true), (top.Released, top.IsFree)); // a removed tile keeps the freedom of its place

        Assert.Null(rules.Take(left.Id, t[4].Id));
        Assert.True(middle.IsFree);

        Assert.True(rules.Undo());
        Assert.Equal((false, false), (left.Released, middle.IsFree));
        Assert.True(rules.Undo());
        Assert.Equal((false, false, true), (top.Released, middle.IsFree, top.IsFree));
    }

    [Fact]
    public void Taking_the_last_tile_on_top_frees_the_one_below()
    {
        using var table = new TestTable();
        var kind = Boards.Kind(0);
        Tile[] t = [table.Tiles[Boards.Kind(1)[0]], table.Tiles[kind[1]], table.Tiles[kind[0]]];
        table.Arrange([[P(0, 0), P(1, 0)], [P(0, 0)]], t);
        Assert.Equal([false, true, true], t.Select(x => x.IsFree));
        Assert.Null(table.Game.Rules.Take(t[2].Id, t[1].Id));
        Assert.True(t[0].IsFree);
    }

    [Fact]
    public void Only_the_tiles_of_the_board_on_the_table_can_be_free()
    {
        using var table = new TestTable();
        var kind = Boards.Kind(0);
        table.Arrange([[P(0, 0), P(2, 0), P(4, 0)]], table.Tiles[kind[0]], table.Tiles[kind[1]], table.Tiles[Boards.Kind(1)[0]]);
        Assert.Null(table.Game.Rules.Take(kind[0], kind[1]));
        Assert.Equal((true, true), (table.Tiles[kind[0]].Released, table.Tiles[kind[0]].IsFree));
        var dealt = new[] { kind[0], kind[1], Boards.Kind(1)[0] };
        Assert.All(table.Tiles.Where(x => !dealt.Contains(x.Id)), x => Assert.False(x.Released || x.IsFree));
    }

    [Fact]
    public void A_board_laid_out_with_tiles_already_taken_away_leaves_them_out()
    {
        using var table = new TestTable();
        var t = OnRowWithTop(table);
        // Laid out again by hand with the top and the left end gone, before the rules have seen it.
        t[7].Released = true;
        t[0].Released = true;
        table.Game.Tplist = [.. table.Game.Tplist!];
        Assert.Equal((true, 6), (t[1].IsFree, table.Game.Rules.TilesLeft));
    }

    [Theory]
    [InlineData(0, 0, true, true, false)]      // a tile never matches itself
    [InlineData(0, 9, true, true, true)]       // two copies of one face
    [InlineData(0, 9, true, false, false)]     // only free tiles match
    [InlineData(0, 1, true, true, false)]
    [InlineData(136, 139, true, true, true)]   // flowers with different pictures
    [InlineData(136, 140, true, true, false)]  // a flower and a season
    public void Compare_needs_two_different_free_tiles_with_one_key(int a, int b, bool aFree, bool bFree, bool match)
    {
        using var table = new TestTable();
        var (t1, t2) = (table.Tiles[a], table.Tiles[b]);
        // The two lie apart on floor 0; a tile that must not be free has one of its own on it.
        var under = a == b ? new[] { t1 } : [t1, t2];
        var covered = under.Where((_, i) => i == 0 ? !aFree : !bFree).ToArray();
        var covers = table.Tiles.Where(x => x.Id >= 60 && x.Id < 64).Take(covered.Length);
        Vector2 At(Tile x) => P(4 * Array.IndexOf(under, x), 0);
        table.Arrange([under.Select(At).ToArray(), covered.Select(At).ToArray()], [.. under, .. covers]);
        Assert.Equal((aFree, bFree), (t1.IsFree, t2.IsFree));
        Assert.Equal(match, Tile.Compare(t1, t2));
        // A rising tile still compares as it did.
        t1.Released = true;
        Assert.Equal(match, Tile.Compare(t1, t2));
    }

    [Fact]
    public void Highlights_play_their_clips_even_before_the_tile_has_started()
    {
        using var table = new TestTable();
        var tile = table.Tiles[3];
        var clips = tile.GetComponent<Animation>()!;

        tile.Blink(BlinkTypes.Hover);
        Assert.True(clips.IsPlaying("Hover"));
        tile.Select(true);
        Assert.Equal((true, false, true, true), (tile.Selected, clips.IsPlaying("Hover"), clips.IsPlaying("Selected"), clips["Selected"]!.Loop));

        // Unselecting lets the pulse run out instead of cutting it off.
        tile.Select(false);
        Assert.Equal((false, true, false), (tile.Selected, clips.IsPlaying("Selected"), clips["Selected"]!.Loop));

        tile.Blink(BlinkTypes.Wrong);
        Assert.True(clips.IsPlaying("Wrong"));
        Assert.False(table.Template.GetComponent<Animation>()!.IsPlaying("Wrong"));
    }

    [Fact]
    public void Blink_rejects_a_value_without_a_clip()
    {
        using var table = new TestTable();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => table.Tiles[0].Blink((BlinkTypes)3));
        Assert.Equal(("bt", (object)(BlinkTypes)3), (error.ParamName, error.ActualValue));
    }

    [Theory]
    [InlineData(1f / 60f, 200, 210)]
    [InlineData(1f / 30f, 97, 107)]
    [InlineData(0.5f, 2, 2)]
    [InlineData(1f, 2, 2)]
    public void A_released_tile_rises_and_is_hidden_near_its_target(float frameSeconds, int earliest, int latest)
    {
        using var table = new TestTable();
        var tile = table.Tiles[0];
        table.Arrange([[P(2, -1)]], tile);
        var rest = tile.RealPosition;
        tile.Release();

        table.Host.Step(1, frameSeconds);
        var share = MathF.Min(1f, 2f * frameSeconds);
        Assert.Equal(rest.Y + 100f * share, tile.Transform.LocalPosition.Y, 3);
        Assert.Equal((rest.X, rest.Z), (tile.Transform.LocalPosition.X, tile.Transform.LocalPosition.Z));

        var frames = 1;
        while (tile.GameObject.ActiveSelf && frames < 1000)
        {
            table.Host.Step(1, frameSeconds);
            frames++;
        }
        Assert.InRange(frames, earliest, latest);
        Assert.True(tile.Released);
    }

    [Fact]
    public void Returning_a_rising_tile_puts_it_back_at_rest_for_good()
    {
        using var table = new TestTable();
        var tile = table.Tiles[0];
        table.Arrange([[P(2, -1)]], tile);
        tile.Release();
        table.Host.Step(30);
        Assert.True(tile.Transform.Position.Y > tile.RealPosition.Y + 50f);

        tile.Return();
        table.Host.Step(30);
        Assert.Equal((false, true), (tile.Released, tile.GameObject.ActiveSelf));
        Assert.Equal(tile.RealPosition, tile.Transform.Position);
    }

    [Fact]
    public void A_hidden_tile_comes_back_shown_when_returned()
    {
        using var table = new TestTable();
        var tile = table.Tiles[0];
        table.Arrange([[P(2, -1)]], tile);
        tile.Release();
        table.Host.Step(1, 0.5f);
        table.Host.Step(1, 0.5f);
        Assert.False(tile.GameObject.ActiveSelf);

        tile.Return();
        Assert.True(tile.GameObject.ActiveSelf);
        Assert.Equal(tile.RealPosition, tile.Transform.Position);
    }

    // One row: A B C D, with A and D a pair and B and C a pair; E alone in a row of its own.
    private static readonly Vector2[][] PressBoard = [[P(0, 0), P(1, 0), P(2, 0), P(3, 0), P(0, 3)]];

    [Theory]
    [InlineData("A", "A", "")]
    [InlineData("AD", "", "AD")]   // a pair: both go
    [InlineData("AE", "", "")]     // another kind cancels the choice
    [InlineData("AA", "", "")]     // the chosen tile again cancels too
    [InlineData("B", "", "")]      // not free
    [InlineData("AB", "A", "")]    // a press on a tile that is not free keeps the choice
    [InlineData("ADA", "", "AD")]  // a rising tile ignores presses
    [InlineData("ADB", "B", "AD")] // B is free once A has gone
    [InlineData("ADBC", "", "ADBC")]
    public void Presses_choose_match_and_cancel(string presses, string chosen, string removed)
    {
        using var table = new TestTable();
        // 0 and 9 are both Numbers_Stones_1, 1 and 10 both Numbers_Stones_2.
        var tiles = new Dictionary<char, Tile>
        {
            ['A'] = table.Tiles[0], ['B'] = table.Tiles[1], ['C'] = table.Tiles[10], ['D'] = table.Tiles[9], ['E'] = table.Tiles[2],
        };
        table.Arrange(PressBoard, [.. tiles.Values]);
        var game = table.Game;

        foreach (var key in presses)
        {
            table.Host.Press(tiles[key].GameObject);
            table.Host.Step();
        }

        Assert.Equal(chosen == "" ? null : tiles[chosen[0]], game.SelectedTile);
        Assert.Equal(tiles.Keys.Where(k => chosen.Contains(k)), tiles.Keys.Where(k => tiles[k].Selected));
        Assert.Equal(tiles.Keys.Where(k => removed.Contains(k)), tiles.Keys.Where(k => tiles[k].Released));
        var pairs = Enumerable.Range(0, removed.Length / 2).Select(i => new[] { tiles[removed[2 * i]], tiles[removed[2 * i + 1]] });
        Assert.Equal(pairs, game.RemovedStack);
        if (presses.StartsWith('B')) Assert.True(tiles['B'].GetComponent<Animation>()!.IsPlaying("Wrong"));
    }

    [Fact]
    public void Taking_a_pair_recounts_the_pairs_left()
    {
        using var table = new TestTable();
        Tile[] t = [table.Tiles[0], table.Tiles[1], table.Tiles[10], table.Tiles[9], table.Tiles[2]];
        table.Arrange(PressBoard, t);
        var game = table.Game;

        game.SelectTile(t[0]);
        game.SelectTile(t[3]);
        var pair = Assert.Single(game.PairList);
        Assert.Equal([t[1], t[2]], pair);

        game.SelectTile(t[1]);
        game.SelectTile(t[2]);
        Assert.Empty(game.PairList);
        Assert.Equal(2, game.RemovedStack.Count);
    }

    [Fact]
    public void A_fault_while_taking_a_pair_is_said_in_the_log_and_the_game_goes_on()
    {
        using var table = new TestTable();
        // A tile without its highlight clips cannot show that the choice ended.
        var bare = new GameObject(table.Host.Engine, "Bare").AddComponent<Tile>();
        table.Game.SelectTile(bare);
        table.Game.SelectTile(bare);
        Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("E Taking a pair failed and the game goes on: InvalidOperationException: 'Bare' has no animation."));
    }
}
