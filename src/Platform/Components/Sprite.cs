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
