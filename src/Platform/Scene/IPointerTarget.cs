using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>A component drawn over the scene that a press at a screen point can land on.</summary>
public interface IPointerTarget
{
    PointerReply ReplyAt(Vector2 point);

    /// <summary>The press landed here (the target replied that it takes it).</summary>
    void Take(Vector2 point);
}
