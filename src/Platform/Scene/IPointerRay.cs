using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>A view into the scene (a camera): finds the object seen at a screen point.</summary>
public interface IPointerRay
{
    /// <summary>The nearest object that takes presses under the point, or null.</summary>
    GameObject? ObjectAt(Vector2 point, int screenWidth, int screenHeight);
}
