using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>
/// An orthographic camera: looks along its object's forward axis. It may look obliquely too:
/// every point is drawn shifted to the camera's left by <see cref="Oblique"/> times its height,
/// so that what stands higher steps aside as well as up, and the sides facing right show.
/// </summary>
public sealed class Camera : Component, IPointerRay
{
    private float _orthographicSize = 5f;
    private float _oblique;
    private bool _blur;
    private Rgba _background = new(0.1f, 0.3f, 0.2f);

    /// <summary>Half the visible height, in world units.</summary>
    public float OrthographicSize { get => _orthographicSize; set => Set(ref _orthographicSize, value, ViewChange.Table); }

    /// <summary>How far a point moves to the left on screen per world unit of height above the ground.</summary>
    public float Oblique { get => _oblique; set => Set(ref _oblique, value, ViewChange.Table); }

    /// <summary>Blurs everything this camera shows (used while a window covers the table).</summary>
    public bool Blur { get => _blur; set => Set(ref _blur, value, ViewChange.Table); }

    public Rgba Background { get => _background; set => Set(ref _background, value, ViewChange.Table); }

    /// <summary>The camera's right, along the ground (the camera does not roll).</summary>
    public Vector3 Right
    {
        get
        {
            var right = Vector3.Cross(Vector3.Normalize(Transform.Up), Vector3.Normalize(Transform.Forward)) with { Y = 0f };
            return right.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(right);
        }
    }

    /// <summary>What one unit of height adds to a point before the camera sees it.</summary>
    public Vector3 Slant => -Right * Oblique;

    /// <summary>A world point (or direction) as the camera draws it.</summary>
    public Vector3 Sheared(Vector3 p) => p + Slant * p.Y;

    /// <summary>The inverse of <see cref="Sheared"/>: the shift leaves the height as it is.</summary>
    public Vector3 Unsheared(Vector3 p) => p - Slant * p.Y;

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
        // The ray runs straight in the drawn space; undoing the shift bends it into the world's.
        var origin = Transform.Position + right * sx + up * sy;
        return (Unsheared(origin), Vector3.Normalize(Unsheared(forward)));
    }

    /// <summary>Where a world point lands on the screen, in pixels from the top left.</summary>
    public Vector2 ToScreen(Vector3 point, int width, int height)
    {
        var forward = Vector3.Normalize(Transform.Forward);
        var up = Vector3.Normalize(Transform.Up);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var offset = Sheared(point) - Transform.Position;
        var halfH = OrthographicSize;
        var halfW = OrthographicSize * width / Math.Max(1, height);
        return new Vector2(
            (Vector3.Dot(offset, right) / halfW + 1f) / 2f * width,
            (1f - Vector3.Dot(offset, up) / halfH) / 2f * height);
    }

    public GameObject? ObjectAt(Vector2 point, int screenWidth, int screenHeight)
    {
        var (origin, direction) = ScreenRay(point, screenWidth, screenHeight);
        return BoxCollider.Raycast(Engine, origin, direction)?.GameObject;
    }
}
