using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// Frames the dealt board: whenever a deal is laid out or the window changes shape, and the
/// player has not zoomed, the camera is sized so the whole board fits, centred, with room for
/// the status line and the buttons.
/// </summary>
public class TableView : Component
{
    public Camera? camera;

    private float _fitted = float.NaN;
    private (int, int) _screen;
    private List<TablePosition>? _framed;

    protected override void Update()
    {
        if (camera == null || Game.Instance is not { } game) return;
        var screen = (Engine.Screen.Width, Engine.Screen.Height);
        var untouched = float.IsNaN(_fitted) || MathF.Abs(camera.OrthographicSize - _fitted) < 1e-3f;
        if (!untouched || (screen == _screen && ReferenceEquals(game.Tplist, _framed))) return;
        _screen = screen;
        _framed = game.Tplist;
        if (game.Tplist is not { Count: > 0 } slots) return;
        var (center, size) = Fit(slots, camera, Engine.Screen.Width, Engine.Screen.Height, Engine.Screen.UiScale);
        if (camera.GameObject.Parent is { } rig) rig.Transform.Position = center;
        camera.OrthographicSize = size;
        _fitted = size;
    }

    /// <summary>The centre of the board and the orthographic size that shows all of it.</summary>
    public static (Vector3 Center, float Size) Fit(IEnumerable<TablePosition> slots, Camera camera, int width, int height, float uiScale)
    {
        var half = GameScene.TileSize / 2f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var slot in slots)
        {
            var p = slot.Position * GameScene.TileSize;
            min = Vector3.Min(min, p - new Vector3(half.X, 0, half.Z));
            max = Vector3.Max(max, p + new Vector3(half.X, GameScene.TileSize.Y, half.Z));
        }
        var center = (min + max) / 2f;
        var forward = Vector3.Normalize(camera.Transform.Forward);
        var up = Vector3.Normalize(camera.Transform.Up);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        float halfRight = 0, halfUp = 0;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - center;
            halfRight = MathF.Max(halfRight, MathF.Abs(Vector3.Dot(corner, right)));
            halfUp = MathF.Max(halfUp, MathF.Abs(Vector3.Dot(corner, up)));
        }
        // The status line above and the buttons below each take about 90 pixels of the height.
        var free = Math.Max(0.4f, 1f - 2f * 90f * uiScale / Math.Max(1, height));
        var aspect = width / (float)Math.Max(1, height);
        var size = MathF.Max(halfUp / free, halfRight / aspect) * 1.04f;
        return (center, size);
    }
}
