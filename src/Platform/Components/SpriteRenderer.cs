using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>A picture cut from an image: rectangle, pivot, and pixels per world unit.</summary>
public sealed class Sprite(Image image, RectF rect, Vector2 pivot, float pixelsPerUnit)
{
    public Image Image { get; } = image;

    public RectF Rect { get; } = rect;

    public Vector2 Pivot { get; } = pivot;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>The whole image, pivot at its centre, 100 pixels per world unit.</summary>
    public static Sprite Whole(Image image) =>
        new(image, new RectF(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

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
