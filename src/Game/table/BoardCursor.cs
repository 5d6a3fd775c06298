using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// Play without a mouse: the arrow keys move a cursor over the free tiles (the nearest one on the
/// screen in the arrow's direction, whatever its floor), Enter or Space takes the tile under it as a
/// press would. The cursor appears with the first arrow and frames its tile in its own colour.
/// </summary>
public class BoardCursor : Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    public static readonly Rgba CursorColor = new(0.95f, 0.2f, 0.75f);

    private Tile? _tile;
    private Rgba _tileColor;
    private Vector2 _last;

    /// <summary>The tile under the cursor; null until an arrow is pressed, or once no tile is free.</summary>
    public Tile? Tile => _tile;

    protected override void Update()
    {
        var game = Game;
        // Under a window (the menu, an offer) the cursor is put away; the keys are the window's anyway.
        if (game == null || !game.IsGame || game.IsDealing || Window.AnyOpen(Engine))
        {
            MoveTo(null);
            return;
        }
        var input = Engine.Input;
        var direction = input.WentDown(Key.Left) ? -Vector2.UnitX
            : input.WentDown(Key.Right) ? Vector2.UnitX
            : input.WentDown(Key.Up) ? -Vector2.UnitY
            : input.WentDown(Key.Down) ? Vector2.UnitY
            : Vector2.Zero;
        var moved = _tile is { } current && (current.Released || !current.IsFree);
        // The free tiles' places are worked out only when the cursor has to move: most frames it does not.
        var free = new List<Tile>();
        var points = new List<Vector2>();
        if (moved || direction != Vector2.Zero)
        {
            foreach (var t in game.Tiles)
                if (t.IsFree && !t.Released && t.GameObject.ActiveSelf) free.Add(t);
            points = free.ConvertAll(t => OnScreen(game, t));
        }

        if (moved)
        {
            // The tile was taken (or covered again by an undo): the cursor stays where it was on the screen.
            var near = CursorMove.Nearest(_last, points);
            MoveTo(near < 0 ? null : free[near]);
        }
        if (direction != Vector2.Zero)
        {
            if (_tile == null)
            {
                var centre = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);
                var first = CursorMove.Nearest(centre, points);
                MoveTo(first < 0 ? null : free[first]);
            }
            else
            {
                var next = CursorMove.Pick(OnScreen(game, _tile), direction, points);
                if (next >= 0) MoveTo(free[next]);
            }
        }
        if (_tile != null)
        {
            _last = OnScreen(game, _tile);
            // As a press on a free tile does (the cursor is only ever on free tiles).
            if (input.WentDown(Key.Enter) || input.WentDown(Key.Space))
            {
                _tile.Select(true);
                game.SelectTile(_tile);
            }
        }
        // Drawn over whatever the frame's other marks left on it.
        if (_tile?.Sprite is { } sprite) sprite.Mark = 1f;
    }

    private void MoveTo(Tile? tile)
    {
        if (tile == _tile) return;
        if (_tile?.Sprite is { } old)
        {
            old.MarkColor = _tileColor;
            old.Mark = 0f;
        }
        _tile = tile;
        if (tile?.Sprite is not { } sprite) return;
        _tileColor = sprite.MarkColor;
        sprite.MarkColor = CursorColor;
    }

    private Vector2 OnScreen(Game game, Tile tile)
    {
        var top = tile.Transform.Position + new Vector3(0f, tile.Transform.LocalScale.Y, 0f);
        return game.TableCamera is { } camera ? camera.ToScreen(top, Engine.Screen.Width, Engine.Screen.Height) : new Vector2(top.X, top.Z);
    }
}
