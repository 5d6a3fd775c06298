using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>What a camera sees, in world space: where it stands, where it looks, how much it shows.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, float OrthographicSize, Rgba Background, bool Blur)
{
    public static CameraView Of(Camera camera) => new(
        camera.Transform.Position,
        Vector3.Normalize(camera.Transform.Forward),
        Vector3.Normalize(camera.Transform.Up),
        camera.OrthographicSize,
        camera.Background,
        camera.Blur);

    /// <summary>The first enabled camera of an active object, depth first.</summary>
    public static Camera? Find(Engine engine)
    {
        foreach (var obj in engine.ActiveObjects())
            if (obj.GetComponent<Camera>() is { Enabled: true } camera) return camera;
        return null;
    }
}
