namespace Windstack.Platform.Scene;

/// <summary>What a sound device reads, as it plays, from whatever plays through it.</summary>
public interface ISoundSource
{
    /// <summary>The source's own clip: its main voice, looped while <see cref="Loop"/> is set; other clips are one-shots.</summary>
    AudioClip? Clip { get; }

    bool Loop { get; }

    /// <summary>How loud to play now: 0 when muted (the voice goes on silently).</summary>
    float Loudness { get; }

    /// <summary>The source is gone (its object destroyed): its voices stop.</summary>
    bool IsGone { get; }

    /// <summary>The main voice came to its end.</summary>
    void Ended();
}
