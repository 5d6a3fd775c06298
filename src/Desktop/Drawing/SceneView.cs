using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

public static class SceneView
{
    /// <summary>The blocks of every enabled sprite renderer on an active object, in hierarchy order.</summary>
    public static List<BlockShape> Blocks(Engine engine)
    {
        var blocks = new List<BlockShape>();
        foreach (var obj in engine.ActiveObjects())
            foreach (var c in obj.Components)
                if (c is SpriteRenderer { Enabled: true } renderer) blocks.Add(BlockShape.Of(renderer));
        return blocks;
    }
}
