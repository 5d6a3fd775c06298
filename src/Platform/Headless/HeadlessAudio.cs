using Windstack.Platform.Scene;

namespace Windstack.Platform.Headless;

/// <summary>
/// A sound device with no speakers: it keeps every start, and what is sounding now and how loud,
/// as the window's device would play it, so tests listen where the player would.
/// </summary>
public sealed class HeadlessAudio : IAudioDevice
{
    private readonly List<Voice> _sounding = new();

    /// <summary>One clip started on a source. The source's own clip is its main voice; any other is a one-shot.</summary>
    public sealed class Voice(ISoundSource source, AudioClip clip, bool main)
    {
        public ISoundSource Source { get; } = source;

        public AudioClip Clip { get; } = clip;

        public bool Main { get; } = main;

        /// <summary>Starts over at its end, as the device reads it: the main voice of a looping source.</summary>
        public bool Looping => Main && Source.Loop;

        /// <summary>How loud the device plays it now (0 when muted).</summary>
        public float Loudness => Source.Loudness;

        internal float Elapsed;

        public override string ToString() => $"{Clip} on {Source}";
    }

    /// <summary>Every start, in order.</summary>
    public List<Voice> Played { get; } = new();

    /// <summary>What is playing now (muted voices too: they go on silently).</summary>
    public IReadOnlyList<Voice> Sounding => _sounding;

    public int PlaysOf(ISoundSource source) => Played.Count(v => v.Source == source);

    /// <summary>The source's own clip replaces what the source played before; other clips play alongside.</summary>
    public void Play(ISoundSource source, AudioClip clip, bool loop)
    {
        var voice = new Voice(source, clip, ReferenceEquals(clip, source.Clip));
        if (voice.Main) _sounding.RemoveAll(v => v.Main && v.Source == source);
        Played.Add(voice);
        _sounding.Add(voice);
    }

    public void Stop(ISoundSource source) => _sounding.RemoveAll(v => v.Source == source);

    /// <summary>
    /// Time passes for the voices. Clip lengths are not read here (0): a one-shot is over after a
    /// frame, a main voice sounds until it is stopped or replaced, unless its length is known.
    /// </summary>
    internal void Advance(float seconds)
    {
        foreach (var v in _sounding.ToArray())
        {
            v.Elapsed += seconds;
            var over = v.Source.IsGone
                       || (v.Main ? v.Clip.Seconds > 0 && !v.Looping && v.Elapsed >= v.Clip.Seconds : v.Elapsed >= v.Clip.Seconds);
            if (!over) continue;
            _sounding.Remove(v);
            if (v.Main && !v.Source.IsGone) v.Source.Ended();
        }
    }
}
