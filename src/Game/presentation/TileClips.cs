using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The three highlight clips of the tile template.</summary>
public static class TileClips
{
    /// <summary>A soft glow that swells and fades: a hint, or every free tile.</summary>
    public static readonly AnimationClip Hover = new("Hover", 1.8f, t =>
    {
        // Two swells, the first the stronger, so a hint catches the eye and then lets go.
        var swell = MathF.Abs(MathF.Sin(2f * MathF.PI * t)) * (1f - 0.35f * t);
        // A cool tint, so a hint never reads as the warm glow of the player's own choice.
        return new ClipPose(new Rgba(1f - 0.38f * swell, 1f - 0.08f * swell, 1f), swell, new Vector3(0f, 0.05f * swell, 0f), 1f);
    });

    /// <summary>A warm, breathing highlight on the chosen tile.</summary>
    public static readonly AnimationClip Selected = new("Selected", 1.2f, t =>
    {
        var breath = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t);
        return new ClipPose(new Rgba(1f, 0.9f - 0.05f * breath, 0.62f - 0.08f * breath), 0.55f + 0.45f * breath,
            new Vector3(0f, 0.08f, 0f), 1f);
    });

    /// <summary>A short red shake: that tile is not free.</summary>
    public static readonly AnimationClip Wrong = new("Wrong", 0.45f, t =>
    {
        var fade = 1f - t;
        return new ClipPose(new Rgba(1f, 1f - 0.5f * fade, 1f - 0.5f * fade), 0f,
            new Vector3(0.18f * fade * MathF.Sin(t * 2f * MathF.PI * 5f), 0f, 0f), 1f);
    });

    public static readonly AnimationClip[] All = [Hover, Selected, Wrong];
}
