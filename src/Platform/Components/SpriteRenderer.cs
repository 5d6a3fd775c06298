using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>
/// Draws a sprite lying flat on the table (its width along x, its height along z), optionally
/// as the top of a block with visible sides.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;

    /// <summary>Thickness of the block under the picture, in world units before scale; 0 draws a flat picture.</summary>
    public float Depth;

    public Rgba Tint = Rgba.White;

    /// <summary>Colour of the block's sides.</summary>
    public Rgba SideColor = new(0.92f, 0.88f, 0.78f);

    /// <summary>Colour of the block's lower layer, seen at its sides.</summary>
    public Rgba BaseColor = new(0.2f, 0.55f, 0.45f);

    /// <summary>A steady frame round the picture's edge, 0 none to 1 the boldest; a clip may draw a bolder one.</summary>
    public float Mark;

    /// <summary>Colour of the frame.</summary>
    public Rgba MarkColor = new(0.05f, 0.33f, 0.85f);
}
