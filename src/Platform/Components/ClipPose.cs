using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>
/// How a clip changes the drawing of its object at one moment: a tint, a halo, a shift, a size,
/// and a frame drawn round the picture's edge (0 none, 1 the boldest).
/// </summary>
public readonly record struct ClipPose(Rgba Tint, float Glow, Vector3 Offset, float Scale, float Mark = 0f)
{
    public static readonly ClipPose Rest = new(Rgba.White, 0f, Vector3.Zero, 1f);
}
