using System.Numerics;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// Where a point of the world lands in the table's picture, worked out as the renderer does it:
/// the oblique shift, the camera's look (raylib's right-handed space, z flipped), and the
/// orthographic view fitted to the picture's shape. Pixels count from the picture's top left.
/// </summary>
public readonly struct TableProjection
{
    // The highlights reach this far past a block (see the canvas).
    private const float GlowReach = 0.32f;
    private const float MarkReach = 0.3f;
    private const float Lift = 0.01f;

    private readonly Vector3 _eye;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly Vector3 _forward;
    private readonly Vector3 _slant;
    private readonly float _halfWidth;
    private readonly float _halfHeight;
    private readonly float _xScale;
    private readonly float _yScale;

    public TableProjection(CameraView view, int width, int height)
    {
        _eye = Flip(view.Position);
        var target = Flip(view.Position + view.Forward);
        var back = Vector3.Normalize(_eye - target);
        _right = Vector3.Normalize(Vector3.Cross(Flip(view.Up), back));
        _up = Vector3.Cross(back, _right);
        _forward = -back;
        _slant = view.Slant;
        _halfWidth = width / 2f;
        _halfHeight = height / 2f;
        var top = Math.Max(1e-6f, view.OrthographicSize);
        _yScale = 1f / top;
        _xScale = _yScale * height / Math.Max(1, width);
    }

    /// <summary>The picture's pixel of a world point.</summary>
    public Vector2 Pixel(Vector3 world)
    {
        var seen = Seen(world);
        return new Vector2(seen.X, seen.Y);
    }

    /// <summary>
    /// A world point as the picture sees it: its pixel, and its depth, in world units along the
    /// line of sight from the camera's plane (what lies deeper is hidden behind what lies less deep).
    /// </summary>
    public Vector3 Seen(Vector3 world)
    {
        var sheared = world + new Vector3(_slant.X * world.Y, 0f, _slant.Z * world.Y);
        var seen = Flip(sheared) - _eye;
        var x = Vector3.Dot(seen, _right) * _xScale;
        var y = Vector3.Dot(seen, _up) * _yScale;
        return new Vector3((x + 1f) * _halfWidth, (1f - y) * _halfHeight, Vector3.Dot(seen, _forward));
    }

    /// <summary>A world direction (or a difference of two points) as <see cref="Seen"/> turns it.</summary>
    public Vector3 SeenAlong(Vector3 world) => Seen(world) - Seen(Vector3.Zero);

    /// <summary>
    /// Every pixel a block may touch in the picture: its body, the shadow it casts with its soft
    /// edge, its rim, and its glow's and mark's halos.
    /// </summary>
    public PixelBounds Bounds(BlockShape b)
    {
        var bounds = PixelBounds.Empty;
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                    bounds = bounds.With(Pixel(b.Corner(sx, sy, sz)));
        var x = b.HalfX.LengthSquared() > 0 ? Vector3.Normalize(b.HalfX) : Vector3.UnitX;
        var z = b.HalfZ.LengthSquared() > 0 ? Vector3.Normalize(b.HalfZ) : Vector3.UnitZ;
        var up = b.HalfY.LengthSquared() > 0 ? Vector3.Normalize(b.HalfY) : Vector3.UnitY;
        var reach = 0f;
        if (b.Glow > 0.001f) reach = GlowReach;
        if (b.Mark > 0.001f) reach = Math.Max(reach, MarkReach * Math.Max(1f, b.HalfX.Length()));
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
            {
                var spread = (sx * x + sz * z) * reach;
                bounds = bounds.With(Pixel(b.Corner(sx, 1, sz) + spread + up * Lift));
            }
        if (b.IsFlat) return bounds;
        var shift = BlockShape.ShadowShift * (2f * b.HalfY.Length()) + up * Lift;
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
                bounds = bounds.With(Pixel(b.Corner(sx, -1, sz) + shift + (sx * x + sz * z) * BlockShape.ShadowReach));
        return bounds;
    }

    private static Vector3 Flip(Vector3 v) => v with { Z = -v.Z };
}
