namespace Windstack.Platform.Components;

/// <summary>A named clip: a length in seconds and the pose at each moment of it (0 to 1).</summary>
public sealed class AnimationClip(string name, float length, Func<float, ClipPose> pose)
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public ClipPose PoseAt(float normalized) => pose(normalized);
}
