using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>An orthographic camera: looks along its object's forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height, in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Blurs everything this camera shows (used while a window covers the table).</summary>
    public bool Blur;

    public Rgba Background = new(0.1f, 0.3f, 0.2f);

    /// <summary>The ray through a screen point (pixels from the top left), in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector2 point, int width, int height)
    {
        var forward = Vector3.Normalize(Transform.Forward);
        var up = Vector3.Normalize(Transform.Up);
        // Left-handed: right is up × forward.
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var halfH = OrthographicSize;
        var halfW = OrthographicSize * width / Math.Max(1, height);
        var sx = (point.X / Math.Max(1, width) * 2f - 1f) * halfW;
        var sy = (1f - point.Y / Math.Max(1, height) * 2f) * halfH;
        return (Transform.Position + right * sx + up * sy, forward);
    }
}
