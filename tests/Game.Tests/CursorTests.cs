/*
 * Tests playing with the keyboard, first the choice of direction alone and then whole boards. The
 * theory calls CursorMove.Pick on fixed points. The facts deal a board on a PlayTable and drive it
 * only by key presses: Tap sends one press, and Steer repeats arrow taps until the BoardCursor
 * stands on the wanted tile or its steps run out.
 */
using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

using Assets.Scripts;

public class CursorTests
{
    /// <summary>
    /// Screen coordinates with y growing downwards, so (100, 300) is below (100, 100). The theory's
    /// rows refer to these points by index, so their order matters.
    /// </summary>
    private static readonly Vector2[] Points = [new(100, 100), new(200, 105), new(400, 100), new(150, 300), new(100, 40)];

    [Theory]
    [InlineData(0, 1, 0, 1)]   // right: the near one in the row
    [InlineData(1, 1, 0, 2)]
    [InlineData(2, 1, 0, -1)]  // nothing further right
    [InlineData(0, 0, 1, 3)]   // down, though off to the side
    [InlineData(0, 0, -1, 4)]  // up
    [InlineData(1, -1, 0, 0)]  // left
    public void An_arrow_picks_the_nearest_point_in_its_direction(int from, float dx, float dy, int expected) =>
        Assert.Equal(expected, CursorMove.Pick(Points[from], new Vector2(dx, dy), Points));

    /// <summary>
    /// The step after the release lets the game see the key up, so that two taps of the same key
    /// count as two presses.
    /// </summary>
    private static void Tap(PlayTable table, Key key)
    {
        table.Host.Hold(key);
        table.Host.Step();
        table.Host.Release(key);
        table.Host.Step();
    }

    /// <summary>Arrows towards the tile, each the one that points most nearly at it, as a player would steer; false when it is never reached.</summary>
    private static bool Steer(PlayTable table, BoardCursor cursor, Tile target)
    {
        var camera = table.Game.TableCamera!;
        Vector2 At(Tile t) => camera.ToScreen(t.Transform.Position, table.Engine.Screen.Width, table.Engine.Screen.Height);
        var arrows = new (Key Key, Vector2 Way)[] { (Key.Left, -Vector2.UnitX), (Key.Right, Vector2.UnitX), (Key.Up, -Vector2.UnitY), (Key.Down, Vector2.UnitY) };
        // The limit ends the search for a tile that cannot be reached. The cursor must already be
        // on a tile, since its position is read in each round.
        for (var step = 0; step < 300 && cursor.Tile != target; step++)
        {
            var towards = At(target) - At(cursor.Tile!);
            // The largest dot product wins: for an offset of (30, −200) Up scores 200, Right 30,
            // and the other two are negative.
            Tap(table, arrows.MaxBy(a => Vector2.Dot(a.Way, towards)).Key);
        }
        return cursor.Tile == target;
    }

    [Fact]
    public void A_whole_board_can_be_cleared_with_the_arrows_and_Enter()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var cursor = table.Game.GetComponent<BoardCursor>()!;
        Assert.Null(cursor.Tile);
        // Each round takes one pair off, and the loop ends when no pair is left to play; the check
        // after it shows that this means a cleared board.
        while (table.Game.PairList.Count > 0)
        {
            // On the first round the cursor has no tile yet, and this arrow gives it one.
            Tap(table, Key.Right);
            var first = cursor.Tile!;
            Assert.True(first.IsFree);
            Assert.Equal((1f, BoardCursor.CursorColor), (first.Sprite!.Mark, first.Sprite.MarkColor));
            Tap(table, Key.Enter);
            Assert.Same(first, table.Game.SelectedTile);
            // The tile may stand in either place of the pair, so the partner is whichever of the
            // two it is not.
            var partner = table.Game.PairList.First(p => p[0] == first || p[1] == first).First(t => t != first);
            Assert.True(Steer(table, cursor, partner), $"The arrows never reached {partner.GameObject.Name}.");
            Tap(table, Key.Space);
            Assert.True(first.Released && partner.Released);
        }
        Assert.All(table.Tiles, t => Assert.True(t.Released));
        Assert.True(table.Result.GameObject.ActiveSelf);
    }

    [Fact]
    public void Arrows_cross_floors_and_a_covered_or_blocked_tile_is_never_under_the_cursor()
    {
        var table = new PlayTable();
        // The hill: slot 0 lies under the top slot; the row's middle is blocked.
        table.Deal(Boards.Hill);
        var cursor = table.Game.GetComponent<BoardCursor>()!;
        Tap(table, Key.Left);
        var tile = (int slot) => table.Game.Tplist![slot].GameTile!;
        Assert.True(Steer(table, cursor, tile(Boards.Top)));
        Assert.True(Steer(table, cursor, tile(Boards.RowRight)));
        // An expected miss uses up all the steps and leaves the cursor on some other tile, which
        // the last check requires to be free.
        Assert.False(Steer(table, cursor, tile(Boards.RowMiddle)));
        Assert.False(Steer(table, cursor, tile(Boards.Under)));
        Assert.True(cursor.Tile!.IsFree);
    }
}
