using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>Plays one clip at a time through the host's audio device.</summary>
public sealed class AudioSource : Component, ISoundSource
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Muted sources go on playing silently, so unmuting picks up where the sound is.</summary>
    public bool Mute;

    public float Volume = 1f;

    public bool IsPlaying { get; internal set; }

    /// <summary>How loud a device plays the source now: silent when muted.</summary>
    public float Loudness => Mute ? 0f : Math.Clamp(Volume, 0f, 1f);

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        Engine.Audio.Play(this, Clip, Loop);
    }

    /// <summary>Plays one clip once without changing the source's own clip.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        Engine.Audio.Play(this, clip, false);
    }

    public void Stop()
    {
        IsPlaying = false;
        Engine.Audio.Stop(this);
    }

    public bool IsGone => GameObject.IsDestroyed;

    /// <summary>The host says the clip has ended.</summary>
    public void Ended() => IsPlaying = false;

    protected internal override void OnDestroy() => Engine.Audio.Stop(this);
}
