namespace Windstack.Tools.SoundGen;

internal enum Voice { Marimba, Bell, EPiano, Pluck, Pad, Bass }

/// <summary>
/// The instruments. Each renders one note into a fresh mono buffer that includes its natural
/// tail; every voice starts from silence and decays back to it, so nothing clicks when notes are
/// summed. Partials above about 7 kHz are left out to keep the sound soft.
/// </summary>
internal static class Instruments
{
    private const double TopPartialHz = 7000;
    private const int TableSize = 4096;

    /// <summary>A warm single-cycle wave for the pads: all harmonics, falling off steeply.</summary>
    private static readonly float[] PadTable = BuildPadTable();

    public static float[] Render(Voice voice, double hz, double seconds, double velocity, Rng rng) => voice switch
    {
        Voice.Marimba => Marimba(hz, velocity),
        Voice.Bell => Bell(hz, velocity),
        Voice.EPiano => EPiano(hz, seconds, velocity),
        Voice.Pluck => Pluck(hz, velocity, rng),
        Voice.Pad => Pad(hz, seconds, velocity, rng, attack: 0.7, release: 1.6),
        Voice.Bass => Bass(hz, seconds, velocity),
        _ => throw new ArgumentOutOfRangeException(nameof(voice), voice, "unknown voice"),
    };

    /// <summary>Wooden bar: the bar's own partial ratios (1, 3.9, 9.3), the upper ones short-lived.</summary>
    public static float[] Marimba(double hz, double velocity)
    {
        var tau = Math.Clamp(0.8 * Math.Sqrt(440 / hz), 0.25, 1.4);
        (double Ratio, double Amp, double Tau)[] partials =
        [
            (1.0, 1.0, tau),
            (3.9, 0.16 * velocity, tau * 0.16),
            (9.3, 0.035 * velocity, tau * 0.05),
        ];
        var buffer = new float[Dsp.Samples(tau * 6.5)];
        foreach (var (ratio, amp, partialTau) in partials)
        {
            var f = hz * ratio;
            if (f > TopPartialHz)
                continue;
            AddDecayingSine(buffer, f, amp * velocity, partialTau);
        }
        ApplyAttack(buffer, 0.002);
        FadeTail(buffer, 0.05);
        return buffer;
    }

    /// <summary>Two-operator FM bell (modulator at 3.5×) whose brightness fades faster than its body.</summary>
    public static float[] Bell(double hz, double velocity)
    {
        var tau = 1.8 * Math.Pow(660 / hz, 0.3);
        var buffer = new float[Dsp.Samples(Math.Min(tau * 5, 7))];
        var index0 = 1.3 * velocity;
        for (var n = 0; n < buffer.Length; n++)
        {
            var t = (double)n / Dsp.Rate;
            var index = index0 * Math.Exp(-t / 0.3);
            var mod = Math.Sin(2 * Math.PI * hz * 3.5 * t) * index;
            var body = Math.Sin(2 * Math.PI * hz * t + mod);
            var hum = 0.2 * Math.Sin(2 * Math.PI * hz * 0.5 * t) * Math.Exp(-t / (tau * 1.3));
            buffer[n] = (float)(velocity * (body * Math.Exp(-t / tau) + hum));
        }
        ApplyAttack(buffer, 0.003);
        FadeTail(buffer, 0.1);
        return buffer;
    }

    /// <summary>Electric-piano tone: 1:1 FM with a soft, quickly settling bite.</summary>
    public static float[] EPiano(double hz, double seconds, double velocity)
    {
        const double release = 0.4;
        var buffer = new float[Dsp.Samples(seconds + release)];
        var tau = 1.6 * Math.Pow(440 / hz, 0.3);
        for (var n = 0; n < buffer.Length; n++)
        {
            var t = (double)n / Dsp.Rate;
            var index = 0.15 + 1.0 * velocity * Math.Exp(-t / 0.45);
            var mod = Math.Sin(2 * Math.PI * hz * t) * index;
            var env = Math.Exp(-t / tau) * ReleaseGain(t, seconds, release);
            buffer[n] = (float)(velocity * env * Math.Sin(2 * Math.PI * hz * t + mod));
        }
        ApplyAttack(buffer, 0.004);
        return buffer;
    }

    /// <summary>
    /// Plucked string (Karplus–Strong) with an all-pass for exact tuning. The excitation is
    /// softened noise from the note's own seed, so every pluck differs a little but repeats per run.
    /// </summary>
    public static float[] Pluck(double hz, double velocity, Rng rng)
    {
        const double t60 = 2.4;
        var period = Dsp.Rate / hz;
        var length = (int)Math.Floor(period - 0.5 - 0.1);
        var fraction = period - 0.5 - length;
        var c = (1 - fraction) / (1 + fraction);
        var loopGain = Math.Pow(0.001, 1 / (hz * t60));

        var line = new double[length];
        for (var i = 0; i < length; i++)
            line[i] = rng.Range(-1, 1);
        for (var pass = 0; pass < 4; pass++)
            for (var i = 0; i < length; i++)
                line[i] = 0.5 * (line[i] + line[(i + 1) % length]);
        var mean = line.Average();
        var peak = line.Max(v => Math.Abs(v - mean));
        for (var i = 0; i < length; i++)
            line[i] = (line[i] - mean) / peak;

        var buffer = new float[Dsp.Samples(t60)];
        double previous = 0, apIn = 0, apOut = 0;
        var index = 0;
        for (var n = 0; n < buffer.Length; n++)
        {
            var x = line[index];
            var averaged = 0.5 * (x + previous);
            previous = x;
            apOut = c * averaged + apIn - c * apOut;
            apIn = averaged;
            line[index] = apOut * loopGain;
            index = (index + 1) % length;
            buffer[n] = (float)(x * velocity);
        }
        ApplyAttack(buffer, 0.003);
        FadeTail(buffer, 0.2);
        return buffer;
    }

    /// <summary>Three slightly detuned wavetable voices with a slow swell and a slow breath.</summary>
    public static float[] Pad(double hz, double seconds, double velocity, Rng rng, double attack, double release)
    {
        var buffer = new float[Dsp.Samples(seconds + release)];
        double[] detuneCents = [-5, 0, 5];
        var phases = detuneCents.Select(_ => rng.NextDouble()).ToArray();
        var breathHz = rng.Range(0.12, 0.25);
        var breathPhase = rng.NextDouble() * 2 * Math.PI;
        for (var n = 0; n < buffer.Length; n++)
        {
            var t = (double)n / Dsp.Rate;
            double sum = 0;
            for (var v = 0; v < detuneCents.Length; v++)
            {
                sum += TableAt(phases[v]);
                phases[v] += hz * Math.Pow(2, detuneCents[v] / 1200) / Dsp.Rate;
                phases[v] -= Math.Floor(phases[v]);
            }
            var swell = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
            var breath = 1 + 0.12 * Math.Sin(2 * Math.PI * breathHz * t + breathPhase);
            buffer[n] = (float)(velocity * sum / detuneCents.Length * swell * breath * ReleaseGain(t, seconds, release));
        }
        return buffer;
    }

    /// <summary>Round sine bass with a touch of second harmonic so it carries on small speakers.</summary>
    public static float[] Bass(double hz, double seconds, double velocity)
    {
        const double release = 0.3;
        var buffer = new float[Dsp.Samples(seconds + release)];
        for (var n = 0; n < buffer.Length; n++)
        {
            var t = (double)n / Dsp.Rate;
            var w = 2 * Math.PI * hz * t;
            var env = Math.Exp(-t / 1.8) * ReleaseGain(t, seconds, release);
            buffer[n] = (float)(velocity * env * (Math.Sin(w) + 0.25 * Math.Sin(2 * w)));
        }
        ApplyAttack(buffer, 0.012);
        return buffer;
    }

    private static void AddDecayingSine(float[] buffer, double hz, double amp, double tau)
    {
        var step = 2 * Math.PI * hz / Dsp.Rate;
        var decay = Math.Exp(-1.0 / (tau * Dsp.Rate));
        var gain = amp;
        for (var n = 0; n < buffer.Length; n++)
        {
            buffer[n] += (float)(gain * Math.Sin(step * n));
            gain *= decay;
        }
    }

    /// <summary>Raised-cosine fade-in over the first moments.</summary>
    public static void ApplyAttack(float[] buffer, double seconds)
    {
        var n = Math.Min(buffer.Length, Dsp.Samples(seconds));
        for (var i = 0; i < n; i++)
            buffer[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
    }

    /// <summary>Raised-cosine fade-out over the last moments, so a cut tail ends at silence.</summary>
    public static void FadeTail(float[] buffer, double seconds)
    {
        var n = Math.Min(buffer.Length, Dsp.Samples(seconds));
        for (var i = 0; i < n; i++)
            buffer[buffer.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
    }

    /// <summary>1 while the note is held, then a raised-cosine fall to 0 over the release.</summary>
    private static double ReleaseGain(double t, double held, double release)
    {
        if (t <= held)
            return 1;
        var u = (t - held) / release;
        return u >= 1 ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * u);
    }

    private static double TableAt(double phase)
    {
        var x = phase * TableSize;
        var i = (int)x;
        var frac = x - i;
        return PadTable[i % TableSize] * (1 - frac) + PadTable[(i + 1) % TableSize] * frac;
    }

    private static float[] BuildPadTable()
    {
        var table = new float[TableSize];
        for (var k = 1; k <= 7; k++)
        {
            var amp = 1 / Math.Pow(k, 1.7);
            var phase = k * k * 0.37;
            for (var i = 0; i < TableSize; i++)
                table[i] += (float)(amp * Math.Sin(2 * Math.PI * (k * (double)i / TableSize + phase)));
        }
        var peak = table.Max(Math.Abs);
        for (var i = 0; i < TableSize; i++)
            table[i] /= peak;
        return table;
    }
}
