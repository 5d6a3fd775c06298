using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>Plays one clip at a time through the host's audio device.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    public bool Loop;

    /// <summary>Muted sources go on playing silently, so unmuting picks up where the sound is.</summary>
    public bool Mute;

    public float Volume = 1f;

    public bool IsPlaying { get; internal set; }

    /// <summary>How many times Play was called (the headless host's ears).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        PlayCount++;
        IsPlaying = true;
        Engine.Audio.Play(this, Clip, Loop);
    }

    /// <summary>Plays one clip once without changing the source's own clip.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        PlayCount++;
        Engine.Audio.Play(this, clip, false);
    }

    public void Stop()
    {
        IsPlaying = false;
        Engine.Audio.Stop(this);
    }

    /// <summary>The host says the clip has ended.</summary>
    public void Ended() => IsPlaying = false;

    protected internal override void OnDestroy() => Engine.Audio.Stop(this);
}
