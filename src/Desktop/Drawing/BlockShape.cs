using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// One sprite as the window draws it: a block in world space (left-handed, y up) with the
/// picture on its top face. The half vectors run from the centre to the middle of the faces.
/// </summary>
public readonly record struct BlockShape(
    Vector3 Centre,
    Vector3 HalfX,
    Vector3 HalfY,
    Vector3 HalfZ,
    Image? Picture,
    Vector4 Uv,
    Rgba Top,
    Rgba Side,
    Rgba Base,
    float Glow,
    float Mark = 0f,
    Rgba MarkColor = default,
    float FloorShade = 0f,
    float SideFloorShade = 0f)
{
    /// <summary>
    /// Where a block's shadow falls, per unit of its thickness: to the lower right, away from the
    /// light, onto the floors below.
    /// </summary>
    public static readonly Vector3 ShadowShift = new(0.42f, 0f, -0.3f);

    /// <summary>How far the shadow's soft edge reaches past the shifted base, in world units.</summary>
    public const float ShadowReach = 0.16f;

    /// <summary>A picture without thickness: only its top face is drawn.</summary>
    public bool IsFlat => HalfY.LengthSquared() < 1e-10f;

    public bool IsOpaque => Top.A >= 0.999f && Side.A >= 0.999f;

    /// <summary>The floor the block lies on, counted in its own thickness from the table (0 for a flat picture).</summary>
    public float Floor
    {
        get
        {
            var thickness = 2f * HalfY.Length();
            return IsFlat || thickness < 1e-4f ? SpriteRenderer.TopFloor : (Centre.Y - HalfY.Y) / thickness;
        }
    }

    /// <summary>A corner: each sign picks one side along the block's own x, y and z.</summary>
    public Vector3 Corner(int sx, int sy, int sz) => Centre + sx * HalfX + sy * HalfY + sz * HalfZ;

    /// <summary>
    /// The block of a sprite renderer: the sprite's width along x, the depth along y and the
    /// sprite's height along z, all times the world scale and the animation's pose; the top face
    /// sits at half the depth above the object's position.
    /// </summary>
    public static BlockShape Of(SpriteRenderer renderer)
    {
        var transform = renderer.Transform;
        var pose = AnimationOf(renderer.GameObject) is { Enabled: true } animation ? animation.Pose : ClipPose.Rest;
        var sprite = renderer.Sprite;
        var size = sprite?.Size ?? Vector2.One;
        var scale = transform.LossyScale * pose.Scale;
        var width = size.X * scale.X;
        var depth = renderer.Depth * scale.Y;
        var length = size.Y * scale.Z;
        var rotation = transform.Rotation;
        // The pivot is where the object's position lies on the picture, from its lower (near) left corner.
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var local = new Vector3((0.5f - pivot.X) * width, 0f, (0.5f - pivot.Y) * length);
        var centre = transform.Position + pose.Offset + Vector3.Transform(local, rotation);
        var alpha = renderer.Tint.A * pose.Tint.A;
        return new BlockShape(
            centre,
            Vector3.Transform(Vector3.UnitX, rotation) * (width / 2f),
            Vector3.Transform(Vector3.UnitY, rotation) * (depth / 2f),
            Vector3.Transform(Vector3.UnitZ, rotation) * (length / 2f),
            sprite?.Image,
            sprite == null ? new Vector4(0, 0, 1, 1) : UvOf(sprite),
            Multiply(renderer.Tint, pose.Tint),
            renderer.SideColor with { A = renderer.SideColor.A * alpha },
            renderer.BaseColor with { A = renderer.BaseColor.A * alpha },
            pose.Glow,
            MathF.Max(renderer.Mark, pose.Mark),
            renderer.MarkColor with { A = renderer.MarkColor.A * alpha },
            renderer.FloorShade,
            renderer.SideFloorShade);
    }

    /// <summary>The nearest animation on the object or above it: a clip moves the whole piece, picture and all.</summary>
    private static Animation? AnimationOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Animation>() is { } animation) return animation;
        return null;
    }

    private static Vector4 UvOf(Sprite sprite)
    {
        var w = Math.Max(1, sprite.Image.Width);
        var h = Math.Max(1, sprite.Image.Height);
        var r = sprite.Rect;
        return new Vector4(r.X / w, r.Y / h, (r.X + r.Width) / w, (r.Y + r.Height) / h);
    }

    private static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
