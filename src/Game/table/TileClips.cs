using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The three highlight clips of the tile template.</summary>
public static class TileClips
{
    /// <summary>
    /// A bold frame round the face that pulses gently for three seconds, the tile lifted a little:
    /// a hint, or every free tile. It reads by its shape and its lightness, not by its colour
    /// alone, so no face and no eye misses it; the player's own choice glows warm instead.
    /// </summary>
    public static readonly AnimationClip Hover = new("Hover", 3f, t =>
    {
        var fade = t < 0.85f ? 1f : (1f - t) / 0.15f;
        var mark = fade * (0.8f + 0.2f * MathF.Cos(2f * MathF.PI * 3f * t));
        return new ClipPose(new Rgba(1f - 0.42f * mark, 1f - 0.2f * mark, 1f), 0f, new Vector3(0f, 0.06f * mark, 0f), 1f, mark);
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
