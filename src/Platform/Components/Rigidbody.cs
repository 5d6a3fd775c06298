using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>
/// A body that falls under gravity unless it is kinematic. No collisions: a body given a floor
/// comes to rest on it, upright, and turns kinematic again.
/// </summary>
public sealed class Rigidbody : Component, IFrameAfter
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public bool IsKinematic = true;

    public bool UseGravity = true;

    public Vector3 Velocity;

    /// <summary>Turn rate in degrees per second about x, y and z.</summary>
    public Vector3 AngularVelocity;

    /// <summary>How strongly gravity pulls this body (the table is many world units tall).</summary>
    public float GravityScale = 1f;

    /// <summary>The height at which a falling body lands; none, and it falls for ever.</summary>
    public float? Floor;

    void IFrameAfter.AfterFrame(float delta)
    {
        if (IsKinematic || delta <= 0f) return;
        if (UseGravity) Velocity += Gravity * GravityScale * delta;
        Transform.Position += Velocity * delta;
        if (Floor is { } floor && Velocity.Y <= 0f && Transform.Position.Y <= floor)
        {
            Transform.Position = Transform.Position with { Y = floor };
            Transform.Rotation = Quaternion.Identity;
            Velocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
            IsKinematic = true;
            return;
        }
        if (AngularVelocity != Vector3.Zero)
            Transform.Rotate(AngularVelocity.X * delta, AngularVelocity.Y * delta, AngularVelocity.Z * delta);
    }
}
