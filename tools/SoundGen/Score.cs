namespace Windstack.Tools.SoundGen;

/// <summary>The lines of a piece; each is balanced as a whole against the others.</summary>
internal enum Part { Melody, Arpeggio, Counter, Pad, Bass }

/// <summary>One note of a piece: when it starts (in samples), what plays it and where it sits in the mix.</summary>
internal readonly record struct Note(
    long Start, double Seconds, int Midi, double Velocity, Part Part, Voice Voice, double Pan, double Reverb, double Delay, ulong Seed);

/// <summary>
/// Sums notes into a loop of fixed length. A note that runs past the end continues at the start,
/// and the effects are run twice round the loop (the first lap only warms them up), so the last
/// sample flows into the first exactly as any sample flows into the next.
/// </summary>
internal sealed class LoopMix(int length)
{
    private readonly float[] _left = new float[length];
    private readonly float[] _right = new float[length];
    private readonly float[] _reverbSend = new float[length];
    private readonly float[] _delaySend = new float[length];

    public void Add(float[] sound, long start, double gain, double pan, double reverb, double delay)
    {
        var gl = (float)(gain * Math.Cos(pan * Math.PI / 2));
        var gr = (float)(gain * Math.Sin(pan * Math.PI / 2));
        var gv = (float)(gain * reverb);
        var gd = (float)(gain * delay);
        var at = (int)(((start % length) + length) % length);
        foreach (var sample in sound)
        {
            _left[at] += sample * gl;
            _right[at] += sample * gr;
            _reverbSend[at] += sample * gv;
            _delaySend[at] += sample * gd;
            if (++at == length)
                at = 0;
        }
    }

    /// <summary>
    /// The loudness of the left channel while something plays: the RMS over the 100 ms blocks
    /// that are within 40 dB of the loudest block, so rests do not count.
    /// </summary>
    public double ActiveRms()
    {
        const int block = Dsp.Rate / 10;
        var powers = Enumerable.Range(0, length / block)
            .Select(b => Enumerable.Range(b * block, block).Average(i => (double)_left[i] * _left[i]))
            .ToArray();
        var loudest = powers.Max();
        var active = powers.Where(p => p > loudest * 1e-4).DefaultIfEmpty(0).ToArray();
        return Math.Sqrt(active.Average());
    }

    public float[][] Master(Reverb reverb, double reverbLevel, PingPong delay, double delayLevel, double lowPassHz, double peakDb)
    {
        var outL = new float[length];
        var outR = new float[length];
        // Fourth-order Butterworth as two biquads: keeps the top end quiet without dulling the mids.
        LowPass[] lowL = [new(lowPassHz, 0.5412), new(lowPassHz, 1.3066)];
        LowPass[] lowR = [new(lowPassHz, 0.5412), new(lowPassHz, 1.3066)];
        var dcL = new DcBlocker();
        var dcR = new DcBlocker();
        for (var lap = 0; lap < 2; lap++)
        {
            for (var i = 0; i < length; i++)
            {
                var (rl, rr) = reverb.Process(_reverbSend[i]);
                var (dl, dr) = delay.Process(_delaySend[i]);
                var l = dcL.Process(lowL[1].Process(lowL[0].Process(_left[i] + rl * reverbLevel + dl * delayLevel)));
                var r = dcR.Process(lowR[1].Process(lowR[0].Process(_right[i] + rr * reverbLevel + dr * delayLevel)));
                if (lap == 1)
                {
                    outL[i] = (float)l;
                    outR[i] = (float)r;
                }
            }
        }
        float[][] channels = [outL, outR];
        Dsp.Normalise(channels, peakDb);
        return channels;
    }
}

/// <summary>
/// A one-shot mono mix (jingles and effects): notes placed in a buffer of the given length, a
/// little room, then a fade to silence at the end.
/// </summary>
internal sealed class ShotMix(double seconds)
{
    private readonly float[] _dry = new float[Dsp.Samples(seconds)];
    private readonly float[] _send = new float[Dsp.Samples(seconds)];

    public void Add(float[] sound, double at, double gain, double reverb = 0)
    {
        var start = Dsp.Samples(at);
        for (var i = 0; i < sound.Length && start + i < _dry.Length; i++)
        {
            _dry[start + i] += (float)(sound[i] * gain);
            _send[start + i] += (float)(sound[i] * gain * reverb);
        }
    }

    public float[] Master(double lowPassHz, double fadeOutSeconds, double peakDb, double maxRmsDb)
    {
        var reverb = new Reverb(roomSize: 0.7, damping: 0.5);
        var low = new LowPass(lowPassHz);
        var dc = new DcBlocker();
        var output = new float[_dry.Length];
        for (var i = 0; i < output.Length; i++)
        {
            var (rl, rr) = reverb.Process(_send[i]);
            output[i] = (float)dc.Process(low.Process(_dry[i] + 0.5 * (rl + rr)));
        }
        Instruments.ApplyAttack(output, 0.002);
        Instruments.FadeTail(output, fadeOutSeconds);
        Dsp.RemoveMean(output);
        Dsp.Level(output, peakDb, maxRmsDb);
        return output;
    }
}
