namespace Windstack.Platform.Scene;

/// <summary>Plays audio sources; the host may have no device at all.</summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip on the source; the device reads the source's mute and volume as it plays.</summary>
    void Play(ISoundSource source, AudioClip clip, bool loop);

    void Stop(ISoundSource source);
}
