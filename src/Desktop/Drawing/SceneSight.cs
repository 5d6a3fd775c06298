using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// The window's answer to what the table's picture would show: the scene's blocks as the next
/// frame will draw them, through the table's camera, at the size the table is drawn while things
/// move (<paramref name="pictureSize"/>, from the window's size).
/// </summary>
public sealed class SceneSight(Engine engine, Func<int, int, (int Width, int Height)> pictureSize) : ITableSight
{
    /// <summary>Told of each block of an answer that nothing would show, with its key (its renderer), as it was judged.</summary>
    public Action<object, BlockShape>? Quiet { get; init; }

    /// <summary>Told of every answer that nothing would show: the view, the picture's size, the blocks shown and those arriving.</summary>
    public Action<CameraView, (int Width, int Height), IReadOnlyList<BlockShape>, IReadOnlyList<BlockShape>>? Unseen { get; init; }

    private readonly List<BlockShape> _shown = new();
    private readonly List<object> _keys = new();
    private readonly List<BlockShape> _arriving = new();
    private readonly List<object> _arrivingKeys = new();

    public bool WouldShow(IReadOnlyList<GameObject> objects)
    {
        if (CameraView.Find(engine) is not { } camera) return true;
        SceneView.Blocks(engine, _shown, _keys);
        _arriving.Clear();
        _arrivingKeys.Clear();
        foreach (var obj in objects) Add(obj);
        var view = CameraView.Of(camera);
        var size = pictureSize(engine.Screen.Width, engine.Screen.Height);
        if (TableSight.WouldShow(view, size.Width, size.Height, _shown, _arriving)) return true;
        if (Quiet != null)
            for (var i = 0; i < _arriving.Count; i++) Quiet(_arrivingKeys[i], _arriving[i]);
        Unseen?.Invoke(view, size, _shown, _arriving);
        return false;
    }

    /// <summary>The blocks an object hidden now would bring: its enabled sprites and those of its children, as if shown.</summary>
    private void Add(GameObject obj)
    {
        foreach (var c in obj.Components)
            if (c is SpriteRenderer { Enabled: true } renderer)
            {
                _arriving.Add(BlockShape.Of(renderer));
                _arrivingKeys.Add(renderer);
            }
        foreach (var child in obj.Children)
            if (child.ActiveSelf) Add(child);
    }
}
