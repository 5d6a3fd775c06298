/*
 * Turns a fixed table of pieces into finished stereo loops. Render has Composer lay a plan out as
 * notes, synthesises every note once, then uses those sounds twice: first in one dry LoopMix per
 * part to measure how loud that part is, then in the real mix with the gains worked out from that
 * measurement. The measuring pass must come first because the mix needs its gains. Nothing is kept
 * between calls, and the loop length in samples comes from Composer along with the notes.
 */
namespace Windstack.Tools.SoundGen;

/// <summary>The background pieces. Each has its own key, tempo, metre and set of voices.</summary>
internal static class Tracks
{
    private static Phrase P(Role role, params string[] bars) => new(role, bars);

    /// <summary>
    /// Pitch classes count semitones up from C, so 2 is D and 9 is A. Each ScalePcs list starts on
    /// its own TonicPc and goes up from there, wrapping past 11: the second piece runs 9, 0, 2, 4,
    /// 7.
    /// </summary>
    public static readonly TrackPlan[] All =
    [
        // Morning light: D major pentatonic, marimba tune over a harp-like arpeggio.
        new("music_1", Seed: 1101, Bpm: 72, BeatsPerBar: 4, TonicPc: 2, ScalePcs: [2, 4, 6, 9, 11],
            Melody: Voice.Marimba, MelodyLow: 62, MelodyHigh: 83,
            Arp: Voice.Pluck, ArpLow: 55, Counter: Voice.Bell, CounterLow: 74,
            Form:
            [
                P(Role.Intro, "Dmaj9", "Bm7", "Gmaj7", "Asus4"),
                P(Role.Theme, "Dmaj7", "Bm7", "Gmaj7", "A"),
                P(Role.Answer, "Dmaj7", "F#m7", "Gmaj7|A", "Dadd9"),
                P(Role.Bridge, "Gmaj7", "A6", "F#m7", "Bm7"),
                P(Role.Answer, "Em7", "F#m7", "Gmaj7", "Asus4|A"),
                P(Role.Reprise, "Dmaj7", "Bm7", "Gmaj7", "A"),
                P(Role.Answer, "Dmaj7", "F#m7", "Gmaj7|A", "Dadd9"),
                P(Role.Outro, "Gmaj9", "Dadd9", "Gmaj9", "Asus4"),
            ]),
        // Evening: A minor pentatonic in a slow three, electric piano over plucked strings.
        new("music_2", Seed: 2202, Bpm: 70, BeatsPerBar: 3, TonicPc: 9, ScalePcs: [9, 0, 2, 4, 7],
            Melody: Voice.EPiano, MelodyLow: 62, MelodyHigh: 81,
            Arp: Voice.Pluck, ArpLow: 52, Counter: Voice.Marimba, CounterLow: 72,
            Form:
            [
                P(Role.Intro, "Am9", "Fmaj7", "Cmaj7", "G6"),
                P(Role.Theme, "Am7", "Fmaj7", "Cmaj7", "G6"),
                P(Role.Answer, "Dm9", "Fmaj7", "Em7", "Am9"),
                P(Role.Bridge, "Fmaj7", "G6", "Em7", "Am7"),
                P(Role.Answer, "Dm9", "Em7", "Fmaj7", "G6"),
                P(Role.Reprise, "Am7", "Fmaj7", "Cmaj7", "G6"),
                P(Role.Answer, "Dm9", "Fmaj7", "Em7", "Am9"),
                P(Role.Outro, "Fmaj7", "Cmaj7", "Dm9", "Esus4"),
            ]),
        // Meadow: F major pentatonic, soft bells over a low marimba.
        new("music_3", Seed: 3303, Bpm: 75, BeatsPerBar: 4, TonicPc: 5, ScalePcs: [5, 7, 9, 0, 2],
            Melody: Voice.Bell, MelodyLow: 65, MelodyHigh: 84,
            Arp: Voice.Marimba, ArpLow: 53, Counter: Voice.EPiano, CounterLow: 69,
            Form:
            [
                P(Role.Intro, "Fmaj9", "Dm9", "Bbmaj7", "C6"),
                P(Role.Theme, "Fmaj7", "Am7", "Bbmaj7", "Csus4|C"),
                P(Role.Answer, "Dm7", "Am7", "Bbmaj7|C", "Fadd9"),
                P(Role.Bridge, "Bbmaj7", "C6", "Am7", "Dm7"),
                P(Role.Answer, "Gm7", "Am7", "Bbmaj7", "Csus4"),
                P(Role.Outro, "Bbmaj9", "Fadd9", "Bbmaj9", "Csus4"),
            ]),
    ];

    /// <summary>Where each line sits against the tune, in dB, measured while it plays.</summary>
    private static double Balance(Part part) => part switch
    {
        Part.Melody => 0,
        Part.Arpeggio => -8,
        Part.Counter => -8,
        Part.Pad => -9,
        Part.Bass => -7,
        _ => throw new ArgumentOutOfRangeException(nameof(part), part, "unknown part"),
    };

    /// <summary>Renders a piece into a stereo loop whose end runs straight into its start.</summary>
    public static float[][] Render(TrackPlan plan)
    {
        var (notes, length) = Composer.Compose(plan);
        var sounds = new float[notes.Count][];
        // Each pass writes only its own slot and gets a generator seeded from its own note, so no
        // lock is needed and thread timing cannot change the result.
        Parallel.For(0, notes.Count, i =>
        {
            var n = notes[i];
            sounds[i] = Instruments.Render(n.Voice, Dsp.MidiToHz(n.Midi), n.Seconds, n.Velocity, new Rng(n.Seed));
        });
        // Each stem is mixed dry and centred at unit gain, so the parts are measured alike and
        // note panning cannot skew the left-channel reading. A new Part also needs an arm in
        // Balance, which throws once that part sounds.
        var gains = Enum.GetValues<Part>().ToDictionary(part => part, part =>
        {
            var stem = new LoopMix(length);
            for (var i = 0; i < notes.Count; i++)
                if (notes[i].Part == part)
                    stem.Add(sounds[i], notes[i].Start, 1, 0.5, 0, 0);
            var level = stem.ActiveRms();
            // Dividing by the measured level brings the part to unit loudness before its balance
            // is applied. A silent part gets 0, which avoids a division by zero.
            return level > 0 ? Dsp.DbToGain(Balance(part)) / level : 0;
        });
        var mix = new LoopMix(length);
        for (var i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            mix.Add(sounds[i], n.Start, gains[n.Part], n.Pan, n.Reverb, n.Delay);
        }
        // The echo comes one and a half beats later: at 72 BPM a beat is 36750 samples, so the
        // delay is 55125, or 1.25 seconds.
        var beat = Dsp.Rate * 60 / plan.Bpm;
        return mix.Master(
            new Reverb(roomSize: 0.82, damping: 0.45), reverbLevel: 1.6,
            new PingPong(delaySamples: beat * 3 / 2, feedback: 0.35, toneHz: 3000), delayLevel: 0.6,
            lowPassHz: 6500, peakDb: -3);
    }
}
