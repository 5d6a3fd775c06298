/*
 * Builds the short cues as mono sample arrays at Dsp.Rate; Program calls Render on each entry of
 * All and writes the result to a WAV named after it. Most cues are scores: they render notes with
 * Instruments, place them in a ShotMix and end with Master. Select and Wrong compute their samples
 * directly and end with Finish. Methods that need random numbers create their own Rng from a fixed
 * seed, so a cue sounds the same whatever was rendered before it.
 */
namespace Windstack.Tools.SoundGen;

/// <summary>A short mono sound: the result jingles and the game controller's own effects.</summary>
internal sealed record Cue(string Name, Func<float[]> Render);

internal static class Cues
{
    /// <summary>
    /// Dsp.Level first scales the peak to -3 dB (about 0.708), then turns the sound down if its RMS
    /// is above -17 dB (about 0.141). A steady sine has its RMS 3 dB under its peak, so it would
    /// drop another 11 dB; a sparse click keeps the full peak.
    /// </summary>
    private const double PeakDb = -3;
    private const double MaxRmsDb = -17;

    public static readonly Cue[] All =
    [
        new("win_1", WinArpeggio),
        new("win_2", WinRun),
        new("fail_1", FailFalling),
        new("fail_2", FailSighs),
        new("select", Select),
        new("match", Match),
        new("wrong", Wrong),
    ];

    /// <summary>
    /// Note 69 gives 440 Hz and each 12 steps double it, so 81 gives 880 Hz.
    /// </summary>
    private static double Hz(int midi) => Dsp.MidiToHz(midi);

    /// <summary>C major broken chord up to a bell-topped chord.</summary>
    private static float[] WinArpeggio()
    {
        // Each Fork below uses up one draw, so adding or moving a forked note reseeds the ones
        // after it and changes their sound.
        var rng = new Rng(41);
        var mix = new ShotMix(2.8);
        int[] up = [72, 76, 79, 84, 88];
        for (var i = 0; i < up.Length; i++)
        {
            mix.Add(Instruments.Marimba(Hz(up[i]), 0.85), i * 0.1, 0.5, 0.3);
            mix.Add(Instruments.Pluck(Hz(up[i] - 12), 0.7, rng.Fork()), i * 0.1, 0.25, 0.3);
        }
        foreach (var m in (int[])[84, 88, 91])
            mix.Add(Instruments.Bell(Hz(m), 0.7), 0.52, 0.16, 0.5);
        // The pads enter before the bells and finish their 0.08 s swell at 0.53, just as the bells
        // strike at 0.52. They end at 0.45 + 1.4 + 0.9 = 2.75, inside the 2.8 given to ShotMix.
        foreach (var m in (int[])[48, 60, 64, 67])
            mix.Add(Instruments.Pad(Hz(m), 1.4, 0.6, rng.Fork(), attack: 0.08, release: 0.9), 0.45, 0.09, 0.6);
        return mix.Master(lowPassHz: 8000, fadeOutSeconds: 0.5, PeakDb, MaxRmsDb);
    }

    /// <summary>A quick F major pentatonic run that lands on a ringing chord and a last sparkle.</summary>
    private static float[] WinRun()
    {
        var rng = new Rng(42);
        var mix = new ShotMix(3.2);
        int[] run = [65, 67, 69, 72, 74, 77, 79, 81];
        // Velocity climbs from 0.6 to 0.88, and the last note starts at 0.525, shortly before the
        // chord at 0.62.
        for (var i = 0; i < run.Length; i++)
            mix.Add(Instruments.Pluck(Hz(run[i]), 0.6 + 0.04 * i, rng.Fork()), i * 0.075, 0.45, 0.3);
        foreach (var m in (int[])[81, 84, 89])
            mix.Add(Instruments.Bell(Hz(m), 0.75), 0.62, 0.17, 0.5);
        mix.Add(Instruments.Marimba(Hz(84), 0.8), 0.62, 0.4, 0.3);
        mix.Add(Instruments.Marimba(Hz(89), 0.7), 1.05, 0.3, 0.4);
        foreach (var m in (int[])[41, 57, 60, 65])
            mix.Add(Instruments.Pad(Hz(m), 1.6, 0.6, rng.Fork(), attack: 0.1, release: 1.0), 0.6, 0.09, 0.6);
        return mix.Master(lowPassHz: 8000, fadeOutSeconds: 0.6, PeakDb, MaxRmsDb);
    }

    /// <summary>Four soft electric-piano notes stepping down onto a warm major-seventh chord.</summary>
    private static float[] FailFalling()
    {
        var rng = new Rng(43);
        var mix = new ShotMix(2.6);
        int[] down = [64, 62, 60, 57];
        for (var i = 0; i < down.Length; i++)
        {
            // EPiano adds a 0.4 s release, so the 0.3 s notes overlap the next one, 0.28 s later.
            // The last is held for 1.3 s and ends at 0.84 + 1.3 + 0.4 = 2.54.
            var last = i == down.Length - 1;
            mix.Add(Instruments.EPiano(Hz(down[i]), last ? 1.3 : 0.3, 0.55), i * 0.28, 0.5, 0.35);
        }
        foreach (var m in (int[])[41, 53, 57, 60, 64])
            mix.Add(Instruments.Pad(Hz(m), 1.0, 0.5, rng.Fork(), attack: 0.4, release: 0.9), 0.8, 0.08, 0.6);
        return mix.Master(lowPassHz: 5000, fadeOutSeconds: 0.5, PeakDb, MaxRmsDb);
    }

    /// <summary>Two falling pairs on the marimba, then a low resting chord.</summary>
    private static float[] FailSighs()
    {
        var rng = new Rng(44);
        var mix = new ShotMix(2.3);
        (int Midi, double At)[] sighs = [(67, 0), (64, 0.22), (62, 0.55), (60, 0.77)];
        // Notes within a pair are 0.22 s apart; the gap between pairs, and before the chord at
        // 1.1, is 0.33 s.
        foreach (var (midi, at) in sighs)
            mix.Add(Instruments.Marimba(Hz(midi), 0.65), at, 0.5, 0.3);
        mix.Add(Instruments.Marimba(Hz(57), 0.6), 1.1, 0.45, 0.35);
        mix.Add(Instruments.Bass(Hz(45), 0.9, 0.6), 1.1, 0.35, 0.1);
        foreach (var m in (int[])[57, 60, 64])
            mix.Add(Instruments.Pad(Hz(m), 0.6, 0.5, rng.Fork(), attack: 0.3, release: 0.7), 1.1, 0.08, 0.6);
        return mix.Master(lowPassHz: 5000, fadeOutSeconds: 0.4, PeakDb, MaxRmsDb);
    }

    /// <summary>A small wooden tock: a falling-pitch knock with one short overtone and a touch of tap.</summary>
    private static float[] Select()
    {
        var rng = new Rng(45);
        var buffer = new float[Dsp.Samples(0.1)];
        double phase = 0;
        for (var n = 0; n < buffer.Length; n++)
        {
            var t = (double)n / Dsp.Rate;
            // Phase is summed sample by sample because the pitch moves, here from 900 Hz towards
            // 765 Hz; multiplying the current frequency by t would bend the pitch wrongly.
            phase += 2 * Math.PI * 900 * (0.85 + 0.15 * Math.Exp(-t / 0.008)) / Dsp.Rate;
            var body = Math.Sin(phase) * Math.Exp(-t / 0.016);
            var overtone = 0.25 * Math.Sin(2.7 * phase) * Math.Exp(-t / 0.006);
            // Noise is drawn only for the first 2 ms, which is 89 samples.
            var tap = t < 0.002 ? 0.15 * rng.Range(-1, 1) : 0;
            buffer[n] = (float)(body + overtone + tap);
        }
        return Finish(buffer, lowPassHz: 4500, fadeOutSeconds: 0.03);
    }

    /// <summary>Two bell tones a fifth apart, the second just after the first.</summary>
    private static float[] Match()
    {
        var mix = new ShotMix(0.42);
        mix.Add(Instruments.Bell(Hz(76), 0.6), 0, 0.5, 0.25);
        mix.Add(Instruments.Marimba(Hz(76), 0.6), 0, 0.35, 0.2);
        // Note 83 is seven semitones above 76, about 988 Hz against 659 Hz. Both bell buffers last
        // 7 s, far beyond the 0.42 given to ShotMix.
        mix.Add(Instruments.Bell(Hz(83), 0.6), 0.085, 0.5, 0.25);
        mix.Add(Instruments.Marimba(Hz(83), 0.6), 0.085, 0.35, 0.2);
        return mix.Master(lowPassHz: 7000, fadeOutSeconds: 0.15, PeakDb, MaxRmsDb);
    }

    /// <summary>A muted low bonk: a short sine that sags in pitch, with the top rolled off.</summary>
    private static float[] Wrong()
    {
        var buffer = new float[Dsp.Samples(0.2)];
        double phase = 0;
        for (var n = 0; n < buffer.Length; n++)
        {
            var t = (double)n / Dsp.Rate;
            // The pitch sags from 190 Hz towards 130 Hz; the second harmonic below uses the same
            // phase and so stays locked to it.
            phase += 2 * Math.PI * (130 + 60 * Math.Exp(-t / 0.03)) / Dsp.Rate;
            var env = Math.Exp(-t / 0.055);
            buffer[n] = (float)(env * (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)));
        }
        return Finish(buffer, lowPassHz: 1200, fadeOutSeconds: 0.05);
    }

    /// <summary>
    /// Finishes a directly computed sound in place and returns the same array. The filters run
    /// first because they alter the edges; the fades then bring both ends to zero, which RemoveMean
    /// relies on. Level comes last, as a plain gain keeps both the zero ends and the zero mean.
    /// </summary>
    private static float[] Finish(float[] buffer, double lowPassHz, double fadeOutSeconds)
    {
        // Both filters remember earlier samples, so each sound needs new ones.
        var low = new LowPass(lowPassHz);
        var dc = new DcBlocker();
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = (float)dc.Process(low.Process(buffer[i]));
        Instruments.ApplyAttack(buffer, 0.001);
        Instruments.FadeTail(buffer, fadeOutSeconds);
        Dsp.RemoveMean(buffer);
        Dsp.Level(buffer, PeakDb, MaxRmsDb);
        return buffer;
    }
}
