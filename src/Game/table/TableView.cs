using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// Frames the dealt board: every new deal starts from the starting view (unturned, the whole
/// board fitted, centred, clear of the status bar and the button rows as they stand on screen),
/// and so does <see cref="Restore"/>; when the window changes shape the fit follows, unless the
/// player has zoomed.
/// </summary>
public class TableView : Component
{
    /// <summary>How big a tile is on the table, in world units: width, height of one floor, depth.</summary>
    public static readonly Vector3 TileSize = new(2f, 0.9f, 2.6f);

    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    // Between the board and the bars, in pixels at 1280×800.
    private const float Air = 6f;

    public Camera? camera;

    /// <summary>The bar along the top of the window.</summary>
    public Control? TopBar;

    /// <summary>The rows of buttons along the bottom.</summary>
    public Control[] BottomBars = [];

    private float _fitted = float.NaN;
    private (int, int) _screen;
    private List<TablePosition>? _framed;
    private Vector2? _dragFrom;

    // A deal started after this frame's step (by the search for a winnable deal, a routine) is
    // framed at once: its first picture shows the board from the starting view, not from the last one.
    protected override void Start()
    {
        if (Game != null) Game.DealStarted += Restore;
    }

    protected override void OnDestroy()
    {
        if (Game != null) Game.DealStarted -= Restore;
    }

    protected override void Update()
    {
        if (camera == null || Game is not { } game) return;
        var screen = (Engine.Screen.Width, Engine.Screen.Height);
        var dealt = !ReferenceEquals(game.Tplist, _framed);
        var untouched = float.IsNaN(_fitted) || MathF.Abs(camera.OrthographicSize - _fitted) < 1e-3f;
        if (dealt) Restore();
        else if (untouched && screen != _screen) Frame();
        Drag(untouched);
    }

    /// <summary>
    /// The right or the middle button held down drags a zoomed-in board about under the pointer;
    /// at the starting zoom or wider there is nothing hidden to bring into view.
    /// </summary>
    private void Drag(bool untouched)
    {
        if (camera == null || camera.GameObject.Parent is not { } rig) return;
        foreach (var e in Engine.Input.Events)
        {
            switch (e.Kind)
            {
                case InputKind.ButtonDown when e.Button is PointerButton.Right or PointerButton.Middle:
                    _dragFrom = Window.AnyOpen(Engine) || untouched || camera.OrthographicSize >= _fitted ? null : e.Point;
                    break;
                case InputKind.ButtonUp when e.Button is PointerButton.Right or PointerButton.Middle:
                    _dragFrom = null;
                    break;
                case InputKind.PointerMoved when _dragFrom is { } from:
                    var worldPerPixel = 2f * camera.OrthographicSize / Math.Max(1, Engine.Screen.Height);
                    var right = Vector3.Normalize(Vector3.Cross(camera.Transform.Up, camera.Transform.Forward));
                    var up = Vector3.Normalize(camera.Transform.Up);
                    // The board follows the pointer: the view moves the other way.
                    rig.Transform.Position += (-(e.Point.X - from.X) * right + (e.Point.Y - from.Y) * up) * worldPerPixel;
                    _dragFrom = e.Point;
                    break;
            }
        }
    }

    /// <summary>Back to the starting view: the board unturned, unmoved, and fitted to the window.</summary>
    public void Restore()
    {
        if (camera?.GameObject.Parent is { } rig) rig.Transform.LocalRotation = Quaternion.Identity;
        Frame();
    }

    private void Frame()
    {
        if (camera == null || Game is not { } game) return;
        _screen = (Engine.Screen.Width, Engine.Screen.Height);
        _framed = game.Tplist;
        if (game.Tplist is not { Count: > 0 } slots) return;
        var (center, size) = Fit(slots, camera, Engine.Screen.Width, Engine.Screen.Height, Margin());
        if (camera.GameObject.Parent is { } rig) rig.Transform.Position = center;
        camera.OrthographicSize = size;
        _fitted = size;
    }

    /// <summary>
    /// How far the board keeps from the top and the bottom of the window, the same at both so
    /// it stays centred: past the status bar's foot and the button rows' tops, and a little air.
    /// </summary>
    private float Margin()
    {
        var height = Engine.Screen.Height;
        var top = TopBar is { } bar ? bar.ScreenRect.Y + bar.ScreenRect.Height : 0f;
        var bottom = BottomBars.Length == 0 ? 0f : height - BottomBars.Min(b => b.ScreenRect.Y);
        return MathF.Max(top, bottom) + Air * Engine.Screen.UiScale;
    }

    /// <summary>The point to look at and the orthographic size that show every tile of the board, centred, the margin clear of the top and the bottom.</summary>
    public static (Vector3 Center, float Size) Fit(IEnumerable<TablePosition> slots, Camera camera, int width, int height, float margin)
    {
        var forward = Vector3.Normalize(camera.Transform.Forward);
        var up = Vector3.Normalize(camera.Transform.Up);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var half = TileSize / 2f;
        float minR = float.MaxValue, maxR = float.MinValue, minU = float.MaxValue, maxU = float.MinValue;
        foreach (var slot in slots)
        {
            var p = slot.Position * TileSize;
            // Every corner of the tile's block, as the camera sees it across and up the screen.
            for (var i = 0; i < 8; i++)
            {
                var corner = p + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? 0f : TileSize.Y,
                    (i & 4) == 0 ? -half.Z : half.Z);
                var seen = camera.Sheared(corner);
                var r = Vector3.Dot(seen, right);
                var u = Vector3.Dot(seen, up);
                minR = MathF.Min(minR, r);
                maxR = MathF.Max(maxR, r);
                minU = MathF.Min(minU, u);
                maxU = MathF.Max(maxU, u);
            }
        }
        var center = right * ((minR + maxR) / 2f) + up * ((minU + maxU) / 2f);
        var free = Math.Max(0.4f, 1f - 2f * margin / Math.Max(1, height));
        var aspect = width / (float)Math.Max(1, height);
        var size = MathF.Max((maxU - minU) / 2f / free, (maxR - minR) / 2f / aspect) * 1.04f;
        return (center, size);
    }
}
