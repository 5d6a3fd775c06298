using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>
/// Where an object sits: local position, rotation and scale relative to its parent. World
/// space is left-handed with y up and z away from the viewer, as the game's data assumes.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;

    public Vector3 LocalPosition
    {
        get => _position;
        set
        {
            if (_position == value) return;
            _position = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _rotation;
        set
        {
            if (_rotation == value) return;
            _rotation = value;
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _scale;
        set
        {
            if (_scale == value) return;
            _scale = value;
            Moved();
        }
    }

    // Controls are placed by their anchors, not by transforms: a move changes only the table.
    private void Moved() => GameObject.Engine.Changes.Mark(ViewChange.Table);

    public Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>Local to world, as a matrix: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation)
                        * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is { } p ? local * p.LocalToWorld : local;
        }
    }

    public Vector3 Position
    {
        get => Parent is { } p ? Vector3.Transform(LocalPosition, p.LocalToWorld) : LocalPosition;
        set
        {
            if (Parent is { } p && Matrix4x4.Invert(p.LocalToWorld, out var inv)) LocalPosition = Vector3.Transform(value, inv);
            else LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? p.Rotation * LocalRotation : LocalRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>The product of the local scales up the hierarchy (rotation ignored, as the game never skews).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;

    /// <summary>Turns the object about its own axes, after its current local rotation.</summary>
    public void Rotate(float xDegrees, float yDegrees, float zDegrees) =>
        LocalRotation = Quaternion.Normalize(LocalRotation * Euler(xDegrees, yDegrees, zDegrees));

    /// <summary>A rotation of z degrees about z, then x about x, then y about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * rad)
               * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * rad)
               * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * rad);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}
