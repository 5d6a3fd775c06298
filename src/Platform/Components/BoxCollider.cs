using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>A box that presses and rays can hit, in the object's own space.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    /// <summary>Distance along the ray to the box, or null when the ray misses it.</summary>
    public float? Hit(Vector3 origin, Vector3 direction)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return null;
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        var min = Center - Size / 2f;
        var max = Center + Size / 2f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < min[axis] || oa > max[axis]) return null;
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // Distances are measured in world units along the world ray.
        var local = tMin;
        var worldPoint = Vector3.Transform(o + d * local, Transform.LocalToWorld);
        return Vector3.Dot(worldPoint - origin, Vector3.Normalize(direction));
    }

    /// <summary>The nearest collider of an active object along the ray.</summary>
    public static BoxCollider? Raycast(Engine engine, Vector3 origin, Vector3 direction)
    {
        BoxCollider? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var obj in engine.ActiveObjects())
        {
            var box = obj.GetComponent<BoxCollider>();
            if (box is not { Enabled: true }) continue;
            if (box.Hit(origin, direction) is { } t && t < bestDistance)
            {
                bestDistance = t;
                best = box;
            }
        }
        return best;
    }
}
