using System.Numerics;

namespace Windstack.Desktop.Backend;

/// <summary>A picture's handle in the window: the atlas that holds it and its corners there, as texture coordinates.</summary>
public sealed record AtlasPicture(PictureAtlas Atlas, Vector4 Corners)
{
    /// <summary>Texture coordinates within the picture (0 to 1 across it) as coordinates in the atlas.</summary>
    public Vector4 Map(Vector4 uv) => new(
        Corners.X + uv.X * (Corners.Z - Corners.X),
        Corners.Y + uv.Y * (Corners.W - Corners.Y),
        Corners.X + uv.Z * (Corners.Z - Corners.X),
        Corners.Y + uv.W * (Corners.W - Corners.Y));
}
