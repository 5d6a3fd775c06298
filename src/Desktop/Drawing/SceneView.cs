using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

public static class SceneView
{
    /// <summary>
    /// The blocks of every enabled sprite renderer on an active object, in hierarchy order, into
    /// lists kept from frame to frame; each block's key is its renderer, which stays with it.
    /// </summary>
    public static void Blocks(Engine engine, List<BlockShape> blocks, List<object> keys)
    {
        blocks.Clear();
        keys.Clear();
        foreach (var obj in engine.ActiveObjects())
            foreach (var c in obj.Components)
                if (c is SpriteRenderer { Enabled: true } renderer)
                {
                    blocks.Add(BlockShape.Of(renderer));
                    keys.Add(renderer);
                }
    }
}
