using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Windstack.Platform.Services;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Plays the audio sources through raylib's device. Every frame it feeds the music streams,
/// applies each source's mute and volume (a muted source plays on at volume 0) and tells a
/// source when its clip has ended. Without a device it plays nothing and keeps time instead.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private sealed class Voice(ISoundSource source, AudioClip clip, bool main)
    {
        public ISoundSource Source { get; } = source;
        public AudioClip Clip { get; } = clip;
        public bool Main { get; } = main;
        public Sound? Alias;
        public float Elapsed;
    }

    private readonly List<Voice> _voices = new();

    private readonly Log _log;
    private readonly bool _verbose;

    /// <summary>A device not opened yet: until <see cref="Open"/> it plays nothing and keeps time.</summary>
    public RaylibAudio(Log log, bool verbose)
    {
        _log = log;
        _verbose = verbose;
    }

    /// <summary>Whether a device plays the sound; false: the game runs silently (or the device is not open yet).</summary>
    public bool Ready { get; private set; }

    /// <summary>Opens the sound device; without one the game runs silently. Clips loaded before this stay silent.</summary>
    public void Open()
    {
        if (!_verbose) QuietAlsa();
        Raylib.SetTraceLogLevel(_verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // Music is fed between frames too, but a roomy buffer rides out a slow frame.
        Raylib.SetAudioStreamBufferSizeDefault(8192);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(_verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _log.Info("No audio device: the game runs silently.");
    }

    /// <summary>
    /// Starts a clip. The source's own clip replaces what the source played before (and loops
    /// while the source's Loop is set); any other clip is a one-shot that plays alongside.
    /// </summary>
    public void Play(ISoundSource source, AudioClip clip, bool loop)
    {
        var main = ReferenceEquals(clip, source.Clip);
        foreach (var v in _voices.ToArray())
        {
            if (main && v.Main && v.Source == source) Remove(v);
            // One stream per music file: starting it again takes it from whoever played it.
            else if (clip.Handle is Music && v.Clip == clip) End(v);
        }
        var voice = new Voice(source, clip, main);
        if (Ready) Start(voice);
        _voices.Add(voice);
    }

    public void Stop(ISoundSource source)
    {
        foreach (var v in _voices.ToArray())
            if (v.Source == source) Remove(v);
    }

    private void Start(Voice voice)
    {
        var volume = voice.Source.Loudness;
        switch (voice.Clip.Handle)
        {
            case Music music:
                music.Looping = voice.Main && voice.Source.Loop;
                Raylib.SetMusicVolume(music, volume);
                Raylib.SeekMusicStream(music, 0f);
                Raylib.PlayMusicStream(music);
                break;
            case Sound sound:
                var alias = Raylib.LoadSoundAlias(sound);
                voice.Alias = alias;
                Raylib.SetSoundVolume(alias, volume);
                Raylib.PlaySound(alias);
                break;
        }
    }

    /// <summary>Keeps the music streams filled; cheap, and safe to call between frames.</summary>
    public void Pump()
    {
        if (!Ready) return;
        foreach (var v in _voices)
            if (v.Clip.Handle is Music music)
            {
                music.Looping = v.Main && v.Source.Loop;
                Raylib.UpdateMusicStream(music);
            }
    }

    /// <summary>The frame's audio work: volumes, loops, and the clips that ended.</summary>
    public void Update(float seconds)
    {
        Pump();
        foreach (var v in _voices.ToArray())
        {
            if (v.Source.IsGone)
            {
                Remove(v);
                continue;
            }
            var volume = v.Source.Loudness;
            var loop = v.Main && v.Source.Loop;
            bool playing;
            if (Ready && v.Clip.Handle is Music music)
            {
                Raylib.SetMusicVolume(music, volume);
                playing = Raylib.IsMusicStreamPlaying(music);
            }
            else if (Ready && v.Alias is { } alias)
            {
                Raylib.SetSoundVolume(alias, volume);
                playing = Raylib.IsSoundPlaying(alias);
                if (!playing && loop)
                {
                    Raylib.PlaySound(alias);
                    playing = true;
                }
            }
            else
            {
                // Nothing to hear: the clip lasts as long as it would have.
                v.Elapsed += seconds;
                playing = v.Elapsed < v.Clip.Seconds || (loop && v.Clip.Seconds > 0);
            }
            if (!playing) End(v);
        }
    }

    /// <summary>The clip is over: the source hears of it.</summary>
    private void End(Voice v)
    {
        Remove(v);
        if (v.Main) v.Source.Ended();
    }

    /// <summary>The clip stops without a word to the source (it was stopped or replaced).</summary>
    private void Remove(Voice v)
    {
        _voices.Remove(v);
        Silence(v);
    }

    private void Silence(Voice v)
    {
        if (!Ready) return;
        if (v.Clip.Handle is Music music) Raylib.StopMusicStream(music);
        if (v.Alias is { } alias)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            v.Alias = null;
        }
    }

    /// <summary>
    /// Stops every stream and frees every sound alias while the sounds they borrow from still exist.
    /// The device's own thread mixes whatever still plays, so this must come before the clips are unloaded.
    /// </summary>
    public void StopAll()
    {
        foreach (var v in _voices) Silence(v);
        _voices.Clear();
    }

    /// <summary>Closes the device; the clips must already be unloaded (see <see cref="StopAll"/>).</summary>
    public void Dispose()
    {
        StopAll();
        if (Ready) Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// A machine without a sound card makes the system's sound library print a screenful of
    /// errors while the device is looked for; the one line above says all the player needs.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA at all: nothing will print either.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }
}
