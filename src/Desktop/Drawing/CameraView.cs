using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// What a camera sees, in world space: where it stands, where it looks, how much it shows, and
/// how far each unit of height is shifted aside (<see cref="Camera.Slant"/>).
/// </summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, float OrthographicSize, Rgba Background, bool Blur,
    Vector3 Slant = default)
{
    /// <summary>The direction along which the world is seen, once the oblique shift is undone: what faces against it shows.</summary>
    public Vector3 Sight => Vector3.Normalize(Forward - Slant * Forward.Y);

    public static CameraView Of(Camera camera) => new(
        camera.Transform.Position,
        Vector3.Normalize(camera.Transform.Forward),
        Vector3.Normalize(camera.Transform.Up),
        camera.OrthographicSize,
        camera.Background,
        camera.Blur,
        camera.Slant);

    /// <summary>The first enabled camera of an active object, depth first.</summary>
    public static Camera? Find(Engine engine)
    {
        foreach (var obj in engine.ActiveObjects())
            if (obj.GetComponent<Camera>() is { Enabled: true } camera) return camera;
        return null;
    }
}
